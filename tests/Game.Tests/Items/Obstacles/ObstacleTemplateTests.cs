/*
 * Checks what the board and the drawing code rely on in each obstacle: a complete template, and
 * the right answers to questions about its kind. The template tests register the templates,
 * instantiate one by pool name and look for the clips and child parts the kind needs. The flag
 * tests place a piece on an ObstacleBoard and gather its yes answers into one string to compare
 * with the table.
 */
using Engine;
using Game.Board;
using Game.Items;

namespace Game.Tests.Items.Obstacles;

public sealed class ObstacleTemplateTests
{
    /// <summary>
    /// Each row holds the pool name, the component type expected on the template and the clips it
    /// must carry. Clips are looked up by exact text, so a name such as "ChangeToTow" must be
    /// spelled the same in the template. Prison has an empty list, yet still needs an Animation.
    /// </summary>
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
        // Registration has to come first, since Find looks the pool up by name among the
        // registered templates.
        var go = Templates.Find(pool)!.Instantiate();
        var item = (Item)go.GetComponent(kind)!;
        // Runs before the checks so that they see the piece after its own set-up.
        item.SetStartData();
        Assert.NotNull(item.SpriteView);
        Assert.NotNull(item.Animation);
        foreach (var clip in clips) Assert.True(item.Animation!.GetClip(clip) != null, pool + " lacks " + clip);
        // Only kinds with extra parts have a case; the others are done after the sprite, animation
        // and clip checks. The Lego case also takes ColorLego, so both need Lego.MaxLayers layer
        // objects.
        switch (item)
        {
            case MovementBomb bomb: Assert.NotNull(bomb.CounterText); break;
            case ColorChangeableBead bead: Assert.NotNull(bead.WhiteLayer); Assert.NotNull(bead.PreviousColorLayer); break;
            case Lego lego: Assert.Equal(Lego.MaxLayers, lego.Layers.Count); break;
            case Potion potion: Assert.Equal(3, potion.ChildsSpriteRenderers.Count); Assert.NotNull(potion.SolveMask); break;
            case Pumpkin pumpkin: Assert.NotNull(pumpkin.EyesParticle); break;
            // The pot's picture must sit on a child object, not on the template's root.
            case ColorPot pot: Assert.NotSame(go, pot.SpriteView!.gameObject); break;
        }
    }

    [Fact]
    public void Every_effect_the_obstacles_place_has_a_template()
    {
        PieceTemplates.RegisterAll();
        // Goes through the Pools list itself, so an entry added there is covered without a change
        // here. The pool name is the failure message.
        foreach (var (name, _, _) in ObstacleTemplates.Pools) Assert.True(Templates.IsRegistered(name), name);
    }
}

/// <summary>
/// Compares each kind's type, sub type and flags in one go, so that a change to any one of them
/// shows up in the table.
/// </summary>
public sealed class ObstacleFlagTests : IDisposable
{
    private readonly ObstacleBoard _b = new();

    public void Dispose() => _b.Dispose();

    // The flags a kind answers yes to: collecting, freeze (spreading ice may take it), mask (the tutorial masks its cell),
    // score, bubble (may sit under one), destroyable (takes blasts), recolourable (the sauce may recolour it).
    public static TheoryData<string, EItemType, uint, string> Flags() => new()
    {
        { "ice", EItemType.Ice, 0, "collecting mask score bubble destroyable" },
        { "lego/2", EItemType.Lego, 0, "collecting score bubble destroyable" },
        { "colorlego/green/1", EItemType.ColorLego, 2, "collecting score bubble destroyable" },
        { "metallego", EItemType.MetalLego, 0, "collecting score bubble destroyable" },
        { "prison", EItemType.Prison, 0, "collecting mask destroyable" },
        { "pumpkin", EItemType.Pumpkin, 0, "collecting score bubble destroyable" },
        { "chicken/2", EItemType.Pig, 0, "score bubble" },
        { "candyjar/yellow", EItemType.CandyJar, 3, "score bubble destroyable" },
        { "pot/purple", EItemType.ColorPot, 6, "score bubble destroyable recolourable" },
        { "potion", EItemType.Potion, 0, "collecting score bubble destroyable" },
        { "bombbead/orange/4", EItemType.BombBead, 5, "freeze mask score bubble recolourable" },
        { "colorbead/blue", EItemType.ColorChangeableBead, 1, "freeze mask score bubble recolourable" },
    };

    /// <summary>
    /// The flags are joined in the order of the checks below, so a table row must list its words in
    /// that same order: "score bubble" matches, "bubble score" does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flags))]
    public void A_kind_answers_the_boards_questions_about_it(string kind, EItemType type, uint subType, string flags)
    {
        var piece = _b.Place(kind, 5, 5);
        var answers = new List<string>();
        if (piece.InstanceCollecting) answers.Add("collecting");
        if (piece.CouldFreeze()) answers.Add("freeze");
        if (piece.IsPutCellMask) answers.Add("mask");
        if (piece.HaveScore) answers.Add("score");
        if (piece.CanHostBubble) answers.Add("bubble");
        // The last two answers come from the interfaces a kind implements, not from a property, so
        // removing an interface changes the row.
        if (piece is IDestroyable) answers.Add("destroyable");
        if (piece is IColorChangeable) answers.Add("recolourable");
        // Sub type is the colour for coloured kinds: "pot/purple" must give 6 and
        // "candyjar/yellow" 3. Kinds without a colour give 0.
        Assert.Equal((type, subType, flags), (piece.Type, piece.SubType, string.Join(" ", answers)));
        // Among these kinds the prison alone is not a fill, because it lies over a bead that keeps
        // its own place in the cell.
        Assert.Equal(kind != "prison", piece.IsFill);
    }
}
