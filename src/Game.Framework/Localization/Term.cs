using System.Globalization;

namespace Game.Framework;

/// <summary>One term key with one text per language, indexed by <see cref="LanguageType"/>.</summary>
public struct Term : IComparable<Term>
{
    public string key;
    public string[] contents;

    public Term(string key, params string[] contents)
    {
        this.key = key;
        this.contents = contents;
    }

    public readonly int CompareTo(Term other) => string.Compare(key, other.key, CultureInfo.CurrentCulture, CompareOptions.None);
}
