using Engine;

namespace Game.Framework;

/// <summary>
/// What start-up had to reset because its saved file could not be read (the file is kept aside). The
/// first screen tells the player once, in their language, rather than only the console.
/// </summary>
public static class StartUpResets
{
    public const string MESSAGE_TERM = "SavedDataReset";
    public const string PROGRESS = "SavedPartProgress";
    public const string HEARTS = "SavedPartHearts";
    public const string LEVEL_RESULTS = "SavedPartLevelResults";
    public const string STORED_LIVES = "SavedPartStoredLives";
    public const string SETTINGS = "SavedPartSettings";
    public const string LOGIN = "SavedPartLogin";
    public const string PURCHASES = "SavedPartPurchases";

    private static readonly string[] Order = [PROGRESS, HEARTS, LEVEL_RESULTS, STORED_LIVES, SETTINGS, LOGIN, PURCHASES];
    private static readonly object Gate = new();
    private static readonly List<string> Parts = new();

    /// <summary>The term of the part reset; noted once however often.</summary>
    public static void Note(string partTerm)
    {
        lock (Gate)
        {
            if (!Parts.Contains(partTerm)) Parts.Add(partTerm);
        }
    }

    public static IReadOnlyList<string> Noted
    {
        get { lock (Gate) return Parts.ToArray(); }
    }

    /// <summary>The one message of what was reset, and forgets it; null when nothing was.</summary>
    public static string? TakeMessage(ILocalizeDetect? localize)
    {
        string[] parts;
        lock (Gate)
        {
            if (SavedSettings.Store.SetAsidePath != null && !Parts.Contains(SETTINGS)) Parts.Add(SETTINGS);
            // The loads run side by side: the message names the parts in one order whatever finished first.
            parts = Parts.OrderBy(p => Array.IndexOf(Order, p) is int i && i >= 0 ? i : int.MaxValue).ToArray();
            Parts.Clear();
        }
        if (parts.Length == 0) return null;
        string Raw(string term) => localize?.GetTermTranslationNoneTopersian(term) ?? term;
        bool rtl = localize?.IsRTL ?? false;
        string text = Raw(MESSAGE_TERM).Replace("{0}", string.Join(rtl ? "، " : ", ", parts.Select(Raw)), StringComparison.Ordinal);
        return rtl ? CPersianConverter.ToPersian(text) : text;
    }

    /// <summary>Forgets what was noted (a test's fresh start).</summary>
    public static void Clear()
    {
        lock (Gate) Parts.Clear();
    }
}
