using Game.Framework;

namespace Game.Menu;

/// <summary>The main menu's pager: moves the menu to one of its tabs (0 is the shop).</summary>
public interface IMainMenuScroll
{
    void MoveToContent(int index);
}

/// <summary>
/// The in-game shop. Only its close action for now: the action runs once after the shop has been
/// closed by the back key, and is then forgotten. The shop's packs come with the shop.
/// </summary>
public class GameShopScreen : FUIElement
{
    public const string SCREEN_NAME = "GameShopScreen";

    private Action? _closeAction;

    public void Init(Action? onClose) => _closeAction = onClose;

    public override void OnCancelButtonClick() => _ = CloseShop();

    public async Task CloseShop()
    {
        if (UIManagement != null) await UIManagement.CloseAsync(SCREEN_NAME);
        var action = _closeAction;
        _closeAction = null;
        action?.Invoke();
    }
}
