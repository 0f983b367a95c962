/*
 * Shows or hides the home tab's daily button by the player's level and a time cycle kept in the
 * time manager: Initialization introduces the key and makes the first check, and UseDaily restarts
 * the cycle and hides the button until a later CheckHaveDaily allows it.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>
/// The home tab's daily-bonus button: shown at start-up from level 34 on once a day has passed since
/// the last pick; a pick starts the next day.
/// </summary>
public class MainMenuDaily
{
    public const string DAILY_TIME_KEY = "nbcnbvnbfgnvxhtrdbvcfd";
    public const int DAILY_TIME = 86400;
    public const int FIRST_LEVEL = 34;

    private readonly GameObject? _daily;
    private IPlayerProfile? _playerProfile;
    private ITimeManager? _timeManager;
    private Transform? _transform;
    private Transform? _parent;

    public MainMenuDaily(GameObject? daily) => _daily = daily;

    public bool IsShown => _daily is { ActiveSelf: true };

    public Transform? Transform => _transform;

    public bool Activation
    {
        set => _daily?.SetActive(value);
    }

    public void Initialization(Action action)
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _timeManager = CServiceLocator.Resolve<ITimeManager>();
        _timeManager?.MentionTimeObject(DAILY_TIME_KEY);
        _daily?.GetComponent<Button>()?.OnClick.AddListener(action);
        CheckHaveDaily();
        _transform = _daily?.transform;
        _parent = _transform?.Parent;
    }

    /// <summary>
    /// Missing services hide the button, as the level then counts as 1 or the elapsed time as 0. At
    /// the edges, level 34 qualifies but an elapsed value of exactly 86400 does not.
    /// </summary>
    public void CheckHaveDaily()
    {
        int level = _playerProfile?.GetCurrentLevel() ?? 1;
        int elapsed = _timeManager?.UpdateTimeCycle(DAILY_TIME_KEY) ?? 0;
        Activation = level >= FIRST_LEVEL && elapsed > DAILY_TIME;
    }

    public void UseDaily()
    {
        _timeManager?.StartTimeCycle(DAILY_TIME_KEY);
        Activation = false;
    }

    /// <summary>
    /// Returns the button to the parent noted in Initialization; before that it does nothing.
    /// </summary>
    public void ResetParent()
    {
        if (_transform != null && _parent != null) _transform.SetParent(_parent, true);
    }
}
