using System.Numerics;
using Engine.RaylibHost;
using Engine.Text;
using Raylib_cs;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }

        using var window = new RaylibWindow("Tile puzzle");
        using var font = new RaylibFont(GameFont.File, GameFont.Layout);
        var glyphs = new List<PlacedGlyph>();
        int frame = 0;
        var start = System.Diagnostics.Stopwatch.StartNew();
        while (!window.CloseRequested)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(30, 40, 80, 255));
            Raylib.DrawRectangle(50, 100, 200, 200, Raylib_cs.Color.Orange);
            glyphs.Clear();
            GameFont.Layout.Layout("\uFEAA\uFBFE\uFEAA\uFEE3\uFE81 \uFEB5\uFEEE\uFEA7\n\u06F1\u06F2 \uFEA2\uFEC4\uFEB3  \uFE9E\uFEE8\uFB94  \uFEDD\uFEEE\uFB58", 48, TextAlignment.Center, glyphs);
            font.Draw(glyphs, new Vector2(60, 400), 48, Raylib_cs.Color.White);
            frame++;
            if (options.Frames is int n && frame >= n)
            {
                if (options.Screenshot is { } path) window.SaveScreenshot(path);
                Raylib.EndDrawing();
                break;
            }
            Raylib.EndDrawing();
        }
        Console.WriteLine($"{frame} frames in {start.Elapsed.TotalSeconds:0.00} s");
        return 0;
    }
}
