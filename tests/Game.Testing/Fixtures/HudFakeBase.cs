using System.Numerics;
using Engine;
using Game.Gameplay;
using Game.Items;

namespace Game.Testing;

/// <summary>
/// A fake HUD's parts that a board test does not look at: no colour panel, and nothing the tutorial
/// could lift or point at. A fake derives from it and implements <see cref="IGameHUD"/> itself.
/// </summary>
public abstract class HudFakeBase
{
    public virtual void ShowColorSelectionPanel(IReadOnlyList<EColor> options, Action<int> onColorChange) { }

    public void BoldGoalPanel() { }

    public void BackGoalPanelToNormal() { }

    public Vector2 GoalPanelArrowPoint => Vector2.Zero;

    public void BoldPowerUpPanel(EPowerUpType type, Transform parent) { }

    public Vector2 GetPowerUpArrowPosition(EPowerUpType type) => Vector2.Zero;

    public void DisablePowerUpHilight() { }
}
