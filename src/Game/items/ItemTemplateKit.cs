using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Items;

/// <summary>
/// What the item catalogues build their templates from: pictures out of the bundles, pool entries, the clip
/// sets pieces share, the plain piece (one picture and its clips) and the pooled one-shot bursts.
/// </summary>
internal static class ItemTemplateKit
{
    public const string SPRITE_BUNDLE = "spritedatabase";
    public const string PARTICLE_BUNDLE = "particles";

    public static Sprite? Picture(string name) => Picture(SPRITE_BUNDLE, name);

    public static Sprite? Picture(string bundle, string name) =>
        CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<Sprite>(bundle, name);

    public static Sprite? ParticleSprite(string name) => Picture(PARTICLE_BUNDLE, name);

    /// <summary>A child drawing one picture at its place in the parent.</summary>
    public static SpriteRenderer Drawer(Transform parent, string name, Sprite? sprite, int order, Vector3 at = default, Vector3? scale = null, Color? color = null)
    {
        var go = new GameObject(name, parent);
        go.transform.LocalPosition = at;
        if (scale is { } s) go.transform.LocalScale = s;
        var view = go.AddComponent<SpriteRenderer>();
        view.Sprite = sprite;
        view.SortingOrder = order;
        if (color is { } c) view.Color = c;
        return view;
    }

    public static void AddPools(FSObjectsPoolConfig config, string bundle, params IReadOnlyList<(string Name, int Count, bool Grows)>[] lists)
    {
        foreach (var pools in lists)
            foreach (var (name, count, grows) in pools)
                config.Value[name] = new CPoolConfig(bundle, name, count, grows);
    }

    /// <summary>A clip player that waits for the piece's code to play a clip.</summary>
    public static ClipPlayer Clips(GameObject go)
    {
        var clips = go.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        return clips;
    }

    /// <summary>The clips of a piece that falls: landing, refused tap and the portal's push and drop.</summary>
    public static ClipPlayer FallingClips(GameObject go)
    {
        var clips = Clips(go);
        for (int i = 0; i < Item.ELASTIC_ANIMATION_NAMES.Length; i++)
            clips.AddClip(Landing(Item.ELASTIC_ANIMATION_NAMES[i], 0.12f + 0.04f * i, 0.25f + 0.05f * i));
        clips.AddClip(new AnimationClip(Item.INVALID_ANIMATION_NAME)
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.06f, 12f), (0.12f, -12f), (0.18f, 8f), (0.24f, -8f), (0.3f, 0f))));
        clips.AddClip(new AnimationClip(Item.PORTAL_IN_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.1f, 1.1f), (0.2f, 1f))));
        clips.AddClip(Landing(Item.PORTAL_OUT_ANIMATION, 0.1f, 0.2f));
        return clips;
    }

    /// <summary>The clips of a piece that stays in its cell: a small wobble on a refused tap.</summary>
    public static ClipPlayer FixedClips(GameObject go)
    {
        var clips = Clips(go);
        clips.AddClip(new AnimationClip(Item.INVALID_ANIMATION_NAME)
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.06f, 6f), (0.12f, -6f), (0.18f, 3f), (0.24f, 0f))));
        return clips;
    }

    /// <summary>The clips every bead kind plays: a falling piece's, with shake, shrink and hint.</summary>
    public static ClipPlayer BeadClips(GameObject go)
    {
        var clips = FallingClips(go);
        clips.AddClip(Squash(Bead.SHAKE_ANIMATION_NAME, 0.3f, 0.08f));
        clips.AddClip(Scale(Bead.ITEM_GETING_SMALL, (0f, 1f), (0.35f, 0.2f)));
        var hint = Squash(Bead.HINT_ANIMATION_NAME, 0.8f, 0.1f);
        hint.Wrap = ClipWrap.Loop;
        clips.AddClip(hint);
        return clips;
    }

    /// <summary>A booster growing out of a match and popping when it is built up.</summary>
    public static void AddBoostClips(ClipPlayer clips)
    {
        clips.AddClip(Scale(Boost.GROW_UP_ANIMATION, (0f, 0.2f), (0.7f, 1.15f), (1f, 1f)));
        clips.AddClip(Scale(Boost.BUILT_UP_ANIMATION, (0f, 0.4f), (0.25f, 1.25f), (0.45f, 1f)));
    }

    public static ClipCurve[] ScaleCurves(string path, params (float, float)[] keys) =>
        [ClipCurve.Linear(path, ClipProperty.LocalScaleX, keys), ClipCurve.Linear(path, ClipProperty.LocalScaleY, keys)];

    public static AnimationClip Scale(string name, params (float, float)[] keys)
    {
        var curves = ScaleCurves("", keys);
        return new AnimationClip(name).Add(curves[0]).Add(curves[1]);
    }

    public static AnimationClip Squash(string name, float length, float amount) =>
        Scale(name, (0f, 1f), (length * 0.5f, 1f + amount), (length, 1f));

    // A squash on landing: flat and wide, then back to round.
    private static AnimationClip Landing(string name, float amount, float length) => new AnimationClip(name)
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (length * 0.35f, 1f - amount), (length * 0.7f, 1f + amount * 0.4f), (length, 1f)))
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (length * 0.35f, 1f + amount), (length * 0.7f, 1f - amount * 0.4f), (length, 1f)));

    public static void RegisterPiece<T>(string name, string? picture, bool falls = true) where T : Item, new() =>
        Templates.Register(name, parent => Piece<T>(parent, name, picture, falls));

    /// <summary>A piece that is one picture with its clips.</summary>
    public static GameObject Piece<T>(Transform? parent, string name, string? picture, bool falls = true) where T : Item, new()
    {
        var root = new GameObject(name, parent);
        var view = root.AddComponent<SpriteRenderer>();
        if (picture != null) view.Sprite = Picture(picture);
        var clips = falls ? FallingClips(root) : FixedClips(root);
        AddPiece<T>(root, view, clips);
        return root;
    }

    /// <summary>Adds the piece's own component, drawn by <paramref name="view"/> and played by <paramref name="clips"/>.</summary>
    public static T AddPiece<T>(GameObject root, SpriteRenderer? view, ClipPlayer? clips) where T : Item, new()
    {
        var piece = root.AddComponent<T>();
        piece.SpriteView = view;
        piece.Animation = clips;
        return piece;
    }

    /// <summary>The glow a booster shows while it is picked, off until then.</summary>
    public static GameObject Highlight(GameObject root)
    {
        var highlight = Drawer(root.transform, "Highlight", ParticleSprite("SoftDot"), 0, scale: new Vector3(2.2f, 2.2f, 1f), color: new Color(1f, 0.95f, 0.6f, 0.8f)).gameObject;
        highlight.SetActive(false);
        return highlight;
    }

    /// <summary>A one-shot burst of particles on an object of its own.</summary>
    public static ParticleSystem Burst(GameObject go, string sprite, int order, int count, float lifetime, float speed, float size, Color color)
    {
        var system = go.AddComponent<ParticleSystem>();
        system.Sprite = ParticleSprite(sprite);
        system.SortingOrder = order;
        ConfigureBurst(system.Simulation, count, lifetime, speed, size, color);
        return system;
    }

    public static void ConfigureBurst(ParticleSimulation sim, int count, float lifetime, float speed, float size, Color color)
    {
        sim.Looping = false;
        sim.Duration = lifetime;
        sim.RateOverTime = 0f;
        sim.StartLifetime = lifetime;
        sim.StartSpeed = speed;
        sim.StartSize = size;
        sim.StartColor = color;
        sim.Shape = EmitterShape.Circle;
        sim.ShapeRadius = 0.1f;
        sim.ShapeArc = 360f;
        if (count > 0) sim.Bursts.Add(new Burst(0f, count));
        sim.FitToEmission();
    }

    /// <summary>Puts an effect away until its pool hands it out, to give itself back after its lifetime.</summary>
    public static GameObject Pooled(GameObject root, float lifetime)
    {
        root.AddComponent<PooledEffect>().Lifetime = lifetime;
        root.SetActive(false);
        return root;
    }

    public static void RegisterBurst(string name, string sprite, int count, float lifetime, float speed, float size, Color color, string? innerSprite = null, int innerCount = 0) =>
        Templates.Register(name, parent => BurstEffect(parent, name, sprite, count, lifetime, speed, size, color, innerSprite, innerCount));

    /// <summary>A pooled one-shot burst, with an optional slower inner burst of bigger particles.</summary>
    public static GameObject BurstEffect(Transform? parent, string name, string sprite, int count, float lifetime, float speed, float size,
        Color color, string? innerSprite = null, int innerCount = 0)
    {
        var root = new GameObject(name, parent);
        Burst(root, sprite, 250, count, lifetime, speed, size, color);
        if (innerSprite != null)
            Burst(new GameObject("Inner", root.transform), innerSprite, 249, innerCount, lifetime * 1.2f, speed * 0.4f, size * 1.8f, color);
        return Pooled(root, lifetime * 1.3f + 0.1f);
    }
}
