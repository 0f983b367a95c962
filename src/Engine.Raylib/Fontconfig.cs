using System.Diagnostics;

namespace Engine.RaylibHost;

/// <summary>Font families looked up through the desktop's fontconfig (its fc-match tool).</summary>
internal static class Fontconfig
{
    /// <summary>
    /// Asks fc-match for <paramref name="family"/>; fontconfig always answers with its best
    /// substitute, so the answer counts only when it really is that family.
    /// </summary>
    public static FontFile? Match(string family)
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
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig's tools are not installed
        }
    }
}
