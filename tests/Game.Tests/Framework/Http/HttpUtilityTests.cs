/*
 * Exercises the GET and POST helpers against a live loopback server, covering decoding, status
 * mapping, timeouts, signing and argument errors. The server is shared by the class, while xUnit
 * builds a new instance, with fresh keys and settings, for each test case. Requests that should
 * arrive unchanged go to the echo route, and ReadEcho turns the reply back into what the server
 * received. Network failures are expected as a result with a status code, whereas bad arguments
 * are expected to throw.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Game.Framework;

namespace Game.Tests.Framework.Http;

public sealed class HttpUtilityTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// Field initializers run before the constructor body, so the keys exist when they are written
    /// into the settings. Tests compare signatures with these arrays.
    /// </summary>
    private readonly byte[][] _keys = TestSettings.RandomKeys();
    private readonly TestSettings _settings;

    public HttpUtilityTests(LoopbackServer server)
    {
        _server = server;
        _settings = new TestSettings(new Dictionary<string, object>
        {
            [HashUtillity.SigningKeysSetting] = TestSettings.Hex(_keys),
            [HttpUtility.TimeoutSetting] = 1.0,
        });
    }

    public void Dispose() => _settings.Dispose();

    /// <summary>
    /// The server sends no charset, so the UTF-16 rows can be decoded only by recognising the byte
    /// order mark, which must not remain in the text.
    /// </summary>
    [Theory]
    [InlineData("/text")]
    [InlineData("/bom-utf8")]
    [InlineData("/bom-utf16")]
    [InlineData("/bom-utf16be")]
    public void Reads_the_whole_body_of_a_200_with_or_without_a_byte_order_mark(string path)
    {
        var result = HttpUtility.GetHttp(_server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.OK, result.ResultCode);
        Assert.True(result.Success);
        Assert.Equal(LoopbackServer.Text, result.ResultString);
    }

    /// <summary>
    /// The /reason row uses a phrase that differs from the standard one for 204, which proves that
    /// the text is taken from the response and not looked up by code.
    /// </summary>
    [Theory]
    [InlineData("/status/204", 204, "No Content")]
    [InlineData("/reason", 204, "Nothing Here")]
    [InlineData("/status/203", 203, "Non-Authoritative Information")]
    public void Another_success_or_redirect_status_gives_the_reason_phrase_not_the_body(string path, int code, string reason)
    {
        var result = HttpUtility.GetHttp(_server.BaseUrl + path);

        Assert.Equal((HttpStatusCode)code, result.ResultCode);
        Assert.False(result.Success);
        Assert.Equal(reason, result.ResultString);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(401)]
    [InlineData(404)]
    [InlineData(409)]
    [InlineData(500)]
    public void An_error_status_gives_that_status_and_the_failure_message(int code)
    {
        var result = HttpUtility.GetHttp($"{_server.BaseUrl}/status/{code}");

        Assert.Equal((HttpStatusCode)code, result.ResultCode);
        Assert.False(result.Success);
        // The message must name the code, but the body the server wrote must not leak into it.
        Assert.Contains(code.ToString(), result.ResultString);
        Assert.DoesNotContain("server error body", result.ResultString);
    }

    [Fact]
    public void A_refused_connection_gives_503()
    {
        // Binding to port 0 obtains a free port; stopping the listener leaves nobody there, so the
        // connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var result = HttpUtility.GetHttp($"http://127.0.0.1:{port}/text");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, result.ResultCode);
        Assert.False(string.IsNullOrEmpty(result.ResultString));
    }

    /// <summary>
    /// The first route sends no headers at all; the second sends headers and 7 of 100 promised
    /// bytes. Together they require the time limit to cover reading the body as well.
    /// </summary>
    [Theory]
    [InlineData("/slow")]
    [InlineData("/slow-body")]
    public void A_call_that_times_out_gives_404_with_the_failure_message(string path)
    {
        var watch = Stopwatch.StartNew();
        var result = HttpUtility.GetHttp(_server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, result.ResultCode);
        Assert.Contains("timed out", result.ResultString);
        // Ten seconds lies between the 1-second limit and the server's 20-second delay, so waiting
        // for the server to finish would fail.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed}");
    }

    [Fact]
    public void An_unresolvable_host_gives_404()
    {
        // The .invalid top-level domain is reserved and does not resolve. The result is 404, as
        // for a timeout, while a refused connection gives 503.
        var result = HttpUtility.GetHttp("http://no-such-host.invalid/text");

        Assert.Equal(HttpStatusCode.NotFound, result.ResultCode);
        Assert.False(string.IsNullOrEmpty(result.ResultString));
    }

    [Fact]
    public void The_time_out_is_a_setting_with_30_seconds_by_default()
    {
        Assert.Equal(TimeSpan.FromSeconds(1), HttpUtility.CallTimeout);
        // Swapping the current settings takes effect on the next read of CallTimeout, with no
        // reset call.
        GameSettingsFile.Current = GameSettingsFile.Empty;
        Assert.Equal(TimeSpan.FromSeconds(30), HttpUtility.CallTimeout);
    }

    /// <summary>
    /// In the second row ASCII encoding turns each Arabic letter into a question mark, so the two
    /// posts send and sign different bytes.
    /// </summary>
    [Theory]
    [InlineData("plain ascii body")]
    [InlineData("{\"name\":\"\u0633\u0644\u0627\u0645\"}")]
    public void A_signed_text_post_carries_the_HMAC_of_exactly_the_sent_bytes(string body)
    {
        const long playerId = 13;
        // Id 13 selects entry 3, hence the _keys[3] below.
        var key = HashUtillity.GetValidationCode(playerId)!;

        var utf8 = LoopbackServer.ReadEcho(HttpUtility.PostHttpText(_server.BaseUrl + "/echo", body, key));
        var ascii = LoopbackServer.ReadEcho(HttpUtility.PostHttpText(_server.BaseUrl + "/echo", body, key, Encoding.ASCII));

        Assert.Equal("POST", utf8.Method);
        Assert.Equal("text/plain", utf8.ContentType);
        Assert.Equal(Encoding.UTF8.GetBytes(body), utf8.BodyBytes);
        Assert.Equal(utf8.BodyBytes.Length, utf8.ContentLength);
        Assert.Equal(Expected(_keys[3], Encoding.UTF8.GetBytes(body)), utf8.Authorization);
        Assert.Equal(Expected(_keys[3], Encoding.ASCII.GetBytes(body)), ascii.Authorization);
        // HMAC-SHA256 yields 32 bytes; Base64 writes 11 groups of 4 characters, 44 in all, the
        // last one padded with a single equals sign.
        Assert.Equal(44, utf8.Authorization!.Length);
        Assert.EndsWith("=", utf8.Authorization);
        // Non-ASCII text encodes differently, so its signature differs too.
        Assert.Equal(body.All(char.IsAscii), utf8.Authorization == ascii.Authorization);
    }

    [Fact]
    public void A_post_without_a_key_has_no_authorization_header()
    {
        Assert.Null(LoopbackServer.ReadEcho(HttpUtility.PostHttpText(_server.BaseUrl + "/echo", "x")).Authorization);
        Assert.Null(LoopbackServer.ReadEcho(HttpUtility.PostHttpJson(_server.BaseUrl + "/echo", "x")).Authorization);
    }

    /// <summary>
    /// Uses public fields on purpose: System.Text.Json skips fields by default, so the JSON post
    /// has to include them explicitly.
    /// </summary>
    private sealed class Upload
    {
        public long PlayerId;
        public string Name = string.Empty;
        public int[] Levels = [];
    }

    [Fact]
    public void A_json_post_sends_the_record_fields_with_headers_in_order_and_signs_the_body()
    {
        var key = HashUtillity.GetValidationCode(20)!;
        var record = new Upload { PlayerId = 20, Name = "\u0628", Levels = [1, 2] };

        var echo = LoopbackServer.ReadEcho(HttpUtility.PostHttpJson(_server.BaseUrl + "/echo", record, key,
            headers: [("X-First", "1"), ("X-Second", "2")]));

        var json = Encoding.UTF8.GetString(echo.BodyBytes);
        // The Arabic letter is expected as itself, not as an escape sequence, and members follow
        // declaration order.
        Assert.Equal("{\"PlayerId\":20,\"Name\":\"\u0628\",\"Levels\":[1,2]}", json);
        Assert.Equal("application/json", echo.ContentType);
        Assert.Equal(["X-First=1", "X-Second=2"], echo.Headers);
        Assert.Equal(Expected(_keys[0], echo.BodyBytes), echo.Authorization);
    }

    [Fact]
    public void A_text_given_as_the_json_record_is_sent_unchanged()
    {
        // Serializing a string would normally add quotes and escapes; a string record is treated
        // as finished JSON instead.
        var echo = LoopbackServer.ReadEcho(HttpUtility.PostHttpJson(_server.BaseUrl + "/echo", "{\"a\":1}"));

        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(echo.BodyBytes));
    }

    [Fact]
    public void An_empty_header_list_and_no_list_give_the_same_request()
    {
        var none = LoopbackServer.ReadEcho(HttpUtility.GetHttp(_server.BaseUrl + "/echo"));
        var empty = LoopbackServer.ReadEcho(HttpUtility.GetHttp(_server.BaseUrl + "/echo", []));
        var some = LoopbackServer.ReadEcho(HttpUtility.GetHttp(_server.BaseUrl + "/echo", [("X-Device", "abc")]));

        Assert.Equal(none.Headers, empty.Headers);
        Assert.Equal("GET", none.Method);
        Assert.Equal(["X-Device=abc"], some.Headers);
    }

    /// <summary>
    /// Covers text that is no address, a relative path, and an absolute address whose scheme is not
    /// HTTP.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://example.com/file")]
    public void A_malformed_address_is_an_error_to_the_caller(string url)
    {
        Assert.Throws<ArgumentException>(() => HttpUtility.GetHttp(url));
        Assert.Throws<ArgumentException>(() => HttpUtility.PostHttpText(url, "x"));
    }

    [Fact]
    public void A_missing_body_is_an_error_to_the_caller()
    {
        Assert.Throws<ArgumentNullException>(() => HttpUtility.PostHttpText(_server.BaseUrl + "/echo", null!));
        Assert.Throws<ArgumentNullException>(() => HttpUtility.PostHttpJson<string>(_server.BaseUrl + "/echo", null!));
    }

    /// <summary>
    /// Computes the signature independently of the code under test, so both sides cannot share the
    /// same mistake.
    /// </summary>
    private static string Expected(byte[] key, byte[] body)
    {
        using var hmac = new HMACSHA256(key);
        return Convert.ToBase64String(hmac.ComputeHash(body));
    }
}
