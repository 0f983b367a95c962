/*
 * Answers lookups by event name, term key and level number from the compiled event enum and the
 * content folder. Terms are read on the first request and kept, while a level is found and parsed
 * anew on each call.
 */
using System.Reflection;
using System.Text.Json;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Testing;

/// <summary>The shipped event catalogue, term table and levels, as the tutorial packer checks against them.</summary>
public sealed class ShippedTutorialContext(string contentRoot) : ITutorialSourceContext
{
    private HashSet<string>? _terms;

    public (int Value, bool HasPayload)? Event(string name)
    {
        // TryParse also accepts numeric text, so IsDefined turns away a number that no member has.
        if (!Enum.TryParse<ETypeEvent>(name, out var e) || !Enum.IsDefined(e)) return null;
        return ((int)e, Payloads.Of(e) is { Length: > 0 });
    }

    public bool HasTerm(string key)
    {
        if (_terms == null)
        {
            _terms = new HashSet<string>(StringComparer.Ordinal);
            // A term counts only with two or more contents, none empty; the length test also stops
            // an empty array, for which All is true.
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, "builtin", "LocalizeDataCollection.json")));
            foreach (var term in doc.RootElement.GetProperty("_terms").EnumerateArray())
                if (term.GetProperty("contents").EnumerateArray().All(c => c.GetString() is { Length: > 0 }) && term.GetProperty("contents").GetArrayLength() >= 2)
                    _terms.Add(term.GetProperty("key").GetString()!);
        }
        return _terms.Contains(key);
    }

    public LevelData? Level(int number)
    {
        // Names are compared as parsed numbers, so level-007.level answers to 7.
        var file = Directory.GetFiles(Path.Combine(contentRoot, "levels"), "level-*.level")
            .FirstOrDefault(f => int.TryParse(Path.GetFileNameWithoutExtension(f)["level-".Length..], out var n) && n == number);
        return file == null ? null : LevelTextCompiler.Parse(File.ReadAllText(file), Path.GetFileName(file));
    }
}
