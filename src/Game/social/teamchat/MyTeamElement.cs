/*
 * Shows the members page of the player's team and lets the leader remove a member. Build makes the
 * page and Initialization connects it to the services; after that Init fills it from a player
 * list, using pooled rows that are hidden and filled again instead of being made anew. A kick runs
 * from the row's tap to the pop-up, from there to a yes/no screen, and then to the owning tab,
 * with the chosen row kept in one field all the way. The page changes only when RemoveMemberItem
 * is called, which shrinks the row, destroys it and fills the page again from the social profile.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;

namespace Game.Social;

/// <summary>What the member list hands to the team tab.</summary>
public interface ITeamMembersOwner
{
    void ShowMyTeamInfoScreen();

    void TryToKickUser(long playerId);
}

/// <summary>
/// The members page of the player's team: badge, name and member count, the information button, and
/// one row per member with rank, helps, level and league score. The leader taps another member's row
/// for a kick pop-up, which asks again before the tab sends the removal.
/// </summary>
public class MyTeamElement : Component
{
    public const string SCREEN_MESSAGEYESNO = ChatDialogs.MESSAGE_YES_NO;
    /// <summary>
    /// Also the maximum shown after a member is added or removed, since those paths fill the page
    /// again without a value from the caller.
    /// </summary>
    public const int TEAM_MEMBER_LIMIT = 50;
    public const string ROW_TEMPLATE = "ItemMyTeam";
    public const float POP_IN_TIME = 0.3f;
    public const float REMOVE_DELAY = 0.5f;
    /// <summary>
    /// Has to lie after the end of the shrinking, which starts at 0.5 and takes 0.3, so it is over
    /// at 0.8. Raise it along with REMOVE_DELAY or POP_IN_TIME, or the row is destroyed while still
    /// visible.
    /// </summary>
    public const float REMOVE_END = 0.87f;

    private ISocialProfile? _socialProfile;
    private IPlayerProfile? _playerProfile;
    private ISpriteDataBase? _spriteDataBase;
    private IUIManagement? _uiManagement;
    private Template? _paternItemMyTeam;
    private RectTransform? _contents;
    private Image? _badgeMyTeam;
    private Label? _textMember;
    private Label? _nameTeam;
    private Button? _buttonInfo;
    private ITeamMembersOwner? _teamMainMenuScreen;
    private GameObject? _popupKick;
    private Button? _kickButton;
    private ScrollRect? _scroll;
    private VerticalLayoutGroup? _verticalLayoutGroup;
    private GameObject? _refreshCircle;
    private Label? _kickText;
    /// <summary>
    /// The row the pop-up and the kick question are about. Hiding the pop-up does not clear it,
    /// because OnKick needs it after the pop-up has closed; FinishRemove clears it when that row
    /// goes away.
    /// </summary>
    private ItemMyTeam? _tempItemMyTeam;
    private int _indexBadgeMyTeam;
    private int _memberCount, _maxMemberCount;
    /// <summary>
    /// The pool of rows, where a row's place in the list is the member's position. It may hold more
    /// rows than the team has members; the spare ones are hidden at the end and keep old data until
    /// Init uses them again. The 50 is only the starting capacity.
    /// </summary>
    private readonly List<ItemMyTeam> _teamMembers = new(50);
    private ILocalizeDetect? _localizeDetect;

    public IReadOnlyList<ItemMyTeam> Rows => _teamMembers;
    public IEnumerable<ItemMyTeam> ShownRows => _teamMembers.Where(r => r.gameObject.ActiveSelf);
    public bool IsKickPopupShown => _popupKick?.ActiveSelf ?? false;
    public ItemMyTeam? SelectedRow => _tempItemMyTeam;
    public Button? KickButton => _kickButton;
    public Button? InfoButton => _buttonInfo;
    public ScrollRect? Scroll => _scroll;
    public string MemberText => _textMember?.Text ?? "";
    public string TeamNameText => _nameTeam?.Text ?? "";
    public string KickCaption => _kickText?.Text ?? "";

    /// <summary>The tab the panel hands the information screen and the kick to.</summary>
    public ITeamMembersOwner? TeamMainMenuScreen
    {
        get => _teamMainMenuScreen;
        set => _teamMainMenuScreen = value;
    }

    /// <summary>The team tab itself, as its section hands it over.</summary>
    public TeamMainMenuScreen? TeamMainMenu
    {
        // Wraps the tab in an adapter and stores it in the same field as TeamMainMenuScreen, so
        // the later of the two assignments holds. Null removes the owner, and information and kick
        // requests then go nowhere.
        set => _teamMainMenuScreen = value == null ? null : new TabOwner(value);
    }

    private sealed class TabOwner(TeamMainMenuScreen tab) : ITeamMembersOwner
    {
        public void ShowMyTeamInfoScreen() => tab.ShowMyTeamInfoScreen();
        public void TryToKickUser(long playerId) => tab.TryToKickUser(playerId);
    }

    public bool ActiveTeamInfoButton
    {
        set
        {
            if (_buttonInfo != null) _buttonInfo.Interactable = value;
        }
    }

    public bool CircleEnableState
    {
        get => _refreshCircle?.ActiveSelf ?? false;
        set => _refreshCircle?.SetActive(value);
    }

    /// <summary>
    /// Run it once after Build and before Init: each run adds the handlers again, and rows receive
    /// the localizer fetched here when they are created.
    /// </summary>
    public void Initialization()
    {
        _socialProfile = CServiceLocator.Resolve<ISocialProfile>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
        _buttonInfo?.OnClick.AddListener(ShowInfoScreen);
        _kickButton?.OnClick.AddListener(OnShowMessageKick);
        ShowInfoCaption();
    }

    // The page is hidden when this runs, so the caption is looked up among inactive children too.
    private void ShowInfoCaption()
    {
        if (_buttonInfo?.GetComponentInChildren<Label>(true) is { } info) info.Text = TeamUI.Term(_localizeDetect, "TeamInfo");
    }

    private void ShowInfoScreen() => _teamMainMenuScreen?.ShowMyTeamInfoScreen();

    /// <summary>
    /// The only place that writes the team name. Init draws the badge and the member count but
    /// leaves the name alone, so a page for another team needs this call as well.
    /// </summary>
    public void ChangeJoinTeam(Sprite? badge, string nameteam)
    {
        if (_nameTeam != null) _nameTeam.ShowName(TeamUI.Name(nameteam));
        TeamUI.SetBadge(_badgeMyTeam, badge);
    }

    private void ShowMemberText()
    {
        if (_textMember != null) _textMember.Text = TeamUI.Number(_memberCount, _localizeDetect) + " / " + TeamUI.Number(_maxMemberCount, _localizeDetect);
    }

    /// <summary>
    /// Takes the rows out of the scroll contents and hides them without destroying any. Init then
    /// puts them back one after the other, so their order on screen follows their positions in the
    /// list.
    /// </summary>
    public void ResetTeamElementContent()
    {
        foreach (var row in _teamMembers)
        {
            row.transform.SetParent(transform, false);
            row.gameObject.SetActive(false);
        }
        HideKickPopup();
    }

    /// <summary>
    /// Shows one row per player in the order of the list, making rows only where the pool is too
    /// short. Badge index and maximum are stored because the later refills and language changes
    /// draw from them. A null list counts as an empty team: the header shows 0 members, no row
    /// appears and the warning is logged.
    /// </summary>
    public void Init(int indexBadgeMyTeam, int MaxMember, long playerId, long leaderId, IReadOnlyList<PlayerTeamMemeber>? players)
    {
        ResetTeamElementContent();
        // Looked up once, as the first child of the kick button, which is the place Build gives
        // the caption.
        _kickText ??= _kickButton != null && _kickButton.transform.ChildCount > 0 ? _kickButton.transform.GetChild(0).gameObject.GetComponent<Label>() : null;
        _indexBadgeMyTeam = indexBadgeMyTeam;
        _memberCount = players?.Count ?? 0;
        _maxMemberCount = MaxMember;
        TeamUI.SetBadge(_badgeMyTeam, _spriteDataBase?.GetBadgeSprite(indexBadgeMyTeam));
        ShowMemberText();
        if (_kickText != null) _kickText.Text = _localizeDetect?.GetTermTranslationToPersianDetectColor("Kick") ?? "Kick";
        bool found = false;
        for (int position = 0; players != null && position < players.Count; position++)
        {
            while (_teamMembers.Count <= position) CreatListItems();
            var row = _teamMembers[position];
            row.Init(players[position], position, null, playerId, leaderId, ClickTeamMember);
            if (_contents != null) row.transform.SetParent(_contents.transform, false);
            // CreatListItems leaves a new row at scale zero, where it could not be seen.
            row.transform.LocalScale = Vector3.One;
            row.gameObject.SetActive(true);
            found |= players[position].PlayerId == playerId;
        }
        // The player should be in the list of the own team. If so, the list is moved to its lower
        // end, position 0; if not, the scroll position stays and a warning is logged.
        if (found)
        {
            if (_scroll != null) _scroll.VerticalNormalizedPosition = 0f;
        }
        else Log.Warning("I Am Not This team");
    }

    /// <summary>
    /// Adds one hidden row to the end of the pool, ready for its first Init. The row's
    /// Initialization runs here, once in its life, because it adds the click handler; filling a row
    /// again goes through its Init only.
    /// </summary>
    private void CreatListItems()
    {
        var template = _paternItemMyTeam ??= Templates.Find(ROW_TEMPLATE) ?? Templates.Register(ROW_TEMPLATE, ItemMyTeam.Build);
        var row = template.Instantiate(transform).GetComponent<ItemMyTeam>()!;
        row.Initialization(_localizeDetect);
        _teamMembers.Add(row);
        row.transform.SetParent(transform, false);
        row.gameObject.SetActive(false);
        if (_scroll != null)
        {
            _scroll.VerticalNormalizedPosition = 1f;
            // The tween's functions run on later frames, so they hold this local copy, already
            // known not to be null, in place of the field.
            var scroll = _scroll;
            Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, 0f, POP_IN_TIME).SetEase(Ease.Linear).SetTarget(scroll);
        }
        // Starts the row at nothing and lets it grow to full size as it enters.
        row.transform.LocalScale = Vector3.Zero;
        row.transform.TweenScale(1f, POP_IN_TIME).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Updates existing rows where they stand and neither makes, shows nor hides any: with 12
    /// players and 10 rows, only positions 0 to 9 are written. A change in the number of rows needs
    /// Init.
    /// </summary>
    public void RefreshMembersItem(long playerId, long leaderId, IReadOnlyList<PlayerTeamMemeber>? players)
    {
        // a refresh under the open pop-up would move the row it points at; the next one applies
        if (players == null || IsKickPopupShown) return;
        _memberCount = players.Count;
        for (int position = 0; position < players.Count && position < _teamMembers.Count; position++)
            _teamMembers[position].Init(players[position], position, null, playerId, leaderId, ClickTeamMember);
    }

    /// <summary>
    /// Makes a row and then fills the whole page from the social profile. The new member therefore
    /// has to be in TeamMembers already; otherwise the row just joins the hidden spares.
    /// </summary>
    public void AddMemberItem(long playerId, PlayerTeamMemeber member)
    {
        CreatListItems();
        Init(_indexBadgeMyTeam, TEAM_MEMBER_LIMIT, playerId, _socialProfile?.TeamLeaderId() ?? 0, _socialProfile?.TeamMembers());
    }

    /// <summary>
    /// Starts the removal and corrects the other rows in the same pass. Leader marks are moved to
    /// leaderId first, which also covers a leader who left and was replaced. With row 2 of five
    /// removed, rows 3 and 4 take the indexes 2 and 3 and show the ranks 3 and 4. If the member has
    /// no visible row, the leader marks are still updated and nothing else happens.
    /// </summary>
    public void RemoveMemberItem(long playerId, long memberId, long leaderId)
    {
        ItemMyTeam? removed = null;
        foreach (var row in _teamMembers)
        {
            if (row.IsLeader && row.PlayerId != leaderId) row.SetLeadershipState(false);
            else if (!row.IsLeader && row.PlayerId == leaderId) row.SetLeadershipState(true);
            if (removed != null) row.SetIndex(row.Index - 1);
            else if (row.PlayerId == memberId && row.gameObject.ActiveSelf) removed = row;
        }
        if (removed == null) return;
        _tempItemMyTeam = removed;
        var target = removed;
        // A pop-in still running would pull the scale back up against the shrinking.
        target.transform.KillTweens();
        target.transform.TweenScale(0f, POP_IN_TIME).SetEase(Ease.Linear).SetDelay(REMOVE_DELAY);
        CServiceLocator.Resolve<ITaskManager>()?.StartDelayTask(() => FinishRemove(target, playerId), REMOVE_END);
    }

    /// <summary>
    /// Runs after the row has shrunk. The row leaves the list before Init, so Init cannot fill an
    /// object that is being destroyed. The profile must have dropped the member by now, or Init
    /// would show them again.
    /// </summary>
    private void FinishRemove(ItemMyTeam row, long playerId)
    {
        row.gameObject.SetActive(false);
        // ShowKickPopup may have made the pop-up a child of this very row, and it would be
        // destroyed along with it. It goes back to the page first.
        if (_popupKick != null) _popupKick.transform.SetParent(transform, true);
        _teamMembers.Remove(row);
        // The leader may have chosen another row while this one was shrinking, and that choice is
        // kept.
        if (ReferenceEquals(_tempItemMyTeam, row)) _tempItemMyTeam = null;
        Destroy(row.gameObject);
        Init(_indexBadgeMyTeam, TEAM_MEMBER_LIMIT, playerId, _socialProfile?.TeamLeaderId() ?? 0, _socialProfile?.TeamMembers());
    }

    /// <summary>
    /// Stops at the first match. Visible rows come before the spare ones, so a spare row with an
    /// old copy of the id is not taken for the member's current row.
    /// </summary>
    public void UpdatePlayerName(long playerId, string name, int flagId)
    {
        foreach (var row in _teamMembers)
        {
            if (row.PlayerId != playerId) continue;
            row.SetPlayerName(name);
            return;
        }
    }

    /// <summary>
    /// The index is the member's position in the list, not the rank shown, which is one higher.
    /// Positions outside the list are ignored.
    /// </summary>
    public void UpdateMemberHelpCount(long donatorPlayer, int index, string amount)
    {
        if (index >= 0 && index < _teamMembers.Count) _teamMembers[index].UpdateHelpCount(amount);
    }

    public void ResetMembersHelp()
    {
        foreach (var row in _teamMembers) row.UpdateHelpCount("0");
    }

    /// <summary>
    /// Hides the score part of every row. It comes back when a row is filled with a score above
    /// zero.
    /// </summary>
    public void ResetMembersLeagueScore()
    {
        foreach (var row in _teamMembers) row.RemoveLeagueScore();
    }

    /// <summary>
    /// Each row calls this with its current index. Taps count only when the player is the team
    /// leader, and a tap on the leader's own row closes an open pop-up, since leaders are not
    /// offered their own removal.
    /// </summary>
    public void ClickTeamMember(int index)
    {
        long playerId = _playerProfile?.PlayerId ?? 0;
        if (_socialProfile == null || _socialProfile.TeamLeaderId() != playerId) return;
        if (index < 0 || index >= _teamMembers.Count) return;
        if (_teamMembers[index].PlayerId == playerId)
        {
            HideKickPopup();
            return;
        }
        ShowKickPopup(index);
    }

    /// <summary>
    /// Puts the pop-up level with the row and marks that row as chosen. Only the height is taken
    /// from the row; the sideways place set in Build stays.
    /// </summary>
    public void ShowKickPopup(int index)
    {
        if (_popupKick == null || index < 0 || index >= _teamMembers.Count) return;
        var row = _teamMembers[index];
        _tempItemMyTeam = row;
        var popup = _popupKick.transform;
        var position = popup.Position;
        popup.Position = new Vector3(position.X, row.transform.Position.Y, position.Z);
        // As a child of the row the pop-up scrolls along with it. Keeping the world position
        // preserves the height just set, but can alter the local scale, which is therefore set to
        // one below.
        popup.SetParent(row.transform, true);
        _popupKick.SetActive(true);
        popup.LocalScale = Vector3.One;
    }

    public void HideKickPopup() => _popupKick?.SetActive(false);

    /// <summary>
    /// Swaps the pop-up for the question. The chosen row stays stored for OnKick, and the opening
    /// of the screen is not waited for.
    /// </summary>
    private void OnShowMessageKick()
    {
        if (_tempItemMyTeam == null) return;
        HideKickPopup();
        _ = OpenKickQuestion(_tempItemMyTeam.PlayerId);
    }

    /// <summary>
    /// Asks whether the member should really be removed. The name is looked up by id and put in
    /// place of {0} in the translated sentence, with its own form for right-to-left languages. The
    /// texts are filled in once the screen has opened, and OnKick is handed over as the callback
    /// for the answer.
    /// </summary>
    private async Task OpenKickQuestion(long memberId)
    {
        if (_uiManagement == null) return;
        string name = _socialProfile?.GetMemberName(memberId) ?? "";
        bool rtl = TeamUI.IsRtl(_localizeDetect);
        string shown = rtl ? TeamUI.Raw(name) : TeamUI.Name(name);
        string message = TeamUI.RawTerm(_localizeDetect, "AreYourSureDeleteTeam").Replace("{0}", shown);
        var screen = await _uiManagement.ShowAsync(SCREEN_MESSAGEYESNO, CanvasParent.ScreenCanvas, false, true, null);
        ChatDialogs.InitYesNo(screen, TeamUI.Term(_localizeDetect, "AreYourSure"), message,
            TeamUI.Term(_localizeDetect, "Yes"), TeamUI.Term(_localizeDetect, "No"), OnKick);
    }

    /// <summary>
    /// Only passes the request to the tab; the row stays until RemoveMemberItem is called. If the
    /// chosen row has been removed in the meantime, the field is null and nothing is sent.
    /// </summary>
    public void OnKick()
    {
        if (_tempItemMyTeam == null) return;
        _teamMainMenuScreen?.TryToKickUser(_tempItemMyTeam.PlayerId);
    }

    /// <summary>
    /// Hidden rows are skipped, because Init writes their texts again before they are next shown.
    /// </summary>
    public void Onlocalize()
    {
        ShowMemberText();
        ShowInfoCaption();
        if (_kickText != null) _kickText.Text = _localizeDetect?.GetTermTranslationToPersianDetectColor("Kick") ?? "Kick";
        foreach (var row in _teamMembers)
            if (row.gameObject.ActiveSelf) row.Onlocalize();
    }

    /// <summary>
    /// Only builds the objects; services and button handlers come with Initialization. The row
    /// template is registered here if nobody has done so yet, and CreatListItems does the same when
    /// it finds none.
    /// </summary>
    public static MyTeamElement Build(Transform parent)
    {
        if (!Templates.IsRegistered(ROW_TEMPLATE)) Templates.Register(ROW_TEMPLATE, ItemMyTeam.Build);
        var root = UIFactory.Create("MyTeamElement", parent).Stretch();
        var panel = root.gameObject.AddComponent<MyTeamElement>();
        panel._paternItemMyTeam = Templates.Find(ROW_TEMPLATE);

        var header = TeamUI.Panel(root.transform, "Header", Vector2.Zero, Vector2.Zero, new Color(0.97f, 0.93f, 0.84f, 0.95f));
        header.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -85), new Vector2(-20, 160));
        header.RaycastTarget = false;
        ScreenArt.Frame(header, ScreenArt.Inset, null, ScreenArt.InsetCorner, 36f);
        panel._badgeMyTeam = TeamUI.Picture(header.transform, "Badge", Vector2.Zero, new Vector2(130, 130));
        panel._badgeMyTeam.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-85, 0), new Vector2(130, 130));
        panel._nameTeam = TeamUI.Text(header.transform, "TeamName", Vector2.Zero, new Vector2(440, 80), 54f, TeamUI.Ink, TextAnchor.MiddleRight);
        panel._nameTeam.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-390, 25), new Vector2(440, 80));
        var members = TeamUI.Picture(header.transform, "MembersIcon", Vector2.Zero, new Vector2(56, 56));
        ScreenArt.Picture(members, "IconTeam");
        members.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-200, -40), new Vector2(56, 56));
        panel._textMember = TeamUI.Text(header.transform, "Members", Vector2.Zero, new Vector2(200, 56), 40f, TeamUI.Muted, TextAnchor.MiddleRight);
        panel._textMember.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-345, -40), new Vector2(200, 56));
        panel._buttonInfo = TeamUI.Button(header.transform, "InfoButton", Vector2.Zero, new Vector2(300, 110), LevelScreenKit.Gold, out _);
        panel._buttonInfo.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(175, 0), new Vector2(300, 110));

        var view = TeamUI.Panel(root.transform, "ScrollView", Vector2.Zero, Vector2.Zero, new Color(0.1f, 0.14f, 0.3f, 0.35f));
        // The header covers 5 to 165 below the top edge. This view is 200 shorter than the page
        // and moved down by 90, so it starts 190 below the top, 25 under the header, and ends 10
        // above the bottom.
        view.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -90), new Vector2(-20, -200));
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UIFactory.Create("Contents", view.transform);
        // Fixed to the top edge with its pivot there, so the contents grow downwards as rows are
        // added. The size fitter below takes the height from the rows, which gives the scroll its
        // range.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.Spacing = 8f;
        layout.Padding = new Padding(0, 0, 8, 8);
        layout.ChildForceExpandWidth = false;
        content.gameObject.AddComponent<ContentSizeFitter>();
        scroll.Content = content;
        panel._contents = content;
        panel._scroll = scroll;
        panel._verticalLayoutGroup = layout;
        // A child of the view and not of the contents, so it stays in place while the list scrolls
        // and is not laid out like a row.
        panel._refreshCircle = TeamUI.Circle(view.transform, Vector2.Zero, 140f);

        var popup = TeamUI.Panel(root.transform, "PopupKick", new Vector2(-300, 0), new Vector2(260, 130), new Color(0f, 0f, 0f, 0.2f));
        // Keeps layout groups from moving the pop-up, whose place is set by ShowKickPopup.
        popup.gameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        panel._kickButton = TeamUI.Button(popup.transform, "KickButton", Vector2.Zero, new Vector2(240, 110), LevelScreenKit.Red, out var kick);
        // the caption is the button's first child
        kick.transform.SetSiblingIndex(0);
        panel._popupKick = popup.gameObject;
        popup.gameObject.SetActive(false);
        return panel;
    }
}

/// <summary>One member's row: rank, name, helps, level, league score, the leader's mark and the own row's colour.</summary>
public class ItemMyTeam : Component
{
    public const float HEIGHT = 150f;
    public const float WIDTH = 960f;

    private Label? _rank;
    /// <summary>
    /// Slot 0 is the plain name and slot 1 the copy inside the leader's mark. Both always receive
    /// the name, so SetLeadershipState only has to switch between them.
    /// </summary>
    private Label?[] _name = new Label?[2];
    private Label? _help;
    private Label? _levelCount;
    private Label? _leagueCount;
    private GameObject? _leagueSection;
    private Image? _spriteTeam;
    private Button? _buttonItem;
    private GameObject? _boostImage;
    private Color _colorBoos = TeamUI.OwnRow;
    private Image? _imageBackGround;
    /// <summary>
    /// Position in the list, counted from zero; this is what a tap reports.
    /// </summary>
    private int _index;
    private long _userId;
    private bool _isLeader;
    private Action<int>? _onTeamMemberClick;
    private ILocalizeDetect? _localizeDetect;

    public long PlayerId => _userId;
    public bool IsLeader => _isLeader;
    public int Index => _index;
    public string RankText => _rank?.Text ?? "";
    public string NameText => _name[1]?.Text ?? "";
    public bool IsPlainNameShown => _name[0]?.gameObject.ActiveSelf ?? false;
    public string HelpText => _help?.Text ?? "";
    public string LevelText => _levelCount?.Text ?? "";
    public string LeagueText => _leagueCount?.Text ?? "";
    public bool IsLeagueShown => _leagueSection?.ActiveSelf ?? false;
    public bool IsLeaderMarkShown => _boostImage?.ActiveSelf ?? false;
    public Color Background => _imageBackGround?.Color ?? Color.White;
    public bool HasMedal => _spriteTeam != null && _spriteTeam.enabled;
    public Button? RowButton => _buttonItem;

    /// <summary>
    /// Run once and before Init: it adds the click handler, and the numbers are written in the
    /// digits of the localizer stored here.
    /// </summary>
    public void Initialization(ILocalizeDetect? localizeDetect)
    {
        _buttonItem?.OnClick.AddListener(OnClickButton);
        _imageBackGround ??= gameObject.GetComponent<Image>();
        _localizeDetect = localizeDetect;
    }

    /// <summary>
    /// Writes everything the row shows, so a pooled row keeps nothing of its former member.
    /// playerId is the viewing player and decides the background colour, leaderId decides the
    /// leader's mark.
    /// </summary>
    public void Init(PlayerTeamMemeber items, int index, Sprite? leadSprite, long playerId, long leaderId, Action<int>? onTeamMemberClick)
    {
        SetIndex(index);
        SetPlayerName(items.PlayerName);
        if (_help != null) _help.Text = TeamUI.Number(items.PlayerHelps, _localizeDetect);
        if (_levelCount != null) _levelCount.Text = TeamUI.Number(items.PlayerLevelIndex, _localizeDetect);
        // A score of zero or less hides icon and number together.
        if (items.PlayerLeagueIndex > 0)
        {
            if (_leagueCount != null) _leagueCount.Text = TeamUI.Number(items.PlayerLeagueIndex, _localizeDetect);
            _leagueSection?.SetActive(true);
        }
        else _leagueSection?.SetActive(false);
        _userId = items.PlayerId;
        SetLeadershipState(items.PlayerId == leaderId);
        if (_imageBackGround != null) _imageBackGround.Color = items.PlayerId == playerId ? _colorBoos : Color.White;
        if (_spriteTeam != null)
        {
            // Without a sprite the medal is switched off, so that no empty square covers the rank,
            // which sits at the same place.
            _spriteTeam.enabled = leadSprite != null;
            _spriteTeam.Sprite = leadSprite;
        }
        _onTeamMemberClick = onTeamMemberClick;
    }

    /// <summary>
    /// Index and rank move together, the rank being one higher: index 0 shows rank 1.
    /// RemoveMemberItem uses this to close the gap without filling the row again.
    /// </summary>
    public void SetIndex(int newIndex)
    {
        _index = newIndex;
        if (_rank != null) _rank.Text = TeamUI.Number(newIndex + 1, _localizeDetect);
    }

    /// <summary>
    /// The mark holds the crown and its own name label, so showing it means hiding the plain name;
    /// otherwise the name would appear twice.
    /// </summary>
    public void SetLeadershipState(bool state)
    {
        _isLeader = state;
        _boostImage?.SetActive(state);
        _name[0]?.gameObject.SetActive(!state);
    }

    public void UpdateHelpCount(string amount)
    {
        if (_help != null) _help.Text = CPersianConverter.GetNumberByLocalize(amount, TeamUI.IsRtl(_localizeDetect));
    }

    public void RemoveLeagueScore() => _leagueSection?.SetActive(false);

    public void SetPlayerName(string name)
    {
        string shown = TeamUI.Name(name);
        foreach (var label in _name)
            label?.ShowName(shown);
    }

    /// <summary>
    /// The numbers themselves are not stored, so the text each label already shows is converted to
    /// the digits of the new language. The name is left as the member wrote it.
    /// </summary>
    public void Onlocalize()
    {
        bool rtl = TeamUI.IsRtl(_localizeDetect);
        foreach (var label in new[] { _rank, _help, _levelCount, _leagueCount })
            if (label != null) label.Text = CPersianConverter.GetNumberByLocalize(label.Text, rtl);
    }

    /// <summary>
    /// Reads the index at the time of the tap, so a row that moved up after a removal reports its
    /// new position.
    /// </summary>
    private void OnClickButton() => _onTeamMemberClick?.Invoke(_index);

    public static GameObject Build(Transform? parent)
    {
        var root = UIFactory.Create("ItemMyTeam", parent);
        root.SizeDelta = new Vector2(WIDTH, HEIGHT);
        var element = root.gameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = WIDTH;
        element.PreferredHeight = HEIGHT;
        var back = root.gameObject.AddComponent<Image>();
        back.Color = Color.White;
        ScreenArt.Frame(back, ScreenArt.Inset, null, ScreenArt.InsetCorner, 36f);
        var row = root.gameObject.AddComponent<ItemMyTeam>();
        row._imageBackGround = back;
        row._buttonItem = root.gameObject.AddComponent<Button>();
        // The row's background image also serves as the button's graphic, which makes the whole
        // row respond to a tap.
        row._buttonItem.TargetGraphic = back;
        var t = root.transform;
        row._spriteTeam = TeamUI.Picture(t, "Medal", new Vector2(420, 0), new Vector2(90, 90));
        row._spriteTeam.enabled = false;
        row._rank = TeamUI.Text(t, "Rank", new Vector2(420, 0), new Vector2(90, 80), 54f, TeamUI.Ink);
        var plain = TeamUI.Text(t, "Name", new Vector2(160, 0), new Vector2(400, 80), 48f, TeamUI.Ink, TextAnchor.MiddleRight);
        // the leader's mark carries its own copy of the name, in the leader's colour
        var mark = UIFactory.Create("LeaderMark", t);
        mark.SizeDelta = new Vector2(400, 120);
        mark.AnchoredPosition = new Vector2(160, 0);
        var lead = TeamUI.Text(mark.transform, "LeaderName", new Vector2(0, 18), new Vector2(400, 70), 48f, new Color(0.6f, 0.35f, 0.05f), TextAnchor.MiddleRight);
        var crown = TeamUI.Picture(mark.transform, "Crown", new Vector2(175, -35), new Vector2(48, 44));
        ScreenArt.Picture(crown, ScreenArt.Crown);
        // The order matters: SetLeadershipState hides slot 0, and NameText reads slot 1.
        row._name = [plain, lead];
        row._boostImage = mark.gameObject;
        var heart = TeamUI.Picture(t, "HelpIcon", new Vector2(-95, 0), new Vector2(56, 52));
        ScreenArt.Picture(heart, ScreenArt.Heart);
        row._help = TeamUI.Text(t, "Help", new Vector2(-160, 0), new Vector2(80, 60), 42f, TeamUI.Ink);
        var star = TeamUI.Picture(t, "LevelIcon", new Vector2(-235, 0), new Vector2(56, 56));
        ScreenArt.Picture(star, ScreenArt.Star);
        row._levelCount = TeamUI.Text(t, "Level", new Vector2(-305, 0), new Vector2(90, 60), 42f, TeamUI.Ink);
        // Icon and score share this parent, so one switch hides both for a member without a score.
        var league = UIFactory.Create("League", t);
        league.SizeDelta = new Vector2(120, 60);
        league.AnchoredPosition = new Vector2(-410, 0);
        var cup = TeamUI.Picture(league.transform, "LeagueIcon", new Vector2(30, 0), new Vector2(50, 50));
        ScreenArt.Picture(cup, "IconTrophy");
        row._leagueCount = TeamUI.Text(league.transform, "LeagueScore", new Vector2(-25, 0), new Vector2(70, 56), 38f, TeamUI.Ink);
        row._leagueSection = league.gameObject;
        return root.gameObject;
    }
}
