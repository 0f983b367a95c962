/*
 * Gives tournament screens their way out: a subclass supplies ScreenName, and CloseSelf hands that
 * key to the UI manager. A board starts its exit clip and goes straight on to the base exit, while
 * a notice holds the exit until its clip has had time to run. The clip player, audio manager and
 * buttons are nullable fields, and a step whose field is still null is skipped. A row only passes
 * on its object's active state.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Social;

/// <summary>What every tournament screen shares: its key, its open/exit clip and its sounds.</summary>
public abstract class TournamentScreenBase : FUIElement
{
    public const string NAME_ANIMATION = "GoPlayScreen";

    protected ClipPlayer? _animationScreen;
    protected IAudioManager? _audioManager;

    /// <summary>
    /// Must be the key the screen was opened under, because closing names the screen by this key
    /// alone.
    /// </summary>
    protected abstract string ScreenName { get; }

    protected async Task CloseSelf()
    {
        if (UIManagement != null) await UIManagement.CloseAsync(ScreenName);
    }
}

/// <summary>A tournament board: closes from its close button or the back key.</summary>
public abstract class TournamentBoardScreen : TournamentScreenBase
{
    protected Button? _closeButton;
    protected ILocalizeDetect? _localizeDetect;

    /// <summary>
    /// The button goes dead before the await, so a second tap during the close cannot start another
    /// one. A screen that is kept and shown again has to enable it on entry.
    /// </summary>
    public async Task OnClose()
    {
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        if (_closeButton != null) _closeButton.Interactable = false;
        await CloseSelf();
    }

    public override void OnCancelButtonClick() => _ = UIManagement?.CloseAsync(ScreenName);

    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return base.OnExit();
    }

    protected string Term(string key) => LevelScreenKit.Term(_localizeDetect, key);
}

/// <summary>A one-button notice that a tournament has started.</summary>
public abstract class TournamentNoticeScreen : TournamentScreenBase
{
    protected Button? _continueButton;
    protected ITaskManager? _taskManager;

    public Button? ContinueButton => _continueButton;

    /// <summary>
    /// Call this before the first tap can arrive: until then _audioManager is null and the continue
    /// click is silent.
    /// </summary>
    protected void ResolveServices()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
    }

    /// <summary>
    /// The callback is stored first, so an OnEnter override can already rely on it.
    /// </summary>
    public override Task OnEnter(Action onClose)
    {
        _onClose = onClose;
        return OnEnter();
    }

    public async Task OnClickContinue()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        await Continue();
    }

    /// <summary>
    /// Shared by the button and the back key; the click sound stays in OnClickContinue, so the back
    /// key closes silently.
    /// </summary>
    private async Task Continue()
    {
        if (_continueButton != null) _continueButton.Interactable = false;
        await CloseSelf();
    }

    public override void OnCancelButtonClick() => _ = Continue();

    public override async Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        // Matches the 0.2 passed to Clips in BuildNotice; change the two together, or the base
        // exit no longer lines up with the clip's end.
        await LevelScreenKit.Wait(0.2f);
        await base.OnExit();
    }

    /// <summary>The notice's box: ribbon with its title, a picture, the text and the continue button.</summary>
    protected Image BuildNotice(Color ribbonColor, string titleKey, string pictureName, string pictureArt, out Image ribbon, out Label context)
    {
        var rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var box = LevelScreenKit.Box(transform, "Box", Vector2.Zero, new Vector2(900, 900));
        // The clips find their target by the name "Box", so it must equal the name given to the
        // box above.
        _animationScreen = LevelScreenKit.Clips(gameObject, "Box", "Open", NAME_ANIMATION, 0.2f);
        ribbon = LevelScreenKit.Ribbon(box.transform, new Vector2(0, 420), ribbonColor, out var title, 70f, withLeagueLook: false);
        title.gameObject.AddComponent<TermLabel>().Key = titleKey;
        var picture = LevelScreenKit.Picture(box.transform, pictureName, new Vector2(0, 130), new Vector2(300, 300), pictureArt, LevelScreenKit.Gold);
        context = LevelScreenKit.Text(box.transform, "Context", new Vector2(0, -120), new Vector2(780, 120), 54f, LevelScreenKit.Ink);
        _continueButton = LevelScreenKit.Button(box.transform, "ContinueButton", new Vector2(0, -320), new Vector2(460, 140), LevelScreenKit.Green, "");
        return picture;
    }
}

/// <summary>A row of a tournament board, shown and hidden as the list grows and shrinks.</summary>
public abstract class TournamentRow : Component
{
    public bool Activation
    {
        get => gameObject.ActiveSelf;
        set => gameObject.SetActive(value);
    }
}
