using System.Numerics;
using Engine;
using Engine.UI;
using Game.Framework;

namespace Game.Menu;

/// <summary>The main menu's pager: 0 shop, 1 lives, 2 home, 3 team, 4 leaderboard.</summary>
public interface IMainMenuScroll
{
    event Action? OnScrollBegin;

    void MoveToContent(int index);

    /// <summary>The pager's position: 0 the shop, 1 the leaderboard, a tab every 0.25.</summary>
    float NormalPosition { get; }

    void UpdateDrag(PointerEventData e);

    void UpdateOnEndDrag(PointerEventData e);

    void UpdateOnScroll(PointerEventData e);

    void InitializePotentialDrag(PointerEventData e);

    void BeginDrag(PointerEventData e);

    /// <summary>The tab the pager settles on after a drag.</summary>
    Action<int>? OnDragEnd { get; set; }

    /// <summary>The tab the pager is sent to.</summary>
    Action<int>? OnMoveToContentCalled { get; set; }
}

/// <summary>A pager without pages for screens tried on their own: it remembers the tab it was sent to.</summary>
public class MainMenuScroll : IMainMenuScroll
{
    public const int SHOP_TAB = 0;
    public const int LIVES_TAB = 1;
    public const int HOME_TAB = 2;
    public const int TEAM_TAB = 3;
    public const int LEADERBOARD_TAB = 4;

    private readonly List<int> _moves = new();

    public MainMenuScroll() => CServiceLocator.Register<IMainMenuScroll>(this);

    public int CurrentTab { get; private set; } = HOME_TAB;

    public IReadOnlyList<int> Moves => _moves;

    public Action<int>? OnDragEnd { get; set; }

    public Action<int>? OnMoveToContentCalled { get; set; }

#pragma warning disable CS0067 // a recorder of requests never drags
    public event Action? OnScrollBegin;
#pragma warning restore CS0067

    public float NormalPosition => CurrentTab * 0.25f;

    public void UpdateDrag(PointerEventData e) { }

    public void UpdateOnEndDrag(PointerEventData e) { }

    public void UpdateOnScroll(PointerEventData e) { }

    public void InitializePotentialDrag(PointerEventData e) { }

    public void BeginDrag(PointerEventData e) { }

    public virtual void MoveToContent(int index)
    {
        _moves.Add(index);
        CurrentTab = index;
        OnMoveToContentCalled?.Invoke(index);
    }
}

/// <summary>The home tab as the progression screens drive it.</summary>
public interface IMainMenuHome
{
    void SetBackground(Sprite? sprite);

    /// <summary>Shows or hides the crown-rush button.</summary>
    void CrownRsuhState(bool state);

    /// <summary>Refreshes the star-tournament rate label and, when asked, plays the star hint.</summary>
    void UpdateIcon(bool isShowHint);

    void UseDailyBonus();

    /// <summary>With a parent shows the daily button under it; with none hides it and puts it back.</summary>
    void SetDailyParnet(Transform? parent);

    Vector3 DailyPosition { get; }
}

/// <summary>The in-game shop; the action runs once the shop has closed.</summary>
public class GameShopScreen : FUIElement
{
    public const string TEMPLATE_NAME = "GameShopScreen";
    public const string SCREEN_NAME = TEMPLATE_NAME;

    public bool IsInitialised { get; private set; }

    public override void Initialization()
    {
        var rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var box = StandInUI.Panel("Box", transform, Vector2.Zero, new Vector2(900, 900), new Color(0.95f, 0.9f, 0.7f));
        StandInUI.Text("Title", box.transform, new Vector2(0, 330), new Vector2(820, 120), 72f, new Color(0.45f, 0.2f, 0.1f)).Text = StandInUI.Term("Shop");
        var close = StandInUI.Button("Close", box.transform, new Vector2(0, -330), new Vector2(420, 130), new Color(0.8f, 0.35f, 0.3f), out var caption);
        caption.Text = StandInUI.Term("Close");
        close.OnClick.AddListener(Close);
    }

    private Action? _closeAction;

    /// <summary>The action runs once, after the shop has closed by its close button or the back key.</summary>
    public void Init(Action? onClose)
    {
        _closeAction = onClose;
        IsInitialised = true;
    }

    public override void OnCancelButtonClick() => Close();

    private void Close() => _ = CloseShop();

    public async Task CloseShop()
    {
        if (UIManagement != null) await UIManagement.CloseAsync(TEMPLATE_NAME);
        var action = _closeAction;
        _closeAction = null;
        action?.Invoke();
    }

    public static GameObject Build(Transform? parent)
    {
        var rt = UIFactory.Create(TEMPLATE_NAME, parent).Stretch();
        rt.gameObject.AddComponent<GameShopScreen>();
        return rt.gameObject;
    }
}

/// <summary>The shop's catalogue, the configuration asset "ShopConfigurationData".</summary>
public class ShopConfigurationData
{
    public const string ASSET_NAME = "ShopConfigurationData";

    public List<PackageItem> Packages = new();
    public List<CurrencyItem> Currencies = new();
}

/// <summary>A coin pack's price as the store reports it, against the authored price.</summary>
public abstract class ShopItem
{
    public string ItemID = "";
    public string Name = "";
    public float Money;
    public int Coin;
    private float _offRatio = 1f;

    /// <summary>The store's price over the authored one.</summary>
    public void SetOffValue(float ratio) => _offRatio = ratio;

    public void SetPrice(float money) => Money = money;

    public int OffPrice => (int)MathF.Round(Money * _offRatio);

    public int Discount => (int)MathF.Round(100f * (1f - _offRatio));
}

public class CurrencyItem : ShopItem
{
}

public class PackageItem : ShopItem
{
    public int CountCubes;
    public int CountBombs;
    public int CountRockets;
    public int CountMixers;
    public int CountPizzaCutters;
    public int CountHammers;
    public int CountOvens;
    public int CountSauces;
}
