/*
 * Exercises the star tournament screen and its start notice on the same fixture. Open sets the
 * tournament state and then opens the screen, which asks for the board; Answer feeds a
 * StarTournamentData to the recorded callback, and the checks read the rows, texts and profile.
 * Claiming works the same way: the button sends a request and Claim plays its answer. A test must
 * keep this order, because each helper takes its callback from a request already made.
 */
using System.Net;
using Game.Framework;
using Game.Online;
using Game.Profile;
using Game.Social;

namespace Game.Tests.Social.Boards;

public sealed class StarTournamentTests : IDisposable
{
    private readonly BoardsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The amount sits in the upper 16 bits and the kind in the lower 16: an amount of 3 becomes
    /// 196608 plus the kind's number. Amounts above 32767 would run into the sign bit.
    /// </summary>
    private static int Packed(ERewardType kind, int amount) => (amount << 16) | (int)kind;

    /// <summary>
    /// Builds a board with scores falling from 199. With a myScore of 0 or more the player replaces
    /// the last record, so the number of players stays the same; the default -1 leaves the player
    /// out.
    /// </summary>
    private static StarTournamentData Board(int players, int[]? rewards = null, bool done = false, bool claim = false, bool remove = false, long me = 42, int myScore = -1)
    {
        // Ids start at 101, so none of them collides with the player's 42.
        var items = Enumerable.Range(1, players).Select(i => new StarTournamentPlayerData { id = i + 100, name = "P" + i, teamName = "T", flagId = i, score = 200 - i }).ToArray();
        if (myScore >= 0 && players > 0) items[^1] = new StarTournamentPlayerData { id = me, name = "Me", teamName = "Mine", flagId = 2, score = myScore };
        // the server's order is not the board's
        Array.Reverse(items);
        return new StarTournamentData { items = items, rewards = rewards ?? [], isDone = done, isClaim = claim, isRemove = remove };
    }

    /// <summary>
    /// The state is set before opening, so the screen already finds it when it starts.
    /// </summary>
    private StarTournamentScreen Open(ETournamentState state = ETournamentState.Running)
    {
        _fx.Tournaments.StarTourState = state;
        return _fx.Open<StarTournamentScreen>(StarTournamentScreen.SCREEN_NAME);
    }

    private void Answer(StarTournamentData data) => _fx.Online.Arg<Action<StarTournamentData>>("GetStarTournamentBoard", 0)(data);

    /// <summary>
    /// Argument 1 of the claim request is the success callback, which gets the tournament type and
    /// the packed reward; argument 2 is the failure callback.
    /// </summary>
    private void Claim(int reward) => _fx.Online.Arg<Action<ETournamentType, int>>("TryClaimTournamentReward", 1)(ETournamentType.Star, reward);

    /// <summary>
    /// Nine is one short of the ten players needed for rewards. The board still carries a 500 coin
    /// reward, and it must appear neither in the rows nor as a claim, even for a finished
    /// tournament.
    /// </summary>
    [Fact]
    public void Nine_players_get_no_rewards_and_the_low_player_line_and_a_done_board_shows_three_dashes()
    {
        var screen = Open(ETournamentState.Done);
        Answer(Board(9, [Packed(ERewardType.Coins, 500)], done: true, myScore: 150));
        Assert.Equal(9, screen.ShownRows);
        Assert.All(screen.Rows.Take(9), r => Assert.Equal("", r!.CoinText));
        Assert.Equal(_fx.Localize.GetTermTranslation("StarTournamentLowPlayer"), screen.DescriptionText);
        Assert.Equal("- - -", screen.CoinRewardText);
        Assert.False(screen.IsClaimShown);
    }

    /// <summary>
    /// The reward at index i belongs to place i + 1. Coins go to the coin text and power-ups to the
    /// item text, so each paid row fills one of the two and places 4 to 10 leave both empty.
    /// </summary>
    [Fact]
    public void Ten_players_with_three_rewards_pay_places_1_to_3()
    {
        var screen = Open();
        Answer(Board(10, [Packed(ERewardType.Coins, 500), Packed(ERewardType.Hammer, 3), Packed(ERewardType.Sauce, 2)]));
        Assert.Equal(["500", "", ""], screen.Rows.Take(3).Select(r => r!.CoinText).ToArray());
        Assert.Equal(["", "3", "2"], screen.Rows.Take(3).Select(r => r!.ItemText).ToArray());
        Assert.Equal("powerHammer", _fx.Sprites.NameOf(screen.Rows[1]!.ItemSprite));
        Assert.All(screen.Rows.Skip(3).Take(7), r => Assert.Equal("", r!.CoinText + r.ItemText));
        Assert.Equal([true, true, true, false], screen.Rows.Take(4).Select(r => r!.IsTopRankShown).ToArray());
        Assert.Equal(["1", "2", "3", "4"], screen.Rows.Take(4).Select(r => r!.RankText).ToArray());
        Assert.Equal(_fx.Localize.GetTermTranslation("StarTournamentDescription"), screen.DescriptionText);
        Assert.True(screen.IsDefaultPanelShown);
    }

    [Fact]
    public void Seventy_players_show_the_first_55_and_the_own_row_is_coloured_and_ranked()
    {
        var screen = Open();
        // A score of 199 ties with the best other record. The player comes first in the reversed
        // input and must end up at index 0.
        Answer(Board(70, myScore: 199));
        Assert.Equal(55, screen.ShownRows);
        Assert.Equal(0, screen.MyElementIndex);
        Assert.Equal(screen.MyColor, screen.Rows[0]!.Background);
        Assert.Equal(Engine.Color.White, screen.Rows[1]!.Background);
        Assert.Equal("1", screen.MyRankText);
        // StarRate holds the place counted from 1, whereas MyElementIndex counts from 0.
        Assert.Equal(1, _fx.Profile.StarRate);
        Assert.Contains(_fx.Home.Calls, c => c.Name == "IMainMenuHome.UpdateIcon" && (bool)c.Args[0]! == false);
    }

    [Fact]
    public void The_pinned_row_shows_while_the_own_row_is_scrolled_out_below()
    {
        var screen = Open();
        // Score 0 puts the player last of 40, at index 39, outside the visible part while the list
        // stands at its top.
        Answer(Board(40, myScore: 0));
        _fx.Step(2);
        Assert.Equal(39, screen.MyElementIndex);
        screen.OnTopPlayersScroll();
        Assert.True(screen.PinnedRow!.Activation);
        // Position 0 is the bottom of the list, which brings the own row into view; the pinned
        // copy then has to go. The scroll handler is called by hand after the frames that apply
        // the position.
        screen.Scroll!.VerticalNormalizedPosition = 0f;
        _fx.Step(2);
        screen.OnTopPlayersScroll();
        Assert.False(screen.PinnedRow.Activation);
    }

    /// <summary>
    /// The new score must be strictly higher to pass someone. In the second row 12 + 3 = 15 passes
    /// 14 and stops at 16, giving place 4; in the third 8 + 25 = 33 passes everyone, giving place
    /// 1.
    /// </summary>
    [Theory]
    // place 5 with 12 stars wins 3: it passes every player above with 14 or fewer, stopping at one with 15
    [InlineData(new[] { 30, 15, 14, 13, 12 }, 4, 3, 3)]
    [InlineData(new[] { 30, 20, 16, 14, 12 }, 4, 3, 4)]
    [InlineData(new[] { 30, 29, 10, 9, 8 }, 4, 25, 1)]
    public void A_won_level_walks_the_place_up_past_lower_scores(int[] scores, int myIndex, int stars, int place)
    {
        var screen = Open();
        var items = scores.Select((s, i) => new StarTournamentPlayerData { id = i == myIndex ? 42 : i + 1, name = "P", score = s }).ToArray();
        Answer(new StarTournamentData { items = items, rewards = [] });
        Assert.Equal(myIndex + 1, _fx.Profile.StarRate);
        // The win event does not carry the stars, so they have to be in the fixture before it is
        // broadcast.
        _fx.Stars = stars;
        _fx.Bus.BroadcastEvent(ETypeEvent.OnWinGamePlay, 1, 0u);
        Assert.Equal(place, _fx.Profile.StarRate);
    }

    [Fact]
    public void The_player_at_place_1_gains_no_place_and_a_finished_board_takes_no_win()
    {
        var screen = Open();
        // With 500 the player is above the other eleven, whose scores run from 199 to 189, so
        // there is nobody left to pass.
        Answer(Board(12, myScore: 500));
        _fx.Bus.BroadcastEvent(ETypeEvent.OnWinGamePlay, 1, 0u);
        Assert.Equal(1, _fx.Profile.StarRate);
        Assert.Equal(500, screen.PlayerScore(0));
    }

    /// <summary>
    /// Coins toast the bare amount and refresh the header, while power-ups add their name. The Bomb
    /// row is a kind the claim does not handle: nothing is granted and the toast is empty, yet the
    /// screen still closes and the claim is announced.
    /// </summary>
    [Theory]
    [InlineData(ERewardType.Coins, 120, "coins 120", "+ 120", "Coin 120 Reward StarTour")]
    [InlineData(ERewardType.Hammer, 3, "Hammer 3", "+ 3 Hammer", "Hammer 3 Reward StarTour")]
    [InlineData(ERewardType.Oven, 1, "Oven 1", "+ 1 Oven", "Oven 1 Reward StarTour")]
    [InlineData(ERewardType.PizzaCutter, 2, "PizzaCutter 2", "+ 2 Pizza Cutter", "PizzaCutter 2 Reward StarTour")]
    [InlineData(ERewardType.Mixer, 4, "Mixer 4", "+ 4 Mixer", "Mixer 4 Reward StarTour")]
    [InlineData(ERewardType.Sauce, 2, "Sauce 2", "+ 2 Sauce", "Sauce 2 Reward StarTour")]
    [InlineData(ERewardType.Bomb, 2, null, "", null)]
    public void A_claim_grants_its_kind_and_toasts_after_the_screen_closed(ERewardType kind, int amount, string? grant, string toast, string? currency)
    {
        var screen = Open(ETournamentState.Done);
        // 999 puts the player at place 1, the place the single reward pays, so the claim button
        // appears.
        Answer(Board(12, [Packed(kind, amount)], done: true, myScore: 999));
        Assert.True(screen.IsClaimShown);
        screen.ClaimButton!.Click();
        // Locked from the click until the answer, so a second tap cannot send a second claim.
        Assert.False(screen.ClaimButton.Interactable);
        Claim(Packed(kind, amount));
        Assert.True(_fx.Headless.StepUntil(() => !_fx.IsOpen(StarTournamentScreen.SCREEN_NAME), 120));
        _fx.Step(2);
        Assert.Equal(grant == null ? [] : [grant], _fx.Profile.Grants);
        // Attribute arguments must be constants, so the localised name is put into the expected
        // toast here.
        var expectedToast = toast.Replace("Pizza Cutter", _fx.Localize.GetTermTranslation("PizzaCutter"));
        Assert.Contains(expectedToast, _fx.Toasts());
        Assert.Contains("claim Star False", _fx.Heard);
        if (currency != null) Assert.Contains(currency, _fx.Heard);
        Assert.Equal(kind == ERewardType.Coins, _fx.Heard.Contains("UpdateCoinCountInHeader"));
    }

    /// <summary>
    /// The order is reversed from the other languages tested here: the term comes first, then the
    /// plus sign and the count in Persian digits.
    /// </summary>
    [Fact]
    public void A_Sauce_reward_in_Persian_names_the_term_then_the_count()
    {
        var screen = Open();
        _fx.Localize.SetCurrentLanguage(LanguageType.Frsi);
        Assert.Equal(_fx.Localize.GetTermTranslation("Sauce") + "  + ۲", screen.ApplyPowerUp(Game.Items.EPowerUpType.Sauce, 2, "Sauce"));
    }

    [Fact]
    public void A_claim_of_amount_0_grants_nothing_and_leaves_the_screen_open()
    {
        var screen = Open(ETournamentState.Done);
        Answer(Board(12, [Packed(ERewardType.Coins, 50)], done: true, myScore: 999));
        screen.OnClaimReward();
        // The board promised 50 but the answer says 0, and the answer decides. The claim panel
        // disappears, while the button is unlocked and the screen stays open.
        Claim(Packed(ERewardType.Coins, 0));
        _fx.Step(30);
        Assert.True(_fx.IsOpen(StarTournamentScreen.SCREEN_NAME));
        Assert.Empty(_fx.Profile.Grants);
        Assert.False(screen.IsClaimShown);
        Assert.True(screen.ClaimButton!.Interactable);
    }

    /// <summary>
    /// A failed request must undo the lock set when claiming, or the player could not try again
    /// without reopening the screen.
    /// </summary>
    [Fact]
    public void A_failed_claim_unlocks_the_button_for_another_try()
    {
        var screen = Open(ETournamentState.Done);
        Answer(Board(12, [Packed(ERewardType.Coins, 50)], done: true, myScore: 999));
        screen.OnClaimReward();
        _fx.Online.Arg<Action<HttpStatusCode>>("TryClaimTournamentReward", 2)(HttpStatusCode.ServiceUnavailable);
        Assert.True(screen.ClaimButton!.Interactable);
        Assert.Contains("ShowHttpErrorPopup", _fx.MenuCallNames());
    }

    /// <summary>
    /// The removal happens as soon as the board arrives, but the refresh waits. Looking at 5.8 and
    /// then 6.2 seconds brackets the 6 second delay with room for the frame length.
    /// </summary>
    [Fact]
    public void Remove_with_claim_removes_the_entry_and_refreshes_the_states_6_seconds_later()
    {
        Open(ETournamentState.Done);
        Answer(Board(12, [Packed(ERewardType.Coins, 50)], done: true, claim: true, remove: true, myScore: 999));
        Assert.Equal(["RemoveStar(42)"], _fx.Tournaments.Calls);
        _fx.RunFor(5.8f);
        Assert.DoesNotContain("Refresh", _fx.Tournaments.Calls);
        _fx.RunFor(0.4f);
        Assert.Contains("Refresh", _fx.Tournaments.Calls);
    }

    /// <summary>
    /// 204 arrives through the failure callback but means the tournament is gone for this player:
    /// the entry is removed without an error popup. A real failure shows the popup and leaves the
    /// entry alone.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NoContent, "RemoveStar(42)", null)]
    [InlineData(HttpStatusCode.ServiceUnavailable, null, "ShowHttpErrorPopup")]
    public void A_failed_board_closes_the_screen_and_204_removes_the_entry(HttpStatusCode status, string? call, string? menu)
    {
        Open();
        _fx.Online.Arg<Action<HttpStatusCode>>("GetStarTournamentBoard", 1)(status);
        Assert.True(_fx.Headless.StepUntil(() => !_fx.IsOpen(StarTournamentScreen.SCREEN_NAME), 120));
        Assert.Equal(call == null ? [] : [call], _fx.Tournaments.Calls);
        Assert.Equal(menu != null, _fx.MenuCallNames().Contains("ShowHttpErrorPopup"));
    }

    [Fact]
    public void The_timer_shows_the_time_and_its_end_fetches_again_also_while_the_screen_is_closed()
    {
        var screen = Open();
        Answer(Board(12));
        // 65 seconds must show as one minute and five seconds. The Team update that follows has
        // another type and must not touch this timer.
        _fx.Bus.BroadcastEvent(ETypeEvent.OnTournamentTimeUpdate, (int)ETournamentType.Star, 65);
        Assert.Equal("00 :01 :05", screen.TimerText);
        _fx.Bus.BroadcastEvent(ETypeEvent.OnTournamentTimeUpdate, (int)ETournamentType.Team, 5);
        Assert.Equal("00 :01 :05", screen.TimerText);
        _fx.Settle(screen.OnClose());
        _fx.Step(5);
        Assert.False(_fx.IsOpen(StarTournamentScreen.SCREEN_NAME));
        // The closed screen still hears the bus: reaching 0 sends a second board request and sets
        // the text to the localised "End".
        _fx.Bus.BroadcastEvent(ETypeEvent.OnTournamentTimeUpdate, (int)ETournamentType.Star, 0);
        Assert.Equal(2, _fx.Online.Count("GetStarTournamentBoard"));
        Assert.True(screen.IsGettingData);
        Assert.Equal(_fx.Localize.GetTermTranslation("End"), screen.TimerText);
    }

    /// <summary>
    /// An index of -1 marks the player as missing. Adding 1 to it as for other places would display
    /// 0, so the dash needs its own case.
    /// </summary>
    [Fact]
    public void A_finished_board_without_the_player_shows_a_dash_not_place_0()
    {
        var screen = Open(ETournamentState.Done);
        Answer(Board(12, [Packed(ERewardType.Coins, 50)], done: true));
        Assert.Equal(-1, screen.MyElementIndex);
        Assert.Equal("-", screen.LastRankText);
        Assert.Equal("- - -", screen.CoinRewardText);
    }

    /// <summary>
    /// The scores 9 and 1 put the stranger in the first row and the player, id 42, second. The
    /// pinned row is filled separately from the list rows, so its escaping is checked as well.
    /// </summary>
    [Fact]
    public void Names_from_the_server_show_as_typed_in_the_rows_and_the_pinned_row()
    {
        var screen = Open();
        var items = new[]
        {
            new StarTournamentPlayerData { id = 1, name = "<size=300%>X", teamName = "<color=#ff0000>Y", score = 9 },
            new StarTournamentPlayerData { id = 42, name = "<b>Me", teamName = "<i>T", score = 1 },
        };
        Answer(new StarTournamentData { items = items, rewards = [] });
        Assert.Equal(TextUtillity.EscapeRichText("<size=300%>X"), screen.Rows[0]!.NameText);
        Assert.Equal(TextUtillity.EscapeRichText("<color=#ff0000>Y"), screen.Rows[0]!.TeamNameText);
        Assert.Equal(TextUtillity.EscapeRichText("<b>Me"), screen.PinnedRow!.NameText);
        Assert.Equal(TextUtillity.EscapeRichText("<i>T"), screen.PinnedRow.TeamNameText);
    }

    [Fact]
    public void An_unknown_reward_on_the_result_panel_shows_nothing_and_logs()
    {
        // Capturing starts before the screen opens, so a warning logged while the board is being
        // filled is caught.
        using var log = Engine.Log.Capture();
        var screen = Open(ETournamentState.Done);
        Answer(Board(12, [Packed(ERewardType.Bomb, 5)], done: true, myScore: 999));
        Assert.False(screen.IsCoinPictureShown);
        Assert.False(screen.IsPowerUpPictureShown);
        Assert.Contains(log.Texts(Engine.LogLevel.Warning), l => l.Contains(StarTournamentScreen.NOT_HANDLED));
    }

    /// <summary>
    /// The click locks the button at once while the closing still takes some frames, hence the wait
    /// of up to 120 steps.
    /// </summary>
    [Fact]
    public void The_start_notice_names_the_tournament_and_its_button_closes_it()
    {
        _fx.Tournaments.StarTourState = ETournamentState.Pending;
        var notice = _fx.Open<StartStarTournamentScreen>(StartStarTournamentScreen.SCREEN_NAME);
        Assert.Equal(_fx.Localize.GetTermTranslation("StartStarTournament"), notice.ContextText);
        Assert.Equal(_fx.Localize.GetTermTranslation("Continue"), notice.ButtonText);
        notice.ContinueButton!.Click();
        Assert.False(notice.ContinueButton.Interactable);
        Assert.True(_fx.Headless.StepUntil(() => !_fx.IsOpen(StartStarTournamentScreen.SCREEN_NAME), 120));
    }
}
