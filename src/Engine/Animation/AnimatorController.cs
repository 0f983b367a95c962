/*
 * Defines animation state machines and runs them. An AnimatorController holds the states, typed
 * parameters and transitions, and can serve several AnimatorMachines, each with its own parameter
 * values and playing position. Each Update advances the state time and then either moves a running
 * cross-fade on or looks for one transition to start, trying the any-state list before the current
 * state's. Starting goes through Begin, and Finish makes the incoming state current. The entry
 * state must exist before a machine is built.
 */
namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test of one parameter; If and IfNot read bools and triggers.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

public sealed class AnimatorTransition
{
    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        To = to;
        Conditions = conditions;
    }

    public string To { get; }
    /// <summary>
    /// All must hold together; alternatives need separate transitions.
    /// </summary>
    public AnimatorCondition[] Conditions { get; }
    /// <summary>Waits until the state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; init; }
    /// <summary>
    /// 1 is one full play of the clip. Normalised time is not wrapped, so 2.5 waits for two and a
    /// half passes of a loop.
    /// </summary>
    public float ExitTime { get; init; } = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; init; }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; init; } = 1f;
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>
    /// Order of adding is order of priority, since the first transition that qualifies is taken.
    /// </summary>
    public AnimatorState To(AnimatorTransition t) { Transitions.Add(t); return this; }
}

/// <summary>States, parameters and transitions that animators built from it share.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string entryState) => EntryState = entryState;

    public string EntryState { get; }
    public Dictionary<string, AnimatorState> States { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, (AnimatorParameterType Type, float Default)> Parameters { get; } = new(StringComparer.Ordinal);
    /// <summary>Transitions taken from whatever state runs.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        var s = new AnimatorState(name, clip) { Speed = speed };
        States[name] = s;
        return s;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        // Existing machines take defaults only in Rebind; a parameter added later reads 0 there
        // until it is set.
        Parameters[name] = (type, defaultValue);
        return this;
    }
}

/// <summary>
/// The running state machine of one animator: parameter values, the current state and its
/// time, and a cross-fade into the next state. Knows nothing of the scene; the animator
/// component poses the clips it reports.
/// </summary>
public sealed class AnimatorMachine
{
    private readonly AnimatorController _controller;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public AnimatorMachine(AnimatorController controller)
    {
        _controller = controller;
        Rebind();
    }

    public AnimatorController Controller => _controller;
    public AnimatorState Current { get; private set; } = null!;
    /// <summary>Seconds the current state has played (scaled by its speed).</summary>
    public float StateTime { get; private set; }
    /// <summary>
    /// StateTime before the last step; together they bound the span in which clip events are fired.
    /// </summary>
    public float PreviousStateTime { get; private set; }
    public AnimatorState? Next { get; private set; }
    public float NextTime { get; private set; }
    public float NextPreviousTime { get; private set; }
    /// <summary>0..1 progress of the running cross-fade.</summary>
    public float TransitionProgress { get; private set; }
    private float _transitionDuration;

    public float NormalizedTime => Normalized(Current, StateTime);

    /// <summary>Back to the entry state with every parameter at its default.</summary>
    public void Rebind()
    {
        _values.Clear();
        foreach (var (name, p) in _controller.Parameters) _values[name] = p.Default;
        if (!_controller.States.TryGetValue(_controller.EntryState, out var entry))
            throw new InvalidOperationException($"Animator has no entry state \"{_controller.EntryState}\".");
        Current = entry;
        StateTime = PreviousStateTime = 0f;
        Next = null;
        TransitionProgress = 0f;
    }

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public bool GetBool(string name) => Get(name) != 0f;
    /// <summary>
    /// Integers pass through a float, so beyond 16777216 neighbours merge: 16777217 reads back as
    /// 16777216.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name);
    public float GetFloat(string name) => Get(name);
    public bool IsTriggerSet(string name) => Get(name) != 0f;

    /// <summary>Jumps straight into a state (no cross-fade), at a normalised time.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!_controller.States.TryGetValue(state, out var s))
        {
            Log.Warning($"Animator has no state \"{state}\".");
            return;
        }
        Current = s;
        // A normalizedTime of 0.5 in a 2 s clip starts at 1 s. Both times are equal, so the jump
        // itself crosses no events.
        StateTime = PreviousStateTime = normalizedTime * Length(s);
        Next = null;
        TransitionProgress = 0f;
    }

    public void CrossFade(string state, float duration)
    {
        if (!_controller.States.TryGetValue(state, out var s))
        {
            Log.Warning($"Animator has no state \"{state}\".");
            return;
        }
        // Conditions and triggers are not looked at. A fade already running is replaced: Current
        // stays and the half-faded state is dropped.
        Begin(s, duration);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (already multiplied by the animator's speed).</summary>
    public void Update(float dt)
    {
        PreviousStateTime = StateTime;
        StateTime += dt * Current.Speed;
        if (Next is { } next)
        {
            NextPreviousTime = NextTime;
            NextTime += dt * next.Speed;
            // Fade progress uses dt without the state's speed: 0.125 s of a 0.5 s fade adds 0.25.
            // The return below means no transition is tested during a fade, so a trigger set
            // meanwhile stays set.
            TransitionProgress = _transitionDuration <= 0f ? 1f : TransitionProgress + dt / _transitionDuration;
            if (TransitionProgress >= 1f) Finish();
            return;
        }
        if (TryTransitions(_controller.AnyStateTransitions, anyState: true)) return;
        TryTransitions(Current.Transitions, anyState: false);
    }

    private bool TryTransitions(List<AnimatorTransition> list, bool anyState)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // From any state back into the running one only on a trigger, so that a condition that
            // stays true (an integer step) does not restart the state every frame.
            if (anyState && t.To == Current.Name && !UsesTrigger(t)) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            // Holds is true for an empty list, so without this check such a transition would be
            // taken at once.
            if (!t.HasExitTime && t.Conditions.Length == 0) continue;
            if (!Holds(t.Conditions)) continue;
            // Checked after the conditions, so the warning can repeat on each Update in which they
            // hold; triggers are left set.
            if (!_controller.States.TryGetValue(t.To, out var to))
            {
                Log.Warning($"Animator transition to a missing state \"{t.To}\".");
                continue;
            }
            // Triggers are used up only by the transition that is taken; one tested without
            // success leaves them for later. Other types keep their value.
            foreach (var c in t.Conditions)
                if (_controller.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
            Begin(to, t.Duration);
            return true;
        }
        return false;
    }

    private void Begin(AnimatorState to, float duration)
    {
        Next = to;
        NextTime = NextPreviousTime = 0f;
        TransitionProgress = 0f;
        _transitionDuration = duration;
        // A zero duration switches within the same call, leaving the new state at time 0.
        if (duration <= 0f) Finish();
    }

    private void Finish()
    {
        Current = Next!;
        // The incoming state has been playing during the fade and continues from there: after a
        // 0.3 s fade at speed 1 it stands at about 0.3 s.
        StateTime = NextTime;
        PreviousStateTime = NextPreviousTime;
        Next = null;
        TransitionProgress = 0f;
    }

    private bool UsesTrigger(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_controller.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) return true;
        return false;
    }

    private bool Holds(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            // An unknown parameter reads 0, so IfNot holds for it. Equals and NotEqual compare
            // floats exactly, without a tolerance.
            float v = Get(c.Parameter);
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float Get(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        // The type must match as well: SetBool on a trigger warns and changes nothing. The getters
        // make no such check.
        if (!_controller.Parameters.TryGetValue(name, out var p) || p.Type != type)
        {
            Log.Warning($"Animator has no {type.ToString().ToLowerInvariant()} parameter \"{name}\".");
            return;
        }
        _values[name] = value;
    }

    private static float Length(AnimatorState s) => s.Clip?.Length ?? 0f;

    private static float Normalized(AnimatorState s, float time)
    {
        float len = Length(s);
        // Without a clip or length the state counts as finished (1), so the default exit time is
        // met at once. Otherwise 3 s in a 2 s clip gives 1.5.
        return len <= 0f ? 1f : time / len;
    }
}
