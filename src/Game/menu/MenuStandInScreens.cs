/*
 * Provides simple menu screens made of a box, a title and a close button, and registers the
 * settings and free-coins screens built on them. A subclass supplies its screen name and title
 * term; its template creates the object with the component, and Initialization later fills in the
 * visible parts. The close button and the back key share one path, guarded by the button's
 * Interactable flag.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>A titled box with a close button, for the menu screens not built yet.</summary>
public abstract class TitledStandInScreen : FUIElement
{
    private Button? _close;

    /// <summary>
    /// Must be the name the template is registered under, since closing passes it to the screen
    /// manager.
    /// </summary>
    protected abstract string Key { get; }
    protected abstract string TitleTerm { get; }

    public Button? CloseButton => _close;

    public override void Initialization()
    {
        var rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var box = StandInUI.Panel("Box", transform, Vector2.Zero, new Vector2(900, 900), new Color(0.95f, 0.92f, 0.85f));
        ScreenArt.Frame(box, ScreenArt.Panel, null, ScreenArt.PanelCorner, 120f);
        var title = StandInUI.Text("Title", box.transform, new Vector2(0, 330), new Vector2(820, 120), 72f, new Color(0.45f, 0.2f, 0.1f));
        // The label is given a term rather than a text, so the wording comes from the
        // translations.
        title.gameObject.AddComponent<Game.Profile.TermLabel>().Key = TitleTerm;
        _close = StandInUI.Button("Close", box.transform, new Vector2(0, -330), new Vector2(420, 130), new Color(0.8f, 0.35f, 0.3f), out var caption);
        ScreenArt.ButtonFrame((Image)_close.TargetGraphic!, ScreenArt.ButtonRed);
        caption.gameObject.AddComponent<Game.Profile.TermLabel>().Key = "Close";
        _close.OnClick.AddListener(OnCancelButtonClick);
    }

    public override Task OnEnter()
    {
        // Closing disabled the button, so a screen that is shown again needs it enabled to be
        // closable.
        if (_close != null) _close.Interactable = true;
        return base.OnEnter();
    }

    public override void OnCancelButtonClick()
    {
        // A second tap or back key during closing stops here, so CloseAsync is asked for once per
        // showing.
        if (_close is { Interactable: false }) return;
        if (_close != null) _close.Interactable = false;
        _ = UIManagement?.CloseAsync(Key);
    }

    /// <summary>
    /// Creates only the stretched object and its component; the box and the button appear when
    /// Initialization runs.
    /// </summary>
    protected static GameObject Build<T>(Transform? parent, string key) where T : TitledStandInScreen, new()
    {
        var rt = UIFactory.Create(key, parent).Stretch();
        rt.gameObject.AddComponent<T>();
        return rt.gameObject;
    }
}

/// <summary>The settings screen the header's button opens.</summary>
public sealed class SettingMainMenuScreen : TitledStandInScreen
{
    public const string SCREEN_NAME = "SettingMainMenuScreen";
    protected override string Key => SCREEN_NAME;
    protected override string TitleTerm => "Settings";

    /// <summary>
    /// Uses the name that the header's settings button passes to ShowAsync.
    /// </summary>
    public static void RegisterTemplate() => Templates.Register(SCREEN_NAME, p => Build<SettingMainMenuScreen>(p, SCREEN_NAME));
}

/// <summary>The free-coins screen.</summary>
public sealed class FreeCoinScreen : TitledStandInScreen
{
    public const string SCREEN_NAME = "FreeCoinScreen";
    protected override string Key => SCREEN_NAME;
    protected override string TitleTerm => "FreeCoins";

    public static void RegisterTemplate() => Templates.Register(SCREEN_NAME, p => Build<FreeCoinScreen>(p, SCREEN_NAME));
}
