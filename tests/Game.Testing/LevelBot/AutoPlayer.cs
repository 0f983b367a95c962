using Engine;
using Game.Testing;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace LevelBot;

/// <summary>How one auto-played level ended.</summary>
public sealed record AutoPlayResult(string Level, bool Won, bool LostByDeadLock, int MovesUsed, uint Score, int Stars, int Frames,
    bool FrameLimitReached, int MoversLeft, int BlastsLeft, int InvalidTaps, bool LostByTimedBead = false)
{
    /// <summary>Moves of the budget left at the win (before the bonus spends them).</summary>
    public int MovesLeft { get; init; }

    /// <summary>What the end-of-level bonus added to the score.</summary>
    public uint BonusScore { get; init; }
}

/// <summary>How the player picks its taps.</summary>
public enum PlayStyle
{
    /// <summary>The largest group, aiming at obstacles: the greedy player the first levels were tuned with.</summary>
    Largest,
    /// <summary>A seeded random group.</summary>
    RandomGroup,
    /// <summary>A casual player: groups and boosters scored by what they do for the goals, one of the best few picked with seeded noise.</summary>
    Casual,
}

/// <summary>
/// Plays a level headless on the real board, beads, rockets, score and objectives: it taps the largest
/// group, a seeded random one, or what a casual player would, each time the board has settled, until the
/// level ends; a win then plays the end-of-level bonus on the board.
/// </summary>
public sealed partial class AutoPlayer : IDisposable
{
    private readonly PieceFixture _f;
    private readonly ObjectiveManager _objectives;
    private readonly ScoreManager _score;
    private readonly Analyzer _analyzer;
    private readonly MoveChooser _chooser;
    private int _settles;
    private bool _lostByDeadLock;
    private bool _lostByTimedBead;
    private bool _objectivesMet;

    public AutoPlayer(float frameDelta = 1f / 60f)
    {
        _f = new PieceFixture(frameDelta);
        // Pop-ups and effects are only drawn, yet their tasks share the board's scheduler and can move a landing by
        // a frame. Their templates stay registered after any game that ran earlier in the process, so the player
        // leaves them out always, as a fresh process does, and a seed replays the same whatever ran before.
        foreach (var pool in EffectPools) _f.Pool.Cap(pool, 0);
        BoardEffects.Register(_f.Board.Tasks);
        // The board's stand-in score is registered already; it passes every report on.
        _score = new ScoreManager();
        _score.Initialization();
        _f.Board.Score.Forward = _score;
        _objectives = new ObjectiveManager();
        // Ice that spreads raises its goal, as the level controller passes it on to the objectives.
        _f.Board.Level.OnIncrease = (type, subType, count) => _objectives.AddObjectiveCount(type, subType, count);
        _chooser = new MoveChooser(() => _f.Board.Grid, (type, subType) => _objectives.FindObjective(type, subType) is { IsAchive: false, RemainCount: > 0 });
        _analyzer = new Analyzer(_f.Board.Grid);
        _f.Board.Grid.SetAnalyzerForTests(_analyzer);
        _f.Board.Events.ListenToEvent(ETypeEvent.OnFinishAllMoveItems, () => _settles++);
        _f.Board.Events.ListenToEvent<Item, System.Numerics.Vector2>(ETypeEvent.OnItemCollect, (_, _) =>
        {
            if (!_objectivesMet && _objectives.CheckForObjectiveAchivment())
            {
                _objectivesMet = true;
                _f.Board.Level.LevelEndAnswer = true;
            }
        });
        _f.Board.Inputs.ListenToInput(EInputEvent.RetireGamePlayClick, () =>
        {
            _lostByDeadLock = true;
            _f.Board.Level.IsGameplayEnd = true;
        });
    }

    /// <summary>The drawn-only pieces the player never builds.</summary>
    public static readonly string[] EffectPools =
        [ScoreBlast.NAME_TEMPLATE, .. Game.Gameplay.EffectTemplates.ParticleTemplates, .. Game.Gameplay.EffectTemplates.SpineTemplates];

    public PieceFixture Fixture => _f;

    public static LevelData LoadShipped(string file)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var path = Path.Combine(dir!.FullName, "content", "levels", file);
        return LevelTextCompiler.Compile(File.ReadAllText(path), file);
    }

    public static IEnumerable<string> ShippedLevels()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return Directory.GetFiles(Path.Combine(dir!.FullName, "content", "levels"), "*" + LevelTextCompiler.FileExtension)
            .Select(Path.GetFileName).Order()!;
    }

    // The generators' throws hold the player's input lock until they have landed, so a player waits for them too.
    private bool Quiet => _f.Orders.MoverOrder <= 0 && _f.Orders.RemainBoostForBlast <= 0 && !_f.Board.Grid.RefreshFlag
        && BallCannon.BallsInFlight <= 0 && RabbitGenerator.EggsInFlight <= 0 && FoodThrower.DollsInFlight <= 0 && _f.Visuals.PendingBubbleCopies == 0;

    /// <summary>The largest group (no seed) or seeded random groups; the bonus is not played.</summary>
    public AutoPlayResult Play(string name, LevelData level, int? randomSeed = null, int maxFrames = 20000) =>
        Play(name, level, randomSeed is null ? PlayStyle.Largest : PlayStyle.RandomGroup, randomSeed ?? 1, budget: null, bonus: false, maxFrames);

    /// <summary>
    /// One run: <paramref name="seed"/> seeds the board's refill and the player's noise; <paramref name="budget"/>
    /// replaces the level's moves (a league pass); <paramref name="bonus"/> plays the end-of-level bonus of a win.
    /// </summary>
    public AutoPlayResult Play(string name, LevelData level, PlayStyle style, int seed, int? budget = null, bool bonus = true, int maxFrames = 20000)
    {
        var board = _f.Board;
        var fake = board.Level;
        _style = style;
        var random = style == PlayStyle.Largest ? null : new Random(seed);
        GameRandom.InitState(seed);
        var goals = level.Objectives is { Length: > 0 } list ? list : [ObjectiveManager.DefaultObjective];
        fake.Objectives.Clear();
        foreach (var goal in goals) fake.Objectives.Add((goal.ItemType, goal.ItemSubType, (int)goal.ItemMetaData));
        fake.RemainMove = budget ?? (level.MoveCount == 0 ? 45 : level.MoveCount);
        fake.IsGameplayEnd = false;
        fake.LevelEndAnswer = false;
        _objectivesMet = false;
        _lostByDeadLock = false;
        _lostByTimedBead = false;
        // What the level controller resets when a level starts, and the group potions draw from.
        Ice.ResetIce();
        MovementBomb.ResetMovementBomb();
        ColorChangeableBead.ResetForLevel();
        GeneratorKinds.ResetForLevel();
        SwapperPig.RemoveEventListener();
        fake.HeadGroup = level.RandomGroups.Length > 0 ? level.RandomGroups[0] : new RandomGroupData();
        _objectives.SetObjectives(goals);
        _score.SetScorePhaseLimit(level.StartScoreLimit);
        board.Grid.SetEmptyAllCells();
        board.Grid.SetLevelGrid(level);
        board.Hud.ResetInputLock();

        int start = Time.FrameCount, moves = 0, invalid = 0;
        int Frames() => Time.FrameCount - start;
        // The laid-out board settles once its pieces have landed, or is ready at once.
        board.Host.StepUntil(() => Quiet, maxFrames);
        if (board.Grid.GetCell(5, 5) != null && _settles == 0 && _analyzer.IsDeadLock()) _analyzer.DoShuffle();

        while (!fake.IsGameplayEnd && Frames() < maxFrames)
        {
            var cell = Choose(random);
            if (cell == null)
            {
                // Nothing to tap: let the board run its dead-lock step.
                board.Grid.OnVisaulShiftDone();
                board.Host.Step(1);
                if (Choose(random) == null && !fake.IsGameplayEnd)
                {
                    board.Host.StepUntil(() => Quiet, maxFrames - Frames());
                    if (Choose(random) == null) break;
                }
                continue;
            }
            int settles = _settles;
            board.Hud.SetLockInput();
            Ice.ResetGeneration();
            if (cell.ExecuteByInteraction())
            {
                moves++;
                fake.RemainMove--;
                if (fake.RemainMove <= 0) fake.LevelEndAnswer = true;
                if (MovementBomb.UpdateBeadBombsTimer(-1))
                {
                    _lostByTimedBead = true;
                    fake.IsGameplayEnd = true;
                }
            }
            else
            {
                invalid++;
                board.Hud.SetUnlockInput();
                board.Host.Step(1);
                continue;
            }
            board.Host.StepUntil(() => (_settles > settles || fake.IsGameplayEnd) && Quiet, Math.Max(1, maxFrames - Frames()));
        }
        board.Host.StepUntil(() => Quiet, Math.Max(1, maxFrames - Frames()));
        bool won = _objectivesMet && !_lostByDeadLock && !_lostByTimedBead;
        int movesLeft = fake.RemainMove;
        uint beforeBonus = _score.ScoreValue;
        if (won && bonus) PlayBonus(movesLeft, maxFrames - Frames());

        return new AutoPlayResult(name, won, _lostByDeadLock, moves, _score.ScoreValue, _score.StarCount,
            Frames(), Frames() >= maxFrames, _f.Orders.MoverOrder, _f.Orders.RemainBoostForBlast, invalid, _lostByTimedBead)
        { MovesLeft = won ? movesLeft : 0, BonusScore = _score.ScoreValue - beforeBonus };
    }

    /// <summary>
    /// A timed bead's group when its counter runs low; a booster while pieces only a hit can take are left;
    /// else the start of the largest group, a random group's cell, or a booster when no group is left.
    /// </summary>
    private Cell? Choose(Random? random) => _chooser.Choose(_style, random);

    private PlayStyle _style;

    public void Dispose() => _f.Dispose();
}
