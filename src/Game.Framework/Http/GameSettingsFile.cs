using System.Text.Json;

namespace Game.Framework;

/// <summary>
/// Settings that belong to a deployment rather than to the code (secrets shared with the game
/// server, network time-outs). They live in a JSON object file outside the repository, in the
/// user's configuration folder (apart from the saved game data); a missing file means every
/// setting takes its default.
/// </summary>
public sealed class GameSettingsFile
{
    public const string FileName = "game-settings.json";

    private static readonly object Gate = new();
    private static GameSettingsFile? _current;

    private readonly Dictionary<string, JsonElement> _values;

    private GameSettingsFile(string? path, Dictionary<string, JsonElement> values, string? error)
    {
        Path = path;
        _values = values;
        Error = error;
    }

    public static string DefaultPath => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        Engine.AppPaths.ApplicationName, FileName);

    /// <summary>The settings in use: read once from <see cref="DefaultPath"/> unless replaced.</summary>
    public static GameSettingsFile Current
    {
        get
        {
            lock (Gate) return _current ??= Load(DefaultPath);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _current = value;
        }
    }

    public static GameSettingsFile Empty { get; } = new(null, new Dictionary<string, JsonElement>(), null);

    public string? Path { get; }

    /// <summary>Why the file could not be used (it is then treated as empty), or null.</summary>
    public string? Error { get; }

    public static GameSettingsFile Load(string path)
    {
        if (!File.Exists(path)) return new GameSettingsFile(path, new Dictionary<string, JsonElement>(), null);
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (IOException e)
        {
            return new GameSettingsFile(path, new Dictionary<string, JsonElement>(), e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return new GameSettingsFile(path, new Dictionary<string, JsonElement>(), e.Message);
        }
    }

    public static GameSettingsFile Parse(string json, string? path = null)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new GameSettingsFile(path, values, "the settings file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            return new GameSettingsFile(path, values, null);
        }
        catch (System.Text.Json.JsonException e)
        {
            return new GameSettingsFile(path, values, e.Message);
        }
    }

    public bool Contains(string key) => _values.ContainsKey(key);

    public string? GetString(string key)
        => _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public double GetNumber(string key, double defaultValue)
        => _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : defaultValue;

    public bool GetBool(string key, bool defaultValue)
        => _values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : defaultValue;

    /// <summary>A list of texts, or null when the key is missing or holds anything else.</summary>
    public IReadOnlyList<string>? GetStringList(string key)
    {
        if (!_values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<string>(v.GetArrayLength());
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return null;
            list.Add(item.GetString()!);
        }
        return list;
    }
}
