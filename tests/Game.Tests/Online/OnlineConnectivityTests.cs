/*
 * Tests the service's connection checks and the small lookups for zone, ads and remote
 * configuration. The connection check reports through callbacks and can be ended by a request
 * time-out, a separate deadline or the caller's cancellation; the backend check returns a task
 * with a yes or no. Tests set the timings, delay or omit the server's answer and then look at
 * which callback ran, how often and when. Where nothing should happen, they wait a while longer
 * before checking that the reports are still empty.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Game.Framework;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

public sealed class OnlineConnectivityTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerHost _server;

    public OnlineConnectivityTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. Once the listener is stopped, nothing
    /// accepts connections there, so a request fails without needing a real network fault.
    /// </summary>
    private static string NothingListens()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/probe";
    }

    [Fact]
    public void A_probe_page_slower_than_the_request_time_out_fails_with_503_at_about_3400_ms()
    {
        // This test needs the default timings, since the time-out of about 3400 ms is itself what
        // is measured. The answer is due at 4000 ms, too late to count.
        using var fx = new OnlineFixture(_server, ProbeTimings.Default);
        _server.Enqueue(Operations.ConnectionProbe, ScriptedAnswer.Late(TimeSpan.FromMilliseconds(4000)));
        var r = new Reports();
        var clock = Stopwatch.StartNew();

        fx.Online.CheckInternetConnection(r.Ok(), r.Fail(), CancellationToken.None);

        Assert.True(fx.WaitFor(() => r.Count == 1, 8));
        var elapsed = clock.Elapsed.TotalMilliseconds;
        Assert.Equal(["fail(503)"], r.Lines);
        Assert.InRange(elapsed, 3300, 4400);
    }

    /// <summary>
    /// In both rows the shorter limit is 300 ms and the answer comes at 900 ms, but a different
    /// limit ends the wait each time.
    /// </summary>
    [Theory]
    [InlineData(300, 2000, 900)]   // the request's own time-out ends it
    [InlineData(3000, 300, 900)]   // the delay wins while the request still waits
    public void A_silent_page_fails_once_with_503_and_its_late_answer_calls_nothing(int requestMs, int deadlineMs, int answerMs)
    {
        var timings = new ProbeTimings(TimeSpan.FromMilliseconds(requestMs), TimeSpan.FromMilliseconds(deadlineMs), TimeSpan.FromMilliseconds(500));
        using var fx = new OnlineFixture(_server, timings);
        _server.Enqueue(Operations.ConnectionProbe, ScriptedAnswer.Late(TimeSpan.FromMilliseconds(answerMs)));
        var r = new Reports();
        var clock = Stopwatch.StartNew();

        fx.Online.CheckInternetConnection(r.Ok(), r.Fail(), CancellationToken.None);

        Assert.True(fx.WaitFor(() => r.Count == 1));
        // With these rows the failure must come between 250 and 850 ms, which is after the shorter
        // limit and before the answer, each with 50 ms of tolerance.
        Assert.InRange(clock.Elapsed.TotalMilliseconds, Math.Min(requestMs, deadlineMs) - 50, answerMs - 50);
        // Waits 1.2 seconds in all, well past the answer at 900 ms, so a second report caused by
        // it would be seen.
        fx.Settle(answerMs / 1000.0 + 0.3);
        Assert.Equal(["fail(503)"], r.Lines);
    }

    /// <summary>
    /// Statuses of 400 and above are folded into 503, so a caller cannot tell a missing page from a
    /// dead line. A 204 keeps its own number and is still a failure.
    /// </summary>
    [Theory]
    [InlineData(200, "ok")]
    [InlineData(204, "fail(204)")]
    [InlineData(404, "fail(503)")]
    [InlineData(500, "fail(503)")]
    public void A_probe_answer_of_400_or_more_means_no_connection_and_another_status_is_passed_on(int status, string report)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue(Operations.ConnectionProbe, ScriptedAnswer.Code(status));
        var r = new Reports();
        fx.Online.CheckInternetConnection(r.Ok(), r.Fail(), CancellationToken.None);
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
        Assert.Empty(fx.Log.Lines);
    }

    [Fact]
    public void A_probe_whose_caller_cancelled_meanwhile_calls_nothing()
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue(Operations.ConnectionProbe, ScriptedAnswer.Late(TimeSpan.FromMilliseconds(200), "up"));
        using var cancel = new CancellationTokenSource();
        var r = new Reports();

        fx.Online.CheckInternetConnection(r.Ok(), r.Fail(), cancel.Token);
        // Cancels while the answer is still 200 ms away. The request goes out all the same, but
        // neither success nor failure may be reported to a caller that has given up.
        cancel.Cancel();

        Assert.True(fx.WaitFor(() => fx.RequestsOf(Operations.ConnectionProbe).Length == 1));
        fx.Settle(0.5);
        Assert.Empty(r.Lines);
    }

    /// <summary>
    /// A 204 gives false without a log line, while a 404 gives false and one error.
    /// </summary>
    [Theory]
    [InlineData(200, true, 0)]
    [InlineData(204, false, 0)]
    [InlineData(404, false, 1)]
    public void The_backend_probe_is_true_only_for_200_and_logs_an_answer_of_400_or_more(int status, bool available, int errors)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue(Operations.ConnectionProbe, ScriptedAnswer.Code(status));
        Assert.Equal(available, fx.Host.Wait(fx.Online.IsConnectionToBackendAvailable()));
        Assert.Equal(errors, fx.Log.Errors.Count);
    }

    [Fact]
    public void Without_a_network_both_probes_report_no_connection_and_the_backend_probe_logs_one_error()
    {
        using var fx = new OnlineFixture(_server, extra: new() { [GameServerSettings.ProbeAddressSetting] = NothingListens() });
        var r = new Reports();
        fx.Online.CheckInternetConnection(r.Ok(), r.Fail(), CancellationToken.None);
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(["fail(503)"], r.Lines);
        // The callback check stays quiet about a refused connection, so the single error counted
        // below comes from the backend check alone.
        Assert.Empty(fx.Log.Errors);

        Assert.False(fx.Host.Wait(fx.Online.IsConnectionToBackendAvailable()));
        Assert.Single(fx.Log.Errors);
    }

    [Fact]
    public void An_unset_probe_page_reports_no_connection_without_a_request()
    {
        using var fx = new OnlineFixture(_server, extra: new() { [GameServerSettings.ProbeAddressSetting] = "" });
        var r = new Reports();
        fx.Online.CheckInternetConnection(r.Ok(), r.Fail(), CancellationToken.None);
        var backend = fx.Online.IsConnectionToBackendAvailable();
        // With no address there is nothing to wait for, so the task is complete on return, before
        // the host takes another step.
        Assert.True(backend.IsCompleted);
        Assert.False(fx.Host.Wait(backend, 1));
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(["fail(503)"], r.Lines);
        Assert.Empty(_server.Requests);
        Assert.Empty(fx.Log.Warnings);
        Assert.Contains(GameServerSettings.ProbeAddressSetting, Assert.Single(fx.Log.Texts(LogLevel.Info), t => t.Contains("plays offline")));
    }

    /// <summary>
    /// The 500 row carries a readable country and is still ignored, so the status counts as well as
    /// the text. There is no failure callback, and callers must manage without an answer.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"country\":\"Iran\"}", "zone(Iran)")]
    [InlineData(200, "", null)]
    [InlineData(200, "{\"status\":\"fail\"}", null)]
    [InlineData(200, "<html>", null)]
    [InlineData(500, "{\"country\":\"Iran\"}", null)]
    public void The_zone_lookup_passes_on_the_country_and_ends_silently_otherwise(int status, string text, string? report)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue(Operations.ZoneLookup, new ScriptedAnswer(status, text));
        var r = new Reports();

        fx.Online.TryToGetZoneId(r.Ok<string>("zone"));

        // Most rows expect no report, so the test waits for the request to be recorded and then
        // gives the answer time to be handled.
        Assert.True(fx.WaitFor(() => fx.RequestsOf(Operations.ZoneLookup).Length == 1));
        fx.Settle(0.3);
        Assert.Equal(report is null ? [] : [report], r.Lines);
        Assert.Empty(fx.Log.Lines);
    }

    /// <summary>
    /// An empty 200 calls neither callback, whereas unreadable text gives 417 and a 401 is passed
    /// on.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"enableState\":true,\"adsItems\":[{\"itemName\":\"video\",\"priority\":2,\"forceShow\":true}]}", "ads(True,1)")]
    [InlineData(200, "", null)]
    [InlineData(200, "nope", "fail(417)")]
    [InlineData(401, "", "fail(401)")]
    public void The_ads_configuration_is_parsed_and_an_empty_answer_calls_nothing(int status, string text, string? report)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("GetAdsConfig", new ScriptedAnswer(status, text));
        var r = new Reports();

        fx.Online.TryToCheckAdsConfig(c => r.Add($"ads({c.EnableState},{c.ItemCounts})"), r.Fail());

        Assert.True(fx.WaitFor(() => fx.RequestsOf("GetAdsConfig").Length == 1));
        fx.Settle(0.3);
        Assert.Equal(report is null ? [] : [report], r.Lines);
    }

    [Fact]
    public void The_remote_configuration_fails_with_417_and_one_error_line_since_the_client_does_not_serve_it()
    {
        using var fx = new OnlineFixture(_server);
        var r = new Reports();
        fx.Online.TryToSyncRemoteConfigs<RemoteConfigsData>(c => r.Add("ok"), r.Fail());
        // The failure is not reported inside the call itself but afterwards, so a caller can
        // finish its own setup before the callback runs.
        Assert.Empty(r.Lines);
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(["fail(417)"], r.Lines);
        Assert.Contains("TryToSyncRemoteConfigs", Assert.Single(fx.Log.Errors));
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// A null list, a missing key and an empty list must all count as 0 entries, so ItemCounts can
    /// be read without a null check.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("{\"dataItems\":[]}")]
    public void Remote_configuration_records_without_entries_count_none_and_are_not_valid(string? json)
    {
        var data = json is null ? new RemoteConfigsData(null!) : Engine.RecordSerializer.FromJson<RemoteConfigsData>(json);
        Assert.Equal(0, data.ItemCounts);
        Assert.False(data.IsValid);
        var full = new RemoteConfigsData([new ConfigDataItem("a", "m")]);
        Assert.True(full.IsValid);
        // The entry was built from id and metadata only, so its version falls back to 0.
        Assert.Equal(("a", "m", 0f), (full.Item(0).Id, full.Item(0).MetaData, full.Item(0).Version));
    }
}
