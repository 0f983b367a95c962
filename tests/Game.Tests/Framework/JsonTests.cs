/*
 * Pins down the behaviour of the JSON code at two levels. The first class goes through the static
 * JsonConverter: round trips, error translation, text clean-up and the token reader. The second
 * covers JsonDict and its lists, whose values are set or read from text and then fetched through
 * converting getters, along with the string writer, hashing, StringDict and member copying. The
 * tests share no state; the small nested types serve only as data to read, fill or copy.
 */
using Game.Framework;

namespace Game.Tests.Framework;

public class JsonFacadeTests
{
    public sealed class Purchase
    {
        public string token = "";
        public int amount;
        public TimeSpan wait;
    }

    [Fact]
    public void DictionariesRoundTripAndWriteDefaultsChangesNothing()
    {
        // The second entry leaves amount and wait at their defaults, so a writer that dropped
        // defaults when the flag is false would give a different text for it.
        var tokens = new Dictionary<string, Purchase>
        {
            ["a"] = new Purchase { token = "t-1", amount = 3, wait = TimeSpan.FromMinutes(90) },
            ["\u0628"] = new Purchase { token = "t\"2", amount = 0 },
        };
        string withDefaults = JsonConverter.SerializeObject(tokens, true);
        Assert.Equal(withDefaults, JsonConverter.SerializeObject(tokens, false));
        Assert.DoesNotContain(" ", withDefaults);

        var back = JsonConverter.DeserializeObject<Dictionary<string, Purchase>>(withDefaults);
        // The comparison is ordered, so the keys must come back in the order they were added, the
        // Arabic letter included.
        Assert.Equal(new[] { "a", "\u0628" }, back.Keys);
        Assert.Equal("t\"2", back["\u0628"].token);
        Assert.Equal(3, back["a"].amount);
        Assert.Equal(TimeSpan.FromMinutes(90), back["a"].wait);
    }

    [Fact]
    public void TimeSpansReadInTheStandardTextForm()
    {
        // The form is days.hours:minutes, so "1.02:03" is 1 day, 2 hours and 3 minutes, with zero
        // seconds.
        var read = JsonConverter.DeserializeObject<Purchase>("{\"wait\":\"1.02:03\"}");
        Assert.Equal(new TimeSpan(1, 2, 3, 0), read.wait);
    }

    [Fact]
    public void BadJsonBecomesTheFacadesErrorWithTheLibraryMessage()
    {
        // Both inputs stop before their closing bracket. Reading and stripping must report that
        // through the same exception type, and reading must keep a message that is not empty.
        var error = Assert.Throws<Game.Framework.JsonException>(() => JsonConverter.DeserializeObject<Dictionary<string, string>>("{\"a\":"));
        Assert.False(string.IsNullOrEmpty(error.Message));
        Assert.Throws<Game.Framework.JsonException>(() => JsonConverter.Strip("[1,"));
    }

    public sealed class Throwing
    {
        /// <summary>
        /// The setter throws a type that has nothing to do with JSON, so the test can tell an error
        /// passed through as it is from one wrapped in JsonException.
        /// </summary>
        public int value { get => 0; set => throw new InvalidTimeZoneException("setter"); }
    }

    [Fact]
    public void OtherErrorsArriveUnchanged()
    {
        Assert.Throws<InvalidTimeZoneException>(() => JsonConverter.DeserializeObject<Throwing>("{\"value\":1}"));
    }

    [Fact]
    public void StripAndPrettifyShowPersianAsCharacters()
    {
        // The doubled backslash puts the six-character escape into the JSON text itself. Stripping
        // removes the white space between tokens and writes the letter in place of its escape.
        string stripped = JsonConverter.Strip("{ \"k\" :\n [ 1 , \"\\u0633\" ] }");
        Assert.Equal("{\"k\":[1,\"\u0633\"]}", stripped);

        string pretty = JsonConverter.Prettify("{\"k\":\"\\u0633\"}", true);
        Assert.Contains("\n", pretty);
        Assert.Contains("\u0633", pretty);

        // Without a type argument the result is a general JSON value, which must serialize back to
        // the same content without the spaces.
        var parsed = JsonConverter.DeserializeObject("{ \"x\": 1 }");
        Assert.Equal("{\"x\":1}", JsonConverter.SerializeObject(parsed, true));
    }

    /// <summary>
    /// The scan knows nothing of JSON's escaped backslash: in the first case the second backslash
    /// joins u0041 to give A and the first one stays. An escape with fewer than four digits is left
    /// alone, and hex digits count in either case.
    /// </summary>
    [Theory]
    [InlineData(@"\\u0041", @"\A")]
    [InlineData(@"\u00", @"\u00")]
    [InlineData(@"x\u004a\u004Ay", "xJJy")]
    public void UnescapingIsPurelyTextual(string input, string expected)
    {
        Assert.Equal(expected, UnescapeProbe.Run(input));
    }

    /// <summary>
    /// Derives from the converter base only to reach its unescaping helper. The test calls nothing
    /// but Run, so the required overrides throw to expose any unexpected use.
    /// </summary>
    private sealed class UnescapeProbe : JsonConverterBase
    {
        public static string Run(string text) => UnescapeUnicodeChars(text);
        public override Type LibraryJsonException => typeof(Exception);
        public override T DeserializeObjectConverter<T>(string json) => throw new NotSupportedException();
        public override JsonData DeserializeObjectConverter(string json) => throw new NotSupportedException();
        public override string SerializeObjectConverter(object? obj, bool writeDefaults) => throw new NotSupportedException();
        public override string PrettifyConverter(string json, bool writeDefaults) => throw new NotSupportedException();
        public override JsonReader Reader(string json) => throw new NotSupportedException();
    }

    [Fact]
    public void ReaderGivesTokensInTextOrder()
    {
        // The number 5000000000 is above the int maximum of 2147483647, so it must arrive as Long,
        // while 1 stays an Integer. The values are compared as boxed objects, so their runtime
        // types must match too.
        var reader = JsonConverter.Reader("{\"a\":[1,5000000000,2.5,\"s\",true,null]}");
        var seen = new List<(JsonTokenKind, object?)>();
        while (reader.Read())
            seen.Add((reader.Token, reader.Value));
        Assert.Equal(new (JsonTokenKind, object?)[]
        {
            (JsonTokenKind.ObjectStart, null), (JsonTokenKind.PropertyName, "a"), (JsonTokenKind.ArrayStart, null),
            (JsonTokenKind.Integer, 1), (JsonTokenKind.Long, 5000000000L), (JsonTokenKind.Double, 2.5),
            (JsonTokenKind.String, "s"), (JsonTokenKind.Boolean, true), (JsonTokenKind.Null, null),
            (JsonTokenKind.ArrayEnd, null), (JsonTokenKind.ObjectEnd, null),
        }, seen);
        // A further call after the end must still return false and not throw or start again.
        Assert.False(reader.Read());
    }
}

public class JsonObjectModelTests
{
    [Fact]
    public void WritesEntriesInOrderWithoutWhiteSpace()
    {
        var dict = new JsonDict();
        // Floats are written with three decimals, so 1.5 becomes 1.500.
        dict.Set("a", 1.5f);
        dict.Set("b", true);
        dict.Set("c", "\"");
        // The cast gives the bare null a type, so that the string overload of Set is chosen.
        dict.Set("d", (string?)null);
        Assert.Equal("{\"a\":1.500,\"b\":true,\"c\":\"\\\"\",\"d\":null}", dict.ToString());
    }

    [Fact]
    public void KeysAreEscapedSoTheTextStaysValid()
    {
        var dict = new JsonDict();
        dict.Set("say \"hi\"", 1);
        string text = dict.ToString();
        Assert.Equal("{\"say \\\"hi\\\"\":1}", text);
        // Reading the text into a second dictionary proves that the escaped key is turned back
        // into the one that was set.
        var back = new JsonDict();
        Assert.True(back.Read(text));
        Assert.Equal(1, back.GetInt("say \"hi\""));
    }

    /// <summary>
    /// Characters outside ASCII and the delete character become four upper-case hex digits, a tab
    /// takes its short escape, and a slash is written plainly.
    /// </summary>
    [Theory]
    [InlineData("\u0628", "\"\\u0628\"")]
    [InlineData("\t", "\"\\t\"")]
    [InlineData("\u007f", "\"\\u007F\"")]
    [InlineData("a/b", "\"a/b\"")]
    public void StringWriterEscapes(string text, string expected)
    {
        using var writer = new StringWriter();
        JsonStringWriter.Write(writer, text);
        Assert.Equal(expected, writer.ToString());
    }

    [Fact]
    public void ReadingKeepsKindsDropsFailedNestedKeysAndKeepsLaterDuplicates()
    {
        var dict = new JsonDict();
        // The key x2 comes twice with 1 and then 2; the later value wins, so GetInt gives 2 below.
        Assert.True(dict.Read("{\"x\":[1,2],\"y\":{\"z\":3},\"x2\":1,\"x2\":2}"));
        var x = dict.GetJsonList("x")!;
        Assert.Equal(2, x.Count);
        Assert.IsType<int>(x.GetObject(0));
        Assert.NotNull(dict.GetJsonDict("y"));
        Assert.Equal(2, dict.GetInt("x2"));

        // The root must be an object. An array is well-formed JSON, yet Read answers false for it.
        Assert.False(new JsonDict().Read("[1,2]"));
    }

    [Fact]
    public void GettersFollowTheirConversionRules()
    {
        var dict = new JsonDict();
        Assert.True(dict.Read("{\"t\":\"12\",\"d\":2.5,\"n\":\"no\",\"i\":4,\"l\":[4],\"c\":[1,2,3],\"date\":\"13/01/2020 10:00:00\"}"));
        // The getters convert across kinds: the text "12" is parsed to 12, and 2.5 gives 2. Text
        // that is no number makes TryGetValue return false and leaves zero in the out value.
        Assert.Equal(12, dict.GetInt("t"));
        Assert.Equal(2, dict.GetInt("d"));
        Assert.False(dict.TryGetValue("n", out int bad));
        Assert.Equal(0, bad);
        Assert.True(dict.TryGetValue("i", out float asFloat));
        Assert.Equal(4f, asFloat);
        // A stored integer 4 converts to float from a dictionary but not from a list, where the
        // call fails and gives 0.
        Assert.False(dict.GetJsonList("l")!.TryGetValue(0, out float listFloat));
        Assert.Equal(0f, listFloat);
        // Three components are not enough for a colour; the call fails and all four channels are
        // zero.
        Assert.False(dict.TryGetValue("c", out Engine.Color color));
        Assert.Equal(0f, color.r + color.g + color.b + color.a);
        // With 13 in first place the text can only be read with the day before the month.
        Assert.True(dict.TryGetValue("date", out DateTime _));
        // A missing key gives an empty dictionary, whereas asking for a nested object where a
        // number is stored throws.
        Assert.Empty(dict.GetDictFromObject<string, int>("missing"));
        Assert.Throws<InvalidCastException>(() => dict.GetJsonDict("i"));
    }

    public sealed class Named
    {
        public string name = "";
    }

    [Fact]
    public void ObjectListsSkipNonObjectsWhileArraysPassNull()
    {
        var dict = new JsonDict();
        Assert.True(dict.Read("{\"o\":[{\"name\":\"a\"},3,{\"name\":\"b\"}]}"));
        // The array getter calls this with a null dictionary for the element 3, hence the null
        // check. The list getter skips that element, so its result has two entries against the
        // array's three.
        GetObjectDelegate<Named> fill = (JsonDict d, ref Named n) => n.name = d?.GetString("name") ?? "<null>";
        Assert.Equal(new[] { "a", "b" }, dict.GetObjectList("o", fill)!.Select(n => n.name));
        Assert.Equal(new[] { "a", "<null>", "b" }, dict.GetObjectArray("o", fill)!.Select(n => n.name));
    }

    /// <summary>
    /// The value matches starting at 0 and taking hash * 31 + character: 97, then 97 * 31 + 98 =
    /// 3105, then 3105 * 31 + 99 = 96354. Empty text keeps the starting 0.
    /// </summary>
    [Theory]
    [InlineData("abc", 96354)]
    [InlineData("", 0)]
    public void CrossPlatformHash(string text, int expected) => Assert.Equal(expected, text.GetCrossPlatformHashCode());

    [Fact]
    public void StringDictReadsNumbersAsFlags()
    {
        // GetBool goes by number: 1 and -3 are true because they are not zero, and the word "true"
        // is false. For a stored null, the second argument of Get chooses between empty text and
        // null.
        var dict = new StringDict { ["t"] = "true", ["one"] = "1", ["neg"] = "-3", ["nul"] = null };
        Assert.False(dict.GetBool("t"));
        Assert.True(dict.GetBool("one"));
        Assert.True(dict.GetBool("neg"));
        Assert.Equal("", dict.Get("nul", true));
        Assert.Null(dict.Get("nul", false));
        Assert.Equal(7, dict.GetInt("missing", 7));
    }

    public class Box
    {
        public int a;
        public string B { get; set; } = "";
    }

    /// <summary>
    /// Adds no members, so only its runtime type can make CopyMembers refuse it.
    /// </summary>
    public sealed class OtherBox : Box { }

    [Fact]
    public void CopyMembersRefusesAnotherType()
    {
        // Box is given as the type argument, so both objects compile and the check has to look at
        // runtime types. The message names the first argument's type, then the second's.
        var error = Assert.Throws<InvalidOperationException>(() => BAExtensions.CopyMembers<Box>(new OtherBox(), new Box()));
        Assert.Equal("Type mismatch when copying components; OtherBox <- Box", error.Message);
        // The second argument is the source; both its public field and its property must reach the
        // result.
        var copy = BAExtensions.CopyMembers(new Box(), new Box { a = 3, B = "x" })!;
        Assert.Equal((3, "x"), (copy.a, copy.B));
    }
}
