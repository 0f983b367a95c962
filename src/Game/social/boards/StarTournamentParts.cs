/*
 * Builds in code the visible pieces of the star tournament: one player's row, the board's object
 * tree and the notice that a tournament has started. A row is made once by
 * StarTournamentPlayer.Build and then filled by Initialization, which may run again on the same
 * row with another player's data. BuildTemplate creates the board's objects and stores them in the
 * fields that the board's logic later shows, hides and moves. The notice builds itself and wires
 * its button in Initialization, and each OnEnter then refreshes its texts and plays its animation.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;

namespace Game.Social;

/// <summary>One player of the star board: place, badge, names, reward and stars.</summary>
public class StarTournamentPlayer : TournamentRow
{
    /// <summary>
    /// The board reads these sizes too: HEIGHT sets the distance between rows and the offset of the
    /// pinned row, so a change here moves both.
    /// </summary>
    public const float WIDTH = 900f;
    public const float HEIGHT = 130f;

    /// <summary>
    /// Build fills these fields, and Initialization checks each one for null, so a row that lacks
    /// some of its parts still shows the rest.
    /// </summary>
    private Image? _backgroud;
    private Image? _topRankIcon;
    private Label? _rank;
    private Image? _teamIcon;
    private Label? _name, _teamName;
    private Image? _coinReward;
    private Label? _coinRewardText;
    private Image? _itemReward;
    private Label? _itemRewardText;
    private Label? _starScore;

    public string RankText => _rank?.Text ?? "";
    public string NameText => _name?.Text ?? "";
    public string TeamNameText => _teamName?.Text ?? "";
    public string ScoreText => _starScore?.Text ?? "";
    public bool IsTopRankShown => _topRankIcon?.gameObject.ActiveSelf ?? false;
    public bool IsBadgeShown => _teamIcon?.gameObject.ActiveSelf ?? false;
    /// <summary>
    /// Initialization hides an unused reward label without clearing its text, so the active flag
    /// decides here. A row that goes from a coin reward to a power-up reports an empty string, not
    /// the old coin amount.
    /// </summary>
    public string CoinText => _coinRewardText is { } t && t.gameObject.ActiveSelf ? t.Text : "";
    public string ItemText => _itemRewardText is { } t && t.gameObject.ActiveSelf ? t.Text : "";
    /// <summary>
    /// Null while the picture is hidden, for the same reason as the reward texts: a hidden picture
    /// may keep the sprite of an earlier reward.
    /// </summary>
    public Sprite? ItemSprite => _itemReward is { } i && i.gameObject.ActiveSelf ? i.Sprite : null;
    public Color Background => _backgroud?.Color ?? Color.White;

    /// <summary>The power-up a reward kind pays, or none for coins and kinds the board does not show.</summary>
    public static EPowerUpType? PowerUpOf(int rewardType) => rewardType switch
    {
        (int)ERewardType.Hammer => EPowerUpType.Hammer,
        (int)ERewardType.Oven => EPowerUpType.Oven,
        (int)ERewardType.PizzaCutter => EPowerUpType.PizzaCutter,
        (int)ERewardType.Mixer => EPowerUpType.Mixer,
        (int)ERewardType.Sauce => EPowerUpType.Sauce,
        _ => null,
    };

    /// <summary>
    /// Fills the row from scratch, so that a reused row keeps nothing visible from its previous
    /// player. The rank is the place counted from 1. Both services may be null: sprite look-ups
    /// then yield null, and the number formatting is handed the null as it is.
    /// </summary>
    public void Initialization(int rank, string name, string teamName, int playerFlage, int starscore, int rewardType, int rewardAmount,
        Color color, ILocalizeDetect? localizeDetect, ISpriteDataBase? spriteDataBase)
    {
        if (_backgroud != null) _backgroud.Color = color;
        // Sprites are counted from 0 and places from 1, so place 3 asks for sprite 2. From place 4
        // on, null is passed instead of a sprite.
        BoardText.SetLead(_topRankIcon, rank is >= 1 and <= 3 ? spriteDataBase?.GetLeaderBoardSprite(rank - 1) : null);
        if (_rank != null) _rank.Text = BoardText.Number(rank, localizeDetect);
        if (_name != null) _name.ShowName(BoardText.Name(name));
        if (_teamName != null) _teamName.ShowName(BoardText.Name(teamName));
        if (_teamIcon != null)
        {
            // A negative flag means the player has no badge: the picture is hidden and no sprite
            // is looked up. Flag 0 is a valid badge.
            _teamIcon.gameObject.SetActive(playerFlage >= 0);
            if (playerFlage >= 0) BoardText.SetSprite(_teamIcon, spriteDataBase?.GetBadgeSprite(playerFlage));
        }
        var powerUp = PowerUpOf(rewardType);
        bool coins = rewardType == (int)ERewardType.Coins;
        // All four parts are switched on every call, because the row may last have shown the other
        // kind. Coins and power-ups exclude each other, so at most one pair is visible, and a kind
        // that is neither hides both.
        _coinReward?.gameObject.SetActive(coins);
        _coinRewardText?.gameObject.SetActive(coins);
        _itemReward?.gameObject.SetActive(powerUp != null);
        _itemRewardText?.gameObject.SetActive(powerUp != null);
        if (coins)
        {
            // The coin picture depends on the place, not on the amount: place 1 takes reward
            // sprite 0. The power-up picture below depends on the kind instead.
            BoardText.SetSprite(_coinReward, spriteDataBase?.GetRewardSprite(rank - 1));
            if (_coinRewardText != null) _coinRewardText.Text = BoardText.Number(rewardAmount, localizeDetect);
        }
        else if (powerUp is { } type)
        {
            BoardText.SetSprite(_itemReward, spriteDataBase?.GetPowerUpSprite(type));
            if (_itemRewardText != null) _itemRewardText.Text = BoardText.Number(rewardAmount, localizeDetect);
        }
        if (_starScore != null) _starScore.Text = BoardText.Number(starscore, localizeDetect);
    }

    /// <summary>
    /// Creates the row's objects under the parent and hands back the component with its fields set,
    /// but without any player data. Callers must follow with Initialization. The columns run from
    /// right to left, from the rank at x 385 to the stars at x -400.
    /// </summary>
    public static StarTournamentPlayer Build(Transform? parent)
    {
        var root = BoardText.Row(parent, "StarTournamentPlayer", WIDTH, HEIGHT);
        var row = root.gameObject.AddComponent<StarTournamentPlayer>();
        // The background is 122 high in a row of 130, which leaves 8 units free between neighbours
        // on top of the spacing the list adds.
        var back = UIFactory.Add<Image>("Background", root.transform, new Vector2(0, -HEIGHT / 2), new Vector2(WIDTH, HEIGHT - 8));
        // The background lets pointer input through, so a drag that starts on a row reaches the
        // scroll area behind it.
        back.RaycastTarget = false;
        ScreenArt.Frame(back, ScreenArt.Inset, null, ScreenArt.InsetCorner, 50f);
        var t = back.transform;
        row._backgroud = back;
        row._rank = BoardText.Text(t, "Rank", new Vector2(385, 0), new Vector2(100, 80), 50f, LevelScreenKit.Ink);
        // Shares the position of the rank number, since the first three places show a picture
        // where the others show only the number.
        row._topRankIcon = BoardText.Picture(t, "TopRank", new Vector2(385, 0), new Vector2(100, 100));
        row._teamIcon = BoardText.Picture(t, "Badge", new Vector2(270, 0), new Vector2(95, 95));
        row._name = BoardText.Text(t, "Name", new Vector2(55, 20), new Vector2(300, 60), 46f, LevelScreenKit.Ink);
        row._name.Alignment = TextAnchor.MiddleRight;
        row._teamName = BoardText.Text(t, "TeamName", new Vector2(55, -32), new Vector2(300, 44), 34f, new Color(0.45f, 0.3f, 0.2f));
        row._teamName.Alignment = TextAnchor.MiddleRight;
        row._coinReward = BoardText.Picture(t, "CoinReward", new Vector2(-170, 0), new Vector2(80, 80));
        row._coinRewardText = BoardText.Text(t, "CoinRewardText", new Vector2(-250, 0), new Vector2(90, 60), 40f, LevelScreenKit.Ink);
        // Takes the same spot as the coin reward, which works because Initialization never shows
        // both pairs together.
        row._itemReward = BoardText.Picture(t, "ItemReward", new Vector2(-170, 0), new Vector2(80, 80));
        row._itemRewardText = BoardText.Text(t, "ItemRewardText", new Vector2(-250, 0), new Vector2(90, 60), 40f, LevelScreenKit.Ink);
        var star = BoardText.Picture(t, "Star", new Vector2(-330, 0), new Vector2(80, 80));
        ScreenArt.Picture(star, "IconStar");
        star.Color = LevelScreenKit.Gold;
        row._starScore = BoardText.Text(t, "StarScore", new Vector2(-400, 0), new Vector2(90, 60), 44f, LevelScreenKit.Ink);
        return row;
    }
}

// The board's template: box, title, timer, the two panels, the list with its two layouts and the pinned row.
public partial class StarTournamentScreen
{
    /// <summary>
    /// The child positions below are fixed numbers chosen for this size, so they need checking when
    /// it changes.
    /// </summary>
    private static readonly Vector2 BoxSize = new(980, 1640);

    private void BuildTemplate()
    {
        // The close button doubles as the sign that the template exists. A second call returns
        // here instead of building another box over the first.
        if (_closeButton != null) return;
        var rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var box = LevelScreenKit.Box(transform, "Box", new Vector2(0, -20), BoxSize);
        // Passes the name given to the box just above, so the two strings have to change together.
        _animationScreen = LevelScreenKit.Clips(gameObject, "Box", "Open", EXIT_ANIMATION, 0.2f);
        var ribbon = LevelScreenKit.Ribbon(box.transform, new Vector2(0, 790), new Color(0.98f, 0.74f, 0.3f), out var title, 70f, withLeagueLook: false);
        title.gameObject.AddComponent<TermLabel>().Key = "StarTournament";
        _title = UIFactory.Add<Image>("Title", ribbon.transform, new Vector2(0, 14), new Vector2(600, 100));
        _title.Color = Color.Clear;
        _title.RaycastTarget = false;
        _closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(430, 770), withLeagueLook: false);

        _timer = UIFactory.Create("Timer", box.transform);
        var timerBack = UIFactory.Add<Image>("Back", _timer.transform, Vector2.Zero, new Vector2(380, 80));
        timerBack.Color = new Color(0.2f, 0.12f, 0.3f, 0.85f);
        timerBack.RaycastTarget = false;
        _timerText = LevelScreenKit.Text(_timer.transform, "TimerText", new Vector2(0, 2), new Vector2(360, 70), 46f, Color.White);
        // The two timer layouts are empty rectangles that only store a position and a size.
        // CopyLayout moves the real timer to one of them: y 640 while the tournament runs, y 660
        // beside the result.
        _timerDefaultState = Layout(box.transform, "TimerDefault", new Vector2(0, 640), new Vector2(380, 80));
        _timerRewardState = Layout(box.transform, "TimerReward", new Vector2(0, 660), new Vector2(380, 80));
        CopyLayout(_timerDefaultState, _timer);

        var panel = UIFactory.Create("DefaultPanel", box.transform);
        panel.AnchoredPosition = new Vector2(0, 510);
        _defaultPanel = panel.gameObject;
        var rankLabel = LevelScreenKit.Text(panel.transform, "YourRankLabel", new Vector2(230, 10), new Vector2(360, 70), 46f, LevelScreenKit.Ink);
        rankLabel.gameObject.AddComponent<TermLabel>().Key = "YourRank";
        _myRank = LevelScreenKit.Text(panel.transform, "MyRank", new Vector2(230, -60), new Vector2(200, 80), 64f, LevelScreenKit.Purple);
        _descriptionLable = LevelScreenKit.Text(box.transform, "Description", new Vector2(-160, 480), new Vector2(560, 150), 40f, LevelScreenKit.Ink);
        // With wrapping off, lines break only where the localized text itself has a break.
        _descriptionLable.Wrap = false;

        var reward = LevelScreenKit.Inset(box.transform, "RewardPanel", new Vector2(0, 440), new Vector2(900, 340), withLeagueLook: false);
        _rewardPanel = reward.gameObject;
        _rankLable = LevelScreenKit.Text(reward.transform, "RankLabel", new Vector2(250, 110), new Vector2(340, 60), 44f, LevelScreenKit.Ink);
        _myLastRankText = LevelScreenKit.Text(reward.transform, "MyLastRank", new Vector2(250, 30), new Vector2(240, 90), 72f, LevelScreenKit.Purple);
        _rewardLable = LevelScreenKit.Text(reward.transform, "RewardLabel", new Vector2(-200, 110), new Vector2(340, 60), 44f, LevelScreenKit.Ink);
        _myLastCoinReward = BoardText.Picture(reward.transform, "CoinReward", new Vector2(-120, 30), new Vector2(100, 100));
        _myLastCoinRewardText = LevelScreenKit.Text(reward.transform, "CoinRewardText", new Vector2(-250, 30), new Vector2(200, 80), 56f, LevelScreenKit.Ink);
        _myLastPowerupReward = BoardText.Picture(reward.transform, "PowerUpReward", new Vector2(-120, 30), new Vector2(100, 100));
        _myLastPowerupRewardText = LevelScreenKit.Text(reward.transform, "PowerUpRewardText", new Vector2(-250, 30), new Vector2(200, 80), 56f, LevelScreenKit.Ink);
        var claim = UIFactory.Create("ClaimSection", reward.transform);
        claim.AnchoredPosition = new Vector2(0, -95);
        _claimSection = claim.gameObject;
        _claimButton = LevelScreenKit.Button(claim.transform, "ClaimButton", Vector2.Zero, new Vector2(420, 120), LevelScreenKit.Green, "");
        // The button is created with an empty caption. Its label is kept so that SetRewardPanel
        // can write the localized text later, and passing true finds the label even when it is
        // inactive.
        _claimButtonText = _claimButton.GetComponentInChildren<Label>(true);
        // The result and its claim section start hidden and appear only when a panel method turns
        // them on.
        _rewardPanel.SetActive(false);
        _claimSection.SetActive(false);

        _topPlayers = UIFactory.Create("TopPlayers", box.transform);
        // Stored layouts again, this time for the list: 1100 high by default and 990 high in the
        // reward state, where the taller result panel needs the room.
        _topPlayersDefaultState = Layout(box.transform, "TopPlayersDefault", new Vector2(0, -170), new Vector2(920, 1100));
        _topPlayersRewardState = Layout(box.transform, "TopPlayersReward", new Vector2(0, -235), new Vector2(920, 990));
        CopyLayout(_topPlayersDefaultState, _topPlayers);
        var view = UIFactory.Create("Viewport", _topPlayers.transform).Stretch();
        view.gameObject.AddComponent<RectMask>();
        var hit = view.gameObject.AddComponent<Image>();
        // The clear image draws nothing but gives the scroll area a surface to receive drags, also
        // in the gaps between rows.
        hit.Color = Color.Clear;
        _topPlayersSroll = view.gameObject.AddComponent<ScrollRect>();
        _topPlayersSroll.Horizontal = false;
        // Clamped movement stops the list at its ends, so it cannot be pulled past the first or
        // last row.
        _topPlayersSroll.MovementType = MovementType.Clamped;
        _elementsParent = UIFactory.Create("Elements", view.transform);
        // The content hangs from the viewport's top edge with its pivot at the top, so the height
        // set in OnGetDataSuccess grows downwards and the first place stays at the top.
        _elementsParent.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1f));
        _topPlayersSroll.Content = _elementsParent;
        _topPlayersSroll.Viewport = view;
        // the pinned row sits on the list's lower edge
        var pinned = UIFactory.Create("Pinned", _topPlayers.transform);
        // The holder's top lies one row height, 130, above the list's lower edge, so the row
        // hanging from it ends on that edge. Its parent is the list and not the scrolled content,
        // so it stays still while the rows move and follows the list when the layout changes.
        pinned.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, StarTournamentPlayer.HEIGHT), new Vector2(StarTournamentPlayer.WIDTH, 0), new Vector2(0.5f, 1f));
        _myElement = StarTournamentPlayer.Build(pinned.transform);
        _myElement.Activation = false;

        var spinner = LevelScreenKit.Picture(box.transform, "Loading", new Vector2(0, -200), new Vector2(170, 170), "IconStar", LevelScreenKit.Gold);
        var clips = spinner.gameObject.AddComponent<ClipPlayer>();
        // One turn takes 1 unit of clip time and ends at -360 degrees, the same pose as 0, so the
        // loop repeats without a jump.
        var rotate = new AnimationClip("Rotate") { Wrap = ClipWrap.Loop }.Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (1f, -360f)));
        clips.AddClip(rotate);
        clips.Clip = rotate;
        _loadingCircle = spinner.gameObject;
        // The active flag of this object is also the board's record of a pending request, read
        // through IsGettingData, so it must start switched off.
        _loadingCircle.SetActive(false);
    }

    /// <summary>
    /// Creates an object without any graphic; only its rectangle matters, as a source for
    /// CopyLayout or as a plain container.
    /// </summary>
    private static RectTransform Layout(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.Create(name, parent);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Adds only the component to a stretched object. The children come later, when Initialization
    /// calls BuildTemplate.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var rt = UIFactory.Create(SCREEN_NAME, parent).Stretch();
        rt.gameObject.AddComponent<StarTournamentScreen>();
        return rt.gameObject;
    }
}

/// <summary>The one-button notice that a star tournament has started.</summary>
public class StartStarTournamentScreen : TournamentNoticeScreen
{
    public const string SCREEN_NAME = "StartStarTournamentScreen";

    private ClipPlayer? _lightAnimtion;
    private Image? _title;
    private Label? _context;
    private Label? _continueButtonText;
    private ILocalizeDetect? _localizeDetect;

    protected override string ScreenName => SCREEN_NAME;

    public string ContextText => _context?.Text ?? "";
    public string ButtonText => _continueButtonText?.Text ?? "";

    /// <summary>
    /// Meant to run once per screen: the template is guarded against a second build, but every call
    /// adds another click listener. The button must exist before the listener is attached, so the
    /// template comes first.
    /// </summary>
    public override void Initialization()
    {
        if (_continueButton == null) BuildTemplate();
        ResolveServices();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _continueButton?.OnClick.AddListener(() => _ = OnClickContinue());
    }

    /// <summary>
    /// Runs on every opening. The button is enabled again in case an earlier visit left it
    /// disabled, and the texts are read anew so that they follow the current language.
    /// </summary>
    public override Task OnEnter()
    {
        if (_continueButton != null) _continueButton.Interactable = true;
        Localize();
        _lightAnimtion?.Play();
        return Task.CompletedTask;
    }

    public void Localize()
    {
        var sprite = _localizeDetect?.GetLocalizedSprite("StarTournamentTitle");
        // Without a localized sprite the image keeps the one it has.
        if (_title != null && sprite != null) _title.Sprite = sprite;
        if (_context != null) _context.Text = LevelScreenKit.Term(_localizeDetect, "StartStarTournament");
        if (_continueButtonText != null) _continueButtonText.Text = LevelScreenKit.Term(_localizeDetect, "Continue");
    }

    private void BuildTemplate()
    {
        // BuildNotice has to come first: it supplies the ribbon and the context label, and the
        // continue button used at the end of this method.
        var light = BuildNotice(new Color(0.98f, 0.74f, 0.3f), "StarTournament", "Light", "IconStar", out var ribbon, out _context);
        _title = UIFactory.Add<Image>("Title", ribbon.transform, new Vector2(0, 14), new Vector2(600, 100));
        _title.Color = Color.Clear;
        _title.RaycastTarget = false;
        _lightAnimtion = light.gameObject.AddComponent<ClipPlayer>();
        // The picture swings from -12 to 12 degrees and settles at 0 after 1.2, while its scale
        // grows from 0.6 past full size to 1.1 at 0.4 and returns to 1 at 0.6. The last keys are
        // the resting pose, so the picture ends upright and at full size.
        var pulse = new AnimationClip("Light")
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, -12f), (0.6f, 12f), (1.2f, 0f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 0.6f), (0.4f, 1.1f), (0.6f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0.6f), (0.4f, 1.1f), (0.6f, 1f)));
        _lightAnimtion.AddClip(pulse);
        _lightAnimtion.Clip = pulse;
        // The button's own label is looked up among its children, inactive ones included, so that
        // Localize can replace its caption.
        _continueButtonText = _continueButton!.GetComponentInChildren<Label>(true);
    }

    public static GameObject Build(Transform? parent)
    {
        var rt = UIFactory.Create(SCREEN_NAME, parent).Stretch();
        rt.gameObject.AddComponent<StartStarTournamentScreen>();
        return rt.gameObject;
    }
}
