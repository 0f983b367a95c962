/*
 * Shows the outcome of a win in timed steps and then sends the player on. OnEnter fills in the
 * texts and goals, waits, reveals the earned stars, waits again and only then unlocks the buttons.
 * Either button closes the screen first and broadcasts an input event afterwards, while OnExit
 * ends the celebration effects. The profile has already advanced by the time the screen opens, so
 * the level just won is CurrentLevel - 1 throughout.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Profile;
using Game.Board;

namespace Game.Gameplay;

/// <summary>The result of a won level: level, score, stars and goals, with continue and close.</summary>
public class LevelCompletedScreen : FUIElement
{
    public const string SCREEN_NAME = "LevelCompletedScreen";
    public const string OPEN_ANIMATION_NAME = "ComePlayScreen";
    public const string CLOSE_ANIMATION_NAME = "GoPlayScreen";
    public const string LEAGUE_LEVEL_KEY = "League";
    public const float STARS_DELAY = 0.4f;
    /// <summary>
    /// Counted from the moment the stars start, so the buttons unlock about 0.4 + 1.2 = 1.6 s after
    /// the opening clip begins.
    /// </summary>
    public const float BUTTONS_DELAY = 1.2f;
    public const float EXIT_WAIT = 0.3f;
    public const int OBJECTIVE_SLOTS = 4;
    private static readonly Color[] Looks = [new(0.98f, 0.74f, 0.3f), new(0.42f, 0.3f, 0.75f)];

    private Image? _backgroundImage;
    private Label? _levelText;
    private Label? _scoreText;
    private ClipPlayer? _starsAnimation;
    private ClipPlayer? _screenAnimation;
    private Button? _closeButton;
    private Button? _continueButton;
    /// <summary>
    /// Holds only the filled stars; the empty slots behind them are never switched off here.
    /// </summary>
    private readonly GameObject[] _stars = new GameObject[3];
    private readonly Image[] _objectiveImages = new Image[OBJECTIVE_SLOTS];

    private IPlayerProfile? _playerProfile;
    private IInputManager? _inputManager;
    private IScoreManager? _scoreManager;
    private IAnimationManagement? _animationManagement;
    private ISpriteDataBase? _spriteDataBase;
    private ILevelManager? _levelManager;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;
    private Social.InviteScreen? _inviteScreen;

    public Social.InviteScreen? InviteBar => _inviteScreen;
    public bool IsLeague { get; private set; }
    public Button? ContinueButton => _continueButton;
    public Button? CloseButton => _closeButton;
    public string LevelText => _levelText?.Text ?? "";
    public string ScoreText => _scoreText?.Text ?? "";
    public IReadOnlyList<GameObject> Stars => _stars;
    public IReadOnlyList<Image> ObjectiveImages => _objectiveImages;

    /// <summary>
    /// Expects the buttons and the invite bar from the template and passes over those that are
    /// null. It must run once, since each call would subscribe again.
    /// </summary>
    public override void Initialization()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _scoreManager = CServiceLocator.Resolve<IScoreManager>();
        _animationManagement = CServiceLocator.Resolve<IAnimationManagement>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _continueButton?.OnClick.AddListener(() => _ = OnContinueButtonClick());
        _closeButton?.OnClick.AddListener(() => _ = OnCloseButtonClick());
        // The handler ties this screen to a shared service, so OnDestroy has to remove it.
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
        _inviteScreen?.Initialization(LevelScreenKit.Term(_localizeDetect, "LetsPlay"));
    }

    // The win has already moved the profile on; without a profile the level just played is the level controller's.
    private int CurrentLevel => LevelScreenKit.CurrentLevel(_playerProfile, _levelManager);

    /// <summary>
    /// IsLeague must be set before SetLevelText, which chooses its wording by it.
    /// </summary>
    private void ApplyLook(bool league)
    {
        IsLeague = league;
        LevelScreenKit.ApplyLook(this, league);
        SetLevelText();
    }

    /// <summary>
    /// A normal level is one behind the profile: with the profile at 13 the text names level 12.
    /// League levels have their own counter, which is used without subtracting.
    /// </summary>
    private void SetLevelText()
    {
        if (_levelText == null) return;
        _levelText.Text = IsLeague
            ? LevelScreenKit.TermAndNumber(_localizeDetect, LEAGUE_LEVEL_KEY, _levelManager?.LastPlayedLeagueLevel ?? 0)
            : LevelScreenKit.TermAndNumber(_localizeDetect, "Level", CurrentLevel - 1);
    }

    /// <summary>
    /// Only the number is coloured, and the parts swap sides with the reading direction: number,
    /// colon, term for right-to-left, and term, colon, number otherwise. A missing score manager
    /// shows 0.
    /// </summary>
    private void SetScoreText()
    {
        if (_scoreText == null) return;
        bool rtl = _localizeDetect?.IsRTL ?? false;
        string score = CPersianConverter.GetNumberByLocalize((_scoreManager?.ScoreValue ?? 0u).ToString(System.Globalization.CultureInfo.InvariantCulture), rtl);
        string term = LevelScreenKit.Term(_localizeDetect, "Score");
        _scoreText.Text = rtl ? "<#9c31c9>" + score + "</color> :" + term : term + " :<#9c31c9> " + score + "</color>";
    }

    /// <summary>
    /// These texts are put together from a term and a number, so a change of language means
    /// building them again.
    /// </summary>
    private void OnLocalize()
    {
        SetScoreText();
        SetLevelText();
        _inviteScreen?.OnLocalize(LevelScreenKit.Term(_localizeDetect, "LetsPlay"));
    }

    public override async Task OnEnter()
    {
        // The celebration is over once this screen is up, skipped or not.
        GameObject.FindObjectOfType<Game.Menu.MainCanvasManagement>(includeInactive: true)?.EnableSkipButton(false);
        ApplyLook(_levelManager?.IsLeague ?? false);
        LevelScreenKit.SetInteractable(false, _continueButton, _closeButton);
        // Clears what an earlier showing left behind; stars and goals are then switched on only as
        // far as this result needs them.
        foreach (var star in _stars) star?.SetActive(false);
        foreach (var slot in _objectiveImages) slot?.gameObject.SetActive(false);
        if (_levelManager != null)
        {
            var objectives = _levelManager.GetObjectives();
            while (objectives.MoveNext())
            {
                var objective = objectives.Current;
                // The validator allows four objectives; an index past the slots shows no icon.
                if (objective.Index < 0 || objective.Index >= _objectiveImages.Length) continue;
                // The slot follows the objective's own index, not its place in the enumeration, so
                // gaps between shown slots are possible.
                var slot = _objectiveImages[objective.Index];
                slot.Sprite = HudBuild.ItemSprite(_spriteDataBase, objective.Item.ItemType, objective.Item.ItemSubType);
                slot.gameObject.SetActive(true);
            }
        }
        // Has to come after the loop, because it counts the slots that are active by then.
        CentreObjectiveIcons();
        SetScoreText();
        _screenAnimation?.Play(OPEN_ANIMATION_NAME);
        // the level just won: the win has already moved the current level on
        _inviteScreen?.ShowScreen(CurrentLevel - 1);
        await LevelScreenKit.Wait(STARS_DELAY);
        // Plays the default clip that StarsClip assigned. It scales all three stars, but only
        // those activated below are seen.
        _starsAnimation?.Play();
        int stars = _scoreManager?.StarCount ?? 0;
        // Two stars light the first two slots and leave the third showing its empty shape.
        _stars[0].SetActive(stars > 0);
        _stars[1].SetActive(stars > 1);
        _stars[2].SetActive(stars == 3);
        await LevelScreenKit.Wait(BUTTONS_DELAY);
        LevelScreenKit.SetInteractable(true, _continueButton, _closeButton);
        LoadingScreen.WinLoseState = true;
    }

    // The shown icons sit side by side in the middle of their shelf, in slot order.
    private void CentreObjectiveIcons()
    {
        int shown = 0;
        foreach (var slot in _objectiveImages) if (slot != null && slot.gameObject.ActiveSelf) shown++;
        int place = 0;
        foreach (var slot in _objectiveImages)
        {
            if (slot == null || !slot.gameObject.ActiveSelf) continue;
            // Centres the row around zero at 200 units per icon: one icon sits at 0, two at -100
            // and 100, three at -200, 0 and 200. Dividing by 2f keeps the half step that an even
            // count needs.
            slot.RectTransform.AnchoredPosition = new Vector2((place - (shown - 1) / 2f) * 200f, 0f);
            place++;
        }
    }

    /// <summary>
    /// Both buttons are locked before the first await, so a second tap cannot broadcast twice.
    /// </summary>
    public async Task OnContinueButtonClick()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        LevelScreenKit.SetInteractable(false, _continueButton, _closeButton);
        await LevelScreenKit.Close(SCREEN_NAME);
        // The level has already moved on, so winning level 1 makes it 2 and the next level loads
        // directly. Winning level 2 makes it 3, and the player leaves the board instead.
        _inputManager?.BroadcastInput(CurrentLevel <= 2 ? EInputEvent.LoadNextLevelContinuously : EInputEvent.QuitGamePlayClick);
    }

    /// <summary>
    /// Leaves the board whatever the level, unlike the continue button.
    /// </summary>
    public async Task OnCloseButtonClick()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _continueButton, _closeButton);
        await LevelScreenKit.Close(SCREEN_NAME);
        _inputManager?.BroadcastInput(EInputEvent.QuitGamePlayClick);
    }

    /// <summary>
    /// Effects are stopped before the closing clip starts. The returned wait of 0.3 s gives that
    /// clip time to play for a caller that awaits it.
    /// </summary>
    public override Task OnExit()
    {
        _animationManagement?.StopBlackBackGround();
        // The celebration belongs to this screen: it ends when the screen goes.
        _animationManagement?.StopLevelEffects();
        CServiceLocator.Resolve<IParticleManagement>()?.StopLevelEffects();
        _screenAnimation?.Play(CLOSE_ANIMATION_NAME);
        _inviteScreen?.ResetComponent(CurrentLevel - 1);
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    /// <summary>
    /// Without this the localisation service would keep the destroyed screen alive and go on
    /// calling its OnLocalize.
    /// </summary>
    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    public const string STARS_ANIMATION_NAME = "StarsAppear";

    // Each star pops in after the one before: it grows past its size and settles.
    private static ClipPlayer StarsClip(GameObject box)
    {
        var player = box.AddComponent<ClipPlayer>();
        // The clip must wait for OnEnter, which starts it after STARS_DELAY.
        player.PlayAutomatically = false;
        var clip = new AnimationClip(STARS_ANIMATION_NAME);
        for (int i = 0; i < 3; i++)
        {
            // The path is relative to the box and must match the object names given in
            // RegisterTemplate, such as "StarSlot1/Star1".
            string star = $"StarSlot{i + 1}/Star{i + 1}";
            // Starts are 0.3 s apart. The third star stays at zero size until 0.6 s, peaks at 1.25
            // by 0.8 s and settles at 0.92 s, well inside BUTTONS_DELAY.
            float t = 0.3f * i;
            foreach (var axis in new[] { ClipProperty.LocalScaleX, ClipProperty.LocalScaleY })
                clip.Add(ClipCurve.Linear(star, axis, (0f, 0f), (t, 0f), (t + 0.2f, 1.25f), (t + 0.32f, 1f)));
        }
        player.AddClip(clip);
        // Makes it the default clip, so that Play can be called without a name.
        player.Clip = clip;
        return player;
    }

    /// <summary>
    /// Builds the layout and fills the private fields. The arrays must be filled completely here,
    /// since OnEnter uses all three stars and the goal slots by index.
    /// </summary>
    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = LevelScreenKit.Screen<LevelCompletedScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(940, 1100));
        screen._backgroundImage = box;
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 540), Looks[0], out screen._levelText);
        for (int i = 0; i < 3; i++)
        {
            // The middle star is placed 40 units higher and drawn larger than its neighbours, at x
            // = -250, 0 and 250.
            var place = new Vector2(-250 + 250 * i, i == 1 ? 300 : 260);
            float size = i == 1 ? 240 : 200;
            var slot = LevelScreenKit.Picture(box.transform, "StarSlot" + (i + 1), place, new Vector2(size, size), ScreenArt.StarEmpty, LevelScreenKit.Paper);
            // The filled star is a child of its empty slot, so switching it off uncovers the empty
            // shape.
            screen._stars[i] = LevelScreenKit.Picture(slot.transform, "Star" + (i + 1), Vector2.Zero, new Vector2(size, size), ScreenArt.Star, LevelScreenKit.Gold).gameObject;
        }
        screen._starsAnimation = StarsClip(box.gameObject);
        screen._scoreText = LevelScreenKit.Text(box.transform, "Score", new Vector2(0, 80), new Vector2(860, 110), 64f, LevelScreenKit.Ink);
        var goals = LevelScreenKit.Inset(box.transform, "Goals", new Vector2(0, -130), new Vector2(840, 200));
        for (int i = 0; i < OBJECTIVE_SLOTS; i++)
        {
            // These starting places, -300 to 300, hold only until CentreObjectiveIcons moves the
            // icons in use.
            screen._objectiveImages[i] = StandInUI.Panel("Goal" + i, goals.transform, new Vector2(-300 + 200 * i, 0), new Vector2(150, 150), Color.White);
            screen._objectiveImages[i].PreserveAspect = true;
        }
        screen._continueButton = LevelScreenKit.Button(box.transform, "ContinueButton", new Vector2(0, -390), new Vector2(520, 160), LevelScreenKit.Green,
            "", ScreenArt.ButtonOrange).Termed("Continue");
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(420, 500));
        screen._screenAnimation = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION_NAME, CLOSE_ANIMATION_NAME, EXIT_WAIT);
        screen._inviteScreen = Social.InviteScreen.Build(screen.transform);
        return screen.gameObject;
    });
}
