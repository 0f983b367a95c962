using System.Numerics;

namespace Engine;

/// <summary>
/// Point and camera-ray queries against the scene's live colliders, filtered by the objects'
/// <see cref="GameObject.Layer"/> (bit n of a mask selects layer n). Results come nearest first:
/// smallest z (closest to a camera looking down +z), ties in collider creation order.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    public static Collider2D? OverlapPoint(Vector2 world, int layerMask = AllLayers)
    {
        var list = Scene.Current.PhysicsScratch;
        OverlapPointAll(world, list, layerMask);
        var first = list.Count > 0 ? list[0] : null;
        list.Clear();
        return first;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) and returns the count.</summary>
    public static int OverlapPointAll(Vector2 world, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        Scene.Current.OverlapPoint(world, layerMask, results, float.NegativeInfinity, float.PositiveInfinity);
        return results.Count;
    }

    /// <summary>
    /// The first collider along the ray from <paramref name="camera"/> through a screen point, no
    /// farther than <paramref name="distance"/> in front of the camera.
    /// </summary>
    public static Collider2D? GetRayIntersection(Camera camera, Vector2 screen, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var world = camera.ScreenToWorldPoint(screen);
        float z0 = camera.transform.Position.Z;
        var list = Scene.Current.PhysicsScratch;
        list.Clear();
        Scene.Current.OverlapPoint(new Vector2(world.X, world.Y), layerMask, list, z0, z0 + distance);
        var first = list.Count > 0 ? list[0] : null;
        list.Clear();
        return first;
    }
}
