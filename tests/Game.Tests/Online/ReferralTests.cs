/*
 * Checks how a player's own referral code is found, how another player's code is sent, and how the
 * reward manager pays out, all against scripted answers from the in-process server. Requests run
 * through an OnlineFixture and finish only while frames are stepped, so results are awaited with
 * WaitFor. Rewards adds a manager wired to the same profile, online service and events, and notes
 * the currency and header events. Its tests mostly start a check by broadcasting a menu event and
 * then compare profile changes, events and request counts.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

public sealed class ReferralTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerHost _server;

    public ReferralTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// A null status means that no request may be made: the code is already stored, or the player
    /// id is 0 and the call fails with 401 locally. On a 500 the stored code stays empty.
    /// </summary>
    [Theory]
    [InlineData(42, "C1", null, "ok", "C1")]
    [InlineData(0, "", null, "fail(401)", "")]
    [InlineData(42, "", 200, "ok", "NEW-CODE")]
    [InlineData(42, "", 500, "fail(500)", "")]
    public void The_own_code_comes_from_the_profile_when_stored_and_from_the_server_otherwise(long playerId, string stored, int? status, string report, string codeAfter)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Id = playerId;
        fx.Profile.Code = stored;
        if (status is { } s) _server.Enqueue("GetReferralCode", new ScriptedAnswer(s, "NEW-CODE"));
        var r = new Reports();

        fx.Online.RetriveReferralCode(r.Ok(), r.Fail());
        // Even an answer known at once, such as a stored code, must not be reported from inside
        // the call.
        Assert.Empty(r.Lines);

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
        Assert.Equal(codeAfter, fx.Profile.Code);
        Assert.Equal(status is null ? 0 : 1, _server.Requests.Count);
    }

    [Fact]
    public void The_own_code_without_callbacks_is_stored_and_reported_to_nobody()
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("GetReferralCode", ScriptedAnswer.Ok("QUIET"));
        fx.Online.RetriveReferralCode(null, null);
        Assert.True(fx.WaitFor(() => fx.Profile.Code == "QUIET"));
        // With id 0 the call fails, which tries the failure path without a callback. An unguarded
        // call on null would show up in the log.
        fx.Profile.Id = 0;
        fx.Online.RetriveReferralCode(null, null);
        fx.Settle(0.2);
        Assert.Empty(fx.Log.Lines);
    }

    [Theory]
    [InlineData(200, "ok(FRIEND-1)")]
    [InlineData(404, "fail(404)")]
    public void Another_players_code_is_sent_as_text_and_handed_back_on_success(int status, string report)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("TryToPromotePlayer", ScriptedAnswer.Code(status));
        var r = new Reports();
        fx.Online.PromotePlayer("FRIEND-1", r.Ok<string>(), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
        Assert.Equal("FRIEND-1", Assert.Single(fx.RequestsOf("TryToPromotePlayer")).BodyText);
        // Sending someone else's code must leave the player's own profile alone.
        Assert.Empty(fx.Profile.Changes);
    }

    private sealed class Rewards : IDisposable
    {
        public readonly OnlineFixture Fx;
        public readonly FReferralManager Manager = new();
        public readonly List<string> Heard = new();

        public Rewards(GameServerHost server)
        {
            // Screens are turned on because a reward opens a dialog that the tests read back.
            Fx = new OnlineFixture(server, screens: true);
            Fx.Profile.Code = "MINE";
            Manager.Initialization(Fx.Profile, Fx.Online, Fx.Events);
            Fx.Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => Heard.Add($"Currency({a},{b},{c},{d})"));
            Fx.Events.ListenToEvent(ETypeEvent.UpdateCoinCountInHeader, () => Heard.Add("Header"));
        }

        public int Checks => Fx.RequestsOf("GetReferralReward").Length;

        public DialogScreen? Dialog => Fx.Screens!.OpenScreens.Select(s => s.Value).OfType<DialogScreen>().FirstOrDefault();

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void A_reported_reward_is_credited_when_it_arrives_and_the_dialogs_button_only_updates_the_header()
    {
        using var rw = new Rewards(_server);
        _server.Enqueue("GetReferralReward", ScriptedAnswer.Ok("{\"reward\":40,\"referralCode\":\"MINE\"}"));

        rw.Fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        Assert.True(rw.Fx.WaitFor(() => rw.Dialog != null));

        Assert.Equal(["AddCoin(40)"], rw.Fx.Profile.Changes);
        // One AddCoin(40) leading to 540 means the profile began with 500.
        Assert.Equal(540u, rw.Fx.Profile.Coins);
        Assert.Equal(["Currency(Coin,40,Reward,Referral)"], rw.Heard);
        Assert.False(rw.Manager.IsWaitingToGetReward);
        var dialog = rw.Dialog!;
        Assert.Equal("T:InvitationAward", dialog.Title);
        Assert.Equal("P:InviteFriendsAwardPart1 40 P:InviteFriendsAwardPart2", dialog.Message);

        // Pressed twice on purpose: the header event must be heard once, and the coins, already
        // paid on arrival, must not be paid again.
        dialog.OnCancelButtonClick();
        dialog.OnCancelButtonClick();

        Assert.Equal(["Currency(Coin,40,Reward,Referral)", "Header"], rw.Heard);
        Assert.Equal(["AddCoin(40)"], rw.Fx.Profile.Changes);
        Assert.Equal(1, rw.Checks);
    }

    [Fact]
    public void A_reward_of_nothing_opens_no_dialog_and_pays_nothing()
    {
        using var rw = new Rewards(_server);
        _server.Enqueue("GetReferralReward", ScriptedAnswer.Ok("{\"reward\":0}"));
        rw.Fx.Events.BroadcastEvent(ETypeEvent.OnPlayButtonUpdateInMainMenu);
        // Both halves are needed. The flag alone may be false before the check begins, and the
        // request alone may be seen before its answer has been handled.
        Assert.True(rw.Fx.WaitFor(() => rw.Checks == 1 && !rw.Manager.IsWaitingToGetReward));
        rw.Fx.Settle(0.2);
        Assert.Null(rw.Dialog);
        Assert.Empty(rw.Heard);
        Assert.Empty(rw.Fx.Profile.Changes);
    }

    [Fact]
    public void The_first_trigger_after_a_won_level_is_skipped_and_no_check_overlaps_another_or_runs_without_a_code()
    {
        using var rw = new Rewards(_server);
        // The 300 ms delay keeps the check running long enough for a second call to overlap it.
        _server.Enqueue("GetReferralReward", ScriptedAnswer.Late(TimeSpan.FromMilliseconds(300), "{\"reward\":0}"));

        rw.Fx.Events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 3, 100u);
        // The win uses up this trigger, so the flag stays false and only the next trigger starts a
        // check.
        rw.Fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        Assert.False(rw.Manager.IsWaitingToGetReward);
        rw.Fx.Events.BroadcastEvent(ETypeEvent.OnPlayButtonUpdateInMainMenu);
        Assert.True(rw.Manager.IsWaitingToGetReward);
        // Called while a check is running; the count of one request below shows that it was
        // ignored.
        rw.Manager.GetReferralReward();
        Assert.True(rw.Fx.WaitFor(() => !rw.Manager.IsWaitingToGetReward));
        Assert.Equal(1, rw.Checks);

        rw.Fx.Profile.Code = "";
        rw.Manager.GetReferralReward();
        rw.Fx.Settle(0.2);
        Assert.Equal(1, rw.Checks);
    }

    [Fact]
    public void A_dropped_code_is_cleared_at_once_and_a_new_one_fetched_six_seconds_of_game_time_later()
    {
        using var rw = new Rewards(_server);
        // A 204 tells the game that its code no longer holds, which clears it and makes it ask for
        // a new one.
        _server.Enqueue("GetReferralReward", ScriptedAnswer.Code(204));
        _server.Enqueue("GetReferralCode", ScriptedAnswer.Ok("FRESH"));

        rw.Manager.GetReferralReward();
        Assert.True(rw.Fx.WaitFor(() => rw.Fx.Profile.Code == ""));
        var cleared = Time.TimeAsDouble;
        // The code is empty now, so this call must not send a second check; Checks is still 1 at
        // the end.
        rw.Manager.GetReferralReward();
        rw.Fx.Host.RunFor(5.8f);
        Assert.Empty(rw.Fx.RequestsOf("GetReferralCode"));

        Assert.True(rw.Fx.WaitFor(() => rw.Fx.Profile.Code == "FRESH"));
        // Measured in game time from the moment the code was cleared. The range around six seconds
        // allows for whole frames and the server's answer.
        Assert.InRange(Time.TimeAsDouble - cleared, 5.9, 6.5);
        Assert.Equal(1, rw.Checks);
        Assert.Null(rw.Dialog);
    }
}
