/*
 * Checks how an unlocked power-up is announced and what the shipped power-up configuration holds.
 * UnlockedScreenTests drives the announcement screen alone, with recording services and its own
 * icons, and measures when leaving it raises OnAllStarCollectingDone. UnlockAnnouncementFlowTests
 * runs the same screen inside the game fixture, where that event first brings the announcement up
 * and the play button animates only after the claim. ShippedPowerUpContentTests reads the
 * configuration that the fixture has loaded.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Tests.LevelEnd;
using Game.Tests.Screens;

namespace Game.Tests.Items.PowerUps;

public sealed class UnlockedScreenTests : ScreenFixture
{
    private readonly List<Call> _calls = new();
    /// <summary>
    /// Holds the time of each OnAllStarCollectingDone, so one list shows both how often the event
    /// came and how late.
    /// </summary>
    private readonly List<float> _done = new();
    /// <summary>
    /// Five distinct sprites, one for each power-up index, so a wrong index is caught by reference.
    /// Each texture is 2 by 2 pixels with 16 bytes of data, four to a pixel.
    /// </summary>
    private readonly Sprite[] _icons = Enumerable.Range(0, 5).Select(i => Sprite.Create(new Texture2D("icon" + i, 2, 2, new byte[16]), name: "icon" + i)).ToArray();

    public UnlockedScreenTests()
    {
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        CServiceLocator.Register<IAudioManager>(Recorder<IAudioManager>.Create(_calls).Service);
        var sprites = Recorder<ISpriteDataBase>.Create(_calls);
        sprites.Answers["get_PowerUpSpriteCollection"] = _ => new SpriteCollection(_icons);
        CServiceLocator.Register<ISpriteDataBase>(sprites.Service);
        Config.Add(NewPowerupScreen.SCREEN_NAME, Engine.Templates.Find(NewPowerupScreen.SCREEN_NAME));
        Manager.InstantiateMainScreens();
        Events.ListenToEvent(ETypeEvent.OnAllStarCollectingDone, () => _done.Add(Engine.Time.TimeSinceStart));
    }

    /// <summary>
    /// The clip is the first recorded argument, boxed as an object, hence the cast before
    /// comparing.
    /// </summary>
    private int Sounds(EClipName clip) => _calls.Count(c => c.Name == "IAudioManager.PlayOnShotClip" && (EClipName)c.Args[0]! == clip);

    /// <summary>
    /// Both ways out must raise the event once; they differ only in the click sound, which the back
    /// key does not make.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Leaving_by_the_claim_or_the_back_key_lets_the_post_win_sequence_go_on_once(bool byKey, int clicks)
    {
        var screen = (NewPowerupScreen)Show(NewPowerupScreen.SCREEN_NAME)!;
        screen.Init(0);
        Assert.Equal(1, Sounds(EClipName.NewPowerUp));

        float start = Engine.Time.TimeSinceStart;
        if (byKey) Host.Back();
        else screen.ClaimButton!.Click();
        Host.RunFor(0.2f);
        // The event must not come early: nothing after 0.2 s, then exactly one within the 0.7 s
        // run in total.
        Assert.Empty(_done);
        Host.RunFor(0.5f);

        float at = Assert.Single(_done) - start;
        Assert.InRange(at, NewPowerupScreen.EXIT_WAIT, NewPowerupScreen.EXIT_WAIT + 0.1f);
        Assert.Equal(clicks, Sounds(EClipName.ButtonClick));
        Assert.Empty(OpenKeys());
    }

    /// <summary>
    /// The terms are lookup keys and have to match character for character, spelling included.
    /// </summary>
    [Theory]
    [InlineData(0, "Hammer", "HummerDiscription")]
    [InlineData(1, "PizzaCutter", "PizzaCutterDiscription")]
    [InlineData(2, "Oven", "OvenDiscription")]
    [InlineData(3, "Mixer", "MixerDiscription")]
    [InlineData(4, "Sauce", "SauceDicription")]
    public void Each_power_up_shows_its_own_terms_and_picture(int index, string title, string description)
    {
        var screen = (NewPowerupScreen)Show(NewPowerupScreen.SCREEN_NAME)!;
        screen.Init(index);
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        Assert.Equal(localize?.GetTermTranslation(title) ?? title, screen.Title);
        Assert.Equal(localize?.GetTermTranslation(description) ?? description, screen.Description);
        Assert.Same(_icons[index], screen.Icon);
    }
}

public sealed class UnlockAnnouncementFlowTests
{
    [Fact]
    public void After_the_star_reward_a_new_power_up_is_announced_before_the_play_button_animates()
    {
        using var fx = new Game.Tests.GameFlow.GameFixture();
        var profile = CServiceLocator.Resolve<Game.Profile.IPlayerProfile>()!;
        profile.SetCurrentLevel(8);
        int animates = 0;
        fx.Events.ListenToEvent(ETypeEvent.OnPlayButtonAnimate, () => animates++);
        var powerUps = CServiceLocator.Resolve<IPowerUpManager>()!;
        var screens = fx.Parts.Screens.Manager;

        // The check comes first and reports that something was unlocked; the event broadcast next
        // is what makes the announcement appear.
        Assert.True(powerUps.CheckForUnlockPowerUp(8));
        fx.Events.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
        Assert.True(fx.WaitFor(() => screens.IsScreenInList(NewPowerupScreen.SCREEN_NAME), 5));
        Assert.Equal(0, animates);
        // The units are already in the profile while the screen is still open, so they do not
        // depend on the claim.
        Assert.Equal(4, profile.GetPowerUpCount(EPowerUpType.Hammer));

        var screen = (NewPowerupScreen)screens.OpenScreens.Last().Value;
        screen.ClaimButton!.Click();
        // Only after the claim may the play button animate, and exactly once.
        Assert.True(fx.WaitFor(() => animates == 1, 5));
        Assert.False(screens.IsScreenInList(NewPowerupScreen.SCREEN_NAME));
    }
}

public sealed class ShippedPowerUpContentTests
{
    [Fact]
    public void The_shipped_configuration_holds_the_five_power_ups_in_type_order_with_their_timing()
    {
        using var fx = new Game.Tests.GameFlow.GameFixture();
        var config = CServiceLocator.Resolve<IPowerUpManager>()!.ConfigData!;

        // GetType compares exact types, so a subclass fails as well as a wrong position in the
        // list.
        Assert.Equal(new[] { typeof(DestroyOneCell), typeof(Train), typeof(VacuumCleaner), typeof(Bucket), typeof(PaintBrush) },
            config.PowerUpObjects!.Select(p => p!.GetType()));
        Assert.Equal((0.42f, 0.04f, 0.2f), (config.TrainDelayInterval, config.TrainRepeatDelayInterval, config.DestroyOneCellDelay));
        Assert.Equal((1f, 0.75f, 0.018f), (config.VacuumRefreshDelay, config.VacuumStartCollectDelay, config.VacuumItemCollectSpeed));
        Assert.Equal((4f, 0.15f), (config.PaintShakeSpeed, config.PaintSnopSpeed));
        // Contains is case-sensitive, so both spellings are looked for in the start-up log.
        Assert.DoesNotContain(fx.StartUpLog, l => l.Contains("Power up") || l.Contains("power up"));
    }
}
