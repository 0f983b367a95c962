/*
 * Compares what the code says about piece pools with the content that ships, and what a template
 * builds with the clips the piece code plays. The pool list made in code is the reference: each of
 * its entries must appear in the shipped pool config, in the bundle's list and among the
 * registered builders. A renamed or forgotten entry therefore fails here with the pool's name.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.Items;

public sealed class PieceTemplateTests
{
    private static string Content(params string[] parts)
    {
        // Climbs from the test output folder to the one holding Game.slnx, so the tests must run
        // from somewhere below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return Path.Combine([dir!.FullName, "content", "bundles", .. parts]);
    }

    [Fact]
    public void Every_piece_pool_is_shipped_listed_in_its_bundle_and_built_in_code()
    {
        GameScene.RegisterTemplates();
        var config = RecordSerializer.FromJson<FSObjectsPoolConfig>(File.ReadAllText(Content("streaming", "ObjectsPoolConfig.json")));
        config.OnAfterDeserialize();
        var listed = File.ReadAllLines(Content(PieceTemplates.BUNDLE_NAME, "templates.list")).Select(l => l.Trim()).ToHashSet();
        var expected = new FSObjectsPoolConfig();
        PieceTemplates.AddPools(expected);
        ItemTemplateKit.AddPools(expected, PieceTemplates.BUNDLE_NAME, BoosterTemplates.Pools);

        // The check goes one way: a shipped pool that the code does not list is not reported.
        foreach (var (name, entry) in expected.Value)
        {
            Assert.True(config.Value.TryGetValue(name, out var shipped), name + " has no shipped pool");
            Assert.Equal((entry.Bundle, entry.Asset, entry.Count, entry.IsAutoExtend), (shipped.Bundle, shipped.Asset, shipped.Count, shipped.IsAutoExtend));
            Assert.Contains(name, listed);
            Assert.True(Templates.IsRegistered(name), name + " has no builder");
        }
    }

    [Theory]
    [InlineData(PieceTemplates.BEAD_POOL_NAME, typeof(Bead))]
    [InlineData(PieceTemplates.ROCKET_POOL_NAME, typeof(Rocket))]
    public void A_piece_template_carries_its_drawer_clips_and_the_clips_its_code_plays(string pool, Type piece)
    {
        using var host = new Engine.HeadlessHost();
        PieceTemplates.RegisterAll();
        var go = Templates.Find(pool)!.Instantiate();
        var item = (Item)go.GetComponent(piece)!;
        Assert.NotNull(item.SpriteView);
        Assert.NotNull(item.Animation);
        // Clips common to the pieces come first; beads and boosters then add their own, so a new
        // clip constant has to be entered here to be covered.
        var clips = new List<string>(Item.ELASTIC_ANIMATION_NAMES) { Item.INVALID_ANIMATION_NAME, Item.PORTAL_IN_ANIMATION, Item.PORTAL_OUT_ANIMATION };
        if (item is Bead) clips.AddRange([Bead.SHAKE_ANIMATION_NAME, Bead.ITEM_GETING_SMALL, Bead.HINT_ANIMATION_NAME]);
        if (item is Boost boost)
        {
            clips.AddRange([Boost.GROW_UP_ANIMATION, Boost.BUILT_UP_ANIMATION]);
            Assert.NotNull(boost.HighlightObject);
            Assert.NotNull(boost.StartParticleObject);
        }
        foreach (var clip in clips) Assert.True(item.Animation!.GetClip(clip) != null, pool + " lacks " + clip);
    }
}
