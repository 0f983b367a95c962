/*
 * Tracks the selected power-up in _selectedItem, where -1 means none, and the unlocking of new
 * ones. The constructor registers the manager; Initialization then loads the configuration,
 * prepares the power-ups and subscribes to events, so the services it looks up must be registered
 * by then. A click sets the selection, RunPowerUp passes the tapped cell on, and the cancel or
 * execute event clears it. Unlocking goes through UnlockNext, either for CheckForUnlockPowerUp,
 * whose result CheckToShowPowerupUnlock announces later, or unannounced on a refresh.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Items;

/// <summary>
/// Keeps which power-up is selected, hands the next tapped cell to it, opens the purchase screen
/// for an empty stock, and unlocks the power-ups one by one as the player reaches their levels.
/// </summary>
public class PowerUpManager : IPowerUpManager
{
    public const int HAMMER_UNLOCK_LEVEL = 8;
    public const int PIZZA_UNLOCK_LEVEL = 12;
    public const int OVEN_UNLOCK_LEVEL = 19;
    public const int MIXER_UNLOCK_LEVEL = 25;
    public const int SAUCE_UNLOCK_LEVEL = 33;
    public const int UNLOCK_UNITS = 4;
    public const string BUYPOWERUPSCREEN = "BuyPowerUpScreen";
    public const string NEWPOWERUPSCREEN = "NewPowerupScreen";

    /// <summary>
    /// Indexed by EPowerUpType number. The levels must stay in rising order, because UnlockNext
    /// stops at the first one not yet reached.
    /// </summary>
    private static readonly int[] UnlockLevels = [HAMMER_UNLOCK_LEVEL, PIZZA_UNLOCK_LEVEL, OVEN_UNLOCK_LEVEL, MIXER_UNLOCK_LEVEL, SAUCE_UNLOCK_LEVEL];

    private readonly int _powerupsCount;
    /// <summary>
    /// The unlock still to be announced, or -1 when there is none.
    /// </summary>
    private int _unlockedPowerupIndex;
    private PowerUpConfigurationData? _configData;
    private int _selectedItem = -1;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private ILevelManager? _levelManager;
    private IPlayerProfile? _playerProfile;
    private IUIManagement? _uiManagement;
    private IGameHUD? _gameHUD;
    // Only a power-up that was prepared for play may be selected and run.
    private readonly bool[] _prepared;

    public PowerUpManager()
    {
        _powerupsCount = Enum.GetValues<EPowerUpType>().Length;
        _prepared = new bool[_powerupsCount];
        _unlockedPowerupIndex = -1;
        // PowerUp fills its static handles only while they are null, so without this call the
        // power-ups would keep the previous manager and HUD.
        PowerUp.ForgetSharedHandles();
        CServiceLocator.Register<IPowerUpManager>(this);
    }

    public PowerUpConfigurationData? ConfigData => _configData;
    public bool IsPowerUpActive => _selectedItem >= 0;
    public int PowerUpsCount => _powerupsCount;
    public int SelectedItem => _selectedItem;
    public int UnlockedPowerupIndex => _unlockedPowerupIndex;

    public PowerUp? ActivePowerUp =>
        _selectedItem >= 0 && _configData?.PowerUpObjects is { } list && _selectedItem < list.Count ? list[_selectedItem] : null;

    public bool IsPrepared(EPowerUpType type) => (int)type >= 0 && (int)type < _prepared.Length && _prepared[(int)type];

    public void Initialization()
    {
        _selectedItem = -1;
        LoadConfiguration();
        _uiManagement = CServiceLocator.Resolve<IUIManagement>() ?? FUIElement.UIManagement;
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _gameHUD = CServiceLocator.Resolve<IGameHUD>();
        if (_configData?.PowerUpObjects is { } list)
        {
            // A short list is accepted: with 5 types and 3 entries, types 3 and 4 stay unprepared
            // and cannot be selected.
            int n = Math.Min(_powerupsCount, list.Count);
            if (n < _powerupsCount) Log.Warning("Some of power up ,has not set");
            for (int i = 0; i < n; i++)
            {
                if (list[i] is { } powerUp)
                {
                    powerUp.BeginPlay();
                    _prepared[i] = true;
                }
                else Log.Error($"Power up {(EPowerUpType)i} not set and is null");
            }
        }
        _inputManager?.ListenToInput<EPowerUpType>(EInputEvent.PowerUpClick, OnPowerUpClick);
        _inputManager?.ListenToInput<EPowerUpType>(EInputEvent.PowerUpCancelClick, ResetPowerUpSlot);
        _eventManager?.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpExecute, ResetPowerUpSlot);
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshPowerUps);
    }

    public void LoadConfiguration()
    {
        var configuration = CServiceLocator.Resolve<IConfigurationManager>();
        if (configuration == null)
        {
            Log.Warning("IConfigurationManager is null in script PowerUpManager");
            return;
        }
        _configData = configuration.GetConfigurationObject<PowerUpConfigurationData>(PowerUpConfigurationData.ASSET_NAME);
        if (_configData == null) Log.Warning("Power up manager Configuration is null");
    }

    private void OnPowerUpClick(EPowerUpType type) => _ = PowerUpClicked(type);

    public async Task PowerUpClicked(EPowerUpType type)
    {
        // A click while something is selected only cancels, whichever button it was; choosing
        // another power-up takes a second click.
        if (_selectedItem >= 0)
        {
            _selectedItem = -1;
            _inputManager?.BroadcastInput(EInputEvent.PowerUpCancelClick, type);
            return;
        }
        // Without a profile the count is -1, which leads to the purchase screen just like an empty
        // stock.
        int count = _playerProfile?.GetPowerUpCount(type) ?? -1;
        if (_levelManager?.IsGameplayEnd ?? false) return;
        // Nothing to run behind the button: no selection that a tap would hand to it.
        if (!IsPrepared(type)) return;
        // Set even for an empty stock: while the purchase screen is awaited, another click then
        // cancels instead of opening a second screen, and RunPowerUp turns taps down for lack of
        // stock. The selection is cleared again after the wait.
        _selectedItem = (int)type;
        if (count >= 1)
        {
            _eventManager?.BroadcastEvent(ETypeEvent.OnPowerUpSelected, type);
            return;
        }
        FUIElement? screen = null;
        try
        {
            if (_uiManagement != null)
                screen = await _uiManagement.ShowAsync(BUYPOWERUPSCREEN, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e)
        {
            Log.Error("The power-up purchase screen could not be opened: " + e.Message);
        }
        if (screen is BuyPowerUpScreen buy) buy.Init((int)type);
        _selectedItem = -1;
    }

    public bool CheckForUnlockPowerUp(int levelIndex)
    {
        int unlocked = UnlockNext(levelIndex);
        // When nothing is unlocked, an earlier unlock still waiting for its announcement is left
        // in place.
        if (unlocked < 0) return false;
        _unlockedPowerupIndex = unlocked;
        return true;
    }

    // The power-ups unlock in type order: one per call, never past one still locked.
    private int UnlockNext(int levelIndex)
    {
        _playerProfile ??= CServiceLocator.Resolve<IPlayerProfile>();
        if (_playerProfile == null) return -1;
        // At level 20 with types 0 and 1 open and type 2 locked, the loop passes the first two,
        // unlocks type 2 (level 19), adds 4 units and returns 2. A player behind by several
        // unlocks needs one call for each.
        for (int i = 0; i < UnlockLevels.Length; i++)
        {
            if (levelIndex < UnlockLevels[i]) return -1;
            if (!_playerProfile.PowerUpLockState(i)) continue;
            _playerProfile.UnLockPowerUps(i);
            _playerProfile.AddPowerUpCount(UNLOCK_UNITS, (EPowerUpType)i);
            return i;
        }
        return -1;
    }

    public void RefreshPowerUps()
    {
        int level = (_playerProfile ??= CServiceLocator.Resolve<IPlayerProfile>())?.GetCurrentLevel() ?? 0;
        // UnlockNext is called directly, so _unlockedPowerupIndex stays as it was and no
        // announcement follows. The change event goes out either way, the save only after an
        // unlock.
        bool unlocked = UnlockNext(level) >= 0;
        _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
        if (unlocked) _playerProfile?.SaveGameData();
    }

    public async Task<bool> CheckToShowPowerupUnlock()
    {
        int index = _unlockedPowerupIndex;
        if (index < 0 || index >= _powerupsCount) return false;
        // Cleared before the await, so a second call in the meantime cannot announce the same
        // unlock twice. A screen that fails to open is therefore not tried again.
        _unlockedPowerupIndex = -1;
        FUIElement? screen = null;
        try
        {
            if (_uiManagement != null)
                screen = await _uiManagement.ShowAsync(NEWPOWERUPSCREEN, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e)
        {
            Log.Error("The power-up unlocked screen could not be opened: " + e.Message);
            return false;
        }
        if (screen is NewPowerupScreen announcement) announcement.Init(index);
        return screen != null;
    }

    /// <summary>
    /// The type is ignored, because there is just one selection and an event for whichever power-up
    /// clears it.
    /// </summary>
    public void ResetPowerUpSlot(EPowerUpType type) => _selectedItem = -1;

    public void RunPowerUp(Cell cell)
    {
        var powerUp = ActivePowerUp;
        // A power-up acts only with a unit in stock; the tap's lock goes back as for a refused cell.
        if (powerUp == null || !IsPrepared((EPowerUpType)_selectedItem)
            || (_playerProfile?.GetPowerUpCount((EPowerUpType)_selectedItem) ?? 0) < 1)
        {
            (_gameHUD ?? CServiceLocator.Resolve<IGameHUD>())?.SetUnlockInput();
            return;
        }
        // The selection is not reset here: a power-up that acts clears it through its events, and
        // one that refuses the cell stays selected.
        powerUp.Execute(cell);
    }
}
