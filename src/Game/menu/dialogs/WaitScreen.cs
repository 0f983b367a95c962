using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>
/// The modal wait during a request: no buttons; the caller closes it when its wait is over. The back
/// key closes it only when the opening allowed that.
/// </summary>
public class WaitScreen : FUIElement
{
    public const string ScreenName = "WaitScreen";
    public const string TERM = "waiting";

    private bool _couldClose;
    private Label? _text;

    public bool CouldClose => _couldClose;
    public string Text => _text?.Text ?? "";

    public void Init(bool couldClose) => _couldClose = couldClose;

    public override Task OnEnter()
    {
        if (_text != null) _text.Text = LevelScreenKit.Term(CServiceLocator.Resolve<ILocalizeDetect>(), TERM);
        return Task.CompletedTask;
    }

    public override void OnCancelButtonClick()
    {
        if (_couldClose) _ = UIManagement?.CloseAsync(ScreenName);
    }

    // every opening starts not closable
    public override Task OnExit()
    {
        _couldClose = false;
        return Task.CompletedTask;
    }

    public static Template RegisterTemplate() => Templates.Register(ScreenName, Build);

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<WaitScreen>(ScreenName, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(640, 440), withLeagueLook: false);
        box.RaycastTarget = false;
        var star = LevelScreenKit.Picture(box.transform, "Spinner", new Vector2(0, 60), new Vector2(170, 160), ScreenArt.Star, LevelScreenKit.Gold);
        star.gameObject.AddComponent<Spinner>();
        screen._text = LevelScreenKit.Text(box.transform, "Text", new Vector2(0, -120), new Vector2(540, 100), 56f, LevelScreenKit.Ink);
        return screen.gameObject;
    }

    /// <summary>Turns its picture steadily so the player sees the game is at work.</summary>
    internal sealed class Spinner : Component
    {
        private const float DEGREES_PER_SECOND = -180f;

        public override void Update() =>
            transform.LocalRotation = (transform.LocalRotation + DEGREES_PER_SECOND * Time.UnscaledDeltaTime) % 360f;
    }
}
