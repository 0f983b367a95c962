namespace Engine;

/// <summary>
/// Which apps the machine has, read from the desktop entries (<c>applications/*.desktop</c>) of the XDG data
/// folders. An app the game asks about by its Android package id is looked for under the entry names that
/// stand for it on a desktop (the table below), and under its package id itself, the reverse-domain name
/// many desktop entries carry.
/// </summary>
public sealed class DesktopEntries
{
    /// <summary>Desktop entry names (without ".desktop") that stand for an app of a package id.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> EntriesOfPackage = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        // Telegram Desktop as Debian, Flathub and the Snap store name it.
        ["org.telegram.messenger"] = ["org.telegram.desktop", "telegramdesktop", "telegram-desktop", "telegram-desktop_telegram-desktop"],
        ["com.whatsapp"] = ["com.github.eneshecan.WhatsAppForLinux", "whatsapp-for-linux", "io.github.mimbrero.WhatsAppDesktop", "whatsapp-desktop-linux"],
        ["jp.naver.line.android"] = [],
        ["com.instagram.android"] = [],
        ["com.farsitel.bazaar"] = [],
    };

    /// <summary>Other Telegram clients, for the alternative-client target whatever its configured package id.</summary>
    public static readonly string[] AlternativeTelegramEntries =
        ["io.github.kotatogram", "kotatogramdesktop", "io.github.tdesktop_x64.TDesktop", "64gram", "materialgram"];

    private readonly IReadOnlyList<string> _dataFolders;

    /// <param name="dataFolders">The XDG data folders, most important first.</param>
    public DesktopEntries(IReadOnlyList<string> dataFolders) => _dataFolders = dataFolders;

    public static DesktopEntries FromEnvironment() => new(XdgDataFolders());

    public IReadOnlyList<string> DataFolders => _dataFolders;

    /// <summary><c>$XDG_DATA_HOME</c> then <c>$XDG_DATA_DIRS</c>, with the defaults the XDG rules give; relative entries are ignored.</summary>
    public static IReadOnlyList<string> XdgDataFolders()
    {
        var folders = new List<string>();
        string home = Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? "";
        if (home.Length == 0 || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        folders.Add(home);
        string dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") ?? "";
        if (dirs.Trim().Length == 0) dirs = "/usr/local/share/:/usr/share/";
        foreach (var dir in dirs.Split(':'))
            if (dir.Length > 0 && Path.IsPathRooted(dir) && !folders.Contains(dir)) folders.Add(dir);
        return folders;
    }

    /// <summary>The entry names looked for when asked about <paramref name="packageName"/>.</summary>
    public static IEnumerable<string> EntryNamesFor(string packageName)
    {
        if (EntriesOfPackage.TryGetValue(packageName, out var names))
            foreach (var n in names) yield return n;
        yield return packageName;
    }

    public bool HasPackage(string packageName)
    {
        if (string.IsNullOrWhiteSpace(packageName)) return false;
        return EntryNamesFor(packageName).Any(HasEntry);
    }

    public bool HasAny(IEnumerable<string> entryNames) => entryNames.Any(HasEntry);

    /// <summary>
    /// Whether the first data folder that holds the entry offers it: an entry marked <c>Hidden=true</c> is
    /// one the user deleted, and it hides the same entry of the folders after it.
    /// </summary>
    public bool HasEntry(string entryName)
    {
        // A name is a file name, never a way out of the applications folder.
        if (entryName.Length == 0 || entryName.Contains('/') || entryName.Contains('\\') || entryName is "." or "..") return false;
        foreach (var folder in _dataFolders)
        {
            var file = Path.Combine(folder, "applications", entryName + ".desktop");
            if (!File.Exists(file)) continue;
            return !IsHidden(file);
        }
        return false;
    }

    private static bool IsHidden(string file)
    {
        try
        {
            bool inEntry = false;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (line.StartsWith('[')) { inEntry = line == "[Desktop Entry]"; continue; }
                if (!inEntry) continue;
                int eq = line.IndexOf('=');
                if (eq > 0 && line[..eq].Trim() == "Hidden") return line[(eq + 1)..].Trim() == "true";
            }
            return false;
        }
        catch (IOException)
        {
            // An entry that cannot be read is still there.
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
