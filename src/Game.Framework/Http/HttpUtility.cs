using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Game.Framework;

/// <summary>
/// The blocking wire layer under every game-server and payment-server call. Every outcome of
/// sending and receiving comes back as a <see cref="RequestResult"/>; only a malformed request
/// (a bad address, a missing body) reaches the caller as an error. Callers run it on the thread pool.
/// </summary>
public static class HttpUtility
{
    public const string TimeoutSetting = "HttpTimeoutSeconds";
    public const double DefaultTimeoutSeconds = 30;

    // One client for the process: connection reuse, certificate checks and redirects stay the
    // platform's defaults. The per-call time-out comes from the settings, so the client has none.
    private static readonly HttpClient Client = new(new SocketsHttpHandler(), disposeHandler: true)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static TimeSpan CallTimeout
    {
        get
        {
            var seconds = GameSettingsFile.Current.GetNumber(TimeoutSetting, DefaultTimeoutSeconds);
            return seconds > 0 && seconds <= int.MaxValue / 1000.0 ? TimeSpan.FromSeconds(seconds) : TimeSpan.FromSeconds(DefaultTimeoutSeconds);
        }
    }

    public static RequestResult GetHttp(string url, IReadOnlyList<(string Name, string Value)>? headers = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, CheckUrl(url));
        AddHeaders(request, headers);
        return Send(request);
    }

    public static RequestResult PostHttpText(string url, string data, byte[]? hashCode = null, Encoding? encoding = null)
    {
        var uri = CheckUrl(url);
        ArgumentNullException.ThrowIfNull(data);
        var body = (encoding ?? Encoding.UTF8).GetBytes(data);
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = Body(body, "text/plain") };
        Sign(request, hashCode, body);
        return Send(request);
    }

    /// <summary>Posts a record as JSON (keys are its field names); a text is sent as it is, not quoted.</summary>
    public static RequestResult PostHttpJson<T>(string url, T data, byte[]? hashCode = null, Encoding? encoding = null,
        IReadOnlyList<(string Name, string Value)>? headers = null)
    {
        var uri = CheckUrl(url);
        ArgumentNullException.ThrowIfNull(data);
        var text = data as string ?? RecordSerializer.ToJson(data);
        var body = (encoding ?? Encoding.UTF8).GetBytes(text);
        var request = new HttpRequestMessage(HttpMethod.Post, uri);
        AddHeaders(request, headers);
        request.Content = Body(body, "application/json");
        Sign(request, hashCode, body);
        return Send(request);
    }

    /// <summary>The result for the client's protocol failure: the answer's status when one came.</summary>
    public static RequestResult HandleWebException(HttpRequestException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception.StatusCode is { } status) return new RequestResult(exception.Message, status);
        return exception.HttpRequestError == HttpRequestError.ConnectionError
            ? new RequestResult(exception.Message, HttpStatusCode.ServiceUnavailable)
            : new RequestResult(exception.Message, HttpStatusCode.NotFound);
    }

    private static Uri CheckUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Not an absolute HTTP or HTTPS address: {url}", nameof(url));
        return uri;
    }

    private static ByteArrayContent Body(byte[] body, string mediaType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue(mediaType);
        content.Headers.ContentLength = body.Length;
        return content;
    }

    private static void AddHeaders(HttpRequestMessage request, IReadOnlyList<(string Name, string Value)>? headers)
    {
        if (headers is null) return;
        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
    }

    private static void Sign(HttpRequestMessage request, byte[]? hashCode, byte[] body)
    {
        if (hashCode is null) return;
        request.Headers.TryAddWithoutValidation("Authorization", HashUtillity.Sign(hashCode, body));
    }

    /// <summary>The largest answer the game reads: many times the largest the server sends (a full team's status, a board).</summary>
    public const int MaxAnswerBytes = 4 * 1024 * 1024;

    private static RequestResult TooLarge() =>
        new($"The answer is larger than {MaxAnswerBytes / (1024 * 1024)} MB and was not read.", HttpStatusCode.ExpectationFailed);

    private static RequestResult Send(HttpRequestMessage request)
    {
        var timeout = CallTimeout;
        using var cts = new CancellationTokenSource(timeout);
        HttpResponseMessage? response = null;
        // A stalled body read does not watch the token; closing the answer unblocks it.
        using var unblock = cts.Token.Register(() => response?.Dispose());
        try
        {
            response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            var status = response.StatusCode;
            if (status == HttpStatusCode.OK)
            {
                if (response.Content.Headers.ContentLength > MaxAnswerBytes) return TooLarge();
                using var stream = response.Content.ReadAsStream(cts.Token);
                // Read no further than the limit, so an answer without a length cannot fill the memory either.
                using var kept = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int read;
                while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
                {
                    if (kept.Length + read > MaxAnswerBytes) return TooLarge();
                    kept.Write(chunk, 0, read);
                }
                kept.Position = 0;
                // UTF-8 unless a byte-order mark names another Unicode encoding; the mark is dropped.
                using var reader = new StreamReader(kept, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                var text = reader.ReadToEnd();
                cts.Token.ThrowIfCancellationRequested();
                return new RequestResult(text, status);
            }
            if ((int)status >= 400)
            {
                try
                {
                    response.EnsureSuccessStatusCode();
                }
                catch (HttpRequestException e)
                {
                    return HandleWebException(e);
                }
            }
            return new RequestResult(response.ReasonPhrase ?? string.Empty, status);
        }
        catch (HttpRequestException e) when (!cts.IsCancellationRequested)
        {
            return HandleWebException(e);
        }
        catch (Exception) when (cts.IsCancellationRequested)
        {
            // The address is left out: it carries the session token.
            return new RequestResult($"The request timed out after {timeout.TotalSeconds:0.###} s.", HttpStatusCode.NotFound);
        }
        catch (OperationCanceledException e)
        {
            return new RequestResult(e.Message, HttpStatusCode.NotFound);
        }
        catch (Exception e)
        {
            return new RequestResult(e.ToString(), HttpStatusCode.ExpectationFailed);
        }
        finally
        {
            response?.Dispose();
            request.Dispose();
        }
    }
}
