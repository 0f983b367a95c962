using Engine;

namespace Game.Framework;

/// <summary>
/// The base of every screen: the dialogs the screen manager opens by key, the main menu, the HUD
/// and the tutorial overlay. The steps below are what the manager calls; screens override them.
/// </summary>
public abstract class FUIElement : Component
{
    private static IUIManagement? _uiManagement;

    /// <summary>The close action of the last <see cref="OnEnter(Action)"/>; kept until the next one.</summary>
    protected Action? _onClose;

    /// <summary>Turned into the canvas match by the screen manager; templates may set their own.</summary>
    public float ScaleFactor { get; set; } = 0.4f;

    /// <summary>The screen manager, the same for every screen.</summary>
    public static IUIManagement? UIManagement => _uiManagement;

    /// <summary>Marks a throw-away copy, made because its key was already open; destroyed when closed.</summary>
    public bool IsDestroy { get; internal set; }

    public static void Initialization(IUIManagement uiManagement) => _uiManagement = uiManagement;

    public virtual void SetActivation(bool state) => gameObject.SetActive(state);

    public virtual Task OnEnter() => Task.CompletedTask;

    public virtual Task OnEnter(Action onClose)
    {
        _onClose = onClose;
        return Task.CompletedTask;
    }

    public virtual Task OnExit()
    {
        _onClose?.Invoke();
        return Task.CompletedTask;
    }

    public virtual void OnCancelButtonClick() { }

    /// <summary>Closing everything at once: no exit step and no close action.</summary>
    public virtual void ForceExit() => gameObject.SetActive(false);

    /// <summary>Runs once on every screen the manager makes.</summary>
    public virtual void Initialization() { }
}
