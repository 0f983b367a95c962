using System.Net;
using Engine;
using Engine.UI;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>
/// The main-menu screen as the screen manager and the menu flows see it: its counted input lock,
/// its back-key lock and its toasts. A stand-in until the menu with its header, footer and tabs is
/// built; toasts go to the log.
/// </summary>
public class MainMenuManagement : FUIElement, IMainMenuManagement, IMainMenuScreen
{
    public const string NO_SERVER = "Serverisdisconnected";
    public const string NO_INTERNET = "IThinkYouHaveNoInternet";
    public const string TRY_AGAIN = "ThereWasProblemRepeat";
    public const string QUIT_SCREEN = "QuitMainMenuScreen";

    private int _inputLockLayer;
    private MainCanvasManagement? _mainCanvasManagement;
    private IEventManager? _eventManager;
    private ILocalizeDetect? _localizeDetect;
    private ITavrinGameManager? _gameManager;
    private bool _isBackButtonLocked;

    public float BaseAspect => 0.5629406f;

    public int InputLockLayer => _inputLockLayer;

    public string? LastToast { get; private set; }

    public override void Awake() => CServiceLocator.Register<IMainMenuManagement>(this);

    FUIElement IMainMenuScreen.Screen => this;

    public override void Initialization()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _mainCanvasManagement = transform.Parent?.gameObject.GetComponent<MainCanvasManagement>();
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
    }

    public override void SetActivation(bool state)
    {
        if (state) transform.SetAsFirstSibling();
        gameObject.SetActive(state);
    }

    public override void OnCancelButtonClick()
    {
        if (_gameManager is { GameState: EGameState.Loading or EGameState.GamePlay }) return;
        if (_isBackButtonLocked || _inputLockLayer > 0) return;
        _ = OpenQuitScreen();
    }

    private static async Task OpenQuitScreen()
    {
        if (UIManagement is not { } screens) return;
        try
        {
            await screens.ShowAsync(QUIT_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e)
        {
            Log.Warning($"{QUIT_SCREEN} could not be opened: {e.Message}");
        }
    }

    public void PopUpNotification(string message, MessagePopUpPlace typeMessage)
    {
        LastToast = message;
        Log.Info($"[Toast {typeMessage}] {message}");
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

    public void SetBackButtonLock(bool isLocked) => _isBackButtonLocked = isLocked;

    public void ResetInputLock()
    {
        _inputLockLayer = 0;
        _mainCanvasManagement?.SetInputLockState(false);
    }

    public void ShowNoServerPopup() => PopUpNotification(Translate(NO_SERVER), MessagePopUpPlace.Mid);

    public void ShowNoInternetPopup() => PopUpNotification(Translate(NO_INTERNET), MessagePopUpPlace.Mid);

    public void ShowTryAgianPopup() => PopUpNotification(Translate(TRY_AGAIN), MessagePopUpPlace.Mid);

    public void AdjustAspect(GameObject target)
    {
        float ratio = (float)Application.ScreenWidth / Application.ScreenHeight;
        if (ratio >= BaseAspect || target.GetComponent<AspectRatioFitter>() is not { } fitter) return;
        fitter.AspectRatio = ratio * fitter.AspectRatio / BaseAspect - 0.015f;
    }

    public void ShowHttpErrorPopup(HttpStatusCode statusCode)
    {
        switch (statusCode)
        {
            case HttpStatusCode.ServiceUnavailable: ShowNoInternetPopup(); break;
            case HttpStatusCode.NotFound: ShowNoServerPopup(); break;
            default: ShowTryAgianPopup(); break;
        }
    }

    private string Translate(string term) => _localizeDetect?.GetTermTranslation(term) ?? term;

    private void OnRefreshProgress() => _inputLockLayer = 0;
}
