/*
 * Exercises the screen where a player enters a friend's invite code, from typing to reward or
 * refusal. Submit presses the record button, and a request that gets sent is then held in
 * Promotion, whose Success or Failed the test calls to play the server's answer. Promotion stays
 * null when nothing was sent. Calls and Heard keep what the screen did to the services and which
 * events it raised, in order, while OpenKeys and Toasts show what the player sees. After an answer
 * the host must run for a while before closings and dialogs can be checked.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Social;

namespace Game.Tests.Social;

public sealed class ReferralScreenTests : InviteFixture
{
    private const string Key = EnterCodeInviteScreen.SCREEN_NAME;

    private EnterCodeInviteScreen OpenScreen() => Open<EnterCodeInviteScreen>(Key);

    /// <summary>
    /// Runs the host for 0.2 seconds after the click, so a wait screen has opened by the time the
    /// test looks; the request itself stays unanswered.
    /// </summary>
    private void Submit(EnterCodeInviteScreen screen, string code)
    {
        screen.InputField!.Text = code;
        screen.RecordButton!.Click();
        Host.RunFor(0.2f);
    }

    /// <summary>
    /// The lengths are 7, 9, 0 and 8. The last one passes a check on length alone and is refused
    /// only for being blank.
    /// </summary>
    [Theory]
    [InlineData("ABCD123")]
    [InlineData("ABCD12345")]
    [InlineData("")]
    [InlineData("        ")]
    public void A_code_that_is_not_eight_characters_or_only_blanks_asks_again_and_sends_nothing(string code)
    {
        var screen = OpenScreen();
        Submit(screen, code);
        Assert.Equal(new[] { "EnterTheCorrectCode" }, Toasts);
        Assert.Equal(Game.Menu.MessagePopUpPlace.Mid, MessagePopUpPlaceOf(0));
        Assert.Null(Promotion);
        Assert.DoesNotContain(Wait, OpenKeys());
    }

    /// <summary>
    /// Takes the second argument of the numbered popup call, counted from 0; it throws when fewer
    /// popups were recorded.
    /// </summary>
    private Game.Menu.MessagePopUpPlace MessagePopUpPlaceOf(int toast) =>
        (Game.Menu.MessagePopUpPlace)Calls.Where(c => c.Name == "IMainMenuManagement.PopUpNotification").ElementAt(toast).Args[1]!;

    /// <summary>
    /// Opening without a login already forces one refresh, so only calls after that count. In the
    /// first case the total goes from 1 to 2, in the second from 0 to 1, and in the third it stays
    /// at 1 because authentication is already running.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, 1)]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, true, 0)]
    public void Without_a_login_or_player_id_nothing_is_sent_and_the_refresh_is_told_to_authenticate(bool authenticated, bool playerId, bool authenticating, int forced)
    {
        Authenticated = authenticated;
        Profile.WithPlayerId = playerId;
        Refresh.Answers["get_IsAuthenticating"] = _ => authenticating;
        var screen = OpenScreen();
        int onEntry = CallsOf("IRefreshProgress.ForceRefreshProgress");
        Assert.Equal(authenticated ? 0 : 1, onEntry);
        Submit(screen, "ABCD1234");
        Assert.Null(Promotion);
        Assert.Equal(1, CallsOf("IMainMenuManagement.ShowNoInternetPopup"));
        Assert.Equal(forced, CallsOf("IRefreshProgress.ForceRefreshProgress") - onEntry);
    }

    /// <summary>
    /// Statuses 204 and 208 arrive through Failed although HTTP counts them as successes, so the
    /// screen has to tell them apart by number. 208 is the one refusal that sets the flag and
    /// closes, still without coins.
    /// </summary>
    [Theory]
    [InlineData(204, "ThisCodeDoesNotExist", false)]
    [InlineData(208, "ThisCodeHasAlreadyBeenUsed", true)]
    [InlineData(406, "ThatIsYourCode", false)]
    [InlineData(503, "TheInternetHasProblem", false)]
    [InlineData(500, "AnonymousError", false)]
    public void Each_refusal_shows_its_toast_and_only_an_already_used_code_marks_the_flag_and_closes(int status, string term, bool closes)
    {
        using var cap = Log.Capture();
        var screen = OpenScreen();
        Submit(screen, "ABCD1234");
        Assert.Equal("ABCD1234", Promotion!.Value.Code);
        // While the answer is pending the wait screen is open and the button is locked, which
        // keeps a second press from sending the code twice.
        Assert.Contains(Wait, OpenKeys());
        Assert.False(screen.RecordButton!.Interactable);

        Promotion.Value.Failed((HttpStatusCode)status);
        Host.RunFor(0.5f);
        Assert.Equal(new[] { term }, Toasts);
        Assert.Equal(Game.Menu.MessagePopUpPlace.Up, MessagePopUpPlaceOf(0));
        Assert.DoesNotContain(Wait, OpenKeys());
        Assert.Equal(closes, !OpenKeys().Contains(Key));
        Assert.Equal(closes, Profile.UsedCode);
        // The button is released after each of these refusals, even when the screen has closed, so
        // it is usable at the next opening.
        Assert.True(screen.RecordButton.Interactable);
        Assert.Equal(0u, Profile.Coins);
        // Only status 500 writes the error line; the refusals with a text of their own must leave
        // the log without it.
        Assert.Equal(status == 500, cap.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("Promotion Fialed Error Code : 500")));
    }

    [Fact]
    public void An_accepted_code_pays_fifty_coins_with_the_flag_before_the_dialog_and_the_dialog_counts_the_header_up()
    {
        var screen = OpenScreen();
        // This code is exactly eight characters long, counting the blank, so it passes the check
        // while holding characters that are special in a link.
        Submit(screen, "AB&? #%1");
        Promotion!.Value.Success("AB&? #%1");

        // Paid at once, with the flag: a quit before the dialog's button loses nothing.
        Assert.Equal(50u, Profile.Coins);
        Assert.True(Profile.UsedCode);
        Assert.Contains("currency Coin 50 Reward Referral", Heard);
        // FindIndex gives -1 for a missing call. Requiring flag >= 0 and each later index to be
        // larger therefore proves that all three calls happened, in the order flag, coins, save.
        int flag = Calls.FindIndex(c => c.Name == "IPlayerProfile.SetReferralCodeState");
        int coins = Calls.FindIndex(c => c.Name == "IPlayerProfile.AddCoin");
        int saved = Calls.FindIndex(c => c.Name == "IPlayerProfile.SaveGameData");
        Assert.True(flag >= 0 && coins > flag && saved > coins);
        Assert.Equal(new[] { "SuccessRegistered" }, Toasts);

        Host.RunFor(1f);
        Assert.Equal(new[] { "DialogScreen" }, OpenKeys());
        Assert.Contains("social acceptInvite", Heard);
        var dialog = Assert.IsType<Game.Menu.DialogScreen>(Manager.OpenScreens.Single().Value);
        var texts = dialog.GetComponentsInChildren<Engine.Label>(true).Select(l => l.Text).ToArray();
        Assert.Contains("InvitationAward", texts);
        Assert.Contains("Welcome\nAward50Coin", texts);
        Assert.Contains("Get50coins", texts);
        // The coins are already in the profile, but the header must not be told to count up until
        // the dialog is answered.
        Assert.DoesNotContain("header", Heard);

        // The back key counts as the dialog's button: the header counts up, nothing is paid twice.
        Host.Back();
        Host.RunFor(0.5f);
        Assert.Equal(1, Heard.Count(h => h == "header"));
        Assert.Equal(50u, Profile.Coins);
        Assert.Equal(1, Heard.Count(h => h.StartsWith("currency")));
    }

    [Fact]
    public void The_tutorials_skip_runs_before_the_screen_closes_and_a_later_opening_runs_nothing()
    {
        var runs = new List<string>();
        var screen = OpenScreen();
        // Notes whether the screen was still open at the moment the action ran, which a plain
        // counter could not show.
        screen.init(() => runs.Add(OpenKeys().Contains(Key) ? "while open" : "after close"));
        screen.GotoGameButton!.Click();
        Host.RunFor(0.5f);
        Assert.Equal(new[] { "while open" }, runs);
        Assert.Empty(OpenKeys());

        // Later, from the free-coins screen: its skip must not end the tutorial's stage again.
        screen = OpenScreen();
        // No init precedes this click, so a second run could only come from an action left over
        // from the first opening.
        screen.GotoGameButton!.Click();
        Host.RunFor(0.5f);
        Assert.Single(runs);
        Assert.Empty(OpenKeys());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_close_button_and_the_back_key_close_without_the_skip_action(bool backKey)
    {
        int runs = 0;
        var screen = OpenScreen();
        screen.init(() => runs++);
        if (backKey) Host.Back();
        else screen.CloseButton!.Click();
        Host.RunFor(0.5f);
        Assert.Empty(OpenKeys());
        Assert.Equal(0, runs);
        // Closing neither runs nor clears the action, unlike the skip button, which uses it up.
        Assert.True(screen.HasSkipAction);
    }

    [Theory]
    [InlineData(Game.Framework.LanguageType.Frsi, true)]
    [InlineData(Game.Framework.LanguageType.English, false)]
    public void The_reward_caption_follows_the_language(Game.Framework.LanguageType language, bool persian)
    {
        var localize = new LocalizeDetect();
        try
        {
            var screen = OpenScreen();
            // The language changes after the screen has opened, so the captions must follow the
            // change and not only the language at opening.
            localize.SetCurrentLanguage(language);
            Assert.Equal(persian, screen.RewardCaptionPersian!.ActiveSelf);
            Assert.Equal(!persian, screen.RewardCaptionEnglish!.ActiveSelf);
        }
        finally
        {
            // Puts the language back even when an assertion fails, so the change does not leak
            // into later tests.
            localize.SetCurrentLanguage(Game.Framework.LanguageType.Frsi);
        }
    }
}
