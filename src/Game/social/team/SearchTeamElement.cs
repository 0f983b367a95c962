/*
 * Searches for teams by name. Search checks the waiting time and the length of the typed text,
 * hands the text to the team screen and hides the rows; the teams found come in later through
 * Init, which fills the rows from the array it is given. Build creates the controls and
 * Initialization attaches the handlers to them, so Build has to run first. The input field holds
 * the raw text, while a separate label shows a converted copy that has to be kept in step with it.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;

namespace Game.Social;

/// <summary>
/// The "Search" page: a search field with its clear and search buttons, at most one search every
/// 6 s, and the teams found, one reused row each.
/// </summary>
public class SearchTeamElement : Component
{
    /// <summary>
    /// Compared with the length after trimming: "ab " counts as 2 and is refused, "abc" counts as 3
    /// and goes out.
    /// </summary>
    public const int MIN_SEARCH = 3;
    public static readonly TimeSpan SearchGap = TimeSpan.FromSeconds(6);

    private Template? _paternItemMyTeam;
    private RectTransform? _contents;
    private TeamMainMenuScreen? _teamMainMenuScreen;
    private Button? _buttonClearSearchBar;
    private Button? _buttonSearch;
    private Label? _inputSearchBar;
    private InputField? _searchBarInput;
    private Label? _placeholder;
    private GameObject? _refreshCircle;
    private readonly List<ItemTeams> _listItemSearch = new(50);
    private IMainMenuManagement? _mainMenuManagement;
    private ISpriteDataBase? _spriteDataBase;
    private ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// The earliest moment the next search may run. Starting at the minimum date lets the first
    /// search pass at once.
    /// </summary>
    private DateTime _nextSearchTime = DateTime.MinValue;

    public Button? ButtonSearch => _buttonSearch;
    public Button? ButtonClear => _buttonClearSearchBar;
    public Label? InputSearchBar => _inputSearchBar;
    public InputField? SearchInput => _searchBarInput;
    public Label? Placeholder => _placeholder;
    public IReadOnlyList<ItemTeams> Rows => _listItemSearch;
    /// <summary>
    /// Evaluated anew on each enumeration, so it follows rows that are switched on or off after the
    /// property was read.
    /// </summary>
    public IEnumerable<ItemTeams> ShownRows => _listItemSearch.Where(r => r.gameObject.ActiveSelf);
    public DateTime NextSearchTime => _nextSearchTime;

    public TeamMainMenuScreen? TeamMainMenu
    {
        get => _teamMainMenuScreen;
        set => _teamMainMenuScreen = value;
    }

    public bool CircleEnableState
    {
        get => _refreshCircle?.ActiveSelf ?? false;
        set => _refreshCircle?.SetActive(value);
    }

    /// <summary>
    /// Run it once per page: the handlers are added without taking earlier ones off, so a second
    /// run would attach them twice.
    /// </summary>
    public void Initialization()
    {
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _buttonClearSearchBar?.OnClick.AddListener(ClearSearch);
        _buttonSearch?.OnClick.AddListener(Search);
        _searchBarInput?.OnValueChanged.AddListener(_ => ChangeInputName());
        _searchBarInput?.OnSelect.AddListener(() =>
        {
            if (_placeholder != null) _placeholder.Color = TeamTabUI.Placeholder;
        });
    }

    /// <summary>
    /// A null array leaves the rows as they are, while an empty one still goes to the row list.
    /// </summary>
    public void Init(TeamPrimaryData[]? items, bool isTeamMember)
    {
        if (items == null) return;
        _spriteDataBase ??= CServiceLocator.Resolve<ISpriteDataBase>();
        TeamRowList.Fill(_listItemSearch, items, isTeamMember, _spriteDataBase, _paternItemMyTeam, _contents != null ? _contents.transform : transform);
    }

    public void ClearSearch()
    {
        // The field is emptied without raising its change event, so ChangeInputName does not run
        // and the label has to be emptied by hand on the next step.
        _searchBarInput?.SetTextWithoutNotify("");
        if (_inputSearchBar != null) _inputSearchBar.Text = "";
        HideRows();
    }

    /// <summary>
    /// Neither argument is used; they are there to match the section's ChangeTeam event, which
    /// clears old results when the player's team is shown.
    /// </summary>
    public void ChangeJoinTeam(Sprite? badge, string nameteam) => ClearSearch();

    private void HideRows()
    {
        TeamRowList.Hide(_listItemSearch);
    }

    /// <summary>
    /// The search button. The typed text is trimmed and that is what is checked and sent, so a
    /// pattern the check refused cannot reach the server wrapped in spaces.
    /// </summary>
    public void Search()
    {
        var now = TeamMainMenuScreen.UtcNow();
        // A tap that comes too early is dropped without a message. After a search at 12:00:00 the
        // limit is 12:00:06: a tap at 12:00:05 returns here, one at exactly 12:00:06 goes on.
        if (_nextSearchTime > now) return;
        string text = (_searchBarInput?.Text ?? "").Trim();
        _searchBarInput?.SetTextWithoutNotify(text);
        ChangeInputName();
        // This refusal returns before the waiting time is set, so the player can correct the text
        // and search again at once.
        if (text.Length < MIN_SEARCH)
        {
            if (_placeholder != null) _placeholder.Color = TeamTabUI.Refused;
            _mainMenuManagement?.PopUpNotification(_localizeDetect?.GetTermTranslationToPersianDetectColor("youneedatleast3character") ?? "", MessagePopUpPlace.Mid);
            return;
        }
        _nextSearchTime = now + SearchGap;
        _teamMainMenuScreen?.SearchButtonClick(text);
        HideRows();
    }

    /// <summary>
    /// Changes the label only. Search sends the field's own trimmed text, not this converted one.
    /// </summary>
    public void ChangeInputName()
    {
        if (_inputSearchBar != null) _inputSearchBar.Text = CPersianConverter.ToPersianWithoutNumber(_searchBarInput?.Text ?? "");
    }

    public static SearchTeamElement Build(Transform parent)
    {
        var root = UIFactory.Create("SearchTeamElement", parent).Stretch();
        var page = root.gameObject.AddComponent<SearchTeamElement>();
        page._paternItemMyTeam = TeamRowList.RowTemplate();
        page._searchBarInput = TeamTabUI.ShapedField(root.transform, "SearchField", new Vector2(70, 450), new Vector2(560, 130), 54f, "Search", out page._inputSearchBar, out page._placeholder);
        page._searchBarInput.CharacterLimit = 30;
        page._buttonSearch = LevelScreenKit.Button(root.transform, "SearchButton", new Vector2(-330, 450), new Vector2(250, 130), LevelScreenKit.Green, "");
        TeamTabUI.Term(page._buttonSearch.GetComponentInChildren<Label>(true)!, "Search");
        page._buttonClearSearchBar = LevelScreenKit.CloseButton(root.transform, "ClearButton", new Vector2(410, 450), withLeagueLook: false);
        page._buttonClearSearchBar.gameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(100, 100);
        TeamTabUI.List(root.transform, "ScrollView", new Vector2(0, -90), new Vector2(960, 900), out page._contents);
        page._refreshCircle = TeamTabUI.Spinner(root.transform, new Vector2(0, -90));
        return page;
    }
}
