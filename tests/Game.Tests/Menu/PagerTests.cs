/*
 * Checks how the main menu's pager turns positions, drags and footer presses into one of five
 * tabs, which lie 0.25 apart on a scale from 0 to 1 with home at 0.5. PagerMathTests covers the
 * plain conversion from a position to a tab. PagerTests builds the game fixture, takes the pager
 * from the service locator, records its events in lists and feeds it pointer input frame by frame.
 * A move sets TargetPosition, the pager glides there over several frames, and the target turns
 * negative when the glide is over. Tests therefore read the target right after the input and the
 * resting position only after Settle.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

public sealed class PagerMathTests
{
    /// <summary>
    /// The border between two tabs lies halfway, at 0.125 for the first pair: 0.124 belongs to tab
    /// 0 and 0.126 to tab 1. Outside the range the two results differ: 1.25 snaps to 1 but gives
    /// tab number 5, so only the snapped position is limited at the top.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(0.124f, 0, 0f)]
    [InlineData(0.126f, 1, 0.25f)]
    [InlineData(0.37f, 1, 0.25f)]
    [InlineData(0.38f, 2, 0.5f)]
    [InlineData(0.74f, 3, 0.75f)]
    [InlineData(1f, 4, 1f)]
    [InlineData(1.25f, 5, 1f)]
    [InlineData(-0.25f, 0, 0f)]
    public void A_position_belongs_to_the_nearest_tab(float p, int tab, float snap)
    {
        Assert.Equal(tab, MainMenuContent.TabOf(p));
        Assert.Equal(snap, MainMenuContent.Snap(p), 4);
    }
}

public sealed class PagerTests : IDisposable
{
    private readonly GameFixture _fx = new();
    private readonly List<int> _dragEnds = new();
    private readonly List<int> _moves = new();
    private int _scrollBegins;

    /// <summary>
    /// The fixture is a field initialiser and has run before this body, so the pager can already be
    /// resolved here.
    /// </summary>
    public PagerTests()
    {
        Pager.OnDragEnd += _dragEnds.Add;
        Pager.OnMoveToContentCalled += _moves.Add;
        Pager.OnScrollBegin += () => _scrollBegins++;
    }

    public void Dispose() => _fx.Dispose();

    private MainMenuContent Pager => (MainMenuContent)CServiceLocator.Resolve<IMainMenuScroll>()!;
    private MainMenuManagement Menu => _fx.Parts.Screens.MainMenu;
    private IReadOnlyList<MainMenuFooterTab> Footers => Menu.FooterTabs;

    // A press in the middle of the page, a few small moves and a last move of (dx, dy).
    private void Drag(float lead, float dx, float dy, int leadMoves = 3, Vector2? from = null)
    {
        var p = from ?? new Vector2(540, 900);
        _fx.Host.Input.PointerDown(p);
        _fx.Host.Step();
        // Each move gets a frame of its own, so the pager sees a row of separate moves and not one
        // jump.
        for (int i = 0; i < leadMoves; i++)
        {
            p += new Vector2(lead, 0);
            _fx.Host.Input.PointerMove(p);
            _fx.Host.Step();
        }
        p += new Vector2(dx, dy);
        _fx.Host.Input.PointerMove(p);
        _fx.Host.Step();
        // Releases at the point of the last move, so letting go adds no further distance.
        _fx.Host.Input.PointerUp(p);
        _fx.Host.Step();
    }

    /// <summary>
    /// A negative target means that no glide is running. The test fails if the pager has not come
    /// to rest within 300 frames.
    /// </summary>
    private void Settle() => Assert.True(_fx.Host.StepUntil(() => Pager.TargetPosition < 0, 300));

    /// <summary>
    /// Home is tab 2, so a swipe left targets 0.75 and a swipe right 0.25. The first and third
    /// cases share the same lead of three moves of -12 and differ in the last move: -20 turns the
    /// page, -18.5 falls back to home.
    /// </summary>
    [Theory]
    [InlineData(-12f, -20f, 5f, 3)]      // swipe left: the team tab
    [InlineData(12f, 20f, 5f, 1)]        // swipe right: the lives tab
    [InlineData(-12f, -18.5f, 0f, 2)]    // just too short
    [InlineData(-12f, -19f, 25f, 2)]     // more down than sideways
    public void A_drag_from_home_steps_one_tab_only_for_a_sideways_swipe(float lead, float dx, float dy, int tab)
    {
        Assert.Equal(0.5f, Pager.NormalPosition, 3);
        Drag(lead, dx, dy);
        Assert.Equal(new[] { tab }, _dragEnds);
        Assert.Equal(tab * 0.25f, Pager.TargetPosition, 4);
        Settle();
        Assert.Equal(tab * 0.25f, Pager.NormalPosition, 3);
        // Single also fails when two footers are selected at once or none is.
        Assert.Equal(tab, Footers.Single(f => f.IsSelected).TabIndex);
    }

    /// <summary>
    /// A step further would ask for tab -1 or 5. The drag-end event must already report the end
    /// tab, not a number outside the row that is corrected later.
    /// </summary>
    [Theory]
    [InlineData(0, 12f, 20f)]
    [InlineData(4, -12f, -20f)]
    public void A_swipe_past_either_end_stays_on_the_end_tab(int end, float lead, float dx)
    {
        Pager.MoveToContent(end);
        Settle();
        Drag(lead, dx, 0f);
        Assert.Equal(new[] { end }, _dragEnds);
        Settle();
        Assert.Equal(end * 0.25f, Pager.NormalPosition, 3);
    }

    [Fact]
    public void A_drag_during_a_glide_right_of_the_shop_lands_on_its_tab_first()
    {
        Pager.MoveToContent(3);
        _fx.Host.Step();
        // Three moves of -4 and one of -2 make 14 pixels, far less than the swipes above, so the
        // result comes from the interrupted glide. The range above 0.75 leaves room for that small
        // shift.
        Drag(-4f, -2f, 0f, leadMoves: 3);
        Assert.Equal(new[] { 3 }, _dragEnds);
        Assert.InRange(Pager.NormalPosition, 0.75f, 0.76f);
    }

    [Fact]
    public void A_drag_during_a_glide_to_the_shop_stops_it_where_it_is()
    {
        float atBegin = -1f;
        Pager.MoveToContent(0);
        // Keeps only the position at the first begin event; -1 marks that none has come yet, so a
        // later event cannot overwrite it.
        Pager.OnScrollBegin += () => atBegin = atBegin < 0 ? Pager.NormalPosition : atBegin;
        _fx.Host.Step(2);
        Drag(-4f, -2f, 0f, leadMoves: 3);
        // A value well between the start at 0.5 and the goal at 0 proves that the glide was caught
        // on its way. If it stopped at 0.3, for example, the pager would then settle on 0.25.
        Assert.InRange(atBegin, 0.05f, 0.45f);
        Assert.Equal(MainMenuContent.Snap(Pager.NormalPosition), Pager.TargetPosition, 4);
        Settle();
        Assert.Equal(MainMenuContent.Snap(atBegin), Pager.NormalPosition, 3);
    }

    [Fact]
    public void A_list_inside_a_tab_hands_sideways_drags_to_the_pager()
    {
        var list = UIFactory.Create("List", Pager.Home!.transform);
        list.SizeDelta = new Vector2(800, 800);
        list.gameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.01f);
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.Content = UIFactory.Create("Rows", list.transform);
        list.gameObject.AddComponent<MainScrollUpdater>();
        _fx.Host.Step();

        // a mostly vertical drag scrolls the list and leaves the pager alone
        _fx.Host.Input.PointerDown(new Vector2(540, 900));
        _fx.Host.Step();
        foreach (var y in new[] { 915f, 930f, 945f })
        {
            _fx.Host.Input.PointerMove(new Vector2(541, y));
            _fx.Host.Step();
        }
        _fx.Host.Input.PointerUp(new Vector2(541, 945));
        _fx.Host.Step();
        // The begin event is raised for a vertical drag too, although the pager itself does not
        // move.
        Assert.Equal(1, _scrollBegins);
        Assert.True(scroll.Vertical);
        Assert.Empty(_dragEnds);
        Assert.Equal(0.5f, Pager.NormalPosition, 3);

        _scrollBegins = 0;
        Drag(-12f, -20f, 5f);
        // A sideways drag over the list raises the begin event twice, so a listener has to bear
        // the repeat. The list's vertical scrolling is switched off so that it does not move along
        // with the page.
        Assert.Equal(2, _scrollBegins);
        Assert.False(scroll.Vertical);
        Assert.Equal(new[] { 3 }, _dragEnds);
        Settle();
        Assert.Equal(0.75f, Pager.NormalPosition, 3);
    }

    [Fact]
    public void A_refresh_brings_the_pager_and_the_footers_back_home()
    {
        Pager.MoveToContent(3);
        Settle();
        // The footer widths change over several frames, so they need time after the pager has come
        // to rest.
        _fx.Host.Step(60);
        Assert.True(Footers[3].IsSelected);
        Assert.Equal(MainMenuFooterTab.ACTIVE_WIDTH, Footers[3].Width);

        _fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        // No frame runs between the event and these checks: the pager jumps home and the selection
        // changes at once. Only the widths still take time, which is why they are waited for at
        // the end.
        Assert.Equal(0.5f, Pager.NormalPosition, 3);
        Assert.Equal(2, _moves[^1]);
        Assert.True(Footers[2].IsSelected);
        Assert.False(Footers[3].IsSelected);
        Assert.True(_fx.Host.StepUntil(() => Footers[3].Width == 177f && Footers[2].Width == 360f, 300));
    }

    [Fact]
    public void A_footer_press_glides_to_its_tab_and_a_press_on_the_selected_one_does_nothing()
    {
        _fx.Host.Step(60);
        Footers[0].Button!.Click();
        Assert.Equal(new[] { 0 }, _moves);
        Assert.True(Footers[0].IsSelected && !Footers[2].IsSelected);
        Settle();
        // Waits for both footers to finish resizing; otherwise the last check could see the first
        // press still at work and not an effect of the second.
        Assert.True(_fx.Host.StepUntil(() => !Footers[0].IsResizing && !Footers[2].IsResizing, 300));

        Footers[0].Button!.Click();
        Assert.Equal(new[] { 0 }, _moves);
        Assert.False(Footers[0].IsResizing);
    }

    /// <summary>
    /// The badge follows the number sent with the event, and 0 hides it. The expected digits depend
    /// on the direction of the current language, so a run checks whichever form applies to it.
    /// </summary>
    [Fact]
    public void The_lives_footer_shows_the_stored_lives_in_persian_digits()
    {
        var lives = Footers[1];
        _fx.Events.BroadcastEvent(ETypeEvent.OnUpdateExtraLive, 12);
        Assert.True(lives.IsBadgeShown);
        bool rtl = CServiceLocator.Resolve<ILocalizeDetect>()!.IsRTL;
        Assert.Equal(rtl ? "۱۲" : "12", lives.BadgeText);
        _fx.Events.BroadcastEvent(ETypeEvent.OnUpdateExtraLive, 0);
        Assert.False(lives.IsBadgeShown);
    }
}
