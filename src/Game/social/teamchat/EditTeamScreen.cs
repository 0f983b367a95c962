/*
 * Shows a form, assembled in code, for changing a team's description, open state and required
 * level. Build creates the widgets and keeps them in private fields, Initialization resolves the
 * services and attaches the listeners, and Init loads one team's values with the caller's
 * callbacks. The arrow buttons go through TypeOpen and RequireLevel, whose setters also rewrite
 * the labels. Continue checks the description, runs its callback, waits for the close and then
 * passes the values to the GetEditTeam receiver; back runs the close callback and drops the edits.
 * Name and badge are only displayed and handed back.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;

namespace Game.Social;

/// <summary>Receives the values of an edited team.</summary>
public delegate void GetEditTeam(string nameTeam, Sprite? badge, string discription, bool typeOpen, int requireLevel);

/// <summary>
/// The leader's edit of the team: description, open or closed, and the required level in steps of 50
/// up to the player's own level. It sends nothing itself: continue closes it and hands the values on.
/// </summary>
public class EditTeamScreen : FUIElement
{
    public const string NAME_SCREEN = "EditTeamScreen";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const int LEVEL_STEP = 50;
    /// <summary>
    /// Seconds shared by the exit clip made in Build and the wait in OnExit; keeping one constant
    /// stops the wait from ending before or after the clip.
    /// </summary>
    private const float EXIT_WAIT = 0.2f;

    private Button? _backButton, _continueButton;
    private ClipPlayer? _animationScreen;
    private Label? _nameTeam;
    private InputField? _description;
    /// <summary>
    /// The visible copy of the description: the input's own text is drawn in a clear colour, so
    /// without this mirror the player would see nothing typed.
    /// </summary>
    private RtlLabel? _descriptionShadow;
    private Label? _textType;
    private Label? _textNumberLevel;
    private Button? _leftButtonType, _rightButtonType;
    private Button? _leftButtonTypeRequireLevel, _rightButtonRequireLevel;
    private Image? _ImageCharacter;
    private Action? _callBackClose, _callContinue;
    private bool _typeOpen = true;
    private int _requireLevel;
    /// <summary>
    /// The required level counted in steps of LEVEL_STEP, so 3 stands for level 150. The arrows
    /// work from this counter, not from _requireLevel.
    /// </summary>
    private int _counterRequireLevel;
    private IPlayerProfile? _playerProfile;
    private ISpriteDataBase? _spriteDataBase;
    private GetEditTeam? _getInformationTeam;
    private ILocalizeDetect? _localizeDetect;
    private IAudioManager? _audioManager;
    private IMainMenuManagement? _mainMenuManagement;
    /// <summary>
    /// Labels paired with their term keys, gathered in Build so that a language change can
    /// translate them again.
    /// </summary>
    private readonly List<(Label Label, string Key)> _captions = new();

    public Button? BackButton => _backButton;
    public Button? ContinueButton => _continueButton;
    public Button? LeftTypeButton => _leftButtonType;
    public Button? RightTypeButton => _rightButtonType;
    public Button? LevelDownButton => _leftButtonTypeRequireLevel;
    public Button? LevelUpButton => _rightButtonRequireLevel;
    public InputField? DescriptionInput => _description;
    public RtlLabel? DescriptionShadow => _descriptionShadow;
    public string TypeText => _textType?.Text ?? "";
    public string LevelText => _textNumberLevel?.Text ?? "";

    /// <summary>
    /// The setter stores the value as given, with no clamp, and writes it in the digits of the
    /// language. It leaves _counterRequireLevel alone, so code that sets a level from outside the
    /// arrows must set the counter too, as Init does.
    /// </summary>
    public int RequireLevel
    {
        get => _requireLevel;
        set
        {
            _requireLevel = value;
            if (_textNumberLevel != null)
                _textNumberLevel.Text = CPersianConverter.GetNumberByLocalize(value.ToString(System.Globalization.CultureInfo.InvariantCulture), TeamUI.IsRtl(_localizeDetect));
        }
    }

    public bool TypeOpen
    {
        get => _typeOpen;
        set
        {
            _typeOpen = value;
            if (_textType != null) _textType.Text = TeamUI.Term(_localizeDetect, value ? "Opening" : "Close");
        }
    }

    /// <summary>
    /// Read straight from the input field, not from the shaped mirror, so the check and the
    /// receiver both get the text as typed.
    /// </summary>
    public string DescriptionText => _description?.Text ?? "";

    public Sprite? Badge => _ImageCharacter?.Sprite;

    public string NameTeam => _nameTeam?.Text ?? "";

    /// <summary>
    /// Needs the fields that Build fills: the null-conditional calls skip a missing button
    /// silently, leaving it without a listener.
    /// </summary>
    public override void Initialization()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += RefreshtypeTeam;
        _backButton?.OnClick.AddListener(OnCloseScreen);
        _continueButton?.OnClick.AddListener(() => _ = OnClickContinue());
        // Both arrows share one handler, because with two states a step either way is the same
        // toggle.
        _leftButtonType?.OnClick.AddListener(SwitchType);
        _rightButtonType?.OnClick.AddListener(SwitchType);
        _leftButtonTypeRequireLevel?.OnClick.AddListener(LevelDown);
        _rightButtonRequireLevel?.OnClick.AddListener(LevelUp);
        // Badge 0 stands in until Init supplies the team's own.
        TeamUI.SetBadge(_ImageCharacter, _spriteDataBase?.GetBadgeSprite(0));
        if (_description != null && _descriptionShadow != null)
        {
            _descriptionShadow.Text = "";
            // the field holds what is typed; the mirror shows it shaped, and as typed
            _description.OnValueChanged.AddListener(text => _descriptionShadow.Text = TeamUI.Raw(text));
        }
        RefreshCaptions();
    }

    private void RefreshCaptions()
    {
        foreach (var (label, key) in _captions) label.Text = TeamUI.Term(_localizeDetect, key);
    }

    /// <summary>
    /// Loads a team into the widgets and replaces the callbacks of any earlier use. The division
    /// drops the remainder: a level of 120 is shown as 120 but gives counter 2, so the next press
    /// up leads to 150.
    /// </summary>
    public void Init(string nameTeam, Sprite? badge, string discription, bool typeOpen, int requireLevel, GetEditTeam? getInformationTeam, Action? callContinue, Action? callBackClose)
    {
        TypeOpen = typeOpen;
        RequireLevel = requireLevel;
        _counterRequireLevel = requireLevel / LEVEL_STEP;
        if (_description != null) _description.Text = discription ?? "";
        // Written directly, so the mirror matches the loaded text without depending on the field's
        // change event.
        if (_descriptionShadow != null) _descriptionShadow.Text = TeamUI.Raw(discription);
        if (_ImageCharacter != null) TeamUI.SetBadge(_ImageCharacter, badge);
        if (_nameTeam != null) _nameTeam.ShowName(TeamUI.Name(nameTeam));
        _getInformationTeam = getInformationTeam;
        _callContinue = callContinue;
        _callBackClose = callBackClose;
        RefreshCaptions();
    }

    /// <summary>
    /// Continue and back both lock the buttons, so entering has to unlock them or a reused screen
    /// would not respond.
    /// </summary>
    public override Task OnEnter()
    {
        SetInteractable(true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Returns a task that lasts as long as the exit clip, giving a caller that awaits it time to
    /// let the clip play.
    /// </summary>
    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    public override void OnCancelButtonClick() => _ = LevelScreenKit.Close(NAME_SCREEN);

    /// <summary>
    /// Covers the two buttons that end the edit; the arrows and the input field are not part of the
    /// lock.
    /// </summary>
    public void SetInteractable(bool interactable) => LevelScreenKit.SetInteractable(interactable, _backButton, _continueButton);

    private void SwitchType() => TypeOpen = !TypeOpen;

    /// <summary>
    /// Stops at counter 0, which is level 0; from counter 3 it goes to 2 and shows 100.
    /// </summary>
    private void LevelDown()
    {
        if (_counterRequireLevel > 0) _counterRequireLevel--;
        RequireLevel = _counterRequireLevel * LEVEL_STEP;
    }

    /// <summary>
    /// Tests the next step against the player's level before changing anything. At counter 2 the
    /// next level is 150: a player at 120 gets the notice and keeps the old value, while one at
    /// exactly 150 may take it. Without a profile the level counts as 0, so each step up is
    /// refused.
    /// </summary>
    private void LevelUp()
    {
        int next = _counterRequireLevel * LEVEL_STEP + LEVEL_STEP;
        int level = _playerProfile?.GetCurrentLevel() ?? 0;
        if (level < next)
        {
            string number = CPersianConverter.GetNumberByLocalize(next.ToString(System.Globalization.CultureInfo.InvariantCulture), TeamUI.IsRtl(_localizeDetect));
            string term = TeamUI.Term(_localizeDetect, "RequierLevelLimit");
            _mainMenuManagement?.PopUpNotification(term.Replace("{0}", number), MessagePopUpPlace.Down);
            return;
        }
        _counterRequireLevel++;
        RequireLevel = next;
    }

    /// <summary>
    /// Runs on a language change and rewrites the type label from the stored state, leaving the
    /// state itself as it was.
    /// </summary>
    private void RefreshtypeTeam()
    {
        if (_textType != null) _textType.Text = TeamUI.Term(_localizeDetect, _typeOpen ? "Opening" : "Close");
        RefreshCaptions();
    }

    public async Task OnClickContinue()
    {
        // Creation refuses a description with forbidden characters; an edit must not put one on the server either.
        if (!CUtilities.IsValidText(DescriptionText))
        {
            // Falls back to the bare term key when no localizer was resolved. The return below
            // comes before any lock or callback is touched, so the player can correct the text and
            // press again.
            string message = _localizeDetect?.GetTermTranslationToPersianDetectColor("invalidText") ?? "invalidText";
            _mainMenuManagement?.PopUpNotification(message, MessagePopUpPlace.Mid);
            return;
        }
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        // Locked before the await, so a second press during the closing cannot submit twice.
        SetInteractable(false);
        var callContinue = _callContinue;
        // Both callbacks are cleared before the call, so neither can run again until Init sets new
        // ones, and continuing also discards the close callback.
        _callContinue = _callBackClose = null;
        callContinue?.Invoke();
        await LevelScreenKit.Close(NAME_SCREEN);
        var receiver = _getInformationTeam;
        // Reached once the close has completed. The values are read from the widgets and
        // properties at this moment, so those must still hold them after closing; digits in the
        // name are converted for the language first.
        receiver?.Invoke(CPersianConverter.GetNumberByLocalize(NameTeam, TeamUI.IsRtl(_localizeDetect)), Badge, DescriptionText, TypeOpen, RequireLevel);
    }

    /// <summary>
    /// Leaves without calling the receiver, so the edits go nowhere. The close callback runs before
    /// the closing starts, and the closing is not awaited.
    /// </summary>
    public void OnCloseScreen()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        SetInteractable(false);
        var close = _callBackClose;
        _callContinue = _callBackClose = null;
        close?.Invoke();
        _ = LevelScreenKit.Close(NAME_SCREEN);
    }

    /// <summary>
    /// Registers under the same name that the close calls use, so the two must stay equal.
    /// </summary>
    public static void RegisterTemplate() => Templates.Register(NAME_SCREEN, Build);

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<EditTeamScreen>(NAME_SCREEN, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(980, 1300), withLeagueLook: false);
        var t = box.transform;
        LevelScreenKit.Ribbon(t, new Vector2(0, 620), new Color(0.86f, 0.3f, 0.25f), out var title, 68f, withLeagueLook: false);
        // Only the key is recorded here; the text is written when RefreshCaptions runs.
        screen._captions.Add((title, "EditTeam"));

        screen._ImageCharacter = TeamUI.Picture(t, "Badge", new Vector2(300, 400), new Vector2(180, 180));
        screen._nameTeam = TeamUI.Text(t, "Name", new Vector2(-100, 400), new Vector2(560, 100), 64f, TeamUI.Ink, TextAnchor.MiddleRight);

        screen._captions.Add((TeamUI.Text(t, "DescriptionCaption", new Vector2(0, 250), new Vector2(860, 60), 44f, TeamUI.Muted, TextAnchor.MiddleRight), "TeamDescription"));
        var field = TeamUI.Panel(t, "Description", new Vector2(0, 110), new Vector2(860, 200), new Color(1f, 1f, 1f, 0.95f));
        ScreenArt.Frame(field, ScreenArt.Inset, null, ScreenArt.InsetCorner, 36f);
        var input = field.gameObject.AddComponent<InputField>();
        var typed = UIFactory.Add<Label>("Typed", field.transform, Vector2.Zero, new Vector2(820, 170));
        // Same box and font size as the mirror below, so typed and shown text cover the same area;
        // change them together.
        typed.FontSize = 40f;
        typed.Color = Color.Clear;
        typed.RichText = false;
        input.TextComponent = typed;
        input.LineType = InputLineType.MultiLine;
        input.CharacterLimit = 120;
        // The field carries a text colour of its own, so it is cleared as well as the label's.
        input.TextColor = Color.Clear;
        screen._description = input;
        screen._descriptionShadow = TeamUI.RtlText(field.transform, "Shadow", Vector2.Zero, new Vector2(820, 170), 40f, TeamUI.Ink);

        screen._captions.Add((TeamUI.Text(t, "TypeCaption", new Vector2(0, -60), new Vector2(860, 60), 44f, TeamUI.Muted, TextAnchor.MiddleRight), "TeamTypeCaption"));
        Stepper(t, "Type", new Vector2(0, -150), out screen._leftButtonType, out screen._rightButtonType, out screen._textType);
        screen._captions.Add((TeamUI.Text(t, "LevelCaption", new Vector2(0, -250), new Vector2(860, 60), 44f, TeamUI.Muted, TextAnchor.MiddleRight), "RequiredLevelCaption"));
        Stepper(t, "Level", new Vector2(0, -340), out screen._leftButtonTypeRequireLevel, out screen._rightButtonRequireLevel, out screen._textNumberLevel);

        screen._continueButton = TeamUI.Button(t, "ContinueButton", new Vector2(-200, -530), new Vector2(360, 130), LevelScreenKit.Green, out var continueText);
        screen._captions.Add((continueText, "Continue"));
        screen._backButton = TeamUI.Button(t, "BackButton", new Vector2(200, -530), new Vector2(360, 130), LevelScreenKit.Red, out var backText);
        screen._captions.Add((backText, "Cancel"));
        // OnExit plays the exit clip by this name, so the constant has to be used in both places.
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "ComePlayScreen", NAME_ANIMATION, EXIT_WAIT);
        return screen.gameObject;
    }

    // A value between a left and a right arrow button.
    private static void Stepper(Transform parent, string name, Vector2 position, out Button? left, out Button? right, out Label? value)
    {
        var back = TeamUI.Panel(parent, name + "Stepper", position, new Vector2(620, 110), new Color(0.92f, 0.87f, 0.78f));
        back.RaycastTarget = false;
        ScreenArt.Frame(back, ScreenArt.Inset, null, ScreenArt.InsetCorner, 30f);
        // The arrows are 110 wide at 250 from the centre, so they span 195 to 305: inside the
        // plate's half width of 310 and clear of the value's 180.
        left = TeamUI.Button(back.transform, "Left", new Vector2(-250, 0), new Vector2(110, 100), LevelScreenKit.Gold, out var l);
        l.Text = "<";
        right = TeamUI.Button(back.transform, "Right", new Vector2(250, 0), new Vector2(110, 100), LevelScreenKit.Gold, out var r);
        r.Text = ">";
        value = TeamUI.Text(back.transform, "Value", Vector2.Zero, new Vector2(360, 90), 52f, TeamUI.Ink);
    }
}
