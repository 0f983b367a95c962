/*
 * Shows the screen after a lost level: a title, up to four goals each marked met or not, and two
 * ways out. RegisterTemplate builds the objects and fills the private fields, so it has to run
 * before Initialization, which fetches the services and wires the buttons. OnEnter then refreshes
 * look, sound, buttons and goals for each showing. Trying again closes the screen and opens the
 * next one by hearts and level kind, while leaving closes it and broadcasts the quit event. Both
 * ways switch the buttons off first, and OnEnter switches them back on.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>The lost-level screen: the goals met or not, try again or go home.</summary>
public class TryAgainScreen : FUIElement
{
    public const string SCREEN_NAME = "TryAgainScreen";
    public const string OUT_OF_LIVE_SCREEN_NAME = "OutOfLivesGamePlayScreen";
    public const string PLAY_SCREEN_NAME = "PlayScreen";
    public const string LEAGUE_SCREEN_NAME = "LeagueScreen";
    public const string CLOSE_ANIMATION_NAME = "GoPlayScreen";
    /// <summary>
    /// Handed to the clip setup in RegisterTemplate and waited for in OnExit, so one change keeps
    /// both in step.
    /// </summary>
    public const float EXIT_WAIT = 0.276f;
    public const float QUIT_DELAY = 0.2f;
    /// <summary>
    /// Sizes both slot arrays and caps the goals shown. Four goals need a panel 200 * 4 + 100 = 900
    /// wide, which just fits the 940 box; five would need 1100.
    /// </summary>
    public const int GOAL_SLOTS = 4;
    private static readonly Color[] Looks = [new(0.35f, 0.6f, 0.9f), new(0.42f, 0.3f, 0.75f)];
    private static readonly Color LockMark = new(0.86f, 0.3f, 0.25f);
    /// <summary>
    /// Has to differ from LockMark, because IsMetMark tells a met goal by this colour when the mark
    /// has no picture.
    /// </summary>
    private static readonly Color UnlockMark = new(0.3f, 0.68f, 0.32f);

    private Image? _backgroundImage;
    /// <summary>
    /// Index of the next free goal slot: ResetGoalPanel sets it to 0 and SetObjectiveValue moves it
    /// on after filling a slot.
    /// </summary>
    private int _itemCounter;
    private RectTransform? GridFailedObject;
    private readonly Image[] _goalsImage = new Image[GOAL_SLOTS];
    private readonly Image[] _tickImage = new Image[GOAL_SLOTS];
    private Button? _tryAgainButton;
    private Button? _backButton;
    private Label? _levelTitle;
    private ClipPlayer? _animationScreen;
    private IInputManager? _inputManager;
    private ITaskManager? _taskManager;
    private ISpriteDataBase? _spriteDataBase;
    private IPlayerProfile? _playerProfile;
    private ILevelManager? _levelManager;
    private IAudioManager? _audioManager;
    /// <summary>
    /// Both mark pictures are fetched once, in Initialization; while they are null
    /// SetObjectiveValue tells the marks apart by colour.
    /// </summary>
    private Sprite? _lockSpritel;
    private Sprite? _unLockSpritel;
    private ILocalizeDetect? _localizeDetect;

    public Button? TryAgainButton => _tryAgainButton;
    public Button? BackButton => _backButton;
    public string LevelTitle => _levelTitle?.Text ?? "";
    public IReadOnlyList<Image> Goals => _goalsImage;
    public IReadOnlyList<Image> Ticks => _tickImage;
    public float GoalPanelWidth => GridFailedObject?.SizeDelta.X ?? 0f;
    public bool IsLeagueLook { get; private set; }
    /// <summary>
    /// Reads the result back from the mark itself: by picture name when it has a picture, otherwise
    /// by the exact colour SetObjectiveValue gave it.
    /// </summary>
    public static bool IsMetMark(Image tick) => tick.Sprite != null ? tick.Sprite.Name == ScreenArt.Check : tick.Color == UnlockMark;

    public override void Initialization()
    {
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _lockSpritel = ScreenArt.Get(ScreenArt.Cross);
        _unLockSpritel = ScreenArt.Get(ScreenArt.Check);
        // The buttons come from RegisterTemplate; if either is missing, neither gets its listener.
        if (_tryAgainButton == null || _backButton == null)
        {
            Log.Warning("error on loading Back Button or Try Again Button");
            return;
        }
        _backButton.OnClick.AddListener(OnCloseScreen);
        _tryAgainButton.OnClick.AddListener(() => _ = OnTryAgain());
    }

    /// <summary>
    /// Worked out at every read, so OnTryAgain asks for the level anew after the screen has closed.
    /// </summary>
    private int CurrentLevel => LevelScreenKit.CurrentLevel(_playerProfile, _levelManager);
    private bool IsLeagueLevel => LeagueLevels.IsLeague(CurrentLevel, _levelManager);

    public override Task OnEnter()
    {
        IsLeagueLook = IsLeagueLevel;
        LevelScreenKit.ApplyLook(this, IsLeagueLook);
        _audioManager?.StopCurrentLoopSource();
        LevelScreenKit.Play(_audioManager, EClipName.TryAgainScreen);
        // Both ways out switch the buttons off, so a screen shown a second time would not react to
        // taps without this.
        LevelScreenKit.SetInteractable(true, _tryAgainButton, _backButton);
        ResetGoalPanel();
        return Task.CompletedTask;
    }

    public void ResetGoalPanel()
    {
        _itemCounter = 0;
        // SetObjectiveValue only switches slots on, so slots left from a longer goal list must be
        // hidden first.
        foreach (var goal in _goalsImage) goal?.gameObject.SetActive(false);
        SetLeveLTitle(CurrentLevel);
        int count = 0;
        if (_levelManager != null)
        {
            var objectives = _levelManager.GetObjectives();
            while (objectives.MoveNext())
            {
                var objective = objectives.Current;
                SetObjectiveValue((int)objective.Item.ItemType, objective.Item.ItemSubType, objective.IsAchive);
                count++;
            }
        }
        // The count includes objectives that found no slot, hence the cap. Two goals give a panel
        // 500 wide with slots at -100 and 100; three give 700 with slots at -200, 0 and 200.
        int shown = Math.Min(count, GOAL_SLOTS);
        if (GridFailedObject != null)
            GridFailedObject.SizeDelta = new Vector2(200f * shown + 100f, GridFailedObject.SizeDelta.Y);
        // The shown slots sit centred in the narrowed panel.
        for (int i = 0; i < shown; i++)
            if (_goalsImage[i]?.gameObject.GetComponent<RectTransform>() is { } slot)
                slot.AnchoredPosition = new Vector2((i - (shown - 1) / 2f) * 200f, 0f);
    }

    public void SetLeveLTitle(int levelID)
    {
        if (_levelTitle == null)
        {
            Log.Warning("Error on loading Level Title");
            return;
        }
        // A league level shows the player's league level, or 0 without a profile, and not levelID,
        // which here only decides the kind of title.
        _levelTitle.Text = LeagueLevels.IsLeague(levelID, _levelManager)
            ? LevelScreenKit.TermAndNumber(_localizeDetect, "League", _playerProfile?.PlayerLeagueLevel ?? 0)
            : LevelScreenKit.TermAndNumber(_localizeDetect, "Level", levelID);
    }

    public void SetObjectiveValue(int itemTypes, uint itemSubTypes, bool isAchive)
    {
        // Four slots: a level never has more objectives, and a fifth would have nowhere to go.
        if (_itemCounter >= _goalsImage.Length) return;
        var slot = _goalsImage[_itemCounter];
        if (slot == null)
        {
            Log.Warning("Error on loading Goal Panel");
            return;
        }
        slot.Sprite = HudBuild.ItemSprite(_spriteDataBase, (EItemType)itemTypes, itemSubTypes);
        var tick = _tickImage[_itemCounter];
        if (tick != null)
        {
            // The mark takes its picture first, since the colour below depends on whether there is
            // one: white leaves a picture untinted.
            tick.Sprite = isAchive ? _unLockSpritel : _lockSpritel;
            // without the pictures the mark keeps its colour
            tick.Color = tick.Sprite != null ? Color.White : isAchive ? UnlockMark : LockMark;
        }
        // The mark is a child of the slot, so it appears along with it.
        slot.gameObject.SetActive(true);
        _itemCounter++;
    }

    public async Task OnTryAgain()
    {
        _inputManager?.BroadcastInput(EInputEvent.RetryGameClick);
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        // Off before the first await, so a second tap during the closing cannot start another
        // retry.
        LevelScreenKit.SetInteractable(false, _tryAgainButton, _backButton);
        await LevelScreenKit.Close(SCREEN_NAME);
        // With 2 hearts a league level leads to LeagueScreen and any other to PlayScreen; with 0
        // hearts, or no profile, it is the out-of-lives screen.
        string next = (_playerProfile?.HeartCount ?? 0) > 0
            ? IsLeagueLevel ? LEAGUE_SCREEN_NAME : PLAY_SCREEN_NAME
            : OUT_OF_LIVE_SCREEN_NAME;
        try
        {
            await LevelScreenKit.Open(next);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            // The click listener discards the task, so an exception left in it would go unnoticed
            // there; these two kinds are logged instead.
            Log.Error(e.Message);
        }
    }

    public void OnCloseScreen()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        LeaveLevel();
    }

    /// <summary>
    /// Leaves the same way as the close button, but without its click sound.
    /// </summary>
    public override void OnCancelButtonClick() => LeaveLevel();

    private void LeaveLevel()
    {
        LevelScreenKit.SetInteractable(false, _tryAgainButton, _backButton);
        // The closing is not awaited: the quit event follows after QUIT_DELAY whether or not it
        // has finished, or at once when there is no task manager.
        _ = LevelScreenKit.Close(SCREEN_NAME);
        if (_taskManager != null) _taskManager.StartDelayTask(() => _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick), QUIT_DELAY);
        else _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick);
    }

    public override Task OnExit()
    {
        _animationScreen?.Play(CLOSE_ANIMATION_NAME);
        // The returned task lasts for EXIT_WAIT, which gives the closing clip time to play for a
        // caller that awaits it.
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = LevelScreenKit.Screen<TryAgainScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(940, 1000));
        screen._backgroundImage = box;
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 490), Looks[0], out screen._levelTitle);
        LevelScreenKit.Picture(box.transform, "FailedPicture", new Vector2(0, 270), new Vector2(200, 200), ScreenArt.BrokenHeart, LockMark);
        LevelScreenKit.Text(box.transform, "Failed", new Vector2(0, 120), new Vector2(860, 100), 60f, LevelScreenKit.Ink).Termed("LevelFailed");
        var panel = LevelScreenKit.Inset(box.transform, "GridFailedObject", new Vector2(0, -60), new Vector2(900, 220));
        screen.GridFailedObject = panel.GetComponent<RectTransform>();
        for (int i = 0; i < GOAL_SLOTS; i++)
        {
            // Slots are laid out from the centre for the widest panel; the panel narrows around the shown ones.
            screen._goalsImage[i] = StandInUI.Panel("Goal" + i, panel.transform, new Vector2(-300 + 200 * i, 0), new Vector2(150, 150), Color.White);
            screen._goalsImage[i].PreserveAspect = true;
            // Starts in the not-met colour until SetObjectiveValue sets it.
            screen._tickImage[i] = StandInUI.Panel("Tick", screen._goalsImage[i].transform, new Vector2(55, -55), new Vector2(80, 80), LockMark);
            screen._tickImage[i].PreserveAspect = true;
        }
        screen._tryAgainButton = LevelScreenKit.Button(box.transform, "TryAgainButton", new Vector2(0, -300), new Vector2(520, 160), LevelScreenKit.Green,
            "", ScreenArt.ButtonOrange).Termed("RetryLevel");
        screen._backButton = LevelScreenKit.CloseButton(box.transform, "BackButton", new Vector2(420, 450));
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "ComePlayScreen", CLOSE_ANIMATION_NAME, EXIT_WAIT);
        // The opening clip becomes the player's current one; the closing clip is played by name in
        // OnExit.
        screen._animationScreen.Clip = screen._animationScreen.GetClip("ComePlayScreen");
        return screen.gameObject;
    });
}
