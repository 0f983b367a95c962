/*
 * Exercises the loading screen and the retry dialog that DownloadManagement puts on the screen
 * stack. Tests feed its listeners the reports of bundle and pool loading and read back the bar,
 * its detail text and the description. Loading from cache fills the first half of the bar and
 * filling the pools the second, while a server download uses the whole bar. The dialog tests
 * follow its button clicks through the exit delay to the action that is finally run.
 */
using Engine;
using Game.Framework;
using Game.Menu;

namespace Game.Tests.Screens;

public class DownloadScreensTests : ScreenFixture
{
    private readonly DownloadManagement _download;

    public DownloadScreensTests()
    {
        // The base fixture configures probe screens, so the real templates must be added here
        // before a test shows them by key.
        Config.Add(DownloadScreen.NAME_SCREEN, Templates.Find(DownloadScreen.NAME_SCREEN));
        Config.Add(RetryQuitScreen.NAME_SCREEN, Templates.Find(RetryQuitScreen.NAME_SCREEN));
        Manager.InstantiateMainScreens();
        _download = new GameObject("Download").AddComponent<DownloadManagement>();
    }

    /// <summary>
    /// Runs the host until the show task ends; Screen is set by then, which the null-forgiving
    /// operator relies on.
    /// </summary>
    private DownloadScreen ShowDownload()
    {
        Host.Wait(_download.ShowDownloadScreen());
        return (DownloadScreen)_download.Screen!;
    }

    /// <summary>
    /// Marks a row that sends a null payload. NaN differs even from itself, so it has to be
    /// detected with float.IsNaN and not with ==.
    /// </summary>
    private const float NoPayload = float.NaN;

    /// <summary>
    /// Percentages round up: 0.423 shows as 43, and a cache progress of 0.05 is halved to 0.025 and
    /// shows as 3. Cache texts pad the number to three characters, hence the extra spaces. Server
    /// progress above 1 is capped, and a missing payload leaves the bar at 0 with its detail
    /// hidden. The last row shows that a success report ignores its payload.
    /// </summary>
    [Theory]
    [InlineData(EState.DownloadFromServer, 0.423f, 0.423f, "43 %", DownloadManagement.DOWNLOADING_DESCRIPTION)]
    [InlineData(EState.DownloadFromServer, 1.2f, 1f, "100 %", DownloadManagement.DOWNLOADING_DESCRIPTION)]
    [InlineData(EState.LoadFromCache, 1f, 0.5f, "50  %", DownloadManagement.LOADING_DESCRIPTION)]
    [InlineData(EState.LoadFromCache, 0.05f, 0.025f, "3   %", DownloadManagement.LOADING_DESCRIPTION)]
    [InlineData(EState.CheckingForUpdate, NoPayload, 0f, null, DownloadManagement.CHECK_FOR_UPDATE)]
    [InlineData(EState.DownloadFromServer, NoPayload, 0f, null, "")]
    [InlineData(EState.LoadFromCache, NoPayload, 0f, null, "")]
    [InlineData(EState.Successfull, 0.7f, 0f, null, "")]
    public void Bundle_states_set_the_bar_its_detail_and_the_description(EState state, float progress, float bar, string? detail, string description)
    {
        var screen = ShowDownload();
        object? payload = float.IsNaN(progress) ? null : new StDownloadProgressData(progress);
        _download.BundlesManagementListener(state, payload, "");

        Assert.Equal(bar, screen.Progress, 5);
        Assert.Equal(detail ?? "", screen.Detail);
        Assert.Equal(detail != null, screen.DetailShown);
        Assert.Equal(description, screen.Description);
    }

    /// <summary>
    /// The bar is 0.5 + 0.5 * index / total: 30 of 40 gives 0.875, shown as 88 after rounding up.
    /// An index past the total is capped at 1, and a finished report fills the bar whatever the
    /// index, as with 12 of 40.
    /// </summary>
    [Theory]
    [InlineData(false, 40, 0, 0.5f, "50  %", DownloadManagement.LOADING_DESCRIPTION)]
    [InlineData(false, 40, 30, 0.875f, "88  %", DownloadManagement.LOADING_DESCRIPTION)]
    [InlineData(false, 40, 90, 1f, "100 %", DownloadManagement.LOADING_DESCRIPTION)]
    [InlineData(true, 40, 12, 1f, "100 %", DownloadManagement.POOLS_FILLED_DESCRIPTION)]
    public void The_pools_fill_the_second_half_of_the_bar(bool finished, int total, int index, float bar, string detail, string description)
    {
        var screen = ShowDownload();
        _download.ObjectsPoolLoadProcessListener(finished, total, index, "");
        Assert.Equal(bar, screen.Progress, 5);
        Assert.Equal(detail, screen.Detail);
        Assert.Equal(description, screen.Description);
    }

    [Fact]
    public void Reports_without_a_shown_download_screen_change_nothing_and_the_screen_is_held_once()
    {
        _download.BundlesManagementListener(EState.LoadFromCache, new StDownloadProgressData(0.8f), "");
        _download.ObjectsPoolLoadProcessListener(false, 10, 5, "");
        _download.SetDescription("x");
        var screen = ShowDownload();
        // Zero and empty texts show that the three earlier reports were dropped, not kept for the
        // screen to pick up.
        Assert.Equal(0f, screen.Progress);
        Assert.Equal("", screen.Description);
        Assert.False(screen.DetailShown);

        Host.Wait(_download.ShowDownloadScreen());
        Assert.Single(Manager.OpenScreens);

        _download.HidePrgressBar();
        Assert.False(screen.ProgressBar!.ActiveSelf);
        // A progress report brings a hidden bar back.
        _download.BundlesManagementListener(EState.LoadFromCache, new StDownloadProgressData(0.2f), "");
        Assert.True(screen.ProgressBar!.ActiveSelf);

        Host.Wait(_download.HideDownloadScreen());
        Assert.Null(_download.Screen);
        Assert.Empty(Manager.OpenScreens);
        _download.BundlesManagementListener(EState.LoadFromCache, new StDownloadProgressData(1f), "");
        // Still 0.2 halved: the report of 1 sent after hiding would have given 0.5 if it had
        // reached the old screen.
        Assert.Equal(0.1f, screen.Progress, 5);
    }

    [Theory]
    [InlineData(EDownloadException.DownloadFromServer, DownloadManagement.NO_INTERNET_MESSAGE, "دوباره")]
    [InlineData(EDownloadException.LoadFromCache, DownloadManagement.LOAD_FAILED_MESSAGE, DownloadManagement.LOAD_FAILED_RETRY)]
    public void A_failed_step_opens_the_retry_dialog_whose_close_button_quits(EDownloadException failed, string message, string retryText)
    {
        _download.BundlesManagementListener(EState.WaitingForUserInput, failed, "");
        // The listener returns no task to wait on, so a frame is run to let the dialog open.
        Host.Step();
        var dialog = Assert.IsType<RetryQuitScreen>(Assert.Single(Manager.OpenScreens).Value);
        Assert.Equal(CPersianConverter.ToPersian(message), dialog.TextMessage!.Text);
        // Texts left empty keep what the template shows.
        Assert.Equal(CPersianConverter.ToPersian(retryText), dialog.TextRetryButton!.Text);
        Assert.Equal(CPersianConverter.ToPersian("خطا"), dialog.TextTitle!.Text);

        dialog.CloseButton!.Click();
        Assert.False(Host.Scene.QuitRequested);
        // Quitting comes after the exit delay, not on the click; the extra 0.05 seconds carries
        // the run past its end.
        Host.RunFor(RetryQuitScreen.EXIT_WAIT + 0.05f);
        Assert.True(Host.Scene.QuitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_retry_dialog_without_running_its_actions()
    {
        var calls = new List<string>();
        // Application.Quit is passed as the quit action so that running it by mistake would show
        // in QuitRequested.
        Host.Wait(_download.ShowRetryScreeen("title", "message", "retry", "quit", () => calls.Add("retry"), Application.Quit));
        Host.Back();
        Host.RunFor(RetryQuitScreen.EXIT_WAIT + 0.05f);
        Assert.Empty(Manager.OpenScreens);
        Assert.Empty(calls);
        Assert.False(Host.Scene.QuitRequested);
    }

    [Fact]
    public void The_retry_action_runs_once_after_the_dialog_has_closed()
    {
        var calls = new List<string>();
        // The action records how many screens are open when it runs; 0 proves that the dialog was
        // already off the stack.
        Host.Wait(_download.ShowRetryScreeen("", "message", "", "", () => calls.Add($"retry, open: {Manager.OpenScreens.Count}"), null));
        var dialog = (RetryQuitScreen)Manager.OpenScreens[0].Value;

        // Three clicks before the delay ends must count as one: the second retry adds no call, and
        // the close click does not replace the chosen action.
        dialog.RetryButton!.Click();
        dialog.RetryButton.Click();
        dialog.CloseButton!.Click();
        Host.RunFor(RetryQuitScreen.EXIT_WAIT + 0.05f);
        Assert.Equal(new[] { "retry, open: 0" }, calls);

        // Entering again makes the buttons work, but the action was used up.
        Host.Wait(Manager.ShowAsync(RetryQuitScreen.NAME_SCREEN, CanvasParent.ScreenCanvas, false, true, null));
        Assert.True(dialog.RetryButton.Interactable);
        dialog.RetryButton.Click();
        Host.RunFor(RetryQuitScreen.EXIT_WAIT + 0.05f);
        Assert.Single(calls);
    }
}
