using Engine;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>Sizes the main camera once at start-up so the authored layout fits the screen's aspect ratio.</summary>
public sealed class FCameraManager
{
    private readonly ITavrinGameManager? _gameManager;
    private readonly IEventManager? _eventManager;
    private Camera? _mainCamera;
    private readonly CCameraSizeHandler _sizeHandler;

    public FCameraManager(ITavrinGameManager? gameManager, IEventManager? eventManager)
    {
        _gameManager = gameManager;
        _eventManager = eventManager;
        FindMainCamera();
        _sizeHandler = new CCameraSizeHandler(_gameManager, _mainCamera);
        _sizeHandler.CalculateSize();
        if (_eventManager != null && _mainCamera != null)
            _eventManager.BroadcastEvent(ETypeEvent.OnChangeSizeCamera, _mainCamera.OrthographicSize);
    }

    private void FindMainCamera()
    {
        _mainCamera = Camera.Main;
        if (_mainCamera == null) Log.Warning("There is no main camera in the scene.");
    }
}

public sealed class CCameraSizeHandler
{
    private readonly ITavrinGameManager? _gameManager;
    private readonly Camera? _camera;
    private float _targetAspectRatio;
    private float _targetOrthographicSize;
    private ECameraSizeHandleType _cameraSizeHandleType;

    public CCameraSizeHandler(ITavrinGameManager? gameManager, Camera? camera)
    {
        _gameManager = gameManager;
        _camera = camera;
    }

    public void CalculateSize()
    {
        GetCameraConfigs();
        HandleCameraSizeAccordigToAspecRatio();
    }

    /// <summary>The size for a screen of aspect <paramref name="aspect"/>, or <paramref name="current"/> when this screen keeps its size.</summary>
    public static float SizeFor(float aspect, float current, in CameraConfigs configs)
    {
        float target = configs._targetAspectRatio, size = configs._targetOrthographicSize;
        if (aspect == target) return size;
        // Portrait screens narrower than the target, landscape ones wider, count as the "wider" side.
        bool wider = aspect < 1f ? aspect > target : aspect < target;
        bool correct = configs._cameraSizeHandleType switch
        {
            ECameraSizeHandleType.Both => true,
            ECameraSizeHandleType.Narrower => !wider,
            ECameraSizeHandleType.Wider => wider,
            _ => false,
        };
        // Keeps the visible width of the target screen.
        return correct ? size * target / aspect : current;
    }

    private void GetCameraConfigs()
    {
        if (_gameManager?.Config == null)
        {
            Log.Warning("Can not retrieve camera configuration because game manager is null.");
            return;
        }
        if (_gameManager.Config is not FSTavrinGameManagerConfig config)
        {
            Log.Warning("Can not retrieve camera configuration because can not cast configuration to 'FSTavrinGameManagerConfig'");
            return;
        }
        var c = config.CameraConfigs;
        _targetAspectRatio = c._targetAspectRatio;
        _targetOrthographicSize = c._targetOrthographicSize;
        _cameraSizeHandleType = c._cameraSizeHandleType;
    }

    private void HandleCameraSizeAccordigToAspecRatio()
    {
        if (_camera == null) return;
        // Without configuration values a landscape screen would get an infinite or zero size; keep the authored one.
        if (_targetAspectRatio <= 0f || _targetOrthographicSize <= 0f) return;
        var configs = new CameraConfigs
        {
            _targetAspectRatio = _targetAspectRatio,
            _targetOrthographicSize = _targetOrthographicSize,
            _cameraSizeHandleType = _cameraSizeHandleType,
        };
        _camera.OrthographicSize = SizeFor(_camera.Aspect, _camera.OrthographicSize, configs);
    }
}
