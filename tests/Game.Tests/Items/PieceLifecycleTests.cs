/*
 * Checks how a single piece behaves between leaving its pool and being played with: the landing
 * clip it picks, the state a booster has after creation and after a merge, and the services shared
 * between boosters. Each test gets its own PieceFixture, whose board is laid out in the
 * constructor before any piece is made and which Dispose releases. Time passes only where a test
 * runs the fixture's host.
 */
using System.Numerics;
using Engine;
using Game.Items;

namespace Game.Tests.Items;

public sealed class PieceLifecycleTests : IDisposable
{
    private readonly PieceFixture _f = new();

    public PieceLifecycleTests() => _f.Board.Layout();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_landing_clip_is_drawn_evenly_from_the_three()
    {
        var bead = _f.Bead(1, 1, EColor.Red);
        var counts = new int[3];
        // A fixed seed repeats the same draws on each run, so the bounds below cannot fail by
        // chance. An even draw gives about 1000 per clip.
        GameRandom.InitState(5);
        for (int i = 0; i < 3000; i++)
        {
            bead.PlayElasticAnimation();
            for (int k = 0; k < 3; k++)
                if (bead.Animation!.IsPlayingClip(Item.ELASTIC_ANIMATION_NAMES[k])) counts[k]++;
        }
        Assert.Equal(3000, counts.Sum());
        Assert.All(counts, c => Assert.InRange(c, 900, 1100));
    }

    [Fact]
    public void A_new_booster_is_ready_visible_unmarked_and_grown_and_a_merged_one_sparkles_a_third_of_a_second_later()
    {
        var rocket = _f.Rocket(3, 3, ETypeRoket.Vertical);
        // The rocket is first put in the state of a used one, so that OnCreate has something to
        // undo in each field checked below.
        rocket.IsMarkForCollect = true;
        rocket.BoostState = EBoostState.Blast;
        rocket.SpriteView!.enabled = false;
        rocket.transform.LocalScale = new Vector3(3, 3, 1);
        rocket.HighlightBoost();
        rocket.OnCreate();
        Assert.Equal(EBoostState.Ready, rocket.BoostState);
        Assert.False(rocket.IsMarkForCollect);
        Assert.True(rocket.SpriteView.enabled);
        Assert.False(rocket.HighlightObject!.ActiveSelf);
        Assert.True(rocket.StartParticleObject!.ActiveSelf);
        Assert.Equal(1f, rocket.transform.LocalScale.X, 3);
        Assert.Equal(2, rocket.SpriteView.SortingOrder);
        // Boosters draw above every row's pieces, the lower rows on top.
        rocket.SetSortLayer(3);
        Assert.Equal(170, rocket.SpriteView.SortingOrder);

        rocket.OnBuiltUp();
        Assert.False(rocket.StartParticleObject.ActiveSelf);
        // The two runs bracket a third of a second: nothing at 0.3, one particle at 0.36.
        _f.Host.RunFor(0.3f);
        Assert.Equal(0, _f.Pool.ActiveCount(Boost.BUILT_UP_PARTICLE_POOL_NAME));
        _f.Host.RunFor(0.06f);
        Assert.Equal(1, _f.Pool.ActiveCount(Boost.BUILT_UP_PARTICLE_POOL_NAME));
    }

    [Fact]
    public void Pieces_made_after_the_first_share_its_services_and_a_missing_timing_asset_is_tried_again()
    {
        Boost.ResetConfigurationForTests();
        var config = _f.BoostConfig;
        _f.Board.Config.Add(Boost.CONFIGURATION_NAME, null!);
        var first = _f.Take<Rocket>(PieceTemplates.ROCKET_POOL_NAME);
        Assert.Null(first.ConfigData);
        _f.Board.Config.Add(Boost.CONFIGURATION_NAME, config);
        var second = _f.Take<Rocket>(PieceTemplates.ROCKET_POOL_NAME);
        Assert.Same(config, second.ConfigData);
        // The first rocket was made while the asset was missing, yet it now sees it too.
        Assert.Same(config, first.ConfigData);
        Assert.Same(first.ObjectsPool, second.ObjectsPool);
    }
}
