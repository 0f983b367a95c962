/*
 * Covers the screen with a picture during a download and shows a description and a progress bar.
 * RegisterTemplate builds the objects in code and wires the fields; the driver then pushes values
 * in through SetProgress, SetDescription and the show and hide methods. UpdateTextDetail is a
 * second writer of the detail label: it reschedules itself through the task manager while the
 * screen is active, so whichever of it and SetProgress wrote last is what shows. OnExit fades the
 * whole group out, and OnEnter undoes that fade for the next showing.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>
/// The bundle download screen over the splash picture: a description, and a progress bar with its
/// detail text. The download controller drives it.
/// </summary>
public class DownloadScreen : FUIElement, IDownloadScreen
{
    public const string ScreenName = "DownloadScreen";
    public const string NAME_SCREEN = ScreenName;
    public const string NAME_ANIMATION = "LoadingHide";
    /// <summary>
    /// Both the length of the fade clip and the wait in OnExit, so the screen is not closed in the
    /// middle of the fade.
    /// </summary>
    public const float HIDE_WAIT = 0.3f;
    public const float DOTS_STEP = 1f;
    private const string SPLASH_PICTURE = "StartupSplash";

    private ITaskManager? _taskManager;
    private Image? _splashScreen;
    private Label? _sliderDetailText;
    private Label? _descriptionText;
    private Label? _values;
    private GameObject? _progressBarParentObject;
    /// <summary>
    /// How many dots the next step shows; it stays within 1 to 3.
    /// </summary>
    private int _countZero = 1;
    // "loading" in Persian, already in display form
    private readonly string _sliderDetail = "ﯼﺭﺍﺬﮔﺭﺎﺑ";
    private Image? _slider;
    private ClipPlayer? _animationScreen;
    private CanvasGroup? _group;
    private uint _dotsTask;

    public float Progress => _slider?.FillAmount ?? 0f;

    public string Detail => _sliderDetailText?.Text ?? "";

    public bool DetailShown => _sliderDetailText != null && _sliderDetailText.gameObject.ActiveSelf;

    public string Description => _descriptionText?.Text ?? "";

    /// <summary>The bar with its detail, which the download controller shows and hides.</summary>
    public GameObject? ProgressBar => _progressBarParentObject;

    public override void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _countZero = 1;
    }

    public override Task OnEnter()
    {
        _countZero = 1;
        // The hide clip ends at alpha 0, so a reopened screen would stay invisible; the clip is
        // stopped first so that it cannot overwrite the alpha set next.
        _animationScreen?.Stop(NAME_ANIMATION);
        if (_group != null) _group.Alpha = 1f;
        return Task.CompletedTask;
    }

    public void SetProgress(float progress, bool showDetails, string details)
    {
        // NaN, as from 0 bytes divided by 0, needs its own test because Math.Clamp lets it
        // through. Other values are held to the range: 1.2 fills the bar and -0.1 empties it.
        if (_slider != null) _slider.FillAmount = Math.Clamp(float.IsNaN(progress) ? 0f : progress, 0f, 1f);
        if (_sliderDetailText == null) return;
        _sliderDetailText.Text = details ?? "";
        // Switches the label alone; the bar around it is shown and hidden by ShowPrgressBar and
        // HidePrgressBar.
        _sliderDetailText.gameObject.SetActive(showDetails);
    }

    public void SetDescription(string text)
    {
        if (_descriptionText != null) _descriptionText.Text = text ?? "";
    }

    public void ShowPrgressBar() => _progressBarParentObject?.SetActive(true);

    public void HidePrgressBar() => _progressBarParentObject?.SetActive(false);

    /// <summary>One to three dots before the word, one more each second, round again after three.</summary>
    public void UpdateTextDetail()
    {
        _dotsTask = 0;
        // a closed screen stops its own count
        if (IsDestroy || !gameObject.ActiveInHierarchy) return;
        // The word is stored in display order, so the front of the string is its left end, where a
        // right-to-left reader finishes.
        if (_sliderDetailText != null) _sliderDetailText.Text = Dots(_countZero) + _sliderDetail;
        // Steps 1 to 2, 2 to 3, and 3 back to 1, since 3 % 3 + 1 is 1.
        _countZero = _countZero % 3 + 1;
        // Each run books the next one, so a single outside call starts the count and a second
        // would set two counts going at once. With no task manager the text is written once and
        // stays.
        if (_taskManager != null) _dotsTask = _taskManager.StartDelayTask(UpdateTextDetail, DOTS_STEP);
    }

    private static string Dots(int count) => count switch { 1 => ".", 2 => "..", _ => "..." };

    public override void OnCancelButtonClick() => _ = UIManagement?.CloseAsync(ScreenName);

    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return LevelScreenKit.Wait(HIDE_WAIT);
    }

    public static Template RegisterTemplate() => Templates.Register(ScreenName, parent =>
    {
        var root = UIFactory.Create(ScreenName, parent).Stretch();
        var screen = root.gameObject.AddComponent<DownloadScreen>();
        screen._group = root.gameObject.AddComponent<CanvasGroup>();
        var splash = UIFactory.Create("Splash", root.transform).Stretch().gameObject.AddComponent<Image>();
        // the start-up splash's own picture, so the download seems part of the start
        splash.Sprite = BuiltinResources.Load<Sprite>(SPLASH_PICTURE);
        // White leaves the picture's colours as they are; without a picture the image is a plain
        // dark fill.
        splash.Color = splash.Sprite != null ? Color.White : new Color(0.3f, 0.2f, 0.35f);
        splash.PreserveAspect = false;
        splash.RaycastTarget = true;
        screen._splashScreen = splash;

        var description = LevelScreenKit.Text(root.transform, "Description", new Vector2(0, -560), new Vector2(900, 110), 56f, Color.White);
        var barFrame = StandInUI.Panel("ProgressBar", root.transform, new Vector2(0, -700), new Vector2(840, 90), new Color(0.15f, 0.15f, 0.2f, 0.85f));
        barFrame.RaycastTarget = false;
        var fill = UIFactory.Create("Fill", barFrame.transform).Stretch();
        // The offsets pull the fill in by 10 on each side, so it measures 820 by 70 inside the 840
        // by 90 frame.
        fill.OffsetMin = new Vector2(10, 10);
        fill.OffsetMax = new Vector2(-10, -10);
        var slider = fill.gameObject.AddComponent<Image>();
        slider.Color = new Color(0.35f, 0.8f, 0.4f);
        // SetProgress moves the bar through FillAmount, which needs the Filled type.
        slider.Type = ImageType.Filled;
        slider.FillMethod = FillMethod.Horizontal;
        slider.FillAmount = 0f;
        slider.RaycastTarget = false;
        var detail = LevelScreenKit.Text(barFrame.transform, "Detail", Vector2.Zero, new Vector2(800, 70), 44f, Color.White);
        screen._values = detail;
        screen._sliderDetailText = detail;
        screen._descriptionText = description;
        screen._slider = slider;
        screen._progressBarParentObject = barFrame.gameObject;
        screen._animationScreen = root.gameObject.AddComponent<ClipPlayer>();
        screen._animationScreen.AddClip(new AnimationClip(NAME_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 1f), (HIDE_WAIT, 0f))));
        return root.gameObject;
    });
}
