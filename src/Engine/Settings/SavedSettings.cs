namespace Engine;

/// <summary>The app's one saved-settings store, kept in the private data folder.</summary>
public static class SavedSettings
{
    public const string FileName = "settings.json";

    private static readonly object Gate = new();
    private static SettingsStore? _store;

    /// <summary>Loaded on first use from the data folder.</summary>
    public static SettingsStore Store
    {
        get
        {
            lock (Gate)
            {
                return _store ??= SettingsStore.Load(Path.Combine(AppPaths.DataFolder, FileName), Log.Warning);
            }
        }
    }

    /// <summary>Replaces the store (tests); null makes the next use load from the data folder again.</summary>
    public static void Use(SettingsStore? store)
    {
        lock (Gate) _store = store;
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void Save() => Store.Save();

    /// <summary>The host calls this on pause and on quit: the game sets keys without saving and expects them kept.</summary>
    public static void SaveOnLifecycle()
    {
        SettingsStore? store;
        lock (Gate) store = _store;
        if (store == null || !store.IsDirty) return;
        try
        {
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Saved settings could not be written: " + e.Message);
        }
    }
}
