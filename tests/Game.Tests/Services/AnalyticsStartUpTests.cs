using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Services;
using Game.Tests.GameFlow;

namespace Game.Tests.Services;

public sealed class AnalyticsStartUpTests
{
    [Fact]
    public void A_level_started_and_won_reaches_every_ready_back_end_in_table_order()
    {
        var backends = new AnalyticsBackends(new AnalyticsSettings(GameSettingsFile.Empty));
        var before = AnalyticsBackends.Shared;
        AnalyticsBackends.Shared = backends;
        try
        {
            using var fx = new GameFixture();
            var analytics = (FAnalytics)CServiceLocator.Resolve<IFAnalytics>()!;
            Assert.Equal(
                [AnalyticsType.GameAnalytics, AnalyticsType.AppMetrica, AnalyticsType.EngineAnalytics, AnalyticsType.Flurry, AnalyticsType.Metrix, AnalyticsType.AdTrace, AnalyticsType.Firebase],
                analytics.HandlerOrder);
            Assert.True(fx.WaitFor(() => analytics.Handler(AnalyticsType.Firebase)!.IsReady));
            // Start-up itself makes calls, so the recorder is emptied once Firebase is ready; the
            // Metrix positions used below count from here.
            backends.Recorder.Clear();
            // A first level of a new player also reports the new user; this case is about the level reports alone.
            Engine.SavedSettings.SetInt(TrackerManager.NEW_USER_KEY, 1);

            var hud = fx.Parts.Screens.HUD;
            fx.Game.StartLoadingLevel(1);
            Assert.True(fx.WaitFor(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf));
            fx.Level.ShowWinAnimation();
            Assert.True(fx.WaitFor(() => backends.Recorder.Calls.Any(c => c.Service == FirebaseStandIn.Service && c.Name == FirebaseStandIn.EventLevelEnd)));

            string[] LevelRecords(Func<AnalyticsCall, bool> match) =>
                backends.Recorder.Calls.Where(match).Select(c => c.Service).ToArray();
            string[] order = [AppMetricaStandIn.Service, EngineAnalyticsStandIn.Service, FlurryStandIn.Service, MetrixStandIn.Service, FirebaseStandIn.Service];
            // Metrix reports are recognised by position instead of by name: its first call after
            // the clear counts as the level start and its second as the level end. An extra Metrix
            // call in between would break both checks.
            Assert.Equal(order, LevelRecords(c => c.Name is "LevelStart" or EngineAnalyticsHandler.LEVEL_START or FirebaseStandIn.EventLevelStart
                                                 || (c.Service == MetrixStandIn.Service && c == backends.Recorder.For(MetrixStandIn.Service).First())));
            Assert.Equal(order, LevelRecords(c => c.Name is "LevelComplete" or EngineAnalyticsHandler.LEVEL_COMPLETE or FirebaseStandIn.EventLevelEnd
                                                 || (c.Service == MetrixStandIn.Service && c == backends.Recorder.For(MetrixStandIn.Service).ElementAt(1))));
            Assert.Empty(backends.Recorder.For(AdTraceStandIn.Service));
        }
        finally
        {
            AnalyticsBackends.Shared = before;
        }
    }
}
