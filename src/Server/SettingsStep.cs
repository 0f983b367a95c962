/*
 * Points a game settings file at the loopback server by merging a few entries into its JSON. Apply
 * builds the entries from the port, then reads the file or starts from an empty object. Text that
 * is not JSON, a root that is not an object, or a server address already present each end the call
 * with a message and no write. Otherwise the merged object goes to a temporary file that replaces
 * the settings file. File system errors are not caught and reach the caller.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>
/// Points the game's settings file at this server on first start: it writes the loopback
/// addresses (and fresh signing keys when there are none) and keeps every other entry. A file
/// that already names another server is left alone.
/// </summary>
public static class SettingsStep
{
    public const string ServerAddressKey = "GameServerAddress";
    public const string RealTimeAddressKey = "GameServerRealTimeAddress";
    public const string GeoIpAddressKey = "GeoIpAddress";
    public const string ProbeAddressKey = "ConnectionProbeAddress";
    public const string KeysKey = "RequestSigningKeys";

    /// <summary>
    /// DoNotVerify yields the path even when the folder does not exist yet; Apply creates it before
    /// writing.
    /// </summary>
    public static string DefaultSettingsPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "TilePuzzle", "game-settings.json");

    /// <summary>Returns the one line to print; never a key.</summary>
    public static string Apply(string settingsPath, int port)
    {
        var ours = new Dictionary<string, string>
        {
            [ServerAddressKey] = $"http://127.0.0.1:{port}/",
            [RealTimeAddressKey] = $"ws://127.0.0.1:{port}/ws",
            [GeoIpAddressKey] = $"http://127.0.0.1:{port}{Operations.GeoPrefix}",
            [ProbeAddressKey] = $"http://127.0.0.1:{port}{Operations.ProbePath}",
        };
        JsonObject root;
        if (File.Exists(settingsPath))
        {
            JsonNode? parsed;
            try
            {
                // Comments and trailing commas are tolerated, but skipped comments are not part of
                // the parsed tree, so a rewrite drops them. An empty file throws JsonException and
                // is reported as not JSON.
                parsed = JsonNode.Parse(File.ReadAllText(settingsPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException)
            {
                return $"The settings file {settingsPath} is not JSON; it was left as it is. Set {Entries(ours)} in it to play against this server.";
            }
            // A file holding just the literal null parses to a null node and also ends here.
            if (parsed is not JsonObject obj) return $"The settings file {settingsPath} does not hold a JSON object; it was left as it is.";
            root = obj;
        }
        else root = new JsonObject();

        // A missing, null, non-string or empty address counts as unnamed, so the merge goes ahead.
        // The other three addresses are not consulted and get overwritten.
        var named = root[ServerAddressKey] is JsonValue v && v.TryGetValue<string>(out var address) && address.Length > 0 ? address : null;
        if (named is not null)
        {
            return named == ours[ServerAddressKey]
                ? $"The settings file {settingsPath} already names this server."
                : $"The settings file {settingsPath} names another game server; it was left as it is. To play against this one set {Entries(ours)}.";
        }

        foreach (var (key, value) in ours) root[key] = value;
        // An existing value is kept whatever it holds, even an empty array. New keys are 8 random
        // bytes each, written as 16 hex digits.
        if (root[KeysKey] is null)
        {
            var keys = new JsonArray();
            for (var i = 0; i < 10; i++) keys.Add(Convert.ToHexString(RandomNumberGenerator.GetBytes(8)));
            root[KeysKey] = keys;
        }
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!);
        // Writing beside the target means a failed write leaves the old settings whole.
        var temp = settingsPath + ".tmp";
        // the file holds the signing keys: readable by its user only, from its first byte on
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // UnixCreateMode applies only when the file is created; a leftover .tmp keeps its old mode
        // until this call.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, settingsPath, overwrite: true);
        return $"The settings file {settingsPath} now points the game at this server.";
    }

    private static string Entries(Dictionary<string, string> ours) => string.Join(", ", ours.Select(kv => $"\"{kv.Key}\": \"{kv.Value}\""));
}
