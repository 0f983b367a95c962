/*
 * Tests three screens opened through TeamFixture: another team's card, the player's own team and
 * the team editor. Each test opens a screen, fills it with Init or the card's data methods, and
 * passes callbacks that note what they were given. Buttons are often clicked twice before any
 * frame runs, to show that a choice counts once. Closing takes frames, so tests step the host, up
 * to 120 times, until the screen has left the list and then look at what the callbacks noted.
 */
using System.Net;
using Engine;
using Game.Menu;
using Game.Online;
using Game.Social;

namespace Game.Tests.Social;

public sealed class TeamInfoScreenTests : IDisposable
{
    private readonly TeamFixture _fx = new();
    /// <summary>
    /// Team ids handed to the join action, in order; a length above one would reveal a double join.
    /// </summary>
    private readonly List<long> _joins = new();

    public void Dispose() => _fx.Dispose();

    private static TeamPrimaryData Team(long id = 11, int members = 10, int required = 0, string name = "Tigers", string description = "Be kind") => new()
    {
        teamId = id, teamName = name, teamDescription = description, teamRequierLevel = required,
        teamFlagId = 3, teamType = 0, teamScore = 1234, teamWeeklyHelps = 56, teamMemberCount = members,
    };

    /// <summary>
    /// ClearData comes before Init because it supplies the join action and resets the card. The
    /// level goes to both the profile and Init so that the two cannot disagree.
    /// </summary>
    private TeamInfoScreen Show(TeamPrimaryData team, int level, bool hasTeam)
    {
        var screen = _fx.Open<TeamInfoScreen>(TeamInfoScreen.SCREEN_NAME);
        screen.ClearData(_joins.Add);
        _fx.Profile.Level = level;
        screen.Init(team, level, hasTeam, null);
        return screen;
    }

    /// <summary>
    /// Level 20 opens joining, 50 members make a team full, and a required level equal to or below
    /// the player's is enough. Fullness is judged before level: a player of 20 facing 150 reads
    /// "Full" at 50 members.
    /// </summary>
    [Theory]
    // below level 20, or already in a team: no button at all
    [InlineData(19, false, 10, 0, false, 1, "")]
    [InlineData(40, true, 10, 0, false, 1, "")]
    [InlineData(20, false, 10, 0, true, 0, "ComeIn")]
    // a full team says so even to a player whose level is too low
    [InlineData(20, false, 50, 150, true, 1, "Full")]
    [InlineData(120, false, 10, 150, true, 1, "YourLevelower")]
    [InlineData(120, false, 49, 100, true, 0, "ComeIn")]
    public void The_join_button_tells_whether_the_player_may_join(int level, bool hasTeam, int members, int required, bool shown, int face, string caption)
    {
        var screen = Show(Team(members: members, required: required), level, hasTeam);
        Assert.Equal(shown, screen.JoinTeamButton!.gameObject.ActiveSelf);
        // Checked even for a hidden button, whose face must be the refusing one, 1.
        Assert.Equal(face, screen.JoinFace);
        if (shown)
        {
            Assert.Equal(caption == "ComeIn", screen.JoinTeamButton.Interactable);
            Assert.Equal(_fx.Term(caption), screen.JoinCaption);
        }
        Assert.False(screen.IsCircleShown);
    }

    [Fact]
    public void Members_are_ranked_by_total_with_medals_for_the_first_three()
    {
        var screen = Show(Team(), 40, false);
        // Handed over out of order, so the expected order below can only come from the screen's
        // own sorting.
        screen.GetMemberSucess(11, new[]
        {
            new PlayerTeamMemeber(1, "Low", 300, 0, 0),
            new PlayerTeamMemeber(2, "High", 450, 50, 0),
            new PlayerTeamMemeber(3, "Mid", 400, 0, 0),
            new PlayerTeamMemeber(4, "Last", 100, 0, 0),
        });
        var rows = screen.ShownRows.ToArray();
        Assert.Equal(new[] { "High", "Mid", "Low", "Last" }.Select(n => Game.Framework.CPersianConverter.ToPersianWithoutNumber(n)), rows.Select(r => r.NameText));
        Assert.Equal(new[] { true, true, true, false }, rows.Select(r => r.HasMedal));
        Assert.Equal("۱", rows[0].RankText);
        Assert.Equal("۵۰", rows[0].CupText);
        // Four rows of 180.4 plus 10 give 731.6, so the scroll area grows with the number of
        // members.
        Assert.Equal(180.4f * 4 + 10f, screen.Contents!.SizeDelta.Y, 3);

        // a reopening for fewer members hides the rows left over
        screen.ClearData(_joins.Add);
        screen.Init(Team(12), 40, false, null);
        // One member after four: the three spare rows must not count as shown. A list is accepted
        // here as the array was above.
        screen.GetMemberSucess(12, new List<PlayerTeamMemeber> { new(9, "Solo", 5, 0, 0) });
        Assert.Single(screen.ShownRows);
    }

    [Fact]
    public void A_late_member_answer_for_another_team_changes_nothing()
    {
        var screen = Show(Team(11), 40, false);
        screen.ClearData(_joins.Add);
        screen.Init(Team(12), 40, false, null);
        // The card has moved on to team 12, so answers for 11 are stale. The failure matters most,
        // as for the current team it would show a message and close the screen.
        screen.GetMemberSucess(11, new[] { new PlayerTeamMemeber(1, "Old", 300, 0, 0) });
        screen.GetMemberFailed(11, HttpStatusCode.NoContent);
        Assert.Empty(screen.ShownRows);
        Assert.Empty(_fx.Toasts());
        Assert.True(_fx.IsOpen(TeamInfoScreen.SCREEN_NAME));
    }

    [Theory]
    [InlineData(HttpStatusCode.NoContent, "IMainMenuManagement.PopUpNotification")]
    [InlineData(HttpStatusCode.ServiceUnavailable, "IMainMenuManagement.ShowHttpErrorPopup")]
    public void A_failed_member_request_shows_its_message_and_closes(HttpStatusCode status, string call)
    {
        var screen = Show(Team(11), 40, false);
        screen.GetMemberFailed(11, status);
        Assert.True(_fx.Host.StepUntil(() => !_fx.IsOpen(TeamInfoScreen.SCREEN_NAME), 120));
        // An empty answer gets a plain toast, while a real HTTP error goes to the menu's error
        // popup.
        Assert.Single(_fx.Named(call));
        if (status == HttpStatusCode.NoContent) Assert.Equal(_fx.Term("ThereIsNoRecord") + "," + MessagePopUpPlace.Mid, _fx.Toasts()[0]);
    }

    [Fact]
    public void The_full_data_path_fills_the_card_and_its_members()
    {
        var screen = _fx.Open<TeamInfoScreen>(TeamInfoScreen.SCREEN_NAME);
        screen.ClearData(_joins.Add);
        // The circle turns from ClearData until SetFullData brings the content.
        Assert.True(screen.IsCircleShown);
        _fx.Profile.Level = 30;
        // SetFullData is given neither level nor membership, so both are set on the profile. The
        // fixture's default team, 3, would make the player a member, for whom there is no join
        // button.
        _fx.Profile.Team = 0;
        screen.SetFullData(11, new TeamFullData { primaryData = Team(11), membersData = [new(1, "A", 10, 0, 0), new(2, "B", 20, 0, 0)] });
        Assert.Equal(11, screen.SelectedTeam);
        Assert.Equal(2, screen.ShownRows.Count());
        Assert.Equal("۱۲۳۴", screen.ScoreText);
        Assert.Equal(_fx.Term("ComeIn"), screen.JoinCaption);
        Assert.False(screen.IsCircleShown);
    }

    [Fact]
    public void Join_runs_its_action_once_with_the_team_and_closes()
    {
        var screen = Show(Team(11), 40, false);
        screen.JoinTeamButton!.Click();
        // The first click decides. Neither the repeat nor the close button, both pressed before
        // the screen is gone, may run an action.
        screen.JoinTeamButton!.Click();
        screen.CloseButton!.Click();
        Assert.True(_fx.Host.StepUntil(() => !_fx.IsOpen(TeamInfoScreen.SCREEN_NAME), 120));
        Assert.Equal([11L], _joins);
    }

    [Fact]
    public void Close_runs_the_close_action_once_and_never_joins()
    {
        var screen = _fx.Open<TeamInfoScreen>(TeamInfoScreen.SCREEN_NAME);
        int closed = 0;
        screen.ClearData(_joins.Add);
        screen.Init(Team(), 40, false, () => closed++);
        screen.CloseButton!.Click();
        // The close action, too, runs once however often the button is pressed.
        screen.CloseButton!.Click();
        Assert.True(_fx.Host.StepUntil(() => !_fx.IsOpen(TeamInfoScreen.SCREEN_NAME), 120));
        Assert.Equal(1, closed);
        Assert.Empty(_joins);
    }

    [Fact]
    public void Team_texts_with_tags_show_as_typed()
    {
        var screen = Show(Team(name: "<color=#ff0000>Red</color>", description: "سلام <size=300%>بزرگ</size>"), 40, false);
        screen.GetMemberSucess(11, new[] { new PlayerTeamMemeber(1, "<b>Bold</b>", 300, 0, 0) });
        // Strip removes tags, so a name it leaves unchanged holds nothing that would be drawn as
        // markup. Typed names must not be able to recolour or resize the card.
        Assert.Equal(screen.NameText, RichText.Strip(screen.NameText));
        Assert.Equal(screen.ShownRows.First().NameText, RichText.Strip(screen.ShownRows.First().NameText));
        ChatTags.AssertDrawnAsTyped(screen.DescriptionLabel!);
    }
}

public sealed class MyTeamInfoScreenTests : IDisposable
{
    private readonly TeamFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The description carries tags on purpose, for the check that none survive in the shown text.
    /// </summary>
    private static PlayerTeamData Team() => new(5, "Owls", "Night <b>birds</b>", 7, 4, 150, 1, 900, "IR", 33);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_leader_sees_edit(bool isLeader)
    {
        var screen = _fx.Open<MyTeamInfoScreen>(MyTeamInfoScreen.NAMESCREEN);
        // The member count is passed on its own, and 12 is what MembersText must show. Null
        // actions are allowed.
        screen.Init(Team(), 12, isLeader, null, null, null);
        Assert.Equal(isLeader, screen.IsEditShown);
        Assert.Equal("۱۲", screen.MembersText);
        Assert.Equal("۱۵۰", screen.RequireLevelText);
        Assert.Equal(_fx.Term("Close"), screen.TypeText);
        Assert.Equal(screen.DescriptionText, RichText.Strip(screen.DescriptionText));
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("edit")]
    [InlineData("close")]
    public void Each_button_runs_its_own_action_once_and_closes(string which)
    {
        var screen = _fx.Open<MyTeamInfoScreen>(MyTeamInfoScreen.NAMESCREEN);
        var ran = new List<string>();
        // The actions go in as edit, leave, close. All three note their name in one list, so
        // swapped wiring or an extra run would show.
        screen.Init(Team(), 12, true, () => ran.Add("edit"), () => ran.Add("leave"), () => ran.Add("close"));
        var button = which switch { "leave" => screen.LeaveButton!, "edit" => screen.EditButton!, _ => screen.CloseButton! };
        button.Click();
        button.Click();
        // Pressed last, so that in the leave and edit rows the close action gets a chance to run
        // wrongly after another choice.
        screen.CloseButton!.Click();
        Assert.True(_fx.Host.StepUntil(() => !_fx.IsOpen(MyTeamInfoScreen.NAMESCREEN), 120));
        Assert.Equal([which], ran);
    }

    [Fact]
    public void The_back_key_closes_without_running_any_action()
    {
        var screen = _fx.Open<MyTeamInfoScreen>(MyTeamInfoScreen.NAMESCREEN);
        var ran = new List<string>();
        screen.Init(Team(), 12, true, () => ran.Add("edit"), () => ran.Add("leave"), () => ran.Add("close"));
        // The back key differs from the close button: it shuts the screen without running even the
        // close action.
        screen.OnCancelButtonClick();
        Assert.True(_fx.Host.StepUntil(() => !_fx.IsOpen(MyTeamInfoScreen.NAMESCREEN), 120));
        Assert.Empty(ran);
    }
}

public sealed class EditTeamScreenTests : IDisposable
{
    private readonly TeamFixture _fx = new();
    private readonly List<string> _handed = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The callback notes whether the screen was still open when it ran, followed by the text, the
    /// type and the level. A leading "False" therefore proves that closing came first.
    /// </summary>
    private EditTeamScreen Show(int requireLevel, int playerLevel, bool open = true, string description = "old")
    {
        _fx.Profile.Level = playerLevel;
        var screen = _fx.Open<EditTeamScreen>(EditTeamScreen.NAME_SCREEN);
        screen.Init("Owls", null, description, open, requireLevel,
            (name, badge, text, typeOpen, level) => _handed.Add($"{_fx.IsOpen(EditTeamScreen.NAME_SCREEN)}|{text}|{typeOpen}|{level}"), null, null);
        return screen;
    }

    /// <summary>
    /// Levels count in fifties. From 120 the counter stands at 2, so up gives 3 × 50 = 150 and down
    /// gives 1 × 50 = 50. At 149 the step to 150 is refused with a toast naming 150, while down at
    /// 0 stays put without one.
    /// </summary>
    [Theory]
    // up is refused beyond the player's level, with the next step named
    [InlineData(100, 149, "up", 100, "۱۵۰")]
    [InlineData(100, 150, "up", 150, null)]
    [InlineData(0, 150, "down", 0, null)]
    // a level off the steps shows as given and snaps to the counter's step
    [InlineData(120, 400, "none", 120, null)]
    [InlineData(120, 400, "up", 150, null)]
    [InlineData(120, 400, "down", 50, null)]
    public void The_required_level_moves_in_steps_of_fifty_up_to_the_player(int start, int playerLevel, string press, int expected, string? refusedWith)
    {
        var screen = Show(start, playerLevel);
        if (press == "up") screen.LevelUpButton!.Click();
        if (press == "down") screen.LevelDownButton!.Click();
        Assert.Equal(expected, screen.RequireLevel);
        Assert.Equal(Game.Framework.CPersianConverter.ToPersianNumber(expected.ToString()), screen.LevelText);
        var toasts = _fx.Toasts();
        if (refusedWith == null) Assert.Empty(toasts);
        else Assert.Equal(_fx.Term("RequierLevelLimit").Replace("{0}", refusedWith) + "," + MessagePopUpPlace.Down, Assert.Single(toasts));
    }

    [Fact]
    public void Either_type_button_turns_open_into_closed_and_back()
    {
        var screen = Show(0, 100);
        // With just two types, left and right do the same thing: each switches to the other value.
        screen.LeftTypeButton!.Click();
        Assert.False(screen.TypeOpen);
        Assert.Equal(_fx.Term("Close"), screen.TypeText);
        screen.RightTypeButton!.Click();
        Assert.True(screen.TypeOpen);
        Assert.Equal(_fx.Term("Opening"), screen.TypeText);
    }

    [Fact]
    public void Continue_closes_first_and_then_hands_over_the_values()
    {
        var screen = Show(50, 200, open: false);
        screen.DescriptionInput!.Text = "new words";
        screen.LevelUpButton!.Click();
        screen.ContinueButton!.Click();
        screen.ContinueButton!.Click();
        Assert.True(_fx.Host.StepUntil(() => _handed.Count > 0, 120));
        // Keeps stepping after the first handover, so that a second one from the repeated click
        // would have time to appear.
        _fx.Host.Step(30);
        // The level went from 50 to 100 by one press, and the type is the closed one given at the
        // start.
        Assert.Equal(["False|new words|False|100"], _handed);
    }

    [Fact]
    public void The_back_key_sends_nothing()
    {
        var screen = Show(50, 200);
        screen.OnCancelButtonClick();
        Assert.True(_fx.Host.StepUntil(() => !_fx.IsOpen(EditTeamScreen.NAME_SCREEN), 120));
        // A handover would come after closing, so a few more frames are run before the list is
        // judged empty.
        _fx.Host.Step(10);
        Assert.Empty(_handed);
    }

    [Fact]
    public void A_description_that_creation_would_refuse_is_not_sent()
    {
        var screen = Show(50, 200);
        screen.DescriptionInput!.Text = "bad {text}";
        screen.ContinueButton!.Click();
        _fx.Host.Step(30);
        // A refusal must leave the screen usable: still open, with both buttons working, so the
        // player can correct the text. The second half of the test relies on this.
        Assert.True(_fx.IsOpen(EditTeamScreen.NAME_SCREEN));
        Assert.True(screen.ContinueButton.Interactable);
        Assert.True(screen.BackButton!.Interactable);
        Assert.Empty(_handed);
        Assert.Equal(_fx.Localize.GetTermTranslationToPersianDetectColor("invalidText") + "," + MessagePopUpPlace.Mid, Assert.Single(_fx.Toasts()));

        // mended, it goes
        screen.DescriptionInput.Text = "good text";
        screen.ContinueButton.Click();
        Assert.True(_fx.Host.StepUntil(() => _handed.Count > 0, 120));
        // The earlier refusal leaves no trace: one press sends the new text with the type and
        // level unchanged.
        Assert.Equal("False|good text|True|50", _handed[0]);
    }

    [Fact]
    public void The_typed_description_shows_in_its_mirror_as_typed()
    {
        var screen = Show(50, 200, description: "");
        // The size tag is left unclosed, as it would be while someone is still typing, and must be
        // drawn as plain characters.
        screen.DescriptionInput!.Text = "سلام <size=300%>بزرگ";
        ChatTags.AssertDrawnAsTyped(screen.DescriptionShadow!);
    }
}
