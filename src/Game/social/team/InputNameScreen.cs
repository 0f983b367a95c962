/*
 * Asks the player for a nickname and a flag, and can then repeat the team request that was held up
 * for want of a name. Build creates the widgets, Initialization attaches the listeners, and one of
 * the three Init overloads sets the mode, the callbacks and the visible button. Continue or change
 * validates the input and passes the name, the flag and OpenScreenOfterClose to the opener's
 * callback; when the opener runs that action, the stored creation or join request goes out.
 * Callbacks are cleared as they are used or when another mode starts, so a reused screen does not
 * run an earlier request.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Social;

/// <summary>
/// The nickname-and-flag screen. The team tab opens it for a creation or a join when the player has
/// no nickname yet (continue hands the name on, and the request is repeated once the server took
/// it); the settings screen opens it to rename (change hands the name on, closing is the opener's).
/// </summary>
public class InputNameScreen : FUIElement
{
    public const string SCREEN_NAME = "InputNameScreen";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string OPEN_ANIMATION = "ComePlayScreen";
    public const int DEFAULT_FLAG = 77;
    public const int MIN_NAME = 3;
    public const int MAX_NAME = 20;
    public const float EXIT_WAIT = 0.2f;

    /// <summary>
    /// The parameters follow the order in which CreateTeamElement passes its values on;
    /// OpenScreenOfterClose fills them from the fields stored by the creation Init.
    /// </summary>
    public delegate void CreateTeam(string nameTeam, int indexSelectBadge, string discription, bool typeOpen, int requireLevel);

    /// <summary>
    /// Rename comes first and is therefore the default, so before any Init the cancel key just
    /// closes the screen.
    /// </summary>
    public enum Mode { Rename, Join, Create }

    /// <summary>
    /// Undo step for the opener in join and creation mode; null in rename mode and once continue
    /// has handed the name on.
    /// </summary>
    private Action? _callBackClose;
    /// <summary>
    /// Receives the name, the flag index and an action that the opener is to run once the name is
    /// accepted.
    /// </summary>
    private Action<string, int, Action>? _callContinue;
    private Action<long>? _joinTeamAction;
    private Button? _backButton, _continueButton, _changeButton;
    private Label? _nameFeild;
    private InputField? _nameInputFeild;
    private ClipPlayer? _animationScreen;
    private Button? _browseButton;
    private Image? _flagImage;
    private IAudioManager? _audioManager;
    private IMainMenuManagement? _mainMenuManagement;
    private ILocalizeDetect? _localizeDetect;
    private ISpriteDataBase? _spriteDatabase;
    private long _teamId;
    private string _nameTeam = "";
    private int _teamBadgeIndex;
    private string _discription = "";
    private bool _typeOpen;
    private int _requireLevel;
    private int _playerFlageIndex = DEFAULT_FLAG;
    private Mode _mode;
    /// <summary>
    /// Filled while Build runs; OnLocalize walks it, so a label missing from this list gets no
    /// translated text from this screen.
    /// </summary>
    private readonly List<(Label Label, string Key)> _terms = new();

    /// <summary>Creation mode: the creation request to repeat once the nickname is set.</summary>
    public CreateTeam? CallCreateTeam { get; set; }

    public Mode CurrentMode => _mode;
    public long TeamId => _teamId;
    public int FlagIndex => _playerFlageIndex;
    public string PlainName => _nameInputFeild?.Text ?? "";
    public string DisplayedName => _nameFeild?.Text ?? "";
    public InputField? NameInput => _nameInputFeild;
    public Image? FlagImage => _flagImage;
    public Button? BackButton => _backButton;
    public Button? ContinueButton => _continueButton;
    public Button? ChangeButton => _changeButton;
    public Button? BrowseButton => _browseButton;
    public bool HasCloseAction => _callBackClose != null;
    public bool HasContinueAction => _callContinue != null;
    public bool HasJoinAction => _joinTeamAction != null;

    /// <summary>Rename mode: the current nickname and flag; change hands the new ones to <paramref name="callContinue"/>.</summary>
    public void Init(Action<string, int, Action> callContinue, string name, int flagId)
    {
        // The callbacks of the other modes are cleared, so OpenScreenOfterClose has nothing to
        // repeat after a rename.
        _mode = Mode.Rename;
        _callBackClose = null;
        _callContinue = callContinue;
        CallCreateTeam = null;
        _joinTeamAction = null;
        ShowButtons(change: true);
        // Setting the text this way raises no change event, so the visible label is updated by the
        // call after it.
        _nameInputFeild?.SetTextWithoutNotify(name ?? "");
        ChangeNameInput();
        OnSelectBadge(flagId);
    }

    /// <summary>
    /// Join mode: the nickname first, then <paramref name="joinTeamClick"/> for that team again. The
    /// close action runs when the player leaves without a nickname, so the opener can undo its wait.
    /// </summary>
    public void Init(long teamId, Action<string, int, Action> callContinue, Action<long> joinTeamClick, Action? callBackClose = null)
    {
        // The creation callback is cleared below, since OpenScreenOfterClose runs whatever request
        // it finds and would otherwise repeat an older creation as well.
        _mode = Mode.Join;
        _teamId = teamId;
        _callBackClose = callBackClose;
        CallCreateTeam = null;
        _callContinue = callContinue;
        _joinTeamAction = joinTeamClick;
        ShowButtons(change: false);
        // Starts from the default flag. The sprite database must be resolved by then, so
        // Initialization has to come before Init or the flag image gets a null sprite.
        OnSelectBadge(DEFAULT_FLAG);
    }

    /// <summary>Creation mode: the form's values are kept to repeat the creation once the nickname is set.</summary>
    public void Init(string nameTeam, int indexSelectBadge, string discription, bool typeOpen, int requireLevel,
        Action<string, int, Action> callContinue, Action callBackClose, CreateTeam callCreateTeam)
    {
        // The mirror of join mode: the join action is cleared, and the form's values are copied
        // into fields because the request is made after this call has returned.
        _mode = Mode.Create;
        ShowButtons(change: false);
        _callBackClose = callBackClose;
        _callContinue = callContinue;
        _nameTeam = nameTeam ?? "";
        _teamBadgeIndex = indexSelectBadge;
        _discription = discription ?? "";
        _typeOpen = typeOpen;
        _requireLevel = requireLevel;
        CallCreateTeam = callCreateTeam;
        _joinTeamAction = null;
        OnSelectBadge(DEFAULT_FLAG);
    }

    /// <summary>
    /// Change and continue occupy the same place, so exactly one of them is made active.
    /// </summary>
    private void ShowButtons(bool change)
    {
        _changeButton?.gameObject.SetActive(change);
        _continueButton?.gameObject.SetActive(!change);
    }

    /// <summary>
    /// A missing button is logged and the rest is still set up, so the screen opens with whatever
    /// was built.
    /// </summary>
    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _spriteDatabase = CServiceLocator.Resolve<ISpriteDataBase>();
        if (_backButton != null) _backButton.OnClick.AddListener(OnCloseScreen);
        else Log.Warning("backButton is null");
        if (_continueButton != null) _continueButton.OnClick.AddListener(OnClickContinue);
        else Log.Warning("MoreButton is null");
        if (_browseButton != null) _browseButton.OnClick.AddListener(() => _ = OnBrowseFlags());
        else Log.Warning("Browse Button is null");
        if (_changeButton != null) _changeButton.OnClick.AddListener(OnChangeClick);
        else Log.Warning("Change Button is null");
        _nameInputFeild?.OnValueChanged.AddListener(_ => ChangeNameInput());
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
        // The labels are created without a translated text, so this first call fills them before
        // any language change is reported.
        OnLocalize();
    }

    public override void OnDestroy()
    {
        // The language service would otherwise keep calling OnLocalize, which writes to labels of
        // a destroyed screen.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    private void OnLocalize()
    {
        foreach (var (label, key) in _terms) label.Text = LevelScreenKit.Term(_localizeDetect, key);
    }

    public override Task OnEnter()
    {
        // Undoes the lock set by continue or back, in case the screen object is shown again. The
        // change button is left out, as it is not locked by this class.
        LevelScreenKit.SetInteractable(true, _backButton, _continueButton);
        _animationScreen?.Play(OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    /// <summary>
    /// The system back key. Leaving a creation or join flow this way runs its close action, as the
    /// back button does, or the opener would be left waiting; a rename just closes.
    /// </summary>
    public override void OnCancelButtonClick()
    {
        if (_mode != Mode.Rename)
        {
            // A locked back button means that a continue or a close is already under way, so the
            // key must not start another.
            if (_backButton is { Interactable: false }) return;
            OnCloseScreen();
            return;
        }
        _ = LevelScreenKit.Close(SCREEN_NAME);
    }

    /// <summary>The displayed field shows the typed name shaped for display.</summary>
    public void ChangeNameInput()
    {
        // The input keeps the plain name that is validated and handed on; the conversion affects
        // this label alone.
        if (_nameFeild != null) _nameFeild.Text = CPersianConverter.ToPersianWithoutNumber(_nameInputFeild?.Text ?? "");
    }

    /// <summary>
    /// Used by the Init overloads and as the picker's callback. The index is stored before the
    /// image check, so the chosen flag is handed on even when there is no image to draw it.
    /// </summary>
    public void OnSelectBadge(int index)
    {
        _playerFlageIndex = index;
        if (_flagImage == null) return;
        _flagImage.Sprite = _spriteDatabase?.GetBadgeSprite(index);
        LevelScreenKit.HideWithoutPicture(_flagImage);
    }

    /// <summary>3 to 20 characters after trimming, of the allowed ones; the first failing check toasts.</summary>
    public bool IsInputValid()
    {
        string text = _nameInputFeild?.Text ?? "";
        if (string.IsNullOrWhiteSpace(text))
        {
            Toast("Younotenteryourname", MessagePopUpPlace.Mid);
            return false;
        }
        text = text.Trim();
        // The trimmed name goes back into the field because the callers read PlainName after this
        // check: "  Sam " is handed on as "Sam". Text is used here instead of
        // SetTextWithoutNotify, so the change listener can refresh the visible label.
        if (_nameInputFeild != null) _nameInputFeild.Text = text;
        // Both bounds are inclusive and count the trimmed text: 3 and 20 characters pass, 2 and 21
        // do not.
        if (text.Length < MIN_NAME)
        {
            Toast("TheNameMustBeMore3", MessagePopUpPlace.Up);
            return false;
        }
        // The field takes up to 40 characters, so a name of 21 to 40 can be typed and is answered
        // with this message.
        if (text.Length > MAX_NAME)
        {
            Toast("TheNameMustBeMore20", MessagePopUpPlace.Mid);
            return false;
        }
        if (!CUtilities.IsValidName(text))
        {
            Toast("InvalidUserName", MessagePopUpPlace.Mid);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Without a language service or a translation the raw key is shown, so a failed check is still
    /// reported.
    /// </summary>
    private void Toast(string key, MessagePopUpPlace place) =>
        _mainMenuManagement?.PopUpNotification(_localizeDetect?.GetTermTranslationToPersianDetectColor(key) ?? key, place);

    public void OnClickContinue()
    {
        if (!IsInputValid()) return;
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        // Locks back and continue while the opener works on the name, which also makes the cancel
        // key do nothing in join and creation mode. OnEnter unlocks them.
        LevelScreenKit.SetInteractable(false, _backButton, _continueButton);
        // OpenScreenOfterClose is passed and not called: the opener decides when the name is
        // accepted and the held request may go out.
        _callContinue?.Invoke(PlainName, _playerFlageIndex, OpenScreenOfterClose);
        // Once the name is handed on, a later close must not run the opener's undo step.
        _callBackClose = null;
    }

    /// <summary>
    /// Locks no buttons and keeps the callback, so a second press sends the name again while the
    /// screen is open.
    /// </summary>
    public void OnChangeClick()
    {
        if (!IsInputValid()) return;
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        _callContinue?.Invoke(PlainName, _playerFlageIndex, OpenScreenOfterClose);
    }

    /// <summary>Repeats the create or join request the nickname was asked for; each runs at most once.</summary>
    public void OpenScreenOfterClose()
    {
        // The callback is copied and the property cleared before the call, so if the request leads
        // back into this method, it finds null and is not sent twice.
        var create = CallCreateTeam;
        if (create != null)
        {
            CallCreateTeam = null;
            create(_nameTeam, _teamBadgeIndex, _discription, _typeOpen, _requireLevel);
        }
        var join = _joinTeamAction;
        // Same pattern for a join. The Init overloads leave at most one of the two callbacks set,
        // and after a rename neither runs.
        if (join != null)
        {
            _joinTeamAction = null;
            join(_teamId);
        }
    }

    /// <summary>
    /// The buttons are locked first, so the cancel key cannot start a second close of a join or
    /// creation.
    /// </summary>
    public void OnCloseScreen()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _backButton, _continueButton);
        // Copied and cleared before the call, so the close action runs once even if it leads back
        // here. It runs before the screen is asked to close.
        var close = _callBackClose;
        _callBackClose = null;
        _callContinue = null;
        close?.Invoke();
        _ = LevelScreenKit.Close(SCREEN_NAME);
    }

    public async Task OnBrowseFlags()
    {
        var ui = UIManagement;
        if (ui == null) return;
        var screen = await ui.ShowAsync(SelectBadgeScreen.ScreenName, CanvasParent.ScreenCanvas, true, true, null);
        // The picker reports the flag later through OnSelectBadge; a null or a screen of another
        // type leaves the current flag in place.
        if (screen is SelectBadgeScreen picker) picker.Init(OnSelectBadge);
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent => Build(parent).gameObject);

    public static InputNameScreen Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<InputNameScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Box(screen.transform, "Box", new Vector2(0, 40), new Vector2(920, 1060));
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 470), new Color(0.86f, 0.3f, 0.25f), out var title, 72f, withLeagueLook: false);
        screen.Term(title, "NikeNameTitle");
        screen._backButton = LevelScreenKit.CloseButton(box.transform, "BackButton", new Vector2(400, 460), withLeagueLook: false);

        var prompt = LevelScreenKit.Text(box.transform, "Prompt", new Vector2(0, 300), new Vector2(780, 80), 50f, LevelScreenKit.Ink);
        screen.Term(prompt, "NikeNameHint");

        // the player types into a field whose own text is not drawn; the label over it shows the
        // name shaped, so Persian letters join and read from the right
        var fieldBack = LevelScreenKit.Inset(box.transform, "NameField", new Vector2(0, 180), new Vector2(760, 130), withLeagueLook: false);
        // This label belongs to the input and is drawn clear. The caret gets its own ink colour
        // below, so the player still sees where typing goes.
        var typed = LevelScreenKit.Text(fieldBack.transform, "Typed", Vector2.Zero, new Vector2(700, 110), 60f, Color.Clear);
        var input = fieldBack.gameObject.AddComponent<InputField>();
        input.TargetGraphic = fieldBack;
        input.TextComponent = typed;
        input.TextColor = Color.Clear;
        input.CaretColor = LevelScreenKit.Ink;
        input.CharacterLimit = 40;
        var shown = LevelScreenKit.Text(fieldBack.transform, "Shown", Vector2.Zero, new Vector2(700, 110), 60f, LevelScreenKit.Ink);
        // Rich text is off, so a typed name with something like <b> in it is shown letter for
        // letter and not read as formatting.
        shown.RichText = false;
        screen._nameInputFeild = input;
        screen._nameFeild = shown;

        var flagBack = LevelScreenKit.Inset(box.transform, "FlagBack", new Vector2(0, -60), new Vector2(260, 260), withLeagueLook: false);
        // Neither the frame nor the flag takes taps; the picker is opened by the button below
        // them.
        flagBack.RaycastTarget = false;
        screen._flagImage = UIFactory.Add<Image>("Flag", flagBack.transform, Vector2.Zero, new Vector2(220, 220));
        screen._flagImage.RaycastTarget = false;
        screen._flagImage.PreserveAspect = true;
        screen._browseButton = LevelScreenKit.Button(box.transform, "BrowseButton", new Vector2(0, -260), new Vector2(420, 120), LevelScreenKit.Gold, "");
        screen.TermCaption(screen._browseButton, "ChooseFlag");

        screen._continueButton = LevelScreenKit.Button(box.transform, "ContinueButton", new Vector2(0, -420), new Vector2(460, 150), LevelScreenKit.Green, "");
        screen.TermCaption(screen._continueButton, "Continue");
        screen._changeButton = LevelScreenKit.Button(box.transform, "ChangeButton", new Vector2(0, -420), new Vector2(460, 150), LevelScreenKit.Green, "");
        screen.TermCaption(screen._changeButton, "Change");
        // Hidden at first because it covers the continue button exactly; ShowButtons swaps the two
        // when a mode is chosen.
        screen._changeButton.gameObject.SetActive(false);
        // Registers both clips under the names that OnEnter and OnExit play, with the same
        // EXIT_WAIT that OnExit waits for.
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION, NAME_ANIMATION, EXIT_WAIT);
        return screen;
    }

    private void Term(Label label, string key) => _terms.Add((label, key));

    /// <summary>
    /// Passing true also finds a caption on an inactive button; a button without a label is left
    /// out of the list.
    /// </summary>
    private void TermCaption(Button button, string key)
    {
        if (button.GetComponentInChildren<Label>(true) is { } caption) Term(caption, key);
    }
}
