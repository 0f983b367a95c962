/*
 * Runs the star tournament board: it asks the online service for the ranking, draws it, and lets
 * the player claim a reward at the end. OnEnter resets the view, picks a provisional panel from
 * the tournament's state and starts the request; OnGetDataSuccess then fills the rows and chooses
 * the final panel. The loading circle's active flag marks a pending request, and _myElementIndex,
 * set while the rows are filled, links the player to the pinned row, the result and the score
 * updates after a win. Initialization must come first, since it builds the objects, resolves the
 * services and subscribes to the timer and win events.
 */
using System.Globalization;
using System.Net;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Online;
using Game.Profile;

namespace Game.Social;

/// <summary>
/// The star tournament's board: up to 55 players ranked by stars, the player's place and the time
/// left while it runs, and once it is done the player's result with a claim button.
/// </summary>
public partial class StarTournamentScreen : TournamentBoardScreen
{
    public const string SCREEN_NAME = "StarTournamentScreen";
    public const string EXIT_ANIMATION = NAME_ANIMATION;
    /// <summary>
    /// Sets the size of the row and score arrays. A longer ranking is cut off after this many, so a
    /// player in place 56 is treated as missing from the board.
    /// </summary>
    public const int MAX_PLAYERS = 55;
    /// <summary>
    /// With 9 players or fewer no row gets a reward and the description changes to the low-player
    /// text; 10 is the first count that pays.
    /// </summary>
    public const int MIN_PLAYERS_FOR_REWARDS = 10;
    public const double REFRESH_DELAY = 6.0;
    public const string NOT_HANDLED = "Reward Not Handled!";
    private const string Category = "StarTournament";

    protected override string ScreenName => SCREEN_NAME;

    private Image? _title;
    private Label? _descriptionLable;
    private GameObject? _loadingCircle;
    private Label? _timerText;
    private RectTransform? _timer, _timerDefaultState, _timerRewardState;
    private GameObject? _defaultPanel;
    private Label? _myRank;
    private GameObject? _rewardPanel;
    private Label? _myLastRankText;
    private Label? _myLastCoinRewardText, _myLastPowerupRewardText;
    private Image? _myLastCoinReward, _myLastPowerupReward;
    private Label? _rankLable, _rewardLable;
    private GameObject? _claimSection;
    private Button? _claimButton;
    private Label? _claimButtonText;
    private StarTournamentPlayer? _myElement;
    private RectTransform? _elementsParent;
    /// <summary>
    /// Makes one row under the given parent. It is held in a field, so the way rows are created can
    /// be swapped without touching SetPlayerItem.
    /// </summary>
    private Func<Transform, StarTournamentPlayer> _playerElementPrefab = StarTournamentPlayer.Build;
    private RectTransform? _topPlayers, _topPlayersDefaultState, _topPlayersRewardState;
    private ScrollRect? _topPlayersSroll;
    private Color _myElementColor = new(0.55f, 0.85f, 0.45f);
    /// <summary>
    /// Rows are created on demand and kept by index for the life of the board. A shorter ranking
    /// hides the surplus rows instead of destroying them.
    /// </summary>
    private readonly StarTournamentPlayer?[] _topPlayersElements = new StarTournamentPlayer?[MAX_PLAYERS];
    /// <summary>
    /// Holds the score at each zero-based position of the last board. Entries past the current
    /// player count are not cleared and may be left from a longer board.
    /// </summary>
    private int[] _playersScore = new int[MAX_PLAYERS];
    /// <summary>
    /// The subscribed delegates are kept so that OnDestroy can remove exactly what Initialization
    /// added.
    /// </summary>
    private Callback<int, int>? _timerListener;
    private Callback<int, uint>? _winListener;

    private ISpriteDataBase? _spriteDataBase;
    private IOnlineService? _onlineService;
    private IPlayerProfile? _playerProfile;
    private IMainMenuManagement? _mainMenuManagement;
    private IMainMenuHome? _mainMenu;
    private ITournamentManager? _tournamentManager;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private ITaskManager? _taskManager;
    private IScoreManager? _scoreManager;
    /// <summary>
    /// Holds the row height, 130, and is used only vertically, for the content's height and the
    /// distance between rows.
    /// </summary>
    private float _itemWidth = StarTournamentPlayer.HEIGHT;
    /// <summary>
    /// Zero-based position of the player in the sorted list, or -1 when the player is not on it.
    /// The displayed place is this value plus 1.
    /// </summary>
    private int _myElementIndex = -1;
    /// <summary>
    /// Set when a finished board asks for removal while the reward is still unclaimed.
    /// OnClaimSuccess passes it on with the claim event and then clears it.
    /// </summary>
    private bool _isRemove;

    public bool IsGettingData => _loadingCircle?.ActiveSelf ?? false;

    // ------------------------------------------------------------------ what tests and the demo read

    public IReadOnlyList<StarTournamentPlayer?> Rows => _topPlayersElements;
    public int ShownRows => _topPlayersElements.Count(r => r != null && r.Activation);
    public StarTournamentPlayer? PinnedRow => _myElement;
    public int MyElementIndex => _myElementIndex;
    /// <summary>
    /// Accepts 0 to 54; any other index throws.
    /// </summary>
    public int PlayerScore(int index) => _playersScore[index];
    public bool IsRemovePending => _isRemove;
    public string TimerText => _timerText?.Text ?? "";
    public string MyRankText => _myRank?.Text ?? "";
    public string DescriptionText => _descriptionLable?.Text ?? "";
    public bool IsDescriptionShown => _descriptionLable?.gameObject.ActiveSelf ?? false;
    public bool IsDefaultPanelShown => _defaultPanel?.ActiveSelf ?? false;
    public bool IsRewardPanelShown => _rewardPanel?.ActiveSelf ?? false;
    public bool IsClaimShown => _claimSection?.ActiveSelf ?? false;
    public Button? ClaimButton => _claimButton;
    public Button? CloseButton => _closeButton;
    public ScrollRect? Scroll => _topPlayersSroll;
    public string LastRankText => _myLastRankText?.Text ?? "";
    public string CoinRewardText => _myLastCoinRewardText is { } t && t.gameObject.ActiveSelf ? t.Text : "";
    public string PowerUpRewardText => _myLastPowerupRewardText is { } t && t.gameObject.ActiveSelf ? t.Text : "";
    public bool IsCoinPictureShown => _myLastCoinReward?.gameObject.ActiveSelf ?? false;
    public bool IsPowerUpPictureShown => _myLastPowerupReward?.gameObject.ActiveSelf ?? false;
    public Color MyColor => _myElementColor;

    // ------------------------------------------------------------------ set-up and opening

    public override void Initialization()
    {
        // The objects must exist before the listeners below are attached, because the
        // null-conditional calls would silently skip a missing button.
        BuildTemplate();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _mainMenu = CServiceLocator.Resolve<IMainMenuHome>();
        _tournamentManager = CServiceLocator.Resolve<ITournamentManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _scoreManager = CServiceLocator.Resolve<IScoreManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();

        _closeButton?.OnClick.AddListener(() => _ = OnClose());
        _claimButton?.OnClick.AddListener(OnClaimReward);
        _topPlayersSroll?.OnValueChanged.AddListener(_ => OnTopPlayersScroll());
        _loadingCircle?.SetActive(false);
        _timerListener = TournamentUpdateTimer;
        _winListener = WinGameplay;
        _eventManager?.ListenToEvent(ETypeEvent.OnTournamentTimeUpdate, _timerListener);
        _eventManager?.ListenToEvent(ETypeEvent.OnWinGamePlay, _winListener);
    }

    // A throw-away copy of an open board keeps scores of its own, and stops listening once destroyed.
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The copy would otherwise share the array with the original, and a win counted in one
        // would change the scores of the other.
        _playersScore = (int[])_playersScore.Clone();
        // These fields would still point to the original's subscriptions. With them cleared,
        // OnDestroy on the copy removes nothing and the original goes on receiving its events.
        _timerListener = null;
        _winListener = null;
    }

    public override void OnDestroy()
    {
        if (_timerListener != null) _eventManager?.RemoveEventListener(ETypeEvent.OnTournamentTimeUpdate, _timerListener);
        if (_winListener != null) _eventManager?.RemoveEventListener(ETypeEvent.OnWinGamePlay, _winListener);
        base.OnDestroy();
    }

    /// <summary>
    /// Reopening while a request is pending only resets the view; the reply already on its way will
    /// fill it. Otherwise the panel is chosen from the known state, so something fitting shows
    /// during the wait, and a new request starts.
    /// </summary>
    public override Task OnEnter()
    {
        ResetBoard();
        if (!IsGettingData)
        {
            var state = _tournamentManager?.StarTourState ?? ETournamentState.None;
            if (state == ETournamentState.Running) SetDefaultPanel();
            else if (state == ETournamentState.Done) SetRewardPanel();
            if (_myElement != null) _myElement.Activation = false;
            Fetch();
        }
        return Task.CompletedTask;
    }

    public override Task OnEnter(Action onClose)
    {
        _onClose = onClose;
        return OnEnter();
    }

    private void Fetch()
    {
        // The circle goes on before the call, so that even an immediate reply finds it on and can
        // turn it off.
        _loadingCircle?.SetActive(true);
        _onlineService?.GetStarTournamentBoard(OnGetDataSuccess, OnGetDataFailed);
    }

    /// <summary>
    /// Blanks what the last visit left behind, so old rows, rank and time do not show while new
    /// data loads. The buttons are enabled again because a claim disables its own button.
    /// </summary>
    private void ResetBoard()
    {
        SetTitle();
        if (_myElement != null) _myElement.Activation = false;
        foreach (var row in _topPlayersElements)
            if (row != null) row.Activation = false;
        if (_myRank != null) _myRank.Text = "";
        if (_timerText != null) _timerText.Text = "";
        LevelScreenKit.SetInteractable(true, _closeButton, _claimButton);
    }

    private void SetTitle()
    {
        if (_title == null) return;
        var sprite = _localizeDetect?.GetLocalizedSprite("StarTournamentTitle");
        if (sprite != null) _title.Sprite = sprite;
    }

    /// <summary>
    /// The view of a running tournament. It rewrites the description, so a caller that wants the
    /// low-player text has to set it afterwards.
    /// </summary>
    private void SetDefaultPanel()
    {
        _defaultPanel?.SetActive(true);
        _descriptionLable?.gameObject.SetActive(true);
        _rewardPanel?.SetActive(false);
        // Hiding the parent panel is not enough: OnTopPlayersScroll reads this section's own flag,
        // and if it stayed on, the pinned row could not appear.
        _claimSection?.SetActive(false);
        CopyLayout(_topPlayersDefaultState, _topPlayers);
        CopyLayout(_timerDefaultState, _timer);
        if (_descriptionLable != null) _descriptionLable.Text = Term("StarTournamentDescription");
    }

    /// <summary>
    /// The provisional result, shown before the board's data arrives. It takes the place last
    /// stored in the profile and keeps the claim section hidden; the overload with parameters later
    /// puts in the real place and reward.
    /// </summary>
    private void SetRewardPanel()
    {
        _defaultPanel?.SetActive(false);
        _claimSection?.SetActive(false);
        _descriptionLable?.gameObject.SetActive(false);
        _rewardPanel?.SetActive(true);
        if (_timerText != null) _timerText.Text = Term("End");
        if (_claimButtonText != null) _claimButtonText.Text = Term("GetAward");
        if (_rankLable != null) _rankLable.Text = Term("YourRank");
        if (_rewardLable != null) _rewardLable.Text = Term("RewardTitle");
        int rate = _playerProfile?.StarTournamentRate ?? 0;
        if (_myLastRankText != null) _myLastRankText.Text = rate <= 0 ? "-" : Digits(rate);
    }

    /// <summary>
    /// Copies the whole rectangle, anchors and pivot included, since position and size mean
    /// something different under other anchors.
    /// </summary>
    private static void CopyLayout(RectTransform? from, RectTransform? to)
    {
        if (from == null || to == null) return;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition;
        to.transform.LocalRotation = from.transform.LocalRotation;
    }

    // ------------------------------------------------------------------ the board

    public void OnGetDataSuccess(StarTournamentData data)
    {
        _loadingCircle?.SetActive(false);
        var players = data.Players.ToArray();
        // Highest score first, so from here on an index in the array is the place minus 1.
        Array.Sort(players, static (a, b) => b.Score.CompareTo(a.Score));
        int n = Math.Min(players.Length, MAX_PLAYERS);
        // Each row takes its height plus 5 units of spacing, the same 135 that SetPlayerItem uses
        // to place it. Three players give 405.
        _elementsParent?.SetSizeWithCurrentAnchors(Axis.Vertical, n * _itemWidth + 5 * n);
        // Cleared before the loop because SetPlayerItem sets it only on meeting the player's id.
        // If it stays -1, the result below gets place 0, which is shown as a dash.
        _myElementIndex = -1;
        // Below the minimum the count becomes 0, which turns off both the rows' rewards and the
        // player's own result. With 10 players and 3 rewards, indexes 0 to 2 are paid.
        int rewardCount = n >= MIN_PLAYERS_FOR_REWARDS ? data.RewardCount : 0;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            _playersScore[i] = p.Score;
            // Kind 0 stands for no reward, both here and in the result panel.
            int kind = 0, amount = 0;
            if (i < rewardCount)
            {
                kind = data.GetReward(i);
                amount = data.GetRewardAmount(i);
            }
            SetPlayerItem(i, p.Id, p.Name, p.TeamName, p.FlagId, p.Score, kind, amount);
        }
        // A board that shrinks from 40 players to 12 hides rows 12 to 39, which would otherwise
        // still show the previous ranking.
        for (int i = n; i < MAX_PLAYERS; i++)
            if (_topPlayersElements[i] is { } row) row.Activation = false;
        _mainMenu?.UpdateIcon(false);
        if (data.IsDone)
        {
            int kind = 0, amount = 0;
            if (_myElementIndex >= 0 && _myElementIndex < rewardCount)
            {
                kind = data.GetReward(_myElementIndex);
                amount = data.GetRewardAmount(_myElementIndex);
            }
            // An index of 4 becomes place 5. This has to follow the loop, which is where the
            // player's index is found.
            SetRewardPanel(_myElementIndex + 1, kind, amount, data.IsClaim);
            // If the reward is still open, the flag waits here for OnClaimSuccess. If it is
            // already claimed, nothing is left to wait for: the tournament is removed at once, a
            // state refresh is scheduled and the flag is cleared.
            _isRemove = data.IsRemove;
            if (data.IsRemove && data.IsClaim)
            {
                _tournamentManager?.RemoveStarTorunament(_playerProfile?.PlayerId ?? 0, "");
                _taskManager?.StartDelayTask(() => _tournamentManager?.RefreshTournamentState(), REFRESH_DELAY);
                _isRemove = false;
            }
        }
        else SetDefaultPanel();
        // Comes after SetDefaultPanel, which would overwrite this text with the normal
        // description.
        if (n <= MIN_PLAYERS_FOR_REWARDS - 1 && _descriptionLable != null) _descriptionLable.Text = Term("StarTournamentLowPlayer");
        // Decides on the pinned row right away, as no scroll event need follow a refill.
        OnTopPlayersScroll();
    }

    /// <summary>
    /// Fills the row at an index and, when the id is the player's, records the place as well: in
    /// the rank label, the profile, the pinned row and _myElementIndex.
    /// </summary>
    private void SetPlayerItem(int index, long id, string name, string teamName, int playerFlag, int score, int rewardType, int rewardAmount)
    {
        var row = _topPlayersElements[index];
        if (row == null)
        {
            row = _playerElementPrefab(_elementsParent != null ? _elementsParent.transform : transform);
            // Placed only when created, because a row keeps its index for good; later boards
            // change its content and not its position.
            BoardText.Place(row, index, _itemWidth + 5);
            _topPlayersElements[index] = row;
        }
        int place = index + 1;
        var color = Color.White;
        if (_playerProfile != null && id == _playerProfile.PlayerId)
        {
            color = _myElementColor;
            if (_myRank != null) _myRank.Text = Digits(place);
            _playerProfile.SetStarTournamentRate(place);
            // The pinned row gets the same data as the player's row in the list. It stays hidden
            // until OnTopPlayersScroll has compared their positions.
            _myElement?.Initialization(place, name, teamName, playerFlag, score, rewardType, rewardAmount, color, _localizeDetect, _spriteDataBase);
            if (_myElement != null) _myElement.Activation = false;
            _myElementIndex = index;
        }
        row.Initialization(place, name, teamName, playerFlag, score, rewardType, rewardAmount, color, _localizeDetect, _spriteDataBase);
        row.Activation = true;
    }

    /// <summary>
    /// Shows the final result. The claim section is only ever switched on here, for a reward not
    /// yet claimed; hiding it is left to the other panel methods, the timer and OnClaimSuccess.
    /// </summary>
    private void SetRewardPanel(int myRank, int rewardType, int rewardAmount, bool isClaim)
    {
        // a player missing from a finished board has no place
        if (_myLastRankText != null) _myLastRankText.Text = myRank <= 0 ? "-" : Digits(myRank);
        _defaultPanel?.SetActive(false);
        _rewardPanel?.SetActive(true);
        if (rewardType <= 0)
        {
            _myLastCoinReward?.gameObject.SetActive(false);
            _myLastPowerupReward?.gameObject.SetActive(false);
            _myLastPowerupRewardText?.gameObject.SetActive(false);
            // Without a reward the coin label carries the dashes, so it is turned on while both
            // pictures and the power-up label go off.
            _myLastCoinRewardText?.gameObject.SetActive(true);
            if (_myLastCoinRewardText != null) _myLastCoinRewardText.Text = "- - -";
        }
        else
        {
            if (_myElement != null) _myElement.Activation = false;
            if (!isClaim)
            {
                _claimSection?.SetActive(true);
                if (_claimButton != null) _claimButton.Interactable = true;
            }
            ShowResultReward(myRank, rewardType, rewardAmount);
        }
        CopyLayout(_topPlayersRewardState, _topPlayers);
        CopyLayout(_timerRewardState, _timer);
    }

    /// <summary>
    /// Shows the coin pair or the power-up pair and hides the other. A kind that is neither leaves
    /// all four hidden and logs a warning.
    /// </summary>
    private void ShowResultReward(int place, int rewardType, int rewardAmount)
    {
        var powerUp = StarTournamentPlayer.PowerUpOf(rewardType);
        bool coins = rewardType == (int)ERewardType.Coins;
        _myLastCoinReward?.gameObject.SetActive(coins);
        _myLastCoinRewardText?.gameObject.SetActive(coins);
        _myLastPowerupReward?.gameObject.SetActive(powerUp != null);
        _myLastPowerupRewardText?.gameObject.SetActive(powerUp != null);
        if (coins)
        {
            BoardText.SetSprite(_myLastCoinReward, _spriteDataBase?.GetRewardSprite(place - 1));
            if (_myLastCoinRewardText != null) _myLastCoinRewardText.Text = Digits(rewardAmount);
        }
        else if (powerUp is { } type)
        {
            BoardText.SetSprite(_myLastPowerupReward, _spriteDataBase?.GetPowerUpSprite(type));
            if (_myLastPowerupRewardText != null) _myLastPowerupRewardText.Text = "x" + Digits(rewardAmount);
        }
        else CLog.Warning(NOT_HANDLED, gameObject, Category);
    }

    /// <summary>
    /// Shows the pinned row while the player's own row lies lower than the pinned spot, and hides
    /// it once the two meet. Nothing changes when the player is not on the board or while a reward
    /// waits to be claimed.
    /// </summary>
    public void OnTopPlayersScroll()
    {
        if (_myElementIndex < 0 || _myElement == null || _claimSection is { ActiveSelf: true }) return;
        var own = _topPlayersElements[_myElementIndex];
        if (own == null) return;
        float ownY = own.gameObject.GetComponent<RectTransform>()?.WorldPosition.Y ?? own.transform.Position.Y;
        float pinnedY = _myElement.gameObject.GetComponent<RectTransform>()?.WorldPosition.Y ?? _myElement.transform.Position.Y;
        // the row's top against the pinned row's top
        _myElement.Activation = ownY < pinnedY;
    }

    /// <summary>
    /// The service expects a callback without a result, so the task that closes the screen is
    /// started and not awaited.
    /// </summary>
    public void OnGetDataFailed(HttpStatusCode status) => _ = GetDataFailed(status);

    private async Task GetDataFailed(HttpStatusCode status)
    {
        _loadingCircle?.SetActive(false);
        // No content means there is no such tournament for the player any more, so it is removed
        // without an error message. Other statuses open the error popup. Either way the screen
        // closes afterwards.
        if (status == HttpStatusCode.NoContent) _tournamentManager?.RemoveStarTorunament(_playerProfile?.PlayerId ?? 0, "");
        else _mainMenuManagement?.ShowHttpErrorPopup(status);
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
    }

    // ------------------------------------------------------------------ timer and wins

    public void TournamentUpdateTimer(int tournamentType, int remainTime)
    {
        if (tournamentType != (int)ETournamentType.Star) return;
        if (remainTime > 0)
        {
            if (_timerText != null) _timerText.Text = TextUtillity.ToRemainTime(remainTime);
            return;
        }
        ResetBoard();
        _loadingCircle?.SetActive(true);
        _claimSection?.SetActive(false);
        _descriptionLable?.gameObject.SetActive(false);
        // Has to come after ResetBoard, which blanks this label.
        if (_timerText != null) _timerText.Text = Term("End");
        _onlineService?.GetStarTournamentBoard(OnGetDataSuccess, OnGetDataFailed);
    }

    /// <summary>
    /// Estimates the player's new place after a win from the scores already loaded, without asking
    /// the service. The rows on screen keep their order until the next board arrives.
    /// </summary>
    public void WinGameplay(int level, uint score)
    {
        // An index below 1 covers two cases: -1, where the player is not on the board, and 0,
        // where nobody is left to overtake.
        if (_myElementIndex < 1 || _tournamentManager?.StarTourState != ETournamentState.Running || _playerProfile == null) return;
        int stars = _scoreManager?.StarCount ?? 0;
        // The sum is written back, so several wins between two boards add up.
        int mine = _playersScore[_myElementIndex] += stars;
        int stored = _playerProfile.StarTournamentRate;
        int rate = stored;
        // Climbs while the player above has strictly fewer stars; a tie does not move the player
        // up. Place r has index r - 1, so the neighbour above is r - 2. With scores 50, 40, 30,
        // 20, 18, place 5 and 5 stars won, the player has 23: index 3 holds 20, so the place
        // becomes 4, and index 2 holds 30, which stops the loop.
        for (int position = rate - 2; position >= 0 && position < MAX_PLAYERS && _playersScore[position] < mine; position--) rate--;
        if (rate < stored) _playerProfile.SetStarTournamentRate(rate);
    }

    // ------------------------------------------------------------------ claiming

    public void OnClaimReward()
    {
        if (_claimButton != null) _claimButton.Interactable = false;
        _onlineService?.TryClaimTournamentReward(ETournamentType.Star, (type, reward) => _ = OnClaimSuccess((int)type, reward), OnClaimFailed);
        _loadingCircle?.SetActive(true);
    }

    /// <summary>
    /// Pays out a confirmed claim. The reward number carries both kind and amount, which
    /// StarTournamentData separates. If the kind is 0 or the amount is below 1, nothing is granted
    /// and only the claim section disappears.
    /// </summary>
    public async Task OnClaimSuccess(int tournamentType, int reward)
    {
        if (_claimButton != null) _claimButton.Interactable = true;
        _loadingCircle?.SetActive(false);
        int amount = StarTournamentData.GetInputRewardAmount(reward);
        int kind = StarTournamentData.GetInputReward(reward);
        if (amount >= 1 && kind != 0)
        {
            string toast = Grant(kind, amount);
            // The removal flag has to be sent before the next line clears it, as listeners learn
            // from it whether the tournament should go.
            _inputManager?.BroadcastInput(EInputEvent.OnClaimTourRewardClick, ETournamentType.Star, _isRemove);
            _isRemove = false;
            if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
            // The message is posted only after the board has finished closing.
            _mainMenuManagement?.PopUpNotification(toast, MessagePopUpPlace.Down);
        }
        _claimSection?.SetActive(false);
    }

    /// <summary>
    /// Adds the reward to the profile, announces the change and returns the text for the
    /// notification. An unlisted kind grants nothing, logs a warning and returns an empty text.
    /// </summary>
    private string Grant(int kind, int amount)
    {
        switch (kind)
        {
            case (int)ERewardType.Coins:
                // The conversion cannot wrap around, because OnClaimSuccess lets only amounts of 1
                // or more through.
                _playerProfile?.AddCoin((uint)amount);
                _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", amount, "Reward", "StarTour");
                _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
                return "+ " + Digits(amount);
            case (int)ERewardType.Hammer: return ApplyPowerUp(EPowerUpType.Hammer, amount, "Hammer");
            case (int)ERewardType.Oven: return ApplyPowerUp(EPowerUpType.Oven, amount, "Oven");
            case (int)ERewardType.PizzaCutter: return ApplyPowerUp(EPowerUpType.PizzaCutter, amount, "PizzaCutter");
            case (int)ERewardType.Mixer: return ApplyPowerUp(EPowerUpType.Mixer, amount, "Mixer");
            case (int)ERewardType.Sauce: return ApplyPowerUp(EPowerUpType.Sauce, amount, "Sauce");
            default:
                CLog.Warning(NOT_HANDLED, gameObject, Category);
                return "";
        }
    }

    /// <summary>
    /// The key serves twice: as the item's name in the currency event and as the term shown to the
    /// player.
    /// </summary>
    public string ApplyPowerUp(EPowerUpType type, int count, string localizeKey)
    {
        _playerProfile?.AddPowerUpCount(count, type);
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, localizeKey, count, "Reward", "StarTour");
        string text = count.ToString(CultureInfo.InvariantCulture);
        // In right-to-left languages the name comes first and the digits are Persian. Otherwise a
        // count of 3 gives "+ 3 " followed by the localized name.
        if (_localizeDetect?.IsRTL ?? false) return Term(localizeKey) + "  + " + CPersianConverter.ToPersianNumber(text);
        return string.Format(CultureInfo.InvariantCulture, "+ {0} {1}", text, Term(localizeKey));
    }

    /// <summary>
    /// The claim section stays visible and its button works again, so the player can retry after
    /// the error popup.
    /// </summary>
    public void OnClaimFailed(HttpStatusCode status)
    {
        _loadingCircle?.SetActive(false);
        if (_claimButton != null) _claimButton.Interactable = true;
        _mainMenuManagement?.ShowHttpErrorPopup(status);
    }

    private string Digits(int value) => BoardText.Number(value, _localizeDetect);
}
