using Engine;

namespace Game.Framework;

/// <summary>
/// The screen manager. Screens are opened, closed and hidden by key; open screens form one stack.
/// Main thread only.
/// </summary>
public interface IUIManagement
{
    /// <summary>The screen canvas's rectangle (the main menu puts its toasts there).</summary>
    RectTransform? ScreenCanvasRect { get; }

    bool IsAnyScreenOpen { get; }

    /// <summary>True while the main canvas's input-lock image is off.</summary>
    bool InputState { get; }

    /// <summary>Half of the screen height outside the safe area, in pixels.</summary>
    float TopSideSafeAreaOffset { get; }

    /// <summary>Prepares the main menu, the HUD and the tutorial overlay; the back key works from then on.</summary>
    void InstantiateMainScreens();

    /// <summary>Makes one configured screen ahead of use; true once every key has one.</summary>
    bool CreateScreens();

    /// <summary>
    /// Opens the screen of <paramref name="name"/>, or a throw-away copy when that key is already open.
    /// The task faults for a key the configuration does not hold, and gives none for an empty name.
    /// </summary>
    Task<FUIElement?> ShowAsync(string? name, CanvasParent parent, bool closePreviouseScreen, bool showBlackScreen, Action? onClose);

    /// <summary>Closes the topmost open screen of that key; gives the screen, or none for a destroyed copy or a key not open.</summary>
    Task<FUIElement?> CloseAsync(string? name);

    /// <summary>Exits and hides the bottom-most open screen of that key, which stays on the stack.</summary>
    Task<FUIElement?> HideAsync(string? name);

    void ShowMainMenu();

    void CloseMainMenu();

    void ShowHUD();

    void CloseHUD();

    /// <summary>Closes every screen and shows "RefreshScreen" over locked input; completes once it is shown.</summary>
    Task RefreshProgressPreparation();

    /// <summary>Closes "RefreshScreen" and, once it is closed, unlocks input.</summary>
    Task RefreshProgressDone();

    /// <summary>Deactivates every open screen at once, running no exit step and no close action.</summary>
    void CloseAllElement();

    void LogAllOpenScreens();

    /// <summary>Activates the main menu's object, without its activation step and without touching the match.</summary>
    void CheckMainMenuActivation();

    bool IsScreenInList(string? screenName);
}
