using System.Numerics;
using Engine;
using Game.Items;

namespace Game.Board;

/// <summary>Squared distances for arrival tests; the 2D forms ignore depth.</summary>
public static class VectorExtentions
{
    public static float SqrDistanceFrom(this Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    public static float SqrDistanceFrom(this Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    public static float SqrDistanceFrom(this Vector3 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    public static float SqrDistanceFrom(this Vector2 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}

/// <summary>Moves a scene object in straight steps toward a 2D target at depth 0.</summary>
public struct LerpStruct
{
    private Transform _item;
    private Vector2 _toPosition;

    public LerpStruct(Transform item, Vector2 toPosition)
    {
        _item = item;
        _toPosition = toPosition;
    }

    public Transform Item
    {
        readonly get => _item;
        set => _item = value;
    }

    public Vector2 ToPosition
    {
        readonly get => _toPosition;
        set => _toPosition = value;
    }

    public readonly float RemainSqrDistance => _item.Position.SqrDistanceFrom(_toPosition);

    public readonly void LerpItem(float speed) =>
        _item.Position = Vector3.Lerp(_item.Position, new Vector3(_toPosition, 0f), Math.Clamp(speed, 0f, 1f));

    public readonly void Sattle() => _item.Position = new Vector3(_toPosition, 0f);
}

public static class BezierCurve
{
    /// <summary>p1 + (p2 - p1) × t, t not clamped.</summary>
    public static Vector2 GetLinearPoint(Vector2 p1, Vector2 p2, float t) => p1 + (p2 - p1) * t;
}

public static class MathfExperience
{
    /// <summary>The lines an editor overlay would draw for the last <see cref="SetCatMulRom"/> call.</summary>
    public static readonly List<(Vector3 From, Vector3 To)> GuideLines = new();

    /// <summary>The uniform Catmull-Rom segment from <paramref name="p1"/> (t = 0) to <paramref name="p2"/> (t = 1).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    public static void SetCatMulRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        GuideLines.Clear();
        var last = CatmullRom(p0, p1, p2, p3, 0f);
        for (int i = 0; i * 0.1f < 1.1f; i++)
        {
            var next = CatmullRom(p0, p1, p2, p3, i * 0.1f);
            GuideLines.Add((last, next));
            last = next;
        }
    }
}

public static class SceneObjectExtentions
{
    /// <summary>Runs the callback when <paramref name="Disable"/> is true; the object's activation is left alone.</summary>
    public static void SetActive(this GameObject gameObject, bool Disable, Action? callback)
    {
        if (Disable) callback?.Invoke();
    }
}
