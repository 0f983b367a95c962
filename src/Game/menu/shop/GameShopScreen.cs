using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Menu;

/// <summary>The shop opened over other screens, with a copy of the shop list of its own; the opener's action runs once it has closed.</summary>
public class GameShopScreen : FUIElement
{
    public const string TEMPLATE_NAME = "GameShopScreen";
    public const string SCREEN_NAME = TEMPLATE_NAME;
    private const float EXIT_WAIT = 0.25f;

    private Button? _backButton;
    private ShopMainMenu? _mainShop;
    private Action? _callBackClose;
    private IAudioManager? _audioManager;
    private Label? _title;
    private ILocalizeDetect? _localizeDetect;

    public bool IsInitialised { get; private set; }
    public ShopMainMenu? Shop => _mainShop;
    public Button? BackButton => _backButton;
    public string Title => _title?.Text ?? "";

    public void Init(Action? callBackClose)
    {
        _callBackClose = callBackClose;
        IsInitialised = true;
    }

    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_backButton == null) BuildFrame();
        if (_backButton != null) _backButton.OnClick.AddListener(OnCloseScreen);
        else Log.Warning("backButton is null");

        var copy = ShopMainMenu.Build(transform);
        // the copy drops the tab's title, the page mask and the pager's drag forwarder
        var root = copy.transform;
        if (root.ChildCount > 1) GameObject.Destroy(root.GetChild(1)!.gameObject);
        if (root.gameObject.GetComponent<RectMask>() is { } mask) Component.Destroy(mask);
        if (root.GetChild(0)?.GetComponent<MainScrollUpdater>() is { } updater) Component.Destroy(updater);
        copy.Initialization(false);
        if (copy.gameObject.GetComponentInChildren<AspectRatioFitter>() is { } fitter) fitter.AspectRatio -= 0.12f;
        copy.CollapseToFirstRows();
        copy.transform.SetSiblingIndex(0);
        _mainShop = copy;
    }

    public override Task OnEnter()
    {
        if (_backButton != null) _backButton.Interactable = true;
        _mainShop?.SetEnabled(true);
        _mainShop?.ResetScroll();
        _mainShop?.ActiveMoreOptionState();
        if (_title != null) _title.Text = _localizeDetect?.GetTermTranslation("Shop") ?? "Shop";
        return Task.CompletedTask;
    }

    // An opener that hands its action to the screen manager (the out-of-moves screen does) would
    // otherwise never get its screen back: the action is kept as if given through Init.
    public override Task OnEnter(Action onClose)
    {
        Init(onClose);
        return OnEnter();
    }

    public override async Task OnExit() => await LevelScreenKit.Wait(EXIT_WAIT);

    public void OnCloseScreen() => _ = CloseShop();

    /// <summary>The close button: closes the screen, then runs the opener's action once.</summary>
    public async Task CloseShop()
    {
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        if (_backButton != null) _backButton.Interactable = true;
        _mainShop?.SetEnabled(false);
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
        RunCloseAction();
    }

    public override void OnCancelButtonClick() => _ = CancelAsync();

    private async Task CancelAsync()
    {
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
        RunCloseAction();
        _mainShop?.SetEnabled(false);
    }

    private void RunCloseAction()
    {
        var action = _callBackClose;
        _callBackClose = null;
        action?.Invoke();
    }

    private void BuildFrame()
    {
        LevelScreenKit.Ribbon(transform, new Vector2(0, 800), new Color(0.86f, 0.3f, 0.25f), out _title, 76f, withLeagueLook: false);
        _backButton = LevelScreenKit.CloseButton(transform, "CloseButton", new Vector2(440, 800), withLeagueLook: false);
    }

    public static GameObject Build(Transform? parent)
    {
        var rt = UIFactory.Create(TEMPLATE_NAME, parent).Stretch();
        rt.gameObject.AddComponent<GameShopScreen>();
        return rt.gameObject;
    }
}
