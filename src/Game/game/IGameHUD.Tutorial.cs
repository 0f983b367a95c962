using System.Numerics;
using Engine;
using Game.Items;

namespace Game.Gameplay;

// What the tutorial overlay lifts and points at on the HUD; a HUD without these parts ignores them.
public partial interface IGameHUD
{
    void BoldGoalPanel();

    void BackGoalPanelToNormal();

    Vector2 GoalPanelArrowPoint { get; }

    void BoldPowerUpPanel(EPowerUpType type, Transform parent);

    Vector2 GetPowerUpArrowPosition(EPowerUpType type);

    void DisablePowerUpHilight();
}
