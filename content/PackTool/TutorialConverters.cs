/*
 * Checks tutorial sources while they are packed and turns them into bundle records. The context
 * answers what the tutorial compiler may ask about events, terms and levels, reading each source
 * on first use and keeping the answer for the rest of the run. One converter hands that context to
 * the compiler and adds the record it returns; the other checks that the tutorials named in the
 * order have files, then leaves the packing to the plain JSON converter. Both report a bad source
 * as a PackException, which ends the run with the file's name.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Game.Board;
using Game.Gameplay;
using Packer;

namespace PackTool;

/// <summary>What a tutorial is checked against at pack time: the event catalogue's source, the term table and the level texts.</summary>
public sealed partial class ContentTutorialContext : ITutorialSourceContext
{
    private readonly string _contentRoot;
    /// <summary>
    /// Null until the first look-up, then filled once for the life of the context.
    /// </summary>
    private Dictionary<string, (int, bool)>? _events;
    private HashSet<string>? _terms;
    /// <summary>
    /// A null value is a remembered miss, so a number without a level file is not searched for
    /// again.
    /// </summary>
    private readonly Dictionary<int, LevelData?> _levels = new();

    public ContentTutorialContext(string contentRoot) => _contentRoot = contentRoot;

    public (int Value, bool HasPayload)? Event(string name)
    {
        _events ??= ReadEvents();
        return _events.TryGetValue(name, out var e) ? e : null;
    }

    public bool HasTerm(string key)
    {
        _terms ??= ReadTerms();
        return _terms.Contains(key);
    }

    public LevelData? Level(int number)
    {
        if (_levels.TryGetValue(number, out var level)) return level;
        string? file = Directory.Exists(LevelsFolder)
            ? Directory.GetFiles(LevelsFolder, "level-*" + LevelTextCompiler.FileExtension).FirstOrDefault(f => NumberOf(f) == number)
            : null;
        level = file == null ? null : LevelTextCompiler.Parse(File.ReadAllText(file), Path.GetFileName(file));
        _levels[number] = level;
        return level;
    }

    private string LevelsFolder => Path.Combine(_contentRoot, "levels");

    private static int NumberOf(string file)
    {
        // Takes what follows the prefix: "level-012" gives 12, while "level-7b" does not parse and
        // gives -1.
        var digits = Path.GetFileNameWithoutExtension(file)["level-".Length..];
        return int.TryParse(digits, out var n) ? n : -1;
    }

    // The catalogue is read from its source: this tool cannot load the game assembly it packs for.
    private Dictionary<string, (int, bool)> ReadEvents()
    {
        // The source tree is expected beside the content folder. Without the file the map stays
        // empty and each event look-up answers null.
        string path = Path.Combine(_contentRoot, "..", "src", "Game.Framework", "Core", "ETypeEvent.cs");
        var events = new Dictionary<string, (int, bool)>(StringComparer.Ordinal);
        if (!File.Exists(path)) return events;
        foreach (Match m in EventLine().Matches(File.ReadAllText(path)))
        {
            bool payload = m.Groups["args"].Success && m.Groups["args"].Value.Trim().Length > 0;
            events[m.Groups["name"].Value] = (int.Parse(m.Groups["value"].Value), payload);
        }
        return events;
    }

    private HashSet<string> ReadTerms()
    {
        var terms = new HashSet<string>(StringComparer.Ordinal);
        string path = Path.Combine(_contentRoot, "builtin", "LocalizeDataCollection.json");
        if (!File.Exists(path)) return terms;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var term in doc.RootElement.GetProperty("_terms").EnumerateArray())
        {
            if (!term.TryGetProperty("key", out var key) || !term.TryGetProperty("contents", out var contents)) continue;
            // A term counts only when it has at least two texts and none is empty: ["Play", ""] is
            // left out, so HasTerm answers false for it.
            if (contents.ValueKind == JsonValueKind.Array && contents.GetArrayLength() >= 2
                && contents.EnumerateArray().All(c => c.ValueKind == JsonValueKind.String && c.GetString()!.Length > 0))
                terms.Add(key.GetString()!);
        }
        return terms;
    }

    /// <summary>
    /// Matches a member only when the attribute stands directly before it. "[Payload(typeof(int))]
    /// Foo = 12" gives Foo, 12 and a payload; "[Payload] Foo = 12" gives the same without one.
    /// </summary>
    [GeneratedRegex(@"\[Payload(?:\((?<args>[^\]]*)\))?\]\s*(?<name>\w+)\s*=\s*(?<value>\d+)")]
    private static partial Regex EventLine();
}

/// <summary>Packs the designers' tutorial files as tutorial spot records; a tutorial that would hang or fail stops the build.</summary>
public sealed class TutorialSourceConverter(ITutorialSourceContext context) : ISourceConverter
{
    public bool CanConvert(SourceFile file) => file.Extension == TutorialSourceCompiler.FileExtension;

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        try
        {
            var (name, json) = TutorialSourceCompiler.CompileAsset(file.ReadAllText(), file.FileName, context);
            bundle.AddRecord(file, name, TutorialSourceCompiler.RecordType, json);
        }
        catch (TutorialSourceException e)
        {
            throw file.Error(e.Problem);
        }
    }
}

/// <summary>Refuses a tutorial order that names a tutorial without its file.</summary>
public sealed class TutorialConfigConverter(string contentRoot) : ISourceConverter
{
    private static readonly JsonRecordConverter Json = new();

    /// <summary>
    /// The built-in JSON converter would accept this file too; the check runs because registered
    /// converters are asked first.
    /// </summary>
    public bool CanConvert(SourceFile file) => file.FileName == "TutorialConfigData.json";

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        string folder = Path.Combine(contentRoot, "bundles", "tutorialdata");
        try
        {
            using var doc = JsonDocument.Parse(file.ReadAllText());
            if (doc.RootElement.TryGetProperty("_tutorialOrder", out var order))
                foreach (var entry in order.EnumerateArray())
                {
                    // An entry without a key is looked up as an empty name, so it normally ends in
                    // the error below.
                    string key = entry.TryGetProperty("_tutorialKey", out var k) ? k.GetString() ?? "" : "";
                    if (!File.Exists(Path.Combine(folder, key + TutorialSourceCompiler.FileExtension)))
                        throw file.Error($"the order names \"{key}\", which has no tutorial file in bundles/tutorialdata");
                }
        }
        catch (JsonException e)
        {
            throw file.Error("is not JSON: " + e.Message);
        }
        // Reached only when the order has passed; a file without "_tutorialOrder" passes as well.
        Json.Convert(file, bundle);
    }
}
