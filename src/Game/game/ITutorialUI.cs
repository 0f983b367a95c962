/*
 * Lets tutorial code drive an overlay of popups, highlights, cell masks and input locks without
 * knowing the element behind it. TutorialUI registers itself under this interface in its
 * Initialization, so the service can be resolved from that call on.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Items;

namespace Game.Gameplay;

/// <summary>The tutorial overlay: messages, arrows, its dimming panel, cell masks and the lifts of HUD and menu parts.</summary>
public partial interface ITutorialUI
{
    void ShowItemPopup(string textKey, int location, Action? onDone);
    void HidePopUp();
    void ShowPowerUpPopup(EPowerUpType type, string textKey, Action? onStageDone);
    void ReactivePowerUpPanel(EPowerUpType type);
    void ResetPowerUpPanel();
    void HighlightPowerUp(EPowerUpType type);
    void ShowGoalPanelPopup(string textKey, Action? onStageDone);
    void HighlightGoalPanel();
    void ResetGoalPanel();
    void SetInputLockState(bool state);
    void MarkPopup();
    void MarkGoalPanel();
    void MarkPowerUp(EPowerUpType type);
    void PutCellMask(Cell cell, bool isPutMask);
    void DisableAllMask();
    void UnLockBackButton();
    void LockBackButton();
    void MarkChest(uint chestType);
    void BoldChest(uint chestType);
    void UnboldChest(uint chestType);
    void ShowChestPopup(uint chestType, string textKey, Action? onStageDone);
    void BoldStars();
    void UnboldStar();
    void ShowBoostInPlayScreen(string textKey, Action? onDone);
    void DisableAllAssets();
    void ShowDailyPopup(string textKey, Action? onStageDone);
    void UnboldDaily();
    void BoldDaily(uint data);
    /// <summary>
    /// The popups above take a nullable callback, but this one requires callOnClose; a caller with
    /// nothing to do passes an empty action.
    /// </summary>
    void ShowEnterCodeInviteScreen(Action callOnClose);
}
