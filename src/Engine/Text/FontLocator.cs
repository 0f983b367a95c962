using System.Diagnostics;

namespace Engine.Text;

/// <summary>A font file on disk and the face inside it.</summary>
public sealed record FontFile(string Path, int FaceIndex, string Family);

/// <summary>
/// Finds the game's font through fontconfig: a Persian family where one is installed, else
/// DejaVu Sans. A setting may name another family or a file.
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

    /// <summary>
    /// The first candidate whose character map covers <see cref="TextCoverage.Required"/>; when
    /// none does, the first readable one; null when no font could be read.
    /// </summary>
    /// <param name="setting">A family name or a font file path that goes before the built-in choices.</param>
    public static FontFile? Find(string? setting = null) => Find(setting, MatchWithFontconfig, KnownFiles);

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

    /// <summary>
    /// Asks fc-match for <paramref name="family"/>; fontconfig always answers with its best
    /// substitute, so the answer counts only when it really is that family.
    /// </summary>
    public static FontFile? MatchWithFontconfig(string family)
    {
        string? output = Run("fc-match", "--format=%{family}\\n%{file}\\n%{index}\\n", family + ":style=Regular");
        return output is null ? null : ParseMatch(family, output);
    }

    internal static FontFile? ParseMatch(string family, string output)
    {
        var lines = output.Split('\n');
        if (lines.Length < 2 || lines[1].Length == 0) return null;
        bool same = lines[0].Split(',').Any(f => Normalise(f) == Normalise(family));
        if (!same) return null;
        int index = lines.Length > 2 && int.TryParse(lines[2], out int i) ? i : 0;
        return new FontFile(lines[1], index, family);
    }

    private static string Normalise(string family) => family.Replace(" ", "").Trim().ToLowerInvariant();

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process is null) return null;
            _ = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig's tools are not installed
        }
    }
}
