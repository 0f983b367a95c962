/*
 * Builds the objects behind the pooled bomb and cube. RegisterAll gives Templates one factory per
 * booster, under the same names that Pools lists, so a pool entry and its factory must keep
 * sharing one constant. Both factories run Build, which assembles the view, clips, highlight and
 * start sparks and then attaches the booster component to them.
 */
using Engine;
using Kit = Game.Items.ItemTemplateKit;

namespace Game.Items;

/// <summary>The bomb and colour cube templates, registered by pool name, and their pool entries.</summary>
public static class BoosterTemplates
{
    public static readonly IReadOnlyList<(string Name, int Count, bool Grows)> Pools =
    [
        (Boost.BOMB_NAME, 10, true),
        (Boost.CUBE_NAME, 6, true),
    ];

    public static void RegisterAll()
    {
        Templates.Register(Boost.BOMB_NAME, p => Build<Bomb>(p, Boost.BOMB_NAME));
        Templates.Register(Boost.CUBE_NAME, p => Build<Cube>(p, Boost.CUBE_NAME));
        BoostEffectManager.RegisterSparkTemplate();
    }

    private static GameObject Build<T>(Transform? parent, string name) where T : Boost, new()
    {
        var root = new GameObject(name, parent);
        var view = root.AddComponent<SpriteRenderer>();
        // The cube gets no picture here, because the setter of Cube.ColorType gives it the sprite
        // of its colour.
        if (typeof(T) == typeof(Bomb)) view.Sprite = Kit.Picture("BoostSprites_1");
        var clips = Kit.Clips(root);
        var idle = Kit.Scale("Idle", (0f, 1f), (0.4f, 1.08f), (0.8f, 1f));
        clips.AddClip(idle);
        clips.Clip = idle;
        Kit.AddBoostClips(clips);
        clips.AddClip(Kit.Scale(Item.INVALID_ANIMATION_NAME, (0f, 1f), (0.1f, 0.9f), (0.2f, 1f)));
        // A booster lands after a refill like any piece.
        foreach (var landing in Item.ELASTIC_ANIMATION_NAMES)
            clips.AddClip(new AnimationClip(landing).Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.1f, 0.85f), (0.25f, 1f))));
        var highlight = Kit.Highlight(root);

        var start = new GameObject("StartParticle", root.transform);
        var sparks = start.AddComponent<ParticleSystem>();
        sparks.Sprite = Kit.ParticleSprite("Spark");
        var sim = sparks.Simulation;
        sim.Looping = false;
        sim.Duration = 0.4f;
        sim.StartLifetime = 0.4f;
        sim.StartSpeed = 1.5f;
        sim.StartSize = 0.18f;
        // With no steady rate and no looping, the burst at time 0 is the only source, so one run
        // emits 10 sparks and ends.
        sim.RateOverTime = 0f;
        sim.Bursts.Add(new Burst(0f, 10));
        sim.FitToEmission();
        // Inactive from the start, so the sparks do not play when the piece is merely built.
        start.SetActive(false);

        var boost = Kit.AddPiece<T>(root, view, clips);
        boost.HighlightObject = highlight;
        boost.StartParticleObject = start;
        return root;
    }
}
