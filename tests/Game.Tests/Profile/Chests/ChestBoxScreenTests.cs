/*
 * Checks the chest information screen: its title, its sentence with the number in the digits of
 * the current language, and how each way of closing treats the callback. Each test opens the
 * screen through the fixture and then initialises it as a star or food chest.
 */
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class ChestBoxScreenTests : ChestFixture
{
    private ChestBoxScreen Open() => (ChestBoxScreen)Show(ChestBoxScreen.NAMESCREEN)!;

    /// <summary>
    /// A star count of 0 selects a sentence without a number; 13 is set between two text halves,
    /// and turns into ۱۳ when the language is right to left.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false, "StarChest", "[StarChestDiscriptionSefr]")]
    [InlineData(true, 13, false, "StarChest", "[StarChestDiscription1]13[StarChestDiscription2]")]
    [InlineData(true, 13, true, "StarChest", "[StarChestDiscription1]۱۳[StarChestDiscription2]")]
    [InlineData(false, 20, false, "RewardChest", "[FoodChestDiscription1]20[FoodChestDiscription2]")]
    [InlineData(false, 120, true, "RewardChest", "[FoodChestDiscription1]۱۲۰[FoodChestDiscription2]")]
    public void The_title_names_the_chest_and_the_sentence_holds_the_number_in_the_current_digits(bool star, int number, bool rtl, string title, string sentence)
    {
        Rtl = rtl;
        var screen = Open();
        if (star) screen.InitStarChest(number, null);
        else screen.InitFoodChest(number, null);
        Assert.Equal((title, sentence), (screen.Title, screen.Description));
    }

    [Fact]
    public void A_language_change_rebuilds_the_texts_with_the_same_number()
    {
        var screen = Open();
        screen.InitStarChest(4, null);
        ChangeLanguage(true);
        Assert.Equal("[StarChestDiscription1]۴[StarChestDiscription2]", screen.Description);
        Assert.Equal(4, screen.count);
    }

    [Fact]
    public void The_back_key_closes_without_the_callback_and_the_continue_button_runs_it_once()
    {
        int called = 0;
        var screen = Open();
        screen.InitFoodChest(10, () => called++);
        screen.OnCancelButtonClick();
        Host.Step(2);
        Assert.False(IsOpen(ChestBoxScreen.NAMESCREEN));
        Assert.Equal(0, called);

        screen = Open();
        screen.InitFoodChest(10, () => called++);
        screen.OnContinueButton();
        // The second press comes before any frame is stepped, when the first may not have finished
        // closing the screen, and must not run the callback again.
        screen.OnContinueButton();
        Host.Step(2);
        Assert.Equal(1, called);
        Assert.False(IsOpen(ChestBoxScreen.NAMESCREEN));
    }
}
