namespace Engine;

/// <summary>A font file on disk and the face inside it.</summary>
public sealed record FontFile(string Path, int FaceIndex, string Family);

/// <summary>
/// Finds the game's font: a Persian family where one is installed, else DejaVu Sans. A setting
/// may name another family or a file. Families are looked up through <see cref="FamilyMatcher"/>,
/// which a host with access to the system's font configuration provides (the window host asks
/// fontconfig); without one only font files at known places are found, which is what the
/// headless host and the tests use.
/// </summary>
public static class FontLocator
{
    public static IReadOnlyList<string> PreferredFamilies { get; } = ["Vazirmatn", "Vazir", "DejaVu Sans"];

    // Where Debian puts the fallback, for machines without the fontconfig tools.
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>Finds the file of a font family, or null; set by a host before the first text is measured.</summary>
    public static Func<string, FontFile?>? FamilyMatcher { get; set; }

    /// <summary>
    /// The first candidate whose character map covers <see cref="TextCoverage.Required"/>; when
    /// none does, the first readable one; null when no font could be read.
    /// </summary>
    /// <param name="setting">A family name or a font file path that goes before the built-in choices.</param>
    public static FontFile? Find(string? setting = null) => Find(setting, FamilyMatcher ?? (_ => null), KnownFiles);

    internal static FontFile? Find(string? setting, Func<string, FontFile?> match, IEnumerable<string> knownFiles)
    {
        var candidates = new List<FontFile>();
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (File.Exists(setting)) candidates.Add(new FontFile(System.IO.Path.GetFullPath(setting), 0, setting));
            else if (match(setting) is { } fromSetting) candidates.Add(fromSetting);
        }
        foreach (var family in PreferredFamilies)
            if (match(family) is { } found) candidates.Add(found);
        foreach (var path in knownFiles)
            if (File.Exists(path)) candidates.Add(new FontFile(path, 0, "DejaVu Sans"));

        FontFile? firstReadable = null;
        foreach (var candidate in candidates)
        {
            try
            {
                var font = TrueTypeFont.Load(candidate.Path, candidate.FaceIndex);
                if (font.Missing(TextCoverage.Required).Count == 0) return candidate;
                firstReadable ??= candidate;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // an unreadable file is just not a candidate
            }
        }
        return firstReadable;
    }
}
