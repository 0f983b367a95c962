/*
 * Builds the object trees for the saucer, balloon, cake pocket and saucer effect in code, and
 * registers them and the plain cake under their pool names. RegisterAll hands the builders to
 * Templates, and Pools lists the same names with their counts. Each piece builder makes a root
 * with the main picture and falling clips, adds child objects with their own clips, then attaches
 * the piece component and gives it the children it drives. Object names, child order and clip
 * names are part of the contract, since clips and pieces find their targets by them.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Kit = Game.Items.ItemTemplateKit;

namespace Game.Items;

/// <summary>
/// The templates of the pieces that fly themselves to the goal panel (the flying saucer, the balloon, the cake
/// pocket) and of the cake, with the saucer's take-off effect: built in code, registered by pool name, with their
/// pool entries.
/// </summary>
public static class FlyingTemplates
{
    public const string POCKET_PICTURE = "CakePocketOpen";
    public const string CAGE_PICTURE = "CakePocketClosed";

    /// <summary>
    /// Has to stay in step with RegisterAll: each name here needs a template registered under the
    /// same name.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, int Count, bool Grows)> Pools =
    [
        (Generator.UFO_POOL, 8, true),
        (Generator.BLADDER_POOL, 10, true),
        (Generator.CAKE_POCKET_POOL, 6, true),
        (Generator.CAKE_POOL, 8, true),
        (UFO.PARTICLE_NAME, 4, true),
    ];

    /// <summary>
    /// The cake is a single picture, so the kit's general piece template is enough; the others need
    /// child objects and so have their own builders.
    /// </summary>
    public static void RegisterAll()
    {
        Templates.Register(Generator.UFO_POOL, BuildUfo);
        Templates.Register(Generator.BLADDER_POOL, BuildBladder);
        Templates.Register(Generator.CAKE_POCKET_POOL, BuildCakePocket);
        Kit.RegisterPiece<Cake>(Generator.CAKE_POOL, Cake.PICTURE_NAME);
        Templates.Register(UFO.PARTICLE_NAME, BuildUfoParticle);
    }

    /// <summary>
    /// Built with the first saucer and then shared by all of them, so a change made to it through
    /// one saucer would show on the others.
    /// </summary>
    private static AnimatorController? _ufoController;

    // Idle shows only the dark base; lit lays the glowing saucer over it with a slow pulse; flying shows the
    // saucer with its beam. Every state keys only the main picture, so the flight owns the transform.
    private static AnimatorController UfoController()
    {
        if (_ufoController != null) return _ufoController;
        var lit = Kit.Picture("UFOSprites_1");
        var flying = Kit.Picture("UFOSprites_2");
        // Fades the main picture out and leaves its sprite alone. The other two states must
        // therefore key alpha as well as the sprite, or a saucer coming from Idle would stay
        // invisible.
        var idle = new AnimationClip("UfoIdle").Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 0f)));
        var glow = new AnimationClip("UfoLit") { Wrap = ClipWrap.Loop }
            .Add(new ClipCurve("", ClipProperty.Sprite, new Keyframe(0f, 0f)) { Objects = [lit] })
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 1f), (0.45f, 0.7f), (0.9f, 1f)));
        var fly = new AnimationClip("UfoFly") { Wrap = ClipWrap.Loop }
            .Add(new ClipCurve("", ClipProperty.Sprite, new Keyframe(0f, 0f)) { Objects = [flying] })
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 1f)));
        // The int parameter alone picks the state: 0 is Idle, 1 is Lit, 2 is Fly. The transitions
        // start from any state, so the step may jump or go back, for example from 2 straight to 0.
        var controller = new AnimatorController("Idle").AddParameter(UFO.STEP_PARAMETER, AnimatorParameterType.Int);
        controller.AddState("Idle", idle);
        controller.AddState("Lit", glow);
        controller.AddState("Fly", fly);
        controller.AnyStateTransitions.Add(new AnimatorTransition("Idle", new AnimatorCondition(UFO.STEP_PARAMETER, ConditionMode.Equals, 0f)));
        controller.AnyStateTransitions.Add(new AnimatorTransition("Lit", new AnimatorCondition(UFO.STEP_PARAMETER, ConditionMode.Equals, 1f)));
        controller.AnyStateTransitions.Add(new AnimatorTransition("Fly", new AnimatorCondition(UFO.STEP_PARAMETER, ConditionMode.Equals, 2f)));
        return _ufoController = controller;
    }

    private static GameObject BuildUfo(Transform? parent)
    {
        var root = new GameObject(Generator.UFO_POOL, parent);
        var view = root.AddComponent<SpriteRenderer>();
        // Starts fully transparent, matching Idle, and gets no sprite here because the Lit and Fly
        // clips supply it.
        view.Color = new Color(1f, 1f, 1f, 0f);
        var clips = Kit.FallingClips(root);
        var animator = root.AddComponent<Animator>();
        animator.Controller = UfoController();
        // The dark base is a separate child because the state clips key only the root's picture;
        // hiding the root's alpha leaves the base in view.
        var baseObject = new GameObject("Base", root.transform);
        var basePicture = baseObject.AddComponent<SpriteRenderer>();
        basePicture.Sprite = Kit.Picture("UFOSprites_0");
        var light = new GameObject("Light", root.transform);
        light.transform.LocalPosition = new Vector3(0f, -0.08f, 0f);
        var halo = light.AddComponent<SpriteRenderer>();
        halo.Sprite = Kit.ParticleSprite("SoftDot");
        halo.Color = new Color(1f, 0.85f, 0.35f, 0.75f);
        halo.SortingOrder = 260;
        light.transform.LocalScale = new Vector3(2.2f, 1.1f, 1f);
        // Starts and ends at 0.75, the halo's own alpha, so the 0.8 second loop has neither a jump
        // at its seam nor one when it starts.
        var pulse = new AnimationClip("UfoLightPulse") { Wrap = ClipWrap.Loop }
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 0.75f), (0.4f, 0.35f), (0.8f, 0.75f)));
        var lightClips = light.AddComponent<ClipPlayer>();
        lightClips.AddClip(pulse);
        lightClips.Clip = pulse;
        light.SetActive(false);
        var ufo = Kit.AddPiece<UFO>(root, view, clips);
        ufo.StepAnimator = animator;
        ufo.ChildPicture = basePicture;
        ufo.LightParticle = light;
        return root;
    }

    private static GameObject BuildBladder(Transform? parent)
    {
        var root = new GameObject(Generator.BLADDER_POOL, parent);
        var view = root.AddComponent<SpriteRenderer>();
        var clips = Kit.FallingClips(root);
        // The clip scales this holder and the picture hangs below it, so pictures added under the
        // holder bounce together. It stays inactive until the balloon shows it.
        var dog = new GameObject("Dog", root.transform);
        var dogPicture = new GameObject("Dog0", dog.transform).AddComponent<SpriteRenderer>();
        // The dog comes out of the popped balloon with a little bounce.
        var appear = Kit.Scale("DogAppear", (0f, 0.6f), (0.12f, 1.12f), (0.24f, 1f));
        var dogClips = dog.AddComponent<ClipPlayer>();
        dogClips.AddClip(appear);
        dogClips.Clip = appear;
        dog.SetActive(false);
        var bladder = Kit.AddPiece<Bladder>(root, view, clips);
        bladder.Dog = dog;
        bladder.DogSprites.Add(dogPicture);
        return root;
    }

    private static GameObject BuildCakePocket(Transform? parent)
    {
        var root = new GameObject(Generator.CAKE_POCKET_POOL, parent);
        var view = root.AddComponent<SpriteRenderer>();
        view.Sprite = Kit.Picture(POCKET_PICTURE);
        var clips = Kit.FallingClips(root);
        // The first child holds the cage effect; a taken cake sits in it, under the cage.
        var effect = new GameObject("Effect", root.transform);
        // The name must remain "Cage": the packing clip's curves address the child by it.
        var cage = new GameObject("Cage", effect.transform).AddComponent<SpriteRenderer>();
        cage.Sprite = Kit.Picture(CAGE_PICTURE);
        // The clip player must sit on the Effect object, where CakePocket looks for it. If it were
        // missing, or another child came first, the clip length would read as 0 and the pocket
        // would finish packing at once, with no cage shown.
        var cageClips = Kit.Clips(effect);
        // The closed pocket drops over the cake, squashes as it lands, then the whole pocket gives a happy hop.
        cageClips.AddClip(new AnimationClip(CakePocket.PACKING_ANIMATION_NAME) { Wrap = ClipWrap.ClampForever }
            .Add(ClipCurve.Linear("Cage", ClipProperty.Alpha, (0f, 0f), (0.2f, 1f)))
            .Add(ClipCurve.Linear("Cage", ClipProperty.LocalPositionY, (0f, 0.3f), (0.25f, 0f)))
            .Add(ClipCurve.Linear("Cage", ClipProperty.LocalScaleX, (0f, 0.9f), (0.25f, 1.12f), (0.35f, 0.96f), (0.45f, 1f)))
            .Add(ClipCurve.Linear("Cage", ClipProperty.LocalScaleY, (0f, 1.1f), (0.25f, 0.86f), (0.35f, 1.05f), (0.45f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalPositionY, (0f, 0f), (0.45f, 0f), (0.55f, 0.08f), (0.65f, 0f))));
        // The last key at 0.65 seconds sets how long the pocket waits before it leaves, and
        // ClampForever keeps the cage closed during the flight. The hop curve has an empty path,
        // so it moves Effect, and the seated cake rises 0.08 with the cage.
        var pocket = Kit.AddPiece<CakePocket>(root, view, clips);
        // SetSortLayer orders these above the cake: while packing, layer 101 gives the pocket
        // 1010, the cake 1011 and this cage 1012. A cage left out of the list would keep its old
        // order and layer.
        pocket.BoxSprites.Add(cage);
        return root;
    }

    private static GameObject BuildUfoParticle(Transform? parent)
    {
        // The sparks sit on the root and the smoke on a child, so taking the root from the pool
        // brings both.
        var root = new GameObject(UFO.PARTICLE_NAME, parent);
        Kit.Burst(root, "Spark", 3000, 12, 0.5f, 2.2f, 0.16f, new Color(1f, 0.9f, 0.45f, 1f));
        Kit.Burst(new GameObject("Smoke", root.transform), "Smoke", 2999, 4, 0.7f, 0.8f, 0.35f, new Color(0.9f, 0.95f, 1f, 0.8f));
        return Kit.Pooled(root, 1f);
    }
}
