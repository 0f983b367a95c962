/*
 * Carries a pre-level screen from building to leaving. BuildShell creates the parts,
 * Initialization looks up services and connects the buttons and boosters, OnEnter refreshes what
 * is shown, and OnExit plays the closing clip. Derived screens supply ScreenName and LevelLine and
 * may override the hooks. Both click handlers switch off the buttons and hold the boosters before
 * they close the screen by name, and OnEnter undoes this.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>
/// What the normal and the league pre-level screens share: the ribbon with the level, the crown-rush
/// marks, the boost row, play, close and the leaving of the screen.
/// </summary>
public abstract class PlayScreenBase : FUIElement
{
    public const string LOADING_SCREEN = "LoadingScreen";
    public const string OPEN_ANIMATION_NAME = "ComePlayScreen";
    public const string CLOSE_ANIMAITON_NAME = "GoPlayScreen";
    public const string CONTINUE_BOOST = "TakeItFromYou";
    public const float LOADING_DELAY = 0.1f;
    public const float START_DELAY = 1f;
    public const float EXIT_WAIT = 0.5f;

    private IPlayerProfile? _playerProfile;
    private ITavrinGameManager? _gameManager;
    private ITaskManager? _taskManager;
    private IInputManager? _inputManager;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;
    private Label? _textSelectBoosters;
    private Label? _levelText;
    private Button? _playButton;
    private Button? _closeButton;
    private List<PlayScreenBoostSelection>? _boosts;
    private readonly List<GameObject> _crownRush = new();
    private Engine.ClipPlayer? _animationScreen;
    /// <summary>
    /// Decides whether an entry clears the booster choices. A purchase detour sets it to false, and
    /// it stays so until play or close is pressed.
    /// </summary>
    private bool _isRefreshBoostSelection = true;

    public Button? PlayButton => _playButton;
    public Button? CloseButton => _closeButton;
    public IReadOnlyList<PlayScreenBoostSelection> Boosts => (IReadOnlyList<PlayScreenBoostSelection>?)_boosts ?? [];
    public IReadOnlyList<GameObject> CrownRush => _crownRush;
    public string Prompt => _textSelectBoosters?.Text ?? "";
    public string LevelText => _levelText?.Text ?? "";

    protected IPlayerProfile? PlayerProfile => _playerProfile;
    protected ILocalizeDetect? LocalizeDetect => _localizeDetect;
    /// <summary>
    /// Without a game manager the screen acts as if at home, so play goes by way of the loading
    /// screen.
    /// </summary>
    protected EGameState State => _gameManager?.GameState ?? EGameState.Home;

    /// <summary>The name the screen manager opens and closes the screen by.</summary>
    protected abstract string ScreenName { get; }

    /// <summary>The ribbon's line: the level about to be played.</summary>
    protected abstract string LevelLine();

    protected virtual string PromptKey => CONTINUE_BOOST;

    protected virtual bool IgnoreClick => false;

    public override void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _playButton?.OnClick.AddListener(() => _ = OnPlayButtonClick());
        _closeButton?.OnClick.AddListener(() => _ = OnCloseButtonClick());
        InitializeExtras();
        // Play, close and the extras are connected before this check, so a screen built with
        // withBoosts false has them too.
        if (_boosts == null)
        {
            Log.Error("Boosts has not been set.");
            return;
        }
        // a purchase detour keeps the choices made so far
        foreach (var boost in _boosts)
            boost.Initialization(() => _isRefreshBoostSelection = false, _playerProfile, _audioManager);
        OnLocalize();
        // OnDestroy removes this again; otherwise the service would keep calling a destroyed
        // screen.
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
    }

    protected virtual void InitializeExtras() { }

    public virtual void OnLocalize()
    {
        if (_textSelectBoosters != null) _textSelectBoosters.Text = LevelScreenKit.Term(_localizeDetect, PromptKey);
        ShowLevel();
    }

    protected void ShowLevel()
    {
        if (_levelText != null) _levelText.Text = LevelLine();
    }

    /// <summary>
    /// The enum value serves as index, which holds because BuildShell adds the boosters in the
    /// order 0, 1, 2. Values outside the row are ignored.
    /// </summary>
    public void SelectBoost(EBoostType boostType)
    {
        if (_boosts != null && boostType >= 0 && (int)boostType < _boosts.Count) _ = _boosts[(int)boostType].OnSelect();
    }

    public override Task OnEnter()
    {
        if (State == EGameState.Home)
        {
            foreach (var mark in _crownRush) mark.SetActive(true);
            // The mark after the reached level is hidden: -1, also used without a profile, hides
            // mark 0, 0 hides mark 1, 1 hides mark 2, and from 2 on all three stay visible.
            int level = _playerProfile?.CrownRushLevel ?? -1;
            if (level < 2 && level + 1 >= 0 && level + 1 < _crownRush.Count) _crownRush[level + 1].SetActive(false);
        }
        else if (State == EGameState.GamePlay && _crownRush.Count > 0) _crownRush[0].SetActive(false);
        // SetData deselects each unlocked booster and tells the level manager so, which would undo
        // the choices after a purchase detour.
        if (_isRefreshBoostSelection && _boosts != null)
            foreach (var boost in _boosts) boost.SetData();
        LevelScreenKit.SetInteractable(true, _playButton, _closeButton);
        HoldBoosts(false);
        OnShow();
        _animationScreen?.Play(OPEN_ANIMATION_NAME);
        return Task.CompletedTask;
    }

    /// <summary>What entering refreshes besides the boost row.</summary>
    protected virtual void OnShow() => ShowLevel();

    private void HoldBoosts(bool held)
    {
        if (_boosts == null) return;
        foreach (var boost in _boosts) boost.Hold(held);
    }

    /// <summary>
    /// In any state but Home the start is sent first and the screen closes after it. At home the
    /// loading screen opens before this one closes, and the task manager sends the start after
    /// START_DELAY, or it goes out at once without a task manager.
    /// </summary>
    public async Task OnPlayButtonClick()
    {
        if (IgnoreClick) return;
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        _isRefreshBoostSelection = true;
        // Done before the first await, so a second tap during the waits cannot start the level
        // twice.
        LevelScreenKit.SetInteractable(false, _playButton, _closeButton);
        HoldBoosts(true);
        if (State != EGameState.Home)
        {
            StartStep();
            await LevelScreenKit.Close(ScreenName);
            return;
        }
        _playerProfile?.SetCrownRushResetFlag();
        await LevelScreenKit.Wait(LOADING_DELAY);
        var loading = await LevelScreenKit.Open(LOADING_SCREEN);
        if (loading is LoadingScreen screen) screen.Init(true);
        if (_taskManager != null) _taskManager.StartDelayTask(StartStep, START_DELAY);
        else StartStep();
        await LevelScreenKit.Close(ScreenName);
    }

    /// <summary>
    /// Reads State when it runs, so a delayed start uses the state of that moment and not that of
    /// the click.
    /// </summary>
    private void StartStep() => LevelScreenKit.StartOrRestart(State, _inputManager);

    public async Task OnCloseButtonClick()
    {
        if (IgnoreClick) return;
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _playButton, _closeButton);
        HoldBoosts(true);
        _isRefreshBoostSelection = true;
        await LevelScreenKit.Close(ScreenName);
        // Sent only after the close has been awaited; in other states closing sends no input.
        if (State == EGameState.GamePlay) _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick);
    }

    /// <summary>
    /// The returned wait gives the closing clip its time, while OnLeave runs at once.
    /// </summary>
    public override Task OnExit()
    {
        _animationScreen?.Play(CLOSE_ANIMAITON_NAME);
        OnLeave();
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    protected virtual void OnLeave() { }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    /// <summary>
    /// Read by booster index 0 to 2 in BuildShell, so a fourth booster needs a fourth colour.
    /// </summary>
    private static readonly Color[] BoostColors = [new(0.9f, 0.35f, 0.3f), new(0.25f, 0.25f, 0.3f), new(0.6f, 0.35f, 0.85f)];

    /// <summary>The box every pre-level screen shows; the normal screen wears the plain frames, the league its own.</summary>
    protected static T BuildShell<T>(Transform? parent, string name, Color ribbon, bool league, bool withBoosts = true)
        where T : PlayScreenBase, new()
    {
        var screen = LevelScreenKit.Screen<T>(name, parent);
        // The fields are private to this class, so they are filled through a reference of this
        // type.
        PlayScreenBase shell = screen;
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(940, 1100), withLeagueLook: league);
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 540), ribbon, out shell._levelText, withLeagueLook: league);
        // The marks sit at x -130, 0 and 130, which leaves 20 between widths of 110. OnEnter hides
        // them by list index, so the order matters.
        for (int i = 0; i < 3; i++)
            shell._crownRush.Add(LevelScreenKit.Picture(box.transform, "Crown" + i, new Vector2(-130 + 130 * i, 330), new Vector2(110, 110), ScreenArt.Crown, LevelScreenKit.Gold).gameObject);
        shell._textSelectBoosters = LevelScreenKit.Text(box.transform, "Prompt", new Vector2(0, 180), new Vector2(860, 100), 54f, LevelScreenKit.Ink);
        if (withBoosts)
        {
            shell._boosts = new List<PlayScreenBoostSelection>();
            // The slots sit at x -280, 0 and 280, which leaves 60 between widths of 220.
            for (int i = 0; i < 3; i++)
                shell._boosts.Add(PlayScreenBoostSelection.Build(box.transform, (EBoostType)i, new Vector2(-280 + 280 * i, -40), BoostColors[i]));
        }
        shell._playButton = LevelScreenKit.Button(box.transform, "PlayButton", new Vector2(0, -390), new Vector2(520, 160), LevelScreenKit.Green, "");
        shell._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(420, 500), withLeagueLook: league);
        shell._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION_NAME, CLOSE_ANIMAITON_NAME, EXIT_WAIT);
        return screen;
    }
}
