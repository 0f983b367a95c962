/*
 * Exercises the score manager: points per collection, stars as limits are passed, the bar ratio
 * and the star markers. The fixture records three kinds of event in lists, then creates and
 * initialises a manager with no configuration registered, so tests using that manager run on the
 * default amounts. A test that needs other amounts resets the locator, registers
 * FixedConfigurations and builds its own manager. Limits are set before any score is added, and
 * the expected totals are exact sums.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Score;

internal sealed class FixedConfigurations : IConfigurationManager
{
    private readonly Dictionary<string, object> _assets = new();

    public FixedConfigurations Add(string name, object asset)
    {
        _assets[name] = asset;
        return this;
    }

    /// <summary>
    /// An asset stored under this name but with another type reads as null, just like an unknown
    /// name, while HasConfigurationObject still says true.
    /// </summary>
    public T? GetConfigurationObject<T>(string configurationName) where T : class =>
        _assets.TryGetValue(configurationName, out var asset) ? asset as T : null;

    public bool HasConfigurationObject(string configurationName) => _assets.ContainsKey(configurationName);
}

public class ScoreManagerTests : IDisposable
{
    private readonly EventManager _events;
    private readonly ScoreManager _score;
    private readonly List<int> _starEvents = new();
    private readonly List<float> _ratios = new();
    private readonly List<(float, float, float)> _markers = new();

    public ScoreManagerTests()
    {
        CServiceLocator.ResetForTests();
        _events = new EventManager();
        // The listeners go in before the manager exists, so an event sent during start-up would be
        // recorded too; the single marker expected later therefore comes from setting the limits.
        _events.ListenToEvent<int>(ETypeEvent.OnStarScoreBlast, _starEvents.Add);
        _events.ListenToEvent<float>(ETypeEvent.OnScoreChange, _ratios.Add);
        _events.ListenToEvent<float, float, float>(ETypeEvent.OnStartPositionSet, (a, b, c) => _markers.Add((a, b, c)));
        _score = new ScoreManager();
        _score.Initialization();
    }

    public void Dispose() => CServiceLocator.ResetForTests();

    private void Add(int count) => _score.AddScore(count, Vector3.Zero, EColor.Red);

    [Fact]
    public void Registers_itself_and_scores_with_the_default_amounts_when_the_asset_is_missing()
    {
        Assert.Same(_score, CServiceLocator.Resolve<IScoreManager>());
        _score.SetScorePhaseLimit([]);
        _score.AddInvulnerableScore(Vector3.Zero, EColor.Blue);
        _score.AddPlantingItemScore(Vector3.Zero, EColor.Blue);
        Assert.Equal(5500u, _score.ScoreValue);
    }

    /// <summary>
    /// With the base of 40, two or more items give 40 × (n(n+1)/2 − 1): 40 × 9 = 360 for four, 40 ×
    /// 27 = 1080 for seven. One item is the exception and gives the plain 40, where the formula
    /// would give zero.
    /// </summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 80)]
    [InlineData(3, 200)]
    [InlineData(4, 360)]
    [InlineData(5, 560)]
    [InlineData(7, 1080)]
    [InlineData(9, 1760)]
    public void A_collection_of_n_items_scores_the_triangular_formula(int count, int points)
    {
        _score.SetScorePhaseLimit([]);
        Add(count);
        Assert.Equal((uint)points, _score.ScoreValue);
        Assert.Equal(points, _score.GetScoreValue(count));
    }

    [Fact]
    public void A_count_of_zero_scores_nothing_and_sends_nothing()
    {
        _score.SetScorePhaseLimit([]);
        Add(0);
        Assert.Equal(0u, _score.ScoreValue);
        Assert.Empty(_ratios);
        Assert.Empty(_starEvents);
    }

    [Fact]
    public void The_configured_base_is_used()
    {
        // The fixture's manager was initialised without a configuration, so a new one is built
        // once the asset is registered. Three items at base 10 give 10 × 5 = 50.
        CServiceLocator.ResetForTests();
        var data = RecordSerializer.FromJson<ScoreConfigurationData>("{\"_defaultItemScore\":10,\"_invulnerableScore\":7,\"_plantingItemScore\":9}");
        CServiceLocator.Register<IConfigurationManager>(new FixedConfigurations().Add("ScoreConfiguration", data));
        var score = new ScoreManager();
        score.Initialization();
        score.SetScorePhaseLimit([]);
        score.AddScore(3, Vector3.Zero, EColor.Red);
        score.AddInvulnerableScore(Vector3.Zero, EColor.Red);
        score.AddPlantingItemScore(Vector3.Zero, EColor.Red);
        Assert.Equal(50u + 7u + 9u, score.ScoreValue);
    }

    [Fact]
    public void A_score_equal_to_a_limit_earns_no_star_and_one_point_more_does()
    {
        // Base 1 point per single item makes exact scores easy to reach.
        CServiceLocator.ResetForTests();
        var events = new EventManager();
        var stars = new List<int>();
        events.ListenToEvent<int>(ETypeEvent.OnStarScoreBlast, stars.Add);
        CServiceLocator.Register<IConfigurationManager>(new FixedConfigurations().Add("ScoreConfiguration",
            RecordSerializer.FromJson<ScoreConfigurationData>("{\"_defaultItemScore\":1}")));
        var score = new ScoreManager();
        score.Initialization();
        score.SetScorePhaseLimit([3, 6, 9]);

        // Three single items make exactly 3, the first limit, and a limit has to be exceeded; the
        // fourth item makes 4.
        for (int i = 0; i < 3; i++) score.AddScore(1, Vector3.Zero, EColor.Red);
        Assert.Equal(0, score.StarCount);
        Assert.Empty(stars);
        score.AddScore(1, Vector3.Zero, EColor.Red);
        Assert.Equal(1, score.StarCount);
        Assert.Equal([0], stars);
    }

    [Fact]
    public void One_report_over_two_limits_lights_both_stars_in_order_and_the_next_report_none_again()
    {
        // The running totals are 200, 240, 2000, 3760 and 5520. The first passes 100 and 150 at
        // once and the fourth passes 3000. The last is 1.84 times the final limit, so the closing
        // assert also shows that the ratio is capped at 1.
        _score.SetScorePhaseLimit([100, 150, 3000]);
        Add(3);
        Assert.Equal([0, 1], _starEvents);
        Assert.Equal(2, _score.StarCount);
        Add(1);
        Assert.Equal([0, 1], _starEvents);
        Add(9);
        Assert.Equal([0, 1], _starEvents);
        Add(9);
        Assert.Equal([0, 1, 2], _starEvents);
        Add(9);
        Assert.Equal(3, _starEvents.Count);
        Assert.Equal(3, _score.StarCount);
        Assert.Equal(1f, _ratios[^1]);
    }

    /// <summary>
    /// Each marker is its limit divided by the last limit in the array, so 1000 of 5000 gives 0.2
    /// and a fourth limit only sets the scale. A marker without a limit of its own goes to 1. An
    /// empty array falls back to default limits, whose proportions the first row pins.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0.1f, 0.625f, 1f)]
    [InlineData(new[] { 1000, 2000, 3000, 5000 }, 0.2f, 0.4f, 0.6f)]
    [InlineData(new[] { 1000, 4000 }, 0.25f, 1f, 1f)]
    [InlineData(new[] { 500 }, 1f, 1f, 1f)]
    public void Markers_sit_at_each_limit_over_the_last_and_a_missing_limit_at_the_end(int[] limits, float a, float b, float c)
    {
        _score.SetScorePhaseLimit(limits);
        var (x, y, z) = Assert.Single(_markers);
        Assert.Equal(a, x, 4);
        Assert.Equal(b, y, 4);
        Assert.Equal(c, z, 4);
    }

    [Fact]
    public void A_four_limit_level_fills_the_bar_at_its_fourth_limit_and_gives_three_stars_above_the_third()
    {
        // The empty array puts the default limits in place, so the second call has to replace
        // them. Nine threes make 1800, and 1800 / 5000 = 0.36; seven more make 3200, above the
        // third limit but short of the fourth.
        _score.SetScorePhaseLimit([]);
        _score.SetScorePhaseLimit([1000, 2000, 3000, 5000]);
        for (int i = 0; i < 9; i++) Add(3);
        Assert.Equal(1800u, _score.ScoreValue);
        Assert.Equal(0.36f, _ratios[^1], 4);
        for (int i = 0; i < 7; i++) Add(3);
        Assert.Equal(3200u, _score.ScoreValue);
        Assert.Equal(3, _score.StarCount);
    }

    [Fact]
    public void A_short_level_after_a_full_one_cannot_reach_the_earlier_levels_limits()
    {
        _score.SetScorePhaseLimit([100, 200, 300, 400]);
        _score.SetScorePhaseLimit([100]);
        // Ten threes make 2000, beyond all four limits of the earlier level, so any limit left
        // over would show up as an extra star.
        for (int i = 0; i < 10; i++) Add(3);
        Assert.Equal(1, _score.StarCount);
        Assert.Equal([0], _starEvents);
        Assert.Equal(1f, _ratios[^1]);
    }

    [Fact]
    public void A_last_limit_of_zero_gives_a_full_bar_for_any_positive_score_and_never_a_NaN()
    {
        // A plain division by the last limit would be 0 / 0 here, hence the NaN check. The 40
        // points added next fill the bar and exceed the limit of zero.
        _score.SetScorePhaseLimit([0]);
        var (x, y, z) = Assert.Single(_markers);
        Assert.False(float.IsNaN(x) || float.IsNaN(y) || float.IsNaN(z));
        Add(1);
        Assert.Equal(1f, Assert.Single(_ratios));
        Assert.Equal([0], _starEvents);
        Assert.Equal(1, _score.StarCount);
    }

    [Fact]
    public void A_progress_refresh_clears_score_and_phase()
    {
        _score.SetScorePhaseLimit([10, 20, 30]);
        Add(3);
        _events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal(0u, _score.ScoreValue);
        Assert.Equal(0, _score.Phase);
    }

    [Fact]
    public void The_shipped_score_configuration_reads_as_its_type()
    {
        string? root = null;
        // Climbs from the test output folder to the folder holding Game.slnx; if none is found,
        // root stays null and Path.Combine throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && root == null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) root = dir.FullName;
        var json = File.ReadAllText(Path.Combine(root!, "content", "bundles", "tavrinconfigurationdata", "ScoreConfiguration.json"));
        var data = RecordSerializer.FromJson<ScoreConfigurationData>(json);
        Assert.Equal(40, data.DefaultItemScore);
        Assert.Equal(2500u, data.InvulnerableScore);
        Assert.Equal(3000u, data.PlantingItemScore);
    }
}
