/*
 * Fetches and caches the player's referral code, asks for the referral reward and submits another
 * player's code. Each operation runs inside Start and reports through run.Report. The code lookup
 * can finish without a request, either because there is no player id or because the profile
 * already holds a code; the other two go to the backend each time their body runs.
 */
using System.Net;

namespace Game.Online;

// The player's own referral code, the reward check and another player's code.
public partial class FOnlineService
{
    /// <summary>
    /// Both delegates are optional. Without a failure handler Start is given null in place of a
    /// closure, and the reports below are skipped one by one.
    /// </summary>
    public void RetriveReferralCode(Action? onSuccess, Action<HttpStatusCode>? onFailed)
        => Start(nameof(RetriveReferralCode), onFailed is null ? null : () => onFailed(Failed), async run =>
        {
            var profile = Profile;
            // Without a player id the backend is not asked; the caller gets Unauthorized. The
            // yield keeps that callback from running inside the caller's own call.
            if (!profile.HasPlayerId)
            {
                await Task.Yield();
                if (onFailed != null) run.Report(() => onFailed(HttpStatusCode.Unauthorized));
                return;
            }
            // A code already in the profile ends the lookup here, so repeated calls cost no
            // request.
            if (profile.ReferralCode.Length > 0)
            {
                await Task.Yield();
                if (onSuccess != null) run.Report(onSuccess);
                return;
            }
            var answer = await Answer(_backend.GetReferralCode(profile.SessionToken, profile.PlayerId));
            if (answer.Success)
            {
                // The code is stored before the report because onSuccess has no argument; its
                // handler has to read the code from the profile.
                Profile.SetReferralCode(answer.ResultString);
                if (onSuccess != null) run.Report(onSuccess);
            }
            else if (onFailed != null) run.Report(() => onFailed(answer.ResultCode));
        });

    public void CheckReferralReward(Action<ReferralResult> onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(CheckReferralReward), () => onFailed(Failed), async run =>
        {
            var profile = Profile;
            var result = await Answer(_backend.GetReferralReward(profile.SessionToken, profile.PlayerId));
            // The outcome is carried inside the result's ErrorCode. On OK the whole record is
            // handed over, otherwise just the code.
            if (result.ErrorCode == HttpStatusCode.OK) run.Report(() => onSuccess(result));
            else run.Report(() => onFailed(result.ErrorCode));
        });

    public void PromotePlayer(string referralCode, Action<string> onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(PromotePlayer), () => onFailed(Failed), async run =>
        {
            var profile = Profile;
            var status = await Answer(_backend.TryToPromotePlayer(profile.PlayerId, profile.SessionToken, referralCode));
            // Success returns the code the caller passed in, since the backend answers with a
            // status alone.
            if (status == HttpStatusCode.OK) run.Report(() => onSuccess(referralCode));
            else run.Report(() => onFailed(status));
        });
}
