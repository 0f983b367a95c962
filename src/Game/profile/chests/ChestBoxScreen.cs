/*
 * Tells the player what a locked chest still needs, in a popup with a picture, a sentence and one
 * button. Build makes the widgets and fills the private fields, and Initialization then hooks up
 * the button and the language event, so it has to come after Build. InitStarChest and
 * InitFoodChest store the chest kind, the number and a callback, and both end in Show, which
 * redraws from that stored state. A language change runs Show again, so the open popup is
 * retranslated without its caller. The continue button runs the callback and closes the screen,
 * while cancel closes it without running the callback.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>
/// What a chest still needs before it opens: the stars missing for the star chest, or the level at
/// which the level chest opens. One continue button closes it.
/// </summary>
public class ChestBoxScreen : FUIElement
{
    public const string NAMESCREEN = "ChestLockScreen";
    /// <summary>
    /// Despite its name this is the closing clip: OnExit plays it, and OnEnter plays
    /// OPEN_ANIMATION.
    /// </summary>
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string OPEN_ANIMATION = "ComeChestLockScreen";
    public const float EXIT_LENGTH = 0.2f;

    private Label? _titleText;
    private Label? _discriptionText;
    private Image? _imageChest;
    private readonly Sprite?[] _spritesChest = new Sprite?[2];
    private ClipPlayer? _animationScreen;
    private Button? _continueButton;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;
    private Action? _callOnContinue;

    public bool IsStarChest { get; private set; }

    /// <summary>
    /// Read together with IsStarChest. Until an Init method runs, it is 0 with IsStarChest false,
    /// so a language change in that state draws the level chest with the number 0.
    /// </summary>
    public int count { get; private set; }

    public string Title => _titleText?.Text ?? "";
    public string Description => _discriptionText?.Text ?? "";
    public Sprite? ChestPicture => _imageChest?.Sprite;
    public Button? ContinueButton => _continueButton;

    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _continueButton?.OnClick.AddListener(OnContinueButton);
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
    }

    public override void OnDestroy()
    {
        // The handler must come off here, or the language service would keep this destroyed screen
        // referenced and call Show on it.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= Onlocalize;
    }

    public override Task OnEnter()
    {
        _animationScreen?.Play(OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return Task.CompletedTask;
    }

    public override void OnCancelButtonClick() => _ = UIManagement?.CloseAsync(NAMESCREEN);

    public void InitStarChest(int countStar, Action? callOnContinue)
    {
        count = countStar;
        IsStarChest = true;
        _callOnContinue = callOnContinue;
        Show();
    }

    public void InitFoodChest(int level, Action? callOnContinue)
    {
        count = level;
        IsStarChest = false;
        _callOnContinue = callOnContinue;
        Show();
    }

    public void OnContinueButton()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        var action = _callOnContinue;
        // Cleared before the call, so a second press while the screen is closing finds null and
        // cannot run the callback twice.
        _callOnContinue = null;
        action?.Invoke();
        _ = UIManagement?.CloseAsync(NAMESCREEN);
    }

    public void Onlocalize() => Show();

    private void Show()
    {
        if (_titleText != null) _titleText.Text = ChestParts.Term(_localizeDetect, IsStarChest ? "StarChest" : "RewardChest");
        if (_imageChest != null)
        {
            var sprite = Picture(IsStarChest ? 0 : 1);
            // A loaded sprite is drawn in white to keep its own colours; without one, a flat blue
            // or red still tells the two chests apart.
            _imageChest.Sprite = sprite;
            _imageChest.Color = sprite != null ? Color.White : IsStarChest ? new Color(0.3f, 0.55f, 0.95f) : LevelScreenKit.Red;
        }
        if (_discriptionText != null) _discriptionText.Text = Sentence(_localizeDetect, IsStarChest, count);
    }

    /// <summary>
    /// Index 0 is the star chest and 1 the level chest. Only a found sprite is kept: a null result
    /// is looked up again at the next Show, so art that becomes available later still appears.
    /// </summary>
    private Sprite? Picture(int index) =>
        _spritesChest[index] ??= ScreenArt.Get(index == 0 ? ChestSkeleton.STAR_CLOSED_ART : ChestSkeleton.LEVEL_CLOSED_ART);

    /// <summary>
    /// The sentence: the first term, the number, the second term, as one line. Each term is already
    /// in display order, and the Persian terms are written so that this order reads right to left.
    /// </summary>
    public static string Sentence(ILocalizeDetect? localize, bool isStarChest, int number)
    {
        string Part(string key) => localize?.GetTermTranslationToPersianDetectColor(key) ?? key;
        // Zero missing stars has a sentence of its own without a number. A star count of 12 gives
        // the first star term, the digits of 12, then the second. The level chest has no zero
        // case, and without a localizer the keys themselves are shown.
        if (isStarChest && number == 0) return Part("StarChestDiscriptionSefr");
        string digits = ChestParts.Number(number, localize);
        return isStarChest
            ? Part("StarChestDiscription1") + digits + Part("StarChestDiscription2")
            : Part("FoodChestDiscription1") + digits + Part("FoodChestDiscription2");
    }

    /// <summary>
    /// Stores the builder under the same name that CloseAsync uses; nothing is built until the
    /// template is called.
    /// </summary>
    public static void RegisterTemplate() => Templates.Register(NAMESCREEN, parent => Build(parent).gameObject);

    public static ChestBoxScreen Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<ChestBoxScreen>(NAMESCREEN, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(940, 900), withLeagueLook: false);
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 430), LevelScreenKit.Red, out var title, withLeagueLook: false);
        screen._titleText = title;
        var glow = ChestParts.Picture(box.transform, "Glow", new Vector2(0, 170), new Vector2(440, 440), "GlowRays", new Color(1f, 0.85f, 0.3f, 0.5f));
        glow.Color = new Color(1f, 1f, 1f, 0.8f);
        screen._imageChest = StandInUI.Panel("Chest", box.transform, new Vector2(0, 170), new Vector2(340, 340), Color.White);
        screen._imageChest.RaycastTarget = false;
        screen._imageChest.PreserveAspect = true;
        var inset = LevelScreenKit.Inset(box.transform, "Sentence", new Vector2(0, -120), new Vector2(840, 170), withLeagueLook: false);
        screen._discriptionText = LevelScreenKit.Text(inset.transform, "Text", Vector2.Zero, new Vector2(790, 140), 46f, LevelScreenKit.Ink);
        screen._continueButton = LevelScreenKit.Button(box.transform, "ContinueButton", new Vector2(0, -320), new Vector2(460, 150), LevelScreenKit.Green, "");
        // TermLabel follows the language by itself, which is why Show leaves this caption alone.
        // The lookup relies on the button having a Label child.
        screen._continueButton.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "Continue";
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", OPEN_ANIMATION, NAME_ANIMATION, EXIT_LENGTH);
        return screen;
    }
}
