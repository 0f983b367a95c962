using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;

namespace Game.Profile;

/// <summary>The league's pre-level screen: the league level, the crown-rush marks, the three boosters, play and close.</summary>
public class LeaguePlayScreen : FUIElement
{
    public const string SCREEN_NAME = "LeagueScreen";
    public const string LOADING_SCREEN = "LoadingScreen";
    public const string OPEN_ANIMATION_NAME = "ComePlayScreen";
    public const string CLOSE_ANIMAITON_NAME = "GoPlayScreen";
    public const string CONTINUE_BOOST = "TakeItFromYou";
    public const string LEAGUE_LEVEL_KEY = "League";
    public const string PLAY_BUTTON_KEY = "GoToPlay";
    public const float LOADING_DELAY = 0.1f;
    public const float START_DELAY = 1f;
    public const float EXIT_WAIT = 0.5f;

    private List<PlayScreenBoostSelection>? _boosts;
    private readonly List<GameObject> _crownRush = new();
    private Label? _levelText;
    private Label? _textSelectBoosters;
    private Button? _playButton;
    private Button? _closeButton;
    private Engine.ClipPlayer? _animationScreen;
    private bool _isRefreshBoostSelection = true;

    private IPlayerProfile? _playerProfile;
    private ITavrinGameManager? _gameManager;
    private ITaskManager? _taskManager;
    private IInputManager? _inputManager;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;

    public Button? PlayButton => _playButton;
    public Button? CloseButton => _closeButton;
    public IReadOnlyList<PlayScreenBoostSelection> Boosts => (IReadOnlyList<PlayScreenBoostSelection>?)_boosts ?? [];
    public IReadOnlyList<GameObject> CrownRush => _crownRush;
    public string LevelText => _levelText?.Text ?? "";
    public string Prompt => _textSelectBoosters?.Text ?? "";
    public string PlayText => _playButton?.GetComponentInChildren<Label>(true)?.Text ?? "";

    private EGameState State => _gameManager?.GameState ?? EGameState.Home;

    public override void Initialization()
    {
        if (_boosts == null)
        {
            Log.Error("Boosts has not been set.");
            return;
        }
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _playButton?.OnClick.AddListener(() => _ = OnPlayButtonClick());
        _closeButton?.OnClick.AddListener(() => _ = OnCloseButtonClick());
        // a purchase detour keeps the choices made so far
        foreach (var boost in _boosts)
            boost.Initialization(() => _isRefreshBoostSelection = false, _playerProfile, _audioManager);
        OnLocalize();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
    }

    public void OnLocalize()
    {
        if (_textSelectBoosters != null) _textSelectBoosters.Text = ScreenKit.Term(_localizeDetect, CONTINUE_BOOST);
        if (_playButton?.GetComponentInChildren<Label>(true) is { } caption) caption.Text = ScreenKit.Term(_localizeDetect, PLAY_BUTTON_KEY);
        SetLevelLable();
    }

    private void SetLevelLable()
    {
        if (_levelText != null)
            _levelText.Text = ScreenKit.TermAndNumber(_localizeDetect, LEAGUE_LEVEL_KEY, _playerProfile?.PlayerLeagueLevel ?? 0);
    }

    public void SelectBoost(int boostType)
    {
        if (_boosts != null && boostType >= 0 && boostType < _boosts.Count) _ = _boosts[boostType].OnSelect();
    }

    public override Task OnEnter()
    {
        if (State == EGameState.Home)
        {
            foreach (var mark in _crownRush) mark.SetActive(true);
            int level = _playerProfile?.CrownRushLevel ?? -1;
            if (level < 2 && level + 1 >= 0 && level + 1 < _crownRush.Count) _crownRush[level + 1].SetActive(false);
        }
        else if (State == EGameState.GamePlay && _crownRush.Count > 0) _crownRush[0].SetActive(false);
        if (_isRefreshBoostSelection && _boosts != null)
            foreach (var boost in _boosts) boost.SetData();
        ScreenKit.SetInteractable(true, _playButton, _closeButton);
        HoldBoosts(false);
        SetLevelLable();
        _animationScreen?.Play(OPEN_ANIMATION_NAME);
        return Task.CompletedTask;
    }

    private void HoldBoosts(bool held)
    {
        if (_boosts == null) return;
        foreach (var boost in _boosts) boost.Hold(held);
    }

    public async Task OnPlayButtonClick()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        _isRefreshBoostSelection = true;
        ScreenKit.SetInteractable(false, _playButton, _closeButton);
        HoldBoosts(true);
        if (State != EGameState.Home)
        {
            RunPlayGame();
            await ScreenKit.Close(SCREEN_NAME);
            return;
        }
        _playerProfile?.SetCrownRushResetFlag();
        await ScreenKit.Wait(LOADING_DELAY);
        var loading = await ScreenKit.Open(LOADING_SCREEN);
        if (loading is LoadingScreen screen) screen.Init(true);
        if (_taskManager != null) _taskManager.StartDelayTask(RunPlayGame, START_DELAY);
        else RunPlayGame();
        await ScreenKit.Close(SCREEN_NAME);
    }

    private void RunPlayGame() => LevelScreenKit.StartOrRestart(State, _inputManager);

    public async Task OnCloseButtonClick()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        ScreenKit.SetInteractable(false, _playButton, _closeButton);
        HoldBoosts(true);
        _isRefreshBoostSelection = true;
        await ScreenKit.Close(SCREEN_NAME);
        if (State == EGameState.GamePlay) _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick);
    }

    public override Task OnExit()
    {
        _animationScreen?.Play(CLOSE_ANIMAITON_NAME);
        return ScreenKit.Wait(EXIT_WAIT);
    }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    private static readonly string[] BoostNames = ["موشک", "بمب", "مکعب"];
    private static readonly Color[] BoostColors = [Palette.Coral, Palette.LockedInk, Palette.BoostPurple];

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent => Build(parent).gameObject);

    /// <summary>The screen without its template; without boosters for a test of a broken template.</summary>
    public static LeaguePlayScreen Build(Transform? parent, bool withBoosts = true)
    {
        var screen = ScreenKit.Screen<LeaguePlayScreen>(SCREEN_NAME, parent);
        var box = ScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(940, 1100));
        ScreenKit.Ribbon(box.transform, new Vector2(0, 540), Palette.Purple, out screen._levelText);
        for (int i = 0; i < 3; i++)
            screen._crownRush.Add(ScreenKit.Picture(box.transform, "Crown" + i, new Vector2(-130 + 130 * i, 330), new Vector2(110, 110), ScreenArt.Crown, Palette.Gold).gameObject);
        screen._textSelectBoosters = ScreenKit.Text(box.transform, "Prompt", new Vector2(0, 180), new Vector2(860, 100), TypeSize.Text, Palette.Ink);
        if (withBoosts)
        {
            screen._boosts = new List<PlayScreenBoostSelection>();
            for (int i = 0; i < 3; i++)
                screen._boosts.Add(PlayScreenBoostSelection.Build(box.transform, (EBoostType)i, new Vector2(-280 + 280 * i, -40), BoostColors[i], BoostNames[i]));
        }
        screen._playButton = ScreenKit.Button(box.transform, "PlayButton", new Vector2(0, -390), new Vector2(520, 160), Palette.Green, "");
        screen._closeButton = ScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(420, 500));
        screen._animationScreen = ScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION_NAME, CLOSE_ANIMAITON_NAME, EXIT_WAIT);
        // the league wears its own frames
        ScreenKit.ApplyLook(screen, true);
        return screen;
    }
}
