/*
 * Runs an in-process HTTP server on the loopback address that answers game requests for tests or
 * for a developer. StartAsync opens the model, binds Kestrel and reads back the port. HandleAsync
 * then takes a request through buffering, matching against Operations.All and Check, and answers
 * from the operation's script queue or else from Model, recording the outcome before SendAsync
 * writes it. Requests to the real-time path go to RealTimeHub instead. The script queues and the
 * records are shared between request handlers and the calling test, so both are touched only under
 * _gate. StopAsync cancels pending waits, stops the web application and disposes the model last.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LocalServer;

/// <summary>
/// Tells SendAsync where to cut the connection: nowhere, before a status line goes out, or after
/// half of the body has been flushed.
/// </summary>
public enum DropMode
{
    None,
    BeforeAnswer,
    MidBody,
}

/// <summary>An answer a test puts in an operation's queue; it replaces the model's answer once.</summary>
public sealed record ScriptedAnswer(int Status = 200, string? Text = null, byte[]? Bytes = null, TimeSpan Delay = default, DropMode Drop = DropMode.None)
{
    public static ScriptedAnswer Ok(string text) => new(200, text);
    public static ScriptedAnswer Code(int status, string? body = null) => new(status, body);
    public static ScriptedAnswer Late(TimeSpan delay, string text = "late") => new(200, text, Delay: delay);
    public static ScriptedAnswer DropBefore() => new(Drop: DropMode.BeforeAnswer);
    public static ScriptedAnswer DropInBody(string text) => new(200, text, Drop: DropMode.MidBody);
    /// <summary>
    /// Halves the text itself, so the Content-Length fits the shortened body and the client sees a
    /// complete response with broken content: "abcde" becomes "ab". DropInBody instead announces
    /// the full length and breaks the connection.
    /// </summary>
    public static ScriptedAnswer Truncated(string text) => new(200, text[..(text.Length / 2)]);
    public static ScriptedAnswer Raw(byte[] bytes) => new(200, Bytes: bytes);

    /// <summary>
    /// Bytes wins when both are set; with neither, the body is empty.
    /// </summary>
    public byte[] BodyBytes => Bytes ?? Encoding.UTF8.GetBytes(Text ?? string.Empty);
}

/// <summary>One request as it arrived, and what the server made of it.</summary>
public sealed record RecordedRequest(
    string? Operation,
    string Method,
    string RawTarget,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body,
    DateTimeOffset ArrivedAt,
    int Status,
    string? Problem)
{
    /// <summary>
    /// Decodes leniently, so bytes that are not UTF-8 show up as replacement characters instead of
    /// throwing. A body cut at RecordedBodyLimit may end in one for that reason.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Case is ignored only because HandleAsync builds the dictionary with an ignoring comparer.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// Settings are fixed at construction except SettingsPath, which the host can change while it runs.
/// </summary>
public sealed class GameServerOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Where the model is kept between runs; null keeps it in memory only.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A PostgreSQL connection string: the data then lives in that database, which other server processes may share, instead of the data folder.</summary>
    public string? Database { get; init; }

    /// <summary>The game's settings file, whose signing keys the server checks against.</summary>
    public string? SettingsPath { get; set; }

    /// <summary>Whether tests may queue answers; the developer's server answers from its model alone.</summary>
    public bool Scriptable { get; init; } = true;

    /// <summary>How many requests are kept for a test to read (the oldest go first); 0 keeps none.</summary>
    public int RecordLimit { get; init; } = 5000;
}

/// <summary>
/// The local game server on 127.0.0.1: it checks every request as strictly as the live service
/// would be entitled to, answers from a small model or from a test's queue, and records everything.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    /// <summary>No scripted delay runs longer than this, so no test can hang on the server.</summary>
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Guards _scripts and _requests, which request handlers and test code reach from different
    /// threads.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<ScriptedAnswer>> _scripts = new(StringComparer.Ordinal);
    private readonly Queue<RecordedRequest> _requests = new();
    /// <summary>
    /// Cancelled once by StopAsync; it ends body reads, scripted delays and writes in progress, and
    /// its token is also handed to the real-time hub.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private readonly GameServerOptions _options;
    private WebApplication? _app;

    private GameServerHost(GameServerOptions options)
    {
        _options = options;
        // A database setting takes precedence, and DataFolder is then ignored.
        Model = options.Database is { } database ? ServerModel.OpenShared(database) : ServerModel.Open(options.DataFolder);
        RealTime = new RealTimeHub(Model, options.Scriptable, _stopping.Token, options.RecordLimit);
        RealTime.Watch(Model);
    }

    public ServerModel Model { get; }

    /// <summary>The team channel's endpoint.</summary>
    public RealTimeHub RealTime { get; }

    /// <summary>
    /// Stays 0 until StartCoreAsync has bound the socket, so the addresses built from it are usable
    /// only once StartAsync has returned.
    /// </summary>
    public int Port { get; private set; }

    public string BaseAddress => $"http://127.0.0.1:{Port}/";

    public string RealTimeAddress => $"ws://127.0.0.1:{Port}/ws";

    public string GeoIpAddress => $"http://127.0.0.1:{Port}{Operations.GeoPrefix}";

    public string ProbeAddress => $"http://127.0.0.1:{Port}{Operations.ProbePath}";

    /// <summary>The two public-address pages, in the order a lookup would try them.</summary>
    public string[] PublicAddressPages => [$"http://127.0.0.1:{Port}/ip/first", $"http://127.0.0.1:{Port}/ip/second"];

    /// <summary>
    /// Writes through to the options. CachedKeys compares the path on each signature check, so a
    /// new path takes effect with the next signed request.
    /// </summary>
    public string? SettingsPath
    {
        get => _options.SettingsPath;
        set => _options.SettingsPath = value;
    }

    /// <summary>Starts on the port; a port in use throws <see cref="IOException"/> and a damaged database <see cref="Data.StoreDamagedException"/>.</summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions? options = null)
    {
        var host = new GameServerHost(options ?? new GameServerOptions());
        try
        {
            await host.StartCoreAsync();
        }
        catch
        {
            // The constructor has already opened the model, so a failed start must release it
            // here; the caller never receives a host to dispose.
            await host.DisposeAsync();
            throw;
        }
        return host;
    }

    private async Task StartCoreAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            // Listens on loopback only, so other machines cannot connect.
            o.Listen(IPAddress.Loopback, _options.Port);
            o.AddServerHeader = false;
            // Kestrel enforces this limit while the body is read, which covers chunked requests
            // that announce no length; HandleAsync turns the resulting exception into a status.
            o.Limits.MaxRequestBodySize = Limits.Body;
            o.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            o.Limits.MaxRequestLineSize = 8 * 1024;
        });
        var app = builder.Build();
        // Must precede Run, which ends the pipeline; otherwise HandleAsync would see requests
        // without WebSocket support.
        app.UseWebSockets();
        app.Run(HandleAsync);
        await app.StartAsync();
        _app = app;
        // The real port is known only after the start: with Port 0 the system chooses one, and the
        // bound address is where it appears.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    /// <summary>Completes when the host stops, on Ctrl+C or a termination signal among others.</summary>
    public Task WaitForShutdownAsync() => _app is null ? Task.CompletedTask : Microsoft.Extensions.Hosting.HostingAbstractionsHostExtensions.WaitForShutdownAsync(_app);

    /// <summary>
    /// May be called repeatedly: _app and _disposedModel make each half run once. DisposeAsync
    /// relies on this when a caller has already stopped the host.
    /// </summary>
    public async Task StopAsync()
    {
        if (_app is not null)
        {
            // Cancelling first releases handlers that sit in a scripted delay; otherwise the
            // graceful stop would wait for them until the five-second bound.
            await _stopping.CancelAsync();
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(bound.Token);
            await _app.DisposeAsync();
            _app = null;
        }
        // The model goes after the web application, since handlers still finishing may call
        // Model.Answer.
        if (!_disposedModel)
        {
            _disposedModel = true;
            Model.Dispose();
        }
    }

    /// <summary>
    /// Kept apart from _app because a host whose start failed has a model to dispose but no
    /// application.
    /// </summary>
    private bool _disposedModel;

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _stopping.Dispose();
    }

    // ------------------------------------------------------------------ scripting and records

    public void Enqueue(string operation, params ScriptedAnswer[] answers)
    {
        // Both checks throw at once, so a misspelt operation name fails in the test that queued it
        // instead of leaving an answer nobody takes.
        if (!_options.Scriptable) throw new InvalidOperationException("This server answers from its model alone.");
        if (Operations.All.All(o => o.Name != operation)) throw new ArgumentException($"No operation {operation}.", nameof(operation));
        lock (_gate)
        {
            if (!_scripts.TryGetValue(operation, out var queue)) _scripts[operation] = queue = new Queue<ScriptedAnswer>();
            // Answers leave in the order they were queued, one for each request that passes Check.
            foreach (var a in answers) queue.Enqueue(a);
        }
    }

    public IReadOnlyList<RecordedRequest> Requests
    {
        // Returns a snapshot, so a test can enumerate it while new requests arrive.
        get { lock (_gate) return _requests.ToArray(); }
    }

    /// <summary>Every request the server refused or did not know, with the reason.</summary>
    public IReadOnlyList<string> Problems
    {
        get { lock (_gate) return _requests.Where(r => r.Problem is not null).Select(r => $"{r.Operation ?? "unexpected"} {r.Method} {r.RawTarget}: {r.Problem}").ToArray(); }
    }

    /// <summary>Forgets the records and the queued answers (the model stays).</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _requests.Clear();
            _scripts.Clear();
        }
        RealTime.Reset();
    }

    // ------------------------------------------------------------------ handling

    private async Task HandleAsync(HttpContext context)
    {
        // WebSocket traffic leaves here, before the buffering, checks and records that apply to
        // the HTTP operations.
        if (context.Request.Path == RealTimeHub.Path)
        {
            await RealTime.HandleAsync(context);
            return;
        }
        var arrived = DateTimeOffset.UtcNow;
        var request = context.Request;
        // The raw target keeps percent escapes as the client sent them, while Request.Path is
        // already decoded. Matching and Unescape need the escaped form to judge the client's
        // encoding.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path + request.QueryString;
        using var buffer = new MemoryStream();
        // Refuses an announced oversize before reading anything. A missing length compares as
        // false and falls through to the read below. The exits up to the end of the read leave no
        // record.
        if (request.ContentLength > Limits.Body)
        {
            context.Response.StatusCode = 413;
            return;
        }
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            // A client that stalls in the middle of its body is cut off after MaxDelay.
            limit.CancelAfter(MaxDelay);
            await request.Body.CopyToAsync(buffer, limit.Token);
        }
        catch (BadHttpRequestException e)
        {
            context.Response.StatusCode = e.StatusCode;
            return;
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return;
        }
        var body = buffer.ToArray();
        // Header names ignore case, as HTTP requires; repeated headers are joined with commas into
        // one value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in request.Headers) headers[h.Key] = h.Value.ToString();

        // The first match wins, so order in Operations.All matters if two patterns fit the same
        // address. The method plays no part here: a wrong method on a known address gets 400 from
        // Check, not 404.
        var operation = Operations.All.FirstOrDefault(o => o.Match(raw) is not null);
        if (operation is null)
        {
            Record(new RecordedRequest(null, request.Method, raw, headers, body, arrived, 404, "no operation has this address"));
            context.Response.StatusCode = 404;
            return;
        }
        var holes = operation.Match(raw)!;
        var (status, problem, values, document) = Check(operation, request, holes, headers, body);
        // Check hands over ownership of the document. It stays open until the answer is sent,
        // because the model reads from it; a null document is fine for using.
        using (document)
        {
            if (problem is not null)
            {
                Record(new RecordedRequest(operation.Name, request.Method, raw, headers, body, arrived, status, problem));
                context.Response.StatusCode = status;
                await context.Response.WriteAsync(problem, context.RequestAborted);
                return;
            }
            ScriptedAnswer? scripted = null;
            lock (_gate)
            {
                // Reached only by requests that passed Check, so a refused request does not use up
                // a queued answer: with one answer queued, a bad request followed by a good one
                // gives it to the good one.
                if (_scripts.TryGetValue(operation.Name, out var queue) && queue.Count > 0) scripted = queue.Dequeue();
            }
            // A scripted answer bypasses the model, so the request leaves the model's state as it
            // was.
            var answer = scripted ?? Model.Answer(operation.Name, values!, headers, body, document);
            // Recorded before sending, so a test that has its answer will find the record. The
            // status is the intended one: a DropBefore answer is recorded as 200 although the
            // client sees only a broken connection.
            Record(new RecordedRequest(operation.Name, request.Method, raw, headers, body, arrived, answer.Status, null));
            await SendAsync(context, answer);
        }
    }

    /// <summary>The longest body a record keeps.</summary>
    public const int RecordedBodyLimit = 64 * 1024;

    private void Record(RecordedRequest r)
    {
        if (_options.RecordLimit <= 0) return;
        // Shortens only the recorded copy; the checks and the model have worked on the whole body.
        if (r.Body.Length > RecordedBodyLimit) r = r with { Body = r.Body[..RecordedBodyLimit] };
        lock (_gate)
        {
            // Adds first and trims after: with a limit of 2 and records A and B, adding C removes
            // A.
            _requests.Enqueue(r);
            while (_requests.Count > _options.RecordLimit) _requests.Dequeue();
        }
    }

    private async Task SendAsync(HttpContext context, ScriptedAnswer answer)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            // Caps the delay, so 60 seconds becomes 30; zero or a negative delay does not wait.
            if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay < MaxDelay ? answer.Delay : MaxDelay, limit.Token);
            if (answer.Drop == DropMode.BeforeAnswer)
            {
                context.Abort();
                return;
            }
            var bytes = answer.BodyBytes;
            context.Response.StatusCode = answer.Status;
            if (answer.Status == 204) return; // Kestrel sends no body with 204, whatever was asked.
            context.Response.ContentType = "text/plain; charset=utf-8";
            // Announces the full length even when half is sent, which is how the client can tell
            // that the body broke off: of 10 bytes promised, 5 arrive.
            context.Response.ContentLength = bytes.Length;
            if (answer.Drop == DropMode.MidBody)
            {
                // The half is rounded down, so a one-byte body sends its headers and no content.
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), limit.Token);
                await context.Response.Body.FlushAsync(limit.Token);
                // Kestrel drops unsent output on abort; give the half body time to leave first.
                await Task.Delay(200, limit.Token);
                context.Abort();
                return;
            }
            await context.Response.Body.WriteAsync(bytes, limit.Token);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    // ------------------------------------------------------------------ checks

    private (int Status, string? Problem, Dictionary<string, string>? Values, JsonDocument? Document) Check(
        Operation operation, HttpRequest request, Dictionary<string, string> holes, Dictionary<string, string> headers, byte[] body)
    {
        // Checks run in a fixed order and the first failure decides the reply: method, address
        // values, headers, body, then signature. On refusal the values and document are null; on
        // success the problem is null, and the document is set only for JSON bodies.
        if (request.Method != operation.Method) return (400, $"method {request.Method}, expected {operation.Method}", null, null);

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, escaped) in holes)
        {
            var text = Unescape(escaped);
            if (text is null) return (400, $"the value of {name} is not escaped UTF-8", null, null);
            // Formatting the number back and comparing admits only one spelling for each value:
            // "7" passes, while "+7", "007" and "-0" parse but are refused.
            if (Operations.NumericHoles.TryGetValue(name, out var range)
                && !(long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= range.Min && n <= range.Max
                     && n.ToString(CultureInfo.InvariantCulture) == text))
                return (400, $"the value of {name} is not a decimal integer in range", null, null);
            values[name] = text;
        }

        // A game header sent to an operation that does not list it is refused. Authorization is
        // let through for signed operations even when unlisted, and its absence is then reported
        // by CheckSignature as 401.
        foreach (var game in Operations.GameHeaders)
        {
            var allowed = operation.Headers.Contains(game) || (operation.Signed && game == "Authorization");
            if (!allowed && headers.ContainsKey(game)) return (400, $"the header {game} does not belong to this operation", null, null);
        }
        foreach (var name in operation.Headers)
        {
            if (!headers.TryGetValue(name, out var value)) return (400, $"the header {name} is missing", null, null);
            // Group may be empty or a non-negative int in its shortest form, so "12" passes and
            // "012" or "+12" does not. Headers without a case of their own need only be present.
            var bad = name switch
            {
                "device" => value.Length == 0,
                "ShopState" => value is not ("0" or "1"),
                "Group" => value.Length > 0 && !(int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var g) && g.ToString(CultureInfo.InvariantCulture) == value),
                _ => false,
            };
            if (bad) return (400, $"the header {name} has a value out of its form", null, null);
        }

        JsonDocument? document = null;
        switch (operation.Body)
        {
            case BodyKind.None:
                if (body.Length > 0 || request.ContentType is not null) return (400, "a GET carries a body or a media type", null, null);
                break;
            case BodyKind.Text:
                if (!MediaTypeIs(request.ContentType, "text/plain")) return (400, $"media type {request.ContentType}, expected text/plain", null, null);
                // Decoded only to validate it; the model receives the raw bytes.
                if (Strict(body) is null) return (400, "the text body is not UTF-8", null, null);
                break;
            case BodyKind.Json:
                if (!MediaTypeIs(request.ContentType, "application/json")) return (400, $"media type {request.ContentType}, expected application/json", null, null);
                var problem = Schemas.Check(operation.Schema!, body, out document);
                if (problem is not null)
                {
                    // The schema check may have parsed a document before finding the problem, and
                    // the caller gets null, so it must be released here.
                    document?.Dispose();
                    return (400, problem, null, null);
                }
                break;
        }

        if (operation.Signed)
        {
            // A signed operation must use a JSON body whose schema guarantees an integer playerId;
            // otherwise the document is null or GetInt64 throws.
            var playerId = document!.RootElement.GetProperty("playerId").GetInt64();
            var problem = CheckSignature(playerId, headers.TryGetValue("Authorization", out var a) ? a : null, body);
            if (problem is not null)
            {
                document.Dispose();
                return (401, problem, null, null);
            }
        }
        return (200, null, values, document);
    }

    /// <summary>
    /// Recomputes HMAC-SHA256 over the body bytes exactly as received and compares its Base64 form
    /// with the whole header value, which therefore carries no scheme prefix. Reformatting the JSON
    /// before this point would break valid signatures.
    /// </summary>
    private string? CheckSignature(long playerId, string? authorization, byte[] body)
    {
        if (authorization is null) return "the body is not signed";
        var keys = CachedKeys();
        if (keys is null) return "the server has no signing keys to check the body with";
        // The last decimal digit of the player id picks the key: 12347 uses key 7 and -13 uses key
        // 3. Taking the remainder before Abs keeps long.MinValue from overflowing.
        var key = keys[(int)Math.Abs(playerId % 10)];
        var expected = Convert.ToBase64String(HMACSHA256.HashData(key, body));
        // The comparison time does not depend on where the two values differ; a different length
        // simply gives false.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(authorization))
            ? null
            : "the signature does not match the body";
    }

    /// <summary>
    /// The last result with the path, write time and length it was read under. Null keys are kept
    /// too, so an unusable file is not parsed again until one of these changes.
    /// </summary>
    private (string? Path, DateTime Written, long Length, byte[][]? Keys) _keys;

    /// <summary>The settings file's keys, read again only when the file changes.</summary>
    private byte[][]? CachedKeys()
    {
        var path = SettingsPath;
        var info = path is null ? null : new FileInfo(path);
        // A missing file gets length -1, which no real file has, so its later appearance changes
        // the stamp and triggers a read. The field's initial length of 0 likewise makes the first
        // call read.
        var stamp = info is { Exists: true } ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);
        var cached = _keys;
        if (cached.Path == path && cached.Written == stamp.Item1 && cached.Length == stamp.Item2) return cached.Keys;
        var keys = ReadKeys(path);
        _keys = (path, stamp.Item1, stamp.Item2, keys);
        return keys;
    }

    /// <summary>The ten signing keys of the game's settings file, or null when it holds none.</summary>
    public static byte[][]? ReadKeys(string? settingsPath)
    {
        if (settingsPath is null || !File.Exists(settingsPath)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(settingsPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // Anything but an array of exactly ten is refused, because CheckSignature indexes by a
            // digit from 0 to 9.
            if (!doc.RootElement.TryGetProperty("RequestSigningKeys", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != 10) return null;
            var keys = new byte[10][];
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var text = item.ValueKind == JsonValueKind.String ? item.GetString()! : "";
                // Sixteen hex digits give an 8-byte key. One entry of another type or length voids
                // the whole set, so a partly filled array never gets out.
                if (text.Length != 16) return null;
                keys[i++] = Convert.FromHexString(text);
            }
            return keys;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException)
        {
            // Broken JSON, bad hex digits and read errors count as having no keys, and signed
            // requests are then answered with 401.
            return null;
        }
    }

    private static bool MediaTypeIs(string? contentType, string expected)
    {
        if (contentType is null || !MediaTypeHeaderValue.TryParse(contentType, out var parsed)) return false;
        // The type is compared case-sensitively, the charset not: "text/plain; charset=UTF-8"
        // passes, "Text/Plain" does not. A missing charset is accepted.
        return parsed.MediaType == expected && (parsed.CharSet is null || string.Equals(parsed.CharSet, "utf-8", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Throws on malformed input, where Encoding.UTF8 would silently put in replacement characters
    /// and hide the client's error.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static string? Strict(byte[] bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>%XX back to bytes, then strict UTF-8; null when an escape is broken or the bytes are not UTF-8.</summary>
    public static string? Unescape(string escaped)
    {
        // Collects bytes rather than characters because one character may span several escapes:
        // "%C3%A9" gives two bytes that decode together to "é".
        var bytes = new List<byte>(escaped.Length);
        for (var i = 0; i < escaped.Length; i++)
        {
            if (escaped[i] == '%')
            {
                // Both hex digits must be present: "%4" is refused, and "%41" gives "A".
                if (i + 2 >= escaped.Length) return null;
                if (!byte.TryParse(escaped.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)) return null;
                bytes.Add(b);
                // Skips the two digits; the loop's own step moves past the percent sign. Other
                // ASCII characters are copied as they stand, so "+" stays a plus and does not
                // become a space.
                i += 2;
            }
            else if (escaped[i] > 127) return null;
            else bytes.Add((byte)escaped[i]);
        }
        return Strict(bytes.ToArray());
    }
}
