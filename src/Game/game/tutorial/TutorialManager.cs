using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>The data-driven tutorial as the game controller, the board and the chests see it.</summary>
public interface ITutorialManager
{
    /// <summary>A spot exists and is running.</summary>
    bool IsTutorialRuning { get; }

    /// <summary>Recomputes the position after a progress refresh or a game reset.</summary>
    Task ResetTutorialLevel();

    /// <summary>The running spot has finished its last stage.</summary>
    void OnSpotDone();

    /// <summary>The same as <see cref="IsTutorialRuning"/>; the event is not read.</summary>
    bool CheckForTutorailState(ETypeEvent eventType);

    /// <summary>The star-chest tutorial, at most once and only in the first levels.</summary>
    void CheckForOpenChestTutorial();
}

/// <summary>
/// Keeps the player's place in the tutorial order in saved settings, arms the one spot with the
/// next tutorial and moves on when it is done.
/// </summary>
public sealed class TutorialManager : ITutorialManager
{
    public const string TUTORIAL_LEVEL_KEY = "TLK";
    public const string TUTORIAL_CONFIG_BUNDLE_NAME = "TutorialConfigData";
    public const string TUTORIAL_SPOT_BUNDLE_NAME = "tutorialdata";
    public const string STAR_CHEST_TUTORIAL_KEY = "StarChestTutorial";

    private TutorialSpot? _tutorialSpot;
    private TutorialConfigData? _configData;
    private int _tutorialLevel;
    private IPlayerProfile? _playerProfile;
    private IResourceManagement? _resource;
    private Func<int>? _currentLevel;

    public TutorialManager() => CServiceLocator.Register<ITutorialManager>(this);

    public bool IsTutorialRuning => _tutorialSpot != null && _tutorialSpot.TutorialState;

    public int TutorialLevel => SavedSettings.GetInt(TUTORIAL_LEVEL_KEY, 0);

    /// <summary>The position now offered (an index into the order).</summary>
    public int CurrentIndex => _tutorialLevel;

    public TutorialSpot? Spot => _tutorialSpot;

    public TutorialConfigData? Config => _configData;

    /// <summary>Where the player's level comes from until the profile service answers it.</summary>
    public void UseCurrentLevel(Func<int> currentLevel) => _currentLevel = currentLevel;

    public int PlayerLevel => CurrentLevel;

    private int CurrentLevel => _playerProfile?.GetCurrentLevel() ?? _currentLevel?.Invoke() ?? 1;

    public async Task Initialization()
    {
        _tutorialLevel = TutorialLevel;
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        var configuration = CServiceLocator.Resolve<IConfigurationManager>();
        if (configuration == null)
        {
            Log.Error("Tutorial configuration manager is null");
            return;
        }
        _configData = configuration.GetConfigurationObject<TutorialConfigData>(TUTORIAL_CONFIG_BUNDLE_NAME);
        if (_configData == null)
        {
            Log.Error("There is no Tutorial Manager configuration");
            return;
        }
        SkipPassed();
        SaveIndex();
        _resource = CServiceLocator.Resolve<IResourceManagement>();
        if (!_configData.TutorialEnable || _tutorialLevel >= _configData.TutorialCount || _resource == null) return;

        string key = _configData.TotutiralFeed[_tutorialLevel].TutorialKey;
        var asset = await _resource.LoadAssetAsync<TutorialSpotData>(TUTORIAL_SPOT_BUNDLE_NAME, key);
        if (asset == null)
        {
            // A key without its spot is a data fault; the game goes on without this tutorial.
            Log.Error($"Tutorial spot \"{key}\" is missing from {TUTORIAL_SPOT_BUNDLE_NAME}; no tutorial is armed.");
            return;
        }
        _tutorialSpot = new TutorialSpot();
        var hand = _configData.HandPrefab?.Instantiate();
        if (hand != null) _tutorialSpot.SetHandObject(hand.transform);
        _tutorialSpot.SetSpot(asset);
    }

    /// <summary>A spot has run its last stage and the next one is armed.</summary>
    public event Action? SpotFinished;

    public void OnSpotDone()
    {
        IncreaseTutorialLevel();
        SetTutorialSpot();
        SpotFinished?.Invoke();
    }

    public void IncreaseTutorialLevel()
    {
        _tutorialLevel++;
        SaveIndex();
    }

    public void SetTutorialSpot()
    {
        var asset = GetTutorilaSpot(_tutorialLevel);
        if (asset != null) _tutorialSpot?.SetSpot(asset);
    }

    public TutorialSpotData? GetTutorilaSpot(int index)
    {
        if (_configData == null || index < 0 || index >= _configData.TutorialCount) return null;
        string key = _configData.TotutiralFeed[index].TutorialKey;
        var asset = (_resource ??= CServiceLocator.Resolve<IResourceManagement>())?.LoadAsset<TutorialSpotData>(TUTORIAL_SPOT_BUNDLE_NAME, key);
        if (asset == null) Log.Error($"Tutorial spot \"{key}\" is missing from {TUTORIAL_SPOT_BUNDLE_NAME}; no tutorial is armed.");
        return asset;
    }

    public Task ResetTutorialLevel()
    {
        _tutorialSpot?.RefreshProgress();
        _tutorialLevel = 1;
        if (_configData != null) SkipPassed();
        SavedSettings.SetInt(TUTORIAL_LEVEL_KEY, _tutorialLevel);
        SavedSettings.DeleteKey(STAR_CHEST_TUTORIAL_KEY);
        SavedSettings.Save();
        if (_configData is { TutorialEnable: true } && _tutorialLevel < _configData.TutorialCount && _resource != null)
        {
            var asset = GetTutorilaSpot(_tutorialLevel);
            if (asset != null) _tutorialSpot?.SetSpot(asset);
        }
        return Task.CompletedTask;
    }

    public bool CheckForTutorailState(ETypeEvent eventType) => IsTutorialRuning;

    public void CheckForOpenChestTutorial()
    {
        // Without a spot there is no one to show it, so it is not marked as shown either.
        if (_tutorialSpot == null) return;
        if (SavedSettings.HasKey(STAR_CHEST_TUTORIAL_KEY) || CurrentLevel > 3) return;
        _tutorialSpot.ShowStarChestTutorial();
        SavedSettings.SetInt(STAR_CHEST_TUTORIAL_KEY, 0);
    }

    private void SkipPassed()
    {
        var order = _configData!.TotutiralFeed;
        int level = CurrentLevel;
        while (_tutorialLevel < order.Length && (order[_tutorialLevel].TutorialLevel < level || order[_tutorialLevel].IsDepenet))
            _tutorialLevel++;
    }

    private void SaveIndex()
    {
        SavedSettings.SetInt(TUTORIAL_LEVEL_KEY, _tutorialLevel);
        SavedSettings.Save();
    }
}
