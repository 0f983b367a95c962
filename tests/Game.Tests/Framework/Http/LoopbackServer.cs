/*
 * Hosts canned routes for the HTTP tests: encoded text, chosen statuses, stalled replies and an
 * echo of the request. xUnit awaits InitializeAsync before the tests of the class and DisposeAsync
 * after them, so BaseUrl is usable only in between. The echo route packs what it received into an
 * Echo record, and ReadEcho unpacks that from the client's result.
 */
using System.Net;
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
using Game.Framework;

namespace Game.Tests.Framework.Http;

/// <summary>A real Kestrel server on a free loopback port with the few answers the HTTP tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    /// <summary>
    /// Mixes characters of one, two and three UTF-8 bytes, so decoding with the wrong encoding
    /// changes the text.
    /// </summary>
    public const string Text = "h\u00E9llo \u2713 \u0633\u0644\u0627\u0645";

    /// <summary>
    /// Stays null until the server has started, which DisposeAsync checks.
    /// </summary>
    private WebApplication? _app;

    /// <summary>
    /// Has no trailing slash, so callers append paths that begin with one.
    /// </summary>
    public string BaseUrl { get; private set; } = string.Empty;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();

        app.MapGet("/text", () => Bytes(Encoding.UTF8.GetBytes(Text)));
        // GetBytes never emits a byte order mark, so the preamble is prepended by hand.
        app.MapGet("/bom-utf8", () => Bytes([.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Text)]));
        app.MapGet("/bom-utf16", () => Bytes([.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Text)]));
        app.MapGet("/bom-utf16be", () => Bytes([.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(Text)]));
        app.MapGet("/status/{code:int}", async (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            await c.Response.WriteAsync("server error body");
        });
        app.MapGet("/reason", (HttpContext c) =>
        {
            c.Response.StatusCode = 204;
            // HttpResponse has no property for the reason phrase; it is reachable only through
            // this feature.
            c.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = "Nothing Here";
        });
        app.MapGet("/slow", async (HttpContext c) =>
        {
            // The token ends the wait once the client disconnects, so a timed-out test does not
            // hold up shutdown.
            await Task.Delay(TimeSpan.FromSeconds(20), c.RequestAborted);
        });
        app.MapGet("/slow-body", async (HttpContext c) =>
        {
            c.Response.ContentLength = 100;
            await c.Response.WriteAsync("partial");
            // Without the flush the headers and partial body could stay buffered, and the client
            // would stall before the body instead of inside it.
            await c.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(20), c.RequestAborted);
        });
        app.MapMethods("/echo", ["GET", "POST"], async (HttpContext c) =>
        {
            using var ms = new MemoryStream();
            await c.Request.Body.CopyToAsync(ms);
            var echo = new Echo(
                c.Request.Method,
                c.Request.ContentType,
                c.Request.ContentLength,
                c.Request.Headers.TryGetValue("Authorization", out var auth) ? auth.ToString() : null,
                c.Request.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.Ordinal)).Select(h => h.Key + "=" + h.Value).ToArray(),
                Convert.ToBase64String(ms.ToArray()));
            return Results.Json(echo);
        });

        await app.StartAsync();
        _app = app;
        // With port 0 the real port is known only after StartAsync, so the address must be read
        // here.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    private static IResult Bytes(byte[] bytes) => Results.Bytes(bytes, "text/plain");

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    public static Echo ReadEcho(RequestResult result)
    {
        // Fails with the request's own message before trying to parse it as JSON. The Web options
        // match the camel-case names that Results.Json writes.
        Assert.True(result.Success, result.ResultString);
        return JsonSerializer.Deserialize<Echo>(result.ResultString, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
    }

    public sealed record Echo(string Method, string? ContentType, long? ContentLength, string? Authorization, string[] Headers, string Body)
    {
        public byte[] BodyBytes => Convert.FromBase64String(Body);
    }
}
