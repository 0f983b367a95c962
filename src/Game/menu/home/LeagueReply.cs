using System.Globalization;

namespace Game.Menu;

public enum ELeagueState
{
    End = 0,
    Stop = 1,
    Run = 2,
}

/// <summary>What the play button shows after the server's league answer.</summary>
public enum ELeagueOutcome
{
    /// <summary>"Update": the app is older than the league allows.</summary>
    Update,
    /// <summary>The league runs for this app's last level: "LeagueScreen".</summary>
    Play,
    /// <summary>The league runs for another last level: its round is ending.</summary>
    RoundEnding,
    Stopped,
    Ended,
}

/// <summary>
/// The league answer, "last level &amp; lowest version &amp; state". Every number is read with the
/// invariant culture, so a phone set to German or Persian reads "1.5" as one and a half; a field that
/// is missing or not a number counts as 0, and any state but "1" and "2" means the league has ended.
/// </summary>
public readonly record struct LeagueReply(int LastLevel, decimal LowestVersion, ELeagueState State)
{
    public const char SEPARATOR = '&';

    private const NumberStyles DecimalStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    public static LeagueReply Parse(string? text)
    {
        var fields = (text ?? "").Split(SEPARATOR);
        int lastLevel = int.TryParse(Field(fields, 0), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : 0;
        return new LeagueReply(lastLevel, ReadVersion(Field(fields, 1)), ReadState(Field(fields, 2)));
    }

    /// <summary>A version as one decimal number; anything else, such as "1.2.3", is 0.</summary>
    public static decimal ReadVersion(string? text) =>
        decimal.TryParse(text, DecimalStyle, CultureInfo.InvariantCulture, out var version) ? version : 0m;

    private static ELeagueState ReadState(string field) => field.Trim() switch
    {
        "2" => ELeagueState.Run,
        "1" => ELeagueState.Stop,
        _ => ELeagueState.End,
    };

    private static string Field(string[] fields, int index) => index < fields.Length ? fields[index] : "";

    /// <summary>The road for this app: the version check first, then the league's state.</summary>
    public ELeagueOutcome Decide(decimal appVersion, int maxGameLevel)
    {
        if (appVersion < LowestVersion) return ELeagueOutcome.Update;
        return State switch
        {
            ELeagueState.Run => LastLevel == maxGameLevel ? ELeagueOutcome.Play : ELeagueOutcome.RoundEnding,
            ELeagueState.Stop => ELeagueOutcome.Stopped,
            _ => ELeagueOutcome.Ended,
        };
    }
}
