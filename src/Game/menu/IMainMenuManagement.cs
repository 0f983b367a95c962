using System.Net;
using Engine;

namespace Game.Menu;

/// <summary>The main menu's toasts (also by HTTP status), its counted input lock and its back-key lock.</summary>
public interface IMainMenuManagement
{
    /// <summary>The width-to-height ratio the menu layout was drawn for.</summary>
    float BaseAspect { get; }

    /// <summary>Shows an already translated message as a toast.</summary>
    void PopUpNotification(string message, MessagePopUpPlace typeMessage);

    void SetLockInput();

    void SetUnlockInput();

    void SetBackButtonLock(bool isLocked);

    void ResetInputLock();

    void ShowNoServerPopup();

    void ShowNoInternetPopup();

    void ShowTryAgianPopup();

    void AdjustAspect(GameObject target);

    void ShowHttpErrorPopup(HttpStatusCode statusCode);
}
