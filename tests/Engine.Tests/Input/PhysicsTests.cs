/*
 * Tests collider queries by point and by camera ray, and the view of the pointer as a single
 * touch. xUnit builds a new instance for each test, so the constructor and Dispose give every case
 * its own host and camera. The screen is 1000 by 2000 pixels and the camera sees 10 units up and
 * down, so one unit is 100 pixels and pixel (500, 1000) is the world origin.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Input;

public class PhysicsTests : IDisposable
{
    private readonly HeadlessHost _host = new(1000, 2000);
    private readonly Camera _cam;

    public PhysicsTests()
    {
        _cam = new GameObject("cam").AddComponent<Camera>();
        _cam.OrthographicSize = 10;
        _cam.transform.LocalPosition = new Vector3(0, 0, -10);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds a collider with its default size, one unit square: the queries below hit at 0.4 from
    /// the centre and miss at 0.6.
    /// </summary>
    private static BoxCollider2D Box(string name, int layer, float z)
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.LocalPosition = new Vector3(0, 0, z);
        return go.AddComponent<BoxCollider2D>();
    }

    [Fact]
    public void PointQueriesFilterByLayerAndComeNearestFirst()
    {
        var far = Box("far", 8, 5);
        var near = Box("near", 9, -1);
        var other = Box("other", 3, -5);
        var results = new List<Collider2D>();

        Assert.Equal(3, Physics2D.OverlapPointAll(Vector2.Zero, results));
        // The lowest z comes first: -5, -1, 5, whatever the order of creation.
        Assert.Equal(new[] { other, near, far }, results);
        // A mask has one bit for each layer number. "other" on layer 3 is nearest but not in the
        // mask, so "near" wins. An int has 32 bits, which fits the refusal of layer 32 below.
        int boardMask = (1 << 8) | (1 << 9);
        Assert.Same(near, Physics2D.OverlapPoint(new Vector2(0.4f, -0.4f), boardMask));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.6f, 0), boardMask));

        near.enabled = false;
        Assert.Same(far, Physics2D.OverlapPoint(Vector2.Zero, boardMask));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = 32);
    }

    [Fact]
    public void RayFromTheCameraStopsAtItsDistance()
    {
        // This box sits at z -20, behind the camera at -10, and must not be hit although its z is
        // lower than the board's.
        var behind = Box("behind", 0, -20);
        var board = Box("board", 0, 0);
        Assert.Same(board, Physics2D.GetRayIntersection(_cam, new Vector2(500, 1000)));
        // The board is 10 units from the camera, so a ray of 5 ends at z -5, short of it. The next
        // query goes through the screen corner, world (-5, 10), beside the box.
        Assert.Null(Physics2D.GetRayIntersection(_cam, new Vector2(500, 1000), distance: 5));
        Assert.Null(Physics2D.GetRayIntersection(_cam, new Vector2(0, 0)));
        Assert.False(behind.IsDestroyed);
    }

    [Fact]
    public void ThePointerReadsAsOneTouch()
    {
        var phases = new List<string>();
        var p = new GameObject("p").AddComponent<Engine.Tests.Core.Probe>();
        p.OnUpdate = _ =>
        {
            if (Engine.Input.TouchCount == 0) { phases.Add("none"); return; }
            var t = Engine.Input.GetTouch(0);
            phases.Add($"{t.Phase} {t.DeltaPosition.X}");
        };
        _host.Step();
        _host.Input.PointerDown(new Vector2(100, 100));
        _host.Step();
        // Two moves inside one frame are merged: 4 and 6 pixels are reported as a single Moved
        // with 10. The second of the two frames has no movement and reads Stationary.
        _host.Input.PointerMove(new Vector2(104, 100));
        _host.Input.PointerMove(new Vector2(110, 100));
        _host.Step(2);
        // The touch is still counted in the frame of its release, as Ended, and is gone in the
        // next.
        _host.Input.PointerUp(new Vector2(110, 100));
        _host.Step(2);
        Assert.Equal(new[] { "none", "Began 0", "Moved 10", "Stationary 0", "Ended 0", "none" }, phases);
    }
}
