/*
 * Builds two pooled power-up machines entirely in code and registers each builder under the name
 * its pool uses. A builder creates a root node, adds the behaviour component, hangs pictures,
 * clips and one-shot particles below it, and hands those parts over through Bind as its last step.
 * The mixer gets two independent clip players, one shaking the body and one moving the door. The
 * bottle instead gets an animator with a single clip, whose timed events call methods on the
 * behaviour.
 */
using System.Numerics;
using Engine;
using Kit = Game.Items.ItemTemplateKit;

namespace Game.Items;

/// <summary>The pooled machines of the Mixer and the Sauce, built in code over the pictures of the "spine" bundle.</summary>
public static class PowerUpTemplates
{
    public const string PICTURE_BUNDLE = "spine";
    /// <summary>
    /// Base sorting order: the mixer's mix and band sit at +1, its door at +2 and particles at +5,
    /// so splashes sort above each sprite here.
    /// </summary>
    private const int Order = 420;

    public static void RegisterAll()
    {
        Templates.Register(Bucket.MIXER_POOL_NAME, BuildMixer);
        Templates.Register(PaintBrush.SUACE_POOL_NAME, BuildBottle);
    }

    /// <summary>
    /// Makes a system that emits once: the rate is zero and looping is off, so the single burst at
    /// time 0 is the only source. Duration equals lifetime, so the run covers the burst's whole
    /// life. Splash, for example, throws 14 particles at speed 1.2 for 0.7 s without gravity, about
    /// 0.84 units outward.
    /// </summary>
    private static ParticleSystem Particles(Transform parent, string name, string sprite, int count, float speed, float lifetime, float gravity)
    {
        var go = new GameObject(name, parent);
        var system = go.AddComponent<ParticleSystem>();
        system.Sprite = Kit.ParticleSprite(sprite);
        system.SortingOrder = Order + 5;
        var sim = system.Simulation;
        sim.Looping = false;
        sim.Duration = lifetime;
        sim.StartLifetime = lifetime;
        sim.StartSpeed = speed;
        sim.StartSize = 0.25f;
        sim.GravityModifier = gravity;
        sim.RateOverTime = 0f;
        sim.Shape = EmitterShape.Circle;
        sim.ShapeRadius = 0.25f;
        sim.Bursts.Add(new Burst(0f, count));
        return system;
    }

    // The machine: a body that takes the colour's material, a door that opens and closes, and
    // splashes in the sauce colour; the first one only once the door has closed.
    private static GameObject BuildMixer(Transform? parent)
    {
        var root = new GameObject(Bucket.MIXER_POOL_NAME, parent);
        var machine = root.AddComponent<MixerObject>();
        var bodyNode = new GameObject("Body", root.transform);
        var body = Kit.Drawer(bodyNode.transform, "Machine", Kit.Picture(PICTURE_BUNDLE, "MixerMachine"), Order, scale: new Vector3(1.2f, 1.2f, 1f));
        // What the colour's material goes on: the mix inside the jar and the glow on its base.
        var mix = Kit.Drawer(bodyNode.transform, "Mix", Kit.ParticleSprite("SoftDot"), Order + 1, new Vector3(0f, 0.1f, 0f), new Vector3(1.4f, 1.1f, 1f), color: new Color(1f, 1f, 1f, 0.85f));
        var band = Kit.Drawer(bodyNode.transform, "Band", Kit.ParticleSprite("SoftDot"), Order + 1, new Vector3(0f, -0.55f, 0f), new Vector3(1.8f, 0.4f, 1f), color: new Color(1f, 1f, 1f, 0.6f));
        var door = Kit.Drawer(root.transform, "Door", Kit.ParticleSprite("SoftDot"), Order + 2, new Vector3(0f, 0.55f, 0f), new Vector3(1.6f, 0.7f, 1f), color: new Color(0.25f, 0.25f, 0.3f, 0.95f));

        // The shake's empty path addresses the node that holds the player, so mix and band, being
        // its children, swing with the body while the door, a child of the root, stays still. The
        // swing shrinks from 8 to 4 degrees and ends at 0, which leaves the machine upright.
        var bodyPlayer = Kit.Clips(bodyNode);
        bodyPlayer.AddClip(new AnimationClip(MixerObject.BODY_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.15f, 8f), (0.3f, -8f), (0.45f, 8f), (0.6f, -8f), (0.75f, 6f), (0.9f, -6f), (1.05f, 4f), (1.2f, -4f), (1.35f, 0f))));
        var doorPlayer = Kit.Clips(door.gameObject);
        // The door counts as closed at Y scale 0.7, the scale it is built with above; opening
        // squeezes it to 0 in 0.25 s and closing mirrors that. ClampForever holds the last key, so
        // the door keeps its state between clips. Change the 0.7 in all three places together.
        doorPlayer.AddClip(new AnimationClip(MixerObject.OPEN_THE_DOOR) { Wrap = ClipWrap.ClampForever }
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0.7f), (0.25f, 0f))));
        doorPlayer.AddClip(new AnimationClip(MixerObject.CLOSE_THE_DOOR) { Wrap = ClipWrap.ClampForever }
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0f), (0.25f, 0.7f))));

        var splash = Particles(root.transform, "Splash", "BubbleParticle", 14, 1.2f, 0.7f, 0f);
        splash.transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var sparkle = Particles(root.transform, "Sparkle", "Spark", 10, 1f, 0.6f, 0f);
        // Mix and band appear in both lists: the first holds what takes the colour's material, the
        // second all four renderers of the machine.
        machine.Bind(bodyPlayer, doorPlayer, [mix, band], [body, mix, band, door.GetComponent<SpriteRenderer>()!], [splash, sparkle]);
        return root;
    }

    /// <summary>
    /// Names both the clip and the animator state, and the transition out of Idle finds its target
    /// by it.
    /// </summary>
    public const string POUR_STATE = "Pour";
    /// <summary>
    /// Falls just after the bottle reaches its full tilt at 0.3 s, so no sauce appears while it is
    /// still turning.
    /// </summary>
    public const float FALL_TIME = 0.35f;
    /// <summary>
    /// Comes 0.45 s after the fall starts and before the bottle begins to right itself at 0.95 s.
    /// </summary>
    public const float COLOUR_TIME = 0.8f;
    public const float END_TIME = 1.1f;
    /// <summary>
    /// Time of the last rotation key. It must stay above END_TIME and the 0.95 s key, or the end
    /// event would lie outside the clip and the keys would be out of order.
    /// </summary>
    public const float POUR_LENGTH = 1.3f;

    // The bottle: it tips over, pours (the sauce falls as particles), the colour goes on, and it leaves.
    private static GameObject BuildBottle(Transform? parent)
    {
        var root = new GameObject(PaintBrush.SUACE_POOL_NAME, parent);
        var bottle = root.AddComponent<Suace>();
        var pivot = new GameObject("Bottle", root.transform);
        pivot.transform.LocalPosition = new Vector3(-0.55f, 0.9f, 0f);
        var sprite = Kit.Drawer(pivot.transform, "Picture", Kit.Picture(PICTURE_BUNDLE, "SauceBottle"), Order, scale: new Vector3(0.9f, 0.9f, 1f));
        var fall = Particles(root.transform, "Fall", "SoftDot", 24, 2.5f, 0.6f, 1.5f);
        // Waits for the clip's fall event rather than starting when the pooled object is created.
        fall.PlayOnAwake = false;
        fall.transform.LocalPosition = new Vector3(-0.2f, 0.5f, 0f);
        var drops = Particles(fall.transform, "Drops", "BubbleParticle", 8, 1.5f, 0.5f, 1f);
        drops.PlayOnAwake = false;

        // The path "Bottle" is looked up from the root, where the animator sits, and must match
        // the pivot's name. Turning the pivot leaves the particles unturned, since they hang from
        // the root.
        var pour = new AnimationClip(POUR_STATE) { Wrap = ClipWrap.ClampForever }
            .Add(ClipCurve.Linear("Bottle", ClipProperty.RotationZ, (0f, 0f), (0.3f, -110f), (0.95f, -110f), (POUR_LENGTH, 0f)));
        pour.AddEvent(new ClipEvent(FALL_TIME, nameof(Suace.PlayAnimationFall)));
        pour.AddEvent(new ClipEvent(COLOUR_TIME, nameof(Suace.ChangeColor)));
        pour.AddEvent(new ClipEvent(END_TIME, nameof(Suace.EndAnimationBody)));
        var controller = new AnimatorController("Idle");
        controller.AddParameter(Suace.PLAY_TRIGGER, AnimatorParameterType.Trigger);
        controller.AddState("Idle").To(new AnimatorTransition(POUR_STATE, new AnimatorCondition(Suace.PLAY_TRIGGER, ConditionMode.If)));
        // An exit time of 1 means the whole clip has played, so the state returns to Idle after
        // 1.3 s and can be triggered again.
        controller.AddState(POUR_STATE, pour).To(new AnimatorTransition("Idle") { HasExitTime = true, ExitTime = 1f });
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        bottle.Bind(animator, sprite, [fall, drops]);
        return root;
    }
}
