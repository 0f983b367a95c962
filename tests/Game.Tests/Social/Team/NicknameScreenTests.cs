/*
 * Drives the nickname screen and the badge picker through a real screen manager and checks toasts,
 * callbacks and which screens stay open. The constructor prepares everything the screens look up
 * (80 badge sprites, translations, both screen templates) and only then instantiates the main
 * screens. A test opens the screen, picks create, join or rename by calling one of the Init
 * overloads, then clicks and reads the outcome. Callbacks write to one shared journal, so a test
 * checks their order as well as their number, while toasts are read back from the captured log.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Social;
using Game.Tests.LevelEnd;
using Game.Tests.Screens;

namespace Game.Tests.Social.Team;

/// <summary>The nickname screen and the badge picker on the real screen manager, with a recording menu and badge catalogue.</summary>
public class NicknameScreenTests : ScreenFixture
{
    /// <summary>
    /// Capturing starts in the constructor, before the screens exist, and Toasts() parses these
    /// lines afterwards, so a test that expects exactly one toast covers everything since its own
    /// setup.
    /// </summary>
    private readonly LogCapture _log;
    private readonly Sprite[] _badges;

    public NicknameScreenTests()
    {
        _badges = Badges(80);
        _log = Log.Capture();
        var sprites = Recorder<ISpriteDataBase>.Create();
        sprites.Answers["GetLenghtBadgeSprites"] = _ => _badges.Length;
        // "is var i" matches whatever the value is and only names the index. Indexes 0 to 79 give
        // a sprite, and anything outside that range gives null instead of throwing.
        sprites.Answers["GetBadgeSprite"] = a => (int)a[0]! is var i && i >= 0 && i < _badges.Length ? _badges[i] : null;
        CServiceLocator.Register<ISpriteDataBase>(sprites.Service);
        // The bundle is static and outlives one test, so it is loaded only when there is none yet
        // or when the last one was unloaded. A bundle that is still loaded is reused.
        if (BuiltinResources.Bundle is not { IsUnloaded: false }) BuiltinResources.Use(typeof(LocalizeDetect).Assembly);
        _ = new LocalizeDetect();
        Config.Add(InputNameScreen.SCREEN_NAME, Templates.Find(InputNameScreen.SCREEN_NAME));
        Config.Add(SelectBadgeScreen.ScreenName, Templates.Find(SelectBadgeScreen.ScreenName));
        Manager.InstantiateMainScreens();
    }

    /// <summary>
    /// The sprites share one small texture and differ only in name and identity, which is why tests
    /// compare them with Assert.Same.
    /// </summary>
    internal static Sprite[] Badges(int n)
    {
        var texture = new Texture2D("badges", 8, 8);
        return Enumerable.Range(0, n).Select(i => Sprite.Create(texture, name: "Badge" + i)).ToArray();
    }

    /// <summary>
    /// Runs one step after showing, so a test starts from a screen that has lived through a frame.
    /// </summary>
    private InputNameScreen Open()
    {
        var screen = Assert.IsType<InputNameScreen>(Show(InputNameScreen.SCREEN_NAME));
        Host.Step();
        return screen;
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    // the menu logs every toast with its place
    private (string Text, MessagePopUpPlace Place)[] Toasts() => _log.Lines
        .Select(l => System.Text.RegularExpressions.Regex.Match(l.Text, @"^\[Toast (\w+)\] (.*)$"))
        .Where(m => m.Success)
        .Select(m => (m.Groups[2].Value, Enum.Parse<MessagePopUpPlace>(m.Groups[1].Value))).ToArray();

    /// <summary>
    /// Expected toast texts go through the localizer too, so a test pins the translation key and
    /// not the wording.
    /// </summary>
    private static string Term(string key) => CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslationToPersianDetectColor(key);

    private readonly List<string> _journal = new();

    /// <summary>
    /// Records the name and flag, then runs the follow-up at once. The entry of a join or creation
    /// therefore stands right after its own: "continue Sara 12", then "join 44".
    /// </summary>
    private void Continue(string name, int flag, Action then)
    {
        _journal.Add($"continue {name} {flag}");
        then();
    }

    /// <summary>
    /// The five team values must come back unchanged in the create entry, "create Lions 12 about
    /// True 30". The 12 belongs to the team values and is separate from the flag, which the
    /// continue entry shows as 77.
    /// </summary>
    private void InitCreate(InputNameScreen screen) => screen.Init("Lions", 12, "about", true, 30, Continue,
        () => _journal.Add("closed"), (n, b, d, o, l) => _journal.Add($"create {n} {b} {d} {o} {l}"));

    /// <summary>
    /// In this overload the close action comes last and may be left out, as the repeat test does.
    /// </summary>
    private void InitJoin(InputNameScreen screen, long team = 44) => screen.Init(team, Continue, id => _journal.Add($"join {id}"), () => _journal.Add("closed"));

    private bool IsOpen() => OpenKeys().Contains(InputNameScreen.SCREEN_NAME);

    /// <summary>
    /// The limits are tested on both sides: 3 and 20 letters pass, 21 fail, and "  ab  " fails
    /// because only two letters remain after trimming. Three spaces trim to nothing and get the
    /// toast for a missing name, not the one for a short name. Only the short-name toast appears at
    /// Up. Rows with a null toast ignore the place.
    /// </summary>
    [Theory]
    [InlineData("", "Younotenteryourname", MessagePopUpPlace.Mid)]
    [InlineData("   ", "Younotenteryourname", MessagePopUpPlace.Mid)]
    [InlineData("  ab  ", "TheNameMustBeMore3", MessagePopUpPlace.Up)]
    [InlineData("abcdefghijklmnopqrstu", "TheNameMustBeMore20", MessagePopUpPlace.Mid)]
    [InlineData("ab{c", "InvalidUserName", MessagePopUpPlace.Mid)]
    [InlineData("abc", null, MessagePopUpPlace.Mid)]
    [InlineData("abcdefghijklmnopqrst", null, MessagePopUpPlace.Mid)]
    public void A_nickname_is_three_to_twenty_characters_after_trimming_with_one_toast_for_the_first_failed_check(string name, string? toast, MessagePopUpPlace place)
    {
        var screen = Open();
        InitJoin(screen);
        screen.NameInput!.Text = name;
        screen.ContinueButton!.Click();
        if (toast == null)
        {
            Assert.Empty(Toasts());
            // 77 is the flag a join starts with when no badge has been picked.
            Assert.Equal([$"continue {name.Trim()} 77", "join 44"], _journal);
            return;
        }
        // A refusal must leave the player able to try again: one toast, no callback, both buttons
        // still on and the screen still open.
        Assert.Equal([(Term(toast), place)], Toasts());
        Assert.Empty(_journal);
        Assert.True(screen.ContinueButton.Interactable);
        Assert.True(screen.BackButton!.Interactable);
        Assert.True(IsOpen());
    }

    /// <summary>
    /// Tries the characters with codes 33 to 122 after "abc" and takes the first name the validator
    /// refuses. At four characters the name passes both length checks, so only the character check
    /// can produce the toast. First() throws if the validator accepts them all.
    /// </summary>
    [Fact]
    public void An_invalid_character_is_refused_by_the_validator_of_names()
    {
        // whichever characters the validator refuses, the screen refuses them too
        var refused = Enumerable.Range(33, 90).Select(c => "abc" + (char)c).First(n => !CUtilities.IsValidName(n));
        var screen = Open();
        InitJoin(screen);
        screen.NameInput!.Text = refused;
        screen.ContinueButton!.Click();
        Assert.Equal([(Term("InvalidUserName"), MessagePopUpPlace.Mid)], Toasts());
    }

    /// <summary>
    /// The three Init calls share one screen instance, so each must overwrite what the previous
    /// mode left behind, such as the flag going from 5 back to 77.
    /// </summary>
    [Fact]
    public void The_three_modes_show_their_buttons_and_rename_starts_from_the_current_name_and_flag()
    {
        var screen = Open();
        screen.Init(Continue, "سارا", 5);
        Assert.Equal(InputNameScreen.Mode.Rename, screen.CurrentMode);
        Assert.True(screen.ChangeButton!.gameObject.ActiveSelf);
        Assert.False(screen.ContinueButton!.gameObject.ActiveSelf);
        Assert.Equal("سارا", screen.PlainName);
        Assert.Equal(CPersianConverter.ToPersianWithoutNumber("سارا"), screen.DisplayedName);
        Assert.Equal(5, screen.FlagIndex);
        Assert.Same(_badges[5], screen.FlagImage!.Sprite);

        InitJoin(screen);
        Assert.False(screen.ChangeButton.gameObject.ActiveSelf);
        Assert.True(screen.ContinueButton.gameObject.ActiveSelf);
        Assert.Equal(77, screen.FlagIndex);

        // Renaming with flag 3 in between makes the flag differ from 77 again. Otherwise the 77
        // checked for creation could be left over from the join.
        screen.Init(Continue, "x", 3);
        InitCreate(screen);
        Assert.Equal(InputNameScreen.Mode.Create, screen.CurrentMode);
        Assert.True(screen.ContinueButton.gameObject.ActiveSelf);
        Assert.Equal(77, screen.FlagIndex);
        Assert.Same(_badges[77], screen.FlagImage.Sprite);
    }

    /// <summary>
    /// The label shapes the raw text with its outer spaces, while the callback and PlainName after
    /// the click hold the trimmed, unshaped name. Sending the shaped text on would break this test.
    /// </summary>
    [Fact]
    public void Typing_shows_the_shaped_name_and_the_plain_name_is_what_goes_on()
    {
        var screen = Open();
        InitCreate(screen);
        screen.NameInput!.Text = "  علی رضا ";
        Assert.Equal(CPersianConverter.ToPersianWithoutNumber("  علی رضا "), screen.DisplayedName);
        screen.ContinueButton!.Click();
        Assert.Equal(["continue علی رضا 77", "create Lions 12 about True 30"], _journal);
        Assert.Equal("علی رضا", screen.PlainName);
    }

    /// <summary>
    /// Continue runs the follow-up here too, yet the journal gains no second entry. The screen is
    /// still open half a second later, so whoever opened it has to close it.
    /// </summary>
    [Fact]
    public void Rename_hands_the_name_on_with_a_repeat_that_does_nothing_and_leaves_closing_to_the_opener()
    {
        var screen = Open();
        screen.Init(Continue, "Sara", 5);
        screen.NameInput!.Text = "Sarah";
        screen.ChangeButton!.Click();
        Assert.Equal(["continue Sarah 5"], _journal);
        Assert.True(screen.ChangeButton.Interactable);
        Host.RunFor(0.5f);
        Assert.True(IsOpen());
    }

    [Fact]
    public void The_repeat_runs_the_create_or_join_once_and_a_creation_after_a_join_left_by_back_does_not_join()
    {
        var screen = Open();
        // The follow-up is kept instead of run, so the test can call it twice and see that the
        // second call adds nothing.
        Action? repeat = null;
        screen.Init(44, (n, f, then) => repeat = then, id => _journal.Add($"join {id}"));
        screen.NameInput!.Text = "Sara";
        screen.ContinueButton!.Click();
        repeat!();
        repeat();
        Assert.Equal(["join 44"], _journal);
        Close(InputNameScreen.SCREEN_NAME);

        // Team 45 is left through the back button before a creation starts. If the pending join
        // survived that, "join 45" would appear in the journal next to the creation.
        _journal.Clear();
        screen = Open();
        InitJoin(screen, 45);
        screen.BackButton!.Click();
        Host.RunFor(0.5f);
        screen = Open();
        screen.Init("Lions", 12, "about", true, 30, (n, f, then) => repeat = then, () => { }, (n, b, d, o, l) => _journal.Add($"create {n}"));
        screen.NameInput!.Text = "Sara";
        screen.ContinueButton!.Click();
        repeat!();
        repeat();
        Assert.Equal(["closed", "create Lions"], _journal);
    }

    /// <summary>
    /// Each mode is left once by the button and once by the back key. Rename has no close action,
    /// so its journal stays empty.
    /// </summary>
    [Theory]
    [InlineData(InputNameScreen.Mode.Create, true)]
    [InlineData(InputNameScreen.Mode.Join, true)]
    [InlineData(InputNameScreen.Mode.Rename, false)]
    public void Both_ways_out_run_the_close_action_of_a_creation_or_join_once_and_close_the_screen(InputNameScreen.Mode mode, bool closeAction)
    {
        foreach (var backKey in new[] { false, true })
        {
            _journal.Clear();
            var screen = Open();
            if (mode == InputNameScreen.Mode.Create) InitCreate(screen);
            else if (mode == InputNameScreen.Mode.Join) InitJoin(screen);
            else screen.Init(Continue, "Sara", 5);
            if (backKey) Host.Back();
            else screen.BackButton!.Click();
            Host.Step();
            // A second back press, one step after the first, must not run the close action again.
            Host.Back();
            Host.RunFor(0.5f);
            Assert.False(IsOpen());
            Assert.Equal(closeAction ? ["closed"] : [], _journal);
            Assert.False(screen.HasCloseAction);
        }
    }

    /// <summary>
    /// Once the name is handed on, closing no longer counts as giving up. The screen is closed from
    /// outside here and "closed" must not be recorded.
    /// </summary>
    [Fact]
    public void Continue_turns_the_buttons_off_and_clears_the_close_action_so_a_later_close_runs_none()
    {
        var screen = Open();
        InitCreate(screen);
        screen.NameInput!.Text = "Sara";
        screen.ContinueButton!.Click();
        Assert.False(screen.ContinueButton.Interactable);
        Assert.False(screen.BackButton!.Interactable);
        Assert.False(screen.HasCloseAction);
        Close(InputNameScreen.SCREEN_NAME);
        Assert.DoesNotContain("closed", _journal);
    }

    [Fact]
    public void The_flag_comes_from_the_picker_which_returns_an_index_once_and_hands_the_screen_back()
    {
        var screen = Open();
        InitJoin(screen);
        screen.BrowseButton!.Click();
        Host.RunFor(0.5f);
        var picker = Assert.IsType<SelectBadgeScreen>(Manager.OpenScreens.Last().Value);
        Assert.False(screen.gameObject.ActiveSelf);
        Assert.Equal(80, picker.Items.Count);
        picker.Items[12].Button!.Click();
        // Called directly, as a second tap on a picker that has already answered. The flag must
        // stay 12 and not become 13.
        picker.Items[13].OnClick();
        Host.RunFor(0.5f);
        Assert.Equal(12, screen.FlagIndex);
        Assert.Same(_badges[12], screen.FlagImage!.Sprite);
        Assert.True(screen.gameObject.ActiveSelf);
        Assert.Equal(InputNameScreen.SCREEN_NAME, OpenKeys().Last());
        Assert.True(screen.ContinueButton!.Interactable);

        screen.NameInput!.Text = "Sara";
        screen.ContinueButton.Click();
        Assert.Equal(["continue Sara 12", "join 44"], _journal);
    }

    /// <summary>
    /// Both ways out are tried in turn. A tap on an item of the picker that has already closed must
    /// not report an index either.
    /// </summary>
    [Fact]
    public void The_pickers_close_button_and_back_key_return_nothing()
    {
        var picked = new List<int>();
        var picker = Assert.IsType<SelectBadgeScreen>(Show(SelectBadgeScreen.ScreenName));
        picker.Init(picked.Add);
        picker.CloseButton!.Click();
        Host.RunFor(0.5f);
        Assert.Empty(Manager.OpenScreens);
        picker.Items[3].OnClick();
        Assert.Empty(picked);

        picker = Assert.IsType<SelectBadgeScreen>(Show(SelectBadgeScreen.ScreenName));
        picker.Init(picked.Add);
        Host.Back();
        Host.RunFor(0.5f);
        Assert.Empty(Manager.OpenScreens);
        Assert.Empty(picked);
    }

    /// <summary>
    /// The numbers fit rows of five badges, each 180 high: 80 badges fill 16 rows (2880), 103 need
    /// 21 with the last one partly filled (3780), 105 fill those 21 exactly, and 106 start a 22nd
    /// (3960).
    /// </summary>
    [Theory]
    [InlineData(80, 2880f)]
    [InlineData(103, 3780f)]
    [InlineData(105, 3780f)]
    [InlineData(106, 3960f)]
    [InlineData(0, 0f)]
    public void The_grid_holds_every_row_the_last_partly_filled_one_included(int badges, float height)
    {
        Assert.Equal(height, SelectBadgeScreen.ContentHeight(badges));
    }

    /// <summary>
    /// Init is not called here, so the items and the content height must already be there once the
    /// picker is shown.
    /// </summary>
    [Fact]
    public void The_grid_is_sized_to_the_catalogue_when_the_picker_is_made()
    {
        var picker = Assert.IsType<SelectBadgeScreen>(Show(SelectBadgeScreen.ScreenName));
        Assert.Equal(SelectBadgeScreen.ContentHeight(80), picker.Content!.SizeDelta.Y);
        Assert.Equal(Enumerable.Range(0, 80), picker.Items.Select(i => i.Index));
        Assert.Same(_badges[79], picker.Items[79].Image!.Sprite);
    }
}
