using BenchmarkDotNet.Attributes;
using Game.Framework;

namespace Bench;

/// <summary>Shaping one 60-character Persian line, the size of a long label.</summary>
[MemoryDiagnoser]
public class PersianShapingBench
{
    private string _line = string.Empty;
    private string _tagged = string.Empty;
    private string _punctuated = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        // A real sentence with a number and a placeholder, cut to exactly 60 characters.
        const string sentence = "\u0628\u0631\u0627\u06CC \u0628\u0627\u0632 \u06A9\u0631\u062F\u0646 \u0635\u0646\u062F\u0648\u0642 12 \u0633\u062A\u0627\u0631\u0647 \u062F\u06CC\u06AF\u0631 \u062C\u0645\u0639 \u06A9\u0646 {0} \u0648 \u0628\u0647 \u0645\u0631\u062D\u0644\u0647 \u0628\u0639\u062F \u0628\u0631\u0648 \u0647\u0645\u06CC\u0646 \u062D\u0627\u0644\u0627";
        _line = sentence.PadRight(60, '\u0628')[..60];
        _tagged = "<b>" + _line[..27] + "</b>" + _line[27..53];
        // The same line with its placeholder as a number and spaces, marks and brackets between words.
        _punctuated = (_line.Replace("{0}", "3/5").Replace(" \u0648 ", "! (\u0648) ") + "\u061F").PadRight(60, '\u0628')[..60];
        if (_line.Length != 60 || _tagged.Length != 60 || _punctuated.Length != 60) throw new InvalidOperationException("fixture must be 60 characters");
        CPersianConverter.ToPersian(_line);
    }

    [Benchmark]
    public string ToPersian() => CPersianConverter.ToPersian(_line);

    /// <summary>A Persian line with marks and a number but no Latin text or placeholder.</summary>
    [Benchmark]
    public string ToPersianPunctuated() => CPersianConverter.ToPersian(_punctuated);

    [Benchmark]
    public string ToPersianDetectColor() => CPersianConverter.ToPersianDetectColor(_tagged);

    [Benchmark]
    public string ToPersianNumber() => CPersianConverter.ToPersianNumber(_line);
}
