namespace LevelBot;

/// <summary>The bot's target win rate for a level: a name, the band and the rate the tuner aims at.</summary>
public sealed record Band(string Name, double Low, double High, double Target)
{
    public bool Holds(double rate) => rate >= Low - 1e-9 && rate <= High + 1e-9;

    public const int EpisodeLength = 20;

    /// <summary>The first level of each kind; those play easy. Moved off a hard position or a power-up level where they fell on one.</summary>
    public static readonly IReadOnlyDictionary<int, string> Introductions = new Dictionary<int, string>
    {
        [21] = "ice", [23] = "lego", [26] = "prison", [28] = "colorlego", [29] = "portal", [31] = "bombbead",
        [34] = "metallego", [38] = "pumpkin", [41] = "pig", [44] = "candyjar", [47] = "colorchangeablebead",
        [51] = "colorpot", [56] = "potion",
        [61] = "spinner", [64] = "snowman", [67] = "toaster", [71] = "pepsibox", [73] = "colortoaster", [76] = "hanoi",
        [81] = "colorpepsibox", [84] = "swapperpig", [87] = "bladder", [91] = "ufo", [96] = "cakepocket",
        [101] = "doll", [104] = "bubble", [107] = "ballgenerator", [111] = "bubblegenerator", [114] = "soap",
        [117] = "rabitgenerator", [121] = "foodthrower",
    };

    public static int Episode(int level) => (level - 1) / EpisodeLength + 1;

    public static int Position(int level) => (level - 1) % EpisodeLength + 1;

    public static Band For(int level)
    {
        if (level <= 10) return new Band("intro", 0.90, 1.0, 0.95);
        // The rest of the first episode was tuned with the greedy player; it is measured, not tuned again.
        if (level <= 20) return new Band("first", 0.75, 1.0, 0.88);
        int episode = Episode(level), position = Position(level);
        if (level > 200)
        {
            return position is 10 or 20
                ? new Band("champion-hard", 0.25, 0.35, 0.30)
                : new Band("champion", 0.35, 0.60, 0.475);
        }
        if (position is 10 or 15 or 20)
        {
            return position == 20 && episode >= 4
                ? new Band("hard", 0.25, 0.40, 0.325)
                : new Band("hard", 0.30, 0.45, 0.375);
        }
        if (position <= 3 || Introductions.ContainsKey(level)) return new Band("easy", 0.75, 0.90, 0.825);
        // The medium band's middle falls by about two points an episode.
        double middle = 0.625 - 0.02 * (episode - 2);
        return new Band("medium", Math.Max(0.50, middle - 0.10), Math.Min(0.75, middle + 0.10), middle);
    }
}
