/*
 * Runs the tutorial source compiler against the shipped levels and terms. Shipped sources must
 * compile, and small sources written in the tests must either pack into the expected numbers or be
 * refused with a fitting message. The short sources go through one helper that wraps the stages in
 * a trigger and a level. That level matters, because cells and pieces are checked against its real
 * board, so a change to a shipped level can change a result here.
 */
using Game.Board;
using Game.Gameplay;
using Game.Tests.GameFlow;

namespace Game.Tests.GameTutorial;

public sealed class TutorialSourceTests
{
    /// <summary>
    /// Built once for the class from the shipped content and handed to each compilation.
    /// </summary>
    private static readonly ShippedTutorialContext Context = new(ShippedBundles.ContentRoot());

    /// <summary>
    /// Wraps the stages in a complete source. In this kind of raw string single braces are plain
    /// JSON and double ones are filled in. Level 1 is the default, so the cells in the refusal
    /// cases refer to that level's board.
    /// </summary>
    private static string Spot(string stages, string trigger = "OnObjectiveShowOff", int level = 1)
        => $$"""{ "trigger": "{{trigger}}", "level": {{level}}, "stages": [ {{stages}} ] }""";

    [Fact]
    public void Every_shipped_tutorial_compiles_and_names_only_shipped_levels_and_terms()
    {
        var folder = Path.Combine(ShippedBundles.ContentRoot(), "bundles", "tutorialdata");
        var files = Directory.GetFiles(folder, "*" + TutorialSourceCompiler.FileExtension);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var (name, record) = TutorialSourceCompiler.Compile(File.ReadAllText(file), Path.GetFileName(file), Context);
            // The compiled name has to equal the file's base name, since shipped tutorials are
            // looked up by key plus extension.
            Assert.Equal(Path.GetFileNameWithoutExtension(file), name);
            Assert.NotEmpty(record["_stages"]!.AsArray());
        }
    }

    [Fact]
    public void A_stage_packs_its_action_indicator_and_model_into_their_bytes()
    {
        var (_, record) = TutorialSourceCompiler.Compile(Spot("""
            { "action": "ShowSameItems", "cell": [4, 6], "piece": "red", "place": 1, "text": "TutorialTapGroup", "mark": "MarkPopup", "continues": true },
            { "action": "LockAndWait", "wait": 1500 }
            """), "Test.tutorial", Context);
        var first = record["_stages"]![0]!;
        // Only RawData is compared, which packs action, mark and model, so the other arguments can
        // stay zero and empty.
        var stage = new StageData(ETutorialStageAction.ShowSameItems, EIndicatorState.MarkPopup, EActionModel.Continues, 0, 0, "");
        Assert.Equal(stage.RawData, (uint)first["_data"]!);
        var start = new IndexData((uint)first["_data1"]!);
        Assert.Equal((4, 4), (start.X, start.Y)); // row 6 from the top is y 4
        var piece = new ItemData((uint)first["_data2"]!);
        Assert.Equal((Game.Items.EItemType.Bead, 1u), (piece.ItemType, piece.ItemMetaData));
        // A wait goes into _data1, the same slot that holds the cell in the stage above, so the
        // action decides how the number is read.
        Assert.Equal(1500u, (uint)record["_stages"]![1]!["_data1"]!);
    }

    /// <summary>
    /// Each row is meant to break one rule, and the second value is a piece of the expected
    /// message. A single stage that continues has no stage to join, for example, and is refused for
    /// being last.
    /// </summary>
    [Theory]
    [InlineData("""{ "action": "ShowGoal", "text": "TutorialGoal", "continues": true }""", "last stage cannot continue")]
    [InlineData("""{ "action": "None", "text": "TutorialGoal" }, { "action": "ShowGoal", "text": "TutorialGoal" }""", "must continue")]
    [InlineData("""{ "action": "Dance" }""", "is not a action")]
    [InlineData("""{ "action": "ShowGoal", "mark": "MarkEverything" }""", "is not a mark")]
    [InlineData("""{ "action": "ShowPowerUp", "powerup": "Laser" }""", "is not a powerup")]
    [InlineData("""{ "action": "LockAndWait", "mark": "MarkPowerUp", "data2": 7 }""", "outside 0 to 4")]
    [InlineData("""{ "action": "LoadLevel", "level": 9999 }""", "level 9999 does not exist")]
    [InlineData("""{ "action": "ShowSameItems", "cell": [3, 3], "piece": "red" }""", "not a static cell")]
    [InlineData("""{ "action": "ShowSameItems", "cell": [4, 6], "piece": "blue" }""", "not the stage's piece")]
    [InlineData("""{ "action": "ShowGoal", "text": "NoSuchTermAnywhere" }""", "missing from the term table")]
    [InlineData("""{ "action": "ShowGoal", "colour": "red" }""", "unknown field")]
    public void The_packer_refuses_stages_that_would_hang_or_fail(string stages, string problem)
    {
        var e = Assert.Throws<TutorialSourceException>(() => TutorialSourceCompiler.Compile(Spot(stages), "Bad.tutorial", Context));
        Assert.Contains(problem, e.Problem);
        // The error carries the file name passed to the compiler, so a bad source can be found
        // among many.
        Assert.Equal("Bad.tutorial", e.File);
    }

    // One highlighted cell gets no continue button: only a tap that starts a collection ends such a stage.
    [Theory]
    [InlineData(111, """{ "action": "ShowSpecificItems", "piece": "bubblegenerator", "text": "TutorialBubbleGenerator" }""", true)]
    [InlineData(117, """{ "action": "ShowSpecificItems", "piece": "rabitgenerator", "place": 1, "text": "TutorialRabbitGenerator" }""", true)]
    [InlineData(111, """{ "action": "ShowSameItems", "cell": [5, 9], "piece": "bubblegenerator", "text": "TutorialBubbleGenerator" }""", true)]
    [InlineData(111, """{ "action": "ShowGoal", "piece": "bubblegenerator", "text": "TutorialBubbleGenerator" }""", false)]
    [InlineData(64, """{ "action": "ShowSpecificItems", "piece": "snowman", "text": "TutorialSnowman" }""", false)]
    [InlineData(121, """{ "action": "ShowSpecificItems", "piece": "foodthrower", "text": "TutorialFoodThrower" }""", false)]
    [InlineData(107, """{ "action": "ShowSpecificItems", "piece": "ballgenerator", "text": "TutorialBallCannon" }""", false)]
    [InlineData(111, """{ "action": "ShowPowerUp", "powerup": "Hammer", "cell": [5, 9], "text": "TutorialHammerButton" }, { "action": "ShowSpecificItems", "piece": "bubblegenerator", "text": "TutorialHammerUse" }""", false)]
    public void The_packer_refuses_a_lone_highlighted_piece_whose_tap_starts_no_collection(int level, string stages, bool refused)
    {
        // Wrapped in a delegate so both outcomes share one call. An accepted row passes simply
        // because nothing is thrown.
        Action compile = () => _ = TutorialSourceCompiler.Compile(Spot(stages, level: level), "Lone.tutorial", Context);
        if (!refused)
        {
            compile();
            return;
        }
        var e = Assert.Throws<TutorialSourceException>(compile);
        // The level number is part of the message, because the same piece may be fine on one board
        // and stuck on another. With level 111 the text must contain "never ends on level 111".
        Assert.Contains("never ends on level " + level, e.Problem);
    }

    /// <summary>
    /// A trigger has to be a known event that is broadcast without a value. OnPowerUpSelected comes
    /// with the chosen power-up, so it is refused although it exists.
    /// </summary>
    [Theory]
    [InlineData("OnPowerUpSelected", "carries a payload")]
    [InlineData("NoSuchEvent", "unknown trigger")]
    public void The_packer_refuses_a_trigger_it_cannot_listen_to(string trigger, string problem)
    {
        var e = Assert.Throws<TutorialSourceException>(() =>
            TutorialSourceCompiler.Compile(Spot("""{ "action": "ShowGoal", "text": "TutorialGoal" }""", trigger), "Bad.tutorial", Context));
        Assert.Contains(problem, e.Problem);
    }
}
