/*
 * Sends the player's progress, league results, feedback and purchases to the backend and turns
 * each answer into one of the caller's two delegates. Bodies run inside Start, which also receives
 * a closure for reporting Failed, and callbacks go out through run.Report. Request data is copied
 * from the profile before the wait. An unreadable answer is handled per operation: the upload and
 * the purchase check report Failed, while the league score falls back to 0.
 */
using System.Globalization;
using System.Net;
using Game.Framework;
using Game.Profile;

namespace Game.Online;

// The progress upload, the league, the support message and the purchase check.
public partial class FOnlineService
{
    /// <summary>
    /// Logged on its own, without the exception's message, when a purchase answer cannot be parsed.
    /// </summary>
    public const string VALIDATION_ERROR = "ValidationResult json Deserialize has exception : ";

    /// <summary>
    /// The success delegate returns a Task because the caller may have its own waiting to do with
    /// the server's record; the body awaits that report before it ends.
    /// </summary>
    public void UpdateGameData(Func<PlayerServerData, Task> onSyncSuccess, Action<HttpStatusCode> onSynceFailed)
        => Start(nameof(UpdateGameData), () => onSynceFailed(Failed), async run =>
        {
            var profile = Profile;
            var progress = profile.NormalizedGameData();
            // Missing arrays are replaced by empty ones, so the upload carries no null for them.
            // The isPowerUpLock list is sent empty whatever the profile holds.
            var data = new PlayerServerData
            {
                playerId = profile.PlayerId,
                boostCounts = progress.BoostCounts ?? [],
                coinCount = progress.CoinCount,
                earnStarts = progress.EarnedStars,
                leagueLevel = progress.LeagueLevel,
                levelIndex = progress.LevelIndex,
                powerUpCounts = progress.PowerUpCounts ?? [],
                levelsMeta = profile.PlayerGameMetaData ?? [],
                isPowerUpLock = [],
            };
            var sessionToken = profile.SessionToken;
            var branch = _branchId;
            var answer = await Answer(_backend.SyncGameData(sessionToken, data));
            // If the services were reset during the upload, the result is dropped without a
            // report, so an old session cannot feed its record into the new one.
            if (branch != _branchId) return;
            if (!answer.Success)
            {
                run.Report(() => onSynceFailed(answer.ResultCode));
                return;
            }
            // A blank answer means the server kept the uploaded copy and sends none back.
            var text = answer.ResultString;
            // This default is what the success delegate receives after a blank answer, so a caller
            // must recognise an unset record and not copy it over the player's progress.
            PlayerServerData record = default;
            if (!string.IsNullOrWhiteSpace(text))
            {
                try
                {
                    record = await Parse<PlayerServerData>(text);
                }
                catch (Exception)
                {
                    // Text that is present but unreadable counts as a failed sync, unlike blank
                    // text, which counts as success.
                    run.Report(() => onSynceFailed(Failed));
                    return;
                }
            }
            await run.Report(() => onSyncSuccess(record));
        });

    /// <summary>
    /// The requestId is not sent to the server. It is handed back with either result, so the caller
    /// can ignore an answer to a request it has since replaced.
    /// </summary>
    public void TryPlayLeague(int requestId, Action<int, string> onSuccess, Action<int, HttpStatusCode> onFailed)
        => Start(nameof(TryPlayLeague), () => onFailed(requestId, Failed), async run =>
        {
            var answer = await Answer(_backend.TryToGetLeagueData());
            // The play button reads the text itself.
            if (answer.Success) run.Report(() => onSuccess(requestId, answer.ResultString));
            else run.Report(() => onFailed(requestId, answer.ResultCode));
        });

    public void SendCompleteLeague(LevelMetaData levelMeta, Action<int> updateLeagueScore, Action<HttpStatusCode> onFialed)
        => Start(nameof(SendCompleteLeague), () => onFialed(Failed), async run =>
        {
            var profile = Profile;
            // Level and league are read from the profile when the call is made, while levelMeta
            // comes from the caller, so call this while the profile still describes the level
            // being reported.
            var data = new PlayerLeagueData(profile.PlayerId, profile.GetCurrentLevel(), profile.PlayerLeagueLevel, levelMeta);
            var answer = await Answer(_backend.CompleteLeague(profile.SessionToken, data));
            if (!answer.Success)
            {
                run.Report(() => onFialed(answer.ResultCode));
                return;
            }
            // Just digits with an optional leading sign are accepted: "12" gives 12 and "-3" gives
            // -3, while "1,200", " 12" or blank text gives 0. The success delegate still runs, so
            // the caller cannot tell an unreadable score from a real 0.
            var score = int.TryParse(answer.ResultString, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;
            run.Report(() => updateLeagueScore(score));
        });

    public void ContactUs(string email, string content, Action OnSuccess, Action<HttpStatusCode> OnFailed)
        => Start(nameof(ContactUs), () => OnFailed(Failed), async run =>
        {
            var profile = Profile;
            var status = await Answer(_backend.SendFeedback(profile.PlayerId, profile.SessionToken, email, MarketId, content));
            // The backend gives a bare status here, and nothing but 200 counts as success; even a
            // 204 would go to OnFailed.
            if (status == HttpStatusCode.OK) run.Report(OnSuccess);
            else run.Report(() => OnFailed(status));
        });

    /// <summary>
    /// Failures return the caller's own purchaseToken and itemId, so the purchase can be identified
    /// even when the server gave no readable answer.
    /// </summary>
    public void TryToValidatePurchase(string purchaseToken, string itemId, int price, string payload, string vendorName, int level, int league,
        Action<string, string> onSuccess, Action<HttpStatusCode, string, string> onFailed)
        => Start(nameof(TryToValidatePurchase), () => onFailed(Failed, purchaseToken, itemId), async run =>
        {
            var profile = Profile;
            var token = new ValidationToken(itemId, price, purchaseToken, payload, level, league);
            var answer = await Answer(_backend.PurchaseValidation(profile.SessionToken, profile.PlayerId, vendorName, token));
            if (!answer.Success)
            {
                run.Report(() => onFailed(answer.ResultCode, purchaseToken, itemId));
                return;
            }
            try
            {
                var result = await Parse<ValidationResult>(answer.ResultString);
                // Success passes on the token and item named in the server's answer, not the
                // arguments of this call.
                run.Report(() => onSuccess(result.PurchaseToken, result.ItemId));
            }
            catch (Exception)
            {
                run.Report(() => onFailed(Failed, purchaseToken, itemId));
                CLog.Error(VALIDATION_ERROR, null, Category);
            }
        });
}
