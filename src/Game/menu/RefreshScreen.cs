using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Framework;

using Game.Gameplay;

namespace Game.Menu;

/// <summary>
/// The notice shown over locked input while the progress refresh runs. It keeps the base enter and
/// exit steps, which finish at once, and ignores the back key. A stand-in for the shared dialog.
/// </summary>
public class RefreshScreen : FUIElement
{
    public const string NAME_SCREEN = "RefreshScreen";
    public const string TERM = "LetgetRefreshAndgetback";

    private Label? _message;

    public Label? Message => _message;

    public override void Initialization()
    {
        _message ??= GetComponentInChildren<Label>(true);
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_message != null) _message.Text = localize?.GetTermTranslation(TERM) ?? TERM;
    }

    public static Template RegisterTemplate() => Templates.Register(NAME_SCREEN, parent =>
    {
        var root = UIFactory.Create(NAME_SCREEN, parent).Stretch();
        var box = UIFactory.Add<Image>("Box", root.transform, Vector2.Zero, new Vector2(860, 360));
        box.Color = new Color(0.96f, 0.93f, 0.86f);
        ScreenArt.Frame(box, ScreenArt.Panel, null, ScreenArt.PanelCorner, 110f);
        var label = UIFactory.Add<Label>("Message", box.transform, Vector2.Zero, new Vector2(780, 300));
        label.FontSize = 56;
        label.Color = new Color(0.2f, 0.15f, 0.1f);
        label.Alignment = TextAnchor.MiddleCenter;
        var screen = root.gameObject.AddComponent<RefreshScreen>();
        screen._message = label;
        return root.gameObject;
    });
}
