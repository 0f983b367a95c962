/*
 * Shows the name, description and icon of one power-up, chosen by index, with a button to claim
 * it. The template builder creates the controls, Initialization resolves the services and hooks
 * the button, and Init fills in the content for an index. OnEnter starts the sound and the opening
 * clip. Claim and cancel both close the screen by name, and OnExit plays the closing clip before
 * it broadcasts OnAllStarCollectingDone.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;

namespace Game.Gameplay;

/// <summary>Announces a power-up the last win unlocked; leaving it lets the post-win sequence go on.</summary>
public class NewPowerupScreen : FUIElement
{
    public const string SCREEN_NAME = "NewPowerupScreen";
    public const string CLOSE_ANIMATION_NAME = "GoPlayScreen";
    public const string OPEN_ANIMATION_NAME = "ComeNewPowerupScreen";
    public const float EXIT_WAIT = 0.276f;

    /// <summary>
    /// These two arrays run in parallel: index 1 gives "PizzaCutter" and "PizzaCutterDiscription".
    /// The entries are lookup keys for the localize service, so their spelling has to match the
    /// term table, and their order has to match the sprite collection that Init reads with the same
    /// index.
    /// </summary>
    private static readonly string[] PowerUpNames = ["Hammer", "PizzaCutter", "Oven", "Mixer", "Sauce"];
    private static readonly string[] PowerUpDescriptions = ["HummerDiscription", "PizzaCutterDiscription", "OvenDiscription", "MixerDiscription", "SauceDicription"];

    private Button? _climButton;
    private ITaskManager? _taskManager;
    private IAudioManager? _audioManager;
    private IEventManager? _eventManager;
    private ClipPlayer? _animationScreen;
    private Label? _powerUpTitle;
    private Image? _powerUpSprite;
    private Label? _powerUpDescription;
    private ILocalizeDetect? _localizeDetect;
    private SpriteCollection? _powerupSprites;
    private readonly string[] _persianName = PowerUpNames;
    private readonly string[] _persianDescription = PowerUpDescriptions;

    public Button? ClaimButton => _climButton;
    public string Title => _powerUpTitle?.Text ?? "";
    public string Description => _powerUpDescription?.Text ?? "";
    public Sprite? Icon => _powerUpSprite?.Sprite;

    public override void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _powerupSprites = CServiceLocator.Resolve<ISpriteDataBase>()?.PowerUpSpriteCollection;
        if (_climButton == null)
        {
            // Only the click listener is skipped here; the services are already resolved, so Init
            // and OnEnter can still use them.
            Log.Warning("error on loading Back Button or Try Again Button");
            return;
        }
        _climButton.OnClick.AddListener(() => _ = OnClaim());
    }

    /// <summary>
    /// Expects an index from 0 to 4; outside that range the array lookups throw once the labels
    /// exist. Call it after Initialization, or the texts fall back to the raw keys because no
    /// localize service is set yet.
    /// </summary>
    public void Init(int indexPowerup)
    {
        if (_powerUpTitle != null) _powerUpTitle.Text = LevelScreenKit.Term(_localizeDetect, _persianName[indexPowerup]);
        if (_powerUpDescription != null) _powerUpDescription.Text = LevelScreenKit.Term(_localizeDetect, _persianDescription[indexPowerup]);
        // Tries again in case the sprite database was not available during Initialization.
        _powerupSprites ??= CServiceLocator.Resolve<ISpriteDataBase>()?.PowerUpSpriteCollection;
        if (_powerUpSprite != null)
        {
            // The collection may be shorter than the name list, so a power-up without a sprite
            // gets null, and the next call then makes the image transparent.
            _powerUpSprite.Sprite = _powerupSprites != null && indexPowerup < _powerupSprites.GetLength() ? _powerupSprites[indexPowerup] : null;
            LevelScreenKit.HideWithoutPicture(_powerUpSprite);
        }
    }

    public override Task OnEnter()
    {
        LevelScreenKit.Play(_audioManager, EClipName.NewPowerUp);
        if (_climButton != null) _climButton.Interactable = true;
        _animationScreen?.Play(OPEN_ANIMATION_NAME);
        return Task.CompletedTask;
    }

    public async Task OnClaim()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        // Disabled before the await, so a second click cannot start another close; OnEnter enables
        // it again.
        if (_climButton != null) _climButton.Interactable = false;
        await LevelScreenKit.Close(SCREEN_NAME);
    }

    public override void OnCancelButtonClick() => _ = LevelScreenKit.Close(SCREEN_NAME);

    public override async Task OnExit()
    {
        _animationScreen?.Play(CLOSE_ANIMATION_NAME);
        // The closing clip is built with EXIT_WAIT as its length, so this wait lasts as long as
        // the box takes to shrink. The event comes after it, which keeps listeners from acting
        // while the box is still visible.
        await LevelScreenKit.Wait(EXIT_WAIT);
        _eventManager?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = LevelScreenKit.Screen<NewPowerupScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Box(screen.transform, "Box", Vector2.Zero, new Vector2(900, 1000));
        var ribbon = LevelScreenKit.Ribbon(box.transform, new Vector2(0, 430), new Vector2(960, 170));
        screen._powerUpTitle = LevelScreenKit.Text(ribbon.transform, "Title", new Vector2(0, 6), new Vector2(800, 130), 76f, Color.White);
        var halo = HudBuild.Image("Halo", box.transform, new Vector2(0, 140), new Vector2(440, 440), new Color(1f, 0.95f, 0.7f, 0.9f));
        // UiSprite can return null, in which case the halo is left with its plain pale colour.
        halo.Sprite = LevelScreenKit.UiSprite("GlowRays");
        screen._powerUpSprite = HudBuild.Image("Icon", box.transform, new Vector2(0, 140), new Vector2(300, 300), Color.Clear);
        screen._powerUpSprite.PreserveAspect = true;
        screen._powerUpDescription = LevelScreenKit.Text(box.transform, "Description", new Vector2(0, -150), new Vector2(800, 110), 50f, LevelScreenKit.Ink);
        screen._climButton = LevelScreenKit.Button(box.transform, "ClaimButton", new Vector2(0, -340), new Vector2(480, 150), LevelScreenKit.Green, "");
        LevelScreenKit.Skin(screen._climButton, "ButtonGreen");
        var caption = screen._climButton.GetComponentInChildren<Label>(true);
        if (caption != null) caption.Text = StandInUI.Term("GetAward");
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION_NAME, CLOSE_ANIMATION_NAME, EXIT_WAIT);
        return screen.gameObject;
    });
}
