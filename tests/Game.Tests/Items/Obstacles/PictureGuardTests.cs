using Engine;
using Game.Gameplay;
using Game.Items;
using Game.Tests.LevelEnd;

namespace Game.Tests.Items.Obstacles;

/// <summary>Pictures are looked up by index; these lookups must stay inside the collections that exist.</summary>
public sealed class PictureGuardTests : IDisposable
{
    private readonly Recorder<ISpriteDataBase> _sprites = Recorder<ISpriteDataBase>.Create();
    private readonly ObstacleBoard _b;

    public PictureGuardTests()
    {
        _b = new ObstacleBoard();
        // The pieces resolve their shared services with the first piece made, which is still to come.
        Item.ResetSharedServicesForTests();
        Game.Framework.CServiceLocator.Register<ISpriteDataBase>(_sprites.Service);
        // Four chicken pictures exist; colour sets are indexed by colour - 1.
        _sprites.Answers["GetChickenSprites"] = a => (int)a[0]! is >= 0 and < Chicken.ChickenPictures ? null : throw new IndexOutOfRangeException("chicken " + a[0]);
        _sprites.Answers["GetPotionParticleSprite"] = a => (EColor)a[0]! == EColor.None ? throw new IndexOutOfRangeException("colour 0") : null;
    }

    public void Dispose() => _b.Dispose();

    // Each life shows its own picture; lives beyond the pictures show the whole chicken.
    [Theory]
    [InlineData(4, new[] { 3, 2, 1, 0 })]
    [InlineData(3, new[] { 2, 1, 0 })]
    [InlineData(6, new[] { 3, 3, 3, 2, 1, 0 })]
    public void A_chicken_shows_a_picture_per_life_left(int lives, int[] pictures)
    {
        var chicken = (Chicken)_b.Place($"chicken/{lives}", 5, 5);
        for (int hit = 0; hit < lives - 1; hit++) _b.Cell(5, 5).CollectLastItem(true, null);
        Assert.Equal(1, chicken.LifeCount);
        var asked = _sprites.Calls.Where(c => c.Name.EndsWith("GetChickenSprites")).Select(c => (int)c.Args[0]!).ToArray();
        Assert.Equal(pictures, asked);
    }

    [Fact]
    public void An_empty_potion_broken_with_its_effect_asks_for_no_colour_picture()
    {
        var potion = (Potion)_b.Place("potion", 5, 5);
        potion.DestroyItem(true, true);
        Assert.DoesNotContain(_sprites.Calls, c => c.Name.EndsWith("GetPotionParticleSprite"));
        Assert.Equal(1, _b.F.Pool.ActiveCount(Potion.POTION_DESTROY_PARTICLE));
    }
}
