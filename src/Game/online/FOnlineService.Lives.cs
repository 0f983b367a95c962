/*
 * Trades the ids of lives the player has used for the lives team mates sent, and keeps the profile
 * in step with the server. Each operation runs inside Start, takes a snapshot of the used ids
 * through UsedLivesRecord, sends it and waits. After the wait it compares _branchId with the value
 * saved before, and drops the answer if the two differ. On success the profile is updated first,
 * the reported ids are forgotten next, and the caller is told last.
 */
using System.Net;
using Game.Framework;
using Game.Profile;

namespace Game.Online;

// The lives team mates sent: fetch them all, fetch the new ones, report the used ones.
public partial class FOnlineService
{
    /// <summary>
    /// These prefixes go in front of an exception message when an answer arrived but could not be
    /// read or applied. Refused requests are logged through LogLivesFailure, which builds its own
    /// text.
    /// </summary>
    public const string ALL_LIVES_ERROR = "AllExtraLives Error : ";
    public const string NEW_LIVES_ERROR = "NewExtraLives Error : ";
    public const string SYNC_LIVES_ERROR = "SyncUsedLives Error : ";

    public void GetAllExtraLives(Action? onGetLivesSuccess, Action<int>? onGetLivesFailed)
        => Start(nameof(GetAllExtraLives), () => onGetLivesFailed?.Invoke((int)Failed), async run =>
        {
            // The profile is held in a local, so the answer is applied to the same object the
            // request was built from, even if Profile returns another one after the wait.
            var profile = Profile;
            // The snapshot is taken before the wait. A life used while the request is under way is
            // not in sent, so it stays in the profile for the next report.
            var (data, sent) = UsedLivesRecord(profile);
            var branch = _branchId;
            var answer = await Answer(_backend.GetAllLives(data, profile.SessionToken));
            // A changed _branchId means the online services were reset during the wait. The answer
            // then belongs to an earlier session, so neither the profile nor the callbacks are
            // touched.
            if (branch != _branchId) return;
            if (!answer.Success)
            {
                LogLivesFailure("AllExtraLives", answer.ResultCode, profile.PlayerId);
                run.Report(() => onGetLivesFailed?.Invoke((int)answer.ResultCode));
                return;
            }
            try
            {
                // Parsing comes before the ids are removed. If the text cannot be read, the catch
                // reports Failed and the used ids remain, to be sent again with a later request.
                var lives = (await Parse<PlayerLiveData>(answer.ResultString)).LiveItems;
                // An empty list leaves the stored lives as they are instead of replacing them with
                // nothing.
                if (lives.Length > 0) profile.SetAllExtraLives(lives);
                profile.RemoveReportedLiveIds(sent);
                run.Report(() => onGetLivesSuccess?.Invoke());
            }
            catch (Exception e)
            {
                CLog.Error(ALL_LIVES_ERROR + e.Message, null, Category);
                run.Report(() => onGetLivesFailed?.Invoke((int)Failed));
            }
        });

    public void GetNewExtraLives(Action<ExtraLiveData[]>? getExtraLiveSuccess, Action<int>? getExtraLiveFailed)
        => Start(nameof(GetNewExtraLives), () => getExtraLiveFailed?.Invoke((int)Failed), async run =>
        {
            var profile = Profile;
            var (data, sent) = UsedLivesRecord(profile);
            var branch = _branchId;
            var answer = await Answer(_backend.GetNewLives(data, profile.SessionToken));
            if (branch != _branchId) return;
            if (!answer.Success)
            {
                LogLivesFailure("NewExtraLives", answer.ResultCode, profile.PlayerId);
                run.Report(() => getExtraLiveFailed?.Invoke((int)answer.ResultCode));
                return;
            }
            try
            {
                var lives = (await Parse<PlayerLiveData>(answer.ResultString)).LiveItems;
                // New lives are added to those already held, where GetAllExtraLives sets the whole
                // list. The callback below receives just this answer's lives, which may be an
                // empty array.
                if (lives.Length > 0) profile.AddNewExtraLives(lives);
                profile.RemoveReportedLiveIds(sent);
                run.Report(() => getExtraLiveSuccess?.Invoke(lives));
            }
            catch (Exception e)
            {
                CLog.Error(NEW_LIVES_ERROR + e.Message, null, Category);
                run.Report(() => getExtraLiveFailed?.Invoke((int)Failed));
            }
        });

    public void SyncUsedLives(Action<int> syncUsedLivesSuccess, Action<int> syncLivesFailed)
        => Start(nameof(SyncUsedLives), () => syncLivesFailed((int)Failed), async run =>
        {
            var profile = Profile;
            // Having no used lives is answered through the failure delegate with Failed, not as a
            // success with a count of 0, and no request is sent.
            if (profile.UsedExtraLiveCount <= 0)
            {
                // Nothing to report; the caller still hears back only after its call returned.
                await Task.Yield();
                run.Report(() => syncLivesFailed((int)Failed));
                return;
            }
            var (data, sent) = UsedLivesRecord(profile);
            var branch = _branchId;
            var answer = await Answer(_backend.SendUsedLives(data, profile.SessionToken));
            if (branch != _branchId) return;
            if (!answer.Success)
            {
                LogLivesFailure("SyncUsedLives", answer.ResultCode, profile.PlayerId);
                run.Report(() => syncLivesFailed((int)answer.ResultCode));
                return;
            }
            // The answer's text is not read here; a success status is enough to forget the ids.
            // The caller gets the number reported, so three used ids give 3.
            profile.RemoveReportedLiveIds(sent);
            run.Report(() => syncUsedLivesSuccess(sent.Length));
        });

    /// <summary>The used ids of this moment; the exchange forgets exactly these once the server took them.</summary>
    private static (PlayerUsedLivesData Data, string[] Sent) UsedLivesRecord(IPlayerProfile profile)
    {
        // The array is read once and shared by the record and by Sent, so what is later removed
        // matches what was sent. With two ids the record carries both and the count 2; with none
        // the shorter constructor is used.
        var ids = profile.UsedLiveIds();
        var data = ids.Length > 0 ? new PlayerUsedLivesData(profile.PlayerId, ids, ids.Length) : new PlayerUsedLivesData(profile.PlayerId);
        return (data, ids);
    }

    private static void LogLivesFailure(string operation, HttpStatusCode status, long playerId)
    {
        // These two statuses are kept out of the error log, but the caller still receives them
        // through its failure delegate.
        if (status is HttpStatusCode.ServiceUnavailable or HttpStatusCode.NotFound) return;
        // The operation name becomes part of the format string, so it must not contain braces. For
        // SyncUsedLives, status 401 and player 42 the line reads "SyncUsedLives Error :
        // Unauthorized , PID :42".
        CLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, operation + " Error : {0} , PID :{1}", StatusName(status), playerId), null, Category);
    }

    /// <summary>The status as its name in the platform's list, or its number when the list has none.</summary>
    internal static string StatusName(HttpStatusCode status)
        => Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
