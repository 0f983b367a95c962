/*
 * Checks how the main camera's orthographic size is fitted to the screen shape. The work is done
 * in the constructor of the camera manager, so each test prepares the host, camera and listener
 * first, constructs the manager and then reads the results. When a size is adapted it is 5 x
 * 0.5625 / (width / height), which keeps the visible width constant; otherwise the camera keeps
 * its own size.
 */
using Engine;
using Xunit;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.GameFlow;

public sealed class CameraSizingTests : IDisposable
{
    public CameraSizingTests() => CServiceLocator.ResetForTests();

    public void Dispose() => CServiceLocator.ResetForTests();

    private static FSTavrinGameManagerConfig Config(ECameraSizeHandleType type) => new()
    {
        CameraConfigs = new CameraConfigs { _targetAspectRatio = 0.5625f, _targetOrthographicSize = 5f, _cameraSizeHandleType = type },
    };

    /// <summary>
    /// The default of 7 differs from the target size and from each computed size in the table, so
    /// reading 7 afterwards means the camera was left alone.
    /// </summary>
    private static Camera AddCamera(float size = 7f)
    {
        // The manager looks the camera up as the main camera, so the tag is required.
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    [Theory]
    // 9:18, narrower than 9:16
    [InlineData(900, 1800, ECameraSizeHandleType.Narrower, 5.625f)]
    [InlineData(900, 1800, ECameraSizeHandleType.Both, 5.625f)]
    [InlineData(900, 1800, ECameraSizeHandleType.Wider, 7f)]
    // 3:4, wider
    [InlineData(900, 1200, ECameraSizeHandleType.Wider, 3.75f)]
    [InlineData(900, 1200, ECameraSizeHandleType.Both, 3.75f)]
    [InlineData(900, 1200, ECameraSizeHandleType.Narrower, 7f)]
    // exactly the target
    [InlineData(1080, 1920, ECameraSizeHandleType.Narrower, 5f)]
    [InlineData(1080, 1920, ECameraSizeHandleType.Wider, 5f)]
    [InlineData(1080, 1920, ECameraSizeHandleType.Both, 5f)]
    // landscape 16:9 counts as narrower than the portrait target
    [InlineData(1920, 1080, ECameraSizeHandleType.Narrower, 5f * 0.5625f * 1080f / 1920f)]
    [InlineData(1920, 1080, ECameraSizeHandleType.Wider, 7f)]
    public void Sizes_the_main_camera_and_reports_the_size(int width, int height, ECameraSizeHandleType type, float expected)
    {
        // The host supplies the screen size. For 900 x 1800 the aspect is 0.5, giving 5 x 0.5625 /
        // 0.5 = 5.625; for 900 x 1200 it is 0.75, giving 3.75.
        using var host = new HeadlessHost(width, height);
        var camera = AddCamera();
        var events = new EventManager();
        float? reported = null;
        // Must be registered before the manager is constructed, since the size is broadcast from
        // the constructor.
        events.ListenToEvent<float>(ETypeEvent.OnChangeSizeCamera, s => reported = s);

        _ = new FCameraManager(new FakeGameManager { Config = Config(type) }, events);

        Assert.Equal(expected, camera.OrthographicSize, 4);
        // The event is expected even when the size stays at 7. A missing event leaves null and
        // fails.
        Assert.Equal(camera.OrthographicSize, reported);
    }

    [Theory]
    [InlineData(false, "Can not retrieve camera configuration because game manager is null.")]
    [InlineData(true, "Can not retrieve camera configuration because can not cast configuration to 'FSTavrinGameManagerConfig'")]
    public void Missing_configuration_warns_and_keeps_the_authored_size(bool plainConfig, string warning)
    {
        // This landscape screen would change the size under a Narrower or Both setting, so 7 shows
        // that nothing was applied.
        using var host = new HeadlessHost(1920, 1080);
        var camera = AddCamera();
        using var cap = Log.Capture();

        // One row has a null Config, the other a configuration of the base type that carries no
        // camera settings. The event manager is null too, which the constructor must tolerate.
        _ = new FCameraManager(new FakeGameManager { Config = plainConfig ? new FSGameManagerConfig() : null! }, null);

        Assert.Contains(cap.Lines, l => l.Text == warning);
        Assert.Equal(7f, camera.OrthographicSize);
    }

    [Fact]
    public void Without_a_main_camera_only_warns()
    {
        using var host = new HeadlessHost();
        using var cap = Log.Capture();
        var events = new EventManager();
        bool reported = false;
        events.ListenToEvent<float>(ETypeEvent.OnChangeSizeCamera, _ => reported = true);

        // The configuration is valid, so the absent camera is the only reason for the warning and
        // for the missing event.
        _ = new FCameraManager(new FakeGameManager { Config = Config(ECameraSizeHandleType.Both) }, events);

        Assert.Contains(cap.Lines, l => l.Text == "There is no main camera in the scene.");
        Assert.False(reported);
    }
}
