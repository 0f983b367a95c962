/*
 * Shows any team's card with its ranked members and a join button, and holds the base screen and
 * summary block that both team cards use. ClearData blanks the screen and stores the join action,
 * Init fills the summary and chooses the button's state, and GetMemberSucess or GetMemberFailed
 * then handles the member answer. The selected team id links these steps: ClearData sets it to 0,
 * Init sets it to the team shown, and an answer with a different id is ignored. Member rows are
 * kept by place and reused, waiting inactive under the screen while they are not needed.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;

namespace Game.Social;

/// <summary>
/// Any team's card: its summary, its members ranked by score with medals for the first three, and a
/// join button whose face tells whether the player may join. The caller hands in the join action.
/// </summary>
public class TeamInfoScreen : TeamCardScreen
{
    public const string SCREEN_NAME = "TeamInfoScreen";
    public const string ROW_TEMPLATE = "ItemTeamsInfo";
    /// <summary>
    /// Compared with the profile's level, apart from the team's own requirement: at 19 the join
    /// button is hidden, at 20 the remaining checks decide.
    /// </summary>
    public const int JOIN_LEVEL = 20;
    /// <summary>
    /// Reaching the limit already counts as full: 49 members leave room, 50 do not.
    /// </summary>
    public const int TEAM_MEMBER_LIMIT = 50;
    /// <summary>
    /// Used both for the height of a row and for the height of the scroll content, so the two agree
    /// when it changes.
    /// </summary>
    public const float ROW_HEIGHT = 180.4f;

    protected override string ScreenKey => SCREEN_NAME;

    private static ISpriteDataBase? _spriteDataBase;
    private IAudioManager? _audioManager;
    private IMainMenuManagement? _mainMenuManagement;
    private IPlayerProfile? _playerProfile;

    private Label? _title;
    private GameObject? _circleRefresh;
    private Button? _buttonJoinTeam;
    private Label? _textButtonJoinTeam;
    private Button? _buttonClose;
    /// <summary>
    /// Keyed by zero-based place without gaps, from 0 to Count - 1. Rows are added in ascending
    /// order and hidden rather than removed, which GetMemberSucess relies on when it picks the next
    /// key.
    /// </summary>
    private readonly Dictionary<int, ItemTeamsInfo> _listItemTeams = new(50);
    private Template? _paternItemMyInfoTeam;
    private RectTransform? _contents;
    private Image? _buttonSprite;
    private Label? _textButtonItem;
    /// <summary>
    /// Indexed by face, 0 active and 1 inactive; SetFace fills an entry once its picture is
    /// available.
    /// </summary>
    private readonly Sprite?[] _buttonSprites = new Sprite?[2];
    private Action? _callOnClose;
    /// <summary>
    /// Good for one press: OnJoinTeam and OnClose both clear it, and ClearData is what sets it
    /// again.
    /// </summary>
    private Action<long>? _joinAction;
    private long _selectedInfoTeam;
    private ILocalizeDetect? _localizeDetect;
    private int _joinFace;

    public long SelectedTeam => _selectedInfoTeam;
    public Button? JoinTeamButton => _buttonJoinTeam;
    public Button? CloseButton => _buttonClose;
    /// <summary>0 the active face, 1 the inactive one.</summary>
    public int JoinFace => _joinFace;
    public string JoinCaption => _textButtonItem?.Text ?? "";
    public bool IsCircleShown => _circleRefresh?.ActiveSelf ?? false;
    public RtlLabel? DescriptionLabel => _card?.Description;
    public Image? Badge => _card?.Badge;
    public RectTransform? Contents => _contents;

    /// <summary>The rows shown, top first.</summary>
    public IEnumerable<ItemTeamsInfo> ShownRows =>
        _listItemTeams.OrderBy(p => p.Key).Select(p => p.Value).Where(r => r.gameObject.ActiveSelf);

    /// <summary>
    /// Drives the button and the waiting circle in opposite ways: false locks the button and shows
    /// the circle, true does the reverse. JoinState may lock the button again afterwards without
    /// bringing the circle back.
    /// </summary>
    public bool JoinButton
    {
        set
        {
            if (_buttonJoinTeam != null) _buttonJoinTeam.Interactable = value;
            _circleRefresh?.SetActive(!value);
        }
    }

    public override void Initialization()
    {
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _buttonJoinTeam?.OnClick.AddListener(() => _ = OnJoinTeam());
        _buttonClose?.OnClick.AddListener(() => _ = OnClose());
        if (_title != null) _title.Text = TeamUI.Term(_localizeDetect, "TeamInfo");
    }

    /// <summary>
    /// Only the close button is unlocked here; whether the join button may be pressed depends on
    /// the team, so Init settles that.
    /// </summary>
    public override Task OnEnter()
    {
        if (_buttonClose != null) _buttonClose.Interactable = true;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Puts the screen into its waiting state, so call it before Init: it resets the selected id
    /// and would undo the join button's state.
    /// </summary>
    public void ClearData(Action<long>? onJoinTeam)
    {
        HideRows();
        if (_card != null)
        {
            foreach (var label in new[] { _card.Name, _card.Members, _card.Score, _card.Helps, _card.RequireLevel })
                label.Text = "";
            _card.Description.Text = "";
            _card.Badge.Sprite = null;
            _card.Badge.enabled = false;
        }
        if (_textButtonItem != null) _textButtonItem.Text = "";
        JoinButton = false;
        // With the id at 0, a late member answer for the team shown before no longer matches and
        // is dropped.
        _selectedInfoTeam = 0;
        SetFace(0);
        _joinAction = onJoinTeam;
    }

    /// <summary>
    /// The level argument is checked against the team's requirement, while the profile's level is
    /// checked against JOIN_LEVEL. The join action is left untouched, so it must come from
    /// ClearData.
    /// </summary>
    public void Init(TeamPrimaryData teamData, int level, bool hasTeam, Action? callBackClose)
    {
        _selectedInfoTeam = teamData.TeamId;
        JoinButton = true;
        _callOnClose = callBackClose;
        _card?.Show(teamData.TeamName, teamData.TeamDescription, teamData.MemberCount, teamData.TeamScore, teamData.TeamWeeklyHelps,
            teamData.TeamRequierLevel, _spriteDataBase?.GetBadgeSprite(teamData.TeamFlagId), teamData.TeamType == 0, _localizeDetect);

        // Removes the previous team's members from view until the new list arrives; it also means
        // Init has to run before GetMemberSucess.
        HideRows();
        if (_buttonJoinTeam != null)
        {
            // An earlier team may have left the button hidden, so it is switched on before the
            // checks below.
            _buttonJoinTeam.gameObject.SetActive(true);
            _buttonJoinTeam.Interactable = true;
        }

        // A missing profile counts as level 0, which hides the join button.
        int currentLevel = _playerProfile?.GetCurrentLevel() ?? 0;
        // The first matching case wins. A player with a team, or below JOIN_LEVEL, sees no button
        // at all; otherwise a full team says so even if the level is too low as well. With level
        // 25, a requirement of 30 and 40 members, the button stays visible but locked with the
        // level caption.
        if (hasTeam || currentLevel < JOIN_LEVEL)
        {
            SetFace(1);
            _buttonJoinTeam?.gameObject.SetActive(false);
        }
        else if (teamData.MemberCount >= TEAM_MEMBER_LIMIT) JoinState(false, "Full");
        else if (level < teamData.TeamRequierLevel) JoinState(false, "YourLevelower");
        else JoinState(true, "ComeIn");
    }

    /// <summary>
    /// A refusal keeps the button visible, so its caption can give the reason. The caption argument
    /// is a term key, not the text shown.
    /// </summary>
    private void JoinState(bool canJoin, string caption)
    {
        SetFace(canJoin ? 0 : 1);
        if (_buttonJoinTeam != null) _buttonJoinTeam.Interactable = canJoin;
        if (_textButtonItem != null) _textButtonItem.Text = TeamUI.Term(_localizeDetect, caption);
    }

    private void SetFace(int face)
    {
        // Stored before the null check, so JoinFace is right even when there is no button image.
        _joinFace = face;
        if (_buttonSprite == null) return;
        // Only a picture that was found is kept; while the lookup gives null, each later call
        // tries again.
        _buttonSprites[face] ??= ScreenArt.GetSliced(face == 0 ? ScreenArt.ButtonGreen : ScreenArt.ButtonBlue, ScreenArt.ButtonCorner);
        if (_buttonSprites[face] != null) _buttonSprite.Sprite = _buttonSprites[face];
        // the inactive face reads as greyed out until its picture is there
        _buttonSprite.Color = _buttonSprites[face] != null ? Color.White : face == 0 ? LevelScreenKit.Green : new Color(0.6f, 0.6f, 0.6f);
    }

    /// <summary>The member list of the team shown; an answer for another team, or after clearing, is dropped.</summary>
    public void GetMemberSucess(long teamId, IReadOnlyList<PlayerTeamMemeber>? members)
    {
        // A null list becomes an empty one and ends at the check below, leaving the screen as it
        // is.
        var sorted = members?.ToArray() ?? [];
        // a stable sort keeps the server's order among equal totals
        var ordered = sorted.OrderByDescending(m => m.TotalScore).ToArray();
        if (teamId != _selectedInfoTeam || ordered.Length == 0) return;
        string levelText = TeamUI.Term(_localizeDetect, "Level");
        // Only the rows for this list are touched, so surplus rows of a longer earlier list must
        // already have been hidden by Init.
        for (int k = 0; k < ordered.Length; k++)
        {
            if (!_listItemTeams.TryGetValue(k, out var row))
            {
                row = MakeRow();
                // Count equals k here, because keys 0 to k - 1 exist by now. With 3 rows held and
                // 5 members, k = 3 is the first one missing and is stored under key 3.
                _listItemTeams[_listItemTeams.Count] = row;
            }
            // Indices 0 to 2 are places 1 to 3. The flag passed below is separate from the sprite,
            // so a top place keeps its medal spot when the sprite is null.
            var medal = k <= 2 ? _spriteDataBase?.GetLeaderBoardSprite(k) : null;
            row.Init(k + 1, ordered[k], levelText, _localizeDetect, medal, k <= 2);
            // HideRows moved the rows out of the list, so putting them back in ascending k gives
            // the layout its top-to-bottom order.
            if (_contents != null) row.transform.SetParent(_contents.transform, false);
            row.transform.LocalScale = Vector3.One;
            row.gameObject.SetActive(true);
        }
        // The extra 10 covers the layout's top and bottom padding of 5 each: 3 members give 3 *
        // 180.4 + 10 = 551.2.
        if (_contents != null) _contents.SizeDelta = new Vector2(0, ROW_HEIGHT * ordered.Length + 10f);
    }

    /// <summary>
    /// NoContent means there are no members to list and gets a plain notice, other codes the HTTP
    /// error popup. Both end by closing the screen.
    /// </summary>
    public void GetMemberFailed(long teamId, HttpStatusCode statusCode)
    {
        if (teamId != _selectedInfoTeam) return;
        if (statusCode == HttpStatusCode.NoContent)
            _mainMenuManagement?.PopUpNotification(TeamUI.Term(_localizeDetect, "ThereIsNoRecord"), MessagePopUpPlace.Mid);
        else _mainMenuManagement?.ShowHttpErrorPopup(statusCode);
        _ = LevelScreenKit.Close(SCREEN_NAME);
    }

    /// <summary>
    /// Fills card and list from one answer. Init goes first because it sets the id that
    /// GetMemberSucess compares, so primaryData must carry the same team id as teamData or the list
    /// is dropped. No close callback is kept on this path.
    /// </summary>
    public void SetFullData(long teamId, TeamFullData teamData)
    {
        Init(teamData.primaryData, _playerProfile?.GetCurrentLevel() ?? 0, _playerProfile?.IsTeamMember ?? false, null);
        GetMemberSucess(teamData.TeamId, teamData.MembersData);
    }

    public async Task OnJoinTeam()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _buttonJoinTeam, _buttonClose);
        // Copied out and cleared before it is invoked, so a repeated call cannot join twice. The
        // close callback is dropped too, so joining does not run it.
        var join = _joinAction;
        _joinAction = null;
        _callOnClose = null;
        join?.Invoke(_selectedInfoTeam);
        await LevelScreenKit.Close(SCREEN_NAME);
    }

    /// <summary>
    /// Mirror of OnJoinTeam: the close callback runs once and the join action is discarded.
    /// </summary>
    public async Task OnClose()
    {
        LevelScreenKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _buttonJoinTeam, _buttonClose);
        var close = _callOnClose;
        _joinAction = null;
        _callOnClose = null;
        close?.Invoke();
        await LevelScreenKit.Close(SCREEN_NAME);
    }

    private void HideRows()
    {
        foreach (var row in _listItemTeams.Values)
        {
            // Moved back under the screen so that the list's layout no longer holds the row.
            row.transform.SetParent(transform, false);
            row.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Uses the template held by this screen, then the registered one, and registers it as a last
    /// resort. The row comes back inactive, and the caller shows it once it is filled.
    /// </summary>
    private ItemTeamsInfo MakeRow()
    {
        var template = _paternItemMyInfoTeam ??= Templates.Find(ROW_TEMPLATE) ?? RegisterRowTemplate();
        var go = template.Instantiate(transform);
        go.SetActive(false);
        return go.GetComponent<ItemTeamsInfo>()!;
    }

    public static Template RegisterRowTemplate() => Templates.Register(ROW_TEMPLATE, ItemTeamsInfo.Build);

    public static void RegisterTemplate()
    {
        // The row template goes first because Build looks it up.
        RegisterRowTemplate();
        Templates.Register(SCREEN_NAME, Build);
    }

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<TeamInfoScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", new Vector2(0, -20), new Vector2(980, 1640), withLeagueLook: false);
        var t = box.transform;
        LevelScreenKit.Ribbon(t, new Vector2(0, 800), new Color(0.86f, 0.3f, 0.25f), out screen._title, 68f, withLeagueLook: false);
        screen._buttonClose = LevelScreenKit.CloseButton(t, "Close", new Vector2(440, 770), withLeagueLook: false);

        TeamCard.Build(t, new Vector2(0, 470), out var card);
        screen._card = card;

        var inset = LevelScreenKit.Inset(t, "MembersInset", new Vector2(0, -305), new Vector2(900, 800), withLeagueLook: false);
        var scroll = TeamUI.Scroll(inset.transform, "Members", Vector2.Zero, new Vector2(880, 780), out var content);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildForceExpandWidth = false;
        // The vertical padding of 5 and 5 is the 10 that GetMemberSucess adds to the content
        // height; change them together.
        layout.Padding = new Padding(0, 0, 5, 5);
        screen._contents = content;
        _ = scroll;
        screen._paternItemMyInfoTeam = Templates.Find(ROW_TEMPLATE) ?? RegisterRowTemplate();

        screen._buttonJoinTeam = TeamUI.Button(t, "JoinButton", new Vector2(0, -755), new Vector2(460, 130), LevelScreenKit.Green, out screen._textButtonItem!);
        // SetFace swaps sprite and tint on this image; the cast requires the button's target
        // graphic to be an Image.
        screen._buttonSprite = (Image)screen._buttonJoinTeam.TargetGraphic!;
        // the face changes at run time, so it holds no named picture of its own
        if (screen._buttonSprite.gameObject.GetComponent<ArtImage>() is { } art) art.enabled = false;
        screen._buttonSprite.Type = ImageType.Sliced;
        screen._textButtonJoinTeam = screen._textButtonItem;
        // Sits at the join button's position, so it covers the button while the team's data is
        // awaited.
        screen._circleRefresh = TeamUI.Circle(t, new Vector2(0, -755), 110f);
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "ComePlayScreen", NAME_ANIMATION, EXIT_WAIT);
        return screen.gameObject;
    }
}

/// <summary>One member of a team card: place, name, league score and level, with a medal for the first three.</summary>
public class ItemTeamsInfo : Component
{
    private Label? _rank, _name, _fName, _cup, _level, _levelText;
    private Image? _spriteLead;
    private ILocalizeDetect? _localizeDetect;

    public string RankText => _rank?.Text ?? "";
    public string NameText => _name?.Text ?? "";
    public string CupText => _cup?.Text ?? "";
    public string LevelText => _level?.Text ?? "";
    public string LevelCaption => _levelText?.Text ?? "";
    /// <summary>
    /// Tells whether the medal's place is shown, which can be true while its sprite is still null.
    /// </summary>
    public bool HasMedal => _spriteLead != null && _spriteLead.enabled;

    /// <summary>
    /// Derives the medal flag from the sprite, so a null sprite means no medal here.
    /// </summary>
    public void Init(int index, PlayerTeamMemeber items, string levelText, ILocalizeDetect? localizeDetect, Sprite? spriteLead) =>
        Init(index, items, levelText, localizeDetect, spriteLead, spriteLead != null);

    // The medal's place shows even while its picture is still loading.
    internal void Init(int index, PlayerTeamMemeber items, string levelText, ILocalizeDetect? localizeDetect, Sprite? spriteLead, bool hasMedal)
    {
        _localizeDetect = localizeDetect;
        if (_rank != null) _rank.Text = TeamUI.Number(index, localizeDetect);
        if (_name != null) _name.ShowName(TeamUI.Name(items.PlayerName));
        if (_cup != null) _cup.Text = TeamUI.Number(items.PlayerLeagueIndex, localizeDetect);
        if (_level != null) _level.Text = TeamUI.Number(items.PlayerLevelIndex, localizeDetect);
        if (_levelText != null) _levelText.Text = levelText;
        // Without a medal image the rank label keeps its current visibility.
        if (_spriteLead == null) return;
        _spriteLead.enabled = hasMedal;
        _spriteLead.Sprite = spriteLead;
        _spriteLead.Color = spriteLead != null ? Color.White : LevelScreenKit.Gold;
        // Medal and rank share one spot, so the number is hidden only when a real medal picture
        // covers it. A top place without a picture shows its number over a gold-tinted image.
        if (_rank != null) _rank.gameObject.SetActive(!hasMedal || spriteLead == null);
    }

    public static GameObject Build(Transform? parent)
    {
        var root = UIFactory.Create("ItemTeamsInfo", parent);
        root.SizeDelta = new Vector2(860, TeamInfoScreen.ROW_HEIGHT);
        // Gives the parent layout group the row's preferred size, in step with the content height
        // computed by the screen.
        var element = root.gameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 860;
        element.PreferredHeight = TeamInfoScreen.ROW_HEIGHT;
        var row = root.gameObject.AddComponent<ItemTeamsInfo>();
        var card = TeamUI.Panel(root.transform, "Card", Vector2.Zero, new Vector2(850, 160), TeamUI.Row);
        card.RaycastTarget = false;
        ScreenArt.Frame(card, ScreenArt.Inset, null, ScreenArt.InsetCorner, 40f);
        var t = card.transform;
        row._spriteLead = TeamUI.Picture(t, "Medal", new Vector2(355, 0), new Vector2(110, 110));
        row._rank = TeamUI.Text(t, "Rank", new Vector2(355, 0), new Vector2(110, 100), 60f, TeamUI.Ink);
        row._name = TeamUI.Text(t, "Name", new Vector2(110, 22), new Vector2(370, 80), 52f, TeamUI.Ink, TextAnchor.MiddleRight);
        row._fName = TeamUI.Text(t, "FName", new Vector2(110, -40), new Vector2(370, 50), 34f, TeamUI.Muted, TextAnchor.MiddleRight);
        var cup = TeamUI.Picture(t, "CupIcon", new Vector2(-170, 0), new Vector2(70, 70));
        ScreenArt.Picture(cup, ScreenArt.Crown);
        row._cup = TeamUI.Text(t, "Cup", new Vector2(-245, 0), new Vector2(90, 70), 46f, TeamUI.Ink);
        row._levelText = TeamUI.Text(t, "LevelCaption", new Vector2(-350, 28), new Vector2(140, 50), 34f, TeamUI.Muted);
        row._level = TeamUI.Text(t, "Level", new Vector2(-350, -22), new Vector2(140, 60), 48f, TeamUI.Ink);
        return root.gameObject;
    }
}

/// <summary>A screen showing one team's card; closes from the back key and plays its exit clip.</summary>
public abstract class TeamCardScreen : FUIElement
{
    public const string NAME_ANIMATION = "GoPlayScreen";
    /// <summary>
    /// Used for the wait in OnExit and also handed to Clips by both Build methods, so the two stay
    /// matched.
    /// </summary>
    protected const float EXIT_WAIT = 0.2f;

    /// <summary>
    /// Null until the subclass's Build assigns it; the text getters return an empty string until
    /// then.
    /// </summary>
    private protected TeamCard? _card;
    protected ClipPlayer? _animationScreen;

    /// <summary>
    /// Must equal the name the screen was registered under, since the back key closes by this key.
    /// </summary>
    protected abstract string ScreenKey { get; }

    public string NameText => _card?.Name.Text ?? "";
    public string DescriptionText => _card?.Description.Text ?? "";
    public string MembersText => _card?.Members.Text ?? "";
    public string ScoreText => _card?.Score.Text ?? "";
    public string HelpsText => _card?.Helps.Text ?? "";
    public string RequireLevelText => _card?.RequireLevel.Text ?? "";
    public string TypeText => _card?.Type.Text ?? "";

    /// <summary>
    /// The returned task ends only after the wait, which leaves time for the exit clip to be seen.
    /// </summary>
    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    public override void OnCancelButtonClick() => _ = LevelScreenKit.Close(ScreenKey);
}

/// <summary>The summary block both team cards share: badge, name, type, description and four counts.</summary>
internal sealed class TeamCard
{
    /// <summary>
    /// These fields have no real value until Build sets them, so Show needs a card that came from
    /// Build.
    /// </summary>
    public Image Badge = null!;
    public Label Name = null!, Type = null!, Members = null!, Score = null!, Helps = null!, RequireLevel = null!;
    public RtlLabel Description = null!;

    /// <summary>
    /// Overwrites each field of the card, so nothing of the previous team remains. Callers turn the
    /// team type into open by comparing it with 0.
    /// </summary>
    public void Show(string? name, string? description, int members, int score, int helps, int requireLevel, Sprite? badge, bool open, ILocalizeDetect? localizeDetect)
    {
        Name.ShowName(TeamUI.Name(name));
        Description.Text = TeamUI.Raw(description);
        Members.Text = TeamUI.Number(members, localizeDetect);
        Score.Text = TeamUI.Number(score, localizeDetect);
        Helps.Text = TeamUI.Number(helps, localizeDetect);
        RequireLevel.Text = TeamUI.Number(requireLevel, localizeDetect);
        TeamUI.SetBadge(Badge, badge);
        Type.Text = TeamUI.Term(localizeDetect, open ? "Opening" : "Close");
    }

    public static void Build(Transform parent, Vector2 position, out TeamCard card)
    {
        card = new TeamCard();
        var root = UIFactory.Create("TeamCard", parent);
        root.SizeDelta = new Vector2(900, 520);
        root.AnchoredPosition = position;
        var t = root.transform;
        card.Badge = TeamUI.Picture(t, "Badge", new Vector2(330, 160), new Vector2(190, 190));
        card.Name = TeamUI.Text(t, "Name", new Vector2(-90, 195), new Vector2(620, 90), 64f, TeamUI.Ink, TextAnchor.MiddleRight);
        card.Type = TeamUI.Text(t, "Type", new Vector2(-90, 120), new Vector2(620, 60), 42f, TeamUI.Muted, TextAnchor.MiddleRight);
        var descBack = TeamUI.Panel(t, "DescriptionBack", new Vector2(0, -10), new Vector2(880, 150), new Color(0.9f, 0.85f, 0.75f));
        descBack.RaycastTarget = false;
        ScreenArt.Frame(descBack, ScreenArt.Inset, null, ScreenArt.InsetCorner, 36f);
        card.Description = TeamUI.RtlText(descBack.transform, "Description", Vector2.Zero, new Vector2(840, 130), 40f, TeamUI.Ink);
        // The four boxes are 205 wide with centres 220 apart, which leaves gaps of 15 and reaches
        // 432.5 to either side, inside the root's half width of 450.
        card.Members = Count(t, "Members", "IconTeam", -330, out _);
        card.Score = Count(t, "Score", "IconTrophy", -110, out _);
        card.Helps = Count(t, "Helps", ScreenArt.Heart, 110, out _);
        card.RequireLevel = Count(t, "RequireLevel", ScreenArt.Star, 330, out _);
    }

    /// <summary>
    /// Makes one framed box with an icon on the left and returns the number label, which the caller
    /// must keep because Show writes to it.
    /// </summary>
    private static Label Count(Transform parent, string name, string icon, float x, out Image picture)
    {
        var back = TeamUI.Panel(parent, name + "Back", new Vector2(x, -175), new Vector2(205, 110), new Color(0.92f, 0.87f, 0.78f));
        back.RaycastTarget = false;
        ScreenArt.Frame(back, ScreenArt.Inset, null, ScreenArt.InsetCorner, 30f);
        picture = TeamUI.Picture(back.transform, "Icon", new Vector2(-60, 0), new Vector2(60, 60));
        ScreenArt.Picture(picture, icon);
        return TeamUI.Text(back.transform, name, new Vector2(30, 0), new Vector2(130, 80), 46f, TeamUI.Ink);
    }
}
