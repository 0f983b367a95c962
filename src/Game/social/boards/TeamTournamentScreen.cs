/*
 * Shows a team tournament's standings and lets the player claim a coin reward. On entry the board
 * is reset and requested from the online service; the answer is sorted, written into reused rows
 * on two tabs, and decides whether the claim button, the team's result or the removal of the
 * tournament follows. The spinner's active flag keeps requests from overlapping, and a timer event
 * either updates the time left or reloads the board once time is up. A successful claim adds the
 * coins, closes the screen and then announces them. Initialization has to run before entry,
 * because it resolves the services and builds missing objects.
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

/// <summary>The player's team's place and coin reward on the team board.</summary>
public struct TournamentRewardSection
{
    /// <summary>
    /// These are references, so a copy of the struct, such as the one the board's RewardSection
    /// property returns, still acts on the same objects. Each may be null, and the methods then
    /// skip that part.
    /// </summary>
    private GameObject? _rewardBase;
    private Image? _rewardImage;
    private Label? _rewardLable;
    private Label? _placeLable;
    private ILocalizeDetect? _localizeDetect;

    public TournamentRewardSection(GameObject? rewardBase, Image? rewardImage, Label? rewardLable, Label? placeLable)
    {
        _rewardBase = rewardBase;
        _rewardImage = rewardImage;
        _rewardLable = rewardLable;
        _placeLable = placeLable;
        _localizeDetect = null;
    }

    public readonly bool IsShown => _rewardBase?.ActiveSelf ?? false;
    public readonly string RewardText => _rewardLable?.Text ?? "";
    public readonly string PlaceText => _placeLable?.Text ?? "";
    public readonly bool IsPictureShown => _rewardImage?.gameObject.ActiveSelf ?? false;
    public readonly Sprite? Picture => _rewardImage?.Sprite;

    public readonly void Activation(bool state) => _rewardBase?.SetActive(state);

    /// <summary>
    /// Changes the struct itself, so it must be called on the stored field; on a copy the field's
    /// own service would stay unset.
    /// </summary>
    public void Init(ILocalizeDetect? localizeDetect) => _localizeDetect = localizeDetect;

    /// <summary>
    /// Resets the contents but not the section's visibility. SetReward depends on this to have
    /// wiped an earlier amount.
    /// </summary>
    public readonly void Clear()
    {
        _rewardImage?.gameObject.SetActive(false);
        if (_rewardLable != null) _rewardLable.Text = "--";
        if (_placeLable != null) _placeLable.Text = "#" + BoardText.Number(10, _localizeDetect);
    }

    /// <summary>A place of 0 or less is a team missing from the board, shown as "-".</summary>
    public readonly void SetReward(int place, int rewardCount, Sprite? rewardSprite)
    {
        // With no reward the picture and amount are left as they are, so after Clear a call with
        // place 3 and reward 0 reads "#3" and "--".
        if (rewardCount > 0)
        {
            _rewardImage?.gameObject.SetActive(rewardSprite != null);
            BoardText.SetSprite(_rewardImage, rewardSprite);
            if (_rewardLable != null) _rewardLable.Text = BoardText.Number(rewardCount, _localizeDetect);
        }
        if (_placeLable != null) _placeLable.Text = place <= 0 ? "-" : "#" + BoardText.Number(place, _localizeDetect);
        // Needed when ResetBoard hid the section because the state was still Running, but the
        // answer says the tournament is done.
        _rewardBase?.SetActive(true);
    }
}

/// <summary>One team of the team board: place, badge, name, score and coin reward.</summary>
public class TeamTournametItem : TournamentRow
{
    public const float WIDTH = 880f;
    /// <summary>
    /// Also sizes the team mate rows and the board's row spacing, so a change moves both lists.
    /// </summary>
    public const float HEIGHT = 130f;

    private Label? _number, _name, _score, _reward;
    private Image? _rewardImage, _badge, _background;

    public string NumberText => _number?.Text ?? "";
    public string NameText => _name?.Text ?? "";
    public string ScoreText => _score?.Text ?? "";
    /// <summary>
    /// Reads as empty while the label is hidden, because Initialization hides it for an unpaid row
    /// without wiping the old text.
    /// </summary>
    public string RewardText => _reward is { } r && r.gameObject.ActiveSelf ? r.Text : "";
    public Sprite? RewardSprite => _rewardImage is { } i && i.gameObject.ActiveSelf ? i.Sprite : null;
    public Color Background => _background?.Color ?? Color.White;

    /// <summary>
    /// Rows are reused between loads, so the reward parts are switched both on and off here;
    /// otherwise a row that paid earlier would still show its coins.
    /// </summary>
    public void Initialization(int number, string name, int score, int reward, Sprite? rewardSprite, Sprite? badge, Color markColor, ILocalizeDetect? localizeDetect)
    {
        if (_number != null) _number.Text = BoardText.Number(number, localizeDetect);
        if (_score != null) _score.Text = BoardText.Number(score, localizeDetect);
        if (_name != null) _name.ShowName(BoardText.Name(name));
        BoardText.SetSprite(_badge, badge);
        bool paid = reward > 0;
        _reward?.gameObject.SetActive(paid);
        _rewardImage?.gameObject.SetActive(paid);
        if (paid)
        {
            BoardText.SetSprite(_rewardImage, rewardSprite);
            if (_reward != null) _reward.Text = BoardText.Number(reward, localizeDetect);
        }
        if (_background != null) _background.Color = markColor;
        Activation = true;
    }

    public static TeamTournametItem Build(Transform? parent)
    {
        var root = BoardText.Row(parent, "TeamTournametItem", WIDTH, HEIGHT);
        var row = root.gameObject.AddComponent<TeamTournametItem>();
        // The visible height is 130 - 8 = 122. With the 5 that the board adds between rows,
        // neighbours are 135 apart and the gap between them is 13.
        var back = UIFactory.Add<Image>("Background", root.transform, new Vector2(0, -HEIGHT / 2), new Vector2(WIDTH, HEIGHT - 8));
        back.RaycastTarget = false;
        ScreenArt.Frame(back, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);
        var t = back.transform;
        row._background = back;
        // The parts run from right to left: place at x 380, badge at 275, name at 60, score at
        // -130, then the coin picture and amount.
        row._number = BoardText.Text(t, "Number", new Vector2(380, 0), new Vector2(90, 80), 50f, LevelScreenKit.Ink);
        row._badge = BoardText.Picture(t, "Badge", new Vector2(275, 0), new Vector2(100, 100));
        row._name = BoardText.Text(t, "Name", new Vector2(60, 0), new Vector2(300, 70), 46f, LevelScreenKit.Ink);
        row._name.Alignment = TextAnchor.MiddleRight;
        row._score = BoardText.Text(t, "Score", new Vector2(-130, 0), new Vector2(140, 70), 46f, LevelScreenKit.Purple);
        row._rewardImage = BoardText.Picture(t, "RewardImage", new Vector2(-260, 0), new Vector2(80, 80));
        row._reward = BoardText.Text(t, "Reward", new Vector2(-360, 0), new Vector2(110, 60), 42f, LevelScreenKit.Ink);
        return row;
    }
}

/// <summary>One team mate of the team board: place, name and score.</summary>
public class TeamTournamentPlayer : TournamentRow
{
    private Label? _number, _name, _score;
    private Image? _backgroud;

    public string NumberText => _number?.Text ?? "";
    public string NameText => _name?.Text ?? "";
    public string ScoreText => _score?.Text ?? "";
    public Color Background => _backgroud?.Color ?? Color.White;

    /// <summary>
    /// Sets each part on every call, so a reused row keeps nothing of the player it showed before,
    /// and shows the row last.
    /// </summary>
    public void Initialization(int number, string name, int score, Color color, ILocalizeDetect? localizeDetect)
    {
        if (_number != null) _number.Text = BoardText.Number(number, localizeDetect);
        if (_score != null) _score.Text = BoardText.Number(score, localizeDetect);
        if (_name != null) _name.ShowName(BoardText.Name(name));
        if (_backgroud != null) _backgroud.Color = color;
        Activation = true;
    }

    public static TeamTournamentPlayer Build(Transform? parent)
    {
        var root = BoardText.Row(parent, "TeamTournamentPlayer", TeamTournametItem.WIDTH, TeamTournametItem.HEIGHT);
        var row = root.gameObject.AddComponent<TeamTournamentPlayer>();
        var back = UIFactory.Add<Image>("Background", root.transform, new Vector2(0, -TeamTournametItem.HEIGHT / 2), new Vector2(TeamTournametItem.WIDTH, TeamTournametItem.HEIGHT - 8));
        back.RaycastTarget = false;
        ScreenArt.Frame(back, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);
        var t = back.transform;
        row._backgroud = back;
        row._number = BoardText.Text(t, "Number", new Vector2(380, 0), new Vector2(90, 80), 50f, LevelScreenKit.Ink);
        row._name = BoardText.Text(t, "Name", new Vector2(120, 0), new Vector2(380, 70), 46f, LevelScreenKit.Ink);
        row._name.Alignment = TextAnchor.MiddleRight;
        row._score = BoardText.Text(t, "Score", new Vector2(-300, 0), new Vector2(160, 70), 46f, LevelScreenKit.Purple);
        return row;
    }
}

/// <summary>
/// The team tournament's board: a tab of the ranked teams (the first 10) and a tab of the player's
/// team mates (the first 50), the time left, the team's result and the player's coin claim.
/// </summary>
public partial class TeamTournamentScreen : TournamentBoardScreen
{
    public const string SCREEN_NAME = "TeamTournamentScreen";
    public const int TEAM_ROWS = 10;
    public const int PLAYER_ROWS = 50;
    public const double REFRESH_DELAY = 6.0;
    private const string Category = "TeamTournament";

    protected override string ScreenName => SCREEN_NAME;

    private Func<Transform, TeamTournametItem> _teamElement = TeamTournametItem.Build;
    private Func<Transform, TeamTournamentPlayer> _playerElement = TeamTournamentPlayer.Build;
    private Label? _timeLable;
    private ClipPlayer? _flageAnimation;
    private GameObject? _loadingCircle;
    private TournamentRewardSection _rewardSection;
    private Tab[] _tabs = [];
    private Color _markColor = new(0.55f, 0.85f, 0.45f);
    private Button? _claimButton;
    private GameObject? _claimSection;
    /// <summary>
    /// The open tab's index, which tells OnTabButtonClick which tab to close.
    /// </summary>
    private int _lastEnableIndex;
    /// <summary>
    /// One slot per shown place, null until a load first needs it. After that the row is hidden and
    /// refilled instead of being built again.
    /// </summary>
    private readonly TeamTournametItem?[] _teamItems = new TeamTournametItem?[TEAM_ROWS];
    private readonly TeamTournamentPlayer?[] _teamPlayer = new TeamTournamentPlayer?[PLAYER_ROWS];
    private ISpriteDataBase? _spriteDataBase;
    private IOnlineService? _onlineService;
    private IPlayerProfile? _playerProfile;
    private IMainMenuManagement? _mainMenuManagement;
    private ITournamentManager? _tournamentManager;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private ITaskManager? _taskManager;
    /// <summary>
    /// Holds the row height, 130, in spite of its name; rows are spaced by this plus 5.
    /// </summary>
    private float _itemWidth = TeamTournametItem.HEIGHT;
    /// <summary>
    /// Carries the answer's removal flag from OnSuccess to the claim, which passes it on and clears
    /// it.
    /// </summary>
    private bool _isRemove;
    /// <summary>
    /// Kept so that OnDestroy can remove the same delegate that was registered; null means this
    /// object has registered none.
    /// </summary>
    private Callback<int, int>? _timerListener;

    /// <summary>
    /// The spinner doubles as the record of a running request: ResetBoard turns it on, OnSuccess
    /// and Failed turn it off. Hiding it for another reason would let a second request start.
    /// </summary>
    public bool IsGettingData => _loadingCircle?.ActiveSelf ?? false;
    public GameObject? TourSection => _flageAnimation?.gameObject;

    // ------------------------------------------------------------------ what tests and the demo read

    public IReadOnlyList<TeamTournametItem?> TeamRows => _teamItems;
    public IReadOnlyList<TeamTournamentPlayer?> PlayerRows => _teamPlayer;
    public TournamentRewardSection RewardSection => _rewardSection;
    public IReadOnlyList<Tab> Tabs => _tabs;
    public int ShownTab => _lastEnableIndex;
    public string TimeText => _timeLable?.Text ?? "";
    public bool IsClaimShown => _claimSection?.ActiveSelf ?? false;
    public bool IsTourSectionShown => TourSection?.ActiveSelf ?? false;
    public Button? ClaimButton => _claimButton;
    public Button? CloseButton => _closeButton;
    public bool IsRemovePending => _isRemove;
    public Color MarkColor => _markColor;

    public override void Initialization()
    {
        if (_closeButton == null) BuildTemplate();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _tournamentManager = CServiceLocator.Resolve<ITournamentManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        for (int i = 0; i < _tabs.Length; i++)
        {
            // A copy per pass is needed, because the lambda would otherwise capture the shared
            // loop variable and each tab would report _tabs.Length.
            int index = i;
            _tabs[i].SetButtonEvent(() => OnTabButtonClick(index));
        }
        if (_closeButton == null) CLog.Warning("Button is null", gameObject, Category);
        else _closeButton.OnClick.AddListener(() => _ = OnClose());
        _claimButton?.OnClick.AddListener(OnClaimReward);
        // A spinner left on would make ResetBoard return before it asks for the board.
        _loadingCircle?.SetActive(false);
        _timerListener = TournamentUpdateTimer;
        _eventManager?.ListenToEvent(ETypeEvent.OnTournamentTimeUpdate, _timerListener);
        // Has to follow BuildTemplate, which replaces the whole struct and would drop the service.
        _rewardSection.Init(_localizeDetect);
    }

    // A throw-away copy finds its own tabs and reward section, and stops listening once destroyed.
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // Cleared so that destroying the copy before its own Initialization does not remove a
        // listener it never registered.
        _timerListener = null;
        FindTemplateParts();
    }

    public override void OnDestroy()
    {
        if (_timerListener != null) _eventManager?.RemoveEventListener(ETypeEvent.OnTournamentTimeUpdate, _timerListener);
        base.OnDestroy();
    }

    public override Task OnEnter()
    {
        if (_closeButton != null) _closeButton.Interactable = true;
        // The index and the tab states must be reset together, or the next click would close the
        // wrong tab.
        _lastEnableIndex = 0;
        for (int i = 0; i < _tabs.Length; i++) _tabs[i].SetTabActivation(i == 0);
        if (_timeLable != null) _timeLable.Text = "";
        ResetBoard();
        _ = PlayFlag();
        return Task.CompletedTask;
    }

    public override Task OnEnter(Action onClose)
    {
        _onClose = onClose;
        return OnEnter();
    }

    private async Task PlayFlag()
    {
        await LevelScreenKit.Wait(0.2f);
        _flageAnimation?.Play();
    }

    private void ResetBoard()
    {
        // OnSuccess only shows rows it has data for, so without this a drop from 10 teams to 7
        // would leave three old rows on the board.
        foreach (var row in _teamItems)
            if (row != null) row.Activation = false;
        foreach (var row in _teamPlayer)
            if (row != null) row.Activation = false;
        _rewardSection.Clear();
        // The running request will fill the cleared board, so a timer event that arrives during a
        // load sends no second one.
        if (IsGettingData) return;
        // Running shows the flag; Done shows the result section and the end text. In another
        // state, or without a manager, both keep their visibility until the answer arrives.
        var state = _tournamentManager?.TeamTourState ?? ETournamentState.None;
        if (state == ETournamentState.Running)
        {
            _rewardSection.Activation(false);
            TourSection?.SetActive(true);
        }
        else if (state == ETournamentState.Done)
        {
            _rewardSection.Activation(true);
            TourSection?.SetActive(false);
            if (_timeLable != null) _timeLable.Text = Term("End");
        }
        // Switched on before the request, because a callback that ran at once would turn it off
        // and switching it on afterwards would leave it spinning.
        _loadingCircle?.SetActive(true);
        _claimSection?.SetActive(false);
        _onlineService?.GetTeamTournamentBoard(OnSuccess, OnFailed);
    }

    public void OnSuccess(TeamTournamentData data)
    {
        // Sorts an array copy by score, highest first, with a null entry counted as 0: 30, null,
        // 50 become 50, 30, null. Array.Sort is not stable, so teams with equal scores may come in
        // either order.
        var teams = data.TeamsItems.ToArray();
        Array.Sort(teams, static (a, b) => (b?.Score ?? 0).CompareTo(a?.Score ?? 0));
        var mates = data.TeamPlayersItems.ToArray();
        Array.Sort(mates, static (a, b) => b.Score.CompareTo(a.Score));
        long myTeam = _playerProfile?.TeamId ?? 0;
        int position = -1, myScore = 0;
        // the place comes from the whole list, so a team below the shown rows still reads its own place
        for (int i = 0; i < teams.Length; i++)
        {
            var team = teams[i];
            if (team == null) continue;
            // Takes the first match and needs a team id above 0, so a player without a team keeps
            // position -1.
            if (position < 0 && team.Id == myTeam && myTeam > 0)
            {
                position = i;
                myScore = team.Score;
            }
            if (i >= TEAM_ROWS) continue;
            int reward = data.GetReward(i);
            // Once the tournament is done, a team without points is shown with no reward, whatever
            // its place would pay.
            if (data.IsDone && team.Score <= 0) reward = 0;
            SetTeamItem(i, team.Id, team.Score, team.Name, team.FlagId, reward);
        }
        int n = Math.Min(teams.Length, TEAM_ROWS);
        // Three teams give 3 * 130 + 5 * 3 = 405 and a full ten give 1350. A null entry counts
        // too, since it leaves its place in the list empty.
        if (_tabs.Length > 0) _tabs[0].Content.SetSizeWithCurrentAnchors(Axis.Vertical, n * _itemWidth + 5 * n);
        int m = Math.Min(mates.Length, PLAYER_ROWS);
        for (int i = 0; i < m; i++) SetPlayerItem(i, mates[i].Id, mates[i].Score, mates[i].Name);
        if (_tabs.Length > 1) _tabs[1].Content.SetSizeWithCurrentAnchors(Axis.Vertical, m * _itemWidth + 5 * m);
        _loadingCircle?.SetActive(false);
        if (data.PlayerReward > 0)
        {
            _claimSection?.SetActive(true);
            if (_claimButton != null) _claimButton.Interactable = true;
            TourSection?.SetActive(false);
        }
        if (data.IsDone)
        {
            // Position counts from 0, so places 1 to 5 with a score above 0 ask for a picture.
            // Position 2 with score 40 and reward 100 gives picture 2, place "#3" and 100;
            // position -1 passes place 0, which reads "-".
            var picture = position < 0 || myScore <= 0 || position > 4 ? null : _spriteDataBase?.GetRewardSprite(position);
            _rewardSection.SetReward(position + 1, data.PlayerReward, picture);
            _tournamentManager?.SetTeamDoneState();
        }
        _isRemove = data.IsRemove;
        // With nothing to claim, the tournament is removed now and its state refreshed after the
        // delay. With a reward waiting, _isRemove stays set and the claim carries the removal.
        if (data.IsRemove && data.PlayerReward <= 0)
        {
            _tournamentManager?.RemoveTeamTorunament(_playerProfile?.PlayerId ?? 0, "");
            _taskManager?.StartDelayTask(() => _tournamentManager?.RefreshTournamentState(), REFRESH_DELAY);
            _isRemove = false;
        }
    }

    private void SetTeamItem(int index, long id, int score, string name, int badgeId, int rewardCount)
    {
        var row = _teamItems[index];
        // The row is placed once, when its slot is first used, because an index keeps its position
        // between loads.
        if (row == null)
        {
            row = _teamElement(_tabs.Length > 0 ? _tabs[0].Content.transform : transform);
            BoardText.Place(row, index, _itemWidth + 5);
            _teamItems[index] = row;
        }
        // Indexes 0 to 2 each have their own picture and later ones share number 3: index 7 asks
        // for Math.Min(3, 7) = 3.
        var picture = rewardCount > 0 ? _spriteDataBase?.GetRewardSprite(Math.Min(3, index)) : null;
        var color = _playerProfile != null && id == _playerProfile.TeamId ? _markColor : Color.White;
        row.Initialization(index + 1, name, score, rewardCount, picture, _spriteDataBase?.GetBadgeSprite(badgeId), color, _localizeDetect);
    }

    private void SetPlayerItem(int index, long id, int score, string name)
    {
        // Follows the same reuse scheme as SetTeamItem, but on the second tab, and marks the row
        // by player id instead of team id.
        var row = _teamPlayer[index];
        if (row == null)
        {
            row = _playerElement(_tabs.Length > 1 ? _tabs[1].Content.transform : transform);
            BoardText.Place(row, index, _itemWidth + 5);
            _teamPlayer[index] = row;
        }
        var color = _playerProfile != null && id == _playerProfile.PlayerId ? _markColor : Color.White;
        row.Initialization(index + 1, name, score, color, _localizeDetect);
    }

    public void OnFailed(HttpStatusCode status) => _ = Failed(status);

    private async Task Failed(HttpStatusCode status)
    {
        // Turned off before closing, so that the next entry can send a new request.
        _loadingCircle?.SetActive(false);
        // No Content is handled as a tournament that is gone: it is removed without an error
        // popup. Other statuses show the popup, and the screen closes in both cases.
        if (status == HttpStatusCode.NoContent) _tournamentManager?.RemoveTeamTorunament(_playerProfile?.PlayerId ?? 0, "");
        else _mainMenuManagement?.ShowHttpErrorPopup(status);
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
    }

    public void OnTabButtonClick(int index)
    {
        // A click on the open tab must stop here, since the lines below would switch it on and
        // then off again, leaving no page open.
        if (index == _lastEnableIndex || index < 0 || index >= _tabs.Length) return;
        _tabs[index].SetTabActivation(true);
        _tabs[_lastEnableIndex].SetTabActivation(false);
        _lastEnableIndex = index;
    }

    public void TournamentUpdateTimer(int tournamentType, int remainTime)
    {
        if (tournamentType != (int)ETournamentType.Team) return;
        // At 0 or below the board is loaded again instead of showing a time, which brings in the
        // finished result.
        if (remainTime <= 0) ResetBoard();
        else if (_timeLable != null) _timeLable.Text = TextUtillity.ToRemainTime(remainTime);
    }

    public void OnClaimReward()
    {
        // Stays disabled until the answer comes, so a second press cannot send another claim; both
        // callbacks enable it again.
        if (_claimButton != null) _claimButton.Interactable = false;
        _onlineService?.TryClaimTournamentReward(ETournamentType.Team, (type, reward) => _ = OnClaimSuccess((int)type, reward), OnClaimFailed);
    }

    public async Task OnClaimSuccess(int rewardType, int rewardCount)
    {
        if (_claimButton != null) _claimButton.Interactable = true;
        _claimSection?.SetActive(false);
        if (rewardCount > 0)
        {
            // The removal flag goes out with the claim and is cleared straight after, so it is not
            // sent twice.
            _inputManager?.BroadcastInput(EInputEvent.OnClaimTourRewardClick, ETournamentType.Team, _isRemove);
            _isRemove = false;
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", rewardCount, "Reward", "TeamTour");
            // Reached only with a count above 0, so the cast cannot wrap. The coins are added
            // before the header event below, which carries no amount of its own.
            _playerProfile?.AddCoin((uint)rewardCount);
        }
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
        // Runs once the close has finished. A claim worth 0 just closes the screen, with no
        // message.
        if (rewardCount > 0)
        {
            _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
            _mainMenuManagement?.PopUpNotification("+ " + BoardText.Number(rewardCount, _localizeDetect), MessagePopUpPlace.Down);
        }
    }

    public void OnClaimFailed(HttpStatusCode status)
    {
        // The claim section is still visible after a failure, so enabling the button lets the
        // player try again.
        if (_claimButton != null) _claimButton.Interactable = true;
        _mainMenuManagement?.ShowHttpErrorPopup(status);
    }
}
