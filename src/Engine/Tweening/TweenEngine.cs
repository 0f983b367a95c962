/*
 * Owns the list of live tweens and steps them each frame. Killing only marks a tween inactive; the
 * next Update drops it from the list, except that KillAll empties the lists directly between
 * updates. Callbacks may start tweens while Update runs, so those wait in a second list and get
 * their first step in the following Update.
 */
namespace Engine;

/// <summary>
/// Runs tweens. The frame loop calls <see cref="Update"/> once per frame with the scaled and
/// the unscaled frame time; tests can drive their own engine with any times.
/// </summary>
public sealed class TweenEngine
{
    private readonly List<Tween> _running = new(64);
    private readonly List<Tween> _added = new(16);
    private bool _updating;

    /// <summary>Tells whether a tween's target object is gone (destroyed); such tweens die without completing.</summary>
    public Func<object, bool>? IsTargetGone { get; set; }

    /// <summary>
    /// Includes killed tweens that no update has dropped yet.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    public T Add<T>(T tween) where T : Tween
    {
        // A tween already listed here stays where it is, so one replayed from its own completion
        // callback simply keeps its slot.
        if (tween.Engine == this || tween.InSequence) return tween;
        tween.Engine = this;
        (_updating ? _added : _running).Add(tween);
        return tween;
    }

    internal void Detach(Tween tween)
    {
        tween.Engine = null;
        if (!_running.Remove(tween)) _added.Remove(tween);
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updating = true;
        try
        {
            // Compacts in place: survivors slide down to the write index and the tail is cut. If B
            // ends in A, B, C, then C moves to slot 1 and one entry is removed.
            int write = 0;
            for (int read = 0; read < _running.Count; read++)
            {
                var tween = _running[read];
                // Checked before stepping, so a tween never writes to a destroyed target.
                if (tween.IsActive && tween.Target is { } target && IsTargetGone is { } gone && gone(target)) tween.Kill();
                bool alive = tween.Step(tween.UnscaledTime ? unscaledDeltaTime : deltaTime);
                if (alive && tween.Engine == this) _running[write++] = tween;
                else if (tween.Engine == this) tween.Engine = null;
            }
            _running.RemoveRange(write, _running.Count - write);
        }
        finally
        {
            // Reset even if a callback throws, so later additions go to the main list again.
            _updating = false;
        }
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        killed += KillIn(_running, target, complete);
        killed += KillIn(_added, target, complete);
        return killed;
    }

    /// <summary>
    /// Compares with Equals, so equal strings or boxed numbers match, whereas targets must be the
    /// same object.
    /// </summary>
    public int KillById(object id, bool complete = false)
    {
        int killed = 0;
        foreach (var list in new[] { _running, _added })
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActive && Equals(list[i].Id, id)) { list[i].Kill(complete); killed++; }
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _running.Count; i++) _running[i].Kill(complete);
        for (int i = 0; i < _added.Count; i++) _added[i].Kill(complete);
        // During an update the lists must keep their entries, because Update is still indexing
        // them.
        if (!_updating) { _running.Clear(); _added.Clear(); }
    }

    /// <summary>
    /// Paused tweens count. Tweens inside a sequence are in neither list, so they are not seen here
    /// or by the kill methods.
    /// </summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _running) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in _added) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        int killed = 0;
        // Loops by index because kill callbacks may add tweens, which would make a foreach throw.
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsActive || !ReferenceEquals(list[i].Target, target)) continue;
            list[i].Kill(complete);
            killed++;
        }
        return killed;
    }
}
