/*
 * Runs one chest opening from entrance to payout. The opener shows the panel and calls SetType,
 * which draws the rewards; OnEnter plays the entrance and then enables the open button. From there
 * ShowNextReward chains itself through each card's completion until the claim button grows, and
 * Claim pays everything out and closes the panel through UIManagement. The flags for opened,
 * claimable, claimed and closing decide which taps and back presses still count. ResetScreen
 * empties the drawn rewards, so SetType has to come after it. The card class only holds a card's
 * looks; the panel moves it and tells it when to flip.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;

namespace Game.Profile;

/// <summary>
/// The panel a chest is opened on: it falls in and shakes; the open button deals its rewards as cards
/// that fly to their places and turn over; the claim button grants them and the panel closes.
/// </summary>
public class MainMenuClaimChest : FUIElement
{
    public const string SCREEN_NAME = "ClaimChest";
    /// <summary>
    /// Seconds from the start of the entrance sequence, not from the start of the fall: the shaking
    /// and the open button's growth both begin here.
    /// </summary>
    public const float SHAKE_START = 1.23f;
    public const float OPEN_GROW = 0.5f;
    /// <summary>
    /// Local y of the top of a card's flight. Build anchors the start at 250 and the places at
    /// -230, so a card rises out of the chest before it drops to its place.
    /// </summary>
    public const float CARD_RISE_Y = 483f;
    /// <summary>
    /// These four names are keys into both index dictionaries below; a name missing from either
    /// would throw when that chest type reaches the animation.
    /// </summary>
    public const string FALL = "Fall";
    public const string OPEN_IDLE = "OpenIdle";
    public const string OPEN_FIRST = "OpenFirst";
    public const string OPEN_ITEM = "OpenItem";

    private SkeletonAnimation? _skeletonAnimation;
    private Transform? _circle;
    private Button? _openButton;
    private Button? _ClaimButton;
    private RectTransform? _chestCardStartTransform;
    private RectTransform[] _cardDistinationTransform = [];
    private Template? _chestCardTemplate;
    private CanvasGroup? _canvasGroup;
    private ParticleSystem? _starsParticle;

    private IChestManager? _chestManager;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private ITutorialManager? _tutorialManager;
    private ILocalizeDetect? _localizeDetect;

    /// <summary>
    /// The cards dealt so far in this opening. The panel owns them: ResetScreen destroys them and
    /// empties the list.
    /// </summary>
    private readonly List<GameObject> _chestCards = new();
    private bool _hasOpened;
    /// <summary>
    /// Skeleton animation numbers for each chest. The level chest's set lies 12 above the star
    /// chest's throughout: fall 0 and 12, open idle 7 and 19, shakes 2 to 6 and 14 to 18.
    /// </summary>
    private readonly Dictionary<string, int> _starChestIndex = new() { [FALL] = 0, [OPEN_IDLE] = 7, [OPEN_FIRST] = 8, [OPEN_ITEM] = 9 };
    private readonly Dictionary<string, int> _levelChestIndex = new() { [FALL] = 12, [OPEN_IDLE] = 19, [OPEN_FIRST] = 20, [OPEN_ITEM] = 21 };
    private readonly int[] _starChestScramble = [2, 3, 4, 5, 6];
    private readonly int[] _levelChestScramble = [14, 15, 16, 17, 18];
    private readonly float[] _animationDelay = [0.4f, 0.5f, 0.6f];
    /// <summary>
    /// Kept in the order drawn, because a reward's position in the list also picks the place its
    /// card flies to.
    /// </summary>
    private readonly List<(ERewardType Type, int Amount)> _rewards = new();
    /// <summary>
    /// The next reward to deal, which is also the number of cards already dealt.
    /// </summary>
    private int _rewardIndex;
    private EChestType _chestType;
    /// <summary>
    /// Set once by Claim and cleared only by OnEnter, so a reward is paid at most once per showing,
    /// whether by button or by back key.
    /// </summary>
    private bool _claimed;
    private bool _canClaim;
    /// <summary>
    /// True while an unopened panel is closing, so that a second back press does not start another
    /// close.
    /// </summary>
    private bool _closing;
    private Sequence? _enter;

    public EChestType ChestType => _chestType;
    public IReadOnlyList<(ERewardType Type, int Amount)> Rewards => _rewards;
    public IReadOnlyList<GameObject> Cards => _chestCards;
    public Button? OpenButton => _openButton;
    public Button? ClaimButton => _ClaimButton;
    public SkeletonAnimation? Skeleton => _skeletonAnimation;
    public bool HasOpened => _hasOpened;

    /// <summary>Every card has landed and the claim button has grown.</summary>
    public bool CanClaim => _canClaim;
    public int RewardIndex => _rewardIndex;
    public IReadOnlyList<RectTransform> CardPlaces => _cardDistinationTransform;

    /// <summary>
    /// Needs the buttons that Build creates, since a missing button simply gets no listener. It
    /// ends in ResetScreen so that the first OnEnter starts from the same state as later ones.
    /// </summary>
    public override void Initialization()
    {
        _chestManager = CServiceLocator.Resolve<IChestManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _tutorialManager = CServiceLocator.Resolve<ITutorialManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _openButton?.OnClick.AddListener(OnOpenButtonClicked);
        _ClaimButton?.OnClick.AddListener(OnClaimButtonClicked);
        ResetScreen();
    }

    /// <summary>Called by the opener once the panel is shown: the kind, and this opening's fresh draw.</summary>
    public void SetType(EChestType type)
    {
        _chestType = type;
        // Cleared before drawing so that a repeated call replaces the rewards instead of adding to
        // them.
        _rewards.Clear();
        var drawn = type == EChestType.STAR ? _chestManager?.GetStarChestRewards() : _chestManager?.GetLevelChestRewardsForLevel();
        // Without a chest manager the list stays empty, and opening the chest then goes straight
        // to the claim button.
        if (drawn == null) return;
        foreach (var (kind, amount) in drawn) _rewards.Add((kind, amount));
    }

    /// <summary>
    /// Starts the entrance and returns a finished task, so a caller awaiting it does not wait for
    /// the animation. The scales and the hidden chest it starts from were left by ResetScreen.
    /// </summary>
    public override Task OnEnter()
    {
        _claimed = false;
        _closing = false;
        if (_ClaimButton != null) _ClaimButton.Interactable = true;
        _enter?.Kill();
        var sequence = Tweens.Sequence().SetTarget(this);
        if (_canvasGroup != null)
        {
            _canvasGroup.Alpha = 0f;
            sequence.Append(_canvasGroup.TweenFade(1f, 0.05f).From(0f));
        }
        sequence.AppendInterval(0.1f);
        if (_circle != null)
        {
            sequence.Append(_circle.TweenScale(new Vector3(1.1f, 1.1f, 1f), 0.3f).SetEase(Ease.OutBack));
            sequence.Append(_circle.TweenScale(new Vector3(1f, 1f, 1f), 0.1f).SetEase(Ease.OutBack));
        }
        // With the fade and circle present the fall starts at 0.05 + 0.1 + 0.3 + 0.1 = 0.55 s.
        sequence.AppendCallback(PlayFallAnimation);
        // Inserted at a fixed time rather than appended, so it runs 0.68 s after the fall begins
        // (1.23 - 0.55). Changing the steps above shifts the fall but not this moment.
        sequence.InsertCallback(SHAKE_START, OnFallAnimationComplete);
        if (_openButton != null) sequence.Insert(SHAKE_START, _openButton.transform.TweenScale(1f, OPEN_GROW).SetEase(Ease.Linear));
        // The last step is the open button's growth, so the sequence ends at 1.23 + 0.5 = 1.73 s,
        // and taps count only from then on.
        sequence.OnComplete(() =>
        {
            if (_openButton != null) _openButton.Interactable = true;
        });
        _enter = sequence;
        return Task.CompletedTask;
    }

    public override Task OnExit()
    {
        ResetScreen();
        return Task.CompletedTask;
    }

    public override void ForceExit()
    {
        ResetScreen();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Follows the current chest type on each read, so SetType must have run before the entrance
    /// reaches the fall animation.
    /// </summary>
    private Dictionary<string, int> Indices => _chestType == EChestType.STAR ? _starChestIndex : _levelChestIndex;

    /// <summary>
    /// Returns the panel to its state before an entrance: nothing moving, chest hidden, buttons at
    /// scale 0 and disabled, no cards or rewards. Initialization and both exits rely on it, and
    /// OnEnter assumes it.
    /// </summary>
    private void ResetScreen()
    {
        _enter?.Kill();
        _enter = null;
        // Reaches the sequences targeted at the panel itself, the entrance and the closing one.
        // Button and card tweens run on their own transforms and are killed separately below.
        this.KillTweens();
        StopAllRoutines();
        if (_skeletonAnimation != null)
        {
            _skeletonAnimation.gameObject.SetActive(false);
            _skeletonAnimation.Clear();
        }
        // Half size is where the entrance starts its growth to 1.1 and back to 1.
        if (_circle != null) _circle.LocalScale = new Vector3(0.5f, 0.5f, 0f);
        if (_openButton != null)
        {
            Tweens.Kill(_openButton.transform);
            _openButton.transform.LocalScale = Vector3.Zero;
            _openButton.Interactable = false;
        }
        if (_ClaimButton != null)
        {
            Tweens.Kill(_ClaimButton.transform);
            _ClaimButton.Interactable = false;
            _ClaimButton.transform.LocalScale = Vector3.Zero;
        }
        _hasOpened = false;
        _canClaim = false;
        foreach (var card in _chestCards)
        {
            // Killed before the card is destroyed, because the sequence's callbacks still use the
            // card and its transform.
            Tweens.Kill(card.transform);
            Destroy(card);
        }
        _chestCards.Clear();
        _rewards.Clear();
        _rewardIndex = 0;
    }

    private void PlayFallAnimation()
    {
        if (_skeletonAnimation == null) return;
        // The animation is set while the chest is still hidden and only then shown, so no pose
        // from an earlier opening appears before the fall.
        _skeletonAnimation.Clear();
        _skeletonAnimation.SetAnimation(Indices[FALL]);
        _skeletonAnimation.gameObject.SetActive(true);
        _audioManager?.PlayOnShotClip(EClipName.ChestFall);
    }

    private void OnFallAnimationComplete()
    {
        // The routine is started only while the panel is active in the hierarchy.
        if (gameObject.ActiveInHierarchy) StartRoutine(PlayChestScrambling());
    }

    /// <summary>
    /// Plays random shakes until the chest is opened. The flag is checked only when a wait ends, so
    /// a shake in progress at the tap is replaced by the opening animation, not by this loop.
    /// </summary>
    private IEnumerator PlayChestScrambling()
    {
        while (!_hasOpened && _skeletonAnimation != null)
        {
            var scramble = _chestType == EChestType.STAR ? _starChestScramble : _levelChestScramble;
            int index = scramble[GameRandom.Range(0, scramble.Length)];
            float length = _skeletonAnimation.SetAnimation(index);
            // Waits out the clip plus a random pause: a clip of 1 s is followed by the next shake
            // after 1.4, 1.5 or 1.6 s.
            yield return new WaitForSeconds(length + _animationDelay[GameRandom.Range(0, _animationDelay.Length)]);
        }
    }

    public void OnOpenButtonClicked()
    {
        // The button stays disabled until the entrance completes, and the opened flag rejects a
        // second tap while it shrinks.
        if (_openButton == null || !_openButton.Interactable || _hasOpened) return;
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        _openButton.Interactable = false;
        _openButton.transform.TweenScale(0f, 0.2f);
        // Set before dealing starts: it ends the shaking loop and makes the back key claim instead
        // of closing the chest unopened.
        _hasOpened = true;
        ShowNextReward(true);
    }

    /// <summary>
    /// Deals one card and calls itself again when that card's sequence completes; once the rewards
    /// run out it brings up the claim button. A card takes 0.3 + 0.3 + 0.15 + 0.3 + 0.1 = 1.15 s,
    /// so three take about 3.45 s.
    /// </summary>
    private void ShowNextReward(bool isFirstCall)
    {
        // A back press can claim while cards are still being dealt; this stops the chain from
        // adding another card to a closing panel.
        if (_claimed) return;
        if (_rewardIndex < _rewards.Count)
        {
            _skeletonAnimation?.SetAnimation(Indices[isFirstCall ? OPEN_FIRST : OPEN_ITEM]);
            var (kind, amount) = _rewards[_rewardIndex];
            // Uses the registered card template when Build found one, otherwise builds the card
            // directly.
            var cardObject = _chestCardTemplate?.Instantiate(transform) ?? MainMenuChestCard.Build(transform).gameObject;
            var card = cardObject.GetComponent<MainMenuChestCard>()!;
            card.SetContent(kind, amount, _localizeDetect);
            cardObject.transform.LocalScale = Vector3.Zero;
            // Stays inactive through the 0.3 s delay; the first callback shows it and moves it to
            // the start position.
            cardObject.SetActive(false);
            _chestCards.Add(cardObject);
            card.ShowLock();
            var t = cardObject.transform;
            var start = _chestCardStartTransform?.transform.LocalPosition ?? Vector3.Zero;
            // A reward beyond the last place would send its card back to the start. The chest
            // manager draws two or three rewards, and Build lays out three places.
            var place = _rewardIndex < _cardDistinationTransform.Length ? _cardDistinationTransform[_rewardIndex].transform.LocalPosition : start;
            var sequence = Tweens.Sequence().SetTarget(t).SetDelay(0.3f);
            sequence.AppendCallback(() =>
            {
                _audioManager?.PlayOnShotClip(EClipName.ChestCardDop);
                cardObject.SetActive(true);
                ChestParts.Play(_starsParticle, ChestParts.STAR_PARTICLE);
                t.LocalPosition = start;
            });
            sequence.Append(t.TweenScale(1.2f, 0.3f).SetEase(Ease.OutSine));
            // Only y is animated, alongside the growth, so the card rises straight up from the
            // chest.
            sequence.Join(Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = new Vector3(t.LocalPosition.X, y, t.LocalPosition.Z), CARD_RISE_Y, 0.3f).SetEase(Ease.OutSine));
            // a turn about the card's upright axis, drawn flat: the face narrows to nothing
            if (card.BackFace != null) sequence.Append(card.BackFace.transform.TweenScale(new Vector3(0f, 1f, 1f), 0.15f).SetEase(Ease.OutSine));
            // Runs when the back has narrowed to zero width, so the swap of sides is not seen.
            sequence.AppendCallback(card.ShowReward);
            sequence.Append(t.TweenScale(1f, 0.3f).SetEase(Ease.Linear));
            sequence.Join(t.TweenMoveLocal(place, 0.3f).SetEase(Ease.OutSine));
            sequence.AppendCallback(card.PlayParticle);
            sequence.AppendInterval(0.1f);
            // Advanced as soon as the sequence is set up, after the place was looked up, so the
            // completion callback already finds the next reward.
            _rewardIndex++;
            sequence.OnComplete(() =>
            {
                ShowNextReward(false);
                _audioManager?.PlayOnShotClip(EClipName.ChestCardPlacement);
            });
            return;
        }
        if (_ClaimButton == null) return;
        var claim = _ClaimButton;
        // Claiming is allowed only after the button has finished growing, a tenth of a second
        // after the last card's sequence ends.
        claim.transform.TweenScale(1f, 0.1f).OnComplete(() =>
        {
            claim.Interactable = true;
            _canClaim = true;
        });
    }

    public void OnClaimButtonClicked()
    {
        // the button is interactable from the start but out of reach at scale 0 until every card is out
        if (_ClaimButton == null || !_ClaimButton.Interactable || !_canClaim || _claimed) return;
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        Claim();
    }

    /// <summary>
    /// The back key: before the open tap the panel closes and the chest stays as it was; once it has
    /// been opened the rewards are already drawn and shown, so they are claimed as the claim button would.
    /// </summary>
    public override void OnCancelButtonClick()
    {
        // Once a claim or a close is under way, further back presses do nothing.
        if (_claimed || _closing) return;
        if (_hasOpened)
        {
            // Calls Claim directly, because the button's handler would refuse while cards are
            // still on their way.
            Claim();
            return;
        }
        _closing = true;
        _ = CloseUnopenedAsync();
    }

    private async Task CloseUnopenedAsync()
    {
        // The entrance is stopped first, since its completion would enable the open button again
        // during the close.
        _enter?.Kill();
        if (_openButton != null) _openButton.Interactable = false;
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
        _closing = false;
    }

    /// <summary>
    /// Pays out and then plays the closing animation. The payment comes first, so nothing depends
    /// on the animation reaching its end.
    /// </summary>
    private void Claim()
    {
        if (_ClaimButton == null || _claimed) return;
        _claimed = true;
        _ClaimButton.Interactable = false;
        // Cards still on their way are stopped where they are; they vanish with the others below.
        foreach (var card in _chestCards)
        {
            Tweens.Kill(card.transform);
            // A card still in its starting delay is inactive; showing it lets it join the closing
            // animation.
            card.SetActive(true);
        }
        // The chest's cost is taken here, with the grant, so a panel left before the claim keeps the chest;
        // the chest used and what it gave reach the disk as one, so a kill can neither lose it nor let it be claimed twice.
        void Give()
        {
            // A star chest is paid for by adding a negative number of stars; a level chest by
            // clearing its ready flag.
            if (_chestType == EChestType.STAR) _playerProfile?.AddStars(-MainMenuStarChest.STAR_LIMIT);
            else _chestManager?.UseLevelChest();
            // Goes through the drawn rewards, not the dealt cards, so a back press after the first
            // of three cards still grants all three.
            foreach (var (kind, amount) in _rewards) Grant(kind, amount);
            _playerProfile?.SaveGameData();
        }
        if (_playerProfile != null) _playerProfile.GiveAsOne(Give);
        else Give();
        _eventManager?.BroadcastEvent(ETypeEvent.OnClaimChest);

        // With three cards the closing takes 0.2 + 0.1 + 3 × 0.3 + 0.15 + 0.1 + 0.1 = 1.55 s, and
        // the panel closes when it completes.
        var sequence = Tweens.Sequence().SetTarget(this).SetDelay(0.2f);
        sequence.Append(_ClaimButton.transform.TweenScale(0f, 0.1f));
        foreach (var card in _chestCards)
        {
            sequence.AppendInterval(0.1f);
            sequence.Append(card.transform.TweenScale(1.1f, 0.05f));
            sequence.Append(card.transform.TweenScale(0f, 0.15f));
        }
        sequence.AppendCallback(() => _skeletonAnimation?.gameObject.SetActive(false));
        if (_circle != null)
        {
            sequence.Append(_circle.TweenScale(1.1f, 0.05f));
            sequence.Append(_circle.TweenScale(0f, 0.1f));
        }
        sequence.AppendInterval(0.1f);
        if (_canvasGroup != null) sequence.Append(_canvasGroup.TweenFade(0f, 0.1f));
        sequence.OnComplete(OnClaimChestDone);
    }

    /// <summary>What a reward gives and the name it is announced with; none for kinds a chest never holds.</summary>
    public static string? RewardName(ERewardType kind) => kind switch
    {
        ERewardType.Coins => "Coin",
        ERewardType.Life => "Life",
        _ when PowerUpOf(kind) is { } p => p.ToString(),
        _ when BoostOf(kind) is { } b => b.ToString(),
        _ => null,
    };

    /// <summary>
    /// Null means the kind is not a power-up. RewardName, Grant and the card's picture use that to
    /// tell the groups apart, so a new power-up must be added here to be granted and named.
    /// </summary>
    public static EPowerUpType? PowerUpOf(ERewardType kind) => kind switch
    {
        ERewardType.Hammer => EPowerUpType.Hammer,
        ERewardType.PizzaCutter => EPowerUpType.PizzaCutter,
        ERewardType.Oven => EPowerUpType.Oven,
        ERewardType.Mixer => EPowerUpType.Mixer,
        ERewardType.Sauce => EPowerUpType.Sauce,
        _ => null,
    };

    /// <summary>
    /// The same test for boosters. No kind is in both mappings, so the order in which callers try
    /// them does not matter.
    /// </summary>
    public static EBoostType? BoostOf(ERewardType kind) => kind switch
    {
        ERewardType.Rocket => EBoostType.Rocket,
        ERewardType.Bomb => EBoostType.Bomb,
        ERewardType.Cube => EBoostType.Cube,
        _ => null,
    };

    private void Grant(ERewardType kind, int amount)
    {
        if (_playerProfile == null) return;
        switch (kind)
        {
            // Clamped before the cast, because a negative int would wrap to a huge unsigned
            // amount: -1 would become 4294967295.
            case ERewardType.Coins: _playerProfile.AddCoin((uint)Math.Max(0, amount)); break;
            case ERewardType.Life: _playerProfile.AddHeart(amount); break;
            default:
                if (PowerUpOf(kind) is { } powerUp) _playerProfile.AddPowerUpCount(amount, powerUp);
                else if (BoostOf(kind) is { } boost) _playerProfile.AddBoostCount(amount, boost);
                else return;
                break;
        }
        // Reached only by kinds that were granted, and each of those has a name, so RewardName is
        // not null here.
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, RewardName(kind)!, amount, "Loot", "Chest");
    }

    private void OnClaimChestDone() => _ = OnClaimChestDoneAsync();

    /// <summary>
    /// The events go out after the close has been awaited, so their listeners run once the panel is
    /// done. The star-collecting event is sent only while a tutorial runs.
    /// </summary>
    private async Task OnClaimChestDoneAsync()
    {
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
        _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
        if (_tutorialManager is { IsTutorialRuning: true }) _eventManager?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
    }

    public static void RegisterTemplate() => Templates.Register(SCREEN_NAME, parent => Build(parent).gameObject);

    public static MainMenuClaimChest Build(Transform? parent)
    {
        var panel = LevelScreenKit.Screen<MainMenuClaimChest>(SCREEN_NAME, parent);
        panel._canvasGroup = panel.gameObject.AddComponent<CanvasGroup>();
        var glow = ChestParts.Picture(panel.transform, "Glow", new Vector2(0, 250), new Vector2(1000, 1000), "GlowRays", new Color(1f, 0.85f, 0.3f, 0.5f));
        glow.Color = Color.White;
        panel._circle = glow.transform;
        panel._skeletonAnimation = ChestSkeleton.Build(panel.transform, "ChestSkeleton", new Vector2(0, 250), new Vector2(560, 560));
        var start = UIFactory.Create("CardStart", panel.transform);
        start.AnchoredPosition = new Vector2(0, 250);
        panel._chestCardStartTransform = start;
        panel._cardDistinationTransform = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var place = UIFactory.Create("CardPlace" + i, panel.transform);
            // Centres the three places 330 apart, at x = -330, 0 and 330. With two rewards the
            // right-hand one stays empty.
            place.AnchoredPosition = new Vector2((i - 1) * 330, -230);
            panel._cardDistinationTransform[i] = place;
        }
        panel._starsParticle = ChestParts.Burst(panel.transform, "StarsParticle", new Vector2(0, 250), ChestParts.STAR_PARTICLE, 14, ChestParts.SCREEN_PARTICLE_ORDER, new Color(1f, 0.9f, 0.45f));
        panel._openButton = LevelScreenKit.Button(panel.transform, "OpenButton", new Vector2(0, -230), new Vector2(480, 160), LevelScreenKit.Green, "");
        panel._openButton.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "Opening";
        panel._ClaimButton = LevelScreenKit.Button(panel.transform, "ClaimButton", new Vector2(0, -620), new Vector2(480, 160), LevelScreenKit.Green, "");
        panel._ClaimButton.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "GetAward";
        panel._chestCardTemplate = Templates.Find(MainMenuChestCard.TEMPLATE_NAME);
        return panel;
    }
}

/// <summary>One reward card of the claim panel: a back, and a face with the reward's picture, name and amount.</summary>
public class MainMenuChestCard : Component
{
    public const string TEMPLATE_NAME = "ChestCard";

    private GameObject? _backFace;
    private GameObject? _frontFace;
    private Label? _countText;
    private Label? _title;
    private Image? _image;
    private ParticleSystem? _particleSystem;
    private Sprite? _coinSprite;
    private Sprite? _lifeSprite;
    private IAudioManager? _audioManager;

    public GameObject? BackFace => _backFace;
    public GameObject? FrontFace => _frontFace;
    public string CountText => _countText?.Text ?? "";
    public string TitleText => _title?.Text ?? "";
    public Sprite? Picture => _image?.OverrideSprite;

    /// <summary>
    /// Fills the face and leaves the choice of visible side to ShowLock and ShowReward. Kinds
    /// without a term get only the count, and their title and picture stay as they were.
    /// </summary>
    public void SetContent(ERewardType rewardType, int count, ILocalizeDetect? localizeDetect)
    {
        if (_countText != null) _countText.Text = "+" + ChestParts.Number(count, localizeDetect);
        // Lookup keys for the card's title, separate from the names RewardName announces: life is
        // "Healt" and the cube is "Rubic" here, so one list cannot replace the other.
        string? term = rewardType switch
        {
            ERewardType.Coins => "Coin",
            ERewardType.Life => "Healt",
            ERewardType.Hammer => "Hammer",
            ERewardType.PizzaCutter => "PizzaCutter",
            ERewardType.Oven => "Oven",
            ERewardType.Mixer => "Mixer",
            ERewardType.Sauce => "Sauce",
            ERewardType.Rocket => "Rocket",
            ERewardType.Bomb => "Bomb",
            ERewardType.Cube => "Rubic",
            _ => null,
        };
        if (term == null) return;
        if (_title != null) _title.Text = ChestParts.Term(localizeDetect, term);
        var sprites = CServiceLocator.Resolve<ISpriteDataBase>();
        Sprite? picture = rewardType switch
        {
            ERewardType.Coins => _coinSprite ??= ScreenArt.Get(ScreenArt.Coin),
            ERewardType.Life => _lifeSprite ??= ScreenArt.Get(ScreenArt.Heart),
            _ when MainMenuClaimChest.PowerUpOf(rewardType) is { } p => sprites?.GetPowerUpSprite(p),
            _ when MainMenuClaimChest.BoostOf(rewardType) is { } b => sprites?.GetBoostSprite(b),
            _ => null,
        };
        if (_image != null)
        {
            _image.OverrideSprite = picture;
            // White leaves the sprite's own colours; without a picture the panel shows as plain
            // gold.
            _image.Color = picture != null ? Color.White : LevelScreenKit.Gold;
        }
    }

    public void ShowLock()
    {
        _backFace?.SetActive(true);
        _frontFace?.SetActive(false);
        // Both scales are restored because a flip leaves the back at zero width and starts the
        // face from zero width.
        if (_frontFace != null) _frontFace.transform.LocalScale = Vector3.One;
        if (_backFace != null) _backFace.transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The second half of the flip. The panel has already narrowed the back over 0.15 s; the face
    /// widens over another 0.15 s while the card starts moving to its place.
    /// </summary>
    public void ShowReward()
    {
        _audioManager ??= CServiceLocator.Resolve<IAudioManager>();
        _audioManager?.PlayOnShotClip(EClipName.ChestCardFlip);
        _backFace?.SetActive(false);
        if (_frontFace == null) return;
        _frontFace.SetActive(true);
        // seen edge-on first, then turned to face the player
        _frontFace.transform.LocalScale = new Vector3(0f, 1f, 1f);
        _frontFace.transform.TweenScale(Vector3.One, 0.15f).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Called by the panel when the card lands on its place.
    /// </summary>
    public void PlayParticle()
    {
        _audioManager ??= CServiceLocator.Resolve<IAudioManager>();
        ChestParts.Play(_particleSystem, ChestParts.SPARK_PARTICLE);
        _audioManager?.PlayOnShotClip(EClipName.GoalCompleteCheck);
    }

    public static void RegisterTemplate() => Templates.Register(TEMPLATE_NAME, parent => Build(parent).gameObject);

    public static MainMenuChestCard Build(Transform? parent)
    {
        var root = UIFactory.Create(TEMPLATE_NAME, parent);
        root.SizeDelta = new Vector2(280, 350);
        var card = root.gameObject.AddComponent<MainMenuChestCard>();
        var back = ChestParts.Picture(root.transform, "BackFace", Vector2.Zero, new Vector2(280, 350), "CardBack", LevelScreenKit.Purple);
        back.PreserveAspect = false;
        card._backFace = back.gameObject;
        var front = ChestParts.Picture(root.transform, "FrontFace", Vector2.Zero, new Vector2(280, 350), "CardFront", LevelScreenKit.Paper);
        front.PreserveAspect = false;
        card._frontFace = front.gameObject;
        card._image = StandInUI.Panel("Picture", front.transform, new Vector2(0, 30), new Vector2(170, 170), LevelScreenKit.Gold);
        card._image.RaycastTarget = false;
        card._image.PreserveAspect = true;
        card._title = LevelScreenKit.Text(front.transform, "Title", new Vector2(0, 128), new Vector2(240, 56), 42f, LevelScreenKit.Ink);
        card._countText = LevelScreenKit.Text(front.transform, "Count", new Vector2(0, -115), new Vector2(220, 70), 60f, LevelScreenKit.Ink);
        // One order above the panel's star burst, so a landing card's sparks are sorted over the
        // stars.
        card._particleSystem = ChestParts.Burst(root.transform, "Particle", Vector2.Zero, ChestParts.SPARK_PARTICLE, 12, ChestParts.SCREEN_PARTICLE_ORDER + 1, new Color(1f, 0.95f, 0.6f));
        // The face starts hidden, so a new card shows its back until ShowReward.
        front.gameObject.SetActive(false);
        return card;
    }
}
