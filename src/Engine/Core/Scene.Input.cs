/*
 * Finds what lies under a screen point and turns queued input into press, click, drag and wheel
 * calls. BeginInputFrame moves the queue into a batch and updates the polled state early in the
 * tick; DispatchInput replays that same batch after FixedUpdate and before Update. RaycastAll
 * collects and orders the hits, FindHandler climbs from the top hit to an object that listens, and
 * Send calls its components. The press and drag fields, together with _pointer, carry one gesture
 * across events and frames.
 */
using System.Numerics;

namespace Engine;

public sealed partial class Scene
{
    /// <summary>
    /// Removal leaves a null slot, so the indexes held by other colliders stay valid and a scan in
    /// progress is not shifted. CompactColliders closes the gaps later.
    /// </summary>
    private readonly List<Collider2D?> _colliders = new();
    private int _colliderHoles;
    private readonly List<IPointerRaycaster> _raycasters = new();
    /// <summary>
    /// Scratch list of PointerTarget, overwritten by each call.
    /// </summary>
    private readonly List<PointerHit> _hits = new();
    private readonly List<InputEvent> _inputBatch = new();
    /// <summary>
    /// One instance is reused for the press, click and drag calls, so a handler that keeps the
    /// reference will see later values.
    /// </summary>
    private readonly PointerEventData _pointer = new();
    /// <summary>
    /// The object that receives the up call, and the click if one is due. It becomes null early
    /// when another object takes the drag.
    /// </summary>
    private GameObject? _pressTarget;
    private GameObject? _dragTarget;
    private bool _pressed;
    private bool _dragging;
    private bool _eligibleForClick;

    public InputQueue InputQueue { get; } = new();

    internal InputState InputState { get; } = new();

    private void InitInput() { }

    /// <summary>Adds a source of UI hits (kept until removed).</summary>
    public void AddRaycaster(IPointerRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void RemoveRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    internal void AddCollider(Collider2D c)
    {
        c._registryIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        int i = c._registryIndex;
        // The slot must still hold this collider; a second removal finds index -1 and changes
        // nothing, so holes are not counted twice.
        if (i >= 0 && i < _colliders.Count && _colliders[i] == c)
        {
            _colliders[i] = null;
            _colliderHoles++;
        }
        c._registryIndex = -1;
    }

    /// <summary>
    /// Slides live colliders down in their existing order and rewrites their indexes to match. It
    /// must not run during a scan of the list, so RaycastAll calls it before its loop.
    /// </summary>
    private void CompactColliders()
    {
        int w = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null) continue;
            c._registryIndex = w;
            _colliders[w++] = c;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);
        _colliderHoles = 0;
    }

    internal readonly List<Collider2D> PhysicsScratch = new();

    /// <summary>
    /// Appends to results without clearing it, then sorts the whole list by ascending Z, including
    /// entries the caller already had in it. Both Z limits are inclusive.
    /// </summary>
    internal void OverlapPoint(Vector2 world, int layerMask, List<Collider2D> results, float minZ, float maxZ)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || !c._enabledCalled || c._destroyRequested) continue;
            var go = c.gameObject;
            // The layer number selects a bit: layer 3 passes when the mask contains 8.
            if ((layerMask & (1 << go.Layer)) == 0) continue;
            float z = go.transform.Position.Z;
            if (z < minZ || z > maxZ) continue;
            bool inside;
            try { inside = c.OverlapPoint(world); }
            catch (Exception e) { Report(e, c, "OverlapPoint"); continue; }
            if (inside) results.Add(c);
        }
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            float hz = h.transform.Position.Z;
            int j = i - 1;
            // The strict comparison leaves colliders of equal Z in registry order.
            while (j >= 0 && results[j].transform.Position.Z > hz)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
    }

    /// <summary>
    /// Everything under a screen position, top first: live colliders (through the main camera) and
    /// the hits of every registered raycaster, ordered by layer, order and draw sequence, highest first.
    /// </summary>
    public void RaycastAll(Vector2 screen, List<PointerHit> results)
    {
        results.Clear();
        // Both limits must be passed, which keeps compaction rare: 40 holes in 100 slots trigger
        // it, 40 in 200 do not.
        if (_colliderHoles > 32 && _colliderHoles > _colliders.Count / 4) CompactColliders();
        // Colliders are tested in world space, while raycasters further down receive the screen
        // point itself.
        Matrix3x2.Invert(WorldToScreen, out var toWorld);
        var world = Vector2.Transform(screen, toWorld);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || !c._enabledCalled || c._destroyRequested) continue;
            bool inside;
            try { inside = c.OverlapPoint(world); }
            catch (Exception e) { Report(e, c, "OverlapPoint"); continue; }
            if (!inside) continue;
            // A collider takes its rank from the renderer on the same object. Without an active
            // one it gets layer -1 and the lowest order, which puts it below hits on layer 0 and
            // up.
            var r = c.gameObject.GetComponent<Renderer>();
            if (r != null && r.isActiveAndEnabled)
                results.Add(new PointerHit(c.gameObject, r.SortingLayer, r.SortingOrder, r.LastDrawSequence));
            else
                results.Add(new PointerHit(c.gameObject, -1, short.MinValue, -1));
        }
        for (int i = 0; i < _raycasters.Count; i++)
        {
            // Raycasters append to the shared list; if one throws, the hits it had already added
            // stay and the next one still runs.
            try { _raycasters[i].Raycast(screen, results); }
            catch (Exception e) { Report(e, null, "Raycast"); }
        }
        // Walking backwards lets RemoveAt shift the tail without an entry being skipped.
        for (int i = results.Count - 1; i >= 0; i--)
        {
            var t = results[i].Target;
            if (t == null || t._destroyRequested || !t.ActiveInHierarchy) results.RemoveAt(i);
        }
        // Insertion sort: stable, allocation free, and hit lists are short.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && Above(h, results[j]))
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
    }

    /// <summary>
    /// The first differing key decides: layer 1 with order 0 is above layer 0 with order 50. A full
    /// tie returns false, which keeps the insertion sort stable.
    /// </summary>
    private static bool Above(in PointerHit a, in PointerHit b)
    {
        if (a.SortingLayer != b.SortingLayer) return a.SortingLayer > b.SortingLayer;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder > b.SortingOrder;
        return a.Sequence > b.Sequence;
    }

    /// <summary>The top object under a screen position, or null.</summary>
    public GameObject? PointerTarget(Vector2 screen)
    {
        RaycastAll(screen, _hits);
        return _hits.Count > 0 ? _hits[0].Target : null;
    }

    /// <summary>
    /// Kept apart from _pointer so that a wheel event during a drag leaves the gesture's position
    /// and delta alone.
    /// </summary>
    private readonly PointerEventData _wheel = new();
    private static readonly Action<IScrollHandler, PointerEventData> ScrollCall = (h, e) => h.OnScroll(e);

    /// <summary>
    /// Sends a wheel movement to every scroll handler on the nearest object at or above the top one
    /// under <paramref name="screen"/>, so a list and what rides on it both hear it. False when none.
    /// </summary>
    public bool SendWheel(Vector2 screen, Vector2 delta)
    {
        var hit = PointerTarget(screen);
        var target = FindHandler<IScrollHandler>(hit);
        if (target == null) return false;
        _wheel.Position = _wheel.PressPosition = screen;
        _wheel.Delta = delta;
        // Target is the object actually hit, which may be a descendant of the one whose handlers
        // run.
        _wheel.Target = hit;
        var comps = target._components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is IScrollHandler handler && comps[i].isActiveAndEnabled)
            {
                try { ScrollCall(handler, _wheel); }
                catch (Exception e) { Report(e, comps[i], nameof(IScrollHandler)); }
            }
        }
        return true;
    }

    /// <summary>
    /// Returns the nearest object, from start upwards, with an active component of type T. Slot 0
    /// of the component list is skipped, as in Send.
    /// </summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.Parent)
        {
            var go = t.gameObject;
            // A destroyed object ends the climb, so its ancestors do not receive the event in its
            // place.
            if (go._destroyRequested) return null;
            var comps = go._components;
            for (int i = 1; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return go;
        }
        return null;
    }

    /// <summary>
    /// Calls each active T on the target itself, without climbing. Exceptions are caught per
    /// component, so one failing handler does not silence the others.
    /// </summary>
    private void Send<T>(GameObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || target._destroyRequested) return;
        var comps = target._components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is T handler && comps[i].isActiveAndEnabled)
            {
                try { call(handler, _pointer); }
                catch (Exception e) { Report(e, comps[i], typeof(T).Name); }
            }
        }
    }

    /// <summary>
    /// The call delegates are static, so Send needs no new delegate for each event.
    /// </summary>
    private static readonly Action<IPointerDownHandler, PointerEventData> DownCall = (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpCall = (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = (h, e) => h.OnPointerClick(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragCall = (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> DragCall = (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragCall = (h, e) => h.OnEndDrag(e);

    private void BeginInputFrame()
    {
        InputState.BeginFrame();
        _inputBatch.Clear();
        // Events are copied out before the queue is emptied, so input queued later in this tick
        // waits for the next one.
        _inputBatch.AddRange(InputQueue.Events);
        InputQueue.Events.Clear();
        // Polled state is complete before any component runs; handlers fire later, at the input step.
        foreach (var ev in _inputBatch)
        {
            switch (ev.Kind)
            {
                case InputEventKind.PointerDown:
                    InputState.Position = ev.Position;
                    InputState.PointerHeld = true;
                    InputState.PointerDownThisFrame = true;
                    break;
                case InputEventKind.PointerMove:
                    InputState.Position = ev.Position;
                    break;
                case InputEventKind.PointerUp:
                    InputState.Position = ev.Position;
                    InputState.PointerHeld = false;
                    // A tap whose down and up share one batch leaves this loop with PointerHeld
                    // false and both this-frame flags set.
                    InputState.PointerUpThisFrame = true;
                    break;
                case InputEventKind.KeyDown: InputState.SetKey(ev.Key, true); break;
                case InputEventKind.KeyUp: InputState.SetKey(ev.Key, false); break;
                case InputEventKind.Text: InputState.AddText(ev.Text!); break;
                // Wheel movements within one frame add up here, while DispatchInput sends them to
                // handlers one by one.
                case InputEventKind.Wheel: InputState.Wheel += ev.Delta; break;
            }
        }
        InputState.EndEvents();
    }

    private void DispatchInput()
    {
        for (int i = 0; i < _inputBatch.Count; i++)
        {
            var ev = _inputBatch[i];
            switch (ev.Kind)
            {
                case InputEventKind.PointerDown: OnPointerDown(ev.Position); break;
                case InputEventKind.PointerMove: OnPointerMove(ev.Position); break;
                case InputEventKind.PointerUp: OnPointerUp(ev.Position); break;
                case InputEventKind.Wheel: SendWheel(ev.Position, ev.Delta); break;
            }
        }
        _inputBatch.Clear();
    }

    private void OnPointerDown(Vector2 p)
    {
        // A second down without an up first ends the old gesture at its last position, so its
        // targets still get their up and end-drag calls.
        if (_pressed) OnPointerUp(_pointer.Position);
        var hit = PointerTarget(p);
        _pressed = true;
        _dragging = false;
        _eligibleForClick = true;
        _pointer.Position = _pointer.PressPosition = p;
        _pointer.Delta = Vector2.Zero;
        _pointer.Target = hit;
        _pointer.IsDragging = false;
        // A down handler anywhere up the chain wins over a nearer click handler; the click handler
        // is looked for only when there is none.
        _pressTarget = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit);
        _pointer.PointerPress = _pressTarget;
        _pointer.PointerDrag = _dragTarget;
        Send(FindHandler<IPointerDownHandler>(hit), DownCall);
    }

    private void OnPointerMove(Vector2 p)
    {
        // Delta must be taken before Position is overwritten. Both are updated even when nothing
        // is pressed, so the next event measures from the right place.
        _pointer.Delta = p - _pointer.Position;
        _pointer.Position = p;
        if (!_pressed) return;
        // Distance is measured from the press, not the last move, so small steps add up: with a
        // threshold of 10, three moves of 4 in a line start the drag on the third.
        if (!_dragging && _dragTarget != null && Vector2.Distance(p, _pointer.PressPosition) >= Input.DragThreshold)
        {
            _dragging = true;
            _pointer.IsDragging = true;
            // A drag taken by another object cancels the press's click.
            if (_pressTarget != _dragTarget)
            {
                // The up call goes out now because the press target is cleared here, and the later
                // release then sends it nothing.
                Send(_pressTarget, UpCall);
                _eligibleForClick = false;
                _pressTarget = null;
                _pointer.PointerPress = null;
            }
            Send(_dragTarget, BeginDragCall);
        }
        if (_dragging) Send(_dragTarget, DragCall);
    }

    private void OnPointerUp(Vector2 p)
    {
        if (!_pressed) return;
        // A release at a new position counts as a move first, so a quick flick without move events
        // still gets begin, drag and end calls.
        if (p != _pointer.Position) OnPointerMove(p);
        _pressed = false;
        var hit = PointerTarget(p);
        _pointer.Target = hit;
        Send(_pressTarget, UpCall);
        // The click needs the release to be over the pressed object or a descendant that resolves
        // to it. A drag handled by that same object does not cancel it, and the order is then up,
        // click, end drag.
        if (_eligibleForClick && _pressTarget != null && FindHandler<IPointerClickHandler>(hit) == _pressTarget)
            Send(_pressTarget, ClickCall);
        if (_dragging) Send(_dragTarget, EndDragCall);
        _dragging = false;
        _pointer.IsDragging = false;
        _pressTarget = _dragTarget = null;
        _pointer.PointerPress = _pointer.PointerDrag = null;
    }
}
