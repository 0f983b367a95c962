/*
 * Plays short scripts of player actions against the tutorial trackers and compares the analytics
 * calls that come out. The constructor puts a recording analytics service and fresh event and
 * input managers in place, Start begins a tracker, Run turns each word of a script into a
 * broadcast, and Calls renders what was reported as text. The trackers listen to shared events, so
 * Dispose stops each one that Start began.
 */
using Game.Framework;
using Game.Gameplay;
using Game.Services;

namespace Game.Tests.Services;

public sealed class TutorialTrackerTests : IDisposable
{
    private readonly CallRecorder _analytics;
    private readonly EventManager _events;
    private readonly InputManager _inputs;
    private readonly List<ITracker> _started = new();

    public TutorialTrackerTests()
    {
        CServiceLocator.ResetForTests();
        var analytics = CallRecorder.Create<IFAnalytics>(out _analytics);
        CServiceLocator.Register<IFAnalytics>(analytics);
        _events = new EventManager();
        _inputs = new InputManager();
    }

    public void Dispose()
    {
        foreach (var t in _started) t.StopTracking();
    }

    private T Start<T>(T tracker) where T : ITracker
    {
        tracker.StartTracking();
        _started.Add(tracker);
        return tracker;
    }

    /// <summary>
    /// The second argument is the step name, so a TutorialCompleteEvent for ShowCubeDone_2 reads
    /// "done ShowCubeDone_2"; calls by another name read "start".
    /// </summary>
    private string[] Calls => _analytics.Calls.Select(c => (c.Name == "TutorialCompleteEvent" ? "done " : "start ") + c.Args[1]).ToArray();

    // Each script: a list of steps, "key", "button:NAME", "tap", "win", "lose", "+stageN" (started), "-stageN" (finished), with names of either tutorial.
    [Theory]
    [InlineData("key button:close", "start EscapeHit_6|start CloseFormEscapeHit_7")]
    [InlineData("button:option button:quit button:close", "start OptionHit_6|start QuitHit_7|start CloseFormOptionHit_8")]
    [InlineData("key key", "start EscapeHit_6")]
    [InlineData("key button:exit", "start EscapeHit_6|start ExitFormEscapeHit_7")]
    [InlineData("button:exit", "start ExitFormOptionHit_8")]
    [InlineData("button:music button:sfx button:Music", "start MusicHit_7|start Sfxhit_7")]
    [InlineData("+stage1 tap -stage1 tap tap", "start ShowCube_1|done ShowCubeDone_2|done GameplayFirstInteraction_6")]
    [InlineData("+STAGE3 -Stage3", "start ShowQuest_3|done ShowQuestDone_4|start ShowGameplay_5")]
    [InlineData("+stage2 -stage5 other+stage1", "")]
    [InlineData("win", "start EndGameWin_7")]
    [InlineData("lose", "start EndGameLose_7")]
    public void Level_one_funnel(string script, string expected)
    {
        var tracker = Start(new Level1TutorialTracker());
        // The upper-case name must still match the tracker's own tutorial, while steps marked
        // "other" go out under Level2Tutorial and must report nothing.
        Run(script, "LEVEL1TUTORIAL", "Level2Tutorial");
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), Calls);
    }

    [Fact]
    public void Level_two_does_not_count_a_tap_during_the_rocket_stage()
    {
        Start(new Level2TutorialTracker());
        // The tap between +stage3 and -stage3 is ignored, the first one after it gives
        // GameplayFirstInteraction_6, and the last adds nothing because that step is already
        // reported.
        Run("+stage3 tap -stage3 tap tap", "Level2Tutorial", "Level1Tutorial");
        Assert.Equal(["start ShowRocket_3", "done ShowRocketDone_4", "start ShowGameplay_5", "done GameplayFirstInteraction_6"], Calls);
        Assert.All(_analytics.Calls, c => Assert.Equal("Level2Tutorial", c.Args[0]));
    }

    [Fact]
    public void Nothing_is_reported_after_stopping_and_a_restart_goes_on_from_the_remembered_step()
    {
        var tracker = Start(new Level2TutorialTracker());
        Run("key", "Level2Tutorial", "x");
        tracker.StopTracking();
        Run("key button:option +stage1 tap win", "Level2Tutorial", "x");
        Assert.Single(_analytics.Calls);
        // The same instance starts again and still knows that the escape step was reported, so a
        // second key press leaves the count at one. It is already in the list that Dispose stops.
        tracker.StartTracking();
        Run("key", "Level2Tutorial", "x");
        Assert.Single(_analytics.Calls);
    }

    private void Run(string script, string own, string other)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "other+stage1" becomes the step "+stage1" raised under the other tutorial's name.
            // The prefix must be followed by a step, since the sign is read from the first
            // character.
            string name = step.StartsWith("other", StringComparison.Ordinal) ? other : own;
            string s = step.StartsWith("other", StringComparison.Ordinal) ? step[5..] : step;
            if (s == "key") _inputs.BroadcastInput(EInputEvent.OnBackButtonClick);
            else if (s.StartsWith("button:", StringComparison.Ordinal)) _inputs.BroadcastInput(EInputEvent.GamePlayButtonsClick, s[7..]);
            else if (s == "tap") _events.BroadcastEvent(ETypeEvent.OnExecuteItem, 0);
            else if (s == "win") _events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 1, 100u);
            else if (s == "lose") _events.BroadcastEvent(ETypeEvent.OnLoseGamePlay, 1, true);
            else if (s[0] == '+') TutorialSpot.RaiseTutorialStarted(name, s[1..]);
            else if (s[0] == '-') TutorialSpot.RaiseTutorialFinished(name, s[1..]);
        }
    }
}
