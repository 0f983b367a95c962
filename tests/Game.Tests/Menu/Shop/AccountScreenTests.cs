/*
 * Checks the login and registration screens on the menu fixture, whose online service only records
 * calls and does not answer them. A test fills the fields and clicks, then plays the server by
 * taking the success or failure callback out of the recorded call and invoking it. That leaves the
 * time between request and answer open for as long as a test needs to look at it. Outcomes are
 * read from toasts, popups, open screens, field colours and the player's coins. The last class
 * uses the full game fixture instead, to check the back key there.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Menu;

namespace Game.Tests.Menu.Shop;

public sealed class LoginScreenTests : IDisposable
{
    /// <summary>
    /// The yes/no dialog is real because the password reset test presses its button; the wait
    /// screen stays a probe.
    /// </summary>
    private readonly MenuFixture _fx = new(real: ["LoginScreen", "MessageYesNoScreen"]);
    /// <summary>
    /// Keeps the first instance shown. Later reads go through it even after the screen was closed
    /// and shown again.
    /// </summary>
    private LoginScreen? _opened;

    // opened by the test itself, on the thread that steps the frames
    private LoginScreen _screen => _opened ??= _fx.Show<LoginScreen>(LoginScreen.SCREEN_NAME);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The first use of _screen opens the login screen, so filling the fields also opens it where a
    /// test has not done so yet.
    /// </summary>
    private void Type(string email, string password)
    {
        _screen.Email!.Text = email;
        _screen.Password!.Text = password;
    }

    /// <summary>
    /// Each row gives the address, the password, the field expected to turn red and the toast as
    /// term@place. The row with an emoji, a null character and two at signs must end in the
    /// ordinary format toast, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("", "secret", "email", "EmptyFields@Down")]
    [InlineData("سلام@example.com", "secret", "email", "ThatHeHasPersian@Down")]
    [InlineData("no-at-sign", "secret", "email", "EmailFormatWrong@Down")]
    [InlineData("😀\u0000@@x", "secret", "email", "EmailFormatWrong@Down")]
    [InlineData("a@example.com", "", "password", "EmptyFields@Down")]
    [InlineData("a@example.com", "رمز123", "password", "ChangeInenglish@Mid")]
    public void The_first_failing_check_marks_its_field_red_and_says_why_without_a_request(string email, string password, string field, string toast)
    {
        Type(email, password);
        _screen.LoginButton!.Click();
        _fx.Host.Step(3);
        // Comparing the whole list also proves that checking stops at the first failure, as a
        // second toast would make it longer.
        Assert.Equal([toast], _fx.Toasts);
        var red = field == "email" ? _screen.Email! : _screen.Password!;
        var other = field == "email" ? _screen.Password! : _screen.Email!;
        Assert.Equal(AccountKit.FieldRed, red.TextColor);
        Assert.Equal(AccountKit.FieldInk, other.TextColor);
        Assert.Equal(0, _fx.Count("IOnlineService.TryToLoginPlayer"));
        // Selecting the field takes the red away, so the mark lasts only until the player returns
        // to correct it.
        red.Select();
        Assert.Equal(AccountKit.FieldInk, red.TextColor);
    }

    /// <summary>
    /// When no authentication is running, one refresh is forced; when one is already running, none
    /// is added.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void An_unauthenticated_player_is_told_there_is_no_internet_and_authentication_starts_unless_it_runs(bool authenticating, int forced)
    {
        // Opens the screen while the player still counts as authenticated and before the refresh
        // count is taken, so refreshes made by the opening itself do not enter the difference.
        _ = _screen;
        _fx.Authenticated = false;
        _fx.Authenticating = authenticating;
        int before = _fx.Count("IRefreshProgress.ForceRefreshProgress");
        Type("a@example.com", "secret");
        _screen.LoginButton!.Click();
        _fx.Host.Step(3);
        Assert.Equal(1, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));
        Assert.Equal(forced, _fx.Count("IRefreshProgress.ForceRefreshProgress") - before);
        Assert.Equal(0, _fx.Count("IOnlineService.TryToLoginPlayer"));
    }

    [Fact]
    public void A_login_in_flight_blocks_a_second_login_and_the_close_button_until_it_is_answered()
    {
        // The space and the at sign in the password show that it reaches the service unchanged.
        Type("a@example.com", "p@ss word");
        _screen.LoginButton!.Click();
        Assert.True(_fx.Until(() => _fx.Count("IOnlineService.TryToLoginPlayer") == 1));
        // Arguments 2 and 3 are the callbacks. Their text is copied from the call itself, so the
        // comparison really tests only the address, the password and that there was one call.
        Assert.Equal(["a@example.com,p@ss word," + _fx.Calls.Last(c => c.Name == "IOnlineService.TryToLoginPlayer").Args[2] + "," + _fx.Calls.Last(c => c.Name == "IOnlineService.TryToLoginPlayer").Args[3]], _fx.Named("IOnlineService.TryToLoginPlayer"));
        Assert.Contains("WaitScreen", _fx.Open);
        _screen.LoginButton.Click();
        // The request is still unanswered here, so neither the second click nor the close may have
        // an effect; ten frames give a wrong one time to show.
        _screen.OnClose();
        _fx.Host.Step(10);
        Assert.Equal(1, _fx.Count("IOnlineService.TryToLoginPlayer"));
        Assert.Contains(LoginScreen.SCREEN_NAME, _fx.Open);

        // Argument 2 is the success callback, and invoking it stands for the server accepting the
        // login. The wait screen takes a moment to close, so its absence is waited for.
        _fx.Arg<Action>("IOnlineService.TryToLoginPlayer", 2)();
        Assert.True(_fx.Until(() => !_fx.Open.Contains("WaitScreen") && _fx.Count("IFAnalytics.SendLoginInUserStartedGame") == 1));
        Assert.False(_screen.IsTryToLogin);
        // The same close that was refused above must work now that the login has been answered.
        _screen.CloseButton!.Click();
        Assert.True(_fx.Until(() => _fx.Open.Length == 0));
    }

    /// <summary>
    /// 204 and 401 are explained by a toast and the others by a popup, with 406 and 417 sharing the
    /// one that asks to try again. Exactly one of toast and popup is null in each row.
    /// </summary>
    [Theory]
    [InlineData(204, "NotFountEmail@Mid", null)]
    [InlineData(401, "InvalidEmailPassword@Mid", null)]
    [InlineData(404, null, "IMainMenuManagement.ShowNoServerPopup")]
    [InlineData(503, null, "IMainMenuManagement.ShowNoInternetPopup")]
    [InlineData(406, null, "IMainMenuManagement.ShowTryAgianPopup")]
    [InlineData(417, null, "IMainMenuManagement.ShowTryAgianPopup")]
    public void A_refused_login_closes_the_wait_screen_and_says_what_the_status_means(int status, string? toast, string? popup)
    {
        Type("a@example.com", "secret");
        _screen.LoginButton!.Click();
        Assert.True(_fx.Until(() => _fx.Count("IOnlineService.TryToLoginPlayer") == 1));
        // Argument 3 is the failure callback, which receives the status; the cast lets the rows
        // use plain numbers.
        _fx.Arg<Action<HttpStatusCode>>("IOnlineService.TryToLoginPlayer", 3)((HttpStatusCode)status);
        // Waits for whichever sign comes first. Without an expected popup that part counts as 0,
        // since there is no name to look up.
        Assert.True(_fx.Until(() => _fx.Toasts.Length + (popup == null ? 0 : _fx.Count(popup)) > 0));
        Assert.DoesNotContain("WaitScreen", _fx.Open);
        Assert.False(_screen.IsTryToLogin);
        Assert.Equal(toast == null ? [] : [toast], _fx.Toasts);
        if (popup != null) Assert.Equal(1, _fx.Count(popup));
    }

    /// <summary>
    /// An address made only of spaces is treated like an empty one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_password_reset_without_an_address_asks_for_one(string email)
    {
        Type(email, "");
        _screen.ForgetPasswordButton!.Click();
        DialogScreen? dialog = null;
        // Waits for a title as well as for the dialog, so that the texts are compared only once
        // they are filled in. The prefixes come from the localize recorder and show which of its
        // two translation calls produced each text.
        Assert.True(_fx.Until(() => (dialog = _fx.Screen<DialogScreen>("DialogScreen")) is { Title.Length: > 0 }));
        Assert.Equal(("T:Email", "P:Enteryouremail"), (dialog!.Title, dialog.Message));
        Assert.Equal(0, _fx.Count("IOnlineService.TryToResetPassword"));
    }

    [Fact]
    public void A_password_reset_with_a_bad_address_marks_it_and_a_confirmed_one_closes_everything_on_success()
    {
        Type("no-at-sign", "");
        _screen.ForgetPasswordButton!.Click();
        _fx.Host.Step(3);
        // The reset has its own wording for a bad address: the same input gives
        // EmailFormatWrong@Down when the login button is pressed.
        Assert.Equal(["EnterInvalidEmail@Mid"], _fx.Toasts);
        Assert.Equal(AccountKit.FieldRed, _screen.Email!.TextColor);

        Type("a@example.com", "");
        _screen.ForgetPasswordButton.Click();
        MessageYesNoScreen? question = null;
        Assert.True(_fx.Until(() => (question = _fx.Screen<MessageYesNoScreen>("MessageYesNoScreen")) != null));
        Assert.Equal(("T:AreYourSure", "P:ConfirmSendResetPassword"), (question!.Title, question.Message));
        // The request is waited for only after the question is answered with yes.
        question.YesButton!.Click();
        Assert.True(_fx.Until(() => _fx.Count("IOnlineService.TryToResetPassword") == 1));
        Assert.StartsWith("a@example.com,", _fx.Named("IOnlineService.TryToResetPassword")[0]);
        Assert.Contains("WaitScreen", _fx.Open);

        // The success callback sits at index 1 here, because the reset call takes only the address
        // before it.
        _fx.Arg<Action>("IOnlineService.TryToResetPassword", 1)();
        DialogScreen? dialog = null;
        Assert.True(_fx.Until(() => (dialog = _fx.Screen<DialogScreen>("DialogScreen")) is { Title.Length: > 0 } && !_fx.Open.Contains("WaitScreen")));
        Assert.Equal(("T:Forgetting", "P:WeHaveSentPassword"), (dialog!.Title, dialog.Message));
        // Closing the confirmation must take the login screen with it, which is why the list of
        // open screens has to become empty.
        dialog.OnCancelButtonClick();
        Assert.True(_fx.Until(() => _fx.Open.Length == 0));
    }

    [Fact]
    public void Every_opening_empties_the_fields_and_shows_the_labels_of_the_writing_direction()
    {
        Type("a@example.com", "secret");
        _fx.Close(LoginScreen.SCREEN_NAME);
        _fx.Show<LoginScreen>(LoginScreen.SCREEN_NAME);
        Assert.Equal(("", ""), (_screen.Email!.Text, _screen.Password!.Text));
        Assert.Equal(InputContentType.Password, _screen.Password.ContentType);
        // The two label sets are opposites, so exactly one of them is active whichever direction
        // the language has.
        Assert.Equal(LocalizeDetect.IsRight2Left, _screen.RtlLabels!.ActiveSelf);
        Assert.Equal(!LocalizeDetect.IsRight2Left, _screen.LtrLabels!.ActiveSelf);
    }
}

public sealed class RegisterationScreenTests : IDisposable
{
    /// <summary>
    /// Only the registration screen is real here; the wait screen it opens is a probe, and the
    /// result dialog is supplied by the fixture itself.
    /// </summary>
    private readonly MenuFixture _fx = new(real: ["RegisterationScreen"]);
    private RegisterationScreen? _opened;

    private RegisterationScreen _screen => _opened ??= _fx.Show<RegisterationScreen>(RegisterationScreen.SCREEN_NAME);

    public void Dispose() => _fx.Dispose();

    private void Type(string email, string phone, string password, string repeat)
    {
        _screen.Email!.Text = email;
        _screen.Phone!.Text = phone;
        _screen.Password!.Text = password;
        _screen.RepeatPassword!.Text = repeat;
    }

    /// <summary>
    /// The rows follow the order of the checks: address, phone, password, repeat. Seven characters
    /// of phone fail and eight pass, and "abcdefgh" gets through to the password check, so digits
    /// are not required. "abcde" is too short at five, while "abcdeش" has six and fails only for
    /// its last letter. "Secret" against "secret" shows that the repeat is compared with case.
    /// </summary>
    [Theory]
    [InlineData(" ", "12345678", "secret", "secret", "email", "EmptyFields@Down")]
    [InlineData("bad", "12345678", "secret", "secret", "email", "EmailFormatWrong@Down")]
    [InlineData("بد@", "12345678", "secret", "secret", "email", "EmailFormatWrong@Down")]
    [InlineData("a@example.com", "  ", "secret", "secret", "phone", "EmptyFields@Down")]
    [InlineData("a@example.com", "1234567", "secret", "secret", "phone", "PhoneFormatWrong@Down")]
    [InlineData("a@example.com", "abcdefgh", " ", " ", "password", "EmptyFields@Down")]
    [InlineData("a@example.com", "12345678", "abcde", "abcde", "password", "PassTheLengthOfPassword@Mid")]
    [InlineData("a@example.com", "12345678", "abcdeش", "abcdeش", "password", "ChangeInenglish@Mid")]
    [InlineData("a@example.com", "12345678", "abc=def", "abc=def", "password", "ThePasswordIsUnauthorized@Mid")]
    [InlineData("a@example.com", "12345678", "Secret", "secret", "repeat", "RepeatIncorrectCode@Mid")]
    public void The_checks_run_in_order_and_the_first_failure_marks_its_field(string email, string phone, string password, string repeat, string field, string toast)
    {
        Type(email, phone, password, repeat);
        _screen.RegisterButton!.Click();
        _fx.Host.Step(3);
        Assert.Equal([toast], _fx.Toasts);
        // All four fields are compared, so a mark on the wrong field fails the test as surely as a
        // missing one.
        var fields = new Dictionary<string, InputField> { ["email"] = _screen.Email!, ["phone"] = _screen.Phone!, ["password"] = _screen.Password!, ["repeat"] = _screen.RepeatPassword! };
        foreach (var (name, input) in fields) Assert.Equal(name == field ? AccountKit.FieldRed : AccountKit.FieldInk, input.TextColor);
        Assert.Equal(0, _fx.Count("IOnlineService.TryToSigninPlayer"));
    }

    /// <summary>
    /// Sends a valid registration and leaves it unanswered, so the caller decides the reply. The
    /// phone has eight characters including its space.
    /// </summary>
    private void Register()
    {
        Type("a@example.com", "0912 345", "secret", "secret");
        _screen.RegisterButton!.Click();
        Assert.True(_fx.Until(() => _fx.Count("IOnlineService.TryToSigninPlayer") == 1));
        // The service takes the password first, then the phone and the address, which differs from
        // the order of the fields on the screen.
        Assert.StartsWith("secret,0912 345,a@example.com,", _fx.Named("IOnlineService.TryToSigninPlayer")[0]);
    }

    [Fact]
    public void A_new_account_pays_its_coins_at_once_and_the_dialog_counts_the_header_up_and_closes_everything()
    {
        Register();
        // Closing must be refused while the request is unanswered, as the screen still being open
        // after five frames shows.
        _screen.CloseButton!.Click();
        _fx.Host.Step(5);
        Assert.Contains(RegisterationScreen.SCREEN_NAME, _fx.Open);
        // Argument 3 is the success callback, and it receives two strings.
        _fx.Arg<Action<string, string>>("IOnlineService.TryToSigninPlayer", 3)("a@example.com", "hash");
        DialogScreen? dialog = null;
        Assert.True(_fx.Until(() => (dialog = _fx.Screen<DialogScreen>("DialogScreen")) is { Title.Length: > 0 }));
        Assert.Equal(["100"], _fx.Named("IPlayerProfile.AddCoin"));
        // The coins are already paid at this point, but the header's update is not yet among the
        // events heard; it follows when the dialog is dismissed below.
        Assert.Equal(["OnCurrencyChange(Coin,100,Reward,Login)"], _fx.Heard);
        Assert.Equal(("T:Register", "P:YouAreRegistered!\nP:Award100Coin"), (dialog!.Title, dialog.Message));
        Assert.DoesNotContain(RegisterationScreen.SCREEN_NAME, _fx.Open);
        Assert.Equal(1, _fx.Count("IFAnalytics.SendUserRegister"));

        dialog.OnCancelButtonClick();
        Assert.True(_fx.Until(() => _fx.Open.Length == 0));
        Assert.Equal(["OnCurrencyChange(Coin,100,Reward,Login)", "UpdateCoinCountInHeader"], _fx.Heard);
        // The test profile starts with 500 coins, and the reward of 100 makes 600.
        Assert.Equal(600u, _fx.Player.Coins);
    }

    [Fact]
    public void Coins_of_a_new_account_stay_when_every_screen_closes_before_the_dialog_is_confirmed()
    {
        Register();
        _fx.Arg<Action<string, string>>("IOnlineService.TryToSigninPlayer", 3)("a@example.com", "hash");
        Assert.True(_fx.Until(() => _fx.Open.Contains("DialogScreen")));
        // Closes the dialog without its button, so the payment must not depend on the
        // confirmation: the balance stays at 600 and the coins are added once.
        _fx.Screens.CloseAllElement();
        _fx.Host.Step(5);
        Assert.Equal(600u, _fx.Player.Coins);
        Assert.Single(_fx.Named("IPlayerProfile.AddCoin"));
    }

    /// <summary>
    /// 208 means that the address is taken, so it alone shows a toast and turns the address red;
    /// the other statuses lead to a popup and leave the field as it was.
    /// </summary>
    [Theory]
    [InlineData(208, "ThisEmailHasAlreadyBeenRegistered@Down", null)]
    [InlineData(404, null, "IMainMenuManagement.ShowNoServerPopup")]
    [InlineData(503, null, "IMainMenuManagement.ShowNoInternetPopup")]
    [InlineData(417, null, "IMainMenuManagement.ShowTryAgianPopup")]
    public void A_refused_registration_pays_nothing_and_only_208_marks_the_address(int status, string? toast, string? popup)
    {
        Register();
        // Argument 4 is the failure callback, next to the success callback at index 3.
        _fx.Arg<Action<HttpStatusCode>>("IOnlineService.TryToSigninPlayer", 4)((HttpStatusCode)status);
        Assert.True(_fx.Until(() => _fx.Toasts.Length + (popup == null ? 0 : _fx.Count(popup)) > 0));
        _fx.Host.Step(3);
        Assert.DoesNotContain("WaitScreen", _fx.Open);
        Assert.Equal(toast == null ? [] : [toast], _fx.Toasts);
        if (popup != null) Assert.Equal(1, _fx.Count(popup));
        Assert.Equal(status == 208 ? AccountKit.FieldRed : AccountKit.FieldInk, _screen.Email!.TextColor);
        Assert.Empty(_fx.Named("IPlayerProfile.AddCoin"));
        // After a refusal the screen must be closable again, unlike while the request was pending.
        _screen.CloseButton!.Click();
        Assert.True(_fx.Until(() => !_fx.Open.Contains(RegisterationScreen.SCREEN_NAME)));
    }

    [Fact]
    public void Without_authentication_nothing_is_sent()
    {
        _fx.Authenticated = false;
        // The fields are all valid, so only the missing authentication can stop the request.
        Type("a@example.com", "12345678", "secret", "secret");
        _screen.RegisterButton!.Click();
        _fx.Host.Step(3);
        Assert.Equal(1, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));
        Assert.Equal(0, _fx.Count("IOnlineService.TryToSigninPlayer"));
    }
}

/// <summary>
/// Sharing a collection keeps xUnit from running this test in parallel with the picture tests of
/// that collection.
/// </summary>
[Collection(nameof(Game.Tests.GameFlow.ScreenPicturesTests))]
public sealed class LoginBackKeyTests
{
    [Fact]
    public void In_the_game_Escape_closes_the_login_panel()
    {
        using var fx = new Game.Tests.GameFlow.GameFixture();
        var manager = fx.Parts.Screens.Manager;
        var task = manager.ShowAsync(LoginScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, false, true, null);
        Assert.True(fx.WaitFor(() => task.IsCompleted));
        // Gives the panel a second of game time before the key is pressed.
        fx.Host.RunFor(1f);
        fx.Host.Back();
        // True also for an empty list, so it does not matter which other screens are open.
        Assert.True(fx.WaitFor(() => manager.OpenScreens.All(s => s.Key != LoginScreen.SCREEN_NAME)));
    }
}
