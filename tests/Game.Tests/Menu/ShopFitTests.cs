/*
 * Starts the game at three window sizes, presses the footer's shop tab and compares the left and
 * right edges of shop rows, purchase buttons and footer tabs with those of the main canvas. Height
 * is not checked.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

/// <summary>The shop tab and the footer on the default, a tall phone's and a wide window.</summary>
[Collection(nameof(ScreenPicturesTests))]
public sealed class ShopFitTests
{
    /// <summary>
    /// Corners 0 and 2 are taken as opposite ones; Min and Max keep left below right even for a
    /// mirrored rectangle.
    /// </summary>
    private static (float Left, float Right) Span(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return (MathF.Min(c[0].X, c[2].X), MathF.Max(c[0].X, c[2].X));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    [InlineData(1920, 1080)]
    public void The_shop_rows_and_the_footer_buttons_stay_inside_the_window(int width, int height)
    {
        using var fx = new GameFixture(width: width, height: height);
        fx.Host.Step();
        var menu = fx.Parts.Screens.MainMenu;
        var pager = (MainMenuContent)CServiceLocator.Resolve<IMainMenuScroll>()!;
        // the footer's shop button, pressed where it is drawn
        fx.Host.ClickObject(menu.FooterTabs[MainMenuScroll.SHOP_TAB].Button!.gameObject);
        // The tab index alone is not enough: a page still sliding would be measured away from its
        // resting place.
        Assert.True(fx.Host.StepUntil(() => pager.CurrentTab == MainMenuScroll.SHOP_TAB && MathF.Abs(pager.NormalPosition) < 0.001f, 300));
        fx.Host.Step(3);
        var screen = Span(fx.Parts.Screens.MainCanvas.GetComponent<RectTransform>()!);
        var shop = pager.Shop!;
        // Inactive rows are left out, while buttons and tabs are measured in any state.
        var parts = shop.ShopItems.Where(r => r.ActiveSelf).Select(r => r.GetComponent<RectTransform>()!)
            .Concat(shop.PurchaseButtons.Select(b => b.GetComponent<RectTransform>()!))
            .Concat(menu.FooterTabs.Select(t => t.GetComponent<RectTransform>()!));
        foreach (var rect in parts)
        {
            var (left, right) = Span(rect);
            // The 0.01 on each side absorbs float rounding.
            Assert.True(left >= screen.Left - 0.01f && right <= screen.Right + 0.01f,
                $"{rect.gameObject.Name} spans {left:0.00}..{right:0.00} of {screen.Left:0.00}..{screen.Right:0.00}");
        }
        Assert.True(menu.FooterTabs[MainMenuScroll.SHOP_TAB].IsSelected);
    }
}
