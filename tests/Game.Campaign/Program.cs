using System.Diagnostics;
using Game.Testing.Campaign;

namespace Game.Campaign;

/// <summary>
/// `dotnet run --project tests/Game.Campaign -- [--levels A-B] [--hasty] [--workers N] [--report FILE]` plays the
/// campaign through the pointer and prints one report row a level.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int from = 1, to = 240;
        bool hasty = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels":
                    var parts = args[++i].Split('-');
                    from = int.Parse(parts[0]);
                    to = parts.Length > 1 ? int.Parse(parts[1]) : from;
                    break;
                case "--hasty": hasty = true; break;
            }
        }
        // The game's own log would bury the rows; its errors are gathered per level and printed at the end.
        Engine.Log.Output = null;
        var watch = Stopwatch.StartNew();
        using var player = new CampaignPlayer(new CampaignOptions { Hasty = hasty });
        player.SkipTo(from);
        Console.WriteLine(LevelReport.Header);
        int failed = 0;
        while (player.CurrentLevel <= to)
        {
            try
            {
                var row = player.PlayLevel();
                Console.WriteLine(row);
                if (!row.Won) failed++;
            }
            catch (SoftLockException e)
            {
                Console.WriteLine(e.Message);
                return 2;
            }
        }
        foreach (var e in player.LoggedErrors.Distinct()) Console.WriteLine("error: " + e);
        Console.WriteLine($"levels {from}-{to} in {watch.Elapsed.TotalSeconds:0.0} s, {failed} not won");
        return failed == 0 ? 0 : 1;
    }
}
