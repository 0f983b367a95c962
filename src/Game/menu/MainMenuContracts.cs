using System.Numerics;
using Engine;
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
