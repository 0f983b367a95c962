using System.Numerics;
using System.Text;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using LevelBot;

namespace Game.Testing.Campaign;

/// <summary>How the campaign player plays.</summary>
public sealed record CampaignOptions
{
    /// <summary>Presses again within a few frames of every board tap, on the same booster or the bot's next choice.</summary>
    public bool Hasty { get; init; }

    /// <summary>Tries before a level counts as not won and its win is granted.</summary>
    public int MaxTries { get; init; } = 20;

    /// <summary>Game time in which something pressable must change the game.</summary>
    public float SoftLockSeconds { get; init; } = 60f;

    /// <summary>Game time one level may take, all its tries together, before it counts as stuck.</summary>
    public float MaxLevelSeconds { get; init; } = 3600f;

    /// <summary>Frames between a tap and the hasty second tap.</summary>
    public int HastyFrames { get; init; } = 2;

    public PlayStyle Style { get; init; } = PlayStyle.Casual;

    /// <summary>Seeds the bot's noise; a level's tries each get their own seed from it.</summary>
    public int Seed { get; init; } = 1;
}

/// <summary>One level of the campaign as it was played.</summary>
public sealed record LevelReport(int Level, string Outcome, int Tries, int Moves, long Frames, IReadOnlyList<string> Screens, string Note = "")
{
    public bool Won => Outcome == LevelOutcome.Won;

    public const string Header = "level | outcome | tries | moves | frames | screens met";

    public override string ToString() =>
        $"{Level} | {Outcome} | {Tries} | {Moves} | {Frames} | {string.Join(" ", Screens)}" + (Note.Length > 0 ? " | " + Note : "");
}

public static class LevelOutcome
{
    public const string Won = "won";
    public const string NotWon = "not won";
    public const string SoftLock = "soft-lock";
    public const string Error = "error";
}

/// <summary>The game stopped answering: nothing pressed changed it for the soft-lock span.</summary>
public sealed class SoftLockException(string message) : Exception(message);

/// <summary>
/// Plays the campaign the way a person does: it looks at what is on screen through the <see cref="PointerDriver"/>
/// and only presses at screen positions and the back key. On the board it taps the cell the level bot chooses; a
/// running tutorial gets a press on what it highlights; every other screen is answered by its buttons (continue,
/// retry, claim, close, ...). Out of lives, it moves the clock on until the hearts are back. A level lost
/// <see cref="CampaignOptions.MaxTries"/> times is granted as a win would have saved it, and the run goes on.
/// </summary>
public sealed class CampaignPlayer : IDisposable
{
    // Buttons a player presses to get on, in the order a player would look for them.
    private static readonly string[] Onwards =
        ["ContinueButton", "ClaimButton", "OpenButton", "CollectButton", "GetButton", "OkButton", "OKButton", "YesButton",
         "SkipButton", "NextButton", "DoneButton", "PlayButton", "TryAgainButton", "CloseButton", "BackButton", "ExitButton", "LaterButton", "NoButton"];

    private readonly CampaignOptions _options;
    private readonly string _streamingAssets;
    private readonly string _dataFolder;
    private readonly string? _settingsFile;
    private readonly bool _ownsData;
    private readonly SortedSet<string> _screensMet = new(StringComparer.Ordinal);
    private readonly List<string> _presses = new();
    private GameSession _session;
    private MoveChooser? _chooser;
    private Random _random = new(1);
    private int _loads, _wins, _unansweredPresses;

    // The soft-lock watch: the game's state as a player sees it, and the frame it last changed.
    private string _lastState = "";
    private long _lastChange;

    public CampaignPlayer(CampaignOptions? options = null, string? streamingAssets = null, string? dataFolder = null, string? settingsFile = null)
    {
        _options = options ?? new CampaignOptions();
        _streamingAssets = streamingAssets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        _ownsData = dataFolder == null;
        _dataFolder = dataFolder ?? Directory.CreateTempSubdirectory("campaign-").FullName;
        _settingsFile = settingsFile;
        _session = Boot();
    }

    public GameSession Session => _session;

    public PointerDriver Pointer => _session.Pointer;

    /// <summary>Errors the game logged, with the level they came in.</summary>
    public List<string> LoggedErrors { get; } = new();

    private static T? Service<T>() where T : class => CServiceLocator.Resolve<T>();

    private IPlayerProfile Profile => Service<IPlayerProfile>() ?? throw new InvalidOperationException("no profile");

    public int CurrentLevel => Profile.GetCurrentLevel();

    private GameSession Boot()
    {
        var session = new GameSession(_streamingAssets, _dataFolder, _settingsFile);
        session.Host.ThrowOnError = false;
        if (!session.Start(out var trace))
        {
            session.Dispose();
            throw new InvalidOperationException("the game did not start: " + trace);
        }
        _lastChange = session.Pointer.Frames;
        // Only counted: every level start passes through the loading, first tries and retries alike.
        CServiceLocator.Resolve<IEventManager>()?.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, () => _loads++);
        CServiceLocator.Resolve<IEventManager>()?.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, (_, _) => _wins++);
        return session;
    }

    /// <summary>The player closes the game and starts it again on the same data folder.</summary>
    public void Restart()
    {
        _session.Dispose();
        _session = Boot();
        _chooser = null;
    }

    /// <summary>
    /// Records the wins of every level before <paramref name="level"/> the way a won level records itself (the
    /// profile's level, its stars, the star chest, unlocked power-ups), then restarts the game on that progress:
    /// a run that starts mid-campaign.
    /// </summary>
    public void SkipTo(int level)
    {
        bool any = false;
        while (CurrentLevel < level)
        {
            GrantWin();
            any = true;
        }
        if (any) Restart();
    }

    private void GrantWin()
    {
        var profile = Profile;
        int level = profile.GetCurrentLevel();
        if (level >= 2) Service<IChestManager>()?.AddLevelStar(1);
        Service<IPowerUpManager>()?.CheckForUnlockPowerUp(level + 1);
        var record = new LevelMetaData(level, 0, Clock.UtcNow);
        record.SetEndLevelData(Clock.UtcNow, 0, 1);
        profile.AddLevelIndex(record);
        profile.SaveGameData();
        SavedSettings.Save();
    }

    /// <summary>
    /// Plays the profile's current level from wherever the game stands until its win is recorded and its end screen
    /// is answered, retrying lost tries; after <see cref="CampaignOptions.MaxTries"/> losses the win is granted.
    /// Throws <see cref="SoftLockException"/> when the game stops answering.
    /// </summary>
    public LevelReport PlayLevel()
    {
        int level = CurrentLevel;
        var levelManager0 = _session.Game.LevelManager!;
        bool league = level > levelManager0.MaxGameLevel;
        int leagueBefore = Profile.PlayerLeagueLevel;
        // A league level counts as won when its win is recorded and sent; the league number is the server's to move on.
        int winsBefore = _wins;
        bool Recorded() => league ? _wins > winsBefore : CurrentLevel > level;
        _screensMet.Clear();
        _presses.Clear();
        long startFrames = Pointer.Frames, playedFrames = -1;
        int loadsBefore = _loads, tries = 0, moves = 0, lastMoves = -1;
        bool inLevel = false, granted = false;
        var levelManager = _session.Game.LevelManager!;
        string note = "";
        using var cap = Log.Capture();
        _lastChange = Pointer.Frames;

        while (true)
        {
            var state = _session.Game.GameState;
            bool playing = state == EGameState.GamePlay && (league || levelManager.LevelId == level);
            if (_loads - loadsBefore != tries)
            {
                _random = new Random(_options.Seed * 1_000_003 + level * 101 + _loads - loadsBefore);
                // A new try: its moves count from here.
                tries = _loads - loadsBefore;
                moves = 0;
                lastMoves = -1;
            }
            if (playing)
            {
                int remain = levelManager.RemainMove;
                if (lastMoves >= 0 && remain < lastMoves) moves += lastMoves - remain;
                lastMoves = remain;
            }
            inLevel = playing;

            bool recorded = Recorded();
            var view = LookCheaply();
            if (recorded && !inLevel && !view.Screens.Contains(LevelManager.LEVEL_COMPLETED_SCREEN_NAME)) break;

            if (!recorded && !inLevel && tries >= _options.MaxTries && AtHome(view))
            {
                if (league)
                {
                    note = $"not won in {tries} tries";
                    granted = true;
                    break;
                }
                GrantWin();
                granted = true;
                note = $"not won in {tries} tries: its win was granted";
                playedFrames = Pointer.Frames - startFrames;
                Restart();
                levelManager = _session.Game.LevelManager!;
                break;
            }

            Act(view, level, tries >= _options.MaxTries && !recorded);
            WatchForSoftLock(level);
            if ((Pointer.Frames - startFrames) * Pointer.Host.FrameDelta > _options.MaxLevelSeconds)
                throw new SoftLockException(DescribeLock(level, $"the level found no end in {_options.MaxLevelSeconds} s of game time"));
        }
        foreach (var line in cap.Lines)
            if (line.Level == LogLevel.Error) LoggedErrors.Add($"level {level}: {line.Text}");
        string outcome = granted ? LevelOutcome.NotWon : LevelOutcome.Won;
        if (league)
        {
            int after = Profile.PlayerLeagueLevel;
            note = $"league level {leagueBefore}" + (after == leagueBefore ? ", the league number stayed" : $", the league number is now {after}")
                + (note.Length > 0 ? "; " + note : "");
        }
        if (playedFrames < 0) playedFrames = Pointer.Frames - startFrames;
        return new LevelReport(league ? levelManager0.MaxGameLevel + leagueBefore : level, outcome, tries, moves, playedFrames, _screensMet.ToList(), note);
    }

    private bool AtHome(ScreenView view) =>
        _session.Game.GameState == EGameState.Home && view.Screens.Count == 1 && view.Screens[0] == "MainMenu";

    // Cheap while the board plays on: the full look only when the player is about to choose.
    private ScreenView LookCheaply()
    {
        var screens = Pointer.Screens();
        foreach (var s in screens) _screensMet.Add(s);
        if (OnBoardAndBusy(screens)) return new ScreenView(screens, []);
        return Pointer.Look();
    }

    private bool OnBoardAndBusy(IReadOnlyList<string> screens)
    {
        if (_session.Game.GameState != EGameState.GamePlay) return false;
        if (screens.Count == 0 || screens[^1] != "HUD") return false;
        return !Settled();
    }

    /// <summary>Steps until the game has signed in with the game server; false when it did not within the span.</summary>
    public bool WaitForSignIn(float seconds = 30f) =>
        Pointer.WaitFor(() => Service<Game.Online.IOnlineService>()?.IsPlayerAuthenticted() == true, seconds);

    private bool Settled()
    {
        var level = _session.Game.LevelManager!;
        if (level.IsGameplayEnd) return false;
        var orders = Service<IExecutionOrderManager>();
        var hud = Service<IGameHUD>();
        var grid = level.Grid;
        return orders is { MoverOrder: <= 0, RemainBoostForBlast: <= 0 } && hud is { IsInputLock: false } && grid is { RefreshFlag: false }
            && BallCannon.BallsInFlight <= 0 && RabbitGenerator.EggsInFlight <= 0 && FoodThrower.DollsInFlight <= 0;
    }

    private void Act(ScreenView view, int level, bool giveUp)
    {
        var screens = view.Screens;
        string top = screens.Count > 0 ? screens[^1] : "";

        // What a tutorial lifts onto its own screen (a chest, a power-up) is highlighted even where nothing dims.
        if (top != TutorialUI.NAME_SCREEN && view.Elements.Any(e => e.Screen == TutorialUI.NAME_SCREEN || e.Kind == "CellMask"))
        {
            if (ActOnTutorial(view)) return;
        }
        if (top == TutorialUI.NAME_SCREEN)
        {
            if (ActOnTutorial(view)) return;
            // A stage that waits for the game itself (a move on the board, a screen of its own): on as usual.
            screens = screens.Take(screens.Count - 1).ToList();
            top = screens.Count > 0 ? screens[^1] : "";
        }
        if (top == "HUD")
        {
            // A power-up that asks for a colour waits for one.
            if (view.Elements.FirstOrDefault(e => e.Screen == "HUD" && e.Name.StartsWith("Color", StringComparison.Ordinal)) is { } colour) Press(colour);
            else if (_session.Game.GameState == EGameState.GamePlay && Settled()) TapBoard(view);
            else Pointer.Step();
            return;
        }
        if (top == "MainMenu")
        {
            if (_session.Game.GameState != EGameState.Home)
            {
                Pointer.Step();
                return;
            }
            // What a player opens on the way: a chest that shows it is ready, the daily bonus; once a visit each.
            var extra = view.Elements.FirstOrDefault(e => e.Screen == "MainMenu" && !_pressedAtHome.Contains(e.Name)
                && (IsShownReady(e) || e.Name.Contains("Daily", StringComparison.OrdinalIgnoreCase)));
            if (extra != null)
            {
                _pressedAtHome.Add(extra.Name);
                Press(extra);
                return;
            }
            var play = view.Elements.FirstOrDefault(e => e.Screen == "MainMenu" && e.Name == "PlayButton");
            if (play != null) Press(play);
            else Pointer.Step();
            return;
        }
        if (_session.Game.GameState != EGameState.Home) _pressedAtHome.Clear();
        _pressedOnScreen.RemoveWhere(k => !screens.Contains(k));
        foreach (var gone in _shownSince.Keys.Where(k => !screens.Contains(k)).ToList()) _shownSince.Remove(gone);
        _shownSince.TryAdd(top, Pointer.Frames);
        var mine = view.Elements.Where(e => e.Screen == top).ToList();
        switch (top)
        {
            case "OutOfLivesMainMenuScreen":
            case "OutOfLivesGamePlayScreen":
                WaitForHearts();
                if (Named(mine, "BackButton", "CloseButton") is { } back) Press(back);
                else Pointer.Back();
                return;
            case LevelManager.OUT_OF_MOVE_SCREEN_NAME:
                if (Named(mine, "EndGameButton") is { } end) Press(end);
                else Pointer.Step();
                return;
            case LevelManager.TRY_AGAIN_SCREEN_NAME:
                if (Named(mine, giveUp ? "BackButton" : "TryAgainButton") is { } again) Press(again);
                else Pointer.Step();
                return;
            case "PlayScreen":
            case "LeagueScreen":
                if (!_pressedOnScreen.Add(top)) Pointer.Step();
                else if (Named(mine, giveUp ? "CloseButton" : "PlayButton") is { } go) Press(go);
                else _pressedOnScreen.Remove(top);
                return;
            case "DailyBonusScreen":
                // A card once the cards have spread, then on.
                if (!_pressedOnScreen.Contains(top))
                {
                    if (mine.FirstOrDefault(e => e.Name != "ClaimButton" && e.Name != "CloseButton") is { } card && ShownFor(top) > 90)
                    {
                        _pressedOnScreen.Add(top);
                        Press(card);
                        // The card turns and shows its reward before the player goes on.
                        Pointer.RunFor(1.5f);
                    }
                    else if (ShownFor(top) > 600) _pressedOnScreen.Add(top);
                    else Pointer.Step();
                }
                else if (Named(mine, "ClaimButton", "CloseButton") is { } claim) Press(claim);
                else Pointer.Step();
                return;
            case LevelManager.LEVEL_COMPLETED_SCREEN_NAME:
                if (Named(mine, "ContinueButton") is { } next) Press(next);
                else if (ShownFor(top) > 1200 && Named(mine, "CloseButton") is { } close) Press(close);
                else Pointer.Step();
                return;
            case "RateUsScreen":
                if (Named(mine, "LaterButton", "CloseButton", "BackButton") is { } later) Press(later);
                else Pointer.Step();
                return;
        }
        if (mine.Count == 0)
        {
            // A screen that shows nothing to press yet: it is opening, or waits for time; the back key after a while.
            Pointer.Step();
            long idle = Pointer.Frames - _lastChange, patience = (long)(Math.Min(10f, _options.SoftLockSeconds / 3) / Pointer.Host.FrameDelta);
            if (idle > patience && idle % (patience / 2 + 1) == 0) BackKey();
            return;
        }
        var pick = Named(mine, Onwards) ?? mine.FirstOrDefault(e => e.Kind == "Button");
        if (pick != null) Press(pick);
        else BackKey();
    }

    // True when the tutorial took the player's turn.
    private bool ActOnTutorial(ScreenView view)
    {
        // The stage's highlight is what a press reaches: a cell's mask, the message's continue, what an arrow or
        // the hand points at, or what shows above the dimming. When a press changes nothing the player tries the
        // next highlighted thing, as a person would.
        var reachable = view.Elements.Where(e => e.Kind != nameof(TapSink)).ToList();
        var choices = reachable.Where(e => e.Kind == "CellMask").ToList();
        if (choices.Count == 0) choices = reachable.Where(e => e.Screen == TutorialUI.NAME_SCREEN).ToList();
        if (choices.Count == 0 && PointerDriver.Pointed() is { } at
            && reachable.MinBy(e => Vector2.Distance(e.Position, at)) is { } near && Vector2.Distance(near.Position, at) < 300f)
            choices = [near];
        bool dimmed = (_session.Parts.Screens.Manager.TutorialScreen as TutorialUI)?.IsDimmed == true;
        if (choices.Count == 0 && dimmed) choices = reachable;
        if (choices.Count > 0)
        {
            Press(choices[_unansweredPresses % choices.Count]);
            _unansweredPresses++;
            return true;
        }
        if (!dimmed) return false;
        // Only the dimming: a stage that ends on its own, or on a tap anywhere.
        Pointer.Step();
        long idle = Pointer.Frames - _lastChange;
        if (idle > 120 && idle % 60 == 0 && view.Elements.FirstOrDefault(e => e.Kind == nameof(TapSink)) is { } sink) Press(sink);
        return true;
    }

    private void TapBoard(ScreenView view)
    {
        var level = _session.Game.LevelManager!;
        var grid = level.Grid;
        if (grid == null)
        {
            Pointer.Step();
            return;
        }
        _chooser ??= new MoveChooser(() => _session.Game.LevelManager!.Grid!, IsGoal);
        var cell = _chooser.Choose(_options.Style, _random);
        if (cell == null)
        {
            Pointer.Step();
            return;
        }
        bool booster = cell.HaveBoostInside;
        var at = Pointer.Host.WorldToScreen(cell.transform.Position);
        PressAt(at, $"cell ({cell.Index.x},{cell.Index.y})");
        if (!_options.Hasty) return;
        Pointer.Step(_options.HastyFrames);
        // A hasty player taps again while the board still moves: the same booster, or what looks good now.
        if (!booster && !level.IsGameplayEnd && _chooser.Choose(_options.Style, _random) is { } next)
            at = Pointer.Host.WorldToScreen(next.transform.Position);
        if (!level.IsGameplayEnd) PressAt(at, "hasty second tap");
    }

    private bool IsGoal(EItemType type, uint subType)
    {
        var level = _session.Game.LevelManager!;
        if (!level.IsObjectiveAchive(type, subType) && level.RemainObjectiveAchive(type, subType) > 0) return true;
        return subType != 0 && !level.IsObjectiveAchive(type, 0) && level.RemainObjectiveAchive(type, 0) > 0;
    }

    private void WaitForHearts()
    {
        // One heart comes back every half hour; a player comes back when they are full.
        var profile = Profile;
        int missing = Math.Max(1, 5 - (int)profile.HeartCount);
        for (int i = 0; i < missing && profile.HeartCount < 5; i++) Pointer.MoveClock(TimeSpan.FromSeconds(1801));
        Pointer.Step(2);
    }

    private readonly HashSet<string> _pressedAtHome = new();

    // What was pressed on a screen still open: a screen's play button is pressed once while it shows.
    private readonly HashSet<string> _pressedOnScreen = new();
    private readonly Dictionary<string, long> _shownSince = new();

    // Frames since the screen came up.
    private long ShownFor(string screen) => _shownSince.TryGetValue(screen, out var since) ? Pointer.Frames - since : 0;

    // A chest on the home tab shows its ready look (its "Ready" picture) when it can be opened.
    private static bool IsShownReady(ScreenElement e)
    {
        // The picture lies beside the button or under it.
        foreach (var t in new[] { e.Target.transform, e.Target.transform.Parent })
        {
            if (t == null) continue;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).gameObject is { Name: "Ready", ActiveInHierarchy: true }) return true;
        }
        return false;
    }

    private static ScreenElement? Named(List<ScreenElement> elements, params string[] names)
    {
        foreach (var name in names)
            foreach (var e in elements)
                if (e.Name == name) return e;
        return null;
    }

    private void Press(ScreenElement element)
    {
        Remember(element.ToString());
        Pointer.Press(element);
        Pointer.Step(3);
    }

    private void PressAt(Vector2 at, string what)
    {
        Remember(what);
        Pointer.PressAt(at);
    }

    private void BackKey()
    {
        Remember("the back key");
        Pointer.Back();
    }

    /// <summary>Where every press is written as it happens, with the frame and the screens; null writes nowhere.</summary>
    public TextWriter? Trace { get; set; }

    private void Remember(string what)
    {
        Trace?.WriteLine($"{Pointer.Frames} [{string.Join(",", Pointer.Screens())}] {what}");
        _presses.Add(what);
        if (_presses.Count > 12) _presses.RemoveAt(0);
    }

    // What a player would notice change: the screens, what can be pressed, the level's state.
    private string GameState()
    {
        var sb = new StringBuilder();
        sb.Append(string.Join(",", Pointer.Screens()));
        var level = _session.Game.LevelManager;
        sb.Append('|').Append(_session.Game.GameState).Append('|').Append(level?.LevelId).Append('|').Append(level?.RemainMove)
          .Append('|').Append(level?.IsGameplayEnd).Append('|').Append(CurrentLevel).Append('|').Append(Profile.HeartCount);
        var spot = (Service<ITutorialManager>() as TutorialManager)?.Spot;
        if (spot != null) sb.Append('|').Append(spot.Name).Append(spot.TutorialState).Append(spot.StageIndex);
        if (Service<IExecutionOrderManager>() is { } orders) sb.Append('|').Append(orders.MoverOrder).Append(orders.RemainBoostForBlast);
        return sb.ToString();
    }

    private void WatchForSoftLock(int level)
    {
        var state = GameState();
        if (state != _lastState)
        {
            _lastState = state;
            _unansweredPresses = 0;
            _lastChange = Pointer.Frames;
            return;
        }
        if ((Pointer.Frames - _lastChange) * Pointer.Host.FrameDelta < _options.SoftLockSeconds) return;
        throw new SoftLockException(DescribeLock(level, $"nothing pressed changed the game for {_options.SoftLockSeconds} s of game time"));
    }

    /// <summary>Where the game stands: the level, the screens, the tutorial stage, the last presses and what is on screen.</summary>
    public string DescribeLock(int level, string what)
    {
        var sb = new StringBuilder();
        var screens = Pointer.Screens();
        sb.Append($"soft-lock at level {level}: {what}");
        sb.Append($"; screen {(screens.Count > 0 ? screens[^1] : "none")}; game state {_session.Game.GameState}");
        var spot = (Service<ITutorialManager>() as TutorialManager)?.Spot;
        if (spot is { TutorialState: true }) sb.Append($"; tutorial \"{spot.Name}\" stage {spot.StageIndex} ({spot.CurrentStage.StageAction}, {spot.CurrentStage.IndicatorType})");
        sb.Append("; last presses: ").Append(string.Join(" ; ", _presses));
        sb.Append("\n").Append(Pointer.Look());
        return sb.ToString();
    }

    public void Dispose()
    {
        _session.Dispose();
        if (_ownsData)
            try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }
}
