using System.Net;

namespace Game.Framework;

/// <summary>The outcome of one HTTP call: a text and a status code, whatever happened on the way.</summary>
public readonly struct RequestResult
{
    private readonly string _result;
    private readonly HttpStatusCode _resultCode;

    internal RequestResult(string result, HttpStatusCode resultCode)
    {
        _result = result;
        _resultCode = resultCode;
    }

    public string ResultString => _result ?? string.Empty;

    public HttpStatusCode ResultCode => _resultCode;

    public bool Success => _resultCode == HttpStatusCode.OK;

    public override string ToString() => $"{(int)_resultCode} {ResultString}";
}
