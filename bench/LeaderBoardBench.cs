/*
 * Measures how long the leaderboard tab takes to swap between two prebuilt sets of rows, with and
 * without the frame that follows. Setup builds the tab on a headless host and makes all four
 * lists, so the benchmarks only hand stored lists to the tab. SwitchBoardsAndDraw is SwitchBoards
 * plus one host step, so the gap between the two figures is roughly the cost of that frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Framework;
using Game.Online;
using Game.Social;

namespace Bench;

/// <summary>
/// The leaderboard tab's world/local switch: the 100 players rows and the 100 teams rows refilled
/// from the stored lists, with Persian names and digits. The rows are made once at set-up.
/// </summary>
[MemoryDiagnoser]
public class LeaderBoardBench
{
    private HeadlessHost _host = null!;
    private LeaderBoardMainMenuScreen _tab = null!;
    private List<PlayerLeaderboard> _playersWorld = null!, _playersLocal = null!;
    private List<TeamLeaderboard> _teamsWorld = null!, _teamsLocal = null!;
    private bool _local;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        Log.Output = null;
        TextMeasure.Current = new GameFontMeasurer();
        _ = new LocalizeDetect();
        var canvas = UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920));
        _tab = LeaderBoardMainMenuScreen.Build(canvas.transform);
        _tab.Initialization();
        _playersWorld = Players(0);
        _playersLocal = Players(1);
        _teamsWorld = Teams(0);
        _teamsLocal = Teams(1);
        // the players board on display, as after a fetch
        _tab.PlayersScroll.SetActive(true);
        _host.Step(2);
    }

    /// <summary>
    /// The zone shifts only the ids, by 1000: zone 0 gives 1 to 100 and zone 1 gives 1001 to 1100,
    /// so the two lists share no id. The 900 - i value falls from 899 to 800, so the rows come out
    /// in descending order.
    /// </summary>
    private static List<PlayerLeaderboard> Players(int zone) => Enumerable.Range(1, 100)
        .Select(i => new PlayerLeaderboard(i + zone * 1000, "\u0628\u0627\u0632\u06CC\u06A9\u0646 " + i, i % 80, 900 - i, i % 7, "\u062A\u06CC\u0645 " + (i % 20)))
        .ToList();

    private static List<TeamLeaderboard> Teams(int zone) => Enumerable.Range(1, 100)
        .Select(i => new TeamLeaderboard(i + zone * 1000, "\u062A\u06CC\u0645 \u0634\u0645\u0627\u0631\u0647 " + i, 50000 - i * 13, i % 80))
        .ToList();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "World/local switch: 100 players rows and 100 teams rows refilled")]
    public void SwitchBoards()
    {
        // Flipped before use, so the first call assigns the local lists and each call assigns the
        // other pair than the call before it.
        _local = !_local;
        _tab.AssignPlayerBoardData(_local ? _playersLocal : _playersWorld);
        _tab.AssignTeamBoardData(_local ? _teamsLocal : _teamsWorld);
    }

    [Benchmark(Description = "The same switch and the frame that lays out and draws it")]
    public void SwitchBoardsAndDraw()
    {
        SwitchBoards();
        _host.Step();
    }
}
