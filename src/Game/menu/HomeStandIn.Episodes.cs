using Engine;
using Engine.UI;
using Game.Gameplay;

namespace Game.Menu;

// The episodes' part of the home stand-in: the episode's background.
public partial class HomeStandIn
{
    private void ShowBackground(Sprite? sprite)
    {
        if (sprite == null || transform.Find("Background")?.gameObject.GetComponent<Image>() is not { } background) return;
        // the first episode's picture stops resolving itself once an episode chose its own
        if (background.gameObject.GetComponent<ArtImage>() is { } art) art.enabled = false;
        background.Sprite = sprite;
        background.PreserveAspect = false;
        background.Color = Color.White;
    }
}
