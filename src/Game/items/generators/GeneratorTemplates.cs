/*
 * Builds the object trees that the item classes drive. RegisterAll ties each pool name to a
 * builder or to a one-line kit registration, and Pools gives the sizes for the same names. A
 * builder makes the child objects, adds clips that find those children by path, then attaches the
 * item component and hands it the parts it switches or moves. Child names and clip paths must
 * therefore agree, and the clip names come from constants on the item classes, which play them by
 * name.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Kit = Game.Items.ItemTemplateKit;

namespace Game.Items;

/// <summary>
/// The templates of the ball cannon, the bubble generator, the rabbit generator, the food thrower, the soap and
/// what they make (balls, bubbles, chocolate rabbits, dolls), with their clips and effects: built in code,
/// registered by pool name, with their pool entries.
/// </summary>
public static class GeneratorTemplates
{
    // A cell's picture is 112 pixels at 192 per unit.
    private const float Cell = 0.583f;

    /// <summary>
    /// Each name here also has a registration in RegisterAll; a new pool needs an entry in both
    /// places, under the same constant.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, int Count, bool Grows)> Pools =
    [
        (Generator.BALL_POOL, 12, true),
        (Generator.DOLL_POOL, 10, true),
        (Generator.CHOCOLATE_RABBIT_POOL, 12, true),
        (Generator.BUBBLE_POOL, 30, true),
        (Generator.SOAP_POOL, 8, true),
        (Generator.BALL_CANNON_POOL, 6, true),
        (Generator.BUBBLE_GENERATOR_POOL, 6, true),
        (Generator.RABBIT_GENERATOR_POOL, 6, true),
        (Generator.FOOD_THROWER_POOL, 6, true),
        (Ball.PARTICLEOBJECSTPOOLNAME, 6, true),
        (Bubble.BUBBLE_PARTICLE_NAME, 8, true),
        (Bubble.JUST_BUBBLE_PARTICLE_NAME, 10, true),
        (Soap.PARTICLE_SOAP_NAME, 4, true),
        (ChocolateRabbit.GOLDEN_RABBIT_PARTICLE, 6, true),
        (ChocolateRabbit.CHOCOLATE_RABBIT_PARTICLE, 6, true),
    ];

    /// <summary>
    /// Pieces with one picture and no clips of their own go through the kit; those with child parts
    /// or extra clips have a builder below.
    /// </summary>
    public static void RegisterAll()
    {
        Kit.RegisterPiece<Ball>(Generator.BALL_POOL, "OtherItemSprite_0");
        // No picture is given because Doll.SetDoll chooses it from the doll's kind.
        Kit.RegisterPiece<Doll>(Generator.DOLL_POOL, null);
        Templates.Register(Generator.CHOCOLATE_RABBIT_POOL, BuildRabbit);
        Templates.Register(Generator.BUBBLE_POOL, BuildBubble);
        Kit.RegisterPiece<Soap>(Generator.SOAP_POOL, "Soap");
        Templates.Register(Generator.BALL_CANNON_POOL, BuildBallCannon);
        Templates.Register(Generator.BUBBLE_GENERATOR_POOL, BuildBubbleGenerator);
        Templates.Register(Generator.RABBIT_GENERATOR_POOL, BuildRabbitGenerator);
        Templates.Register(Generator.FOOD_THROWER_POOL, BuildFoodThrower);

        Kit.RegisterBurst(Ball.PARTICLEOBJECSTPOOLNAME, "Spark", 12, 0.45f, 2.6f, 0.18f, new Color(1f, 0.92f, 0.6f, 1f), "RingWave", 1);
        Kit.RegisterBurst(Bubble.BUBBLE_PARTICLE_NAME, "BubbleParticle", 8, 0.55f, 1.8f, 0.14f, Color.White, "RingWave", 1);
        Kit.RegisterBurst(Bubble.JUST_BUBBLE_PARTICLE_NAME, "BubbleParticle", 5, 0.45f, 1.2f, 0.1f, new Color(1f, 1f, 1f, 0.85f));
        Kit.RegisterBurst(Soap.PARTICLE_SOAP_NAME, "BubbleParticle", 14, 0.6f, 2.4f, 0.16f, Color.White, "SoftDot", 4);
        Kit.RegisterBurst(ChocolateRabbit.GOLDEN_RABBIT_PARTICLE, "Spark", 10, 0.45f, 2f, 0.16f, new Color(1f, 0.85f, 0.3f, 1f));
        Kit.RegisterBurst(ChocolateRabbit.CHOCOLATE_RABBIT_PARTICLE, "Crumb", 12, 0.55f, 2.6f, 0.2f, new Color(0.62f, 0.38f, 0.22f, 1f), "Smoke", 2);
    }

    /// <summary>
    /// Each curve names its own target path, so one clip can move several children together.
    /// </summary>
    private static AnimationClip Clip(string name, ClipWrap wrap, params ClipCurve[] curves)
    {
        var clip = new AnimationClip(name) { Wrap = wrap };
        foreach (var curve in curves) clip.Add(curve);
        return clip;
    }

    /// <summary>
    /// Swings to one side, through rest, to the other side and back. With 6 degrees over 0.24 the
    /// keys are 0 at 0, 6 at 0.06, 0 at 0.12, -6 at 0.18 and 0 at 0.24. Starting and ending at rest
    /// lets the same shape loop without a jump.
    /// </summary>
    private static AnimationClip Wobble(string name, string path, float degrees, float length, ClipWrap wrap = ClipWrap.Once) =>
        Clip(name, wrap, ClipCurve.Linear(path, ClipProperty.RotationZ,
            (0f, 0f), (length * 0.25f, degrees), (length * 0.5f, 0f), (length * 0.75f, -degrees), (length, 0f)));

    // A generator's refused tap rocks it to both sides and back.
    private static ClipPlayer FixedClips(GameObject root)
    {
        // The empty path turns the root itself, while the builders' own clips turn children such
        // as Body or Pot, so the two rotations never write to the same transform.
        var clips = Kit.Clips(root);
        clips.AddClip(Wobble(Item.INVALID_ANIMATION_NAME, "", 6f, 0.24f));
        return clips;
    }

    private static GameObject BuildRabbit(Transform? parent)
    {
        // Built without a picture, since SetData shows the packed one through ShowState. The
        // lookup below relies on the kit's piece already carrying a ClipPlayer.
        var root = Kit.Piece<ChocolateRabbit>(parent, Generator.CHOCOLATE_RABBIT_POOL, null);
        // An egg that lands cracks open into the wrapped rabbit.
        root.GetComponent<ClipPlayer>()!.AddClip(Kit.Scale("RabbitGeneratedByGenerator", (0f, 0.3f), (0.18f, 1.2f), (0.3f, 0.92f), (0.4f, 1f)));
        return root;
    }

    private static GameObject BuildBubble(Transform? parent)
    {
        var root = new GameObject(Generator.BUBBLE_POOL, parent);
        // The renderer sits on the root here, so the scale clip below resizes the whole bubble
        // with no child path.
        var view = root.AddComponent<SpriteRenderer>();
        view.Sprite = Kit.Picture("OtherItemSprite_2");
        var clips = Kit.Clips(root);
        // The glided copy is a little larger; it settles to the cell with a wobble.
        clips.AddClip(Kit.Scale(Bubble.CHANGE_TO_NORMAL_ANIMATION, (0f, 1.25f), (0.12f, 0.88f), (0.24f, 1.06f), (0.34f, 1f)));
        var bubble = Kit.AddPiece<Bubble>(root, view, clips);
        return root;
    }

    private static GameObject BuildBallCannon(Transform? parent)
    {
        var root = new GameObject(Generator.BALL_CANNON_POOL, parent);
        // Wicks, muzzle and start point hang under Body, so the clips that shake or kick Body
        // carry them along, while the root stays free for the refused-tap wobble.
        var bodyObject = new GameObject("Body", root.transform);
        var body = bodyObject.AddComponent<SpriteRenderer>();
        body.Sprite = Kit.Picture("BallCannon");
        // Collects the body and the three wicks, so the cannon can reach its renderers as one
        // array.
        var parts = new List<SpriteRenderer> { body };
        var wicks = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            // The wicks stand on the carriage, left to right, lit one per charge.
            var wick = new GameObject("Wick" + i, bodyObject.transform);
            // Spaces the wicks evenly about the middle: i = 0, 1, 2 gives x = -0.175, 0 and 0.175,
            // all 0.175 below the centre.
            wick.transform.LocalPosition = new Vector3((i - 1) * 0.3f * Cell, -0.3f * Cell, 0f);
            var view = wick.AddComponent<SpriteRenderer>();
            view.Sprite = Kit.Picture("CannonWick");
            // Wicks start hidden, so a fresh cannon shows no charge.
            wick.SetActive(false);
            wicks[i] = wick;
            parts.Add(view);
        }
        // An empty marker 0.33 of a cell above the body's centre, about 0.19 units. Being a child
        // of Body, it moves with the barrel when that tilts or kicks.
        var muzzle = new GameObject("Muzzle", bodyObject.transform);
        muzzle.transform.LocalPosition = new Vector3(0f, 0.33f * Cell, 0f);
        // A second marker, 0.4 of a cell to the right and 2.2 cells up, about 0.23 and 1.28 units
        // from the body's centre.
        var near = new GameObject("NearMuzzle", bodyObject.transform);
        near.transform.LocalPosition = new Vector3(0.4f * Cell, 2.2f * Cell, 0f);

        var clips = FixedClips(root);
        // Single keys at time 0 put scale back to 1 and rotation to 0, which clears any pose left
        // by a shake stopped midway. The fire clip below has the same rotation key, so the barrel
        // kicks straight even after a looping shake.
        clips.AddClip(Clip(BallCannon.CANNON_IDLE_ANIMATION, ClipWrap.Once,
            Kit.ScaleCurves("Body", (0f, 1f)).Append(ClipCurve.Linear("Body", ClipProperty.RotationZ, (0f, 0f))).ToArray()));
        clips.AddClip(Clip(BallCannon.CANNON_START_SHAKE_ANIMATION, ClipWrap.Once,
            Kit.ScaleCurves("Body", (0f, 1f), (0.1f, 1.08f), (0.2f, 0.96f), (0.3f, 1f))));
        clips.AddClip(Wobble(BallCannon.CANNON_SHAKE_ANIMATION, "Body", 3.5f, 0.3f, ClipWrap.Loop));
        // The barrel kicks back and springs out as the balls leave.
        clips.AddClip(Clip(BallCannon.CANNON_FIRE_ANIMATION, ClipWrap.Once,
            ClipCurve.Linear("Body", ClipProperty.LocalScaleY, (0f, 1f), (0.08f, 0.78f), (0.2f, 1.14f), (0.34f, 0.97f), (0.45f, 1f)),
            ClipCurve.Linear("Body", ClipProperty.LocalScaleX, (0f, 1f), (0.08f, 1.14f), (0.2f, 0.92f), (0.34f, 1.02f), (0.45f, 1f)),
            ClipCurve.Linear("Body", ClipProperty.RotationZ, (0f, 0f))));

        // Comes after the clips are added, and the assignments below fill the parts that only this
        // builder knows; the wick array keeps left-to-right order.
        var cannon = Kit.AddPiece<BallCannon>(root, body, clips);
        cannon.Wicks = wicks;
        cannon.BallCreatePoint = muzzle.transform;
        cannon.NearStartPoint = near.transform;
        cannon.BallCannonParts = parts.ToArray();
        return root;
    }

    /// <summary>
    /// Sets up a looping cone emitter with a steady rate. Rate times lifetime gives the number
    /// alive at once: 6 a second for 0.9 gives about 5 bubbles, and 14 for 0.35 gives about 5
    /// flames.
    /// </summary>
    private static ParticleSystem Emitter(GameObject go, string sprite, float rate, float lifetime, MinMax speed, float size, Color color, float arc, int order)
    {
        var system = go.AddComponent<ParticleSystem>();
        system.Sprite = Kit.ParticleSprite(sprite);
        system.SortingOrder = order;
        var sim = system.Simulation;
        sim.Looping = true;
        sim.Duration = 1f;
        sim.RateOverTime = rate;
        sim.StartLifetime = lifetime;
        sim.StartSpeed = speed;
        sim.StartSize = size;
        sim.StartColor = color;
        sim.Shape = EmitterShape.Cone;
        sim.ShapeRadius = 0.12f;
        sim.ShapeArc = arc;
        // Particles grow from 0.6 to full size in the first third of their life, then shrink to
        // 0.2, so they neither pop in nor vanish at full size.
        sim.SizeOverLifetime = new LinearCurve((0f, 0.6f), (0.3f, 1f), (1f, 0.2f));
        // Called last, after rate, duration and lifetime are set, so that it works from their
        // final values.
        sim.FitToEmission();
        return system;
    }

    private static GameObject BuildBubbleGenerator(Transform? parent)
    {
        var root = new GameObject(Generator.BUBBLE_GENERATOR_POOL, parent);
        var body = new GameObject("Body", root.transform).AddComponent<SpriteRenderer>();
        body.Sprite = Kit.Picture("OtherItemSprite_11");
        var haloObject = new GameObject("Halo", root.transform);
        var halo = haloObject.AddComponent<SpriteRenderer>();
        halo.Sprite = Kit.Picture("BubbleHalo");
        // The halo has its own clip player, so its spin keeps running whatever clip the root's
        // player starts or stops on the body. The empty path in its clips means the halo object
        // itself.
        var haloClips = Kit.Clips(haloObject);
        // A full turn ends at the angle it began with, so the loop shows no seam. The fast clip
        // below makes the same turn in 0.8 instead of 2.4, three times the speed.
        haloClips.AddClip(Clip(BubbleGenerator.ROTATE_ANIMATION, ClipWrap.Loop, ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (2.4f, -360f))));
        haloClips.AddClip(Clip(BubbleGenerator.FAST_ROTATE_ANIMATION, ClipWrap.Loop, ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.8f, -360f))));
        var bubbling = new GameObject("Bubbling", root.transform);
        bubbling.transform.LocalPosition = new Vector3(0f, 0.25f * Cell, 0f);
        Emitter(bubbling, "BubbleParticle", 6f, 0.9f, new MinMax(0.4f, 0.8f), 0.09f, new Color(1f, 1f, 1f, 0.9f), 40f, 245);
        // Left off at build time; the generator receives this object as BubbleParticle and can
        // switch it on.
        bubbling.SetActive(false);

        var clips = FixedClips(root);
        // A squeeze to 0.88, a stretch to 1.1 and back to 1. It writes only the body's scale,
        // whereas the looping wobble below writes only its rotation.
        clips.AddClip(Clip(BubbleGenerator.BUBBLE_GENERATOR_Collect_ANIMATION, ClipWrap.Once,
            Kit.ScaleCurves("Body", (0f, 1f), (0.08f, 0.88f), (0.2f, 1.1f), (0.3f, 1f))));
        clips.AddClip(Wobble(BubbleGenerator.BUBBLE_GENERATOR_SHAKE_ANIMATION, "Body", 4f, 0.36f, ClipWrap.Loop));
        // Full: it swells and trembles until the board settles and it lets the bubbles go.
        clips.AddClip(Clip(BubbleGenerator.BUBBLE_GENERATOR_LAST_SHAKE_ANIMATION, ClipWrap.Loop,
            ClipCurve.Linear("Body", ClipProperty.LocalScaleX, (0f, 1.1f), (0.1f, 1.16f), (0.2f, 1.1f)),
            ClipCurve.Linear("Body", ClipProperty.LocalScaleY, (0f, 1.1f), (0.1f, 1.04f), (0.2f, 1.1f)),
            ClipCurve.Linear("Body", ClipProperty.RotationZ, (0f, -4f), (0.1f, 4f), (0.2f, -4f))));
        // Begins at scale 1.1, the size around which the full-charge loop above trembles, so the
        // release follows on without a visible jump. It ends at scale 1 with rotation 0, ready for
        // the next round.
        clips.AddClip(Clip(BubbleGenerator.GENERAT_BUBBLE_ANIMATION, ClipWrap.Once,
            Kit.ScaleCurves("Body", (0f, 1.1f), (0.1f, 1.3f), (0.25f, 0.88f), (0.4f, 1.04f), (0.5f, 1f)).Append(
                ClipCurve.Linear("Body", ClipProperty.RotationZ, (0f, 0f))).ToArray()));

        var generator = Kit.AddPiece<BubbleGenerator>(root, body, clips);
        generator.RotateEffect = halo;
        generator.RotationEffectAnimation = haloClips;
        generator.BubbleParticle = bubbling;
        return root;
    }

    private static GameObject BuildRabbitGenerator(Transform? parent)
    {
        var root = new GameObject(Generator.RABBIT_GENERATOR_POOL, parent);
        var nest = new GameObject("Nest", root.transform).AddComponent<SpriteRenderer>();
        nest.Sprite = Kit.Picture("RabbitGenerator");
        var all = new List<SpriteRenderer> { nest };
        // The three small eggs get no picture here; their renderers and transforms are passed on
        // in matching index order, so entry i of both arrays is the same egg.
        var eggs = new SpriteRenderer?[3];
        var eggPlaces = new Transform?[3];
        for (int i = 0; i < 3; i++)
        {
            var egg = new GameObject("Egg" + i, root.transform);
            // Eggs stand 0.27 of a cell apart, at x = -0.157, 0 and 0.157, with the middle one
            // raised to 0.07 against 0.023 for its neighbours.
            egg.transform.LocalPosition = new Vector3((i - 1) * 0.27f * Cell, (i == 1 ? 0.12f : 0.04f) * Cell, 0f);
            egg.transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            eggs[i] = egg.AddComponent<SpriteRenderer>();
            eggPlaces[i] = egg.transform;
            all.Add(eggs[i]!);
        }
        var middle = new GameObject("MiddleEgg", root.transform);
        middle.transform.LocalPosition = new Vector3(0f, 0.3f * Cell, 0f);
        var middleView = middle.AddComponent<SpriteRenderer>();
        middleView.Sprite = Kit.Picture("Egg");
        all.Add(middleView);
        // The big egg starts hidden, and the charge clips change only its scale and rotation, so
        // something has to activate it before they can be seen.
        middle.SetActive(false);

        var clips = FixedClips(root);
        // Each charge grows the egg on top; the fourth clip, full, rocks it.
        float[] sizes = [0.3f, 0.45f, 0.6f, 0.75f];
        // The clip names are an instance member, so a throwaway generator is created just to read
        // them. The loop and the line after it use entries 0 to 3, so the array needs at least
        // four.
        var names = new RabbitGenerator().RABBIT_GENERATOR_ANIMATION_STATES;
        // Each clip starts at the size the one before ended with and overshoots by 15 percent: k =
        // 0 goes 0.3, 0.5175, 0.45, and k = 2 goes 0.6, 0.8625, 0.75. A gap between neighbouring
        // sizes would show as a jump.
        for (int k = 0; k < 3; k++)
            clips.AddClip(Clip(names[k], ClipWrap.Once,
                Kit.ScaleCurves("MiddleEgg", (0f, sizes[k]), (0.12f, sizes[k + 1] * 1.15f), (0.25f, sizes[k + 1]))
                    .Concat(Kit.ScaleCurves("Nest", (0f, 1f), (0.08f, 0.92f), (0.2f, 1.04f), (0.28f, 1f))).ToArray()));
        // Moves rotation only, so the egg keeps the 0.75 reached by the third clip while it rocks.
        clips.AddClip(Clip(names[3], ClipWrap.Loop,
            ClipCurve.Linear("MiddleEgg", ClipProperty.RotationZ, (0f, 0f), (0.1f, 10f), (0.2f, 0f), (0.3f, -10f), (0.4f, 0f))));
        // Returns the egg to its smallest size and upright, and the nest to full scale, undoing
        // both the growth and the rocking before a new round of charges.
        clips.AddClip(Clip(RabbitGenerator.RABBIT_GENERATOR_ANIMATION_IDLE_STATES, ClipWrap.Once,
            Kit.ScaleCurves("MiddleEgg", (0f, sizes[0]))
                .Concat(Kit.ScaleCurves("Nest", (0f, 1f)))
                .Append(ClipCurve.Linear("MiddleEgg", ClipProperty.RotationZ, (0f, 0f))).ToArray()));

        var generator = Kit.AddPiece<RabbitGenerator>(root, nest, clips);
        generator.EggRenderers = eggs;
        generator.EggTransform = eggPlaces;
        generator.MiddleEggAnimator = middle;
        // Holds five renderers: the nest, the three small eggs and the big one. A new visible part
        // must be added to this list as well to be treated with the rest.
        generator.AllRenderer = all.ToArray();
        return root;
    }

    private static GameObject BuildFoodThrower(Transform? parent)
    {
        var root = new GameObject(Generator.FOOD_THROWER_POOL, parent);
        var pot = new GameObject("Pot", root.transform).AddComponent<SpriteRenderer>();
        pot.Sprite = Kit.Picture("FoodThrowerPot");

        // The emitter and the flame picture share this object, so a single SetActive on it lights
        // or puts out both.
        var fire = new GameObject("Fire", root.transform);
        fire.transform.LocalPosition = new Vector3(0f, -0.32f * Cell, 0f);
        // The order of 0 given here and for the steam is only a start; FoodThrower.SetSortLayer
        // replaces it with one based on the pot's row.
        Emitter(fire, "Flame", 14f, 0.35f, new MinMax(0.3f, 0.7f), 0.12f, new Color(1f, 0.75f, 0.35f, 1f), 25f, 0);
        var flames = new GameObject("Flames", fire.transform).AddComponent<SpriteRenderer>();
        flames.Sprite = Kit.Picture("FoodThrowerFire");
        flames.transform.LocalScale = new Vector3(0.7f, 0.45f, 1f);
        fire.SetActive(false);

        var steam = new GameObject("Steam", root.transform);
        steam.transform.LocalPosition = new Vector3(0f, 0.3f * Cell, 0f);
        Emitter(steam, "Smoke", 5f, 1.1f, new MinMax(0.25f, 0.5f), 0.22f, new Color(1f, 1f, 1f, 0.55f), 30f, 0);
        steam.SetActive(false);

        // An empty holder with the doll's picture as its child. Clips and SetData change the
        // holder, while the child keeps its 0.55 scale, so setting the holder's scale to one does
        // not enlarge the doll.
        var food = new GameObject("Food", root.transform);
        food.transform.LocalPosition = new Vector3(0f, 0.22f * Cell, 0f);
        // Has no picture yet; FoodThrower.SetUpItem gives it the kind 4 doll.
        var foodView = new GameObject("Doll", food.transform).AddComponent<SpriteRenderer>();
        foodView.transform.LocalScale = new Vector3(0.55f, 0.55f, 1f);

        // Fire hides the food, and the reset clip shows it again: its Active curve is 0 until 0.7
        // and 1 at 0.72, after which the doll rises from 0 to 0.128 by time 1.
        var clips = FixedClips(root);
        // Writes only the pot's scale, while the boiling clip writes its rotation and the food's
        // height, so the two can run together on their separate layers.
        clips.AddClip(Clip(FoodThrower.FIRE_START_ANIMATION, ClipWrap.Once,
            Kit.ScaleCurves("Pot", (0f, 1f), (0.08f, 1.1f), (0.2f, 0.95f), (0.3f, 1f))));
        // Boiling: the pot rattles and the doll bobs in it until the throw.
        clips.AddClip(Clip(FoodThrower.BOIL_MEAT_ANIMATION, ClipWrap.Loop,
            ClipCurve.Linear("Pot", ClipProperty.RotationZ, (0f, 0f), (0.1f, 2.5f), (0.2f, 0f), (0.3f, -2.5f), (0.4f, 0f)),
            ClipCurve.Linear("Food", ClipProperty.LocalPositionY, (0f, 0.22f * Cell), (0.2f, 0.3f * Cell), (0.4f, 0.22f * Cell))));
        // After the throw a new doll rises into the pot.
        clips.AddClip(Clip(FoodThrower.RESET_ANIMATION, ClipWrap.Once,
            ClipCurve.Linear("Food", ClipProperty.Active, (0f, 0f), (0.7f, 0f), (0.72f, 1f)),
            ClipCurve.Linear("Food", ClipProperty.LocalPositionY, (0f, 0f), (0.72f, 0f), (1f, 0.22f * Cell)),
            ClipCurve.Linear("Pot", ClipProperty.RotationZ, (0f, 0f)),
            ClipCurve.Linear("Pot", ClipProperty.LocalScaleY, (0f, 1f), (0.1f, 0.86f), (0.25f, 1.06f), (0.35f, 1f))));
        // Straightens the pot and returns the food to its resting height, since a boil stopped
        // midway leaves both displaced.
        clips.AddClip(Clip(FoodThrower.DEFAULT_ANIMATION, ClipWrap.Once,
            ClipCurve.Linear("Pot", ClipProperty.RotationZ, (0f, 0f)),
            ClipCurve.Linear("Food", ClipProperty.LocalPositionY, (0f, 0.22f * Cell))));

        var thrower = Kit.AddPiece<FoodThrower>(root, pot, clips);
        // The order matters: SetUpItem writes the doll picture into entry 1, and SetSortLayer puts
        // each entry one step in front of the one before, so the doll draws over the flames.
        thrower.NestedSprites = [flames, foodView];
        thrower.FireParticle = fire;
        thrower.StreamParticle = steam;
        // The holder is passed, not the picture, since Fire takes the flier's start from it and
        // hides it whole.
        thrower.FoodTransform = food.transform;
        return root;
    }
}
