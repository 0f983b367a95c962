/*
 * Poses an object from animation clips, either by a state machine or by direct choice. Animator
 * owns an AnimatorMachine built from its controller; each Update advances the machine, applies the
 * clips of its current and incoming states through cached bindings, then fires the events whose
 * times were passed. SkeletonAnimation keeps an ordered clip list and lets a ClipPlayer on the
 * same object play it, finding or adding that player when first needed.
 */
namespace Engine;

/// <summary>
/// A state machine that poses its object with the clips of its states: triggers, integer, bool
/// and float parameters pick the transitions; a cross-fade blends two states.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Null while no controller is set; parameter setters then do nothing and getters return false
    /// or 0.
    /// </summary>
    private AnimatorMachine? _machine;
    private AnimatorController? _controller;
    private Dictionary<AnimationClip, ClipBinding[]> _bindings = new();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Even assigning the same controller starts over, with a new machine in the entry
            // state and default parameters. The machine's constructor throws if the entry state is
            // missing, so states must be added first. The setter itself does not pose the object.
            _controller = value;
            _machine = value is null ? null : new AnimatorMachine(value);
            _bindings = new();
        }
    }

    /// <summary>Playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;
    public bool UnscaledTime { get; set; }

    public AnimatorMachine? Machine => _machine;
    public string? CurrentState => _machine?.Current.Name;

    public void SetTrigger(string name) => _machine?.SetTrigger(name);
    public void ResetTrigger(string name) => _machine?.ResetTrigger(name);
    public void SetBool(string name, bool value) => _machine?.SetBool(name, value);
    public void SetInteger(string name, int value) => _machine?.SetInteger(name, value);
    public void SetFloat(string name, float value) => _machine?.SetFloat(name, value);
    public bool GetBool(string name) => _machine?.GetBool(name) ?? false;
    public int GetInteger(string name) => _machine?.GetInteger(name) ?? 0;
    public float GetFloat(string name) => _machine?.GetFloat(name) ?? 0f;

    /// <summary>Back to the entry state with default parameters, posed at its start.</summary>
    public void Rebind()
    {
        if (_machine is null) return;
        _machine.Rebind();
        Pose();
    }

    public void Play(string state, float normalizedTime = 0f)
    {
        _machine?.Play(state, normalizedTime);
        Pose();
    }

    public void CrossFade(string state, float duration) => _machine?.CrossFade(state, duration);

    public override void Update()
    {
        if (_machine is null) return;
        // Speed is applied here and the state's own speed inside the machine: over 0.1 s, Speed 2
        // and a state speed of 0.5 advance the state by 0.1 s.
        _machine.Update((UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed);
        Pose();
        // Events come after posing, so callbacks see this frame's pose. When a fade completes in
        // this step, the incoming state is already Current and its events go through this call.
        Fire(_machine.Current, _machine.PreviousStateTime, _machine.StateTime);
        if (_machine.Next is { } next) Fire(next, _machine.NextPreviousTime, _machine.NextTime);
    }

    private void Pose()
    {
        var m = _machine!;
        Apply(m.Current, m.StateTime, 1f);
        // Applied second, over the current state's full-weight pose, with the fade's progress as
        // its weight.
        if (m.Next is { } next) Apply(next, m.NextTime, m.TransitionProgress);
    }

    private void Apply(AnimatorState state, float time, float weight)
    {
        var clip = state.Clip;
        if (clip is null || weight <= 0f) return;
        if (!_bindings.TryGetValue(clip, out var b))
        {
            b = ClipBinding.Bind(transform, clip, out _, warn: true);
            _bindings[clip] = b;
        }
        // State time keeps growing past the clip's length; the clip's Wrap folds it back into
        // range here.
        float t = clip.WrapTime(time);
        for (int i = 0; i < b.Length; i++) b[i].Apply(t, weight);
    }

    private void Fire(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0 || to <= from) return;
        float len = clip.Length;
        bool loops = clip.Wrap is ClipWrap.Loop or ClipWrap.PingPong && len > 0f;
        foreach (var e in clip.Events)
        {
            if (loops)
            {
                // Once per pass in which the key time was crossed.
                int a = (int)MathF.Floor((from - e.Time) / len), b = (int)MathF.Floor((to - e.Time) / len);
                // With length 1 and a key at 0.25, a step from 0.1 to 2.3 gives a = -1 and b = 2:
                // three calls, for 0.25, 1.25 and 2.25.
                for (int k = a; k < b; k++) EventDispatch.Fire(gameObject, e);
            }
            else if (e.Time > from && e.Time <= to || from == 0f && e.Time == 0f)
            {
                // The window excludes its start, so a key at 0 needs the separate test to fire on
                // the first step.
                EventDispatch.Fire(gameObject, e);
            }
        }
    }

    protected override void OnCloned(Component original)
    {
        var o = (Animator)original;
        // Goes through the property so that the clone gets its own machine and empty bindings;
        // only the controller is shared.
        Controller = o._controller;
    }
}

/// <summary>
/// Stands in for a skeletal-animation player: named animations made of clips, set by index or
/// name, with their durations; drawing goes through the sprite renderers below it.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private List<AnimationClip> _animations = new();
    private ClipPlayer? _player;
    private string _layer = SortingLayers.DefaultName;
    private int _order;

    public IReadOnlyList<AnimationClip> Animations => _animations;
    /// <summary>Name of the animation set last, or null after <see cref="Clear"/>.</summary>
    public string? Current { get; private set; }
    public bool Loop { get; private set; }

    private ClipPlayer Player
    {
        get
        {
            // Clips added before this point are handed over here and later ones by AddAnimation,
            // so neither path adds a clip twice.
            if (_player is null)
            {
                _player = GetComponent<ClipPlayer>() ?? gameObject.AddComponent<ClipPlayer>();
                _player.PlayAutomatically = false;
                foreach (var a in _animations) _player.AddClip(a);
            }
            return _player;
        }
    }

    public void AddAnimation(AnimationClip clip)
    {
        _animations.Add(clip);
        _player?.AddClip(clip);
    }

    public float Duration(int index) => index >= 0 && index < _animations.Count ? _animations[index].Length : 0f;

    public float Duration(string name) => _animations.FirstOrDefault(a => a.Name == name)?.Length ?? 0f;

    /// <summary>Plays animation <paramref name="index"/> from its start; returns its duration.</summary>
    public float SetAnimation(int index, bool loop = false)
    {
        // Also catches the -1 that the overload by name passes for an unknown name.
        if (index < 0 || index >= _animations.Count)
        {
            Log.Warning($"Skeleton on {gameObject.Name} has no animation {index}.");
            return 0f;
        }
        var clip = _animations[index];
        Current = clip.Name;
        Loop = loop;
        Player[clip.Name]!.Wrap = loop ? ClipWrap.Loop : ClipWrap.ClampForever;
        Player.Play(clip.Name, PlayMode.StopAll);
        return clip.Length;
    }

    public float SetAnimation(string name, bool loop = false) => SetAnimation(_animations.FindIndex(a => a.Name == name), loop);

    /// <summary>Stops and forgets the current animation, posing the first animation's start.</summary>
    public void Clear()
    {
        Player.Stop();
        if (_animations.Count > 0) Player.Pose(_animations[0].Name, 0f);
        Current = null;
    }

    public string SortingLayerName
    {
        get => _layer;
        set { _layer = value; ApplySorting(); }
    }

    public int SortingOrder
    {
        get => _order;
        set { _order = value; ApplySorting(); }
    }

    private void ApplySorting()
    {
        // Either setter writes both values to the renderers found now; ones added later are
        // untouched until the next set.
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            r.SortingLayerName = _layer;
            r.SortingOrder = _order;
        }
    }

    protected override void OnCloned(Component original)
    {
        // A new list keeps additions on one copy out of the other, though the clips are shared.
        // Dropping the player makes the getter find or add the clone's own.
        _animations = new List<AnimationClip>(((SkeletonAnimation)original)._animations);
        _player = null;
    }
}
