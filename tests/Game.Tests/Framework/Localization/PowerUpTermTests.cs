/*
 * Reads the shipped term table and checks the wording of some power-up texts in it. The table is
 * loaded and initialized once, and the tests only translate keys from it. They look for words that
 * must or must not appear and not for whole sentences, so a text can be reworded as long as its
 * meaning holds.
 */
using Game.Framework;

namespace Game.Tests.Framework.Localization;

/// <summary>What the term table tells a player about the power-ups matches what they do.</summary>
public sealed class PowerUpTermTests
{
    private static readonly LocalizeDataCollection Table = Load();

    /// <summary>
    /// Init runs before the table is handed out, so the tests get one that is ready for look-ups by
    /// key.
    /// </summary>
    private static LocalizeDataCollection Load()
    {
        var table = Engine.BuiltinResources.Load<LocalizeDataCollection>(LocalizeDataCollection.ResourceName)!;
        table.Init();
        return table;
    }

    /// <summary>
    /// For each language, one phrase tells what the mixer does and the other describes mixing up
    /// the board, which it must not promise.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.English, "colour", "Shuffle")]
    [InlineData(LanguageType.Frsi, "یک رنگ", "به هم می ریزد")]
    public void The_mixer_is_described_as_taking_the_beads_of_one_colour(LanguageType language, string says, string never)
    {
        var text = Table.Translate("MixerDiscription", language);
        Assert.Contains(says, text);
        Assert.DoesNotContain(never, text);
    }

    [Fact]
    public void The_pizza_cutter_has_one_Persian_name_and_a_rocket_is_not_called_a_row()
    {
        // The name comes from the table itself, so changing it there without changing both
        // tutorial texts fails the test.
        var name = Table.Translate("PizzaCutter", LanguageType.Frsi);
        foreach (var key in new[] { "TutorialPizzaButton", "TutorialPizzaUse" })
        {
            var text = Table.Translate(key, LanguageType.Frsi);
            Assert.Contains(name, text);
            Assert.DoesNotContain("کاتر", text);
        }
        // a rocket clears a row or a column, whichever way it points
        Assert.DoesNotContain("ردیف", Table.Translate("TutorialTapRocket", LanguageType.Frsi));
    }
}
