/*
 * Keeps the authored rows in two lists and answers lookups from two dictionaries keyed by term or
 * image key. The lists are filled by the serializer or the constructor, but the lookups find
 * nothing until Init has built the dictionaries from them. Translate and TranslateImage compare
 * keys by ordinal value, then use the number of the language as an index into the row. A miss logs
 * a warning and gives an empty string or null instead of throwing.
 */
using Engine;

namespace Game.Framework;

/// <summary>
/// The built-in term table: per term key one text per language. Authored as one JSON record
/// (content/builtin/LocalizeDataCollection.json), one row per key.
/// </summary>
public sealed class LocalizeDataCollection
{
    public const string ResourceName = "LocalizeDataCollection";

    [SerializeField] private List<Term> _terms = new();
    [SerializeField] private List<LocalizedImage> _images = new();

    private Dictionary<string, string[]> _termsDictionary = new(StringComparer.Ordinal);
    private Dictionary<string, LocalizedImage> _imagesDictionary = new(StringComparer.Ordinal);

    public LocalizeDataCollection()
    {
    }

    /// <summary>
    /// Copies both sequences into new lists, so later changes to the caller's collections do not
    /// reach the table. A null image sequence counts as no images.
    /// </summary>
    public LocalizeDataCollection(IEnumerable<Term> terms, IEnumerable<LocalizedImage>? images = null)
    {
        _terms = terms.ToList();
        _images = images?.ToList() ?? new();
    }

    public IReadOnlyList<Term> Terms => _terms;

    public IReadOnlyList<LocalizedImage> Images => _images;

    public static LocalizeDataCollection FromJson(string json) => RecordSerializer.FromJson<LocalizeDataCollection>(json);

    /// <summary>Builds both indexes from the lists; a key given twice keeps its first row.</summary>
    public void Init()
    {
        _termsDictionary = new Dictionary<string, string[]>(_terms.Count, StringComparer.Ordinal);
        foreach (var term in _terms)
        {
            if (string.IsNullOrEmpty(term.key)) continue;
            // A row without texts is stored as an empty array, so Translate can read its length
            // without a null check. Image rows are stored as they are, which is why TranslateImage
            // tests for null itself.
            if (!_termsDictionary.TryAdd(term.key, term.contents ?? []))
                Engine.Log.Warning($"Localization -> key:{term.key} is in the table twice; the first row is kept.");
        }
        _imagesDictionary = new Dictionary<string, LocalizedImage>(_images.Count, StringComparer.Ordinal);
        foreach (var image in _images)
        {
            if (string.IsNullOrEmpty(image.key)) continue;
            if (!_imagesDictionary.TryAdd(image.key, image))
                Engine.Log.Warning($"Localization Image -> key:{image.key} is in the table twice; the first row is kept.");
        }
    }

    public string Translate(string? key, LanguageType language)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        if (!_termsDictionary.TryGetValue(key, out var contents))
        {
            Engine.Log.Warning("Localization -> key:" + key + " was not found!");
            return string.Empty;
        }
        var index = (int)language;
        // A row with one text has only index 0, so a language numbered 1 ends here (1 <= 1) and
        // gives an empty string.
        if (contents.Length <= index)
        {
            Engine.Log.Warning($"Localization -> key:{key} has not content for language:{language}!");
            return string.Empty;
        }
        // A null text inside a long enough row also becomes empty, but without a warning.
        return contents[index] ?? string.Empty;
    }

    public Engine.Sprite? TranslateImage(string? key, LanguageType language)
    {
        if (string.IsNullOrEmpty(key))
        {
            Engine.Log.Warning("Localization Image -> key is empty or null!");
            return null;
        }
        if (!_imagesDictionary.TryGetValue(key, out var image))
        {
            Engine.Log.Warning("Localization Image -> key:" + key + " was not found!");
            return null;
        }
        var index = (int)language;
        if (image.contents is null || image.contents.Length <= index)
        {
            Engine.Log.Warning($"Localization Image -> key:{key} has not content for language:{language}!");
            return null;
        }
        return image.contents[index];
    }

    /// <summary>Every term key in table order, after rebuilding the indexes.</summary>
    public IReadOnlyList<string> GetAllTerm()
    {
        Init();
        var keys = new List<string>(_terms.Count);
        // Keys are read from the list, not the index, so repeated and empty keys appear here too.
        foreach (var term in _terms) keys.Add(term.key);
        return keys;
    }
}
