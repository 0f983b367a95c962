using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Writes values into systemd unit files so that they reach the command exactly as given: each argument
/// is double-quoted with C escapes (so quotes, semicolons and newlines stay inside it), <c>%</c> is doubled
/// against specifier expansion and <c>$</c> against environment expansion.
/// </summary>
public static class SystemdUnitText
{
    /// <summary>One command-line argument of an <c>Exec</c> line.</summary>
    public static string Argument(string value)
    {
        var text = new StringBuilder(value.Length + 8);
        text.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '\\': text.Append(@"\\"); break;
                case '"': text.Append("\\\""); break;
                case '\n': text.Append(@"\n"); break;
                case '\r': text.Append(@"\r"); break;
                case '\t': text.Append(@"\t"); break;
                case '%': text.Append("%%"); break;
                case '$': text.Append("$$"); break;
                // An argument cannot hold a zero byte; dropping it is all the process could see anyway.
                case '\0': break;
                default:
                    // Other control characters would end or bend the line; escaped, they arrive as they were.
                    if (c < ' ' || c == '\u007f') text.Append(@"\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        return text.Append('"').ToString();
    }

    /// <summary>A whole <c>ExecStart=</c> value: the program's absolute path and its arguments.</summary>
    public static string Command(string program, IEnumerable<string> arguments)
    {
        if (!Path.IsPathRooted(program)) throw new ArgumentException("the program must be an absolute path", nameof(program));
        var line = new StringBuilder(Argument(program));
        foreach (var a in arguments) line.Append(' ').Append(Argument(a));
        return line.ToString();
    }

    /// <summary>A calendar moment systemd reads the same wherever the machine's clock zone is.</summary>
    public static string CalendarUtc(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>Reads back what <see cref="CalendarUtc"/> wrote; false for anything else.</summary>
    public static bool TryParseCalendarUtc(string text, out DateTime utc)
    {
        utc = default;
        if (!text.EndsWith(" UTC", StringComparison.Ordinal)) return false;
        if (!DateTime.TryParseExact(text[..^4], "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc)) return false;
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return true;
    }

    /// <summary>A unit-name part made of what systemd allows without escaping.</summary>
    public static string NamePart(string name)
    {
        var part = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_') part.Append(c);
        return part.Length > 0 ? part.ToString() : "game";
    }
}
