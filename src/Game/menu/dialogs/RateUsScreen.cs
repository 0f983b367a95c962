/*
 * Shows a rating request with five stars, a rate button and a close button. Build creates the
 * widgets and Initialization resolves the services; OnEnter wires the buttons on the first showing
 * and renews the texts on each one. RateUs marks the profile, opens the store page if a package id
 * is set, broadcasts the choice and closes. Leaving by the close button or the back key marks
 * nothing. A service that was not found is skipped where it would be used.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;

namespace Game.Menu;

/// <summary>Asks the player to rate the game in the store; the play button opens it now and then.</summary>
public class RateUsScreen : FUIElement
{
    public const string SCREEN_NAME = "RateUsScreen";
    public const string NAME_ANIMATION = DialogKit.CLOSE_ANIMATION;
    /// <summary>
    /// Shared by the clips set up in Build and the wait in OnExit, so that both stay in step when
    /// the value changes.
    /// </summary>
    public const float CLOSE_WAIT = 0.267f;
    public const string RATE_INPUT = "rate";
    public const string TITLE_TERM = "RateUs", MESSAGE_TERM = "RateUsMessage", RATE_TERM = "Rate";
    private const int STARS = 5;

    private Button? _rateButton;
    private Button? _closeButton;
    private IPlayerProfile? _playerProfile;
    private IVendorManager? _iapTools;
    private IInputManager? _inputManager;
    private ClipPlayer? _animationScreen;
    private bool _wired;
    private Label? _title;
    private RtlLabel? _message;
    private Label? _rateText;

    public Button? RateButton => _rateButton;
    public Button? CloseButton => _closeButton;

    /// <summary>The game's id in the store, from the settings file; empty when it names none.</summary>
    public static string PackageId => StoreSettings.Current.AppPackage;

    public override void Initialization()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _iapTools = CServiceLocator.Resolve<IVendorManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
    }

    public override Task OnEnter()
    {
        if (!_wired)
        {
            // once only, so each press runs its handler once however often the screen was shown
            _wired = true;
            _rateButton?.OnClick.AddListener(() => _ = RateUs());
            _closeButton?.OnClick.AddListener(() => _ = OnClose());
        }
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        // Set on each entry rather than in Initialization, so a language changed between two
        // showings is picked up.
        if (_title != null) _title.Text = LevelScreenKit.Term(localize, TITLE_TERM);
        // If there is no localizer or it returns null, the term key itself is shown.
        if (_message != null) _message.Text = localize?.GetTermTranslationNoneTopersian(MESSAGE_TERM) ?? MESSAGE_TERM;
        if (_rateText != null) _rateText.Text = LevelScreenKit.Term(localize, RATE_TERM);
        LevelScreenKit.SetInteractable(true, _rateButton, _closeButton);
        _animationScreen?.Play(DialogKit.OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    public async Task RateUs()
    {
        // Locked until the next OnEnter, so a second press during the closing cannot open the
        // store page or broadcast again.
        LevelScreenKit.SetInteractable(false, _rateButton, _closeButton);
        // marked even without the store app: the play button never asks again
        if (_playerProfile != null) _playerProfile.RateUs = true;
        // Read once, so the check and the store call use the same value.
        var package = PackageId;
        if (package.Length == 0) Log.Warning("The settings name no store package id of the game; the rating page is not opened.");
        else _iapTools?.OpenShopRate(package);
        // Sent even when no store page could be opened: it reports the player's choice, not the
        // result.
        _inputManager?.BroadcastInput(EInputEvent.SocialButtons, RATE_INPUT);
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
    }

    /// <summary>
    /// Leaves the profile's RateUs flag as it was and broadcasts nothing, so closing does not count
    /// as rating.
    /// </summary>
    public async Task OnClose()
    {
        LevelScreenKit.SetInteractable(false, _rateButton, _closeButton);
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
    }

    public override void OnCancelButtonClick() => _ = UIManagement?.CloseAsync(SCREEN_NAME);

    /// <summary>
    /// The returned task completes only after CLOSE_WAIT, which gives the closing clip its time
    /// before the exit counts as done. The wait also runs when there is no clip player.
    /// </summary>
    public override async Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        await LevelScreenKit.Wait(CLOSE_WAIT);
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, Build);

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<RateUsScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(920, 860), withLeagueLook: false);
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 410), LevelScreenKit.Gold, out screen._title, 68f, withLeagueLook: false);
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(400, 380), withLeagueLook: false);
        // The fixed 2 in the loop is the middle index for STARS = 5, so a new count needs a new
        // middle. Traced: i = 0 gives (-300, 140), i = 1 gives (-150, 165), i = 2 gives (0, 190),
        // and 3 and 4 mirror the first two.
        for (int i = 0; i < STARS; i++)
        {
            // an arc of stars, the middle one highest
            float x = (i - 2) * 150f;
            float y = 190f - MathF.Abs(i - 2) * 25f;
            LevelScreenKit.Picture(box.transform, "Star" + i, new Vector2(x, y), new Vector2(140, 132), ScreenArt.Star, LevelScreenKit.Gold);
        }
        var inset = LevelScreenKit.Inset(box.transform, "MessagePanel", new Vector2(0, -60), new Vector2(800, 240), withLeagueLook: false);
        inset.RaycastTarget = false;
        screen._message = DialogKit.Message(inset.transform, Vector2.Zero, new Vector2(740, 210), 52f);
        screen._rateButton = LevelScreenKit.Button(box.transform, "RateButton", new Vector2(0, -300), new Vector2(460, 150), LevelScreenKit.Green, "");
        screen._rateText = DialogKit.Caption(screen._rateButton);
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", DialogKit.OPEN_ANIMATION, NAME_ANIMATION, CLOSE_WAIT);
        return screen.gameObject;
    }
}
