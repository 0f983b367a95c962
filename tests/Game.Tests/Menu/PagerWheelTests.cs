/*
 * Checks that the mouse wheel pages the main menu's tabs and shares its input properly with a list
 * inside a tab. The constructor records the pager's move and scroll-begin events; the tests send
 * wheel input at a screen point and compare the recorded moves with the expected tabs. Settle
 * waits for the target to turn negative before a resting position is read.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

public sealed class PagerWheelTests : IDisposable
{
    private readonly GameFixture _fx = new();
    private readonly List<int> _moves = new();
    private int _scrollBegins;
    private static readonly Vector2 Middle = new(540, 1100);

    public PagerWheelTests()
    {
        Pager.OnMoveToContentCalled += _moves.Add;
        Pager.OnScrollBegin += () => _scrollBegins++;
    }

    public void Dispose() => _fx.Dispose();

    private MainMenuContent Pager => (MainMenuContent)CServiceLocator.Resolve<IMainMenuScroll>()!;

    private void Settle() => Assert.True(_fx.Host.StepUntil(() => Pager.TargetPosition < 0, 300));

    /// <summary>
    /// From home, tab 2, a negative y or a positive x goes to tab 3 and the opposite signs go to
    /// tab 1. The larger axis decides: with (-1, 0.2) the small y is ignored.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 3)]    // down: the next tab
    [InlineData(0f, 1f, 1)]     // up: the one before
    [InlineData(1f, 0f, 3)]     // a sideways wheel: right
    [InlineData(-1f, 0.2f, 1)]  // left, mostly
    public void A_wheel_notch_over_the_page_glides_one_tab(float x, float y, int tab)
    {
        _fx.Host.Wheel(Middle, new Vector2(x, y));
        Assert.Equal(new[] { tab }, _moves);
        Assert.Equal(1, _scrollBegins);
        Settle();
        Assert.Equal(tab * 0.25f, Pager.NormalPosition, 3);
        Assert.True(_fx.Parts.Screens.MainMenu.FooterTabs[tab].IsSelected);
    }

    /// <summary>
    /// The second notch counts from the glide's target, tab 3, and not from the page's current
    /// position. The third and fourth find no tab beyond 4 and raise no move event.
    /// </summary>
    [Fact]
    public void Quick_notches_step_on_from_the_glide_and_stop_at_the_end()
    {
        for (int i = 0; i < 4; i++) _fx.Host.Wheel(Middle, new Vector2(0, -1));
        Assert.Equal(new[] { 3, 4 }, _moves);
        Settle();
        Assert.Equal(1f, Pager.NormalPosition, 3);
    }

    [Fact]
    public void A_touchpad_s_small_steps_add_up_to_one_notch()
    {
        // Three steps of -0.3 add up to -0.9, just short of a whole notch.
        for (int i = 0; i < 3; i++) _fx.Host.Wheel(Middle, new Vector2(0, -0.3f));
        Assert.Empty(_moves);
        // a turn back the other way starts over
        _fx.Host.Wheel(Middle, new Vector2(0, 0.3f));
        // The sum is now -0.5 and the next step makes it -1. Had the turn not cleared the earlier
        // -0.9, this step would already have reached -1.1 and paged too early.
        _fx.Host.Wheel(Middle, new Vector2(0, -0.5f));
        Assert.Empty(_moves);
        _fx.Host.Wheel(Middle, new Vector2(0, -0.5f));
        Assert.Equal(new[] { 3 }, _moves);
    }

    [Fact]
    public void Over_a_list_in_a_tab_the_up_and_down_wheel_scrolls_the_list_and_a_sideways_one_pages()
    {
        var list = UIFactory.Create("List", Pager.Home!.transform);
        list.SizeDelta = new Vector2(800, 800);
        list.AnchoredPosition = new Vector2(0, -400);
        list.gameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.01f);
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var rows = UIFactory.Create("Rows", list.transform);
        // Rows 2000 high in a list of 800 leave 1200 to scroll, so the wheel has something to
        // move.
        rows.SizeDelta = new Vector2(800, 2000);
        scroll.Content = rows;
        list.gameObject.AddComponent<MainScrollUpdater>();
        _fx.Host.Step();
        var over = new Vector2(540, 1360);

        float before = rows.AnchoredPosition.Y;
        _fx.Host.Wheel(over, new Vector2(0, -1));
        Assert.NotEqual(before, rows.AnchoredPosition.Y);
        Assert.Empty(_moves);
        // Scrolling the list also raises the pager's begin event, but no move.
        Assert.Equal(1, _scrollBegins);

        _fx.Host.Wheel(over, new Vector2(-1, 0));
        Assert.Equal(new[] { 1 }, _moves);
        Settle();
        Assert.Equal(0.25f, Pager.NormalPosition, 3);
    }
}
