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
        if (_icon != null) _icon.Sprite = icon;
        if (_title != null) _title.Text = boostType.ToString();
    }

    private void Close() => _ = LevelScreenKit.Close(SCREEN_NAME);

    public override void OnCancelButtonClick() => Close();

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = LevelScreenKit.Screen<BuyPowerUpScreen>(SCREEN_NAME, parent);
        var box = StandInUI.Panel("Box", screen.transform, Vector2.Zero, new Vector2(800, 700), LevelScreenKit.Paper);
        screen._title = LevelScreenKit.Text(box.transform, "Title", new Vector2(0, 250), new Vector2(740, 110), 64f, LevelScreenKit.Ink);
        screen._icon = StandInUI.Panel("Icon", box.transform, new Vector2(0, 20), new Vector2(220, 220), Color.White);
        screen._closeButton = LevelScreenKit.Button(box.transform, "CloseButton", new Vector2(0, -230), new Vector2(400, 130), LevelScreenKit.Red, "X");
        return screen.gameObject;
    });
}
