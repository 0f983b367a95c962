/*
 * Checks that a touch on a 2 by 2 collider at the world origin reaches its IInteractable on
 * release, and that a fast drag does not. The constructor builds camera, target and poller, the
 * poller casts the touch ray from Update, and the test feeds touches through the host and reads
 * the tap count.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Board;

namespace Game.Tests.Framework;

public class TapRayTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Tappable _target;
    private readonly Camera _camera;

    private sealed class Tappable : Component, IInteractable
    {
        public int Taps;
        public void OnInteract() => Taps++;
    }

    private sealed class TouchInput : InputManager
    {
        public void Poll(Camera camera) => CastRay2DByInteractTouch(camera, Physics2D.AllLayers);
    }

    private sealed class Poller : Component
    {
        /// <summary>
        /// Both fields are set right after AddComponent and must be in place before the first Step,
        /// since Update uses them unchecked.
        /// </summary>
        public TouchInput Input = null!;
        public Camera Camera = null!;
        public override void Update() => Input.Poll(Camera);
    }

    public TapRayTests()
    {
        CServiceLocator.ResetForTests();
        var cam = new GameObject("camera") { Tag = Camera.MainCameraTag };
        cam.transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        var target = new GameObject("cell");
        target.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        _target = target.AddComponent<Tappable>();
        var poller = new GameObject("poller").AddComponent<Poller>();
        poller.Input = new TouchInput();
        poller.Camera = _camera;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        CServiceLocator.ResetForTests();
    }

    [Theory]
    [InlineData(0f, 1)] // a touch that never moves taps on release
    [InlineData(4f, 1)] // 16 square pixels in one frame is still a tap
    [InlineData(5f, 0)] // 25 is a drag
    public void A_touch_taps_on_release_unless_it_moved_too_far_in_a_frame(float move, int taps)
    {
        var centre = _host.WorldToScreen(Vector3.Zero);
        // One move frame puts the whole distance into a single frame, which is what the limit is
        // measured on.
        _host.Drag(centre, centre + new Vector2(move, 0), moveFrames: 1);
        _host.Step();
        Assert.Equal(taps, _target.Taps);
    }
}
