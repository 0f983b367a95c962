using System.Numerics;
using Engine;

namespace Game.Menu;

/// <summary>The main menu's home tab as the tutorial uses it.</summary>
public interface IMainMenuHome
{
    /// <summary>The daily button's world position.</summary>
    Vector3 DailyPosition { get; }

    /// <summary>With a parent, shows the daily button under it; with none, hides it and puts it back.</summary>
    void SetDailyParnet(Transform? parent);
}
