using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;
using Game.Items;

namespace Game.Tests.GameFlow;

/// <summary>
/// The real game's first level, tapped on the board: once a kind of move has been made a few times
/// (pools, texts and tweens made by their first use), making it again (the tap, falls, refills, goal
/// fliers and bounces, move and goal counters, score) allocates nothing.
/// </summary>
public sealed class SteadyPlayAllocationTests
{
    private static readonly (int X, int Y)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    // Time for a tap's pieces to fall, refill and fly to the goals, and for a blast to finish.
    private const int SettleFrames = 150;

    // Rounds that may still make what later ones reuse.
    private const int Warm = 3;

    public static TheoryData<string> Moves => new() { "group", "lone bead", "nothing" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_made_again_allocates_nothing(string move)
    {
        using var fx = new GameFixture();
        var hud = fx.Parts.Screens.HUD;
        fx.Game.StartLoadingLevel(1);
        Assert.True(fx.WaitFor(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf));
        var level = fx.Level;
        // Counters stay among the texts made up front, and the level never ends.
        level.SpendMovesForTests(level.RemainMove - 90);
        var goals = new List<IObjective>();
        var objectives = level.GetObjectives();
        while (objectives.MoveNext()) goals.Add(objectives.Current);
        foreach (var goal in goals) level.IncreaseObjectiveCount(goal.Item.ItemType, goal.Item.ItemSubType, 60);
        var grid = level.Grid!;
        // All three stars lit now: a star's first light is once a level, not a steady frame.
        var score = CServiceLocator.Resolve<IScoreManager>()!;
        while (score.StarCount < 3) score.AddScore(81, Vector3.Zero, EColor.Blue);
        // The recording back end keeps a log of every sound; a player's plays them and forgets them.
        AudioSystem.Backend = new Silence();
        // The board's own tap entry, as the gameplay benchmarks tap, at the start of a frame as input
        // comes: the engine's pointer path is the window's and is measured there.
        Cell? pending = null;
        Action tap = () =>
        {
            if (pending == null) return;
            fx.Inputs.BroadcastInput(EInputEvent.ItemClick, pending);
            pending = null;
        };
        fx.Host.Scene.AddFrameHook(FramePhase.FrameStart, tap);
        for (int round = 0; round < Warm + 2; round++)
        {
            Assert.True(fx.WaitFor(() => !hud.IsInputLock), "the board did not settle");
            var cell = Prepare(grid, move);
            Assert.True(cell != null || move == "nothing", $"no cell for a {move} on the board");
            // Offline, the sign-in is retried at growing intervals: one now keeps it out of the frames measured.
            fx.Game.RefreshProgress?.ForceRefreshProgress();
            fx.Host.Step(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            pending = cell;
            fx.Host.Step(SettleFrames);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round >= Warm) Assert.True(allocated == 0, $"a {move} and the {SettleFrames} frames after it allocated {allocated} bytes");
        }
        Assert.False(level.IsGameplayEnd);
    }

    private sealed class Silence : IAudioBackend
    {
        private int _next;
        public int Start(AudioClip clip, float gain, bool loop) => ++_next;
        public void SetGain(int voice, float gain) { }
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => false;
        public void Update() { }
    }

    private static Cell? Prepare(IGridManager grid, string move)
    {
        switch (move)
        {
            case "group":
                return FindBead(grid, 2, 4) ?? FindBead(grid, 2, 81);
            case "lone bead":
                return FindBead(grid, 1, 1);
            default:
                return null;
        }
    }

    // A bead whose same-coloured group has between min and max beads.
    private static Cell? FindBead(IGridManager grid, int min, int max)
    {
        for (int x = 1; x <= 9; x++)
        for (int y = 1; y <= 9; y++)
        {
            if (grid.GetCell(x, y)?.BeadInside is not { } bead) continue;
            int size = GroupSize(grid, x, y, bead.ItemColor);
            if (size >= min && size <= max) return grid.GetCell(x, y);
        }
        return null;
    }

    private static int GroupSize(IGridManager grid, int x0, int y0, EColor color)
    {
        var seen = new HashSet<(int, int)> { (x0, y0) };
        var open = new Stack<(int X, int Y)>();
        open.Push((x0, y0));
        while (open.Count > 0)
        {
            var (x, y) = open.Pop();
            foreach (var (dx, dy) in Sides)
                if (grid.GetCell(x + dx, y + dy)?.BeadInside is { } n && n.ItemColor == color && seen.Add((x + dx, y + dy)))
                    open.Push((x + dx, y + dy));
        }
        return seen.Count;
    }
}
