/*
 * Reads a level's text into the few facts the report shows, and edits the budget and star lines of
 * such a text. Read splits each line into words and chooses by the first one, while
 * WithBudgetAndStars works on the raw text with two regular expressions, so comments and spacing
 * elsewhere survive. Both work on strings alone: the callers load and save the level files.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace LevelBot;

/// <summary>What the report says of a level's text: budget, goals, stars, the kinds it uses and its colours.</summary>
public sealed partial record LevelSummary(int Moves, string Goals, string Stars, string Kinds, int Colours)
{
    private static readonly HashSet<string> ColourNames = ["red", "blue", "green", "yellow", "orange", "purple"];

    /// <summary>
    /// Unknown first words are passed over. A later "moves" or "stars" line replaces an earlier
    /// one, goals gather in text order, and kinds come out sorted without repeats. A "moves" line
    /// without a number throws.
    /// </summary>
    public static LevelSummary Read(string text)
    {
        int moves = 0, colours = 0;
        var goals = new List<string>();
        string stars = "";
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        var seenColours = new HashSet<string>();
        foreach (var raw in text.Split('\n'))
        {
            // The text from the first # on is dropped, so "moves 20 # tight" reads as "moves 20";
            // Trim also takes the \r of a Windows line end.
            int hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "moves":
                    moves = int.Parse(words[1], CultureInfo.InvariantCulture);
                    break;
                case "stars":
                    stars = string.Join(' ', words.Skip(1));
                    break;
                case "goal":
                    goals.Add(words[1] + ":" + words[2]);
                    break;
                case "pieces":
                    foreach (var w in words.Skip(1))
                    {
                        var piece = w.Split('*')[0];
                        if (ColourNames.Contains(piece)) seenColours.Add(piece);
                        else AddKind(kinds, piece);
                    }
                    break;
                case "cell":
                    if (words.Length > 3 && words[2] == "static") AddKind(kinds, words[3]);
                    if (words.Contains("+prison")) kinds.Add("prison");
                    if (words.Contains("+bubble")) kinds.Add("bubble");
                    if (words.Contains("in") || words.Contains("out")) kinds.Add("portal");
                    break;
                case "pot":
                    foreach (var w in words.Skip(1)) AddKind(kinds, w.Split('*')[0]);
                    break;
            }
        }
        colours = seenColours.Count;
        return new LevelSummary(moves, string.Join(' ', goals), stars, string.Join(' ', kinds), colours);
    }

    private static void AddKind(SortedSet<string> kinds, string piece)
    {
        // The part before the slash is the kind, so variants such as "a/1" and "a/2" count once.
        var kind = piece.Split('/')[0];
        if (!ColourNames.Contains(kind) && kind != "random") kinds.Add(kind);
    }

    /// <summary>Writes a new budget and star line into a level's text, keeping everything else as it stands.</summary>
    public static string WithBudgetAndStars(string text, int moves, int[] stars)
    {
        // A function builds the replacement because in a pattern "$1" followed by 25 would read as
        // group 125.
        text = MovesLine().Replace(text, m => m.Groups[1].Value + moves.ToString(CultureInfo.InvariantCulture), 1);
        if (stars.Length == 0) return text;
        var starText = "stars " + string.Join(' ', stars.Select(s => s.ToString(CultureInfo.InvariantCulture)));
        return StarsLine().IsMatch(text)
            ? StarsLine().Replace(text, starText, 1)
            : MovesLine().Replace(text, m => m.Value + "\n" + starText, 1);
    }

    [GeneratedRegex(@"^(moves\s+)\d+", RegexOptions.Multiline)]
    private static partial Regex MovesLine();

    /// <summary>
    /// The lazy match stops before the blanks ahead of a # or the line end, so in "stars 1 2 3 #
    /// old" only "stars 1 2 3" is replaced.
    /// </summary>
    [GeneratedRegex(@"^stars[^\n#]*?(?=\s*(#|$))", RegexOptions.Multiline)]
    private static partial Regex StarsLine();
}
