using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Framework;
using Game.Items;
using Game.Menu;

namespace Game.Gameplay;

/// <summary>
/// The purchase screen for a booster or a power-up. Minimal for now: it names what it was opened
/// for and closes; buying comes with the shop.
/// </summary>
public class BuyPowerUpScreen : FUIElement
{
    public const string SCREEN_NAME = "BuyPowerUpScreen";

    // the boosters' names in the term table, by booster
    private static readonly string[] BoostTerms = ["Rocket", "Bomb", "Rubic"];

    private Label? _title;
    private Image? _icon;
    private Button? _closeButton;

    public EBoostType? Boost { get; private set; }
    public Sprite? Icon => _icon?.Sprite;
    public Button? CloseButton => _closeButton;

    public override void Initialization() => _closeButton?.OnClick.AddListener(Close);

    public void InitForBoost(EBoostType boostType, Sprite? icon)
    {
        Boost = boostType;
        if (_icon != null)
        {
            _icon.Sprite = icon ?? ScreenArt.Get("BoostSprites_" + (int)boostType);
            // no picture: nothing, rather than a white square
            _icon.Color = _icon.Sprite != null ? Color.White : Color.Clear;
        }
        if (_title != null) _title.Text = LevelScreenKit.Term(CServiceLocator.Resolve<ILocalizeDetect>(), BoostTerms[(int)boostType]);
    }

    private void Close() => _ = LevelScreenKit.Close(SCREEN_NAME);

    public override void OnCancelButtonClick() => Close();

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = LevelScreenKit.Screen<BuyPowerUpScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(800, 700), withLeagueLook: false);
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 340), LevelScreenKit.Red, out screen._title, withLeagueLook: false);
        var shelf = LevelScreenKit.Inset(box.transform, "Shelf", new Vector2(0, -20), new Vector2(360, 360), withLeagueLook: false);
        screen._icon = StandInUI.Panel("Icon", shelf.transform, Vector2.Zero, new Vector2(260, 260), Color.Clear);
        screen._icon.PreserveAspect = true;
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(360, 310), withLeagueLook: false);
        return screen.gameObject;
    });
}
