/*
 * Command-line entry that fills the bundles folder with pictures and sounds. Main reads the
 * options and calls Run, which takes a lock, compares a hash of the inputs with the stamp of the
 * last run, and returns false if they match. Otherwise it empties the output folder, writes
 * pictures, then sounds, and the stamp last.
 */
using System.Security.Cryptography;
using ArtTool.Art;
using ArtTool.Output;

namespace ArtTool;

/// <summary>Draws every picture and synthesises every sound; skips the work when the last run had the same inputs.</summary>
public static class Generator
{
    public static int Main(string[] args)
    {
        string outDir = Arg(args, "--out") ?? Path.Combine(FindContentDir(), "generated", "bundles");
        string? review = Arg(args, "--review") ?? Path.Combine(FindContentDir(), "..", "review");
        // Invariant culture makes "0.5" mean the same on machines with a decimal comma.
        float scale = float.Parse(Arg(args, "--scale") ?? "1", System.Globalization.CultureInfo.InvariantCulture);
        bool force = args.Contains("--force");
        // Comes after --review is read, so --no-review wins when both are given.
        if (args.Contains("--no-review")) review = null;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        bool ran = Run(outDir, scale, review, force);
        Console.WriteLine(ran ? $"ArtTool: content written to {outDir} in {sw.ElapsedMilliseconds} ms" : "ArtTool: content is up to date");
        return 0;
    }

    /// <summary>
    /// Returns the argument after the name, or null if the name is absent or stands last, so
    /// callers fall back to their default.
    /// </summary>
    static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The folder 'content' of the repository, found upwards from the working directory or the tool.</summary>
    public static string FindContentDir()
    {
        // The working directory is searched up to the drive root first, then the tool's own
        // folder. If neither path holds Game.slnx, the result is "content" under the working
        // directory.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var d = new DirectoryInfo(start);
            while (d != null)
            {
                if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return Path.Combine(d.FullName, "content");
                d = d.Parent;
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }

    /// <summary>
    /// The open handle is the lock: FileShare.None makes a second open fail, and this retries every
    /// 200 ms. After three minutes the IOException reaches the caller. The file stays on disk; only
    /// disposing the stream frees the lock.
    /// </summary>
    static FileStream AcquireLock(string path)
    {
        var until = DateTime.UtcNow.AddMinutes(3);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(200);
            }
        }
    }

    /// <summary>The cache key: the tool's own compiled code (deterministic builds) plus the options.</summary>
    public static string InputHash(float scale)
    {
        using var sha = SHA256.Create();
        var asm = typeof(Generator).Assembly.Location;
        // Scale and the SkiaSharp version are added because either can change the pictures while
        // the tool's own assembly stays the same.
        var bytes = File.ReadAllBytes(asm).Concat(System.Text.Encoding.UTF8.GetBytes($"scale={scale};skia={typeof(SkiaSharp.SKBitmap).Assembly.GetName().Version}")).ToArray();
        return Convert.ToHexString(sha.ComputeHash(bytes));
    }

    public static bool Run(string outDir, float scale, string? reviewDir, bool force)
    {
        // parallel builds may start the tool twice; the second waits and then finds the content up to date
        var parent = Path.GetDirectoryName(Path.GetFullPath(outDir))!;
        Directory.CreateDirectory(parent);
        // The lock lies beside outDir, not in it, because outDir is deleted below. It is held
        // until Run returns, so a waiting process reads the stamp only after it is written.
        using var gate = AcquireLock(Path.Combine(parent, ".arttool.lock"));
        var stampFile = Path.Combine(outDir, ".inputs-hash");
        var hash = InputHash(scale);
        if (!force && File.Exists(stampFile) && File.ReadAllText(stampFile).Trim() == hash) return false;
        // Clearing the folder removes files of assets that no longer exist, and the old stamp with
        // them.
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using (var sheet = reviewDir != null ? new ContactSheet() : null)
        {
            ContentWriter.WriteAll(Catalogue.All(), outDir, scale, sheet);
            sheet?.Save(reviewDir!);
            if (reviewDir != null) { BoardPreview.Save(reviewDir, scale); BoardPreview.SaveLevelMock(reviewDir); }
        }
        long pictures = sw.ElapsedMilliseconds;
        Audio.SoundWriter.WriteAll(outDir, reviewDir);
        Console.WriteLine($"ArtTool: pictures {pictures} ms, sounds {sw.ElapsedMilliseconds - pictures} ms");
        // Must stay last: if a step above throws, no stamp exists and the next run starts again.
        File.WriteAllText(stampFile, hash);
        return true;
    }
}
