
/*
 * Steps an animator state machine by hand, without a scene or host, and checks which state it is
 * in after each update. Every test starts from the same small graph, which mixes a trigger, an
 * exit time, any-state transitions and a timed cross-fade. Updates take seconds, so the expected
 * times follow from the step sizes, the clip lengths and the state speeds.
 */
namespace Engine.Tests.Animation;

public class AnimatorMachineTests
{
    private static AnimationClip Clip(string name, float length) => new(name) { Length = length };

    // Idle -(trigger Play)-> Shake -(exit at end)-> Idle; Step 1/2 picks Left/Right from anywhere; Open bool.
    private static AnimatorMachine Build()
    {
        var c = new AnimatorController("Idle")
            .AddParameter("Play", AnimatorParameterType.Trigger)
            .AddParameter("Step", AnimatorParameterType.Int)
            .AddParameter("Open", AnimatorParameterType.Bool);
        c.AddState("Idle", Clip("idle", 1f)).To(new AnimatorTransition("Shake", new AnimatorCondition("Play", ConditionMode.If)));
        // ExitTime is a fraction of the clip, not seconds: 1 means the end of the 0.5 second
        // shake.
        c.AddState("Shake", Clip("shake", 0.5f)).To(new AnimatorTransition("Idle") { HasExitTime = true, ExitTime = 1f });
        c.AddState("Left", Clip("left", 1f));
        c.AddState("Right", Clip("right", 1f), speed: 2f)
            .To(new AnimatorTransition("Door", new AnimatorCondition("Open", ConditionMode.If)) { Duration = 0.4f });
        c.AddState("Door", Clip("door", 1f));
        c.AnyStateTransitions.Add(new AnimatorTransition("Left", new AnimatorCondition("Step", ConditionMode.Equals, 1)));
        c.AnyStateTransitions.Add(new AnimatorTransition("Right", new AnimatorCondition("Step", ConditionMode.Equals, 2)));
        return new AnimatorMachine(c);
    }

    [Fact]
    public void Trigger_is_used_once_and_exit_time_returns()
    {
        var m = Build();
        m.SetTrigger("Play");
        m.Update(0.1f);
        Assert.Equal("Shake", m.Current.Name);
        Assert.False(m.IsTriggerSet("Play"));
        // Shake stands at about 0.3 of its 0.5 seconds here, too early to leave; the next update
        // carries it past the end.
        m.Update(0.3f);
        Assert.Equal("Shake", m.Current.Name);
        m.Update(0.25f);
        m.Update(0.01f);
        Assert.Equal("Idle", m.Current.Name);
        m.Update(5f);
        Assert.Equal("Idle", m.Current.Name); // the trigger was used up
    }

    [Fact]
    public void Integer_parameters_and_cross_fades()
    {
        var m = Build();
        m.SetInteger("Step", 2);
        m.Update(0.1f);
        Assert.Equal("Right", m.Current.Name);
        m.Update(0.1f); // the step still says Right: it keeps playing instead of restarting
        // The update that enters Right leaves it at 0; the next adds 0.1 times speed 2, giving
        // 0.2. A restart would show 0.
        Assert.Equal(0.2f, m.StateTime, 3);
        // Zero matches neither any-state transition, leaving only the Open condition to decide.
        m.SetInteger("Step", 0);
        m.SetBool("Open", true);
        m.Update(0.1f);
        Assert.Equal("Right", m.Current.Name);
        Assert.Equal("Door", m.Next?.Name);
        m.Update(0.2f);
        // The fade began at 0 on the previous update, so 0.2 of its 0.4 seconds is half.
        Assert.Equal(0.5f, m.TransitionProgress, 3);
        m.Update(0.2f);
        Assert.Equal("Door", m.Current.Name);
        Assert.Null(m.Next);
        // Door has been running since the fade began, so it takes over at 0.4 rather than at 0.
        Assert.Equal(0.4f, m.StateTime, 3);
    }

    [Fact]
    public void Rebind_returns_to_entry_with_defaults_and_unknown_parameters_warn()
    {
        var m = Build();
        m.SetInteger("Step", 1);
        m.Update(0.1f);
        Assert.Equal("Left", m.Current.Name);
        m.Rebind();
        Assert.Equal("Idle", m.Current.Name);
        Assert.Equal(0, m.GetInteger("Step"));
        using var cap = Log.Capture();
        m.SetTrigger("Nope");
        m.SetBool("Step", true); // wrong type
        // One warning for the unknown name and one for the wrong type; neither call changes a
        // value.
        Assert.Equal(2, cap.Lines.Count);
        Assert.Equal(0, m.GetInteger("Step"));
    }
}
