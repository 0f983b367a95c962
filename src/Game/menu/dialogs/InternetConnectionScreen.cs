/*
 * Tells the player how a connection attempt ended, on one of two pages that lie over each other in
 * the same box. Build makes both pages and shows the failure one; each Init stores the two
 * callbacks, switches to the page wanted and writes its texts. OnEnter sets the button caption and
 * arms both buttons. Continue and back each switch both buttons off, run their own callback and
 * ask the UI manager to close the screen, after which OnExit plays the closing clip.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>
/// The result of a connection attempt: a success page or a failure page, each with its title and
/// message, a continue button and a back button.
/// </summary>
public class InternetConnectionScreen : FUIElement
{
    public static readonly string ScreenName = "InternetConnectionScreen";
    public const string NAME_ANIMATION = DialogKit.CLOSE_ANIMATION;
    public const string SUCCESS_TITLE = "SuccessfulConnection";
    public const string SUCCESS_MESSAGE = "EstablishConnection";
    public const string FAILED_TITLE = "NoConnection";
    public const string FAILED_MESSAGE = "IThinkYouHaveNoInternet";
    public const string CONTINUE_TEXT = "Ok";

    private Action? _callBackClose;
    private Action? _callContinue;
    private Button? _backButton;
    private Button? _continueButton;
    /// <summary>
    /// SetPage and PageText rely on the order Page returns, title at 0 and message at 1; the rest
    /// of the array is there so that ShowPage can switch it.
    /// </summary>
    private GameObject[] _successObjects = [];
    private GameObject[] _failedObjects = [];
    private IAudioManager? _audioManager;
    private ClipPlayer? _animationScreen;
    private ILocalizeDetect? _localizeDetect;
    private Label? _continueText;

    public Button? BackButton => _backButton;
    public Button? ContinueButton => _continueButton;
    /// <summary>
    /// ShowPage switches a whole page together, so its first object speaks for all of it.
    /// ActiveSelf gives the page's own state even while the screen itself is inactive.
    /// </summary>
    public bool IsSuccessShown => _successObjects.Length > 0 && _successObjects[0].ActiveSelf;
    public bool IsFailureShown => _failedObjects.Length > 0 && _failedObjects[0].ActiveSelf;
    public string Title => PageText(IsSuccessShown ? _successObjects : _failedObjects, 0);
    public string Message => PageText(IsSuccessShown ? _successObjects : _failedObjects, 1);

    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_backButton == null) Log.Warning("backButton is null");
        else _backButton.OnClick.AddListener(OnBack);
        if (_continueButton == null) Log.Warning("MoreButton is null");
        else _continueButton.OnClick.AddListener(OnContinue);
    }

    /// <summary>The page with its own texts: the success page's translated, the failure page's the template's.</summary>
    public void Init(bool success, Action callContinue, Action callBackClose)
    {
        _callContinue = callContinue;
        _callBackClose = callBackClose;
        ShowPage(success);
        // Either outcome gets a shaped title and a raw message, because the message label shapes
        // its text itself and would otherwise be handed text already shaped.
        if (success)
            SetPage(_successObjects, Translate(SUCCESS_TITLE), Raw(SUCCESS_MESSAGE));
        else
            // a longer form's texts of an earlier opening must not stay on the template's page
            SetPage(_failedObjects, Translate(FAILED_TITLE), Raw(FAILED_MESSAGE));
    }

    /// <summary>The page <paramref name="success"/> picks, with the caller's title (shaped) and message (raw).</summary>
    public void Init(bool success, string Title, string messgae, Action callContinue, Action callBackClose)
    {
        _callContinue = callContinue;
        _callBackClose = callBackClose;
        ShowPage(success);
        // Writes the chosen page and leaves the hidden one with its old texts, so every Init has
        // to set the texts of the page it shows.
        SetPage(success ? _successObjects : _failedObjects, Title, messgae);
    }

    public override Task OnEnter()
    {
        // Set at each opening because Build leaves the caption blank: the translation service is
        // not resolved until Initialization.
        if (_continueText != null) _continueText.Text = Translate(CONTINUE_TEXT);
        // Both click handlers switch the buttons off, so a second opening would otherwise have
        // dead buttons.
        LevelScreenKit.SetInteractable(true, _backButton, _continueButton);
        _animationScreen?.Play(DialogKit.OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    private void OnContinue()
    {
        DialogKit.Play(_audioManager, EClipName.ButtonClick);
        // Both go off, not just the one pressed, so the other callback cannot run as well while
        // the screen closes.
        LevelScreenKit.SetInteractable(false, _backButton, _continueButton);
        var action = _callContinue;
        // Emptied before the call, so a callback that calls Init on this screen does not lose the
        // one it has just set.
        _callContinue = null;
        action?.Invoke();
        _ = UIManagement?.CloseAsync(ScreenName);
    }

    private void OnBack()
    {
        DialogKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _backButton, _continueButton);
        var action = _callBackClose;
        _callBackClose = null;
        action?.Invoke();
        _ = UIManagement?.CloseAsync(ScreenName);
    }

    /// <summary>
    /// Closes without a sound and without running either callback, unlike the back button on the
    /// screen.
    /// </summary>
    public override void OnCancelButtonClick() => _ = UIManagement?.CloseAsync(ScreenName);

    public override Task OnExit() => DialogKit.Close(_animationScreen);

    private void ShowPage(bool success)
    {
        foreach (var item in _successObjects) item.SetActive(success);
        foreach (var item in _failedObjects) item.SetActive(!success);
    }

    private static void SetPage(GameObject[] page, string title, string message)
    {
        // A page that is too short or has no label is skipped, so calling this before Build has
        // filled the arrays does nothing.
        if (page.Length > 0 && page[0].GetComponent<Label>() is { } t) t.Text = title ?? "";
        if (page.Length > 1 && page[1].GetComponent<Label>() is { } m) m.Text = message ?? "";
    }

    private static string PageText(GameObject[] page, int index) =>
        page.Length > index ? page[index].GetComponent<Label>()?.Text ?? "" : "";

    /// <summary>
    /// Gives shaped text for plain labels. With no service or no translation the key itself is
    /// shown, so a missing term appears as its name instead of a blank.
    /// </summary>
    private string Translate(string key) => _localizeDetect?.GetTermTranslation(key) ?? key;

    /// <summary>
    /// The raw counterpart of Translate, for the message label, with the same fallback to the key.
    /// </summary>
    private string Raw(string key) => _localizeDetect?.GetTermTranslationNoneTopersian(key) ?? key;

    public static Template RegisterTemplate() => Templates.Register(ScreenName, Build);

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<InternetConnectionScreen>(ScreenName, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(920, 820), withLeagueLook: false);
        screen._backButton = LevelScreenKit.CloseButton(box.transform, "BackButton", new Vector2(400, 360), withLeagueLook: false);
        screen._successObjects = Page(box.transform, "Success", LevelScreenKit.Green);
        screen._failedObjects = Page(box.transform, "Failed", LevelScreenKit.Red);
        screen._continueButton = LevelScreenKit.Button(box.transform, "ContinueButton", new Vector2(0, -290), new Vector2(440, 150), LevelScreenKit.Green, "");
        screen._continueText = DialogKit.Caption(screen._continueButton);
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", DialogKit.OPEN_ANIMATION, NAME_ANIMATION, DialogKit.CLOSE_WAIT);
        // Puts the bare keys on the failure page as placeholders until an Init writes the real
        // texts.
        SetPage(screen._failedObjects, FAILED_TITLE, FAILED_MESSAGE);
        // Both pages are made active at the same positions, so one has to be hidden before the
        // first showing.
        screen.ShowPage(false);
        return screen.gameObject;
    }

    // element 0 the title, element 1 the message, then the page's picture
    private static GameObject[] Page(Transform box, string name, Color mark)
    {
        LevelScreenKit.Ribbon(box, new Vector2(0, 390), mark, out var title, 64f, withLeagueLook: false);
        title.gameObject.Name = name + "Title";
        // The ribbon is reached as the title's parent, so this depends on the title sitting
        // directly under it. It has to be in the page's array, or the hidden page's ribbon would
        // stay on screen.
        var ribbon = title.transform.Parent!.gameObject;
        ribbon.Name = name + "Ribbon";
        // The colour also picks the picture: exactly LevelScreenKit.Green gives the check, and any
        // other colour gives the cross.
        var picture = LevelScreenKit.Picture(box, name + "Picture", new Vector2(0, 130), new Vector2(200, 200),
            mark == LevelScreenKit.Green ? ScreenArt.Check : ScreenArt.Cross, mark);
        var message = DialogKit.Message(box, new Vector2(0, -90), new Vector2(780, 220));
        message.gameObject.Name = name + "Message";
        return [title.gameObject, message.gameObject, ribbon, picture.gameObject];
    }
}
