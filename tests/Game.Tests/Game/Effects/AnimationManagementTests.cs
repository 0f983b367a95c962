/*
 * Checks the one-off effect animations of a level: hammer, oven, pizza cutter, logo and
 * end-of-level pieces. Each test builds its own fixture, which provides a headless host, an event
 * manager and the animation manager with its objects loaded and hidden. A test starts an effect by
 * a method call or an event, runs the host for a set time and looks at visibility, position and
 * callbacks. Many checks sit just before and just after a deadline, so changing a duration in the
 * animation manager will break them.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.Effects;

public sealed class AnimationManagementTests
{
    [Fact]
    public void EveryObjectIsInstantiatedOnceAndHidden()
    {
        using var fx = new EffectsFixture();
        var a = fx.Animations;
        // Loading must be complete once the fixture is constructed; the other tests use the
        // objects without waiting.
        Assert.Equal(0, a.PendingLoads);
        foreach (var go in new[] { a.Hammer, a.Train, a.PizzaCutter, a.BlackBackground, a.EndLevel, a.EndLevelText, a.Logo })
        {
            Assert.NotNull(go);
            Assert.False(go!.ActiveSelf);
        }
        // This is the hammer's resting place. The oven's height of 5 is likewise kept when it is
        // later moved to a column.
        Assert.Equal(new Vector3(0f, -10f, 0f), a.Hammer!.transform.Position);
        Assert.Equal(5f, a.Train!.transform.Position.Y);
    }

    [Fact]
    public void WithoutResourcesEveryObjectIsReportedMissing()
    {
        // Opened before the fixture, because the missing objects are reported while it is being
        // constructed.
        using var cap = Log.Capture();
        using var fx = new EffectsFixture(withResources: false);
        var lines = cap.Lines.Select(l => l.Text).ToList();
        Assert.Contains("ResourceManagement  not loaded ", lines);
        foreach (var missing in new[] { "Pizza cuter  not loaded ", "_blackBackgroundGameObjectnot loaded ", "_trainGameObject  not loaded ",
                     "_endLevelAnimationGameObject   not loaded ", "_logo Animation   not loaded ", "Hammer Animation   not loaded " })
            Assert.Contains(missing, lines);
        Assert.Null(fx.Animations.Hammer);
    }

    [Fact]
    public void WinLogoShownWhereTheLevelPlaysItStandsOverTheBoardsMiddle()
    {
        using var fx = new EffectsFixture();
        var a = fx.Animations;
        float length = a.PlayLogoAnimation(LevelManager.LogoAnimationPosition);
        var picture = a.Logo!.GetComponentInChildren<SpriteRenderer>()!;
        // At its largest, while it grows in and once settled it stays over the middle, not where it was placed.
        foreach (float step in new[] { 0.05f, 0.25f, 0.6f })
        {
            fx.Host.RunFor(length * step);
            // The bounds centre is converted to world space so that the offset and scale of the
            // parents count. The runs add up, so the samples fall at 5%, 30% and 90% of the
            // animation.
            Assert.InRange(picture.transform.TransformPoint(picture.LocalBounds.Center).X, -0.01f, 0.01f);
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.01f, -1f)]
    [InlineData(-3f, 1f)]
    public void HammerIsMirroredOnTheRightSide(float x, float scaleX)
    {
        using var fx = new EffectsFixture();
        fx.Animations.SetHammerToTarget(new Vector3(x, 0f, 0f), () => { });
        // Only x above 1 flips the hammer; exactly 1 does not.
        Assert.Equal(scaleX, fx.Animations.Hammer!.transform.LocalScale.X);
        Assert.True(fx.Animations.Hammer.ActiveSelf);
    }

    [Fact]
    public void HammerStrikesOnceNineTenthsOfASecondAfterItArrivesAndHidesAtHome()
    {
        using var fx = new EffectsFixture();
        int strikes = 0;
        var a = fx.Animations;
        a.SetHammerToTarget(new Vector3(0.5f, 1f, 0f), () => strikes++);
        float arrived = -1f;
        for (float t = 0f; t < 1.7f && arrived < 0f; t += fx.Host.FrameDelta)
        {
            fx.Host.Step();
            // Idle is also the state of waiting over the target, so the first Idle after the start
            // marks the arrival. The strike is timed from there: none after 0.85 s, one after 0.95
            // s.
            if (a.HammerState == AnimationManagement.HummerState.Idle) arrived = t;
        }
        Assert.InRange(arrived, 0.2f, 1.0f);
        fx.Host.RunFor(0.85f);
        Assert.Equal(0, strikes);
        fx.Host.RunFor(0.1f);
        Assert.Equal(1, strikes);
        fx.Host.RunFor(2f);
        Assert.Equal(1, strikes);
        // The state is Idle both at the target and at home, so it takes the hidden object to show
        // that the hammer has returned.
        Assert.False(a.Hammer!.ActiveSelf);
        Assert.Equal(AnimationManagement.HummerState.Idle, a.HammerState);
    }

    [Fact]
    public void HammerThatTurnsBackBeforeArrivingStillStrikesAtOnce()
    {
        using var fx = new EffectsFixture();
        int strikes = 0;
        // The target is too far away to be reached in time. The strike then comes when the hammer
        // turns back, between 1.7 and 1.8 s after the start, and must not come a second time.
        fx.Animations.SetHammerToTarget(new Vector3(0f, 4e6f, 0f), () => strikes++);
        fx.Host.RunFor(1.7f);
        Assert.Equal(0, strikes);
        fx.Host.RunFor(0.1f);
        Assert.Equal(1, strikes);
        Assert.Equal(AnimationManagement.HummerState.GoToStart, fx.Animations.HammerState);
        fx.Host.RunFor(3f);
        Assert.Equal(1, strikes);
    }

    [Fact]
    public void ProgressRefreshDuringAStrikeHidesTheHammerAndDropsItsStrike()
    {
        using var fx = new EffectsFixture();
        int strikes = 0;
        // Only one unit above the resting place at y = -10, so the hammer has arrived within 0.5 s
        // and the refresh falls into its wait before the strike.
        fx.Animations.SetHammerToTarget(new Vector3(0f, -9f, 0f), () => strikes++);
        fx.Host.RunFor(0.5f);
        Assert.Equal(AnimationManagement.HummerState.Idle, fx.Animations.HammerState);
        fx.RefreshProgress();
        fx.Host.RunFor(2f);
        // The 2 s run goes well past the moment the strike was due, so a surviving callback would
        // be counted.
        Assert.Equal(0, strikes);
        Assert.False(fx.Animations.Hammer!.ActiveSelf);
        // The per-frame hook is back: a new strike works.
        fx.Animations.SetHammerToTarget(new Vector3(0f, -8f, 0f), () => strikes++);
        fx.Host.RunFor(2f);
        Assert.Equal(1, strikes);
    }

    [Fact]
    public void LogoShowsForItsAnimationAndPizzaCutterForSevenSixthsOfASecond()
    {
        using var fx = new EffectsFixture();
        var a = fx.Animations;
        float d = a.PlayLogoAnimation(new Vector3(0.9f, -0.25f, 0f));
        Assert.True(d > 0f);
        Assert.True(a.Logo!.ActiveSelf);
        Assert.Equal(new Vector3(0.9f, -0.25f, 0f), a.Logo.transform.Position);
        a.PlayPizzaCutter(2f);
        Assert.True(a.PizzaCutter!.ActiveSelf);
        Assert.Equal(2f, a.PizzaCutter.transform.Position.Y);
        fx.Host.RunFor(1.1f);
        Assert.True(a.PizzaCutter.ActiveSelf);
        // 7/6 s is about 1.167, which lies between the 1.1 s already run and the 1.25 s reached
        // here.
        fx.Host.RunFor(0.15f);
        Assert.False(a.PizzaCutter.ActiveSelf);
        // The logo has been showing since before the cutter, so more than its full length d has
        // passed by now.
        fx.Host.RunFor(d);
        Assert.False(a.Logo.ActiveSelf);
    }

    [Fact]
    public void OvenFallsAtTheNewColumnAndShakesTheCameraAfterItsDelay()
    {
        using var fx = new EffectsFixture();
        int shakes = 0;
        fx.Events.ListenToEvent(ETypeEvent.ShakeTheCamera, () => shakes++);
        fx.Animations.PlayTrain(1.5f);
        // A second call moves the oven to the new column at once but does not cancel the first:
        // both shakes arrive, between 1.3 and 1.4 s after the calls.
        fx.Animations.PlayTrain(-2f);
        Assert.Equal(new Vector3(-2f, 5f, 0f), fx.Animations.Train!.transform.Position);
        Assert.True(fx.Animations.Train.ActiveSelf);
        fx.Host.RunFor(1.3f);
        Assert.Equal(0, shakes);
        fx.Host.RunFor(0.1f);
        Assert.Equal(2, shakes);
    }

    [Fact]
    public void EndLevelAnimationRunsOnTheFireworkEventAndHidesAfterItsLength()
    {
        using var fx = new EffectsFixture();
        // No method is called here; the animation manager must already be listening for this event
        // when the fixture is ready.
        fx.Events.BroadcastEvent(ETypeEvent.AnimationRunsDuringFireWork);
        Assert.True(fx.Animations.EndLevel!.ActiveSelf);
        Assert.True(fx.Animations.EndLevelText!.ActiveSelf);
        fx.Host.RunFor(3f);
        Assert.False(fx.Animations.EndLevel.ActiveSelf);
        // The text has a longer allowance than the animation: it is required to be hidden only
        // after 6 s in total, against 3 s.
        fx.Host.RunFor(3f);
        Assert.False(fx.Animations.EndLevelText.ActiveSelf);
    }
}
