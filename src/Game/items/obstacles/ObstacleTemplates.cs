/*
 * Builds the pieces and effects of these obstacles in code, as trees of objects with drawers,
 * clips and particle systems. Pools lists how many of each to hold, and RegisterAll ties the same
 * names to the builders that make them. Each builder creates the root and its drawer, adds the
 * piece and clips, then hands the piece its child parts. Clip curves find their targets by child
 * path, with an empty path for the object that holds the clips, so an object's name and the curves
 * that use it must change together.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Kit = Game.Items.ItemTemplateKit;

namespace Game.Items;

/// <summary>
/// The templates of the timed and colour-changing beads, the blockers, the prison, the collectables, the pot
/// and the potion, with their effects: built in code, registered by pool name, with their pool entries.
/// </summary>
public static class ObstacleTemplates
{
        /// <summary>
        /// Every name here also has a registration in RegisterAll, so a new piece or effect needs
        /// an entry in both. The keys are the constants that the piece classes use when they ask
        /// for an effect, which keeps both sides in step.
        /// </summary>
        public static readonly IReadOnlyList<(string Name, int Count, bool Grows)> Pools =
    [
        (Generator.MOVEMENT_BOMB_POOL, 8, true),
        (Generator.COLOR_CHANGEABLE_BEAD_POOL, 20, true),
        (Generator.ICE_POOL, 20, true),
        (Generator.LEGO_POOL, 16, true),
        (Generator.COLOR_LEGO_POOL, 12, true),
        (Generator.METAL_LEGO_POOL, 10, true),
        (Generator.PRISON_POOL, 12, true),
        (Generator.PUMPKIN_POOL, 10, true),
        (Generator.CHICKEN_POOL, 8, true),
        (Generator.CANDY_JAR_POOL, 10, true),
        (Generator.COLOR_POT_POOL, 10, true),
        (Generator.POTION_POOL, 10, true),
        (MovementBomb.PARTICLE_OBJEC_POOL_NAME, 4, true),
        (Ice.PARTICLE_ICE_NAME, 8, true),
        (Lego.PUMPKEN_PARTICLE, 6, true),
        (Lego.PUMPKEN_SLICE_PARTICLE, 6, true),
        (ColorLego.COLOR_COOKIE_PARTICLE_NAME, 8, true),
        (MetalLego.PARTICLE_NAME, 4, true),
        (Prison.PARTICLE_PRISON_NAME, 6, true),
        (Pumpkin.FACE_PARTICLE_NAME, 4, true),
        (Pumpkin.DESTROY_PARTICLE_NAME, 4, true),
        (Chicken.FEATHER_PARTICLE_NAME, 4, true),
        (Chicken.GOLDEN_EGG_PARTICLE_NAME, 4, true),
        (CandyJar.PARTICLE_NAME, 6, true),
        (ColorPot.PARTICLE_NAME, 6, true),
        (Potion.POTION_DESTROY_PARTICLE, 6, true),
    ];

    /// <summary>
    /// Binds each pool name to a builder. Simple pieces and bursts go through the kit; those with
    /// extra children, clips or handlers have a builder of their own below.
    /// </summary>
    public static void RegisterAll()
    {
        Templates.Register(Generator.MOVEMENT_BOMB_POOL, BuildMovementBomb);
        Templates.Register(Generator.COLOR_CHANGEABLE_BEAD_POOL, BuildColorChangeableBead);
        Kit.RegisterPiece<Ice>(Generator.ICE_POOL, null);
        Templates.Register(Generator.LEGO_POOL, p => BuildLego<Lego>(p, Generator.LEGO_POOL, "Lego1"));
        // No base picture is given, because ColorLego sets its picture in SetData from the colour
        // and the count.
        Templates.Register(Generator.COLOR_LEGO_POOL, p => BuildLego<ColorLego>(p, Generator.COLOR_LEGO_POOL, null));
        Kit.RegisterPiece<MetalLego>(Generator.METAL_LEGO_POOL, null);
        Kit.RegisterPiece<Prison>(Generator.PRISON_POOL, "OtherItemSprite_3", falls: false);
        Templates.Register(Generator.PUMPKIN_POOL, BuildPumpkin);
        Kit.RegisterPiece<Chicken>(Generator.CHICKEN_POOL, null);
        Kit.RegisterPiece<CandyJar>(Generator.CANDY_JAR_POOL, null);
        Templates.Register(Generator.COLOR_POT_POOL, BuildColorPot);
        Templates.Register(Generator.POTION_POOL, BuildPotion);

        Kit.RegisterBurst(MovementBomb.PARTICLE_OBJEC_POOL_NAME, "RingWave", 3, 0.45f, 0.4f, 0.7f, Color.White, "Spark", 10);
        Kit.RegisterBurst(Ice.PARTICLE_ICE_NAME, "IceShard", 10, 0.55f, 2.6f, 0.2f, Color.White, "Snowflake", 4);
        Kit.RegisterBurst(Lego.PUMPKEN_PARTICLE, "Crumb", 12, 0.55f, 2.6f, 0.2f, new Color(0.95f, 0.62f, 0.23f, 1f), "Smoke", 3);
        Kit.RegisterBurst(Lego.PUMPKEN_SLICE_PARTICLE, "Crumb", 6, 0.4f, 1.8f, 0.16f, new Color(0.95f, 0.62f, 0.23f, 1f));
        // Registered in white, as ColorLego puts the material of its own colour on the effect when
        // it places it.
        Kit.RegisterBurst(ColorLego.COLOR_COOKIE_PARTICLE_NAME, "Crumb", 8, 0.5f, 2.2f, 0.18f, Color.White, "SoftDot", 4);
        Kit.RegisterBurst(MetalLego.PARTICLE_NAME, "Spark", 14, 0.45f, 3f, 0.2f, new Color(0.85f, 0.9f, 1f, 1f), "Smoke", 3);
        Kit.RegisterBurst(Prison.PARTICLE_PRISON_NAME, "Spark", 10, 0.4f, 2.4f, 0.18f, new Color(0.8f, 0.82f, 0.9f, 1f), "RingWave", 1);
        Kit.RegisterBurst(Pumpkin.FACE_PARTICLE_NAME, "PumpkinShard", 6, 0.45f, 1.8f, 0.16f, Color.White);
        Kit.RegisterBurst(Pumpkin.DESTROY_PARTICLE_NAME, "PumpkinShard", 12, 0.6f, 2.8f, 0.22f, Color.White, "Smoke", 3);
        Kit.RegisterBurst(Chicken.FEATHER_PARTICLE_NAME, "Feather", 6, 0.8f, 1.2f, 0.18f, Color.White);
        Kit.RegisterBurst(Chicken.GOLDEN_EGG_PARTICLE_NAME, "Feather", 8, 0.7f, 1.8f, 0.18f, Color.White, "GoldenEgg", 1);
        Kit.RegisterBurst(CandyJar.PARTICLE_NAME, "SoftDot", 12, 0.55f, 2.6f, 0.2f, Color.White, "Spark", 5);
        Kit.RegisterBurst(ColorPot.PARTICLE_NAME, "Crumb", 10, 0.5f, 2.4f, 0.2f, new Color(0.75f, 0.45f, 0.3f, 1f), "SoftDot", 8);
        Templates.Register(Potion.POTION_DESTROY_PARTICLE, BuildPotionBreak);
    }

    /// <summary>
    /// The counter is a child of the root, so the number moves and scales with the bomb. The piece
    /// must exist before it can be given its text.
    /// </summary>
    private static GameObject BuildMovementBomb(Transform? parent)
    {
        var root = new GameObject(Generator.MOVEMENT_BOMB_POOL, parent);
        var view = root.AddComponent<SpriteRenderer>();
        var clips = Kit.BeadClips(root);
        var counter = new GameObject("Counter", root.transform);
        counter.transform.LocalPosition = new Vector3(0f, -0.035f, 0f);
        var text = counter.AddComponent<TextMesh>();
        text.FontSize = 0.24f;
        text.Alignment = Engine.TextAlignment.Center;
        var bomb = Kit.AddPiece<MovementBomb>(root, view, clips);
        bomb.CounterText = text;
        return root;
    }

    /// <summary>
    /// The root carries the new colour, with the white flash and the previous colour as overlays.
    /// In the change clip, at 0.15 the old colour is down to a quarter, the new one starts to
    /// appear and the white, just past its peak of 0.95, hides the swap. At 0.4 the root is opaque
    /// and both overlays are clear again, which is also the state at rest.
    /// </summary>
    private static GameObject BuildColorChangeableBead(Transform? parent)
    {
        var root = new GameObject(Generator.COLOR_CHANGEABLE_BEAD_POOL, parent);
        var view = root.AddComponent<SpriteRenderer>();
        var clips = Kit.BeadClips(root);
        var white = new GameObject("White", root.transform).AddComponent<SpriteRenderer>();
        white.Sprite = Kit.Picture("ChangeBeadWhite");
        // Starts fully transparent, so the overlay is unseen until the change clip raises its
        // alpha.
        white.Color = new Color(1f, 1f, 1f, 0f);
        var previous = new GameObject("Previous", root.transform).AddComponent<SpriteRenderer>();
        previous.Color = new Color(1f, 1f, 1f, 0f);
        // The new colour grows out of a white flash while the old one fades.
        clips.AddClip(new AnimationClip(ColorChangeableBead.CHANGE_COLOR_ANIMATION_NAME)
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 0f), (0.15f, 0f), (0.4f, 1f)))
            .Add(ClipCurve.Linear("White", ClipProperty.Alpha, (0f, 0f), (0.12f, 0.95f), (0.4f, 0f)))
            .Add(ClipCurve.Linear("Previous", ClipProperty.Alpha, (0f, 1f), (0.2f, 0f)))
            .Add(ClipCurve.Linear("White", ClipProperty.LocalScaleX, (0f, 1f), (0.15f, 1.12f), (0.4f, 1f)))
            .Add(ClipCurve.Linear("White", ClipProperty.LocalScaleY, (0f, 1f), (0.15f, 1.12f), (0.4f, 1f))));
        var particle = new GameObject("ChangeParticle", root.transform);
        Kit.Burst(particle, "Spark", 240, 8, 0.4f, 1.4f, 0.14f, Color.White);
        // Kept off in the template, so a bead fresh from the pool shows no burst.
        particle.SetActive(false);
        var bead = Kit.AddPiece<ColorChangeableBead>(root, view, clips);
        bead.WhiteLayer = white;
        bead.PreviousColorLayer = previous;
        bead.ChangeColorParticle = particle;
        return root;
    }

    /// <summary>
    /// Serves both layered kinds. With a base picture, the root shows it and the layers take the
    /// following ones; without it, the layers are still made but carry no picture, so that
    /// RemovePiece finds the same four children.
    /// </summary>
    private static GameObject BuildLego<T>(Transform? parent, string name, string? basePicture) where T : Lego, new()
    {
        var root = new GameObject(name, parent);
        var view = root.AddComponent<SpriteRenderer>();
        if (basePicture != null) view.Sprite = Kit.Picture(basePicture);
        var clips = Kit.FixedClips(root);
        var lego = Kit.AddPiece<T>(root, view, clips);
        // Each layer is a taller brick drawn over the one below, so the top active layer is what shows.
        for (int i = 0; i < Lego.MaxLayers; i++)
        {
            var layer = new GameObject("Layer" + (i + 1), root.transform);
            // The base is Lego1, so Layer1 gets Lego2 and Layer4 gets Lego5. The drawer must be
            // added before AddLayer, which looks it up at once.
            layer.AddComponent<SpriteRenderer>().Sprite = basePicture != null ? Kit.Picture("Lego" + (i + 2)) : null;
            // Layers start hidden; SetPieceCount switches on as many as the level asks for.
            layer.SetActive(false);
            lego.AddLayer(layer);
        }
        // Reads the names from the piece itself, so every clip that SetPieceCount and RemovePiece
        // play by name exists here.
        for (int k = 0; k < lego.AnimationNames.Count; k++)
        {
            // The bounce grows with the count: index 0 shrinks to 0.9 and swells to 1.05, index 4
            // goes to 0.82 and 1.09. Each clip ends at scale 1, so repeated hits leave no lasting
            // change in size.
            float pop = 0.1f + 0.02f * k;
            clips.AddClip(Kit.Scale(lego.AnimationNames[k], (0f, 1f), (0.08f, 1f - pop), (0.2f, 1f + pop * 0.5f), (0.3f, 1f)));
        }
        return root;
    }

    private static GameObject BuildPumpkin(Transform? parent)
    {
        var root = Kit.Piece<Pumpkin>(parent, Generator.PUMPKIN_POOL, null);
        // The kit has already put the Pumpkin on the root, so it is fetched here and not added a
        // second time.
        var pumpkin = root.GetComponent<Pumpkin>()!;
        var eyes = new GameObject("Eyes", root.transform);
        var glow = eyes.AddComponent<SpriteRenderer>();
        glow.Sprite = Kit.Picture("PumpkinEyes");
        glow.SortingOrder = 230;
        // Begins and ends at full alpha, dipping to 0.55 halfway, so the loop has no visible jump.
        var flicker = new AnimationClip("EyesFlicker") { Wrap = ClipWrap.Loop }
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 1f), (0.35f, 0.55f), (0.7f, 1f)));
        var eyeClips = eyes.AddComponent<ClipPlayer>();
        eyeClips.AddClip(flicker);
        eyeClips.Clip = flicker;
        // The eyes and the change burst both start off; the pumpkin receives references to them
        // below and can switch them on.
        eyes.SetActive(false);
        var change = new GameObject("ChangeToEyes", root.transform);
        Kit.Burst(change, "Spark", 231, 10, 0.45f, 1.6f, 0.16f, new Color(1f, 0.85f, 0.3f, 1f));
        change.SetActive(false);
        pumpkin.EyesParticle = eyes;
        pumpkin.ChangeToEyesParticle = change;
        return root;
    }

    private static GameObject BuildColorPot(Transform? parent)
    {
        var root = new GameObject(Generator.COLOR_POT_POOL, parent);
        // The drawer sits on a child and not on the root, so the "ColorChange" clip squashes only
        // the picture and leaves the root's own scale alone. The pot first goes wide and low, 1.15
        // by 0.88, then slightly narrow and tall, and is back at 1 by 0.35.
        var pot = new GameObject("Pot", root.transform).AddComponent<SpriteRenderer>();
        var clips = Kit.FixedClips(root);
        clips.AddClip(new AnimationClip("ColorChange")
            .Add(ClipCurve.Linear("Pot", ClipProperty.LocalScaleX, (0f, 1f), (0.1f, 1.15f), (0.25f, 0.95f), (0.35f, 1f)))
            .Add(ClipCurve.Linear("Pot", ClipProperty.LocalScaleY, (0f, 1f), (0.1f, 0.88f), (0.25f, 1.05f), (0.35f, 1f))));
        var piece = Kit.AddPiece<ColorPot>(root, pot, clips);
        return root;
    }

    /// <summary>
    /// Adds the Potion directly and not through AddPiece, so its main drawer and its clip player
    /// have to be assigned by hand here.
    /// </summary>
    private static GameObject BuildPotion(Transform? parent)
    {
        var root = new GameObject(Generator.POTION_POOL, parent);
        var potion = root.AddComponent<Potion>();
        var bottle = new GameObject("Bottle", root.transform).AddComponent<SpriteRenderer>();
        bottle.Sprite = Kit.Picture("PotionSprites_0");
        var cap = new GameObject("Cap", root.transform).AddComponent<SpriteRenderer>();
        var maskObject = new GameObject("LiquidMask", root.transform);
        var mask = maskObject.AddComponent<SpriteMask>();
        mask.Sprite = Kit.Picture("PotionMask");
        mask.IsCustomRangeActive = true;
        // The liquid must be a child of the mask object: the clips address it as
        // "LiquidMask/Liquid", and switching the mask off hides the liquid with it.
        var liquidObject = new GameObject("Liquid", maskObject.transform);
        var liquid = liquidObject.AddComponent<SpriteRenderer>();
        // Draws the liquid only where the mask covers it, so it stays within the glass while it
        // rises from below.
        liquid.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        maskObject.SetActive(false);
        // The same three drawers are also assigned to named members below, so replacing one means
        // changing it in both places.
        potion.ChildsSpriteRenderers.Add(bottle);
        potion.ChildsSpriteRenderers.Add(cap);
        potion.ChildsSpriteRenderers.Add(liquid);
        potion.SpriteView = bottle;
        potion.SolveMask = mask;
        potion.PotionColoredSprite = liquid;
        potion.PotionHeadColoredSprite = cap;

        var blast = Kit.Burst(new GameObject("Blast", root.transform), "SoftDot", 240, 10, 0.45f, 1.8f, 0.16f, Color.White);
        // Without this the burst would start by itself whenever a potion is activated; now it
        // waits for a call to play.
        blast.PlayOnAwake = false;
        var bubbles = Kit.Burst(new GameObject("Bubbles", root.transform), "BubbleParticle", 241, 5, 0.8f, 0.6f, 0.1f, new Color(1f, 1f, 1f, 0.8f));
        bubbles.PlayOnAwake = false;
        potion.BlastParticle = blast;
        potion.BubbleParticle = bubbles;

        var clips = Kit.FallingClips(root);
        // A pose and not a movement: its single keys put the liquid at -0.3 and clear the cap. The
        // colour clip starts from the same values, so going from one to the other does not jump.
        // There the liquid overshoots to 0.02 at 0.45 and settles at 0 by 0.6.
        clips.AddClip(new AnimationClip(Potion.POTION_DEFAULT_STATE_ANIMATION)
            .Add(ClipCurve.Linear("LiquidMask/Liquid", ClipProperty.LocalPositionY, (0f, -0.3f)))
            .Add(ClipCurve.Linear("Cap", ClipProperty.Alpha, (0f, 0f))));
        // The liquid rises inside the glass while the coloured cap comes on.
        clips.AddClip(new AnimationClip(Potion.POTION_CHANGE_COLOR_ANIMATION)
            .Add(ClipCurve.Linear("LiquidMask/Liquid", ClipProperty.LocalPositionY, (0f, -0.3f), (0.45f, 0.02f), (0.6f, 0f)))
            .Add(ClipCurve.Linear("Cap", ClipProperty.Alpha, (0f, 0f), (0.3f, 1f))));
        clips.AddClip(Wobble(Potion.POTION_EMPTY_SHAKE_ANIMATION, 8f));
        clips.AddClip(Wobble(Potion.POTION_COLORED_SHAKE_ANIMATION, 5f));
        potion.Animation = clips;
        return root;
    }

    /// <summary>
    /// Swings the root, and so the bottle, cap and liquid together, in shrinking turns that end
    /// upright. With 8 degrees it goes to 8, -5.6, 2.8 and back to 0 at 0.36.
    /// </summary>
    private static AnimationClip Wobble(string name, float degrees) => new AnimationClip(name)
        .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.08f, degrees), (0.18f, -degrees * 0.7f), (0.28f, degrees * 0.35f), (0.36f, 0f)));

    /// <summary>
    /// Has its own builder because the effect also needs a PotionParticleHandler. The handler is
    /// given the particle system on the root, which BurstEffect must have put there.
    /// </summary>
    private static GameObject BuildPotionBreak(Transform? parent)
    {
        var root = Kit.BurstEffect(parent, Potion.POTION_DESTROY_PARTICLE, "IceShard", 10, 0.55f, 2.6f, 0.2f, Color.White, "Spark", 6);
        var handler = root.AddComponent<PotionParticleHandler>();
        var system = root.GetComponent<ParticleSystem>()!;
        // Fills the first sheet slot with the picture that the system already uses, so the slot
        // holds a valid sprite from the start.
        system.SetSheetSprite(0, system.Sprite);
        handler.Particles.Add(system);
        return root;
    }
}
