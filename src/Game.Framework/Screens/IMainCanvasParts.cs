using Engine;

namespace Game.Framework;

/// <summary>
/// The main menu as the screen manager drives it: it lives on the main canvas outside the stack,
/// is shown and hidden directly and gets the back key when no screen is open.
/// </summary>
public interface IMainMenuScreen
{
    FUIElement Screen { get; }
}

/// <summary>The HUD as the screen manager drives it, like <see cref="IMainMenuScreen"/>.</summary>
public interface IHUDScreen
{
    FUIElement Screen { get; }
}

/// <summary>The main canvas's full-screen input lock and the foreground canvas the tutorial overlay is made under.</summary>
public interface IMainCanvas
{
    bool IsLockInputScreen { get; }

    RectTransform? ForegroundCanvas { get; }

    void SetInputLockState(bool state);
}
