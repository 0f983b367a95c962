/*
 * Shows a titled panel with one button that runs an action given by the caller and then closes the
 * screen by name. RegisterTemplate builds the objects in code and fills the component's private
 * fields; Initialization then hooks up the button and sets the texts, so it needs those fields
 * filled first. The button and the cancel input share one path through OnSkip.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Framework;

namespace Game.Social;

/// <summary>
/// The referral-code entry screen. Minimal for now: its skip button runs the action it was given
/// and closes the screen; code entry comes with the referral screens.
/// </summary>
public class EnterCodeInviteScreen : FUIElement
{
    public const string SCREEN_NAME = "EnterCodeInviteScreen";

    private Action? _onSkip;
    private Button? _skipButton;

    public Button? SkipButton => _skipButton;

    /// <summary>
    /// Call this before the player can skip; with no action set, skipping only closes the screen.
    /// </summary>
    public void init(Action? action) => _onSkip = action;

    private RtlLabel? _title;
    private RtlLabel? _caption;

    public override void Initialization()
    {
        _skipButton?.OnClick.AddListener(() => _ = OnSkip());
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_title != null) _title.Text = localize?.GetTermTranslationNoneTopersian("EnterCodeTitle") ?? "";
        if (_caption != null) _caption.Text = localize?.GetTermTranslationNoneTopersian("EnterCodeSkip") ?? "";
    }

    public override void OnCancelButtonClick() => _ = OnSkip();

    private async Task OnSkip()
    {
        var action = _onSkip;
        // Cleared before the call, so a second click while the screen is still closing does not
        // run the action again.
        _onSkip = null;
        action?.Invoke();
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var root = UIFactory.Create(SCREEN_NAME, parent).Stretch();
        var screen = root.gameObject.AddComponent<EnterCodeInviteScreen>();
        var panel = UIFactory.Add<Image>("Panel", root.transform, Vector2.Zero, new Vector2(900, 700));
        panel.Color = new Color(0.97f, 0.93f, 0.84f);
        var title = UIFactory.Add<RtlLabel>("Title", panel.transform, new Vector2(0, 200), new Vector2(800, 140));
        title.FontSize = 60;
        title.Color = new Color(0.3f, 0.16f, 0.1f);
        title.Alignment = TextAnchor.MiddleCenter;
        screen._title = title;
        var skip = UIFactory.Add<Image>("Skip", panel.transform, new Vector2(0, -220), new Vector2(360, 120));
        skip.Color = new Color(0.3f, 0.68f, 0.32f);
        screen._skipButton = skip.gameObject.AddComponent<Button>();
        var caption = UIFactory.Add<RtlLabel>("Caption", skip.transform, Vector2.Zero, new Vector2(340, 110));
        caption.FontSize = 48;
        caption.Color = Color.White;
        caption.Alignment = TextAnchor.MiddleCenter;
        screen._caption = caption;
        // The caption covers most of the button, so it is taken out of hit testing to let clicks
        // reach the button beneath.
        caption.RaycastTarget = false;
        return root.gameObject;
    });
}
