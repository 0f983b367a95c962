/*
 * Shows a page of teams as a list of reused rows, with a spinner and two texts for an empty
 * result. Build creates the widgets and leaves both texts hidden. The page's owner then turns the
 * spinner on and off through CircleEnableState and hands the fetched teams to Init, which passes
 * them to TeamRowList with the kept row list. Init has to come after the spinner is turned off,
 * because turning it off switches both texts on and Init decides which of them stays.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;

namespace Game.Social;

/// <summary>
/// The "Teams" page: the teams the server suggests, one reused row each, with the list's own spinner
/// and its two empty-list texts (no teams, no connection).
/// </summary>
public class TeamsElement : Component
{
    public const string ROW_TEMPLATE = "TeamListRow";

    private ISpriteDataBase? _spriteDataBase;
    private Template? _paternItemMyTeam;
    private RectTransform? _contents;
    private TeamMainMenuScreen? _teamMainMenuScreen;
    private GameObject? _refreshCircle;
    private GameObject? _noTeamsText;
    private GameObject? _noInternet;
    /// <summary>
    /// Kept between fills and handed to TeamRowList each time; hiding a list leaves its rows in
    /// here, so ShownRows filters by active state.
    /// </summary>
    private readonly List<ItemTeams> _listItemTeams = new(50);

    public IReadOnlyList<ItemTeams> Rows => _listItemTeams;
    public IEnumerable<ItemTeams> ShownRows => _listItemTeams.Where(r => r.gameObject.ActiveSelf);
    public bool IsNoTeamsShown => _noTeamsText?.ActiveSelf ?? false;
    public bool IsNoInternetShown => _noInternet?.ActiveSelf ?? false;

    public TeamMainMenuScreen? TeamMainMenu
    {
        get => _teamMainMenuScreen;
        set => _teamMainMenuScreen = value;
    }

    /// <summary>The spinner; its end hides the rows of the last list, and the texts show only without it.</summary>
    public bool CircleEnableState
    {
        get => _refreshCircle?.ActiveSelf ?? false;
        set
        {
            _refreshCircle?.SetActive(value);
            // Rows go only when the spinner ends. Both texts then follow the opposite of the
            // spinner, so false shows the two together until Init picks one or hides both.
            if (!value)
                TeamRowList.Hide(_listItemTeams);
            _noTeamsText?.SetActive(!value);
            _noInternet?.SetActive(!value);
        }
    }

    /// <summary>Fills the rows; an absent list is a failed fetch and shows one of the two texts instead.</summary>
    public void Init(TeamPrimaryData[]? items, bool isTeamMember, bool noConnetion)
    {
        // Null means the fetch failed, while an empty array is a real answer and goes on to the
        // fill. Rows are not touched on this path.
        if (items == null)
        {
            _noInternet?.SetActive(noConnetion);
            _noTeamsText?.SetActive(!noConnetion);
            return;
        }
        _noInternet?.SetActive(false);
        _noTeamsText?.SetActive(false);
        // Resolved at the first fill rather than in Build, and kept for later ones.
        _spriteDataBase ??= CServiceLocator.Resolve<ISpriteDataBase>();
        TeamRowList.Fill(_listItemTeams, items, isTeamMember, _spriteDataBase, _paternItemMyTeam, _contents != null ? _contents.transform : transform);
    }

    public void Clear()
    {
        TeamRowList.Hide(_listItemTeams);
        _noTeamsText?.SetActive(false);
        _noInternet?.SetActive(false);
        _refreshCircle?.SetActive(false);
    }

    public void ChangeJoinTeam(Sprite? badge, string nameteam)
    {
        TeamRowList.Hide(_listItemTeams);
    }

    public static TeamsElement Build(Transform parent)
    {
        var root = UIFactory.Create("TeamsElement", parent).Stretch();
        var page = root.gameObject.AddComponent<TeamsElement>();
        page._paternItemMyTeam = TeamRowList.RowTemplate();
        TeamTabUI.List(root.transform, "ScrollView", Vector2.Zero, new Vector2(960, 1060), out page._contents);
        var noTeams = TeamTabUI.Text(root.transform, "NoTeamsText", Vector2.Zero, new Vector2(860, 120), 56f, Color.White);
        TeamTabUI.Term(noTeams, "NoFindTeam");
        page._noTeamsText = noTeams.gameObject;
        var noInternet = TeamTabUI.Text(root.transform, "NoInternet", Vector2.Zero, new Vector2(860, 120), 56f, Color.White);
        TeamTabUI.Term(noInternet, "NoConnection");
        page._noInternet = noInternet.gameObject;
        page._refreshCircle = TeamTabUI.Spinner(root.transform, Vector2.Zero);
        page._noTeamsText.SetActive(false);
        page._noInternet.SetActive(false);
        return page;
    }
}
