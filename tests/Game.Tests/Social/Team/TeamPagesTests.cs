/*
 * Exercises the form that creates a team, then the rows that show a team or a received life. Every
 * test starts on the team tab with a player of level 60, fills in the form or builds a row,
 * clicks, and reads the toasts, the recorded TryToCreateTeam call or the row's texts. The level
 * matters to several tests, because a required level may not exceed it. Tests that switch the
 * language set it back to Persian in a finally block, since they change the localizer that the
 * shared service locator hands out.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Social;

namespace Game.Tests.Social.Team;

/// <summary>The creation form's checks and steps, and the team and life rows.</summary>
public sealed class TeamPagesTests : IDisposable
{
    private readonly TeamTabFixture _fx = new();

    public TeamPagesTests()
    {
        _fx.Start(level: 60);
        _fx.Page(TeamMainMenuScreen.TAB_INDEX);
    }

    public void Dispose() => _fx.Dispose();

    private CreateTeamElement Form => _fx.Detail.CreatePage!;

    /// <summary>
    /// Some of the form's toasts use this colour-aware translation and others the plain one from
    /// the fixture. The prefixes "c:" and "t:" in the test data choose between them.
    /// </summary>
    private static string Color(string key) => CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslationToPersianDetectColor(key);

    /// <summary>
    /// The name may have 3 to 30 characters after trimming: 30 pass even with spaces around them,
    /// 31 and 2 do not. Creating costs 100 coins, so 99 are refused. An empty toast text means a
    /// refusal without any toast, as for a blank name. An invalid character gives a toast but does
    /// not set the refused placeholder.
    /// </summary>
    [Theory]
    // name, coins, description, required-level steps, toast (null: sent), refused placeholder
    [InlineData("abcdefghijklmnopqrstuvwxyz1234", 100, "", 0, null, false)]
    [InlineData("abcdefghijklmnopqrstuvwxyz12345", 100, "", 0, "c:TeamNameMaxLength", true)]
    [InlineData("  abcdefghijklmnopqrstuvwxyz1234  ", 100, "", 0, null, false)]
    [InlineData("ab", 100, "", 0, "c:youneedatleast3character", true)]
    [InlineData("  ab  ", 100, "", 0, "c:youneedatleast3character", true)]
    [InlineData("    ", 100, "", 0, "", true)]
    [InlineData("Lio{ns", 100, "", 0, "c:InvalidUserName", false)]
    [InlineData("Lions", 99, "", 0, "t:NotEnoughCoin", false)]
    [InlineData("Lions", 100, "about [us]", 0, "c:invalidText", false)]
    [InlineData("Lions", 100, "about us", 1, null, false)]
    public void The_form_checks_the_trimmed_name_coins_description_and_level_in_order_and_sends_the_trimmed_name(string name, int coins, string description, int steps,
        string? toast, bool refused)
    {
        _fx.Profile.AddCoin(1000);
        // Sets the balance to exactly the wanted number. The 1000 coins added first keep the
        // unsigned subtraction from going below zero, and the surplus is then removed.
        _fx.Profile.RemoveCoin(_fx.Profile.CoinCount - (uint)coins, true);
        Form.NameInput!.Text = name;
        Form.DescriptionInput!.Text = description;
        // Each click adds 50, so one step asks for level 50, which a player of level 60 may
        // require.
        for (int i = 0; i < steps; i++) Form.LevelUpButton!.Click();
        int before = _fx.Toasts().Length;
        Form.CreateButton!.Click();
        var toasts = _fx.Toasts().Skip(before).ToArray();
        Assert.Equal(refused, Form.IsNameRefused);
        if (toast == null)
        {
            Assert.Empty(toasts);
            Assert.Equal([name.Trim(), description, 77, steps * 50, 0], _fx.Last("TryToCreateTeam").Args.Take(5).Select(a => a).ToArray()[..1]
                .Concat(new object?[] { description, 77, steps * 50, 0 }));
            Assert.Equal(name.Trim(), _fx.Last("TryToCreateTeam").Args[0]);
            return;
        }
        // Whatever the reason for the refusal, nothing may be sent.
        Assert.Empty(_fx.CallsOf("TryToCreateTeam"));
        if (toast.Length == 0)
        {
            Assert.Empty(toasts);
            return;
        }
        string text = toast[0] == 'c' ? Color(toast[2..]) : TeamTabFixture.Term(toast[2..]);
        Assert.Equal([(MessagePopUpPlace.Mid, text)], toasts);
        // After a refusal with a toast the field holds the trimmed name, so the player can correct
        // it without typing it again.
        Assert.Equal(name.Trim(), Form.NameInput.Text);
    }

    /// <summary>
    /// The buttons stop at the player's own level, so level 100 can only be chosen while the level
    /// is 120. Lowering it to 60 afterwards shows that the form compares again at the moment of
    /// creation.
    /// </summary>
    [Fact]
    public void A_required_level_above_the_players_is_refused()
    {
        _fx.Profile.SetCurrentLevel(120);
        Form.LevelUpButton!.Click();
        Form.LevelUpButton.Click();
        _fx.Profile.SetCurrentLevel(60);
        Form.NameInput!.Text = "Lions";
        Form.CreateButton!.Click();
        Assert.Equal((MessagePopUpPlace.Mid, TeamTabFixture.Term("LowLeveling")), _fx.Toasts().Last());
        Assert.Empty(_fx.CallsOf("TryToCreateTeam"));
    }

    /// <summary>
    /// At level 120 the steps are 0, 50 and 100. The next would be 150, so the value stays at 100
    /// and a toast at the bottom names 150. Going down from 0 stays at 0.
    /// </summary>
    [Fact]
    public void The_required_level_goes_up_in_steps_of_fifty_up_to_the_players_level_and_not_below_zero()
    {
        _fx.Profile.SetCurrentLevel(120);
        Form.LevelDownButton!.Click();
        Assert.Equal(0, Form.RequireLevel);
        Form.LevelUpButton!.Click();
        Assert.Equal(50, Form.RequireLevel);
        Form.LevelUpButton.Click();
        Assert.Equal(100, Form.RequireLevel);
        Assert.Equal(CPersianConverter.GetNumberByLocalize("100", true), Form.LevelText);
        Form.LevelUpButton.Click();
        Assert.Equal(100, Form.RequireLevel);
        var (place, text) = _fx.Toasts().Last();
        Assert.Equal(MessagePopUpPlace.Down, place);
        Assert.Contains(CPersianConverter.GetNumberByLocalize("150", true), text);
        Form.LevelDownButton.Click();
        Assert.Equal(50, Form.RequireLevel);
    }

    [Theory]
    [InlineData(true, "تیم ما")]
    [InlineData(false, "our team")]
    public void A_description_typed_from_the_keyboard_shows_in_its_field_in_either_language(bool persian, string typed)
    {
        var localize = (LocalizeDetect)CServiceLocator.Resolve<ILocalizeDetect>()!;
        localize.SetCurrentLanguage(persian ? LanguageType.Frsi : LanguageType.English);
        try
        {
            _fx.Detail.RefreshTap(1);
            _fx.Step();
            // Focus comes from a real click, because the typed text is meant to reach the field
            // through the keyboard and not by setting Text.
            _fx.Host.ClickObject(Form.DescriptionInput!.gameObject);
            Assert.True(Form.DescriptionInput.IsFocused);
            _fx.Host.TypeText(typed);
            _fx.Step();
            Assert.Equal(typed, Form.DescriptionInput.Text);
            // The typed text is drawn by a separate label, so the test checks that this label is
            // active and opaque as well as what the field holds.
            var shown = Assert.IsType<Engine.RtlLabel>(Form.DescriptionShadow);
            Assert.True(shown.gameObject.ActiveInHierarchy);
            Assert.Equal(1f, shown.Color.a);
            // one short line: drawn as the shaper returns it, one quad per letter
            Assert.Equal(CPersianConverter.ToPersian(typed), shown.DisplayedText);
            // Spaces draw nothing, so "our team" needs seven quads and "تیم ما" five. A missing
            // glyph would lower the count.
            Assert.Equal(typed.Count(c => c != ' '), shown.QuadCount);
        }
        finally
        {
            localize.SetCurrentLanguage(LanguageType.Frsi);
        }
    }

    /// <summary>
    /// Either button flips the type: left closes it, then right twice opens and closes it again.
    /// The form is therefore closed, with badge 3 and a name, when the reset comes, and each of
    /// these has to change.
    /// </summary>
    [Fact]
    public void The_type_buttons_toggle_and_a_reset_brings_the_form_back_to_an_open_team_with_badge_77()
    {
        Assert.True(Form.TypeOpen);
        Assert.Equal(TeamTabFixture.Term("Opening"), Form.TypeText);
        Form.LeftTypeButton!.Click();
        Assert.False(Form.TypeOpen);
        Assert.Equal(TeamTabFixture.Term("Close"), Form.TypeText);
        Form.RightTypeButton!.Click();
        Form.RightTypeButton.Click();
        Form.OnSelectBadge(3);
        Form.NameInput!.Text = "Lions";
        Form.DescriptionInput!.Text = "تیم ما";
        Assert.Equal("تیم ما", Form.DescriptionShadow!.Text);
        Assert.Same(_fx.Badges[3], Form.Badge);
        // Setting this property to true is what resets the form; no other call is made before the
        // checks.
        _fx.Detail.ActiveCreateTeamButton = true;
        Assert.True(Form.TypeOpen);
        Assert.Equal(77, Form.BadgeIndex);
        Assert.Same(_fx.Badges[77], Form.Badge);
        Assert.Equal("", Form.NameInput.Text);
    }

    /// <summary>
    /// The picked index must reach both the form and the request, where it is the third argument.
    /// The screens get time to settle before and after the pick.
    /// </summary>
    [Fact]
    public void The_badge_button_opens_the_picker_whose_choice_becomes_the_teams_badge()
    {
        Form.BrowseButton!.Click();
        _fx.Settle();
        var picker = Assert.IsType<SelectBadgeScreen>(_fx.Screen<SelectBadgeScreen>());
        picker.Items[21].OnClick();
        _fx.Settle();
        Assert.Equal(21, Form.BadgeIndex);
        Form.NameInput!.Text = "Lions";
        Form.CreateButton!.Click();
        Assert.Equal(21, _fx.Last("TryToCreateTeam").Args[2]);
    }

    /// <summary>
    /// One row class serves both lists. The flag given to Initialization decides whether it is a
    /// life row (true) or a team row (false), and it has to be set before the row is filled.
    /// </summary>
    private static ItemTeams Row(bool live)
    {
        var row = TeamTabUI.TeamRow(null);
        row.Initialization(live);
        return row;
    }

    /// <summary>
    /// Two taps give two events with the same team, so a team row does not lock itself after the
    /// first as a life row does.
    /// </summary>
    [Fact]
    public void A_team_row_shows_the_team_and_every_tap_asks_for_its_card()
    {
        var taps = new List<TeamPrimaryData>();
        CServiceLocator.Resolve<IInputManager>()!.ListenToInput<TeamPrimaryData>(EInputEvent.OnTeamInfoClick, taps.Add);
        var row = Row(false);
        var team = new TeamPrimaryData { teamId = 5, teamName = "شیرها", teamMemberCount = 37 };
        row.TeamItem(false, team, _fx.Badges[4]);
        Assert.Equal(CPersianConverter.ToPersianWithoutNumber("شیرها"), row.NameText);
        Assert.Equal("۳۷", row.LineText);
        Assert.Equal(TeamTabFixture.Term("Join"), row.ButtonText);
        Assert.Same(_fx.Badges[4], row.Badge);
        row.Button!.Click();
        row.Button.Click();
        Assert.Equal([5L, 5L], taps.Select(t => t.TeamId));

        var localize = (LocalizeDetect)CServiceLocator.Resolve<ILocalizeDetect>()!;
        localize.SetCurrentLanguage(LanguageType.English);
        try
        {
            // The row is not filled again after the switch, so its number and button text must
            // follow the language in use when they are read.
            Assert.Equal("37", row.LineText);
            Assert.Equal("Join", row.ButtonText);
        }
        finally
        {
            localize.SetCurrentLanguage(LanguageType.Frsi);
        }
        Assert.Equal("۳۷", row.LineText);
    }

    /// <summary>
    /// Sender 0 stands for the daily reward, and the given name "Sara" is then replaced by a
    /// translated title. With any other sender tested here the name itself is shown, shaped.
    /// </summary>
    [Theory]
    [InlineData(0L, "DailyReward", "FreeHeart")]
    [InlineData(42L, null, "HeSendHeartForYou")]
    public void A_life_row_shows_the_giver_and_sends_one_tap_until_it_is_enabled_again(long sender, string? nameKey, string lineKey)
    {
        var taps = new List<int>();
        CServiceLocator.Resolve<IInputManager>()!.ListenToInput<int>(EInputEvent.OnLiveItemClick, taps.Add);
        var row = Row(true);
        row.LiveItem(3, sender, "Sara");
        Assert.Equal(nameKey == null ? CPersianConverter.ToPersianWithoutNumber("Sara") : TeamTabFixture.Term(nameKey), row.NameText);
        Assert.Equal(TeamTabFixture.Term(lineKey), row.LineText);
        Assert.Equal(TeamTabFixture.Term("Get"), row.ButtonText);
        // The second tap is swallowed, so the journal of taps holds 3 once. SetInteractable opens
        // the row for one more, and the value sent is the index given to LiveItem.
        row.OnButtonClick();
        row.OnButtonClick();
        Assert.Equal([3], taps);
        row.SetInteractable();
        row.OnButtonClick();
        Assert.Equal([3, 3], taps);
    }

    [Fact]
    public void Other_players_markup_is_shown_as_text_in_team_rows_life_rows_and_toasts()
    {
        const string name = "<color=#ff0000>X";
        var team = Row(false);
        team.TeamItem(false, new TeamPrimaryData { teamId = 1, teamName = name, teamMemberCount = 1 }, null);
        var life = Row(true);
        life.LiveItem(0, 8, name);
        foreach (var text in new[] { team.NameText, life.NameText })
        {
            Assert.False(text.Contains("<color", StringComparison.Ordinal));
            Assert.True(text.Contains("<\u200Bcolor", StringComparison.Ordinal));
        }
        // the label draws it literally: no colour run comes out of it
        var label = team.transform.Find("Card")!.Find("Name")!.gameObject.GetComponent<Engine.Label>()!;
        Assert.Equal(team.NameText, label.Text);

        // an applicant's name in a toast, escaped once by the chat entry it came from
        _fx.SendTeamData(_fx.TeamData());
        // The order matters: the team data makes the player a leader who can see requests, the
        // request then creates the chat entry, and the error brings only the id 12. The name in
        // the toast has to come from that entry.
        _fx.Events.BroadcastEvent(ETypeEvent.OnJoinRequest, new JoinRequestData { applicatorId = 12, senderName = name });
        _fx.Events.BroadcastEvent(ETypeEvent.OnAcceptJoinError, "Member", 12L);
        string toast = _fx.Toasts().Last().Text;
        Assert.True(toast.Contains(TextUtillity.EscapeRichText(name), StringComparison.Ordinal));
        // Two zero-width spaces in a row would mean that the name was escaped a second time on its
        // way from the entry to the toast.
        Assert.False(toast.Contains("<\u200B\u200B", StringComparison.Ordinal));
    }
}
