/*
 * Deals a round of daily-bonus cards and grants the one picked. Build makes the objects and fills
 * the private fields, Initialization then resolves the services and wires the cards, and each
 * OnEnter resets the table, shuffles the deal and sends the cards flying. OnClick grants the prize
 * at once, while the animations still run. The round's state is _selecetdTypeItem: null means a
 * card may still be picked, and the value stays until the next opening so that OnExit can read it.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;

namespace Game.Profile;

/// <summary>
/// The daily bonus: nine face-down cards dealt from the claim button, always with 50 coins and five
/// hearts among them; the player picks one, gets it, and sees what the others were.
/// </summary>
public class DailyBonusScreen : FUIElement
{
    public const string SCREEN_NAME = "DailyBonusScreen";
    public const int CARD_COUNT = 9;
    public const int COIN_REWARD = 50;
    public const int LIFE_REWARD = 5;
    public const string RUN_TRIGGER = "Run";
    public const float EXIT_WAIT = 0.2f;
    public const string IDLE_STATE = "Idle";
    public static readonly Vector2 CardSize = new(250, 310);
    public static readonly Vector2 CardGap = new(290, 345);
    public static readonly Vector2 GridCentre = new(0, 20);

    private Button? _buttonClaim;
    private Transform? _rootItems;
    private Image? _blackPanel;
    /// <summary>
    /// Indexed by card number, which stays fixed when a picked card changes its place in the grid.
    /// An entry stays null if the grid has no such child or the child has no DailyBonusItem.
    /// </summary>
    private readonly DailyBonusItem?[] _dailyBonusItems = new DailyBonusItem?[CARD_COUNT];
    private ParticleSystem? _particleSystemItem;
    /// <summary>
    /// A permutation of the ten kinds, cast to EDailyRewardType when dealt. Entries 0 to 8 belong
    /// to the cards of the same number and entry 9 is the kind left out; shuffling only swaps, so
    /// the set stays complete from one opening to the next.
    /// </summary>
    private readonly int[] _randomArray = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    private Label? _textDescription;
    private Animator? _animatorButton;
    private DailyBonusItem? _dailyBonusItemsSelected;
    /// <summary>
    /// The backdrop's colour before any pick has changed its alpha, kept so that each opening can
    /// return to it.
    /// </summary>
    private Color _colorAlpha;
    private EDailyRewardType? _selecetdTypeItem;

    private ISpriteDataBase? _spriteDataBase;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private IMainMenuHome? _mainMenuHome;
    private IAudioManager? _audioManager;
    private ITaskManager? _taskManager;
    private ILocalizeDetect? _localizeDetect;

    public IReadOnlyList<DailyBonusItem?> Items => _dailyBonusItems;
    public IReadOnlyList<int> Deal => _randomArray;
    public EDailyRewardType? Picked => _selecetdTypeItem;
    public string Description => _textDescription?.Text ?? "";
    public Button? ClaimButton => _buttonClaim;
    public Transform? Grid => _rootItems;
    public Animator? ClaimAnimator => _animatorButton;
    public Image? Backdrop => _blackPanel;

    public override void Initialization()
    {
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _mainMenuHome = CServiceLocator.Resolve<IMainMenuHome>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_rootItems != null)
        {
            for (int i = 0; i < CARD_COUNT && i < _rootItems.ChildCount; i++)
            {
                var item = _rootItems.GetChild(i).GetComponent<DailyBonusItem>();
                if (item == null) continue;
                item.Initialization();
                // Each listener needs its own copy: a lambda capturing i would share the one loop
                // variable and pass its final value for every card.
                int index = i;
                item.ButtonItem?.OnClick.AddListener(() => OnClick(index));
                item.SetData(this);
                _dailyBonusItems[i] = item;
            }
        }
        _buttonClaim?.OnClick.AddListener(CloseScreen);
        if (_blackPanel != null) _colorAlpha = _blackPanel.Color;
    }

    public override Task OnEnter()
    {
        OnTryToOpen();
        return Task.CompletedTask;
    }

    public override async Task OnExit()
    {
        // The prize was granted back in OnClick; only the header's coin count waits for the exit.
        // After a round without a pick this is null and nothing is sent.
        if (_selecetdTypeItem == EDailyRewardType.Coins) _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
        await LevelScreenKit.Wait(EXIT_WAIT);
    }

    public override void OnCancelButtonClick() => _ = UIManagement?.CloseAsync(SCREEN_NAME);

    public void CloseScreen() => _ = UIManagement?.CloseAsync(SCREEN_NAME);

    /// <summary>
    /// Undoes whatever the last round left behind. The picked card must be back in the grid before
    /// StartCardSpread lays out the children, and the deal must be made before ResetThis hands each
    /// card its kind.
    /// </summary>
    private void OnTryToOpen()
    {
        if (_blackPanel != null)
        {
            Tweens.Kill(_blackPanel);
            _blackPanel.Color = _colorAlpha;
        }
        // OnClick moved the picked card out to the screen itself. It returns as the last child, so
        // places shift: if card 2 was picked in the first round, card 3 now lies in slot 2 and
        // card 2 in slot 8. Clicks still go by card number, not by slot.
        if (_dailyBonusItemsSelected != null && _rootItems != null)
        {
            _dailyBonusItemsSelected.transform.SetParent(_rootItems, false);
            _dailyBonusItemsSelected.transform.SetAsLastSibling();
        }
        _dailyBonusItemsSelected = null;
        GetDailyBonusRewards();
        for (int i = 0; i < CARD_COUNT; i++)
        {
            var kind = (EDailyRewardType)_randomArray[i];
            _dailyBonusItems[i]?.ResetThis(kind, _spriteDataBase?.GetDailyReward(kind), _spriteDataBase?.GetDailyRewardGlow(kind));
        }
        StartCardSpread();
        if (_textDescription != null)
        {
            Tweens.Kill(_textDescription);
            _textDescription.Text = ChestParts.Term(_localizeDetect, "ChooseCard");
            _textDescription.Color = _textDescription.Color.WithAlpha(1f);
        }
        _selecetdTypeItem = null;
        _animatorButton?.Play(IDLE_STATE);
        // The idle state has no clip of its own to undo a scale that the looping Run clip left
        // between 1 and 1.08.
        if (_buttonClaim != null) _buttonClaim.transform.LocalScale = Vector3.One;
        _particleSystemItem?.gameObject.SetActive(false);
        _eventManager?.BroadcastEvent(ETypeEvent.OnDailyClickedToOpen);
    }

    /// <summary>
    /// Shuffles the ten kinds and keeps the first nine; coins and hearts are always among them, the one
    /// forced back goes to the half of the grid the other forced card is not in, and never to the last place.
    /// </summary>
    private void GetDailyBonusRewards() => Shuffle(_randomArray);

    /// <summary>
    /// Swaps each place with a random one from itself to the end, then repairs the deal if coins or
    /// hearts landed in entry 9. At most one Force call changes anything, because the first never
    /// moves the other forced kind into entry 9. The array needs at least ten entries.
    /// </summary>
    public static void Shuffle(int[] kinds)
    {
        for (int i = 0; i < kinds.Length; i++)
        {
            int j = GameRandom.Range(i, kinds.Length);
            (kinds[i], kinds[j]) = (kinds[j], kinds[i]);
        }
        Force(kinds, (int)EDailyRewardType.Coins, (int)EDailyRewardType.Life);
        Force(kinds, (int)EDailyRewardType.Life, (int)EDailyRewardType.Coins);
    }

    private static void Force(int[] kinds, int forced, int other)
    {
        if (kinds[9] != forced) return;
        int k = Array.IndexOf(kinds, other, 0, 9);
        // The upper bound is exclusive, so b is 0 to 4 or 5 to 7. With coins in entry 9 and hearts
        // in entry 6, b may be 2: coins go to card 2 and its former kind is left out instead. As b
        // never equals k, the other forced card stays dealt.
        int b = k >= 5 ? GameRandom.Range(0, 5) : GameRandom.Range(5, 8);
        kinds[9] = kinds[b];
        kinds[b] = forced;
    }

    // The cards fly from under the claim button to their places in the grid, one after another.
    private void StartCardSpread()
    {
        if (_taskManager != null) _taskManager.RepeatTask(0.14, CARD_COUNT, () => _audioManager?.PlayOnShotClip(EClipName.DailyCardSpread));
        var from = _buttonClaim != null ? World(_buttonClaim.transform) - new Vector3(0f, 2f, 0f) : Vector3.Zero;
        // The slots must be set first, because World(t) below reads each card's destination from
        // where the grid has just put it.
        GotoGridLayoutGroup();
        for (int i = 0; i < CARD_COUNT; i++)
        {
            var item = _dailyBonusItems[i];
            if (item == null) continue;
            var t = item.transform;
            Tweens.Kill(t);
            var place = World(t);
            t.Position = new Vector3(from.X, from.Y, place.Z);
            if (item.ButtonItem != null) item.ButtonItem.Interactable = true;
            // The delay grows with the card number: card 0 leaves after 0.2 seconds and card 8
            // after 1.0, landing at 1.7.
            t.TweenMove(place, 0.7f).SetEase(Ease.InOutQuad).SetDelay(0.2f + 0.1f * i);
        }
    }

    /// <summary>Lays the grid's children out by their order, three to a row, as a grid layout would.</summary>
    private void GotoGridLayoutGroup()
    {
        if (_rootItems == null) return;
        for (int i = 0; i < _rootItems.ChildCount; i++)
        {
            if (_rootItems.GetChild(i).GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchoredPosition = SlotPosition(i);
        }
    }

    /// <summary>
    /// Column and row are shifted so that slot 4 is the centre: slot 0 gives (-290, 345), slot 5
    /// gives (290, 0) and slot 8 gives (290, -345).
    /// </summary>
    public static Vector2 SlotPosition(int slot) => new((slot % 3 - 1) * CardGap.X, (1 - slot / 3) * CardGap.Y);

    private static Vector3 World(Transform t) => t.GetComponent<RectTransform>() is { } rt ? rt.WorldPosition : t.Position;

    /// <summary>
    /// Takes the first valid pick of a round and ignores later ones, since _selecetdTypeItem stays
    /// set until the next opening. Disabling the buttons at the end is a second lock, which
    /// StartCardSpread lifts again.
    /// </summary>
    public void OnClick(int index)
    {
        if (_selecetdTypeItem != null || index < 0 || index >= CARD_COUNT || _dailyBonusItems[index] is not { } card) return;
        // The card keeps its world position while leaving the grid, and as the screen's last child
        // it comes after the backdrop and the other cards.
        card.transform.SetParent(transform, true);
        card.transform.SetAsLastSibling();
        card.PlayTurnAnimation(0f, 0.2f, true, _ => _audioManager?.PlayOnShotClip(EClipName.GainDailyBonus));
        _dailyBonusItemsSelected = card;

        var sequence = Tweens.Sequence().SetTarget(this);
        if (_blackPanel != null) sequence.Insert(0f, _blackPanel.TweenFade(0.5f, 0.3f).SetEase(Ease.Linear));
        if (_textDescription != null)
        {
            var line = _textDescription;
            sequence.Insert(0f, line.TweenFade(0f, 0.3f).SetEase(Ease.Linear));
            // The text changes at 0.3, when the old line has faded out; the new one fades in from
            // 0.6 to 0.9.
            sequence.InsertCallback(0.3f, () => line.Text = _localizeDetect?.GetTermTranslationToPersianDetectColor("DailyDiscription") ?? "DailyDiscription");
            sequence.Insert(0.6f, line.TweenFade(1f, 0.3f).SetEase(Ease.Linear));
        }
        _animatorButton?.SetTrigger(RUN_TRIGGER);
        for (int i = 0; i < CARD_COUNT; i++)
            if (i != index) _dailyBonusItems[i]?.PlayTurnAnimation(1f + 0.05f * i, 0.2f, false, null);
        _audioManager?.PlayOnShotClip(EClipName.DailyCardTrun);
        _selecetdTypeItem = card.RewardType;
        SetDailyReward(_selecetdTypeItem);
        foreach (var item in _dailyBonusItems)
            if (item?.ButtonItem != null) item.ButtonItem.Interactable = false;
    }

    public void PlayParticleItem(Vector2 position)
    {
        if (_particleSystemItem == null) return;
        var t = _particleSystemItem.transform;
        t.Position = new Vector3(position.X, position.Y, t.Position.Z);
        _particleSystemItem.gameObject.SetActive(true);
        ChestParts.Play(_particleSystemItem, ChestParts.STAR_PARTICLE);
    }

    /// <summary>The grant of a kind: what it adds and the name it is announced with.</summary>
    public static (string Name, int Amount) GrantOf(EDailyRewardType kind) => kind switch
    {
        EDailyRewardType.Coins => ("Coin", COIN_REWARD),
        EDailyRewardType.Life => ("Life", LIFE_REWARD),
        _ => (PowerUpOf(kind)?.ToString() ?? BoostOf(kind)!.Value.ToString(), 1),
    };

    /// <summary>
    /// Null means the kind is no power-up, and callers then ask BoostOf. A new kind needs an arm in
    /// one of the two, because GrantOf reads BoostOf's Value, which throws on null.
    /// </summary>
    public static EPowerUpType? PowerUpOf(EDailyRewardType kind) => kind switch
    {
        EDailyRewardType.Hammer => EPowerUpType.Hammer,
        EDailyRewardType.Oven => EPowerUpType.Oven,
        EDailyRewardType.PizzaCutter => EPowerUpType.PizzaCutter,
        EDailyRewardType.Mixer => EPowerUpType.Mixer,
        EDailyRewardType.Sauce => EPowerUpType.Sauce,
        _ => null,
    };

    public static EBoostType? BoostOf(EDailyRewardType kind) => kind switch
    {
        EDailyRewardType.Rocket => EBoostType.Rocket,
        EDailyRewardType.Bomb => EBoostType.Bomb,
        EDailyRewardType.Cube => EBoostType.Cube,
        _ => null,
    };

    private void SetDailyReward(EDailyRewardType? typeItem)
    {
        if (typeItem is not { } kind) return;
        // Without a profile the day still counts as used, but nothing is granted or announced.
        if (_playerProfile == null)
        {
            _mainMenuHome?.UseDailyBonus();
            return;
        }
        var profile = _playerProfile;
        // The stamp that says the bonus was taken and the bonus itself reach the disk as one.
        profile.GiveAsOne(() =>
        {
            _mainMenuHome?.UseDailyBonus();
            switch (kind)
            {
                case EDailyRewardType.Coins: profile.AddCoin(COIN_REWARD); break;
                case EDailyRewardType.Life: profile.AddHeart(LIFE_REWARD); break;
                default:
                    if (PowerUpOf(kind) is { } powerUp) profile.AddPowerUpCount(1, powerUp);
                    else if (BoostOf(kind) is { } boost) profile.AddBoostCount(1, boost);
                    break;
            }
        });
        // The announced amount comes from GrantOf, not from the switch above: the 1 for power-ups
        // and boosts stands in both places and must be changed in both.
        var (name, amount) = GrantOf(kind);
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, name, amount, "Loot", "Daily");
    }

    public static void RegisterTemplate() => Templates.Register(SCREEN_NAME, parent => Build(parent).gameObject);

    public static DailyBonusScreen Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<DailyBonusScreen>(SCREEN_NAME, parent);
        screen._blackPanel = UIFactory.Create("BlackPanel", screen.transform).Stretch().gameObject.AddComponent<Image>();
        screen._blackPanel.Color = new Color(0f, 0f, 0f, 0.2f);
        // the board the cards lie on, so the home tab behind does not show between them
        LevelScreenKit.Panel(screen.transform, "Board", new Vector2(0, 45), new Vector2(1010, 1340), withLeagueLook: false).RaycastTarget = false;
        LevelScreenKit.Ribbon(screen.transform, new Vector2(0, 735), LevelScreenKit.Red, out var title, withLeagueLook: false);
        title.gameObject.AddComponent<TermLabel>().Key = "DailyReward";
        screen._textDescription = LevelScreenKit.Text(screen.transform, "Description", new Vector2(0, 585), new Vector2(900, 80), 52f, LevelScreenKit.Ink);
        var grid = UIFactory.Create("Items", screen.transform);
        grid.SizeDelta = new Vector2(CardGap.X * 3, CardGap.Y * 3);
        grid.AnchoredPosition = GridCentre;
        screen._rootItems = grid.transform;
        // Card i must be child i, as Initialization finds the cards by child index.
        for (int i = 0; i < CARD_COUNT; i++)
        {
            var item = DailyBonusItem.Build(grid.transform, "Card" + i, CardSize);
            item.GetComponent<RectTransform>()!.AnchoredPosition = SlotPosition(i);
        }
        screen._buttonClaim = LevelScreenKit.Button(screen.transform, "ClaimButton", new Vector2(0, -720), new Vector2(460, 150), LevelScreenKit.Green, "");
        screen._buttonClaim.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "Continue";
        screen._animatorButton = screen._buttonClaim.gameObject.AddComponent<Animator>();
        screen._animatorButton.Controller = ClaimController();
        screen._particleSystemItem = ChestParts.Burst(screen.transform, "ItemParticle", Vector2.Zero, ChestParts.STAR_PARTICLE, 16, ChestParts.SCREEN_PARTICLE_ORDER, new Color(1f, 0.9f, 0.45f));
        return screen;
    }

    // "Run": the claim button beckons once a card is picked.
    private static AnimatorController ClaimController()
    {
        var controller = new AnimatorController(IDLE_STATE);
        controller.AddParameter(RUN_TRIGGER, AnimatorParameterType.Trigger);
        var idle = controller.AddState(IDLE_STATE);
        var run = new AnimationClip(RUN_TRIGGER) { Wrap = ClipWrap.Loop }
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (0.4f, 1.08f), (0.8f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.4f, 1.08f), (0.8f, 1f)));
        controller.AddState(RUN_TRIGGER, run);
        // No transition leads back from Run, whose clip loops, so OnTryToOpen has to call
        // Play(IDLE_STATE) itself.
        idle.To(new AnimatorTransition(RUN_TRIGGER, new AnimatorCondition(RUN_TRIGGER, ConditionMode.If)));
        return controller;
    }
}
