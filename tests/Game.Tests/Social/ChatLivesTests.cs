/*
 * Exercises the team chat's life requests, join requests and abuse reports through a chat built by
 * ChatFixture. Tests either press a button and read what was sent through the fixture's Sent, or
 * call an Apply, Update or SetData method as if the channel had announced something, then inspect
 * the entries. Time passes when the fixture's host is stepped or run, so rests and countdowns are
 * checked on simulated seconds. In the calls here the player is member 7, and other ids are team
 * mates or applicants. Sending and showing are separate: a pressed button sends, and the list
 * changes when the announcement arrives.
 */
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Online;
using Game.Social;

namespace Game.Tests.Social;

public sealed class ChatLivesTests : IDisposable
{
    /// <summary>
    /// The yes/no dialog's key is passed in because the report tests need that screen to open; the
    /// other tests work on the chat alone.
    /// </summary>
    private readonly ChatFixture _fx = new([MessageYesNoScreen.SCREEN_NAME]);

    public void Dispose() => _fx.Dispose();

    private ChatTeamElement Chat => _fx.Chat;

    [Fact]
    public void Asking_is_refused_when_the_section_says_no()
    {
        // The owner's refusal has to come before both effects of a press: nothing is sent, and the
        // button stays usable instead of starting its rest.
        _fx.Owner.Allow = false;
        _fx.Press(Chat.AskButton!);
        Assert.Empty(_fx.Sent("TryToAskForLife"));
        Assert.True(Chat.AskButton!.Interactable);
    }

    [Fact]
    public void The_ask_button_rests_for_four_seconds()
    {
        _fx.Press(Chat.AskButton!);
        Assert.Single(_fx.Sent("TryToAskForLife"));
        Assert.False(Chat.AskButton!.Interactable);
        // The two runs bracket the four seconds: at 3.9 the button is still resting, at 4.1 it is
        // back.
        _fx.Host.RunFor(3.9f);
        Assert.False(Chat.AskButton!.Interactable);
        _fx.Host.RunFor(0.2f);
        Assert.True(Chat.AskButton!.Interactable);
    }

    [Fact]
    public void The_own_announcement_starts_the_countdown_and_adds_a_request_no_one_may_help_with_yet()
    {
        // Switches away from the default Persian digits so that the time and the slider can be
        // compared with plain ones.
        _fx.English();
        // With isMine true one announcement does two things: it swaps the ask button for the
        // four-hour countdown and adds the request at 0 of 5. Help is off because a player can't
        // give to their own request.
        Chat.ApplyDonateRequest(7, "Me", isMine: true);
        _fx.Host.Step();
        Assert.True(Chat.IsCountdownShown);
        Assert.False(Chat.IsAskButtonShown);
        Assert.Equal("04 : 00 : 00", Chat.TimeText);
        var request = Assert.Single(_fx.Items(TypeChatTeam.RequestLife));
        Assert.False(request.HelpButtonState);
        Assert.Equal("0/5", request.SliderText);
    }

    /// <summary>
    /// The wait is 14400 seconds. A request made 3600 seconds ago leaves 10800, shown as three
    /// hours in Persian digits; at exactly 14400 the wait is already over, so the ask button is
    /// shown instead.
    /// </summary>
    [Theory]
    [InlineData(3600, true, "۰۳ : ۰۰ : ۰۰")]
    [InlineData(14400, false, "")]
    [InlineData(20000, false, "")]
    public void A_rebuild_resumes_the_countdown_from_the_last_request(double ago, bool countdown, string shown)
    {
        _fx.Rebuild(_fx.Status([], lastAskAgo: ago));
        Assert.Equal(countdown, Chat.IsCountdownShown);
        Assert.Equal(!countdown, Chat.IsAskButtonShown);
        if (countdown) Assert.Equal(shown, Chat.TimeText);
    }

    [Fact]
    public void The_countdown_reaches_zero_and_gives_the_button_back()
    {
        // The argument is the seconds already elapsed, not those left: 14398 of 14400 leaves two,
        // which the 2.1 second run outlasts. The task id returns to 0 at the end, which is how the
        // chat marks that no countdown is running.
        Chat.StartTimer(14398);
        _fx.Host.Step();
        Assert.True(Chat.IsCountdownShown);
        _fx.Host.RunFor(2.1f);
        Assert.True(Chat.IsAskButtonShown);
        Assert.Equal("", Chat.TimeText);
        Assert.Equal(0u, Chat.TimerTaskId);
    }

    [Fact]
    public void A_channel_stop_pauses_the_countdown()
    {
        Chat.StartTimer(100);
        _fx.Host.Step();
        string before = Chat.TimeText;
        // Pausing drops the task but leaves the label, so the text stays frozen at its last value
        // for the whole three seconds.
        Chat.PauseTimer();
        _fx.Host.RunFor(3f);
        Assert.Equal(before, Chat.TimeText);
        Assert.Equal(0u, Chat.TimerTaskId);
    }

    [Fact]
    public void A_new_countdown_stops_the_one_running()
    {
        Chat.StartTimer(100);
        _fx.Host.Step();
        // Starting again must end the first countdown. PauseTimer stops the task the chat
        // currently holds, so a leftover first task would go on rewriting the label during the two
        // seconds below and change the text.
        Chat.StartTimer(200);
        _fx.Host.Step();
        Chat.PauseTimer();
        string shown = Chat.TimeText;
        _fx.Host.RunFor(2f);
        Assert.Equal(shown, Chat.TimeText);
    }

    [Fact]
    public void After_a_refresh_an_unrelated_task_with_a_recycled_id_survives_the_pause()
    {
        Chat.StartTimer(100);
        uint kept = Chat.TimerTaskId;
        // Flushing makes the task manager hand out ids from the start again, so the next task gets
        // the number the countdown had. The refresh event has to make the chat forget its old id;
        // otherwise PauseTimer would stop a task that belongs to someone else.
        _fx.Tasks.FlushAllTasks();
        _fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        int ticks = 0;
        uint other = _fx.Tasks.RepeadTaskUntil(() => { ticks++; return false; });
        // Checks the premise: unless the id really was reused, the test would prove nothing.
        Assert.Equal(kept, other);
        Chat.PauseTimer();
        _fx.Host.Step(3);
        Assert.True(ticks >= 3);
    }

    [Fact]
    public void The_fifth_announced_donation_removes_the_request_and_the_own_one_hides_help()
    {
        // The last argument is the number of lives already given, so two donations lead from 3 to
        // the full 5.
        Chat.SetDataRequestLife(true, true, 8, "t", "Sara", 3);
        // Kept in a variable because the entry has left the list by the time its IsActive is
        // checked.
        var request = _fx.Items(TypeChatTeam.RequestLife)[0];
        // The arguments are the requester, the donor and the player. Donor and player are both 7
        // here, so the count goes to 4 and help is hidden; the next call has donor 9 and brings
        // the fifth life, which removes the entry.
        Chat.UpdateDonateMessage(8, 7, 7);
        Assert.False(request.HelpButtonState);
        Assert.Equal(4, request.GetCountLifeRecived);
        Assert.Equal(0.81f, request.SliderValue, 3);
        Chat.UpdateDonateMessage(8, 9, 7);
        Assert.Empty(_fx.Items(TypeChatTeam.RequestLife));
        Assert.False(request.IsActive);
    }

    [Fact]
    public void Another_members_donation_keeps_the_help_button()
    {
        Chat.SetDataRequestLife(true, true, 8, "t", "Sara", 0);
        // Donor 9 is not player 7, so the player may still give and the button stays.
        Chat.UpdateDonateMessage(8, 9, 7);
        Assert.True(_fx.Items(TypeChatTeam.RequestLife)[0].HelpButtonState);
    }

    [Fact]
    public void Help_sends_once_and_the_button_comes_back_after_four_seconds_but_never_past_four_donations()
    {
        Chat.SetDataRequestLife(true, true, 8, "t", "Sara", 2);
        var request = _fx.Items(TypeChatTeam.RequestLife)[0];
        // Pressing sends the requester's id and rests the button, but leaves the count alone, so
        // help can be offered again after four seconds.
        _fx.Press(request.YesButton!);
        Assert.Equal(["8"], _fx.Sent("DonateTeamMate"));
        Assert.False(request.YesButton!.Interactable);
        _fx.Host.RunFor(4.1f);
        Assert.True(request.YesButton.Interactable);

        Chat.SetDataRequestLife(true, true, 9, "t", "Omid", 5);
        var full = _fx.Items(TypeChatTeam.RequestLife).Single(r => r.SenderId == 9);
        // Called directly, past the button, to show that the method itself refuses a request with
        // five lives. The single send counted below is still the one for member 8.
        Chat.DonateTeamMate(full);
        Assert.Single(_fx.Sent("DonateTeamMate"));
        Assert.False(full.HelpButtonState);
    }

    [Fact]
    public void Accept_and_reject_send_the_applicant_and_rest_their_button()
    {
        Chat.SetDataRequestJoin(true, 20, "t", "Reza");
        var request = _fx.Items(TypeChatTeam.RequestJoin)[0];
        // Each button rests on its own, so reject still works right after accept. The entry stays
        // in the list after both, since sending an answer does not remove it.
        _fx.Press(request.YesButton!);
        _fx.Press(request.NoButton!);
        Assert.Equal(["20"], _fx.Sent("AcceptJoinRequest"));
        Assert.Equal(["20"], _fx.Sent("RejectJoinRequest"));
        Assert.Single(_fx.Items(TypeChatTeam.RequestJoin));
        _fx.Host.RunFor(4.1f);
        Assert.True(request.YesButton!.Interactable && request.NoButton!.Interactable);
    }

    [Fact]
    public void A_report_already_made_says_so()
    {
        // With canReprot false the press ends in a toast and the dialog is not opened.
        Chat.SetDataMessage(true, 7, 8, "Sara", "hi", _fx.Ago(0), 1, canReprot: false);
        _fx.Press(_fx.Items(TypeChatTeam.Message)[0].ReportButton!);
        Assert.Equal(_fx.Term("ReportedBefore") + "," + MessagePopUpPlace.Mid, Assert.Single(_fx.Toasts()));
        Assert.False(_fx.IsOpen(MessageYesNoScreen.SCREEN_NAME));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_report_asks_with_the_remaining_count_and_sends_on_yes(bool persian)
    {
        if (!persian) _fx.English();
        // The dialog's number is the limit less the reports already made: 3 - 1 = 2, written in
        // Persian or Latin digits to match the language.
        _fx.Owner.ReportLimit = 3;
        long time = _fx.Ago(100);
        Chat.SetDataMessage(true, 7, 8, "Sara", "hi", time, 1, true);
        _fx.Press(_fx.Items(TypeChatTeam.Message)[0].ReportButton!);
        // The dialog opens over some frames, so the test steps until it is there before reading
        // it.
        Assert.True(_fx.Host.StepUntil(() => _fx.IsOpen(MessageYesNoScreen.SCREEN_NAME), 60));
        var dialog = (MessageYesNoScreen)_fx.Scene.Manager.OpenScreens.Last().Value;
        string expected = persian
            ? "۲ " + _fx.Localize.GetTermTranslationNoneTopersian("ReportContext")
            : "2 " + _fx.Term("ReportContext");
        Assert.Equal(expected, dialog.Message);
        Assert.Equal(_fx.Term("ReportTitle"), dialog.Title);
        _fx.Press(dialog.YesButton!);
        // A report names its message by sender id and send time, the same pair ApplyReportAbuse
        // uses to find it.
        Assert.Equal([$"8,{time}"], _fx.Sent("ReprotAbuse"));
        // nothing changes here until the channel echoes it
        Assert.Equal(1, _fx.Items(TypeChatTeam.Message)[0].ReportCount);
    }

    [Fact]
    public void No_report_is_offered_once_the_limit_is_reached()
    {
        // Two reports against a limit of 2 leave none to offer, so the press opens no dialog even
        // though the player has not reported the message.
        _fx.Owner.ReportLimit = 2;
        Chat.SetDataMessage(true, 7, 8, "Sara", "hi", _fx.Ago(0), 2, true);
        _fx.Press(_fx.Items(TypeChatTeam.Message)[0].ReportButton!);
        _fx.Host.Step(5);
        Assert.False(_fx.IsOpen(MessageYesNoScreen.SCREEN_NAME));
    }

    [Fact]
    public void A_report_reaching_the_limit_removes_the_message_and_the_players_own_stops_further_ones()
    {
        _fx.Owner.ReportLimit = 3;
        // Both messages come from member 8, so their times, 100 and 50 seconds ago, are what tells
        // them apart.
        long time = _fx.Ago(100);
        Chat.SetDataMessage(true, 7, 8, "Sara", "rude", time, 1, true);
        Chat.SetDataMessage(true, 7, 8, "Sara", "other", _fx.Ago(50), 0, true);
        var rude = _fx.Items(TypeChatTeam.Message)[0];
        // The player's own report raises the count to 2 and turns CanReport off. The next one, by
        // someone else, reaches the limit of 3 and removes that message, leaving the other.
        Chat.ApplyReportAbuse(8, time, isMyReprot: true);
        Assert.False(rude.CanReport);
        Assert.Equal(2, rude.ReportCount);
        Chat.ApplyReportAbuse(8, time, isMyReprot: false);
        Assert.False(rude.CanReport);
        Assert.Equal(["other"], _fx.Items(TypeChatTeam.Message).Select(m => m.MessageLabel(1)!.Text));
    }
}
