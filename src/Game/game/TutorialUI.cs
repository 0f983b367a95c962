using Engine.Assets;
using Engine.UI;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>
/// The tutorial overlay, made once by the screen manager under the main canvas's foreground
/// canvas. A stand-in until the tutorial screen is built: it registers its service and shows nothing.
/// </summary>
public class TutorialUI : FUIElement, ITutorialUI
{
    public const string NAME_SCREEN = "TutorialUI";

    public override void Initialization() => CServiceLocator.Register<ITutorialUI>(this);

    public static Template RegisterTemplate() => Templates.Register(NAME_SCREEN, parent =>
    {
        var root = UIFactory.Create(NAME_SCREEN, parent).Stretch();
        root.gameObject.AddComponent<TutorialUI>();
        return root.gameObject;
    });
}
