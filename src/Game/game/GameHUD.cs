using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The gameplay HUD as the screen manager and the board see it: the counted input lock, the
/// back-key lock and the back key's input. A stand-in until the HUD with its bars and goal panel
/// is built; goal changes are only counted.
/// </summary>
public class GameHUD : FUIElement, IGameHUD
{
    private int _inputLockLayer;
    private bool _isBackButtonLock;
    private MainCanvasManagement? _mainCanvasManagement;
    private IInputManager? _inputManager;

    public int InputLockLayer => _inputLockLayer;

    /// <summary>Sum of the goal changes asked for so far.</summary>
    public int GoalChanges { get; private set; }

    public bool IsInputLock => _mainCanvasManagement?.IsLockInputScreen ?? false;

    public override void Awake() => CServiceLocator.Register<IGameHUD>(this);

    public override void Initialization()
    {
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _mainCanvasManagement = GetComponentInParent<MainCanvasManagement>();
    }

    public override void SetActivation(bool state)
    {
        gameObject.SetActive(state);
        if (state) transform.SetAsFirstSibling();
    }

    public override void OnCancelButtonClick()
    {
        if (_isBackButtonLock || IsInputLock) return;
        _inputManager?.BroadcastInput(EInputEvent.OnBackButtonClick);
    }

    public void SetLockInput()
    {
        _inputLockLayer++;
        _mainCanvasManagement?.SetInputLockState(true);
    }

    public void SetUnlockInput()
    {
        _inputLockLayer--;
        if (_inputLockLayer > 0) return;
        _mainCanvasManagement?.SetInputLockState(false);
        _inputLockLayer = 0;
    }

    public void ResetInputLock()
    {
        _inputLockLayer = 0;
        _mainCanvasManagement?.SetInputLockState(false);
    }

    public void SetLockBackButtonState(bool lockState) => _isBackButtonLock = lockState;

    public void CollectObjctive(Item item, int index, Vector2 position, int count) => CollectObjctive(index, count);

    public void CollectObjctive(int index, int count) => GoalChanges += count;
}
