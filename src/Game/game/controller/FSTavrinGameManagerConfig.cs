using Engine;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>Which screens get a corrected camera size: narrower or wider than the authored one, or both.</summary>
public enum ECameraSizeHandleType
{
    Narrower = 0,
    Wider = 1,
    Both = 2,
}

public struct CameraConfigs
{
    /// <summary>Width over height of the screen the layout was authored for.</summary>
    [SerializeField] public float _targetAspectRatio;

    /// <summary>Half the visible height in world units on that screen.</summary>
    [SerializeField] public float _targetOrthographicSize;

    [SerializeField] public ECameraSizeHandleType _cameraSizeHandleType;
}

public struct STReleaseServerConfiguration
{
    [SerializeField] public string RootFolderAddress;
}

/// <summary>The game's configuration asset "TavrinGameManagerConfig" of the bundle "streaming".</summary>
public class FSTavrinGameManagerConfig : FSGameManagerConfig
{
    [SerializeField] private CameraConfigs _cameraConfigs;
    // Authored data; nothing in the game reads it.
#pragma warning disable CS0649
    [SerializeField] private STReleaseServerConfiguration _releaseServerConfig;
#pragma warning restore CS0649

    public CameraConfigs CameraConfigs
    {
        get => _cameraConfigs;
        set => _cameraConfigs = value;
    }

    public STReleaseServerConfiguration ReleaseServerConfig => _releaseServerConfig;
}
