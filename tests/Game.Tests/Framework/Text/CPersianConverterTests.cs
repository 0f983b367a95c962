using System.Text;
using System.Text.Json;
using Engine;
using Game.Framework;

namespace Game.Tests.Framework.Text;

public class CPersianConverterTests
{
    // The 41 letters: base code point, dual-joining, in the main Persian set (stays the base letter alone).
    public static TheoryData<char, bool, bool> Letters => new()
    {
        { '\u0627', false, true }, { '\u0622', false, true }, { '\u0623', false, false }, { '\u0625', false, false },
        { '\u062F', false, true }, { '\u0630', false, true }, { '\u0631', false, true }, { '\u0632', false, true },
        { '\u0698', false, true }, { '\u0648', false, true }, { '\u0624', false, false }, { '\u0629', false, false },
        { '\u0649', false, false },
        { '\u0628', true, true }, { '\u067E', true, true }, { '\u062A', true, true }, { '\u062B', true, true },
        { '\u062C', true, true }, { '\u0686', true, true }, { '\u062D', true, true }, { '\u062E', true, true },
        { '\u0633', true, true }, { '\u0634', true, true }, { '\u0635', true, true }, { '\u0636', true, true },
        { '\u0637', true, true }, { '\u0638', true, true }, { '\u0639', true, true }, { '\u063A', true, true },
        { '\u0641', true, true }, { '\u0642', true, true }, { '\u06A9', true, true }, { '\u06AF', true, true },
        { '\u0644', true, true }, { '\u0645', true, true }, { '\u0646', true, true }, { '\u0647', true, true },
        { '\u06CC', true, true }, { '\u064A', true, false }, { '\u0643', true, false }, { '\u0626', true, false },
    };

    private const char Beh = '\u0628';

    [Theory]
    [MemberData(nameof(Letters))]
    public void Every_letter_takes_presentation_forms_of_itself_in_each_position(char letter, bool dual, bool main)
    {
        var alone = CPersianConverter.ToPersian(letter.ToString());
        var final = CPersianConverter.ToPersian($"{Beh}{letter}")[0];
        var initial = CPersianConverter.ToPersian($"{letter}{Beh}")[1];
        var medial = CPersianConverter.ToPersian($"{Beh}{letter}{Beh}")[1];

        Assert.Equal(1, alone.Length);
        if (main) Assert.Equal(letter, alone[0]);
        else Assert.NotEqual(letter, alone[0]);

        // Every form is a compatibility variant of the letter itself (Unicode's own mapping), so the
        // renderer gets a contextual glyph of the right letter.
        foreach (var form in new[] { final, initial, medial, alone[0] })
        {
            Assert.Equal(letter.ToString(), form.ToString().Normalize(NormalizationForm.FormKC));
        }
        Assert.NotEqual(letter, final);
        Assert.NotEqual(final, initial);
        if (dual)
        {
            Assert.Equal(3, new HashSet<char> { final, initial, medial }.Count);
        }
        else
        {
            // A right-joining letter never joins what follows: its medial is its final form and its
            // initial is its isolated presentation form.
            Assert.Equal(final, medial);
            Assert.Equal(letter.ToString(), CPersianConverter.ToPersian(initial.ToString()).Normalize(NormalizationForm.FormKC));
            Assert.Equal(initial, CPersianConverter.ToPersian(initial.ToString())[0]);
        }
    }

    [Fact]
    public void Isolated_presentation_forms_shape_like_their_letters()
    {
        Assert.Equal("\uFE90\uFE91", CPersianConverter.ToPersian("\uFE8F\uFE8F"));
        Assert.Equal("\uFE8F", CPersianConverter.ToPersian("\uFE8F"));
        Assert.Equal("\uFE8E\uFEDF", CPersianConverter.ToPersian("\uFEDD\uFE8D"));
        Assert.Equal("\uFE8D", CPersianConverter.ToPersian("\uFE8D"));
        // Other presentation forms are outside the table and stay as they are.
        Assert.Equal("\uFE91", CPersianConverter.ToPersian("\uFE91"));
    }

    [Theory]
    [InlineData("\u0628", "\u0628")]
    [InlineData("\u0628\u0628", "\uFE90\uFE91")]
    [InlineData("\u0644\u0627", "\uFE8E\uFEDF")] // no lam-alef ligature
    [InlineData("\u064A", "\uFEF1")]
    [InlineData("", "")]
    // A diacritic, a tatweel or a zero-width non-joiner breaks the joining like a space would.
    [InlineData("\u0628\u064E\u0628", "\u0628\u064E\u0628")]
    [InlineData("\u0628\u0640\u0628", "\u0628\u0640\u0628")]
    [InlineData("\u0628\u200C\u0628", "\u0628\u200C\u0628")]
    [InlineData("\u0628 \u0628", "\u0628 \u0628")]
    // Hamza is outside the table: never reshaped, a non-joining neighbour.
    [InlineData("\u0628\u0621\u0628", "\u0628\u0621\u0628")]
    public void Shapes_the_documented_cases(string input, string expected)
    {
        Assert.Equal(expected, CPersianConverter.ToPersian(input));
    }

    [Theory]
    // Latin words, numbers and whole placeholder blocks keep their own order and land at their
    // mirrored places; the "!" closing the line goes to its far (left) end.
    [InlineData("\u0633\u0644\u0627\u0645 world 25 {0}!", "!world 25 {0} \u0645\uFE8E\uFEE0\uFEB3")]
    [InlineData("\u0645\u0646 Ali \u0647\u0633\u062A\u0645", "\uFEE2\uFE98\uFEB4\uFEEB Ali \uFEE6\uFEE3")]
    [InlineData("\u0633\u0644\u0627\u0645 \u062F\u0646\u06CC\u0627", "\uFE8E\uFBFF\uFEE7\uFEA9 \u0645\uFE8E\uFEE0\uFEB3")]
    // A placeholder holding Persian letters is carried whole and unshaped.
    [InlineData("\u0633\u0644\u0627\u0645 {\u0646\u0627\u0645}", "{\u0646\u0627\u0645} \u0645\uFE8E\uFEE0\uFEB3")]
    // An unclosed brace takes the rest of the line.
    [InlineData("\u0628 {\u0628", "{\u0628 \u0628")]
    // A closing brace alone is an ordinary mark: between right-to-left letters it turns, mirrored.
    [InlineData("\u0628}\u0628", "\u0628{\u0628")]
    // Rich-text tags move like any other run.
    [InlineData("<b>\u0633\u0644\u0627\u0645</b>", "</b>\u0645\uFE8E\uFEE0\uFEB3<b>")]
    public void Orders_mixed_lines_visually(string input, string expected)
    {
        Assert.Equal(expected, CPersianConverter.ToPersian(input));
        Assert.Equal(expected, CPersianConverter.ToPersianWithoutNumber(input));
    }

    // Persian words of the sentences below, and how one word alone is drawn (shaped, reversed).
    private const string Salam = "\u0633\u0644\u0627\u0645", In = "\u0627\u06CC\u0646", Donya = "\u062F\u0646\u06CC\u0627";
    private const string Level = "\u0633\u0637\u062D", Az = "\u0627\u0632", Star = "\u0633\u062A\u0627\u0631\u0647";

    private static string W(string word) => CPersianConverter.ToPersian(word);

    // Logical sentence, then what the renderer must get from left to right.
    public static TheoryData<string, string> Sentences => new()
    {
        // Spaces and marks between right-to-left words turn with them.
        { $"{Salam}! {In}", $"{W(In)} !{W(Salam)}" },
        { $"{Salam}\u061F {In}", $"{W(In)} \u061F{W(Salam)}" },
        { $"{Salam}\u060C {Donya}", $"{W(Donya)} \u060C{W(Salam)}" },
        { $"{Salam}\u061B {Donya}", $"{W(Donya)} \u061B{W(Salam)}" },
        { $"{Salam}: {Donya}", $"{W(Donya)} :{W(Salam)}" },
        { $"{Salam} - {Donya}", $"{W(Donya)} - {W(Salam)}" },
        { $"{Salam} \u2013 {Donya}", $"{W(Donya)} \u2013 {W(Salam)}" },
        // At both ends of the line, marks stay at their own end; brackets and quotes are mirrored.
        { $"{Salam}...", $"...{W(Salam)}" },
        { $"!{Salam}", $"{W(Salam)}!" },
        { $"\u00AB{Salam}\u00BB", $"\u00AB{W(Salam)}\u00BB" },
        { $"({Salam})", $"({W(Salam)})" },
        { $"{Salam} ({Donya})", $"({W(Donya)}) {W(Salam)}" },
        { $"{Salam} [{Donya}]", $"[{W(Donya)}] {W(Salam)}" },
        // Numbers keep their order, with what joins them inside, and a space on each side.
        { $"{Level} 3 {Az} 20", $"20 {W(Az)} 3 {W(Level)}" },
        { $"{Star} 3/5", $"3/5 {W(Star)}" },
        { $"3/5 {Star}", $"{W(Star)} 3/5" },
        { $"{Salam} 12:30", $"12:30 {W(Salam)}" },
        { $"-5 {Star}", $"{W(Star)} 5-" },
        { $"{Star} (12)", $"(12) {W(Star)}" },
        { $"{Star} 12!", $"!12 {W(Star)}" },
        // A percent sign after a number of a Persian sentence is a mark of the sentence.
        { $"{Star} 50%", $"%50 {W(Star)}" },
        { $"{Salam} ABC 50%", $"ABC 50% {W(Salam)}" },
        // Latin words keep their order, with what joins them inside.
        { $"{Salam} ABC123", $"ABC123 {W(Salam)}" },
        { $"Hello, World {Salam}", $"{W(Salam)} Hello, World" },
        { $"{Salam} Hello, World!", $"!Hello, World {W(Salam)}" },
        { $"{Salam} (ABC) {Donya}", $"{W(Donya)} (ABC) {W(Salam)}" },
        // Brackets around Latin text in a Latin-led line stay a pair of the Latin text.
        { $"ABC (DEF) {Salam}", $"{W(Salam)} ABC (DEF)" },
        // Placeholders and tags are carried whole, like a Latin word.
        { $"{Level} {{0}} {Az} {{1}}", $"{{1}} {W(Az)} {{0}} {W(Level)}" },
        { $"{Level} <b>12</b>!", $"!<b>12</b> {W(Level)}" },
        // Without right-to-left letters a line keeps its order.
        { "00 :12 :30", "00 :12 :30" },
        { "3 of 5 (x)", "3 of 5 (x)" },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void Spaces_and_punctuation_resolve_as_on_a_right_to_left_line(string input, string expected)
    {
        Assert.Equal(expected, CPersianConverter.ToPersian(input));
    }

    // Lines that the common cases (letters with lone spaces, a number or a placeholder between
    // spaces, lines without right-to-left letters) take a short way through; the results are those
    // of the full resolution of the line.
    [Theory]
    [InlineData("\u0628", "\u0628")]
    [InlineData("\u0628 \u0628", "\u0628 \u0628")]
    [InlineData("\u0628  \u0628", "\u0628  \u0628")]
    [InlineData(" \u0628 ", " \u0628 ")]
    [InlineData("\u0644\u0627 \u0644\u0627", "\uFE8E\uFEDF \uFE8E\uFEDF")]
    // The zero-width non-joiner, the tatweel and a diacritic break the joining like a space.
    [InlineData("\u0645\u06CC\u200C\u062E\u0648\u0627\u0645", "\u0645\uFE8D\uFEEE\uFEA7\u200C\uFBFD\uFEE3")]
    [InlineData("\u0628\u0640\u0628", "\u0628\u0640\u0628")]
    [InlineData("\u0628\u064B\u0628", "\u0628\u064B\u0628")]
    [InlineData("12 \u0628\u0628", "\uFE90\uFE91 12")]
    [InlineData("\u0628\u0628 12", "12 \uFE90\uFE91")]
    [InlineData("\u0628 \u0661\u0662 \u0628", "\u0628 \u0661\u0662 \u0628")]
    [InlineData("\u0628 \u06F1\u06F2 \u0628", "\u0628 \u06F1\u06F2 \u0628")]
    [InlineData("\u0628 \u06612 \u0628", "\u0628 \u06612 \u0628")]
    [InlineData("\u0628 12 34 \u0628", "\u0628 34 12 \u0628")]
    [InlineData("\u0628 {0}12 \u0628", "\u0628 {0}12 \u0628")]
    [InlineData("\u0628 {0} {1} \u0628", "\u0628 {0} {1} \u0628")]
    [InlineData("\u0628 <b>\u0628</b> \u0628", "\u0628 </b>\u0628<b> \u0628")]
    [InlineData("\u0628\u00A0\u0628", "\u0628\u00A0\u0628")]
    [InlineData("\u0628\u2026\u0628", "\u0628\u2026\u0628")]
    [InlineData("\u0628 \u00AB12\u00BB \u0628", "\u0628 \u00AB12\u00BB \u0628")]
    // One separator between digits joins them into one number; other separators and terminators
    // beside a number after a letter are marks of the line.
    [InlineData("\u0628 3/5 \u0628", "\u0628 3/5 \u0628")]
    [InlineData("\u0628 12:30 \u0628", "\u0628 12:30 \u0628")]
    [InlineData("\u0628 1//2 \u0628", "\u0628 2//1 \u0628")]
    [InlineData("\u0628 3/ \u0628", "\u0628 /3 \u0628")]
    [InlineData("\u0628 50% \u0628", "\u0628 %50 \u0628")]
    [InlineData("\u0628 -5 \u0628", "\u0628 5- \u0628")]
    [InlineData("12/5 \u0628", "\u0628 12/5")]
    [InlineData("\u0628 {0}! \u0628", "\u0628 !{0} \u0628")]
    [InlineData("\uFE8F 12 \u0628", "\u0628 12 \uFE8F")]
    // Brackets anywhere in a line with a placeholder send it to the full resolution, also when
    // they come after it.
    [InlineData("\u0628 ( {0} ) \u0628", "\u0628 ( {0} ) \u0628")]
    [InlineData("\u0628 {0} (ab)", "{0} (ab) \u0628")]
    [InlineData("\u0628 {0} \u0628 (ab)", "(ab) \u0628 {0} \u0628")]
    [InlineData("\u0628 {0} \u0628 (\u0628)", "(\u0628) \u0628 {0} \u0628")]
    [InlineData("Level 12 {0}", "Level 12 {0}")]
    [InlineData("<color=red>12</color>", "<color=red>12</color>")]
    [InlineData("\u0628\u0628\n12 \u0628\r\nabc", "\uFE90\uFE91\n\u0628 12\nabc")]
    public void Common_lines_come_out_as_the_full_rules_give_them(string input, string expected)
    {
        Assert.Equal(expected, CPersianConverter.ToPersian(input));
    }

    // Pieces of random lines: words, the spaces, numbers and placeholders between them, and the
    // rarer characters each with a way of its own through the shaper.
    private static readonly string[] Pieces =
    [
        " ", " ", " ", "  ", " 12 ", " {0} ", " 3/ ", " 5. ", " \u06F1\u06F2 ", " \u0661\u0662 ", " 3/5 ", " 12:30 ", " 1//2 ", "12/", " 50% ", " -5 ", " $5 ",
        "! ", ". ", "\u060C ", "\u061F", " (", ") ", "[", "]", "\u00AB", "\u00BB", "{", "}", "<", ">", "<b>", "</b>", "{name}",
        "ABC", " de ", "x1", "\u00E9", "\u200C", "\u200D", "\u200E", "\u200F", "\u0640", "\u064B", "\u0621", "\u2003", "\u00A0", "\t",
        "\uFE8D", "\uFE8F", "\uFEDD", "\uFEFB", "\u0301", "\u4E00", "0", "\u06F5", "\u0665", "\u066B", "\u066A", "+", "#", "\u2026",
    ];

    private static string RandomLine(Random random)
    {
        var line = new StringBuilder();
        var length = random.Next(1, 80);
        while (line.Length < length)
        {
            if (random.Next(3) > 0)
            {
                for (var k = random.Next(1, 7); k > 0; k--) line.Append(LetterSet[random.Next(LetterSet.Length)]);
            }
            else line.Append(Pieces[random.Next(Pieces.Length)]);
        }
        return line.ToString();
    }

    private static readonly string LetterSet = string.Concat(Letters.Select(row => (char)row[0]));

    // The short ways through a line (letters and lone spaces, a number or placeholder between
    // spaces, runs of marks) must give what resolving the whole line by the rules gives.
    [Fact]
    public void Short_ways_give_what_the_full_rules_give()
    {
        var random = new Random(57);
        for (var k = 0; k < 20000; k++)
        {
            var line = RandomLine(random);
            Assert.Equal(CPersianConverter.ToPersianByFullRules(line), CPersianConverter.ToPersian(line));
        }
    }

    // The colour detection against the plainest reading of it: each run of Persian letters with
    // spaces and ". , !" shaped letter by letter from its neighbours in the run, then reversed.
    [Fact]
    public void Detect_colour_shapes_each_run_as_letter_by_letter_shaping_does()
    {
        var random = new Random(57);
        for (var k = 0; k < 20000; k++)
        {
            var line = RandomLine(random);
            Assert.Equal(DetectColourLetterByLetter(line), CPersianConverter.ToPersianDetectColor(line));
        }
    }

    private static string DetectColourLetterByLetter(string text)
    {
        static bool InRun(char c) => CPersianConverter.isFarsi(c) && c is not (>= '\u0660' and <= '\u0669') and not (>= '\u06F0' and <= '\u06F9');
        var result = text.ToCharArray();
        for (var i = 0; i < text.Length;)
        {
            if (!InRun(text[i]))
            {
                i++;
                continue;
            }
            var start = i;
            while (i < text.Length && InRun(text[i])) i++;
            for (var k = start; k < i; k++)
            {
                var prev = k > start ? text[k - 1] : '\0';
                var next = k + 1 < i ? text[k + 1] : '\0';
                result[start + i - 1 - k] = CPersianConverter.convertChar(prev, text[k], next);
            }
        }
        return new string(result);
    }

    // Every shipped term against what the shaper gave it when the table was recorded (terms
    // whose text has changed since are left out): a change in the shaper shows here term by term.
    [Fact]
    public void Every_shipped_term_shapes_as_recorded()
    {
        BuiltinResources.Use(typeof(LocalizeDetect).Assembly);
        var table = BuiltinResources.Load<LocalizeDataCollection>(LocalizeDataCollection.ResourceName);
        Assert.NotNull(table);
        table.Init();
        var recorded = JsonDocument.Parse(File.ReadAllText(RecordedTermsPath())).RootElement
            .EnumerateArray().ToDictionary(e => e.GetProperty("key").GetString()!);
        var compared = 0;
        foreach (var term in table.Terms)
        {
            if (!recorded.TryGetValue(term.key, out var row)) continue;
            var text = term.contents[(int)LanguageType.Frsi];
            if (row.GetProperty("hash").GetString() != Fnv(text)) continue;
            var shaped = row.GetProperty("shaped").GetString();
            var detect = row.TryGetProperty("detect", out var d) ? d.GetString() : shaped;
            Assert.True(shaped == CPersianConverter.ToPersian(text), term.key);
            Assert.True(detect == CPersianConverter.ToPersianDetectColor(text), term.key);
            compared++;
        }
        Assert.True(compared >= 400, $"only {compared} terms compared");
    }

    private static string Fnv(string text)
    {
        var h = 2166136261;
        foreach (var c in text) h = (h ^ c) * 16777619;
        return h.ToString("x8");
    }

    private static string RecordedTermsPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "tests", "Game.Tests", "Framework", "Text", "ShapedTerms.json");
    }

    // Sentences that begin and end with Persian letters turn as wholes when joined by spaces,
    // also past the length a line's working buffer takes on the stack.
    [Theory]
    [InlineData(2)]
    [InlineData(12)]
    public void Long_lines_turn_sentence_by_sentence(int count)
    {
        foreach (var sentence in new[] { $"{Salam} 12 {Donya} {{0}} ABC 3/5 {In}", $"{Salam} (ABC) {Donya} \u06F1\u06F2 {In}" })
        {
            var line = string.Join(" ", Enumerable.Repeat(sentence, count));
            Assert.Equal(string.Join(" ", Enumerable.Repeat(W(sentence), count)), CPersianConverter.ToPersian(line));
        }
    }

    [Theory]
    [InlineData("a\r\nb\r\n", "a\nb")]
    [InlineData("a\rb", "a\nb")]
    [InlineData("a\n\nb", "a\n\nb")]
    [InlineData("\u0628\u0628\n\u0644\u0627", "\uFE90\uFE91\n\uFE8E\uFEDF")]
    [InlineData("\n", "")]
    // An empty first line keeps its line break.
    [InlineData("\nb", "\nb")]
    [InlineData("\r\n\u0628\u0628", "\n\uFE90\uFE91")]
    public void Converts_line_by_line(string input, string expected)
    {
        Assert.Equal(expected, CPersianConverter.ToPersian(input));
    }

    // Persian (U+06F0..) and Arabic-Indic (U+0660..) numbers, with their separators, keep their
    // order inside right-to-left text as ASCII numbers do.
    public static TheoryData<string, string> ScriptNumbers => new()
    {
        { "\u06F1\u06F2", "\u06F1\u06F2" },
        { $"{Salam} \u06F1\u06F2", $"\u06F1\u06F2 {W(Salam)}" },
        { $"{Salam}\u06F1\u06F2", $"\u06F1\u06F2{W(Salam)}" },
        { $"{Salam} \u0661\u0662", $"\u0661\u0662 {W(Salam)}" },
        { $"{Level} \u06F3 {Az} \u06F2\u06F0", $"\u06F2\u06F0 {W(Az)} \u06F3 {W(Level)}" },
        { $"{Star} \u06F3/\u06F5", $"\u06F3/\u06F5 {W(Star)}" },
        { $"{Salam} \u06F1\u06F2:\u06F3\u06F0", $"\u06F1\u06F2:\u06F3\u06F0 {W(Salam)}" },
        // The Arabic decimal and thousands separators join the digits around them.
        { $"{Star} \u06F1\u06F2\u066B\u06F5", $"\u06F1\u06F2\u066B\u06F5 {W(Star)}" },
        { $"{Star} \u0661\u066C\u0660\u0660\u0660", $"\u0661\u066C\u0660\u0660\u0660 {W(Star)}" },
        { $"{Star} \u06F1\u060C\u06F2", $"\u06F1\u060C\u06F2 {W(Star)}" },
        // Two numbers apart turn as words do.
        { $"{Salam} \u06F1\u06F2 \u06F3\u06F4", $"\u06F3\u06F4 \u06F1\u06F2 {W(Salam)}" },
        { $"{Star} (\u06F1\u06F2)", $"(\u06F1\u06F2) {W(Star)}" },
        { $"{Star} \u06F5\u06F0\u066A", $"\u066A\u06F5\u06F0 {W(Star)}" },
        // Beside Latin text a Persian number is part of it.
        { $"{Salam} ABC \u06F1\u06F2", $"ABC \u06F1\u06F2 {W(Salam)}" },
    };

    [Theory]
    [MemberData(nameof(ScriptNumbers))]
    public void Numbers_in_the_scripts_digits_keep_their_order(string input, string expected)
    {
        Assert.Equal(expected, CPersianConverter.ToPersian(input));
    }

    // Turning digits into Persian ones before shaping or after gives the same picture.
    [Theory]
    [MemberData(nameof(Sentences))]
    public void Digits_may_be_converted_before_or_after_shaping(string input, string _)
    {
        Assert.Equal(CPersianConverter.ToPersianNumber(CPersianConverter.ToPersian(input)),
            CPersianConverter.ToPersian(CPersianConverter.ToPersianNumber(input)));
    }

    [Fact]
    public void Shaping_a_shaped_text_again_breaks_it()
    {
        var once = CPersianConverter.ToPersian("\u0633\u0644\u0627\u0645");
        Assert.NotEqual(once, CPersianConverter.ToPersian(once));
    }

    [Theory]
    [InlineData("<b>\u0633\u0644\u0627\u0645</b>", "<b>\u0645\uFE8E\uFEE0\uFEB3</b>")]
    [InlineData("<color=red>\u0633\u0644\u0627\u0645 \u062F\u0646\u06CC\u0627</color> 12",
        "<color=red>\uFE8E\uFBFF\uFEE7\uFEA9 \u0645\uFE8E\uFEE0\uFEB3</color> 12")]
    // Letters join only inside their run: the tag between them cuts the joining.
    [InlineData("\u0628<b>\u0628</b>", "\u0628<b>\u0628</b>")]
    // Digits, Latin words and placeholders stay exactly where they were; the space after the
    // letters belongs to their run and turns with it.
    [InlineData("\u0628\u0628 25 Ali {0}", " \uFE90\uFE9125 Ali {0}")]
    [InlineData("\u0628\u0628 \u06F2\u06F5 \u0628\u0628", " \uFE90\uFE91\u06F2\u06F5\uFE90\uFE91 ")]
    [InlineData("<b>\u0628\u0628 12</b> \u0644\u0627!", "<b> \uFE90\uFE9112</b>!\uFE8E\uFEDF ")]
    [InlineData("\u0628\u200C\u0628 \u0661\u0662", "\u0628\u200C \u0628\u0661\u0662")]
    [InlineData("abc 12", "abc 12")]
    [InlineData("", "")]
    public void Detect_colour_keeps_everything_but_Persian_runs_in_place(string input, string expected)
    {
        Assert.Equal(expected, CPersianConverter.ToPersianDetectColor(input));
    }

    // Every digit operation writes Persian digits (U+06F0..) and reads both Persian and
    // Arabic-Indic (U+0660..) digits.
    [Theory]
    [InlineData("0123456789", "\u06F0\u06F1\u06F2\u06F3\u06F4\u06F5\u06F6\u06F7\u06F8\u06F9", "\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668\u0669")]
    [InlineData("a1b22", "a\u06F1b\u06F2\u06F2", "a\u0661b\u0662\u0662")]
    [InlineData("no digits", "no digits", "no digits")]
    [InlineData("", "", "")]
    public void Digit_operations_write_Persian_and_read_both_sets(string ascii, string persian, string arabic)
    {
        Assert.Equal(persian, CPersianConverter.ToPersianNumber(ascii));
        Assert.Equal(persian, CPersianConverter.ToPersianNumber(arabic));
        Assert.Equal(persian, CPersianConverter.ToPersianNumber(persian));
        Assert.Equal(ascii, CPersianConverter.ToEnglishNumber(persian));
        Assert.Equal(ascii, CPersianConverter.ToEnglishNumber(arabic));
        Assert.Equal(ascii, CPersianConverter.ToEnglishNumber(ascii));

        foreach (var input in new[] { ascii, persian, arabic })
        {
            Assert.Equal(persian, CPersianConverter.GetNumberByLocalize(input, true));
            Assert.Equal(ascii, CPersianConverter.GetNumberByLocalize(input, false));
            Assert.Equal(persian, CPersianConverter.GetDetectNumberByLocalize(input, true));
            Assert.Equal(ascii, CPersianConverter.GetDetectNumberByLocalize(input, false));
        }
    }

    [Fact]
    public void Mixed_digit_sets_in_one_text_come_out_in_one_set()
    {
        Assert.Equal("\u06F1\u06F2\u06F3", CPersianConverter.ToPersianNumber("1\u0662\u06F3"));
        Assert.Equal("123", CPersianConverter.ToEnglishNumber("1\u0662\u06F3"));
        Assert.DoesNotContain(CPersianConverter.ToPersianNumber("0123456789"), c => c is >= '\u0660' and <= '\u0669');
    }

    [Theory]
    [InlineData("12<size=50>34</size>", true, "\u06F1\u06F2<size=50>\u06F3\u06F4</size>")]
    [InlineData("\u06611<size=50>\u06F3\u0664</size>", true, "\u06F1\u06F1<size=50>\u06F3\u06F4</size>")]
    [InlineData("12 34", true, "\u06F1\u06F2 \u06F3\u06F4")]
    [InlineData("1 < 2", true, "\u06F1 < 2")] // a "<" without ">" leaves the rest as it is
    [InlineData("\u0661<size=\u0665\u0660>\u0662", false, "1<size=50>2")]
    [InlineData("\u06F1<size=\u06F5\u06F0>\u06F2", false, "1<size=50>2")]
    public void Detect_number_keeps_tag_insides(string input, bool rtl, string expected)
    {
        Assert.Equal(expected, CPersianConverter.GetDetectNumberByLocalize(input, rtl));
    }

    [Theory]
    [InlineData("user@example.com", false)]
    [InlineData("abc \u0628", true)]
    [InlineData("\uFEFB", true)]
    [InlineData("", false)]
    public void Tells_whether_a_text_holds_Arabic_script(string text, bool expected)
    {
        Assert.Equal(expected, CPersianConverter.isFarsi(text));
    }

    [Fact]
    public void Reverse_works_in_place_and_on_text()
    {
        var sb = new StringBuilder("abc");
        CPersianConverter.Reverse(sb);
        Assert.Equal("cba", sb.ToString());
        Assert.Equal("dcba", CPersianConverter.Reverse("abcd"));
    }
}
