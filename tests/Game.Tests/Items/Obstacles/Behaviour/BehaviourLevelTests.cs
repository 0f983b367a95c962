/*
 * Checks spinners, snowmen, swapper pigs, pin boxes, ring towers and toasters at three stages. The
 * level compiler has to refuse settings these kinds cannot play and accept sound ones, among them
 * the example in the level guide. The templates have to carry the parts and clips that are looked
 * up on them. Last, an automatic player runs a tower level and no tower may stay active after a
 * win.
 */
using Engine;
using Game.Board;
using Game.Items;
using Game.Tests.Board.AutoPlay;

namespace Game.Tests.Items.Obstacles.Behaviour;

public sealed class BehaviourLevelValidationTests
{
    /// <summary>
    /// A format text: {0} fills corners 1, 2 and 4 of a two-by-two block, {1} fills corner 3, and
    /// {2} fills the single cell k. With "hanoi/0" the first corner becomes "hanoi/0/1". Messages
    /// count columns from the left and rows from the bottom, both from 1, so corner 3 is cell 2,7.
    /// Items are numbered down each column in turn, which makes corner 3 _items[1] and k _items[4].
    /// </summary>
    private const string Board = """
        moves 20
        group main drop
          pieces red blue green
        cell 1 static {0}/1
        cell 2 static {0}/2
        cell 3 static {1}/3
        cell 4 static {0}/4
        cell k static {2}
        grid
        . . . . . . . . .
        . 1 2 . . . . . .
        . 3 4 . . . . . .
        . . . . . . . . .
        . . . . k . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        """;

    private static string Level(string goal, string block, string blockCorner3, string single) =>
        goal + "\n" + string.Format(Board, block, blockCorner3, single);

    /// <summary>
    /// Each level has one bad field, so the message can be tied to it. Corner 3 carries the value
    /// for the whole block, such as the tower's piece count, while the other corners hold 0.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { Level("goal toaster/blue 4", "hanoi/0", "hanoi/4", "toaster"), "_objectivesData[0]: is a toaster goal of sub-type 1; toasters count only for sub-type 0" },
        { Level("goal hanoi 4", "hanoi/0", "hanoi/7", "toaster"), "_items[1] (cell 2,7): gives the tower 7 pieces; a tower has at most 6" },
        { Level("goal toaster 4", "hanoi/0", "hanoi/4", "colortoaster/0"), "_items[4] (cell 5,5): is a colour toaster of colour 0; its colour runs from 1 to 6" },
        { Level("goal toaster 4", "hanoi/0", "hanoi/4", "colortoaster/7"), "_items[4] (cell 5,5): is a colour toaster of colour 7" },
        { Level("goal pepsibox 10", "pepsibox/0", "pepsibox/7", "toaster"), "_items[1] (cell 2,7): is a pin box of colour 7; its colour runs from 1 to 6, or 0 for a plain box" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_level_these_kinds_cannot_play_is_refused_by_name_and_field(string text, string expected)
    {
        var e = Assert.Throws<LevelTextException>(() => LevelTextCompiler.Compile(text, "level-09.level"));
        // The prefix comes from the file name, level-09.level. Contains lets an expected text stop
        // before the end of the message, as the row for colour 7 of the toaster does.
        Assert.Contains("Level9: " + expected, e.Message);
    }

    /// <summary>
    /// Compile throws on a level it refuses, so returning is the whole check. The rows include
    /// values at the edge of what is allowed: a tower of 6 pieces and a box of colour 0.
    /// </summary>
    [Theory]
    [InlineData("goal toaster 4", "hanoi/0", "hanoi/6", "colortoaster/purple")]
    [InlineData("goal colorpepsibox 10", "pepsibox/0", "pepsibox/purple", "spinner/5")]
    [InlineData("goal pepsibox 10", "pepsibox/0", "pepsibox/0", "snowman")]
    public void Sound_levels_of_these_kinds_pass(string goal, string block, string corner3, string single) =>
        LevelTextCompiler.Compile(Level(goal, block, corner3, single), "level-09.level");
}

public sealed class BehaviourLevelGuideTests
{
    [Fact]
    public void The_guides_example_of_these_kinds_is_a_sound_level()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var guide = File.ReadAllText(Path.Combine(dir!.FullName, "content", "levels", "README.md"));
        // Cuts out the first fenced block below this heading. The 4 skips the three backticks and
        // the line break, so the heading must keep these words and the opening fence must carry no
        // language name.
        int section = guide.IndexOf("## Spinners, snowmen", StringComparison.Ordinal);
        int start = guide.IndexOf("```\n", section, StringComparison.Ordinal) + 4;
        int end = guide.IndexOf("```", start, StringComparison.Ordinal);
        var level = LevelTextCompiler.Compile(guide[start..end], "guide");
        Assert.Equal(3, level.Objectives!.Length);
    }
}

public sealed class BehaviourTemplateTests
{
    /// <summary>
    /// Each row gives a pool, the component on its root and the clips that must be found there. The
    /// tower block lists none; its rings have their clips checked on the tower templates.
    /// </summary>
    public static TheoryData<string, Type, string[]> Kinds() => new()
    {
        { Generator.SPINNER4_POOL, typeof(Spinner), [Spinner.SPINNER_ANIMATION_NAME, Item.INVALID_ANIMATION_NAME] },
        { Generator.SPINNER5_POOL, typeof(Spinner), [Spinner.SPINNER_ANIMATION_NAME] },
        { Generator.SNOWMAN_POOL, typeof(Snowman), [Item.INVALID_ANIMATION_NAME] },
        { Generator.SWAPPER_PIG_POOL, typeof(SwapperPig), [SwapperPig.SWAPPER_PIG_ANIMATION_NAME, Item.ELASTIC_ANIMATION_NAMES[0]] },
        { Generator.PEPSI_BOX_POOL, typeof(PepsiBox), [PepsiBox.SCORE_LIGHT_ANIMATION, PepsiBox.SHAKE_ANIMATION] },
        { Generator.HANOI_POOL, typeof(Hanoi), [] },
        { Generator.TOASTER_POOL, typeof(Toaster), [Toaster.TOASTER_CLIP_NAME, Item.INVALID_ANIMATION_NAME] },
        { Generator.COLOR_TOASTER_POOL, typeof(ColorToaster), [Toaster.TOASTER_CLIP_NAME] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kinds_template_carries_its_parts_and_the_clips_its_code_plays(string pool, Type kind, string[] clips)
    {
        using var host = new HeadlessHost();
        PieceTemplates.RegisterAll();
        var go = Templates.Find(pool)!.Instantiate();
        var item = (Item)go.GetComponent(kind)!;
        // The animation and the parts are read only after this call.
        item.SetStartData();
        Assert.NotNull(item.Animation);
        foreach (var clip in clips) Assert.True(item.Animation!.GetClip(clip) != null, pool + " lacks " + clip);
        // Adds checks for kinds with parts of their own; the others are done after the clips. A
        // colour toaster is also a Toaster, so it takes that case and gets one more check inside
        // it.
        switch (item)
        {
            case Spinner spinner:
                Assert.Equal(pool == Generator.SPINNER4_POOL ? 4 : 5, spinner.PieceCount);
                Assert.NotNull(spinner.PiecesParticle);
                break;
            case PepsiBox box:
                Assert.Equal(PepsiBox.PIN_COUNT, box.PinSlots.Count);
                Assert.NotNull(box.Header);
                Assert.NotNull(box.Body);
                Assert.NotEmpty(box.ShakeAnimationCurves);
                Assert.Equal(2, box.Animation!["ScoreLight"]!.Layer);
                break;
            case Toaster toaster:
                Assert.NotNull(toaster.ToastPosition);
                Assert.NotNull(toaster.ToastAnimation!.GetClip(Toaster.TOAST_ANIMATION_NAME));
                if (toaster is ColorToaster colored) Assert.NotNull(colored.LowerView);
                break;
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_tower_template_has_one_ring_per_count_with_its_clip_and_back_picture(int rings)
    {
        using var host = new HeadlessHost();
        PieceTemplates.RegisterAll();
        // The pool names start at four rings, so 4, 5 and 6 rings map to index 0, 1 and 2.
        var tower = Templates.Find(Hanoi.TOWER_POOL_NAMES[rings - 4])!.Instantiate().GetComponent<HanoiTower>()!;
        Assert.Equal(rings, tower.RingCount);
        Assert.NotNull(tower.Rod);
        Assert.All(tower.Rings, r => Assert.NotNull(r.GetComponent<Engine.ClipPlayer>()!.Clip));
        Assert.All(tower.Rings, r => Assert.Equal(1, r.transform.ChildCount));
    }

    [Fact]
    public void Every_effect_these_kinds_place_has_a_template()
    {
        // Only the piece registration is called, so it has to cover the behaviour catalogue as
        // well.
        PieceTemplates.RegisterAll();
        foreach (var (name, _, _) in BehaviourTemplates.Pools) Assert.True(Templates.IsRegistered(name), name);
    }
}

public sealed class BehaviourLevelPlayTests
{
    [Fact]
    public void A_ring_tower_played_with_no_flights_leaves_no_tower_behind()
    {
        var level = ObstacleLevelPlayTests.Load("hanoi.level");
        using var player = new AutoPlayer(0.05f);
        int wins = 0;
        for (int seed = 1; seed <= 5; seed++)
        {
            var result = player.Play("hanoi.level", level, seed);
            // A lost game can end with a tower still standing, so only wins are checked.
            if (!result.Won) continue;
            wins++;
            // The test board's goal panel flies nothing, so every ring took the road without a flight.
            Assert.Equal(0, player.Fixture.Pool.ActiveCount(Hanoi.TOWER_POOL_NAMES[1]));
        }
        // Without at least one win in the five seeds the loop would have checked nothing and still
        // passed.
        Assert.True(wins > 0);
    }
}
