/*
 * Sends the player's account requests to the back end and brings the profile and the rest of the
 * game into line with the answers. Each method gives Start an operation name, a failure callback
 * and a body; the body awaits the answer and passes its outcome to the caller through run.Report.
 * Profile changes and broadcast events come before the success callback, so that callback already
 * sees the new state. Authenticate and TryToLoginPlayer share _isAuthenticated, which they set
 * once an answer has been parsed.
 */
using System.Net;
using Engine;
using Game.Framework;

namespace Game.Online;

// Authentication, login, sign-in, logout, password reset and the two name changes.
public partial class FOnlineService
{
    public const string NO_PROFILE_ERROR = " Can not authenticate player because player profile is null";
    public const string USER_AUTHENTICATION_ERROR = "AuthenticationResult json Deserialize has exception : ";
    public const string DEVICE_AUTHENTICATION_ERROR = "Exception in Authentication  : ";
    public const string SIGNIN_ERROR = "Faild to deserialize SigninResult";
    /// <summary>
    /// Coins taken by TryToChangeNameAndFlag once the server accepts the change; ApplyNikeName
    /// takes none.
    /// </summary>
    public const uint RENAME_PRICE = 150;

    /// <summary>
    /// A profile with login info authenticates by user name, any other by device. Unlike the other
    /// account calls, both callbacks return tasks, and the body awaits their reports. Without a
    /// profile the body logs an error and calls neither callback.
    /// </summary>
    public void Authenticate(Func<AuthenticationResult, Task> onSuccess, Func<HttpStatusCode, Task> OnFaild, bool isShopOpen)
        => Start(nameof(Authenticate), () => OnFaild(Failed), async run =>
        {
            var profile = _playerProfile;
            if (profile == null)
            {
                CLog.Error(NO_PROFILE_ERROR, null, Category);
                return;
            }
            // This path sends its request even when _isAuthenticated is already set; that check
            // guards only the device path below.
            if (profile.HasLoginInfo)
            {
                var answer = await Answer(_backend.AuthenticateByUserName(profile.Email, profile.Password, MarketId));
                if (!answer.Success)
                {
                    await run.Report(() => OnFaild(answer.ResultCode));
                    return;
                }
                // Sent as soon as the back end accepts the login, before the answer is parsed, so
                // an answer that cannot be read is counted too.
                _analytics?.SendLoginInUserStartedGame();
                try
                {
                    // Parsing comes before the flag: if it throws, _isAuthenticated keeps its old
                    // value and the caller gets Failed.
                    var result = await Parse<AuthenticationResult>(answer.ResultString);
                    _isAuthenticated = true;
                    await run.Report(() => onSuccess(result));
                }
                catch (Exception)
                {
                    // The answer text carries the session token: it is not logged.
                    await run.Report(() => OnFaild(Failed));
                    CLog.Error(USER_AUTHENTICATION_ERROR, null, Category);
                }
                return;
            }

            // A device that is already authenticated ends here, with no request and no callback.
            if (_isAuthenticated) return;
            var device = await Answer(_backend.AuthenticateByDevice(isShopOpen, MarketId, profile.PlayerTestIndex));
            if (!device.Success)
            {
                await run.Report(() => OnFaild(device.ResultCode));
                return;
            }
            try
            {
                var result = await Parse<AuthenticationResult>(device.ResultString);
                _isAuthenticated = true;
                await run.Report(() => onSuccess(result));
            }
            catch (Exception e)
            {
                await run.Report(() => OnFaild(Failed));
                CLog.Error(DEVICE_AUTHENTICATION_ERROR + e.Message, null, Category);
            }
        });

    /// <summary>
    /// Logs the current player in to an existing account. The player data, cookie and group id from
    /// the answer are not stored here but broadcast with OnPlayerLogin; only the zone is written to
    /// the profile directly.
    /// </summary>
    public void TryToLoginPlayer(string email, string password, Action onSuccess, Action<HttpStatusCode> onFialed)
        => Start(nameof(TryToLoginPlayer), () => onFialed(Failed), async run =>
        {
            var profile = Profile;
            var data = new PlayerLoginData(profile.PlayerId, email, Application.DeviceUniqueIdentifier, Application.DeviceName, profile.ZoneId, MarketId);
            var answer = await Answer(_backend.LoginUser(profile.SessionToken, password, data));
            if (!answer.Success)
            {
                run.Report(() => onFialed(answer.ResultCode));
                return;
            }
            try
            {
                var result = await Parse<AuthenticationResult>(answer.ResultString);
                // An answer can parse and still name no player. Ids start at 1, so an id of 0, the
                // default of an unset field, is reported as NotAcceptable, which callers can tell
                // from the Failed of an unreadable answer.
                if (result.playerCookie.playerId < 1)
                {
                    run.Report(() => onFialed(HttpStatusCode.NotAcceptable));
                    return;
                }
                _isAuthenticated = true;
                // The real-time service is stopped, and the stop awaited, before the new player is
                // announced, so the old player's channel does not run on into the new session.
                await _realTime.StopServiceAsync();
                Profile.SetZoneId(result.ZoneId);
                // The payload carries the account credential; nothing here logs it.
                Events.BroadcastEvent(ETypeEvent.OnPlayerLogin, result.playerServerData, result.playerCookie, result.groupId);
                run.Report(onSuccess);
            }
            catch (Exception e)
            {
                run.Report(() => onFialed(Failed));
                CLog.Error($"{nameof(TryToLoginPlayer)}: {e.Message}", null, Category);
            }
        });

    public void TryToSigninPlayer(string password, string phoneNumber, string email, Action<string, string> onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(TryToSigninPlayer), () => onFailed(Failed), async run =>
        {
            // Kept to compare after the request. If _branchId has changed by then, the answer is
            // dropped, with no event and no callback.
            var branch = _branchId;
            var profile = Profile;
            var data = new PlayerSigninData(profile.PlayerId, password, phoneNumber, email, Application.DeviceName, MarketId, null);
            var answer = await Answer(_backend.SigninPlayer(profile.SessionToken, data));
            if (branch != _branchId) return;
            try
            {
                if (answer.Success)
                {
                    // The whole answer text is the credential and is not parsed. The event carries
                    // it first, then the caller gets it together with the email.
                    var credential = answer.ResultString;
                    Events.BroadcastEvent(ETypeEvent.OnPlayerSignin, email, credential);
                    run.Report(() => onSuccess(email, credential));
                }
                else run.Report(() => onFailed(answer.ResultCode));
            }
            catch (Exception)
            {
                CLog.Error(SIGNIN_ERROR, null, Category);
                run.Report(() => onFailed(Failed));
            }
        });

    public void TryToLogoutPlayer(Action onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(TryToLogoutPlayer), () => onFailed(Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.LogoutUser(profile.Email, profile.Password, profile.PlayerId, profile.SessionToken));
            if (!answer.Success)
            {
                run.Report(() => onFailed(answer.ResultCode));
                return;
            }
            // The cookie is cleared only once the server has accepted, so a refused logout leaves
            // the profile as it was. It is cleared before the broadcast, so receivers of
            // OnPlayerLogout no longer find the old player's cookie.
            Profile.CleanPlayerCookie();
            Events.BroadcastEvent(ETypeEvent.OnPlayerLogout);
            run.Report(onSuccess);
        });

    public void TryToResetPassword(string email, Action onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(TryToResetPassword), () => onFailed(Failed), async run =>
        {
            var profile = Profile;
            // This request answers with a bare status and no text. Only 200 counts as success; any
            // other status, even 204, goes to onFailed unchanged.
            var status = await Answer(_backend.ForgotPassword(email, profile.PlayerId, profile.SessionToken));
            if (status == HttpStatusCode.OK) run.Report(onSuccess);
            else run.Report(() => onFailed(status));
        });

    /// <summary>
    /// Sets name and flag together with the player's zone, which goes out with the request and
    /// comes back as the answer's text. Unlike TryToChangeNameAndFlag it takes no coins and
    /// broadcasts nothing.
    /// </summary>
    public void ApplyNikeName(string name, int flagId, Action<string> onSendNameSuccess, Action<HttpStatusCode> onSendNameFailed)
        => Start(nameof(ApplyNikeName), () => onSendNameFailed(Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.SendNikeName(profile.PlayerId, profile.SessionToken, name, flagId, profile.ZoneId));
            if (!answer.Success)
            {
                run.Report(() => onSendNameFailed(answer.ResultCode));
                return;
            }
            // The server answers with the zone it gave the player, possibly none.
            Profile.SetNikeName(name, flagId);
            Profile.SetZoneId(answer.ResultString);
            run.Report(() => onSendNameSuccess(name));
        });

    public void TryToChangeNameAndFlag(string name, int flagId, Action<string, int> onChangeSuccess, Action<HttpStatusCode> onChangeFailed)
        => Start(nameof(TryToChangeNameAndFlag), () => onChangeFailed(Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.ChangeNameAndFlag(profile.PlayerId, profile.SessionToken, name, flagId));
            if (!answer.Success)
            {
                run.Report(() => onChangeFailed(answer.ResultCode));
                return;
            }
            // Price, name and event all wait for the server's acceptance, so a refused change
            // costs the player nothing and leaves the old name in place.
            Profile.RemoveCoin(RENAME_PRICE, false);
            Profile.SetNikeName(name, flagId);
            // The new name and flag go out with the player's id, so a receiver can tell whose
            // entry to update.
            Events.BroadcastEvent(ETypeEvent.OnPlayerNameChange, name, flagId, Profile.PlayerId);
            run.Report(() => onChangeSuccess(name, flagId));
        });
}
