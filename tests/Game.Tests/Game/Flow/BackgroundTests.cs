/*
 * Loads each episode background and the champion one from the shipped bundles, then checks that
 * the HUD of the started game shows the first episode's game picture.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.GameFlow;

public sealed class BackgroundTests
{
    [Fact]
    public void Every_shipped_episode_background_reads_with_both_pictures_and_the_hud_plays_on_the_first()
    {
        using var fx = new GameFixture();
        var resources = CServiceLocator.Resolve<IResourceManagement>()!;
        // Three backgrounds share a bundle through integer division: 1 to 3 are in backgrounds1, 4
        // to 6 in backgrounds2, and 10 alone in backgrounds4.
        var shipped = Enumerable.Range(1, 10).Select(i => ("backgrounds" + ((i - 1) / 3 + 1), "Background" + i))
            .Append((BackgroundElement.CHAMPION_BUNDLE, BackgroundElement.CHAMPION_ASSET));
        foreach (var (bundle, asset) in shipped)
        {
            var element = resources.LoadAsset<BackgroundElement>(bundle, asset);
            Assert.True(element != null, asset + " does not read as a background pair");
            Assert.Equal(asset + "Menu", element!.MenuBackground?.Name);
            Assert.Equal(asset + "Game", element.GameBackground?.Name);
        }

        var image = fx.Parts.Screens.HUD.BackgroundImage!;
        Assert.Equal(BackgroundElement.FIRST_EPISODE_ASSET + "Game", image.Sprite?.Name);
        Assert.Equal(Color.White, image.Color);
    }
}
