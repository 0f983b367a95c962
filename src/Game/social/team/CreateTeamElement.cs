/*
 * Holds the form with which a player founds a team, and checks its values before handing them on.
 * Build creates the widgets and assigns the fields, Initialization then resolves the services,
 * attaches the listeners and writes the first texts, and RefreshScreen empties the form for
 * another use. The arrows and the badge picker change the stored type, level and badge, and a
 * matching method redraws the value. OnCreateTeam stops at the first failed check and otherwise
 * calls CreateTeam on the screen set through TeamMainMenu, so that property must be set before a
 * request can leave the form.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;

namespace Game.Social;

/// <summary>
/// The "CreatTeam" page: name, description, badge (77 at first), open or closed and the required
/// level in steps of 50, with every check made before the request goes out.
/// </summary>
public class CreateTeamElement : Component
{
    public const int DEFAULT_BADGE = 77;
    public const int LEVEL_STEP = 50;
    /// <summary>
    /// Both limits are inclusive and count the UTF-16 units of the trimmed name: 3 and 30 pass, 2
    /// and 31 are refused.
    /// </summary>
    public const int MIN_NAME = 3;
    public const int MAX_NAME = 30;
    /// <summary>
    /// Serves both the coin check and the price drawn on the button, so the two cannot drift apart.
    /// </summary>
    public const int CREATE_PRICE = 100;

    private IPlayerProfile? _playerProfile;
    private ISpriteDataBase? _spriteDataBase;
    private IMainMenuManagement? _mainMenuManagement;
    private IUIManagement? _uiManagement;
    private Label? _nameTeam;
    private InputField? _nameInputTeam;
    private Label? _namePlaceholder;
    private Label? _descriptionShadow;
    private InputField? _descriptionInput;
    private Label? _textType;
    private Label? _textNumberLevel;
    private Button? _browseButton;
    private Button? _createTeamButton;
    private Button? _leftButtonType, _rightButtonType;
    private Button? _leftButtonTypeRequireLevel, _rightButtonRequireLevel;
    private Image? _ImageCharacter;
    private TeamMainMenuScreen? _teamMainMenuScreen;
    private bool _typeOpen = true;
    /// <summary>
    /// Number of steps chosen. _requireLevel must equal this times LEVEL_STEP, so 3 steps mean
    /// level 150, and code that changes one has to change the other.
    /// </summary>
    private int _counterRequireLevel;
    private int _requireLevel;
    private ILocalizeDetect? _localizeDetect;
    private int _indexSelectBadge = DEFAULT_BADGE;

    public TeamMainMenuScreen? TeamMainMenu
    {
        get => _teamMainMenuScreen;
        set => _teamMainMenuScreen = value;
    }

    public InputField? NameInput => _nameInputTeam;
    public Label? NameShown => _nameTeam;
    public Label? NamePlaceholder => _namePlaceholder;
    public InputField? DescriptionInput => _descriptionInput;
    public Label? DescriptionShadow => _descriptionShadow;
    public Button? BrowseButton => _browseButton;
    public Button? LeftTypeButton => _leftButtonType;
    public Button? RightTypeButton => _rightButtonType;
    public Button? LevelDownButton => _leftButtonTypeRequireLevel;
    public Button? LevelUpButton => _rightButtonRequireLevel;
    public Button? CreateButton => _createTeamButton;
    public bool TypeOpen => _typeOpen;
    public int RequireLevel => _requireLevel;
    public int BadgeIndex => _indexSelectBadge;
    public Sprite? Badge => _ImageCharacter?.Sprite;
    public string TypeText => _textType?.Text ?? "";
    public string LevelText => _textNumberLevel?.Text ?? "";
    /// <summary>
    /// The refusal has no flag of its own: it is read back from the placeholder's colour, so
    /// TeamTabUI.Refused and TeamTabUI.Placeholder have to stay different.
    /// </summary>
    public bool IsNameRefused => _namePlaceholder != null && _namePlaceholder.Color == TeamTabUI.Refused;

    /// <summary>
    /// Switches the creation button from outside the page; without a button it reads false and
    /// setting it does nothing.
    /// </summary>
    public bool CreateTeamButton
    {
        get => _createTeamButton?.Interactable ?? false;
        set
        {
            if (_createTeamButton != null) _createTeamButton.Interactable = value;
        }
    }

    /// <summary>
    /// To be called once, after Build. Listeners are added without looking for earlier ones, so a
    /// second call would make one press act twice, and an arrow would flip the type and flip it
    /// straight back.
    /// </summary>
    public void Initialization()
    {
        _uiManagement = FUIElement.UIManagement;
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _browseButton?.OnClick.AddListener(() => _ = OnBrowse());
        _createTeamButton?.OnClick.AddListener(OnCreateTeam);
        _leftButtonType?.OnClick.AddListener(LeftButtonType);
        _rightButtonType?.OnClick.AddListener(RightButtonType);
        _leftButtonTypeRequireLevel?.OnClick.AddListener(LeftButtonTypeRequireLevel);
        _rightButtonRequireLevel?.OnClick.AddListener(RightButtonRequireLevel);
        // Has to follow the resolving of the sprite database, because without one the badge image
        // is given a null sprite.
        ShowBadge();
        _nameInputTeam?.OnValueChanged.AddListener(_ => ChangeInputName());
        _nameInputTeam?.OnSelect.AddListener(ChangeValueInputNameTeam);
        _descriptionInput?.OnValueChanged.AddListener(_ => ChangeDescription());
        if (_descriptionShadow != null) _descriptionShadow.Text = "";
        if (_localizeDetect != null)
        {
            _localizeDetect.OnLocalize += RefreshType;
            _localizeDetect.OnLocalize += RefreshRequireLevel;
            _localizeDetect.OnLocalize += RefreshAlighmentInputTexts;
        }
        // The first texts are written here directly and do not wait for a language change to be
        // reported.
        RefreshType();
        RefreshRequireLevel();
        RefreshAlighmentInputTexts();
    }

    public override void OnDestroy()
    {
        // The language service keeps these handlers through its event, so they are removed before
        // the page goes away.
        if (_localizeDetect != null)
        {
            _localizeDetect.OnLocalize -= RefreshType;
            _localizeDetect.OnLocalize -= RefreshRequireLevel;
            _localizeDetect.OnLocalize -= RefreshAlighmentInputTexts;
        }
        base.OnDestroy();
    }

    /// <summary>
    /// The counter and the level are reset together to keep their fixed ratio. SetTextWithoutNotify
    /// does not raise OnValueChanged, so the labels that mirror the two inputs are cleared by hand.
    /// </summary>
    public void RefreshScreen()
    {
        _counterRequireLevel = 0;
        _requireLevel = 0;
        _typeOpen = true;
        _nameInputTeam?.SetTextWithoutNotify("");
        if (_nameTeam != null) _nameTeam.Text = "";
        _descriptionInput?.SetTextWithoutNotify("");
        if (_descriptionShadow != null) _descriptionShadow.Text = "";
        _indexSelectBadge = DEFAULT_BADGE;
        ShowBadge();
        RefreshType();
        RefreshRequireLevel();
    }

    /// <summary>
    /// Also the callback handed to the badge picker. The index is stored first because ShowBadge
    /// reads it from the field.
    /// </summary>
    public void OnSelectBadge(int index)
    {
        _indexSelectBadge = index;
        ShowBadge();
    }

    public void ChangeJoinTeam(Sprite? badge, string nameteam) { }

    /// <summary>The name's placeholder back in its own colour (it turns red on a refused name).</summary>
    public void ChangeValueInputNameTeam()
    {
        if (_namePlaceholder != null) _namePlaceholder.Color = TeamTabUI.Placeholder;
    }

    private void ShowBadge()
    {
        if (_ImageCharacter == null) return;
        _ImageCharacter.Sprite = _spriteDataBase?.GetBadgeSprite(_indexSelectBadge);
        LevelScreenKit.HideWithoutPicture(_ImageCharacter);
    }

    /// <summary>
    /// The input keeps the plain text that is checked and sent, while this label gets the converted
    /// form for display.
    /// </summary>
    private void ChangeInputName()
    {
        if (_nameTeam != null) _nameTeam.Text = CPersianConverter.ToPersianWithoutNumber(_nameInputTeam?.Text ?? "");
    }

    /// <summary>
    /// The description is mirrored as typed, without the conversion that the name goes through.
    /// </summary>
    private void ChangeDescription()
    {
        if (_descriptionShadow != null) _descriptionShadow.Text = _descriptionInput?.Text ?? "";
    }

    /// <summary>
    /// The type has two values, so either arrow flips the same flag and both directions give the
    /// same result.
    /// </summary>
    public void LeftButtonType()
    {
        _typeOpen = !_typeOpen;
        RefreshType();
    }

    public void RightButtonType()
    {
        _typeOpen = !_typeOpen;
        RefreshType();
    }

    public void LeftButtonTypeRequireLevel()
    {
        // Stops at zero steps, so the requirement cannot become negative; a press at 0 just
        // redraws the same value.
        if (_counterRequireLevel > 0) _counterRequireLevel--;
        _requireLevel = _counterRequireLevel * LEVEL_STEP;
        RefreshRequireLevel();
    }

    public void RightButtonRequireLevel()
    {
        // Players cannot ask for a level above their own. At one step, next is 1 * 50 + 50 = 100:
        // a player at level 99 gets the toast and stays at 50, one at level 100 moves to 100. A
        // missing profile counts as level 0, which refuses even the first step.
        int next = _counterRequireLevel * LEVEL_STEP + LEVEL_STEP;
        if ((_playerProfile?.GetCurrentLevel() ?? 0) < next)
        {
            _mainMenuManagement?.PopUpNotification(LevelLimitText(next), MessagePopUpPlace.Down);
        }
        else
        {
            _counterRequireLevel++;
            _requireLevel = next;
        }
        RefreshRequireLevel();
    }

    /// <summary>
    /// Receives the refused step and not the current requirement, so a level 70 player who presses
    /// plus at 50 is told about 100.
    /// </summary>
    private string LevelLimitText(int level) => TeamTabUI.TermWithNumber(_localizeDetect, "RequierLevelLimit", level);

    private void RefreshType()
    {
        if (_textType != null) _textType.Text = LevelScreenKit.Term(_localizeDetect, _typeOpen ? "Opening" : "Close");
    }

    private void RefreshRequireLevel()
    {
        // Invariant formatting gives a plain "150", which is then converted for the language; a
        // missing language service counts as left to right.
        if (_textNumberLevel != null)
            _textNumberLevel.Text = CPersianConverter.GetNumberByLocalize(_requireLevel.ToString(CultureInfo.InvariantCulture), _localizeDetect?.IsRTL ?? false);
    }

    private void RefreshAlighmentInputTexts()
    {
        if (_descriptionShadow != null) _descriptionShadow.Alignment = TextAnchor.MiddleCenter;
        if (_nameTeam != null) _nameTeam.Alignment = TextAnchor.MiddleCenter;
    }

    public async Task OnBrowse()
    {
        Log.Warning("OnBrowse");
        // Falls back to the shared manager when none was stored by Initialization; with neither,
        // no picker opens.
        var ui = _uiManagement ?? FUIElement.UIManagement;
        if (ui == null) return;
        var screen = await ui.ShowAsync(SelectBadgeScreen.ScreenName, CanvasParent.ScreenCanvas, false, true, null);
        // The choice comes back through OnSelectBadge after this method has ended. A null or a
        // screen of another type is ignored, and the badge stays as it was.
        if (screen is SelectBadgeScreen picker) picker.Init(OnSelectBadge);
    }

    /// <summary>
    /// The creation button. The checks run on the typed name trimmed, and that trimmed name is what
    /// is sent, so a name the checks refused can never reach the server.
    /// </summary>
    public void OnCreateTeam()
    {
        string name = (_nameInputTeam?.Text ?? "").Trim();
        // Written back without notification, so the change listener does not run and the display
        // label has to be updated by the next call.
        _nameInputTeam?.SetTextWithoutNotify(name);
        ChangeInputName();
        // An empty name turns the placeholder red without a toast. Selecting the field puts the
        // colour back through ChangeValueInputNameTeam.
        if (name.Length == 0)
        {
            RefuseName();
            return;
        }
        if (name.Length < MIN_NAME)
        {
            Toast("youneedatleast3character", colorAware: true);
            RefuseName();
            return;
        }
        // The field accepts 40 characters, more than MAX_NAME, so a name of 35 can be typed in
        // full and is refused here with a message.
        if (name.Length > MAX_NAME)
        {
            Toast("TeamNameMaxLength", colorAware: true);
            RefuseName();
            return;
        }
        if (!CUtilities.IsValidName(name))
        {
            Toast("InvalidUserName", colorAware: true);
            return;
        }
        // Exactly 100 coins is enough, and a missing profile counts as 0. The coins are compared
        // here, not deducted.
        if ((_playerProfile?.CoinCount ?? 0) < CREATE_PRICE)
        {
            Toast("NotEnoughCoin", colorAware: false);
            return;
        }
        // Unlike the name, the description is checked and sent as typed, with its outer spaces.
        string description = _descriptionInput?.Text ?? "";
        if (!CUtilities.IsValidText(description))
        {
            Toast("invalidText", colorAware: true);
            return;
        }
        // The plus button tested the level when it was pressed; this compares the chosen
        // requirement with the level at the moment of creation.
        if ((_playerProfile?.GetCurrentLevel() ?? 0) < _requireLevel)
        {
            Toast("LowLeveling", colorAware: false);
            return;
        }
        // Without a TeamMainMenu the checks above still run and toast, but no request is made.
        _teamMainMenuScreen?.CreateTeam(name, _indexSelectBadge, description, _typeOpen, _requireLevel);
    }

    private void RefuseName()
    {
        if (_namePlaceholder != null) _namePlaceholder.Color = TeamTabUI.Refused;
    }

    /// <summary>
    /// The flag picks between two translation lookups. The colour-aware one falls back to the raw
    /// key when the service is missing or returns null, so the toast still has text.
    /// </summary>
    private void Toast(string key, bool colorAware)
    {
        string text = colorAware ? _localizeDetect?.GetTermTranslationToPersianDetectColor(key) ?? key : LevelScreenKit.Term(_localizeDetect, key);
        _mainMenuManagement?.PopUpNotification(text, MessagePopUpPlace.Mid);
    }

    /// <summary>
    /// Creates the widgets and stores the references but does not call Initialization, so the
    /// buttons have no listeners when the page is returned.
    /// </summary>
    public static CreateTeamElement Build(Transform parent)
    {
        var root = UIFactory.Create("CreateTeamElement", parent).Stretch();
        var page = root.gameObject.AddComponent<CreateTeamElement>();
        var panel = LevelScreenKit.Panel(root.transform, "Form", new Vector2(0, -20), new Vector2(960, 1080), withLeagueLook: false);
        var t = panel.transform;
        page._nameInputTeam = TeamTabUI.ShapedField(t, "NameField", new Vector2(120, 400), new Vector2(640, 120), 54f, "TeamNameHint", out page._nameTeam, out page._namePlaceholder);
        page._nameInputTeam.CharacterLimit = 40;
        // the badge beside the name, tapped to choose another
        var badgeBack = LevelScreenKit.Inset(t, "BadgeBack", new Vector2(-330, 400), new Vector2(190, 190), withLeagueLook: false);
        page._ImageCharacter = UIFactory.Add<Image>("Badge", badgeBack.transform, Vector2.Zero, new Vector2(160, 160));
        // The badge lies over its frame and has to let taps through, because the Button that opens
        // the picker sits on the frame.
        page._ImageCharacter.RaycastTarget = false;
        page._ImageCharacter.PreserveAspect = true;
        page._browseButton = badgeBack.gameObject.AddComponent<Button>();
        page._browseButton.TargetGraphic = badgeBack;

        // The placeholder is discarded because a refused description is reported by toast alone
        // and changes no colour.
        page._descriptionInput = TeamTabUI.ShapedField(t, "DescriptionField", new Vector2(0, 170), new Vector2(860, 240), 46f, "TeamDescriptionHint", out page._descriptionShadow, out _, multiLine: true);
        page._descriptionInput.CharacterLimit = 120;

        var typeCaption = TeamTabUI.Text(t, "TypeCaption", new Vector2(250, -40), new Vector2(300, 80), 48f, LevelScreenKit.Ink);
        TeamTabUI.Term(typeCaption, "TeamType");
        // The arrows stand 160 to either side of the value at x = -230, and the level row below
        // repeats the same three positions.
        page._leftButtonType = Arrow(t, "TypeLeft", new Vector2(-390, -40), "<");
        page._textType = TeamTabUI.Text(t, "TypeText", new Vector2(-230, -40), new Vector2(220, 80), 50f, LevelScreenKit.Ink);
        page._rightButtonType = Arrow(t, "TypeRight", new Vector2(-70, -40), ">");

        var levelCaption = TeamTabUI.Text(t, "LevelCaption", new Vector2(250, -190), new Vector2(300, 80), 48f, LevelScreenKit.Ink);
        TeamTabUI.Term(levelCaption, "RequiredLevel");
        page._leftButtonTypeRequireLevel = Arrow(t, "LevelDown", new Vector2(-390, -190), "-");
        page._textNumberLevel = TeamTabUI.Text(t, "LevelText", new Vector2(-230, -190), new Vector2(220, 80), 54f, LevelScreenKit.Ink);
        page._rightButtonRequireLevel = Arrow(t, "LevelUp", new Vector2(-70, -190), "+");

        page._createTeamButton = LevelScreenKit.Button(t, "CreateButton", new Vector2(0, -380), new Vector2(520, 150), LevelScreenKit.Green, "");
        // Taken before the price label is added to the same button, so the search cannot return
        // the price. Passing true includes inactive children, and a button without a label would
        // fail on the next line.
        var caption = page._createTeamButton.GetComponentInChildren<Label>(true)!;
        // Moves the caption right and narrows it to make room for the coin and the price. With
        // centred rects the price ends at -115 + 40 = -75 and the caption starts at 70 - 130 =
        // -60.
        caption.RectTransform.AnchoredPosition = new Vector2(70, caption.RectTransform.AnchoredPosition.Y);
        caption.RectTransform.SizeDelta = new Vector2(260, caption.RectTransform.SizeDelta.Y);
        TeamTabUI.Term(caption, "CreatTeam");
        LevelScreenKit.Picture(page._createTeamButton.transform, "Coin", new Vector2(-185, 6), new Vector2(64, 64), ScreenArt.Coin, LevelScreenKit.Gold);
        var price = TeamTabUI.Text(page._createTeamButton.transform, "Price", new Vector2(-115, 6), new Vector2(80, 56), 40f, Color.White);
        price.gameObject.AddComponent<PriceDigits>();
        return page;
    }

    private static Button Arrow(Transform parent, string name, Vector2 position, string glyph) =>
        LevelScreenKit.Button(parent, name, position, new Vector2(120, 110), LevelScreenKit.Gold, glyph);

    /// <summary>The price under the coin, in the language's digits.</summary>
    private sealed class PriceDigits : Component
    {
        /// <summary>
        /// The text is written whenever the object is enabled, so the digits follow the language in
        /// force at that moment.
        /// </summary>
        public override void OnEnable()
        {
            if (gameObject.GetComponent<Label>() is { } label)
                label.Text = CPersianConverter.GetNumberByLocalize(CREATE_PRICE.ToString(CultureInfo.InvariantCulture), LocalizeDetect.IsRight2Left);
        }
    }
}
