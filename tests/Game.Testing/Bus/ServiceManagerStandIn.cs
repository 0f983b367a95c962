/*
 * Plays the part of a service manager on a bus and keeps what a test wants to see: the calls made,
 * the timers started, the units enabled and the problems found in unit text. StartAsync puts it on
 * the bus, after which HandleMethodAsync answers calls and changes the state under one lock.
 * Reload must come before StartUnit can see a new file, since starting reads the text cached by
 * LoadUnits. ReadTimer then picks the sections apart and hands the ExecStart value to ParseExec,
 * which splits, unescapes and expands it. Doubtful text is noted in Problems and reading goes on.
 */
using System.Globalization;
using System.Text;
using Engine;
using Tmds.DBus.Protocol;

namespace Game.Testing;

/// <summary>
/// A small stand-in of systemd's user manager on a private bus: it answers the Manager calls the game
/// makes, loads the unit files from its unit folder on Reload, and reads their <c>ExecStart</c> lines the way
/// systemd does (quotes, C escapes, then <c>%</c> specifiers and <c>$</c> variables), so a test sees the
/// command line the notification command would really get.
/// </summary>
public sealed class ServiceManagerStandIn : IPathMethodHandler, IAsyncDisposable
{
    /// <summary>A started timer as the manager holds it: when it fires and what its service would run.</summary>
    public sealed record Timer(string Name, DateTime DueUtc, IReadOnlyList<string> Command, bool Persistent);

    /// <summary>
    /// Held by the handler while it changes state and by the public getters while they copy it, so
    /// a test gets snapshots rather than live collections.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// File name to file text as of the last Reload; edits on disk do not show here until the next
    /// one.
    /// </summary>
    private readonly Dictionary<string, string> _loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by StartUnit and left alone by Reload, so a timer stays active after its file is
    /// deleted.
    /// </summary>
    private readonly Dictionary<string, Timer> _active = new(StringComparer.Ordinal);
    private readonly HashSet<string> _enabled = new(StringComparer.Ordinal);
    /// <summary>
    /// One line per call in order of arrival, such as "StopUnit a.timer replace". Property reads
    /// and unknown members are not written.
    /// </summary>
    private readonly List<string> _calls = new();
    private DBusConnection? _connection;

    /// <summary>
    /// Needs no bus, so ParseExec can be used on an instance that was never started.
    /// </summary>
    public ServiceManagerStandIn(string unitFolder) => UnitFolder = unitFolder;

    public string UnitFolder { get; }

    public string Path => SystemdUserTimers.ObjectPath;

    public bool HandlesChildPaths => false;

    public IReadOnlyList<string> Calls { get { lock (_gate) return _calls.ToArray(); } }

    public IReadOnlyDictionary<string, Timer> ActiveTimers { get { lock (_gate) return new Dictionary<string, Timer>(_active); } }

    public IReadOnlyCollection<string> Enabled { get { lock (_gate) return _enabled.ToArray(); } }

    /// <summary>What went wrong reading a unit file (an expansion systemd would have made, a bad line).</summary>
    public IReadOnlyList<string> Problems { get { lock (_gate) return _problems.ToArray(); } }

    private readonly List<string> _problems = new();

    public static async Task<ServiceManagerStandIn> StartAsync(string address, string unitFolder)
    {
        var manager = new ServiceManagerStandIn(unitFolder);
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        // The handler is in place before the name is claimed, so no caller can find the name
        // without it.
        connection.AddMethodHandler(manager);
        await connection.RequestNameAsync(SystemdUserTimers.ServiceName);
        manager._connection = connection;
        return manager;
    }

    public ValueTask DisposeAsync()
    {
        _connection?.Dispose();
        return ValueTask.CompletedTask;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        string member = request.MemberAsString ?? "";
        if (request.InterfaceAsString == "org.freedesktop.DBus.Properties" && member == "Get")
        {
            // Get sends the interface name first and the property name second; only the second
            // matters here.
            reader.ReadString();
            string property = reader.ReadString();
            if (property != "UnitPath")
            {
                context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", property);
                return ValueTask.CompletedTask;
            }
            using var writer = context.CreateReplyWriter("v");
            // The variant is written by hand: its signature, then the array. The test's own folder
            // comes first in the list.
            writer.WriteSignature("as");
            writer.WriteArray(new[] { UnitFolder, "/etc/systemd/user", "/usr/lib/systemd/user" });
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
        // The lock is held until the reply is handed over, so a test that awaited its call sees
        // the finished change.
        lock (_gate)
        {
            switch (member)
            {
                case "Reload":
                {
                    _calls.Add("Reload");
                    LoadUnits();
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "StartUnit":
                case "StopUnit":
                {
                    string name = reader.ReadString();
                    string mode = reader.ReadString();
                    // Logged before the check below, so refused calls show up in Calls too.
                    _calls.Add($"{member} {name} {mode}");
                    // Either set makes a unit known. A file written without a Reload is refused,
                    // while a started timer whose file has gone can still be stopped.
                    if (!_loaded.ContainsKey(name) && !_active.ContainsKey(name))
                    {
                        context.ReplyError("org.freedesktop.systemd1.NoSuchUnit", $"Unit {name} not loaded.");
                        break;
                    }
                    // Stopping something inactive succeeds and changes nothing. Starting a timer
                    // again replaces its entry from the cached text; starting another kind of unit
                    // leaves no entry.
                    if (member == "StopUnit") _active.Remove(name);
                    else if (name.EndsWith(".timer", StringComparison.Ordinal)) _active[name] = ReadTimer(name);
                    using var writer = context.CreateReplyWriter("o");
                    writer.WriteObjectPath("/org/freedesktop/systemd1/job/1");
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "EnableUnitFiles":
                {
                    var names = reader.ReadArrayOfString();
                    bool runtime = reader.ReadBool();
                    // The second flag is read and dropped; only the first appears in the call
                    // line, as in "EnableUnitFiles a.timer,b.timer runtime=False".
                    reader.ReadBool();
                    _calls.Add($"EnableUnitFiles {string.Join(",", names)} runtime={runtime}");
                    // Names are kept as sent, with no check that a file exists, and enabling does
                    // not start anything.
                    foreach (var n in names) _enabled.Add(n);
                    using var writer = context.CreateReplyWriter("ba(sss)");
                    writer.WriteBool(true);
                    // The list of changes is opened and closed at once: an empty array still has
                    // to be present to match the signature.
                    var changes = writer.WriteArrayStart(DBusType.Struct);
                    writer.WriteArrayEnd(changes);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "DisableUnitFiles":
                {
                    var names = reader.ReadArrayOfString();
                    reader.ReadBool();
                    _calls.Add($"DisableUnitFiles {string.Join(",", names)}");
                    // Only the enabled mark goes; an active timer runs on until StopUnit.
                    foreach (var n in names) _enabled.Remove(n);
                    using var writer = context.CreateReplyWriter("a(sss)");
                    var changes = writer.WriteArrayStart(DBusType.Struct);
                    writer.WriteArrayEnd(changes);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }
        return ValueTask.CompletedTask;
    }

    private void LoadUnits()
    {
        // Cleared first so that deleted files drop out; with no folder, nothing is loaded.
        _loaded.Clear();
        if (!Directory.Exists(UnitFolder)) return;
        foreach (var file in Directory.EnumerateFiles(UnitFolder))
            _loaded[System.IO.Path.GetFileName(file)] = File.ReadAllText(file);
    }

    private Timer ReadTimer(string name)
    {
        var timer = Section(_loaded[name], "Timer");
        // Without a Unit entry the service shares the timer's name: "a.b.timer" gives
        // "a.b.service", as only the last extension changes.
        string service = timer.GetValueOrDefault("Unit") ?? System.IO.Path.ChangeExtension(name, ".service");
        // Set here because the parse is skipped when OnCalendar is missing; a timer with no
        // readable moment keeps this default and is still returned.
        DateTime due = default;
        if (!timer.TryGetValue("OnCalendar", out var calendar) || !SystemdUnitText.TryParseCalendarUtc(calendar, out due))
            _problems.Add($"{name}: OnCalendar '{calendar}' is not a UTC moment");
        IReadOnlyList<string> command = [];
        if (!_loaded.TryGetValue(service, out var serviceText)) _problems.Add($"{name}: its service {service} is not loaded");
        else if (Section(serviceText, "Service").TryGetValue("ExecStart", out var exec)) command = ParseExec(exec);
        else _problems.Add($"{service}: no ExecStart");
        // Only the exact text "true" counts as persistent.
        return new Timer(name, due, command, timer.GetValueOrDefault("Persistent") == "true");
    }

    private static Dictionary<string, string> Section(string text, string section)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string current = "";
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith('[') && line.EndsWith(']')) { current = line[1..^1]; continue; }
            int eq = line.IndexOf('=');
            // Splits at the first '=', so "ExecStart=/bin/a --x=1" keeps "/bin/a --x=1" whole. A
            // repeated key keeps its last value, and nothing is trimmed.
            if (current == section && eq > 0) values[line[..eq]] = line[(eq + 1)..];
        }
        return values;
    }

    /// <summary>The command line as the service would start it.</summary>
    public List<string> ParseExec(string value)
    {
        // For example, "/opt/a b" in double quotes followed by x\x20y and 50%% gives three words:
        // /opt/a b, x y and 50%.
        var words = new List<string>();
        int i = 0;
        while (true)
        {
            while (i < value.Length && value[i] is ' ' or '\t') i++;
            if (i >= value.Length) break;
            // Only a semicolon standing alone counts; in a;b or inside quotes it is ordinary text.
            if (value[i] == ';' && (i + 1 == value.Length || value[i + 1] is ' ' or '\t'))
            {
                _problems.Add("a bare ';' splits the command line");
                i++;
                continue;
            }
            var word = new StringBuilder();
            // The null character means outside quotes; otherwise this holds the quote that must
            // close.
            char quote = '\0';
            for (; i < value.Length; i++)
            {
                char c = value[i];
                if (quote == '\0' && c is ' ' or '\t') break;
                // Closing is tested before opening, or the closing mark would start a new quote.
                // The other kind of quote inside is plain text, and quotes may sit mid-word: a"b
                // c"d is one word, ab cd.
                if (c == quote) { quote = '\0'; continue; }
                if (quote == '\0' && c is '"' or '\'') { quote = c; continue; }
                // Escapes work inside quotes as well. The index lands on the escape's last
                // character and the loop steps past it; a backslash ending the line is kept as it
                // is.
                if (c == '\\' && i + 1 < value.Length) { i = Unescape(value, i + 1, word); continue; }
                word.Append(c);
            }
            if (quote != '\0') _problems.Add("an unbalanced quote");
            // Expansion comes after unescaping, so \x25h turns into %h and is reported. It also
            // follows splitting, so it cannot create new words. An empty pair of quotes still adds
            // an empty word.
            words.Add(ExpandEnvironment(ExpandSpecifiers(word.ToString())));
        }
        return words;
    }

    // Returns the index of the escape's last character.
    private int Unescape(string value, int at, StringBuilder word)
    {
        char c = value[at];
        switch (c)
        {
            case 'n': word.Append('\n'); return at;
            case 'r': word.Append('\r'); return at;
            case 't': word.Append('\t'); return at;
            case 'a': word.Append('\a'); return at;
            case 'b': word.Append('\b'); return at;
            case 'f': word.Append('\f'); return at;
            case 'v': word.Append('\v'); return at;
            case 's': word.Append(' '); return at;
            case '\\': case '"': case '\'': word.Append(c); return at;
            // Needs two digits after the x: \x41 appends 'A' and returns the second digit's index.
            // With fewer characters left it falls to the default case.
            case 'x' when at + 2 < value.Length:
                word.Append((char)int.Parse(value.AsSpan(at + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                return at + 2;
            default:
                // The backslash is dropped and the character kept, so parsing can go on after the
                // report.
                _problems.Add($"an unknown escape \\{c}");
                word.Append(c);
                return at;
        }
    }

    private string ExpandSpecifiers(string word)
    {
        var text = new StringBuilder();
        for (int i = 0; i < word.Length; i++)
        {
            if (word[i] != '%') { text.Append(word[i]); continue; }
            // The extra step skips the second sign, so each pair yields one: "%%%%" becomes "%%".
            if (i + 1 < word.Length && word[i + 1] == '%') { text.Append('%'); i++; continue; }
            // A lone sign is reported and kept, not expanded: "%h" stays "%h".
            _problems.Add($"systemd would expand the specifier in '{word}'");
            text.Append('%');
        }
        return text.ToString();
    }

    private string ExpandEnvironment(string word)
    {
        var text = new StringBuilder();
        for (int i = 0; i < word.Length; i++)
        {
            if (word[i] != '$') { text.Append(word[i]); continue; }
            if (i + 1 < word.Length && word[i + 1] == '$') { text.Append('$'); i++; continue; }
            // Reported only where a variable name or brace could follow. "$HOME" is noted and left
            // unexpanded, while "$5" or a final '$' passes without a report.
            if (i + 1 < word.Length && (word[i + 1] == '{' || char.IsLetter(word[i + 1]) || word[i + 1] == '_'))
                _problems.Add($"systemd would expand the variable in '{word}'");
            text.Append('$');
        }
        return text.ToString();
    }
}
