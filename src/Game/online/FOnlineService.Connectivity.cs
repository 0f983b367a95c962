/*
 * Finds out whether the network and the server can be reached, and fetches the player's country
 * and the server's configuration. CheckInternetConnection answers through callbacks and tells a
 * missing connection from other failures, while IsConnectionToBackendAvailable gives a plain bool
 * to await. Both ask the same _probeAddress through one shared client, and an empty address counts
 * as no connection. Both configuration requests run through ServerConfiguration, differing in the
 * request they send and the type they parse.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Game.Framework;

namespace Game.Online;

// The two probes of the connection, the zone lookup and the server's configuration requests.
public partial class FOnlineService
{
    // One client for every probe; each request carries its own time-out.
    private static readonly HttpClient ProbeClient = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        // The client's own limit is switched off, so the token given to each request decides
        // alone; a limit here would cut short any request with a longer time in _timings.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// The cancellation token does not stop the request. It is read once an answer below 400 has
    /// arrived, and then silences both callbacks.
    /// </summary>
    public void CheckInternetConnection(Action onSuccess, Action<HttpStatusCode> onFailed, CancellationToken cancellationToken)
        => Start(nameof(CheckInternetConnection), () => onFailed(Failed), async run =>
        {
            if (_probeAddress.Length == 0)
            {
                // Yielding lets the caller's call return before onFailed runs, so this path
                // behaves like the one with a real request.
                await Task.Yield();
                run.Report(() => onFailed(NoConnection));
                return;
            }
            var branch = _branchId;
            var timeout = new CancellationTokenSource(_timings.RequestTimeout);
            // The task completes once the headers are in; only the status is used, so the body is
            // not waited for.
            var request = ProbeClient.GetAsync(_probeAddress, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            // Runs however the request ends. The token source must live until then, and reading
            // t.Exception marks a failure as observed, which matters when the deadline has won and
            // nothing awaits the request any more.
            _ = request.ContinueWith(t =>
            {
                timeout.Dispose();
                _ = t.Exception;
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            // A second limit beside the token: the token cancels the request, while this ends the
            // waiting even if the request has not stopped yet.
            var deadline = Task.Delay(_timings.Deadline);
            // A fast answer must still reach the caller after its call has returned.
            await Task.Yield();
            var first = await Task.WhenAny(request, deadline);
            if (first != request)
            {
                // The late request finishes on its own; its answer is never read.
                _ = request.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
                run.Report(() => onFailed(NoConnection));
                return;
            }
            HttpResponseMessage response;
            try
            {
                response = await request;
            }
            catch (Exception e)
            {
                run.Report(() => onFailed(IsNetworkError(e) ? NoConnection : Failed));
                return;
            }
            using (response)
            {
                // The client reports a status of 400 or more as a failed request.
                if ((int)response.StatusCode >= 400)
                {
                    run.Report(() => onFailed(NoConnection));
                    return;
                }
                // A changed branch or a cancelled caller ends the run without either callback.
                if (branch != _branchId || cancellationToken.IsCancellationRequested) return;
                var status = response.StatusCode;
                // Below 400 only 200 is a success; a 204, for example, goes to onFailed as 204.
                if (status == HttpStatusCode.OK) run.Report(onSuccess);
                else run.Report(() => onFailed(status));
            }
        });

    public async Task<bool> IsConnectionToBackendAvailable()
    {
        if (_probeAddress.Length == 0) return false;
        try
        {
            using var timeout = new CancellationTokenSource(_timings.BackendTimeout);
            using var response = await ProbeClient.GetAsync(_probeAddress, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            var status = (int)response.StatusCode;
            // Thrown for the catch below, so that a refusing page is logged and read as false like
            // a failed request. Other statuses than 200 below 400 give false without a log entry.
            if (status >= 400) throw new HttpRequestException($"The probe page answered {status}.", null, response.StatusCode);
            return status == 200;
        }
        catch (Exception e)
        {
            CLog.Error(e.Message, null, Category);
            return false;
        }
    }

    /// <summary>
    /// HttpClient reports a cancelled token as a kind of OperationCanceledException, so a time-out
    /// counts as a network error and becomes NoConnection.
    /// </summary>
    private static bool IsNetworkError(Exception e)
        => e is HttpRequestException or OperationCanceledException or SocketException or IOException;

    /// <summary>Asks the geo-IP service for the player's country; every failure ends silently.</summary>
    public virtual void TryToGetZoneId(Action<string> onSuccess)
        => Start(nameof(TryToGetZoneId), (Action?)null, async run =>
        {
            var answer = await Answer(_backend.RetriveZoneId());
            if (!answer.Success || answer.ResultString.Length == 0) return;
            ZoneResult zone;
            try
            {
                zone = RecordSerializer.FromJson<ZoneResult>(answer.ResultString);
            }
            catch (Exception)
            {
                return;
            }
            // onSuccess is only ever called with a country that is not empty.
            if (zone.Country.Length == 0) return;
            run.Report(() => onSuccess(zone.Country));
        });

    public void TryToCheckAdsConfig(Action<AdsServerConfig> onCheckSuccess, Action<HttpStatusCode> onCheckFailed)
        => ServerConfiguration(nameof(TryToCheckAdsConfig), p => _backend.GetAdsConfig(p.PlayerId, p.SessionToken), onCheckSuccess, onCheckFailed);

    public void TryToSyncRemoteConfigs<T>(Action<T> onRemoteSuccess, Action<HttpStatusCode> onRemoteFailed) where T : struct
        => ServerConfiguration(nameof(TryToSyncRemoteConfigs), p => _backend.GetRemoteData(p.PlayerId, p.SessionToken), onRemoteSuccess, onRemoteFailed);

    /// <summary>
    /// The profile is read when the body runs, not when the public method is called, and send picks
    /// the id and token from it.
    /// </summary>
    private void ServerConfiguration<T>(string operation, Func<Game.Profile.IPlayerProfile, Task<RequestResult>> send, Action<T> onSuccess, Action<HttpStatusCode> onFailed)
        => Start(operation, () => onFailed(Failed), async run =>
        {
            var answer = await Answer(send(Profile));
            if (!answer.Success)
            {
                run.Report(() => onFailed(answer.ResultCode));
                return;
            }
            // A success without text means there is nothing to apply: neither callback runs, so a
            // caller must not wait for one.
            if (answer.ResultString.Length == 0) return;
            try
            {
                var config = await Parse<T>(answer.ResultString);
                run.Report(() => onSuccess(config));
            }
            catch (Exception)
            {
                run.Report(() => onFailed(Failed));
            }
        });
}
