/*
 * Drives the settings, support and free-coin screens through a MenuFixture, which opens the
 * screens, answers and records the service calls around them and collects toasts. Each test class
 * opens its screen lazily through _screen, so player state and scripted answers that matter at
 * opening have to be set before the first read of that property. Nothing reaches a server: a test
 * fetches the callback that the screen handed to a recorded call with _fx.Arg and invokes it as
 * the answer. Host.Step and Until then run frames so that awaited work can finish before the open
 * screens, toasts and call counts are checked.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Services;

namespace Game.Tests.Menu.Shop;

public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Screens not named in this list can still be opened and appear in Open by name, as
    /// SupportScreen does in the last test of this class.
    /// </summary>
    private readonly MenuFixture _fx = new(real: ["SettingMainMenuScreen", "MessageYesNoScreen", "WaitScreen", "InputNameScreen"]);
    /// <summary>
    /// These fields are the memory behind the scripted audio service, so a value the screen sets is
    /// the value it reads back next.
    /// </summary>
    private bool _canAudio = true, _sfx = true, _music = true;
    private SettingMainMenuScreen? _opened;
    /// <summary>
    /// The first read opens the screen and later reads return the same object. Tests that close and
    /// reopen it keep using this reference, so they depend on the reopened screen being the same
    /// instance.
    /// </summary>
    private SettingMainMenuScreen _screen => _opened ??= _fx.Show<SettingMainMenuScreen>(SettingMainMenuScreen.SCREEN_NAME);

    public SettingsScreenTests()
    {
        // Property accessors are scripted under their get_ and set_ names, and a setter finds its
        // new value in a[0].
        _fx.Audio.Answers["get_CanAudioState"] = _ => _canAudio;
        _fx.Audio.Answers["set_CanAudioState"] = a => _canAudio = (bool)a[0]!;
        _fx.Audio.Answers["get_SFXEnableState"] = _ => _sfx;
        _fx.Audio.Answers["set_SFXEnableState"] = a => _sfx = (bool)a[0]!;
        _fx.Audio.Answers["get_MusicEnableState"] = _ => _music;
        _fx.Audio.Answers["set_MusicEnableState"] = a => _music = (bool)a[0]!;
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Opening_sets_the_toggles_from_the_audio_flags_without_a_sound_or_a_flag_change()
    {
        // The flag has to change before _screen is read, because opening is what copies it into
        // the toggle.
        _sfx = false;
        var screen = _screen;
        // A toggle that is on means muted: effects are off here, so theirs is on, while music
        // plays and its toggle stays off.
        Assert.Equal((true, false), (screen.SoundFxToggle!.IsOn, screen.MusicToggle!.IsOn));
        // Setting a toggle from code could run the same handler as a tap, which would play a click
        // or write the flag back. All three counts must therefore stay at zero.
        Assert.Equal(0, _fx.Count("IAudioManager.PlayOnShotClip") + _fx.Count("IAudioManager.set_SFXEnableState") + _fx.Count("IAudioManager.set_MusicEnableState"));
        Assert.True(_canAudio);
        Assert.Equal("T:Login", screen.ConnectText);
        // With no nickname set, the rename row is hidden as a whole, which is why the button's
        // parent is checked and not the button.
        Assert.False(screen.ChangeNameButton!.transform.Parent!.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Nick")]
    public void The_rows_stand_evenly_and_the_box_ends_under_the_last_with_or_without_the_rename_row(string nick)
    {
        _fx.Player.Nick = nick;
        var screen = _screen;
        // The layout gets frames to settle before world corners are measured.
        _fx.Host.Step(30);
        // Taking the highest and lowest of the four corners gives the edges without relying on the
        // order in which the corners are returned.
        static (float Top, float Bottom) Edges(Component c)
        {
            var corners = new System.Numerics.Vector3[4];
            c.GetComponent<Engine.RectTransform>()!.GetWorldCorners(corners);
            return (corners.Max(p => p.Y), corners.Min(p => p.Y));
        }
        // The rows are listed from top to bottom, since the gaps are taken between neighbours. The
        // rename button is left out for an empty nickname because its hidden row takes no place in
        // the column.
        var rows = new Component?[] { screen.ConnectButton, nick.Length > 0 ? screen.ChangeNameButton : null, screen.LanguageButton, screen.SupportButton }
            .Where(b => b != null).Select(b => Edges(b!)).ToArray();
        // Each gap is the lower edge of one row minus the upper edge of the next, so three rows
        // give two gaps and four rows give three.
        var gaps = rows.Zip(rows.Skip(1), (a, b) => a.Bottom - b.Top).ToArray();
        Assert.All(gaps, g => Assert.Equal(gaps[0], g, 2));
        var box = Edges(screen.SupportButton!.transform.Parent!.gameObject.GetComponent<Engine.RectTransform>()!);
        // the same margin under the support button as when every row is there
        Assert.Equal(110f, (rows[^1].Bottom - box.Bottom) / (gaps[0] / 30f), 1);
    }

    [Fact]
    public void Muting_effects_plays_no_click_unmuting_plays_one_and_the_music_toggle_clicks_either_way()
    {
        var screen = _screen;
        // Switching the toggle on mutes effects, and the flag is already off when a click would be
        // due, so the count stays at 0.
        screen.SoundFxToggle!.IsOn = true;
        Assert.Equal((false, 0), (_sfx, _fx.Count("IAudioManager.PlayOnShotClip")));
        screen.SoundFxToggle.IsOn = false;
        Assert.Equal((true, 1), (_sfx, _fx.Count("IAudioManager.PlayOnShotClip")));
        screen.MusicToggle!.IsOn = true;
        screen.MusicToggle.IsOn = false;
        // One click came from unmuting effects and two from the music toggle, once for each
        // direction, which makes 3. The music flag ends where it began.
        Assert.Equal((true, 3), (_music, _fx.Count("IAudioManager.PlayOnShotClip")));
    }

    /// <summary>
    /// Sets the login flag before the discarded read opens the screen, because the connect button's
    /// text is chosen on opening.
    /// </summary>
    private void LoggedIn()
    {
        _fx.Player.LoggedIn = true;
        _ = _screen;
    }

    [Fact]
    public void A_confirmed_logout_waits_for_the_sync_and_a_confirmation_from_an_earlier_opening_is_dropped()
    {
        LoggedIn();
        Assert.Equal("T:Logout", _screen.ConnectText);
        // An unfinished task keeps the first logout waiting for its sync, which leaves time to
        // close and reopen the screen in between.
        var sync = new TaskCompletionSource();
        _fx.Refresh.Answers["WaitForSyncingGameData"] = _ => sync.Task;
        _screen.ConfirmLogout();
        Assert.True(_fx.Until(() => _fx.Open.Contains("WaitScreen")));
        _fx.Close("WaitScreen");
        _fx.Close(SettingMainMenuScreen.SCREEN_NAME);
        _fx.Show<SettingMainMenuScreen>(SettingMainMenuScreen.SCREEN_NAME);
        // With a wait screen up again, the open screens look just as they did for the first
        // confirmation. The old one can only be dropped by telling the two openings apart.
        _fx.Show<WaitScreen>("WaitScreen");
        // The sync of the earlier opening ends now, and the frames that follow let its
        // continuation run. It must not reach the logout call.
        sync.SetResult();
        _fx.Host.Step(10);
        Assert.Equal(0, _fx.Count("IOnlineService.TryToLogoutPlayer"));

        _fx.Close("WaitScreen");
        _fx.Refresh.Answers["WaitForSyncingGameData"] = _ => Task.CompletedTask;
        _screen.ConfirmLogout();
        Assert.True(_fx.Until(() => _fx.Count("IOnlineService.TryToLogoutPlayer") == 1));
        // The sync was asked for twice in this test, once before the reopening and once after it.
        // Subtracting the first leaves exactly one for the confirmation that counts.
        Assert.Equal(1, _fx.Count("IRefreshProgress.WaitForSyncingGameData") - 1);
        // while it runs neither the close button nor the back key closes the screen
        _screen.OnClose();
        _screen.OnCancelButtonClick();
        _fx.Host.Step(10);
        Assert.Contains(SettingMainMenuScreen.SCREEN_NAME, _fx.Open);
        // Argument 0 is the callback for a finished logout. Only after it runs does the button
        // offer a login again, the input get unlocked and IsTryToLogout fall back to false.
        _fx.Arg<Action>("IOnlineService.TryToLogoutPlayer", 0)();
        Assert.Equal("T:Login", _screen.ConnectText);
        Assert.Equal(1, _fx.Count("IMainMenuManagement.SetUnlockInput"));
        Assert.False(_screen.IsTryToLogout);
    }

    [Fact]
    public void A_logout_without_a_connection_sends_nothing()
    {
        LoggedIn();
        // The connection is tested before the sync, so a player who is offline gets the popup and
        // not even the first step of a logout starts.
        _fx.Host.Network = false;
        _screen.ConfirmLogout();
        _fx.Host.Step(5);
        Assert.Equal(1, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));
        Assert.Equal(0, _fx.Count("IRefreshProgress.WaitForSyncingGameData"));
    }

    /// <summary>
    /// A new flag alone counts as a change, as the second row shows. The price limit is inclusive:
    /// 149 coins are refused and also close the settings, while exactly 150 go through.
    /// </summary>
    [Theory]
    [InlineData("Nick", 3, 500u, "ChangeNothing@Mid", false, true)]
    [InlineData("Nick", 4, 500u, null, true, true)]
    [InlineData("Other", 3, 149u, "NotEnoughCoin@Mid", false, false)]
    [InlineData("Other", 3, 150u, null, true, true)]
    public void A_name_change_needs_a_change_and_150_coins(string name, int flag, uint coins, string? toast, bool sent, bool settingsStay)
    {
        _fx.Player.Nick = "Nick";
        _fx.Player.Flag = 3;
        _fx.Player.Coins = coins;
        // This read opens the screen, after nickname, flag and coins are in place, and the
        // nickname is what makes the rename row visible.
        Assert.True(_screen.ChangeNameButton!.transform.Parent!.gameObject.ActiveSelf);
        _screen.OnNameSubmit(name, flag, null);
        _fx.Host.Step(20);
        Assert.Equal(toast == null ? [] : [toast], _fx.Toasts);
        Assert.Equal(sent ? 1 : 0, _fx.Count("IOnlineService.TryToChangeNameAndFlag"));
        Assert.Equal(settingsStay, _fx.Open.Contains(SettingMainMenuScreen.SCREEN_NAME));
        // While the request is pending, the wait screen is marked as one that cannot be closed.
        if (sent) Assert.False(_fx.Screen<WaitScreen>("WaitScreen")!.CouldClose);
    }

    /// <summary>
    /// 403 and 406 have toasts of their own, while 500 leads to the popup that offers another try
    /// and shows no toast.
    /// </summary>
    [Theory]
    [InlineData(403, "NotEnoughCoin@Mid", null)]
    [InlineData(406, "InvalidName@Mid", null)]
    [InlineData(500, null, "IMainMenuManagement.ShowTryAgianPopup")]
    public void A_refused_name_change_says_why_and_closes_the_wait_screen(int status, string? toast, string? popup)
    {
        _fx.Player.Nick = "Nick";
        _screen.OnNameSubmit("New", 1, null);
        Assert.True(_fx.Until(() => _fx.Open.Contains("WaitScreen")));
        // Argument 3 is the failure callback, and calling it with a status plays the server's
        // refusal.
        _fx.Arg<Action<HttpStatusCode>>("IOnlineService.TryToChangeNameAndFlag", 3)((HttpStatusCode)status);
        Assert.True(_fx.Until(() => !_fx.Open.Contains("WaitScreen")));
        Assert.Equal(toast == null ? [] : [toast], _fx.Toasts);
        if (popup != null) Assert.Equal(1, _fx.Count(popup));
    }

    [Fact]
    public void The_name_button_opens_the_nickname_screen_in_rename_mode_and_its_change_comes_back_here()
    {
        _fx.Player.Nick = "Nick";
        _fx.Player.Flag = 3;
        _screen.ChangeNameButton!.Click();
        Game.Social.InputNameScreen? names = null;
        // Waiting for HasContinueAction and not just for the screen makes sure that the way back
        // to the settings is connected before the change button is pressed.
        Assert.True(_fx.Until(() => (names = _fx.Screen<Game.Social.InputNameScreen>("InputNameScreen")) is { HasContinueAction: true }));
        Assert.Equal("Nick", names!.PlainName);
        // the same name and flag change nothing
        names.ChangeButton!.Click();
        // This is the toast OnNameSubmit gives for an unchanged name and flag, which shows that
        // the press came back to the settings.
        Assert.True(_fx.Until(() => _fx.Toasts.Length > 0));
        Assert.Equal(["ChangeNothing@Mid"], _fx.Toasts);
    }

    [Fact]
    public void Support_opens_in_place_of_the_settings()
    {
        _screen.SupportButton!.Click();
        // The comparison covers the whole list of open screens, so it holds only once the settings
        // have closed.
        Assert.True(_fx.Until(() => _fx.Open.SequenceEqual(["SupportScreen"])));
    }
}

public sealed class SupportScreenTests : IDisposable
{
    private readonly MenuFixture _fx = new(real: ["SupportScreen", "WaitScreen"]);
    private SupportScreen? _opened;
    private SupportScreen _screen => _opened ??= _fx.Show<SupportScreen>(SupportScreen.NAME_SCREEN);

    public void Dispose() => _fx.Dispose();

    private void Type(string email, string message)
    {
        _screen.EmailInput!.Text = email;
        _screen.MessageInput!.Text = message;
    }

    /// <summary>
    /// In the first row both fields are wrong and only the address is reported, which fixes the
    /// order of the checks. In the second, spaces and a line break count as an empty message.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "", "EnterInvalidEmail@Mid")]
    [InlineData("a@example.com", "   \n ", "MessageIsEmpty@Mid")]
    public void The_address_is_checked_before_the_message_and_nothing_is_sent(string email, string message, string toast)
    {
        Type(email, message);
        _screen.SendButton!.Click();
        _fx.Host.Step(3);
        Assert.Equal([toast], _fx.Toasts);
        Assert.Equal(0, _fx.Count("IOnlineService.ContactUs"));
    }

    /// <summary>
    /// Leads up to a pending request, with no answer given yet. The caller then plays success
    /// through argument 2 or failure through argument 3.
    /// </summary>
    private void Send()
    {
        // The spaces around the message are deliberate: preview and request carry the trimmed
        // text, while the input field keeps what was typed.
        Type("a@example.com", "  سلام، بازی عالیه  ");
        Assert.Equal("سلام، بازی عالیه", _screen.MessagePreview);
        _screen.SendButton!.Click();
        Assert.True(_fx.Until(() => _fx.Count("IOnlineService.ContactUs") == 1));
        // The recorder joins the arguments with commas, so matching the start checks address and
        // message and leaves out the callbacks that follow.
        Assert.StartsWith("a@example.com,سلام، بازی عالیه,", _fx.Named("IOnlineService.ContactUs")[0]);
    }

    [Fact]
    public void The_preview_keeps_a_typed_number_as_typed_and_draws_it_in_reading_order()
    {
        Type("a@example.com", " مرحله ۱۲ ");
        Assert.Equal("مرحله ۱۲", _screen.MessagePreview);
        // The game's shaper, as the localization service installs it.
        Engine.RtlText.Shaper = CPersianConverter.ToPersian;
        // One frame lets the drawn text be rebuilt with the shaper now in place.
        _fx.Host.Step(1);
        // The number is typed last but drawn first, because right-to-left text ends at the left
        // edge. Its own digits keep their order, ۱۲ and not ۲۱.
        Assert.StartsWith("۱۲ ", _screen.MessageDrawn);
        _screen.SendButton!.Click();
        Assert.True(_fx.Until(() => _fx.Count("IOnlineService.ContactUs") == 1));
        // The request carries the text as typed; the reordering is for drawing only.
        Assert.StartsWith("a@example.com,مرحله ۱۲,", _fx.Named("IOnlineService.ContactUs")[0]);
    }

    [Fact]
    public void A_message_received_closes_the_screen_without_bringing_the_settings_back()
    {
        Send();
        _fx.Arg<Action>("IOnlineService.ContactUs", 2)();
        Assert.True(_fx.Until(() => _fx.Open.Length == 0));
        // The screen list is already empty, so these extra frames give a late return of the
        // settings the chance to show itself.
        _fx.Host.Step(30);
        Assert.Empty(_fx.Open);
        Assert.Equal(["MessageReceive@Mid"], _fx.Toasts);
    }

    /// <summary>
    /// 503 is treated as a lost connection and raises the popup without a toast; the other two
    /// statuses give the toast without the popup.
    /// </summary>
    [Theory]
    [InlineData(503, null)]
    [InlineData(500, "MessageNotReceive@Mid")]
    [InlineData(404, "MessageNotReceive@Mid")]
    public void A_failed_send_keeps_the_screen_and_both_texts(int status, string? toast)
    {
        Send();
        _fx.Arg<Action<HttpStatusCode>>("IOnlineService.ContactUs", 3)((HttpStatusCode)status);
        Assert.True(_fx.Until(() => !_fx.Open.Contains("WaitScreen")));
        _fx.Host.Step(10);
        Assert.Equal(["SupportScreen"], _fx.Open);
        // The texts come back with their outer spaces, so sending trims a copy and leaves the
        // fields alone.
        Assert.Equal(("a@example.com", "  سلام، بازی عالیه  "), (_screen.EmailInput!.Text, _screen.MessageInput!.Text));
        Assert.Equal(toast == null ? [] : [toast], _fx.Toasts);
        Assert.Equal(toast == null ? 1 : 0, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));

        // a fresh opening starts empty again
        _fx.Close(SupportScreen.NAME_SCREEN);
        _fx.Show<SupportScreen>(SupportScreen.NAME_SCREEN);
        // The fields are read through the cached screen, so the emptying is done by the new
        // opening and not by a new object.
        Assert.Equal(("", ""), (_screen.EmailInput.Text, _screen.MessageInput.Text));
    }

    [Fact]
    public void Without_authentication_nothing_is_sent_and_authentication_starts()
    {
        // Both texts are valid, so the missing authentication is the only thing that can stop the
        // message.
        _fx.Authenticated = false;
        Type("a@example.com", "hi");
        _screen.SendButton!.Click();
        _fx.Host.Step(3);
        Assert.Equal(0, _fx.Count("IOnlineService.ContactUs"));
        Assert.Equal(1, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));
        Assert.Equal(1, _fx.Count("IRefreshProgress.ForceRefreshProgress"));
    }

    /// <summary>
    /// The back key and the close button have to end the same way, with the settings as the only
    /// open screen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_without_sending_brings_the_settings_back(bool backKey)
    {
        if (backKey) _screen.OnCancelButtonClick(); else _screen.CloseButton!.Click();
        Assert.True(_fx.Until(() => _fx.Open.SequenceEqual(["SettingMainMenuScreen"])));
    }
}

public sealed class FreeCoinScreenTests : IDisposable
{
    private readonly MenuFixture _fx;
    private FreeCoinScreen? _opened;
    private FreeCoinScreen _screen => _opened ??= _fx.Show<FreeCoinScreen>(FreeCoinScreen.SCREEN_NAME);

    public FreeCoinScreenTests()
    {
        _fx = new MenuFixture(real: ["FreeCoinScreen"]);
        // AdManager is static and shared by the whole process, so each test sets its state here
        // before a screen opens.
        AdManager.SetEnable(true);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Opens the screen if needed and answers its connection check: argument 0 reports success,
    /// argument 1 a failure with a status. The call count runs over the whole test, so the wait is
    /// met at once when a check was already recorded.
    /// </summary>
    private void Connected(bool ok)
    {
        _ = _screen;
        Assert.True(_fx.Until(() => _fx.Count("IOnlineService.CheckInternetConnection") > 0));
        if (ok) _fx.Arg<Action>("IOnlineService.CheckInternetConnection", 0)();
        else _fx.Arg<Action<HttpStatusCode>>("IOnlineService.CheckInternetConnection", 1)(HttpStatusCode.ServiceUnavailable);
    }

    [Fact]
    public void With_a_connection_a_social_reward_pays_once_and_a_second_tap_only_opens_the_page()
    {
        Connected(true);
        Assert.True(_screen.HaveInternet);
        _screen.TelegramButton!.Click();
        Assert.True(_fx.Until(() => !_fx.Open.Contains(FreeCoinScreen.SCREEN_NAME)));
        Assert.Equal(["20"], _fx.Named("IPlayerProfile.AddCoin"));
        // The currency change is announced before the header is told to refresh, and the list also
        // proves that nothing else was broadcast.
        Assert.Equal(["OnCurrencyChange(Coin,20,Reward,Telegram)", "UpdateCoinCountInHeader"], _fx.Heard);
        Assert.False(_screen.TelegramMarker!.ActiveSelf);

        _fx.Show<FreeCoinScreen>(FreeCoinScreen.SCREEN_NAME);
        // The reward is already claimed, so this tap adds no coins and, unlike the paying one,
        // leaves the screen open.
        _screen.TelegramButton.Click();
        _fx.Host.Step(5);
        Assert.Single(_fx.Named("IPlayerProfile.AddCoin"));
        Assert.Contains(FreeCoinScreen.SCREEN_NAME, _fx.Open);

        // Reopening started another check, and it has to be answered before the next reward can be
        // paid.
        Connected(true);
        _screen.InstagramButton!.Click();
        Assert.True(_fx.Until(() => !_fx.Open.Contains(FreeCoinScreen.SCREEN_NAME)));
        // Claims are kept for each channel separately, so Instagram still pays its 10 after
        // Telegram has paid its 20.
        Assert.Equal(["20", "10"], _fx.Named("IPlayerProfile.AddCoin"));
        Assert.Contains("OnCurrencyChange(Coin,10,Reward,Instagram)", _fx.Heard);
    }

    [Fact]
    public void Every_opening_checks_the_connection_under_a_new_token_and_cancels_the_last()
    {
        _ = _screen;
        Assert.True(_fx.Until(() => _fx.Count("IOnlineService.CheckInternetConnection") == 1));
        // Argument 2 is the token of the check. It is kept so that its state can be read after the
        // screen has closed.
        var first = (CancellationToken)_fx.Calls.Last(c => c.Name == "IOnlineService.CheckInternetConnection").Args[2]!;
        _fx.Close(FreeCoinScreen.SCREEN_NAME);
        Assert.True(first.IsCancellationRequested);
        _fx.Show<FreeCoinScreen>(FreeCoinScreen.SCREEN_NAME);
        _fx.Host.Scene.SendFocus(true);
        // The three checks come from the first opening, the reopening and the return of focus to
        // the scene.
        Assert.Equal(3, _fx.Count("IOnlineService.CheckInternetConnection"));
    }

    [Fact]
    public void Without_a_connection_a_social_button_closes_the_screen_with_the_no_internet_toast()
    {
        Connected(false);
        _screen.TelegramButton!.Click();
        Assert.True(_fx.Until(() => !_fx.Open.Contains(FreeCoinScreen.SCREEN_NAME)));
        Assert.Equal(1, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));
        Assert.Empty(_fx.Named("IPlayerProfile.AddCoin"));
        // The saved mark stays at 0, so the reward can still be claimed once there is a
        // connection.
        Assert.Equal(0, SavedSettings.GetInt(FreeCoinScreen.TELEGRAM_KEY, 0));
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_5_coins_even_with_the_screen_closed_and_a_skipped_one_pays_nothing()
    {
        _ = _screen;
        // The screen is opened once and closed again before the video ends, so the payment must
        // not depend on it being visible.
        _fx.Close(FreeCoinScreen.SCREEN_NAME);
        AdManager.OnVideoShowFinished!("Tapsell");
        Assert.Equal(["5"], _fx.Named("IPlayerProfile.AddCoin"));
        // A skipped video leaves the list of payments at its single entry of 5.
        AdManager.OnVideoShowSkiped!("Tapsell");
        Assert.Single(_fx.Named("IPlayerProfile.AddCoin"));
        Assert.Equal(["OnCurrencyChange(Coin,5,Reward,Ads)", "UpdateCoinCountInHeader"], _fx.Heard);
    }

    [Theory]
    [InlineData(true, 0.6f, false)]
    [InlineData(false, 1f, true)]
    public void The_enter_code_button_dims_once_a_code_was_used(bool used, float alpha, bool interactable)
    {
        // Whether a code was used is read on opening, so it is set before _screen is first
        // touched.
        _fx.Player.UsedCode = used;
        var button = _screen.SubmitButton!;
        Assert.Equal((alpha, interactable), (button.gameObject.GetComponent<Engine.CanvasGroup>()!.Alpha, button.Interactable));
    }

    [Fact]
    public void The_invite_button_without_a_code_says_there_is_no_internet_and_with_one_opens_the_invitation()
    {
        // The player has no invitation code yet, and the screen reports that as a missing
        // connection.
        _screen.InviteButton!.Click();
        _fx.Host.Step(5);
        Assert.Equal(1, _fx.Count("IMainMenuManagement.ShowNoInternetPopup"));
        Assert.DoesNotContain("SendInviteScreen", _fx.Open);
        _fx.Player.Code = "ABC123";
        // The code is set while the screen is open, then the screen is closed and shown again
        // before the button is pressed.
        _fx.Close(FreeCoinScreen.SCREEN_NAME);
        _fx.Show<FreeCoinScreen>(FreeCoinScreen.SCREEN_NAME).InviteButton!.Click();
        Assert.True(_fx.Until(() => _fx.Open.Contains("SendInviteScreen")));
    }
}
