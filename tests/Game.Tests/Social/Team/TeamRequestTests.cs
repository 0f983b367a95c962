/*
 * Exercises the team tab's requests: joining, creating, naming the player, opening a team card,
 * editing and kicking. A test starts the tab on a TeamTabFixture, turns the pager to the tab's
 * page, and acts through the tab or a button. The online service only records calls, so the test
 * then plays the server: it takes the callback out of the last recorded call and runs it, directly
 * for success and through Answer for failure. Step or Settle must run before the checks that
 * depend on frames, such as opened screens. Callback positions are plain argument indexes, so a
 * changed service signature has to be followed here.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Social;

namespace Game.Tests.Social.Team;

public sealed class TeamRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case, table rows
    /// included, gets its own fixture, and Dispose clears the static state behind it.
    /// </summary>
    private readonly TeamTabFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private void OnPage3() => _fx.Page(TeamMainMenuScreen.TAB_INDEX);

    /// <summary>
    /// Looks only at toasts of the given place, so a later toast elsewhere doesn't hide the one
    /// sought. With no match the default tuple has a null Text, which becomes an empty string.
    /// </summary>
    private string Last(MessagePopUpPlace place = MessagePopUpPlace.Mid) => _fx.Toasts().LastOrDefault(t => t.Place == place).Text ?? "";

    private void Join() => _fx.Tab.JoinTeamClick(44);

    /// <summary>
    /// The fourth argument is inverted on its way to the service: true is recorded as 0 and false
    /// as 1, as the two creation tests check.
    /// </summary>
    private void Create() => _fx.Tab.CreateTeam("Lions", 12, "about", true, 50);

    /// <summary>
    /// Each code appears once for a join and once for a creation, because the same code can be told
    /// differently. In the last column "noteam" brings the create section back, "kicked" does so
    /// too but also marks the player as kicked and raises OnUserKicked, and "channel" expects one
    /// StartService call with the create section still hidden. For example, 241 kicks on a join but
    /// is a plain try-again toast on a creation.
    /// </summary>
    public static TheoryData<int, bool, string, string> Table => new()
    {
        // code, join, what the player sees (toast term, dialog title or a shared toast), the state after
        { 202, true, "dialog:MembershipRequest", "noteam" },
        { 202, false, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 204, true, "toast:ThisTeamNoExists", "noteam" },
        { 204, false, "toast:TheInformationYouEnteredIsNotCorrect", "noteam" },
        { 208, true, "toast:YouHaveAlreadyRequest", "noteam" },
        { 208, false, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 241, true, "toast:Alreadypullyouout", "kicked" },
        { 241, false, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 242, true, "toast:deniedRequest", "noteam" },
        { 242, false, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 250, true, "toast:TheTeamCapacityFull", "noteam" },
        { 250, false, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 252, true, "dialog:YouHaveTeam", "channel" },
        { 252, false, "dialog:YouHaveTeam", "channel" },
        { 253, true, "toast:LowLevel", "noteam" },
        { 253, false, "toast:YourLevelIsdownLevelTeam", "noteam" },
        { 401, true, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 401, false, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 404, true, "toast:" + MainMenuManagement.NO_SERVER, "noteam" },
        { 404, false, "toast:" + MainMenuManagement.NO_SERVER, "noteam" },
        { 406, true, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 406, false, "toast:TheInformationYouEnteredIsNotCorrect", "noteam" },
        { 500, true, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 500, false, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 503, true, "toast:" + MainMenuManagement.NO_INTERNET, "noteam" },
        { 503, false, "toast:" + MainMenuManagement.NO_INTERNET, "noteam" },
        { 417, true, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
        { 417, false, "toast:" + MainMenuManagement.TRY_AGAIN, "noteam" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_failed_join_or_creation_says_why_and_leaves_the_tab_in_its_state(int code, bool join, string seen, string state)
    {
        _fx.Start();
        OnPage3();
        // Gives the form some content, so that the empty name checked at the end proves a reset
        // and not a field that was never filled.
        _fx.Detail.CreatePage!.NameInput!.Text = "typed";
        if (join) Join();
        else Create();
        _fx.Step();
        // While the request is unanswered the spinner is on and the create section is hidden; the
        // answer has to undo both in the "noteam" rows.
        Assert.True(_fx.Tab.CircleEnableState);
        Assert.False(_fx.Detail.IsCreateSectionShown);
        // The 252 rows are played with a team already in the profile, and they expect the channel
        // to be started instead of a return to the create section.
        if (code == 252) _fx.Profile.SetTeamId(9);
        // The failure callback follows the success one: a join passes the id, success, failure
        // (index 2), a creation passes five form values, success, failure (index 6).
        _fx.Answer(join ? "TryJoinToTeam" : "TryToCreateTeam", join ? 2 : 6, (HttpStatusCode)code);
        _fx.Settle();
        // Only the first two parts of the split are used, so a term key in the table must not
        // contain a colon.
        var (kind, key) = (seen.Split(':')[0], seen.Split(':')[1]);
        if (kind == "dialog")
        {
            var dialog = Assert.IsType<DialogScreen>(_fx.Screen<DialogScreen>());
            Assert.Equal(TeamTabFixture.Term(key), dialog.Title);
        }
        else
        {
            Assert.Equal(TeamTabFixture.Term(key), Last());
            Assert.Empty(_fx.OpenKeys());
        }
        Assert.Equal(state == "noteam" || state == "kicked", _fx.Detail.IsCreateSectionShown);
        Assert.Equal(state == "kicked", _fx.Tab.IsPlayerKicked);
        // Player 7 is the fixture's default, and the event's second argument prints as nothing,
        // hence "OnUserKicked(7,)". The other states must raise no such event.
        Assert.Equal(state == "kicked" ? ["OnUserKicked(7,)"] : [], _fx.Heard.Where(h => h.StartsWith("OnUserKicked")));
        Assert.Equal(state == "channel" ? 1 : 0, _fx.CallsOf("StartService").Length);
        // The spinner goes off after each failure except 252, where it stays on because the
        // channel is being started.
        Assert.Equal(state != "channel" && code != 252, !_fx.Tab.CircleEnableState);
        // after a creation the form comes back on, reset
        if (!join)
        {
            Assert.True(_fx.Detail.CreatePage.CreateTeamButton);
            Assert.Equal("", _fx.Detail.CreatePage.NameInput.Text);
        }
    }

    [Fact]
    public void A_join_sends_the_request_and_its_success_opens_the_channel_and_the_welcome_with_the_team_data()
    {
        _fx.Start();
        OnPage3();
        Join();
        Assert.Equal(44L, _fx.Last("TryJoinToTeam").Args[0]);
        // The recording service changes nothing by itself, so the test puts the new team into the
        // profile before it runs the success callback.
        _fx.Profile.SetTeamId(44);
        _fx.Arg<Action>("TryJoinToTeam", 1)();
        Assert.True(_fx.Detail.IsTapSelected(1));
        Assert.Single(_fx.CallsOf("StartService"));
        // Starting the channel isn't enough for the welcome: the screen checked below is expected
        // after the team data has been cached and broadcast.
        _fx.SendTeamData(_fx.TeamData(44));
        _fx.Settle();
        Assert.IsType<InternetConnectionScreen>(_fx.Screen<InternetConnectionScreen>());
    }

    [Fact]
    public void A_creation_sends_the_form_and_its_success_opens_the_channel_and_the_success_screen()
    {
        _fx.Start();
        OnPage3();
        _fx.Tab.CreateTeam("Lions", 12, "about", false, 50);
        var call = _fx.Last("TryToCreateTeam");
        // The service takes both texts before the numbers, unlike CreateTeam, and false arrives as
        // 1. Take(5) leaves out the two callbacks that follow.
        Assert.Equal(["Lions", "about", 12, 50, 1], call.Args.Take(5));
        _fx.Profile.SetTeamId(9);
        _fx.Arg<Action>("TryToCreateTeam", 5)();
        _fx.Settle();
        Assert.Single(_fx.CallsOf("StartService"));
        // Here the success screen opens without any team data being sent, and it must be the only
        // open screen.
        Assert.Equal([InternetConnectionScreen.ScreenName], _fx.OpenKeys());
        Assert.True(_fx.Detail.CreatePage!.CreateTeamButton);
    }

    private InputNameScreen Nickname()
    {
        // The screen needs frames to open, so looking for it without settling first could find
        // nothing, and IsType fails on null.
        _fx.Settle();
        return Assert.IsType<InputNameScreen>(_fx.Screen<InputNameScreen>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_nickname_the_nickname_screen_comes_first_and_the_request_goes_once_after_it_is_accepted(bool join)
    {
        // An empty nickname makes Start skip setting one, which is what sends both actions through
        // the nickname screen.
        _fx.Start(nickname: "");
        OnPage3();
        if (join) Join();
        else Create();
        var screen = Nickname();
        Assert.Equal(join ? InputNameScreen.Mode.Join : InputNameScreen.Mode.Create, screen.CurrentMode);
        Assert.False(_fx.Detail.CreatePage!.CreateTeamButton);
        // The request is held back, not sent early: nothing may reach the service until the name
        // has been accepted.
        Assert.Empty(_fx.CallsOf(join ? "TryJoinToTeam" : "TryToCreateTeam"));
        screen.NameInput!.Text = "Sara";
        screen.ContinueButton!.Click();
        var apply = _fx.Last("ApplyNikeName");
        Assert.Equal(["Sara", 77], apply.Args.Take(2));
        // The screen closes as soon as the name is sent; its answer has not been given yet.
        _fx.Settle();
        Assert.Empty(_fx.OpenKeys());
        // The name has to be in the profile before the callback runs, since the recording service
        // doesn't write it there.
        _fx.Profile.SetNikeName("Sara", 77);
        _fx.Arg<Action<string>>("ApplyNikeName", 2)("Sara");
        _fx.Step();
        // Single proves that the held request went out once, and the arguments show that the
        // original team or form values survived the detour.
        if (join) Assert.Equal(44L, Assert.Single(_fx.CallsOf("TryJoinToTeam")).Args[0]);
        else Assert.Equal(["Lions", "about", 12, 50, 0], Assert.Single(_fx.CallsOf("TryToCreateTeam")).Args.Take(5));
        Assert.Empty(_fx.OpenKeys());
    }

    [Theory]
    [InlineData(406, "NikeNameLimit")]
    [InlineData(404, MainMenuManagement.NO_SERVER)]
    [InlineData(503, MainMenuManagement.NO_INTERNET)]
    [InlineData(500, MainMenuManagement.TRY_AGAIN)]
    public void A_refused_nickname_says_why_and_sends_nothing(int code, string toast)
    {
        _fx.Start(nickname: "");
        OnPage3();
        Create();
        var screen = Nickname();
        screen.NameInput!.Text = "Sara";
        screen.ContinueButton!.Click();
        // ApplyNikeName takes two values, then success at index 2 and failure at index 3.
        _fx.Answer("ApplyNikeName", 3, (HttpStatusCode)code);
        _fx.Settle();
        Assert.Equal(TeamTabFixture.Term(toast), Last());
        Assert.Empty(_fx.CallsOf("TryToCreateTeam"));
        // A refusal drops the held creation and frees the tab again: spinner off, creation button
        // on.
        Assert.False(_fx.Tab.CircleEnableState);
        Assert.True(_fx.Detail.CreatePage!.CreateTeamButton);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Leaving_the_nickname_screen_without_a_name_turns_the_spinner_off_and_the_creation_button_on_with_the_form_kept(bool backKey, bool create)
    {
        _fx.Start(nickname: "");
        OnPage3();
        var form = _fx.Detail.CreatePage!;
        form.NameInput!.Text = "My team";
        // The creation goes through the form's own handler here, so the form's check runs too;
        // Create would call the tab directly.
        if (create) form.OnCreateTeam();
        else Join();
        // the form check turns coins into the only obstacle: the player has 100 at start
        var screen = Nickname();
        if (backKey) _fx.Host.Back();
        else screen.BackButton!.Click();
        _fx.Settle();
        Assert.Empty(_fx.OpenKeys());
        Assert.False(_fx.Tab.CircleEnableState);
        Assert.True(form.CreateTeamButton);
        // Backing out keeps the typed text, whereas a creation refused by the server empties the
        // form.
        Assert.Equal("My team", form.NameInput.Text);
        Assert.Empty(_fx.CallsOf("ApplyNikeName"));

        // the search page asks as before
        _fx.Detail.TapButtons[0]!.Click();
        Assert.Single(_fx.CallsOf("TryGetAvailableTeam"));
    }

    [Fact]
    public void Team_data_with_the_reward_flag_pays_the_first_team_reward_once()
    {
        _fx.Start(30, 9);
        OnPage3();
        uint coins = _fx.Profile.CoinCount;
        _fx.SendTeamData(_fx.TeamData(reward: true));
        _fx.Settle();
        var dialog = Assert.IsType<DialogScreen>(_fx.Screen<DialogScreen>());
        Assert.Equal(TeamTabFixture.Term("TeamMembership"), dialog.Title);
        Assert.Equal(TeamTabFixture.Raw("WelcomeToTheFirstOne") + "\n" + TeamTabFixture.Raw("Award100Coin"), dialog.Message);
        Assert.Equal(coins + 100, _fx.Profile.CoinCount);
        // The dialog has to be closed first, or the empty screen list below couldn't show that no
        // second one opened.
        _fx.Host.Back();
        _fx.Settle();

        // the server keeps the flag; every start of the channel brings it again
        _fx.SendTeamData(_fx.TeamData(reward: true));
        _fx.Events.BroadcastEvent(ETypeEvent.OnRealtimeServiceStart);
        _fx.SendTeamData(_fx.TeamData(reward: true));
        _fx.Settle();
        Assert.Empty(_fx.OpenKeys());
        Assert.Equal(coins + 100, _fx.Profile.CoinCount);
        // One recorded change of 100 proves a single payment even if later changes had cancelled
        // each other out in the balance.
        Assert.Equal(["OnCurrencyChange(Coin,100,Reward,Team)"], _fx.Heard.Where(h => h.StartsWith("OnCurrencyChange")));
    }

    [Fact]
    public void A_progress_refresh_forgets_the_tabs_task_ids_and_keeps_a_new_task_that_got_a_recycled_id()
    {
        _fx.Start(30, 9);
        OnPage3();
        // A stop with this code makes the tab book a delayed retry, whose task id it keeps in
        // RetryTaskId.
        _fx.Events.BroadcastEvent(ETypeEvent.OnRealTimeServiceStop, HttpStatusCode.InternalServerError);
        uint retry = _fx.Tab.RetryTaskId;
        Assert.NotEqual(0u, retry);

        // the refresh flushes the scheduler, whose next task takes the same id again
        _fx.Scheduler.FlushAllTasks();
        bool ran = false;
        uint other = 0;
        // Books tasks until one receives the retry's old id, giving up after eight. The assertion
        // below fails if the id never came round, because the test would then prove nothing.
        for (int i = 0; i < 8 && other != retry; i++) other = _fx.Scheduler.StartDelayTask(() => ran = true, 1.0);
        Assert.Equal(retry, other);
        // If the tab cancelled its remembered id here instead of just forgetting it, it would kill
        // the unrelated task that now owns that id, and ran would stay false.
        _fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal(0u, _fx.Tab.RetryTaskId);
        _fx.RunFor(1.2f);
        Assert.True(ran);
    }

    [Fact]
    public void A_team_card_opens_from_a_row_with_the_join_action_and_asks_for_its_members()
    {
        _fx.Start();
        OnPage3();
        var team = new TeamPrimaryData { teamId = 31, teamName = "Wolves", teamMemberCount = 4 };
        _fx.Detail.TapButtons[0]!.Click();
        _fx.Arg<Action<TeamSearchResult>>("TryGetAvailableTeam", 0)(new TeamSearchResult { foundTeams = [team] });
        var row = Assert.Single(_fx.Detail.Teams!.ShownRows);
        row.Button!.Click();
        // The second click checks that an already requested card asks for the members again, which
        // gives the two calls counted below.
        row.Button.Click();
        _fx.Settle();
        var card = Assert.IsType<TeamInfoScreen>(_fx.Manager.OpenScreens.First(s => s.Key == TeamInfoScreen.SCREEN_NAME).Value);
        Assert.Equal(2, _fx.CallsOf("GetTeamMemberInfo").Length);
        Assert.Equal(31L, _fx.Last("GetTeamMemberInfo").Args[0]);
        Assert.Equal(31L, card.SelectedTeam);
        Assert.Equal(TeamTabFixture.Term("ComeIn"), card.JoinCaption);
        // Joining from the card must use the card's team, 31, and not some earlier selection.
        card.JoinTeamButton!.Click();
        Assert.Equal(31L, _fx.Last("TryJoinToTeam").Args[0]);
    }

    [Fact]
    public void An_edit_waits_for_the_last_one_and_kicks_lock_the_member_list_for_half_a_second()
    {
        _fx.Start(30, 9);
        OnPage3();
        _fx.SendTeamData(_fx.TeamData());
        _fx.Tab.ShowMyTeamInfoScreen();
        _fx.Settle();
        Assert.True(_fx.Detail.MyTeamIntercative);
        _fx.Tab.TryToEditTeamInfo("Lions", null, "new words", false, 100);
        Assert.Equal(["new words", 1, 100], _fx.Last("TryEditTeam").Args);
        // Puts the section in the state of an edit still under way. The next edit must then be
        // turned away with a toast at the upper place and without a second service call.
        _fx.Detail.MyTeamIntercative = false;
        _fx.Tab.TryToEditTeamInfo("Lions", null, "again", true, 0);
        Assert.Single(_fx.CallsOf("TryEditTeam"));
        Assert.Equal((MessagePopUpPlace.Up, TeamTabFixture.Term("waiting")), _fx.Toasts().Last());

        _fx.Detail.MyTeamIntercative = true;
        _fx.Tab.TryToKickUser(8);
        Assert.Equal(8L, _fx.Last("TryToKickMember").Args[0]);
        Assert.False(_fx.Detail.MyTeamIntercative);
        // The lock lasts half a second of game time, so 0.6 seconds is just past its end.
        _fx.RunFor(0.6f);
        Assert.True(_fx.Detail.MyTeamIntercative);
    }
}
