using Game.Framework;

namespace Game.Online;

/// <summary>
/// The addresses of the game server, its real-time endpoint, the geo-IP service and the connection probe page, read from the
/// settings file. A missing address leaves the game offline; one that breaks its form is refused.
/// </summary>
public sealed class GameServerSettings
{
    public const string ServerAddressSetting = "GameServerAddress";
    public const string RealTimeAddressSetting = "GameServerRealTimeAddress";
    public const string GeoIpAddressSetting = "GeoIpAddress";
    public const string ProbeAddressSetting = "ConnectionProbeAddress";

    private GameServerSettings(string serverAddress, string realTimeAddress, string geoIpAddress, string probeAddress)
    {
        ServerAddress = serverAddress;
        RealTimeAddress = realTimeAddress;
        GeoIpAddress = geoIpAddress;
        ProbeAddress = probeAddress;
    }

    /// <summary>The base address (https, ending in "/"), or empty when offline.</summary>
    public string ServerAddress { get; }

    /// <summary>The real-time endpoint (wss, path "/ws"), or empty.</summary>
    public string RealTimeAddress { get; }

    /// <summary>The geo-IP service's base address (ending in "/"), or empty.</summary>
    public string GeoIpAddress { get; }

    /// <summary>The page fetched only to learn whether the internet can be reached, or empty.</summary>
    public string ProbeAddress { get; }

    /// <summary>Reads the four addresses; each problem is logged once here, at start-up.</summary>
    public static GameServerSettings Read(GameSettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var missing = new List<string>();
        var server = Check(settings, ServerAddressSetting, missing, ServerForm);
        var realTime = Check(settings, RealTimeAddressSetting, missing, RealTimeForm);
        var geo = Check(settings, GeoIpAddressSetting, missing, GeoForm);
        var probe = Check(settings, ProbeAddressSetting, missing, ProbeForm);
        if (missing.Count > 0)
        {
            // offline without a server is how the game is played without one, not a fault
            Engine.Log.Info($"<b>[Online]</b> No {string.Join(", ", missing.Select(m => $"\"{m}\""))} in the settings: the game plays offline without them.");
        }
        return new GameServerSettings(server, realTime, geo, probe);
    }

    private static string Check(GameSettingsFile settings, string key, List<string> missing, Func<Uri, string?> form)
    {
        var text = settings.GetString(key);
        if (string.IsNullOrWhiteSpace(text))
        {
            missing.Add(key);
            return string.Empty;
        }
        string? problem;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) problem = "it is not an absolute address";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) problem = "it carries a query, a fragment or a user name";
        else problem = form(uri);
        if (problem is null) return text;
        // The value is not echoed: an address can carry a deployment's secrets.
        Engine.Log.Error($"<b>[Online]</b> The setting \"{key}\" is refused ({problem}); it is treated as empty.");
        return string.Empty;
    }

    private static string? ServerForm(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            return "it must be https, or http to a loopback host";
        return uri.AbsolutePath.EndsWith('/') && uri.OriginalString.EndsWith('/') ? null : "it must end with \"/\"";
    }

    private static string? ProbeForm(Uri uri)
        => uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) ? null : "it must be https, or http to a loopback host";

    private static string? RealTimeForm(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeWss && !(uri.Scheme == Uri.UriSchemeWs && uri.IsLoopback))
            return "it must be wss, or ws to a loopback host";
        return uri.AbsolutePath == "/ws" ? null : "its path must be \"/ws\"";
    }

    private static string? GeoForm(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return "it must be http or https";
        return uri.AbsolutePath.EndsWith('/') && uri.OriginalString.EndsWith('/') ? null : "it must end with \"/\"";
    }
}
