/*
 * Animates an object and its descendants from named clips. Each frame Update passes the delta to
 * Advance, which moves the running states' times, steps their fades, fires the events passed,
 * retires finished clips, lets a queued clip begin when nothing runs, and then poses what is
 * running by layer and start order. The Enabled and Queued flags of a state together tell whether
 * it is stopped, waiting or running. Curves are resolved to setter delegates on a clip's first
 * pose, or earlier by BindAll, and kept under the clip's name. Events run a callback or a method
 * found by reflection.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

public enum PlayMode { StopSameLayer, StopAll }

public enum QueueMode { CompleteOthers, PlayNow }

/// <summary>One clip on a player: its time, speed, weight and layer.</summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
    }

    public AnimationClip Clip { get; }
    public string Name { get; }
    /// <summary>
    /// Seconds played, scaled by Speed. A looping clip's time is not wrapped here but keeps
    /// growing, and Apply wraps it only for posing: a 2 s loop at Time 5 is in its third pass.
    /// FireEvents relies on this to count passes.
    /// </summary>
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public float Weight { get; set; } = 1f;
    /// <summary>Higher layers are posed over lower ones.</summary>
    public int Layer { get; set; }
    public bool Enabled { get; set; }
    public float Length => Clip.Length;
    /// <summary>
    /// Null means the clip's own wrap applies, so a later change to the clip still reaches this
    /// state.
    /// </summary>
    internal ClipWrap? _wrap;

    /// <summary>How this player repeats the clip; setting it leaves the shared clip alone.</summary>
    public ClipWrap Wrap { get => _wrap ?? Clip.Wrap; set => _wrap = value; }

    /// <summary>
    /// Passes 1 on a looping clip, as Time does: 2.5 is halfway through the third pass. A clip of
    /// no length reads as 1, which also avoids a division by zero.
    /// </summary>
    public float NormalizedTime
    {
        get => Length <= 0 ? 1f : Time / Length;
        set => Time = value * Length;
    }

    /// <summary>
    /// Set together with Enabled while the state waits its turn. Advance, Ordered and IsPlaying
    /// skip such a state, so code that asks whether a clip runs must test both flags.
    /// </summary>
    internal bool Queued;
    /// <summary>
    /// A negative target means no fade is under way; 0 and 1 are the real targets. The speed is in
    /// weight per second.
    /// </summary>
    internal float FadeTarget = -1f, FadeSpeed;
    /// <summary>
    /// Read only when a fade reaches its target. CrossFade writes it along with each target, so a
    /// value left over from an earlier fade does no harm.
    /// </summary>
    internal bool StopWhenFaded;
    /// <summary>
    /// Taken from the player's rising counter. It decides which waiting clip goes first and which
    /// running clip of a layer is posed last.
    /// </summary>
    internal int Order;
}

/// <summary>
/// Plays named clips on its object and its descendants: play (stopping the same layer or all),
/// queue after the running clips, stop, cross-fade, pose at a time. Clip events call a method at
/// their key time, once per pass.
/// </summary>
public sealed class ClipPlayer : Component
{
    private List<ClipState> _states = new();
    /// <summary>
    /// Keyed by state name, not by clip, so AddClip must drop the entry when a name gets another
    /// clip. Targets are resolved once: an object added to the hierarchy later is not picked up by
    /// an existing entry.
    /// </summary>
    private Dictionary<string, ClipBinding[]> _bindings = new(StringComparer.Ordinal);
    private int _order;

    /// <summary>The default clip; played on enable when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Enabled && !s.Queued) return true;
            return false;
        }
    }

    public int ClipCount => _states.Count;

    public ClipState? this[string name] => Find(name);

    /// <summary>
    /// A name already in use is replaced by a fresh, stopped state with default speed, weight and
    /// layer, which keeps names unique for Find. The default clip is filled only while there is
    /// none.
    /// </summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        var existing = Find(name);
        if (existing != null) _states.Remove(existing);
        _states.Add(new ClipState(clip, name));
        _bindings.Remove(name);
        Clip ??= clip;
    }

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Length in seconds of a named clip, 0 when there is none.</summary>
    public float GetLength(string name) => Find(name)?.Length ?? 0f;

    public bool IsPlayingClip(string name) => Find(name) is { Enabled: true, Queued: false };

    public override void OnEnable()
    {
        if (PlayAutomatically && Clip != null) Play(Clip.Name);
    }

    public bool Play() => Clip != null && Play(Clip.Name);

    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name);
        if (s == null)
        {
            Log.Warning($"No clip \"{name}\" on {gameObject.Name}.");
            return false;
        }
        // Others are halted before the start, because Start fires events at time 0 and their
        // handlers may play or stop clips themselves. Waiting clips of the layer are dropped too,
        // not just running ones.
        foreach (var o in _states)
            if (o != s && (mode == PlayMode.StopAll || o.Layer == s.Layer)) Halt(o);
        Start(s, 1f);
        return true;
    }

    /// <summary>Plays after the running clips end (or at once with <see cref="QueueMode.PlayNow"/>).</summary>
    public bool PlayQueued(string name, QueueMode mode = QueueMode.CompleteOthers)
    {
        var s = Find(name);
        if (s == null)
        {
            Log.Warning($"No clip \"{name}\" on {gameObject.Name}.");
            return false;
        }
        // With nothing running there is nothing to wait for. This path leaves the other clips
        // alone, so with PlayNow the clip runs alongside them.
        if (mode == QueueMode.PlayNow || !IsPlaying)
        {
            Start(s, 1f);
            return true;
        }
        // StartNextQueued clears the flag once no clip of any layer is running. A looping clip
        // therefore holds the queue until it is stopped or faded out.
        s.Queued = true;
        s.Enabled = true;
        s.Time = 0f;
        s.Order = ++_order;
        return true;
    }

    /// <summary>Fades the clip in over <paramref name="fadeLength"/> seconds and the others of its layer (or all) out.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name);
        if (s == null)
        {
            Log.Warning($"No clip \"{name}\" on {gameObject.Name}.");
            return false;
        }
        // Also keeps the divisions by fadeLength below from dividing by zero.
        if (fadeLength <= 0f) return Play(name, mode);
        foreach (var o in _states)
        {
            if (o == s || !o.Enabled || !(mode == PlayMode.StopAll || o.Layer == s.Layer)) continue;
            // A waiting clip has put nothing on screen, so it is dropped rather than faded.
            if (o.Queued) { Halt(o); continue; }
            o.FadeTarget = 0f;
            // Scaled by the present weight, so a half-faded clip still takes the full time: weight
            // 0.6 over 0.5 s gives 1.2 per second, and steps of 0.25 s take it to 0.3, then 0.
            o.FadeSpeed = o.Weight / fadeLength;
            o.StopWhenFaded = true;
        }
        // A clip already running keeps its time and weight and only turns its fade upwards, so it
        // doesn't jump back. At 1 / fadeLength a clip at weight 0.5 with a 0.4 s fade is full
        // after 0.2 s.
        if (!s.Enabled || s.Queued) Start(s, 0f);
        s.FadeTarget = 1f;
        s.FadeSpeed = 1f / fadeLength;
        s.StopWhenFaded = false;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) Halt(s);
    }

    public void Stop(string name)
    {
        if (Find(name) is { } s) Halt(s);
    }

    /// <summary>Poses the object as the named clip is at <paramref name="time"/>, without playing it or firing events.</summary>
    public void Pose(string name, float time)
    {
        var s = Find(name);
        if (s == null)
        {
            Log.Warning($"No clip \"{name}\" on {gameObject.Name}.");
            return;
        }
        // The time is kept but Enabled is not touched: a running clip goes on from here, and
        // events in the stretch jumped over do not fire.
        s.Time = time;
        Apply(s, 1f);
    }

    /// <summary>Poses every enabled clip at its current time.</summary>
    public void Sample()
    {
        foreach (var s in Ordered()) Apply(s, s.Weight);
    }

    public override void Update() => Advance(Time.DeltaTime);

    /// <summary>
    /// Runs in two stages: first every state's time, fade and events, then the poses, so all poses
    /// of a frame reflect the same step.
    /// </summary>
    internal void Advance(float dt)
    {
        bool anyPlaying = false;
        // Indexed rather than foreach, since an event handler may call AddClip, and changing the
        // list would make an enumerator throw.
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled || s.Queued) continue;
            float before = s.Time;
            s.Time += dt * s.Speed;
            if (s.FadeTarget >= 0f)
            {
                s.Weight = MoveTowards(s.Weight, s.FadeTarget, s.FadeSpeed * dt);
                // Exact comparison works because MoveTowards clamps to the target itself. A
                // fade-out that starts at weight 0 has speed 0 and ends here on the next step.
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeTarget = -1f;
                    if (s.StopWhenFaded) { Halt(s); continue; }
                }
            }
            FireEvents(s, before, s.Time);
            if (!s.Enabled) continue; // an event stopped it
            if (s.Wrap == ClipWrap.Once && s.Time >= s.Length)
            {
                // Sample skips disabled states, so the last frame must be posed here before the
                // flag goes off. Time stays at the end, unlike after Halt, which rewinds to 0.
                s.Time = s.Length;
                Apply(s, s.Weight);
                s.Enabled = false;
                continue;
            }
            anyPlaying = true;
        }
        // A clip that ended in this step doesn't count as playing, so its successor starts in the
        // same frame and Sample poses it at once.
        if (!anyPlaying) StartNextQueued();
        Sample();
    }

    private void StartNextQueued()
    {
        ClipState? next = null;
        foreach (var s in _states)
            if (s.Enabled && s.Queued && (next == null || s.Order < next.Order)) next = s;
        if (next == null) return;
        next.Queued = false;
        next.Weight = 1f;
        next.Time = 0f;
        // The negative start lets events at time 0 fire; Advance will later begin from 0, which
        // excludes them.
        FireEvents(next, -1f, 0f);
    }

    /// <summary>
    /// Restarts from time 0 even if the clip is running, and cancels its fade. CrossFade passes
    /// weight 0 and sets its own fade afterwards; Apply then poses nothing yet.
    /// </summary>
    private void Start(ClipState s, float weight)
    {
        s.Enabled = true;
        s.Queued = false;
        s.Time = 0f;
        s.Weight = weight;
        s.FadeTarget = -1f;
        s.Order = ++_order;
        FireEvents(s, -1f, 0f);
        Apply(s, weight);
    }

    /// <summary>
    /// Leaves the object in its last pose; only the state is reset. Weight is left as it was, as
    /// Start and StartNextQueued set it anew.
    /// </summary>
    private static void Halt(ClipState s)
    {
        s.Enabled = false;
        s.Queued = false;
        s.FadeTarget = -1f;
        s.Time = 0f;
    }

    private static float MoveTowards(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    // Layers low to high; inside a layer the clip started last wins, so a fade-in lands over the fade-out.
    private List<ClipState> Ordered()
    {
        _sorted.Clear();
        foreach (var s in _states) if (s.Enabled && !s.Queued) _sorted.Add(s);
        _sorted.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order.CompareTo(b.Order));
        return _sorted;
    }

    private List<ClipState> _sorted = new();

    /// <summary>
    /// Fires the events after from, up to and including to, both in unwrapped time. A negative from
    /// also takes in time 0. Events set later than the clip's length do not fire.
    /// </summary>
    private void FireEvents(ClipState s, float from, float to)
    {
        var events = s.Clip.Events;
        if (events.Count == 0) return;
        float len = s.Length;
        if (s.Wrap is ClipWrap.Loop or ClipWrap.PingPong && len > 0f && to > len)
        {
            // Whole passes: every event of the passes crossed fires once per pass.
            int passes = (int)(to / len) - (int)(MathF.Max(0, from) / len);
            float fromIn = from < 0 ? -1f : from % len;
            float toIn = to % len;
            if (passes == 0) { FireRange(s, fromIn, toIn); return; }
            FireRange(s, fromIn, len);
            for (int p = 1; p < passes; p++) FireRange(s, -1f, len);
            FireRange(s, -1f, toIn);
            return;
        }
        FireRange(s, from, MathF.Min(to, len));
    }

    private void FireRange(ClipState s, float from, float to)
    {
        // The range is open at its start, so an event on a frame boundary isn't fired again by the
        // next frame. If one event stops the clip, the others in the range still go out.
        foreach (var e in s.Clip.Events)
        {
            bool hit = from < 0 ? e.Time <= to && e.Time >= 0 : e.Time > from && e.Time <= to;
            if (!hit) continue;
            if (e.Time == 0f && from >= 0) continue;
            EventDispatch.Fire(gameObject, e);
        }
    }

    private ClipState? Find(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Ties every clip to its objects now, so that a clip's first play allocates nothing: pooled
    /// pieces are made before a level and play their clips during it. A clip that animates a
    /// missing object still says so when it first plays.
    /// </summary>
    public void BindAll()
    {
        // Gives the sort buffer its room now, so that Ordered need not grow it during play.
        if (_sorted.Capacity < _states.Count) _sorted.Capacity = _states.Count;
        foreach (var s in _states)
        {
            if (_bindings.ContainsKey(s.Name)) continue;
            _bindings[s.Name] = ClipBinding.Bind(transform, s.Clip, out var missing, warn: false);
            if (missing) (_unwarned ??= new(StringComparer.Ordinal)).Add(s.Name);
        }
    }

    private HashSet<string>? _unwarned;

    private void Apply(ClipState s, float weight)
    {
        // Returning before the lookup also puts off binding until the clip first shows.
        if (weight <= 0f) return;
        if (!_bindings.TryGetValue(s.Name, out var bindings))
        {
            bindings = ClipBinding.Bind(transform, s.Clip, out _, warn: true);
            _bindings[s.Name] = bindings;
        }
        else if (_unwarned is { Count: > 0 } && _unwarned.Remove(s.Name))
        {
            // Bound again only for its warnings; the result is dropped and the bindings from
            // BindAll stay in use. Removing the name makes this happen once.
            ClipBinding.Bind(transform, s.Clip, out _, warn: true);
        }
        float t = s.Clip.WrapTime(s.Time, s.Wrap);
        for (int i = 0; i < bindings.Length; i++) bindings[i].Apply(t, weight);
    }

    /// <summary>
    /// The clone needs its own collections: shared states would play in step with the original, and
    /// its bindings point at the original's objects. New lists are assigned rather than cleared, as
    /// clearing could empty the original's. The copied states start stopped, at time 0 and weight
    /// 1.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        var o = (ClipPlayer)original;
        _states = new List<ClipState>();
        foreach (var s in o._states) _states.Add(new ClipState(s.Clip, s.Name) { Layer = s.Layer, Speed = s.Speed, _wrap = s._wrap });
        _bindings = new Dictionary<string, ClipBinding[]>(StringComparer.Ordinal);
        _unwarned = null;
        _sorted = new List<ClipState>();
    }
}

/// <summary>One curve of a clip tied to its target object.</summary>
internal readonly struct ClipBinding
{
    private readonly ClipCurve _curve;
    private readonly Transform? _target;
    private readonly Action<float, float>? _apply;

    private ClipBinding(ClipCurve curve, Transform? target, Action<float, float>? apply)
    {
        _curve = curve;
        _target = target;
        _apply = apply;
    }

    public void Apply(float time, float weight)
    {
        if (_apply is null || _target is null || _target.IsDestroyed) return;
        _apply(_curve.Evaluate(time), weight);
    }

    /// <summary>
    /// Gives one binding per curve, in curve order. A curve with no target or no setter keeps its
    /// slot and does nothing in Apply. The missing flag reports unresolved paths only, not
    /// unsupported properties.
    /// </summary>
    public static ClipBinding[] Bind(Transform root, AnimationClip clip, out bool missing, bool warn)
    {
        var list = new ClipBinding[clip.Curves.Count];
        missing = false;
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            var c = clip.Curves[i];
            var target = Resolve(root, c.Path);
            missing |= target is null;
            if (target is null && warn) Log.Warning($"Clip \"{clip.Name}\" animates a missing object \"{c.Path}\" under {root.gameObject.Name}.");
            list[i] = new ClipBinding(c, target, target is null ? null : Setter(target, c));
        }
        return list;
    }

    /// <summary>
    /// Walks the path one child at a time: "a/b" finds a under the root, then b under a. An empty
    /// path is the root itself.
    /// </summary>
    private static Transform? Resolve(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    /// <summary>
    /// Mixes towards the value from what the object holds now, including what lower layers just
    /// wrote: current 2, value 10 and weight 0.25 give 4. Full weight returns the value exactly.
    /// </summary>
    private static float Blend(float current, float value, float weight) => weight >= 1f ? value : current + (value - current) * weight;

    /// <summary>
    /// Components are looked up once, here, and captured by the delegate, so ones added after
    /// binding are not animated.
    /// </summary>
    private static Action<float, float>? Setter(Transform t, ClipCurve c)
    {
        var go = t.gameObject;
        switch (c.Property)
        {
            // Reads the whole vector and writes back one changed axis, so separate curves for X, Y
            // and Z add up instead of overwriting each other.
            case ClipProperty.LocalPositionX: return (v, w) => { var p = t.LocalPosition; p.X = Blend(p.X, v, w); t.LocalPosition = p; };
            case ClipProperty.LocalPositionY: return (v, w) => { var p = t.LocalPosition; p.Y = Blend(p.Y, v, w); t.LocalPosition = p; };
            case ClipProperty.LocalPositionZ: return (v, w) => { var p = t.LocalPosition; p.Z = Blend(p.Z, v, w); t.LocalPosition = p; };
            case ClipProperty.LocalScaleX: return (v, w) => { var s = t.LocalScale; s.X = Blend(s.X, v, w); t.LocalScale = s; };
            case ClipProperty.LocalScaleY: return (v, w) => { var s = t.LocalScale; s.Y = Blend(s.Y, v, w); t.LocalScale = s; };
            case ClipProperty.LocalScaleZ: return (v, w) => { var s = t.LocalScale; s.Z = Blend(s.Z, v, w); t.LocalScale = s; };
            case ClipProperty.RotationZ: return (v, w) => t.LocalRotation = Blend(t.LocalRotation, v, w);
            // On and off can't be mixed, so the clip decides only from half weight upwards.
            case ClipProperty.Active: return (v, w) => { if (w >= 0.5f) go.SetActive(v > 0.5f); };
            case ClipProperty.ColorR:
            case ClipProperty.ColorG:
            case ClipProperty.ColorB:
            case ClipProperty.Alpha:
                return ColorSetter(go, c.Property);
            case ClipProperty.Sprite:
                var objects = c.Objects ?? Array.Empty<object?>();
                var sr = go.GetComponent<SpriteRenderer>();
                var img = go.GetComponent<Image>();
                return (v, w) =>
                {
                    if (w < 0.5f) return;
                    // The curve value is an index into the clip's objects: 1.6 picks index 2. An
                    // index out of range, or an object that isn't a sprite, clears the picture.
                    int i = (int)MathF.Round(v);
                    var sprite = i >= 0 && i < objects.Length ? objects[i] as Sprite : null;
                    if (sr != null) sr.Sprite = sprite;
                    if (img != null) img.Sprite = sprite;
                };
            case ClipProperty.Float:
                return FloatSetter(go, c);
            default:
                return null;
        }
    }

    private static Action<float, float>? ColorSetter(GameObject go, ClipProperty p)
    {
        // A canvas group takes precedence for alpha, ahead of the colour of a graphic on the same
        // object.
        if (p == ClipProperty.Alpha && go.GetComponent<CanvasGroup>() is { } group)
            return (v, w) => group.Alpha = Blend(group.Alpha, v, w);
        Func<Color>? get = null;
        Action<Color>? set = null;
        if (go.GetComponent<SpriteRenderer>() is { } sr) { get = () => sr.Color; set = c => sr.Color = c; }
        else if (go.GetComponent<Graphic>() is { } g) { get = () => g.Color; set = c => g.Color = c; }
        else if (go.GetComponent<TextMesh>() is { } tm) { get = () => tm.Color; set = c => tm.Color = c; }
        if (get is null || set is null) return null;
        return (v, w) =>
        {
            var c = get();
            switch (p)
            {
                case ClipProperty.ColorR: c.r = Blend(c.r, v, w); break;
                case ClipProperty.ColorG: c.g = Blend(c.g, v, w); break;
                case ClipProperty.ColorB: c.b = Blend(c.b, v, w); break;
                default: c.a = Blend(c.a, v, w); break;
            }
            set(c);
        };
    }

    /// <summary>
    /// Takes the first component that has a writable float property or a float field of that name;
    /// a null component name matches any type. The name must equal the runtime type's own, so a
    /// subclass isn't found under its base name.
    /// </summary>
    private static Action<float, float>? FloatSetter(GameObject go, ClipCurve c)
    {
        if (c.Member is null) return null;
        var comps = new List<Component>();
        go.GetComponents(comps);
        foreach (var comp in comps)
        {
            var type = comp.GetType();
            if (c.Component != null && type.Name != c.Component) continue;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            if (type.GetProperty(c.Member, flags) is { CanWrite: true } prop && prop.PropertyType == typeof(float))
            {
                // Delegates bound to the component avoid a reflection call on each pose. The field
                // path below has no such shortcut and boxes the float.
                var getter = (Func<float>)Delegate.CreateDelegate(typeof(Func<float>), comp, prop.GetGetMethod(true)!);
                var setter = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), comp, prop.GetSetMethod(true)!);
                return (v, w) => setter(Blend(getter(), v, w));
            }
            if (type.GetField(c.Member, flags) is { } field && field.FieldType == typeof(float))
                return (v, w) => field.SetValue(comp, Blend((float)field.GetValue(comp)!, v, w));
        }
        Log.Warning($"Clip curve animates a missing float \"{c.Component}.{c.Member}\" on {go.Name}.");
        return null;
    }
}

/// <summary>Runs a clip event: its callback, or a method of that name on the object's components.</summary>
internal static class EventDispatch
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    [ThreadStatic] private static List<Component>? _comps;

    /// <summary>
    /// A callback replaces the lookup by name. Otherwise each component with a matching method is
    /// called, not just the first, and a warning is logged only if there was none.
    /// </summary>
    public static void Fire(GameObject go, ClipEvent e)
    {
        if (e.Callback is { } cb)
        {
            cb();
            return;
        }
        // A receiver may fire more events; only the outermost call reuses the buffer.
        var comps = _comps ?? new List<Component>();
        _comps = null;
        comps.Clear();
        go.GetComponents(comps);
        bool found = false;
        foreach (var comp in comps)
        {
            var m = Lookup(comp.GetType(), e.FunctionName);
            if (m is null) continue;
            found = true;
            var ps = m.GetParameters();
            // Lookup checks the number of parameters but not their type, so a receiver's parameter
            // must accept the event's argument or Invoke throws.
            m.Invoke(comp, ps.Length == 0 ? null : new[] { e.Argument });
        }
        comps.Clear();
        _comps = comps;
        if (!found) Log.Warning($"Clip event \"{e.FunctionName}\" has no receiver on {go.Name}.");
    }

    /// <summary>
    /// A failed search is stored as null too, so a type without the method is searched only once.
    /// The lock is needed because the table is shared between threads, unlike the component buffer.
    /// </summary>
    private static MethodInfo? Lookup(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.Name == name && x.GetParameters().Length <= 1 && !x.IsGenericMethodDefinition);
            Methods[(type, name)] = m;
            return m;
        }
    }
}
