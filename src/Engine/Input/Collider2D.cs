using System.Numerics;

namespace Engine;

/// <summary>
/// Makes a world object hit-testable by the pointer. Its place in the hit order is that of the
/// renderer on the same object (layer, order, draw sequence); without one it lies below everything
/// drawn. Pointer events go to handler interfaces (<see cref="IPointerClickHandler"/> and the rest)
/// on the hit object or its nearest ancestor that has one.
/// </summary>
public abstract class Collider2D : Component
{
    internal int _registryIndex = -1;

    public Vector2 Offset { get; set; }

    /// <summary>True when the world point lies inside the collider.</summary>
    public abstract bool OverlapPoint(Vector2 world);

    internal override void OnAttached() => gameObject.Scene.AddCollider(this);

    internal override void OnDetached() => gameObject.Scene.RemoveCollider(this);

    internal override void ResetEngineState() => _registryIndex = -1;
}

/// <summary>A rectangle of <see cref="Size"/> local units centred on <see cref="Collider2D.Offset"/>.</summary>
public class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 world)
    {
        if (!transform.TryInverseTransformPoint(world, out var local)) return false;
        var p = local - Offset;
        return MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
    }
}

/// <summary>A circle of <see cref="Radius"/> local units (scaled by the transform) around <see cref="Collider2D.Offset"/>.</summary>
public class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 world)
    {
        if (!transform.TryInverseTransformPoint(world, out var local)) return false;
        var p = local - Offset;
        return p.LengthSquared() <= Radius * Radius;
    }
}
