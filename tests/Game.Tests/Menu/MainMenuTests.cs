/*
 * Drives the built main menu in a headless host, frame by frame, and checks its toasts, input
 * locks, back key and aspect correction. The MainMenuTests constructor registers recorded
 * services, then builds the screens, shows the menu and steps one frame, so its tests begin with a
 * shown menu. They act through Menu, the host or a broadcast event and read the result from the
 * toast pool, the lock layer or the keys of the open screens. AspectTests does without that
 * fixture: it makes a host of its own with a chosen screen size and resets the service locator
 * before and after its checks.
 */
using System.Numerics;
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Tests.LevelEnd;
using Game.Tests.Screens;

namespace Game.Tests.Menu;

public sealed class MainMenuTests : ScreenFixture
{
    private readonly List<Call> _calls = new();
    /// <summary>
    /// The recorded game manager reads this field at the time of the call, so a test can change the
    /// state after the menu has been built.
    /// </summary>
    private EGameState _state = EGameState.Home;

    public MainMenuTests()
    {
        var game = Recorder<ITavrinGameManager>.Create(_calls);
        game.Answers["get_GameState"] = _ => _state;
        CServiceLocator.Register<ITavrinGameManager>(game.Service);
        var localize = Recorder<ILocalizeDetect>.Create(_calls);
        // The prefix marks text that went through the lookup: a toast that reads "t:" plus a term
        // proves the term was translated and not shown bare.
        localize.Answers["GetTermTranslation"] = a => "t:" + (string)a[0]!;
        CServiceLocator.Register<ILocalizeDetect>(localize.Service);
        // Building and showing come after the registrations, so whatever the screens resolve on
        // the way finds the recorded services.
        Manager.InstantiateMainScreens();
        Manager.ShowMainMenu();
        Host.Step();
    }

    private MainMenuManagement Menu => Scene.MainMenu;

    /// <summary>
    /// Reads the label under the panel's first child, which is the toast body. Inactive objects are
    /// included, so the text can be checked in the same frame as the call, before the body has to
    /// be visible.
    /// </summary>
    private static string ToastText(RectTransform panel) =>
        panel.transform.GetChild(0).gameObject.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>
    /// The height is the base of the place plus 70 for each slot already used: Up gives 550, 620
    /// and 690, Down gives -550, -480 and -410. With three panels in the pool the fourth toast
    /// wraps round to slot 0 and to the bare base height.
    /// </summary>
    [Theory]
    [InlineData(MessagePopUpPlace.Up, 550f)]
    [InlineData(MessagePopUpPlace.Mid, 0f)]
    [InlineData(MessagePopUpPlace.Down, -550f)]
    public void Toasts_stack_70_apart_and_the_fourth_reuses_the_first_panel(MessagePopUpPlace place, float baseY)
    {
        var pool = Menu.PopupPool;
        Assert.Equal(3, pool.Count);
        Assert.All(pool, p => Assert.Same(Scene.ScreenCanvas.transform, p.transform.Parent));
        for (int i = 0; i < 3; i++)
        {
            Menu.PopUpNotification("m" + i, place);
            Assert.Equal(baseY + 70f * i, pool[i].transform.LocalPosition.Y, 3);
            Assert.Equal("m" + i, ToastText(pool[i]));
        }
        Menu.PopUpNotification("fourth", place);
        Assert.Equal(baseY, pool[0].transform.LocalPosition.Y, 3);
        Assert.Equal("fourth", ToastText(pool[0]));
        // drawn over the others
        Assert.Equal(Scene.ScreenCanvas.transform.ChildCount - 1, pool[0].transform.GetSiblingIndex());
        // Moving and relabelling the reused panel is not enough: a frame later its body has to be
        // active as well.
        Host.Step();
        Assert.True(pool[0].transform.GetChild(0).gameObject.ActiveSelf);
    }

    /// <summary>
    /// Looks at twenty frames in a row instead of the settled layout, because a body that changes
    /// size while it pops in could reach its neighbour for a few frames only.
    /// </summary>
    [Fact]
    public void Stacked_toasts_do_not_cover_each_other_even_while_they_pop_in()
    {
        var pool = Menu.PopupPool;
        for (int i = 0; i < 3; i++) Menu.PopUpNotification("m" + i, MessagePopUpPlace.Mid);
        for (int frame = 0; frame < 20; frame++)
        {
            Host.Step();
            var bodies = pool.Select(p => p.transform.GetChild(0).gameObject.GetComponent<Image>()!).ToArray();
            for (int i = 0; i + 1 < bodies.Length; i++)
            {
                var lower = new Vector3[4];
                var upper = new Vector3[4];
                bodies[i].RectTransform.GetWorldCorners(lower);
                bodies[i + 1].RectTransform.GetWorldCorners(upper);
                // The highest corner of the lower toast may touch the lowest corner of the one
                // above it; the 0.001 only absorbs float rounding.
                Assert.True(lower.Max(c => c.Y) <= upper.Min(c => c.Y) + 0.001f, $"frame {frame}: toast {i} reaches into toast {i + 1}");
            }
        }
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black gives 0 for channels from 0 to 1. Alpha
    /// plays no part.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Fact]
    public void A_toast_stands_out_from_the_panels_it_shows_over()
    {
        Menu.PopUpNotification("m", MessagePopUpPlace.Mid);
        Host.Step();
        var body = Menu.PopupPool[0].transform.GetChild(0).gameObject;
        var frame = body.GetComponent<ArtImage>()!;
        // Gathers the art names under the screen canvas, inactive objects included, and leaves out
        // whatever belongs to the toast pool, or the toast's own frame would be found among the
        // panels beneath it.
        var beneath = Scene.ScreenCanvas.GetComponentsInChildren<ArtImage>(true)
            .Where(a => !Menu.PopupPool.Any(p => a.transform.IsChildOf(p.transform))).Select(a => a.WantedName).ToHashSet();
        // Added by hand so that the toast must differ from this art even when none of the built
        // screens uses it.
        beneath.Add(ScreenArt.Inset);
        Assert.DoesNotContain(frame.WantedName, beneath);
        // light text on the dark frame, where the panels carry dark ink on beige
        var text = body.GetComponentInChildren<Label>()!;
        Assert.True(Luminance(text.Color) > 0.8f, $"toast text {text.Color}");
        Assert.Equal(ScreenArt.HudInset, frame.WantedName);
    }

    /// <summary>
    /// 503 and 404 each have a term of their own, while the other four codes share TRY_AGAIN. The
    /// height of 0 is the base of the middle place with the first slot in use.
    /// </summary>
    [Theory]
    [InlineData(503, MainMenuManagement.NO_INTERNET)]
    [InlineData(404, MainMenuManagement.NO_SERVER)]
    [InlineData(401, MainMenuManagement.TRY_AGAIN)]
    [InlineData(409, MainMenuManagement.TRY_AGAIN)]
    [InlineData(417, MainMenuManagement.TRY_AGAIN)]
    [InlineData(500, MainMenuManagement.TRY_AGAIN)]
    public void Http_failures_show_their_own_toast_in_the_middle(int code, string term)
    {
        Menu.ShowHttpErrorPopup((HttpStatusCode)code);
        Assert.Equal("t:" + term, Menu.LastToast);
        Assert.Equal(0f, Menu.PopupPool[0].transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_counted_lock_holds_the_image_and_the_back_key_until_the_last_unlock()
    {
        var canvas = Scene.MainCanvasManagement;
        // An unlock with nothing held must stop at 0. If the depth went to -1, the next lock would
        // only bring it back to 0 and would hold nothing.
        Menu.SetUnlockInput();
        Assert.Equal(0, Menu.InputLockLayer);
        Assert.False(canvas.IsLockInputScreen);

        Menu.SetLockInput();
        Menu.SetLockInput();
        Menu.SetUnlockInput();
        // Two locks and one unlock leave a depth of 1, so both the lock image and the back key
        // must remain held.
        Assert.True(canvas.IsLockInputScreen);
        Host.Back();
        Assert.Empty(OpenKeys());

        Menu.SetUnlockInput();
        Assert.False(canvas.IsLockInputScreen);
        Host.Back();
        Assert.Equal(new[] { Quit }, OpenKeys());
    }

    [Theory]
    [InlineData(EGameState.Loading, false)]
    [InlineData(EGameState.GamePlay, false)]
    [InlineData(EGameState.Home, true)]
    public void The_back_key_opens_the_quit_screen_only_at_home(EGameState state, bool opens)
    {
        _state = state;
        // Calls the handler directly, without the host's back key; the step after it gives the
        // quit screen a frame to open.
        Menu.OnCancelButtonClick();
        Host.Step();
        Assert.Equal(opens, OpenKeys().Contains(Quit));
    }

    [Fact]
    public void The_back_key_lock_holds_until_released()
    {
        // No input lock is taken in this test, so the back button's own switch alone has to stop
        // the key.
        Menu.SetBackButtonLock(true);
        Host.Back();
        Assert.Empty(OpenKeys());
        Menu.SetBackButtonLock(false);
        Host.Back();
        Assert.Equal(new[] { Quit }, OpenKeys());
    }

    [Fact]
    public void A_refresh_clears_the_lock_depth_and_hides_the_toasts()
    {
        Menu.SetLockInput();
        Menu.SetLockInput();
        Menu.PopUpNotification("x", MessagePopUpPlace.Mid);
        Host.Step();
        // One event takes the depth from 2 to 0, and the toast body must be hidden at once, as no
        // frame runs before the checks.
        Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal(0, Menu.InputLockLayer);
        Assert.False(Menu.PopupPool[0].transform.GetChild(0).gameObject.ActiveSelf);
        // Stands for a holder that unlocks late, after the refresh has already dropped its lock:
        // the depth must not fall below 0.
        Menu.SetUnlockInput();
        Assert.Equal(0, Menu.InputLockLayer);
        Assert.False(Scene.MainCanvasManagement.IsLockInputScreen);
    }
}

public sealed class AspectTests
{
    /// <summary>
    /// 1080 by 1920 is a ratio of 0.5625 and gets narrowed; 1080 by 1800 is 0.6 and leaves the
    /// fitter at 0.5. The correction works on the fitter's current value, so it adds up: 0.5
    /// becomes about 0.4846 after one call and about 0.4692 after the second. A caller that wants
    /// one correction must therefore ask once.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1080, 1800, false)]
    public void Tall_screens_narrow_the_fitter_each_time_it_is_asked(int width, int height, bool changes)
    {
        using var host = new HeadlessHost(width, height);
        // Empties the locator first, so the menu component made below cannot pick up services
        // registered by an earlier test.
        CServiceLocator.ResetForTests();
        var menu = new GameObject("Menu").AddComponent<MainMenuManagement>();
        var target = new GameObject("Tab");
        var fitter = target.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 0.5f;
        menu.AdjustAspect(target);
        float once = changes ? 0.5625f * 0.5f / 0.5629406f - 0.015f : 0.5f;
        Assert.Equal(once, fitter.AspectRatio, 5);
        menu.AdjustAspect(target);
        Assert.Equal(changes ? 0.5625f * once / 0.5629406f - 0.015f : 0.5f, fitter.AspectRatio, 5);
        CServiceLocator.ResetForTests();
    }
}
