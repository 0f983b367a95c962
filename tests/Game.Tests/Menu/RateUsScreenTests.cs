/*
 * Checks the rating screen on a made-up machine, where a temporary directory, two environment
 * variables and replaced game settings decide whether a store app is found and which address
 * opens. A test that shows the screen must call Start first, because the fixture is only created
 * there, after those values are in place. Open and IsOpen then work through the fixture's screen
 * manager, and Dispose puts the process-wide values back. The package id theory needs no fixture
 * and only parses settings.
 */
using Game.Framework;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

public sealed class RateUsScreenTests : IDisposable
{
    private const string Package = "com.tilepuzzle.game";
    /// <summary>
    /// These initialisers run before Start changes anything, so they hold the values Dispose
    /// restores. A variable that was unset is kept as null, and setting null removes it again.
    /// </summary>
    private readonly GameSettingsFile _settings = GameSettingsFile.Current;
    private readonly string? _dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
    private readonly string _machine = Directory.CreateTempSubdirectory("apps").FullName;
    private GameFixture _fx = null!;

    // the store's web page stands in for its app's rating page; the store's app is a desktop entry of a made-up machine
    private void Start(bool storeApp)
    {
        Directory.CreateDirectory(Path.Combine(_machine, "applications"));
        if (storeApp) File.WriteAllText(Path.Combine(_machine, "applications", BazzarHandler.STORE_PACKAGE + ".desktop"), "[Desktop Entry]\n");
        // The home path is not created, so application entries of the real user are not looked up
        // and only the file written above can count as the store's app.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_machine, "home"));
        Environment.SetEnvironmentVariable("XDG_DATA_DIRS", _machine);
        GameSettingsFile.Current = GameSettingsFile.Parse($$"""
            {"{{StoreSettings.AppPackageSetting}}": "{{Package}}", "StoreWebPagePrefix": "https://store.example/app/"}
            """);
        // Created last, so that whatever the fixture reads while it is built comes from the
        // replaced settings.
        _fx = new GameFixture();
    }

    public void Dispose()
    {
        // The field is still null in a test that did not call Start, hence the null check despite
        // its declared type.
        _fx?.Dispose();
        GameSettingsFile.Current = _settings;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dataHome);
        Environment.SetEnvironmentVariable("XDG_DATA_DIRS", _dataDirs);
        Directory.Delete(_machine, recursive: true);
    }

    private RateUsScreen Open()
    {
        var task = _fx.Parts.Screens.Manager.ShowAsync(RateUsScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, false, true, null);
        // Showing needs frames to finish, so the task is pumped to completion before Result is
        // read; reading it earlier would block the thread that steps the frames.
        Assert.True(_fx.WaitFor(() => task.IsCompleted));
        return Assert.IsType<RateUsScreen>(task.Result);
    }

    private bool IsOpen => _fx.Parts.Screens.Manager.OpenScreens.Any(s => s.Key == RateUsScreen.SCREEN_NAME);

    [Fact]
    public void Rating_on_the_third_showing_asks_the_store_once_records_it_once_and_marks_the_player()
    {
        Start(storeApp: true);
        var rates = new List<string>();
        _fx.Inputs.ListenToInput<string>(EInputEvent.SocialButtons, rates.Add);
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        profile.RateUs = false;
        // two showings closed, by the close button and by the back key; rate on the third
        for (int i = 0; i < 2; i++)
        {
            var shown = Open();
            if (i == 0) shown.CloseButton!.Click();
            else _fx.Host.Back();
            Assert.True(_fx.WaitFor(() => !IsOpen, 5));
        }
        Assert.False(profile.RateUs);
        Assert.Empty(_fx.Host.OpenedUrls);

        var screen = Open();
        screen.RateButton!.Click();
        // The second click follows without a frame between, so one address, one input and one
        // rating below prove that repeated presses are ignored.
        screen.RateButton.Click();
        Assert.True(_fx.WaitFor(() => !IsOpen, 5));
        Assert.Equal(["https://store.example/app/" + Package], _fx.Host.OpenedUrls);
        Assert.Equal([RateUsScreen.RATE_INPUT], rates);
        Assert.True(profile.RateUs);
    }

    [Fact]
    public void Without_a_store_app_nothing_opens_yet_the_player_counts_as_rated()
    {
        Start(storeApp: false);
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        profile.RateUs = false;
        Open().RateButton!.Click();
        Assert.True(_fx.WaitFor(() => !IsOpen, 5));
        Assert.Empty(_fx.Host.OpenedUrls);
        Assert.True(profile.RateUs);
    }

    /// <summary>
    /// Surrounding spaces are trimmed, and anything that is not a dotted id becomes an empty string
    /// instead of an error. "game" fails for having one segment, "com.1game" for a segment that
    /// starts with a digit, and "com..game" for an empty segment.
    /// </summary>
    [Theory]
    [InlineData("com.tilepuzzle.game", "com.tilepuzzle.game")]
    [InlineData(" com.a_b.c2 ", "com.a_b.c2")]
    [InlineData("", "")]
    [InlineData("game", "")]
    [InlineData("com.game/../x", "")]
    [InlineData("com.game?id=1", "")]
    [InlineData("com.1game", "")]
    [InlineData("com..game", "")]
    public void The_package_id_setting_takes_only_a_package_id(string setting, string used)
    {
        var file = GameSettingsFile.Parse($$"""{"{{StoreSettings.AppPackageSetting}}": "{{setting}}"}""");
        Assert.Equal(used, StoreSettings.Read(file).AppPackage);
    }
}
