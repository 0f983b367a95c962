using System.Numerics;

namespace Engine;

/// <summary>
/// What a pointer handler receives. One instance is reused for every event: read it during the
/// call, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, top-left origin, y down.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous pointer event of this press.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The top hit object under the pointer for this event, null over nothing.</summary>
    public GameObject? Target { get; internal set; }
    /// <summary>The object that took the press (down or click handler), null if none.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object receiving drag events, null if none.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool IsDragging { get; internal set; }

    /// <summary>The position in world space through the main camera.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var cam = Camera.Main;
            if (cam != null) return cam.ScreenToWorldPoint(Position);
            Matrix3x2.Invert(Scene.Current.WorldToScreen, out var inv);
            return new Vector3(Vector2.Transform(Position, inv), 0);
        }
    }
}

/// <summary>Pointer pressed over this object (or a descendant without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Pointer released after a press that this object took.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Pressed and released over the same object without a drag taken elsewhere.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// One object under the pointer with where it is drawn: the hit with the highest sorting layer, then
/// order, then draw sequence (last frame's <see cref="DrawCommand.Sequence"/>) is on top.
/// </summary>
public struct PointerHit
{
    public GameObject Target;
    public int SortingLayer;
    public int SortingOrder;
    /// <summary>Later drawn is on top; -1 when not drawn.</summary>
    public int Sequence;

    public PointerHit(GameObject target, int sortingLayer, int sortingOrder, int sequence)
    {
        Target = target;
        SortingLayer = sortingLayer;
        SortingOrder = sortingOrder;
        Sequence = sequence;
    }
}

/// <summary>
/// A source of pointer hits besides world colliders: UI canvases register one with
/// <see cref="Scene.AddRaycaster"/> and report every raycast-target element under the pointer
/// (an input-blocking image is simply a hit without handlers: being on top, it swallows the event).
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>Adds the hits at <paramref name="screenPosition"/> (pixels, top-left origin) to <paramref name="results"/>.</summary>
    void Raycast(Vector2 screenPosition, List<PointerHit> results);
}
