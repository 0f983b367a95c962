using System.Numerics;
using Engine;
using Game.Gameplay;
using Game.Items;
using Game.Tests.LevelEnd;

namespace Game.Tests.Items.Obstacles;

/// <summary>A colour block wears the picture of the layers it has left, so a player can count the hits it still needs.</summary>
public sealed class ColorLegoPictureTests : IDisposable
{
    private readonly Recorder<ISpriteDataBase> _sprites = Recorder<ISpriteDataBase>.Create();
    private readonly ObstacleBoard _b;

    public ColorLegoPictureTests()
    {
        _b = new ObstacleBoard();
        Item.ResetSharedServicesForTests();
        Game.Framework.CServiceLocator.Register<ISpriteDataBase>(_sprites.Service);
        // Each picture is named by what it was asked for, so the one shown tells its colour and layers.
        _sprites.Answers["GetCookiesSprite"] = a => Named(a.Length == 2 ? $"{a[0]}{a[1]}" : $"{a[0]}");
    }

    public void Dispose() => _b.Dispose();

    private static Sprite Named(string name) => new(new Texture2D(name, 1, 1), new Engine.Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f, name);

    [Theory]
    [InlineData("red", 4, new[] { "Red4", "Red3", "Red2", "Red1", "Red0" })]
    [InlineData("blue", 2, new[] { "Blue2", "Blue1", "Blue0" })]
    [InlineData("green", 0, new[] { "Green0" })]
    public void A_block_shows_its_layer_count_and_each_hit_shows_one_layer_fewer(string colour, int layers, string[] seen)
    {
        var lego = (ColorLego)_b.Place($"colorlego/{colour}/{layers}", 5, 5);
        var shown = new List<string?> { lego.SpriteView!.Sprite?.Name };
        for (int hit = 0; hit < layers; hit++)
        {
            Assert.False(_b.Cell(5, 5).CollectLastItem(true, null));
            shown.Add(lego.SpriteView.Sprite?.Name);
        }
        Assert.Equal(seen, shown);
        Assert.Equal(0, lego.PieceCount);
    }

    [Fact]
    public void A_pop_of_its_colour_takes_a_layer_off_the_picture_and_asks_for_no_picture()
    {
        var lego = (ColorLego)_b.Place("colorlego/yellow/3", 5, 5);
        int asked = _sprites.Calls.Count;
        Assert.False(lego.IsBlastItem(_b.Cell(5, 5), EColor.Blue, true));
        Assert.Equal("Yellow3", lego.SpriteView!.Sprite?.Name);
        Assert.False(lego.IsBlastItem(_b.Cell(5, 5), EColor.Yellow, true));
        Assert.Equal("Yellow2", lego.SpriteView.Sprite?.Name);
        // the pictures were all looked up when the block was laid
        Assert.DoesNotContain(_sprites.Calls.Skip(asked), c => c.Name.EndsWith("GetCookiesSprite"));
    }
}
