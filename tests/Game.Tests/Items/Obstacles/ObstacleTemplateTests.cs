using Engine;
using Engine.Assets;
using Game.Board;
using Game.Items;

namespace Game.Tests.Items.Obstacles;

public sealed class ObstacleTemplateTests
{
    public static TheoryData<string, Type, string[]> Kinds() => new()
    {
        { Generator.MOVEMENT_BOMB_POOL, typeof(MovementBomb), [Bead.SHAKE_ANIMATION_NAME, Bead.ITEM_GETING_SMALL, Bead.HINT_ANIMATION_NAME] },
        { Generator.COLOR_CHANGEABLE_BEAD_POOL, typeof(ColorChangeableBead), [Bead.SHAKE_ANIMATION_NAME, ColorChangeableBead.CHANGE_COLOR_ANIMATION_NAME] },
        { Generator.LEGO_POOL, typeof(Lego), ["ChangeToOne", "ChangeToTow", "ChangeToThree", "ChangeToFour", "ChangeToFive"] },
        { Generator.COLOR_LEGO_POOL, typeof(ColorLego), ["ChangeToOne", "ChangeToFive"] },
        { Generator.POTION_POOL, typeof(Potion), [Potion.POTION_DEFAULT_STATE_ANIMATION, Potion.POTION_CHANGE_COLOR_ANIMATION, Potion.POTION_COLORED_SHAKE_ANIMATION, Potion.POTION_EMPTY_SHAKE_ANIMATION] },
        { Generator.ICE_POOL, typeof(Ice), [Item.INVALID_ANIMATION_NAME] },
        { Generator.METAL_LEGO_POOL, typeof(MetalLego), [Item.INVALID_ANIMATION_NAME] },
        { Generator.PRISON_POOL, typeof(Prison), [] },
        { Generator.PUMPKIN_POOL, typeof(Pumpkin), [Item.ELASTIC_ANIMATION_NAMES[0], Item.INVALID_ANIMATION_NAME] },
        { Generator.CHICKEN_POOL, typeof(Chicken), [Item.ELASTIC_ANIMATION_NAMES[2]] },
        { Generator.CANDY_JAR_POOL, typeof(CandyJar), [Item.ELASTIC_ANIMATION_NAMES[1]] },
        { Generator.COLOR_POT_POOL, typeof(ColorPot), [Item.INVALID_ANIMATION_NAME] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kinds_template_carries_its_drawer_parts_and_the_clips_its_code_plays(string pool, Type kind, string[] clips)
    {
        using var host = new HeadlessHost();
        PieceTemplates.RegisterAll();
        var go = Templates.Find(pool)!.Instantiate();
        var item = (Item)go.GetComponent(kind)!;
        item.SetStartData();
        Assert.NotNull(item.SpriteView);
        Assert.NotNull(item.Animation);
        foreach (var clip in clips) Assert.True(item.Animation!.GetClip(clip) != null, pool + " lacks " + clip);
        switch (item)
        {
            case MovementBomb bomb: Assert.NotNull(bomb.CounterText); break;
            case ColorChangeableBead bead: Assert.NotNull(bead.WhiteLayer); Assert.NotNull(bead.PreviousColorLayer); break;
            case Lego lego: Assert.Equal(Lego.MaxLayers, lego.Layers.Count); break;
            case Potion potion: Assert.Equal(3, potion.ChildsSpriteRenderers.Count); Assert.NotNull(potion.SolveMask); break;
            case Pumpkin pumpkin: Assert.NotNull(pumpkin.EyesParticle); break;
            case ColorPot pot: Assert.NotSame(go, pot.SpriteView!.gameObject); break;
        }
    }

    [Fact]
    public void Every_effect_the_obstacles_place_has_a_template()
    {
        PieceTemplates.RegisterAll();
        foreach (var (name, _, _) in ObstacleTemplates.Pools) Assert.True(Templates.IsRegistered(name), name);
    }
}
