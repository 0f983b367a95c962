/*
 * Renders the chosen scenes into one PNG from the command line. Run reads the options and calls
 * Shoot for several scenes at once; each call starts a child process that writes its screenshot to
 * a shared temporary folder, and returns null or a problem text. Problems go into a concurrent
 * dictionary because the calls overlap. Compose starts only after the last child is done, since it
 * draws from those files and that dictionary. The exit code is 1 if any scene failed, and bad
 * arguments throw.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Game.Scenes;

/// <summary>
/// One picture of every scene at the window's start shape: each scene runs in the real window for a
/// while (a process of its own, a few at a time), writes its screenshot, and the shots are laid out in
/// a grid under their names. The headless host records draw commands only, so this needs a display
/// (Xvfb is enough); it is a look for the developer, not a test.
/// </summary>
public static class ContactSheet
{
    public const string Option = "--contact-sheet";
    /// <summary>
    /// Sizes are in pixels. A thumbnail keeps the 9:16 shape of a 1080 by 1920 screen, a cell is
    /// 188 by 354, and 14 columns make a sheet 2640 wide.
    /// </summary>
    private const int Columns = 14, ThumbWidth = 180, ThumbHeight = 320, Gap = 8, Caption = 26;

    /// <summary>Usage: --contact-sheet FILE.png [--frames N] [--jobs N] [--only PREFIX]</summary>
    public static int Run(string[] args)
    {
        string? output = null;
        // By default a scene runs 9 * 60 = 540 frames. Jobs are half the processors, held between
        // 1 and 4: one processor gives 1, six give 3, 32 give 4.
        int frames = (int)(SceneRun.SettleSeconds * 60), jobs = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 2));
        string only = "";
        for (int i = 0; i < args.Length; i++)
        {
            // Options come in pairs, so the index moves twice per round, and a last option without
            // a value throws here before its name is looked at.
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case Option: output = value; break;
                case "--frames": frames = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = Math.Max(1, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "--only": only = value; break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
            i++;
        }
        if (output is null || !output.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("--contact-sheet takes a file name ending in .png");

        var names = SceneRegistry.Names.Where(n => n.StartsWith(only, StringComparison.Ordinal)).ToArray();
        string shots = Directory.CreateTempSubdirectory("contact-sheet-").FullName;
        var failed = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        // Blocks until every scene is done. Each one writes to a file named after itself, so
        // parallel runs do not collide.
        Parallel.ForEach(names, new ParallelOptions { MaxDegreeOfParallelism = jobs }, name =>
        {
            if (Shoot(name, frames, Path.Combine(shots, name + ".png")) is { } problem) failed[name] = problem;
        });
        Compose(names, shots, output, failed);
        foreach (var (name, problem) in failed.OrderBy(f => f.Key, StringComparer.Ordinal)) Console.Error.WriteLine($"{name}: {problem}");
        Console.WriteLine($"{names.Length - failed.Count} of {names.Length} scenes on {output}");
        try { Directory.Delete(shots, recursive: true); } catch (IOException) { }
        return failed.IsEmpty ? 0 : 1;
    }

    // One scene in the window, in a process of its own with a data folder and settings of its own.
    private static string? Shoot(string name, int frames, string png)
    {
        string home = Directory.CreateTempSubdirectory("contact-home-").FullName;
        try
        {
            // When the program was started through the dotnet host, the process path is dotnet
            // itself, and the assembly must come first in the arguments. Otherwise the executable
            // takes the scene options directly.
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(ContactSheet).Assembly.Location);
            foreach (var a in new[] { "--scene", name, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png })
                start.ArgumentList.Add(a);
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            using var process = Process.Start(start)!;
            // Both streams are drained while the child runs; a full pipe would block it until the
            // timeout.
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                process.Kill(entireProcessTree: true);
                return "timed out";
            }
            // Success means that the screenshot exists, whatever the exit code. For a failure, the
            // last line of the error stream serves as the reason.
            if (!File.Exists(png)) return $"no screenshot (exit {process.ExitCode}): {error.Result.Trim().Split('\n').LastOrDefault()}";
            return null;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    private static void Compose(string[] names, string shots, string output, IReadOnlyDictionary<string, string> failed)
    {
        // Rounds up: 14 names need one row, 15 need two.
        int rows = (names.Length + Columns - 1) / Columns;
        int cellW = ThumbWidth + Gap, cellH = ThumbHeight + Caption + Gap;
        using var surface = SKSurface.Create(new SKImageInfo(Columns * cellW + Gap, rows * cellH + Gap));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(40, 40, 48));
        using var typeface = SKTypeface.FromFile(Engine.GameFont.File.Path) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 15);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var missing = new SKPaint { Color = new SKColor(120, 30, 30) };
        using var sampling = new SKPaint();
        for (int i = 0; i < names.Length; i++)
        {
            // Index 15 falls in column 1 of row 1, which puts its corner at x = 8 + 188 = 196 and
            // y = 8 + 354 = 362.
            int x = Gap + i % Columns * cellW, y = Gap + i / Columns * cellH;
            var box = new SKRect(x, y, x + ThumbWidth, y + ThumbHeight);
            string file = Path.Combine(shots, names[i] + ".png");
            // A missing file gets a dark red box, while a file that does not decode leaves the
            // background bare.
            if (File.Exists(file))
            {
                using var image = SKImage.FromEncodedData(file);
                if (image != null) canvas.DrawImage(image, box, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            }
            else canvas.DrawRect(box, missing);
            // The mark comes from the dictionary and not from the file, so a scene that timed out
            // after writing its picture shows both.
            string caption = failed.ContainsKey(names[i]) ? names[i] + " (failed)" : names[i];
            canvas.DrawText(caption, x, y + ThumbHeight + 18, SKTextAlign.Left, font, text);
        }
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 90);
        // The path is made absolute first, so a bare file name resolves to the current folder. An
        // existing sheet is overwritten.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (folder != null) Directory.CreateDirectory(folder);
        using var stream = File.Create(output);
        data.SaveTo(stream);
    }
}
