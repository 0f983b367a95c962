/*
 * Shows a translated notice with a turning star. The template builds the objects and sets the
 * label; Initialization writes the text and subscribes to language changes, so SetText runs again
 * on each OnLocalize until OnDestroy unsubscribes.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>
/// The notice shown over locked input while the progress refresh runs; the screen manager opens
/// and closes it. It keeps the base enter and exit steps and ignores the back key.
/// </summary>
public class RefreshScreen : FUIElement
{
    public const string ScreenName = "RefreshScreen";
    public const string NAME_SCREEN = ScreenName;
    public const string TERM = "LetgetRefreshAndgetback";

    private RtlLabel? _description;
    private ILocalizeDetect? _localizeDetect;

    public Label? Message => _description;

    public override void Initialization()
    {
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_description == null)
        {
            Log.Error("Text Field in refresh screen is null");
            return;
        }
        // Written at once, because the event only reports later changes.
        SetText();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += SetText;
    }

    private void SetText()
    {
        // Falls back to the key itself when there is no localizer or no translation.
        if (_description != null) _description.Text = _localizeDetect?.GetTermTranslationNoneTopersian(TERM) ?? TERM;
    }

    public override void OnDestroy()
    {
        // Without this the localizer would keep the destroyed screen referenced and go on calling
        // it. Removing a handler that was never added does nothing.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= SetText;
    }

    public static Template RegisterTemplate() => Templates.Register(ScreenName, parent =>
    {
        var root = UIFactory.Create(ScreenName, parent).Stretch();
        var box = LevelScreenKit.Panel(root.transform, "Box", Vector2.Zero, new Vector2(880, 420), withLeagueLook: false);
        var star = LevelScreenKit.Picture(box.transform, "Spinner", new Vector2(0, 100), new Vector2(130, 120), ScreenArt.Star, LevelScreenKit.Gold);
        star.gameObject.AddComponent<WaitScreen.Spinner>();
        var screen = root.gameObject.AddComponent<RefreshScreen>();
        // Assigned after AddComponent, so Initialization must run later than this, or it finds no
        // label and stops.
        screen._description = DialogKit.Message(box.transform, new Vector2(0, -60), new Vector2(780, 200), 52f);
        return root.gameObject;
    });
}
