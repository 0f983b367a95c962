/*
 * Pins down the JSON text that RecordSerializer writes and the errors it raises when reading. The
 * nested types are sample records built around groups of rules: field kinds, inheritance, absent
 * values, callbacks, curves and asset references. Tests write a record with ToJson and compare the
 * text, or read text with FromJson and check fields, and several do both to show that nothing
 * changes on the way. Because whole strings are compared, field names, order and initial values in
 * these types are part of the expectations.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Serialization;

public class RecordSerializerTests
{
    /// <summary>
    /// Numbered with gaps, so a test can tell the stored value from the position: Rocket must be
    /// written as 7, not 2.
    /// </summary>
    public enum Kind { None = 0, Bead = 3, Rocket = 7 }

    public enum Small : byte { A = 1, B = 200 }

    public struct Cell
    {
        public uint data;
        public Kind kind;
    }

    public class Meta
    {
        public int level;
        public string note = "";
    }

    public class Profile
    {
        public long playerId;
        public string name = "";
        public bool locked;
        public uint coinCount;
        public float ratio;
        public double precise;
        public Kind kind;
        public Small small;
        public List<int> counts = new();
        public Cell[] cells = [];
        public Meta meta = new();
        public List<Meta> history = new();
        public Vector2 offset;
    }

    public class Base
    {
        public int first;
    }

    public class Derived : Base
    {
        /// <summary>
        /// Private, but marked, so it is written under its exact name with the underscore; the
        /// unmarked private field below is not written at all.
        /// </summary>
        [SerializeField] private int _hidden;
        private int _notSerialized = 5;
        [NonSerialized] public int skipped = 9;
        public readonly int constantish = 1;
        public int last;

        public int Hidden { get => _hidden; set => _hidden = value; }
        public int NotSerialized => _notSerialized;
    }

    public class Level
    {
        public int moves;
        /// <summary>
        /// Stays null when the key is missing, while an unmarked list would come back empty; a null
        /// here is also left out when writing.
        /// </summary>
        [NullWhenAbsent] public List<int>? objectives;
    }

    /// <summary>
    /// Keeps its data in a dictionary, a type the serializer refuses as a field, and carries it
    /// through two parallel lists. The hooks fill the lists before writing and rebuild the
    /// dictionary after reading.
    /// </summary>
    public class Table : ISerializationCallbackReceiver
    {
        [NonSerialized] public Dictionary<string, int> Values = new();
        public List<string> keys = new();
        public List<int> values = new();
        [NonSerialized] public int HooksRun;

        public void OnBeforeSerialize()
        {
            keys = Values.Keys.ToList();
            values = Values.Values.ToList();
        }

        public void OnAfterDeserialize()
        {
            HooksRun++;
            Values = new();
            // Stops at the shorter list, so 3 keys with 2 values give 2 entries; a repeated key
            // overwrites the earlier value instead of throwing.
            for (var i = 0; i < Math.Min(keys.Count, values.Count); i++) Values[keys[i]] = values[i];
        }
    }

    /// <summary>
    /// Uses values at the limits: long.MaxValue would lose digits if it passed through a double,
    /// and uint.MaxValue would not fit an int. A new record is built on each call, so tests share
    /// nothing.
    /// </summary>
    private static Profile Sample() => new()
    {
        playerId = long.MaxValue,
        name = "بازیکن \"<b>x</b>\"",
        locked = true,
        coinCount = uint.MaxValue,
        ratio = 0.1f,
        precise = -2.5e-8,
        kind = Kind.Rocket,
        small = Small.B,
        counts = [3, -1],
        cells = [new Cell { data = 0xFFFFFFFF, kind = Kind.Bead }, new Cell()],
        meta = new Meta { level = 12, note = "n" },
        history = [new Meta { level = 1 }],
        offset = new Vector2(1.5f, -2f),
    };

    [Fact]
    public void Writes_fields_in_declaration_order_with_exact_names_and_numbers()
    {
        var json = RecordSerializer.ToJson(Sample());
        // Enums appear as numbers, whole floats without a decimal point (-2), and non-ASCII
        // letters and angle brackets unescaped; in the name only the quotes get a backslash.
        Assert.Equal(
            "{\"playerId\":9223372036854775807,\"name\":\"بازیکن \\\"<b>x</b>\\\"\",\"locked\":true,\"coinCount\":4294967295," +
            "\"ratio\":0.1,\"precise\":-2.5E-08,\"kind\":7,\"small\":200,\"counts\":[3,-1]," +
            "\"cells\":[{\"data\":4294967295,\"kind\":3},{\"data\":0,\"kind\":0}],\"meta\":{\"level\":12,\"note\":\"n\"}," +
            "\"history\":[{\"level\":1,\"note\":\"\"}],\"offset\":{\"x\":1.5,\"y\":-2}}",
            json);
    }

    [Fact]
    public void Round_trips_nested_records_and_keeps_the_text_identical()
    {
        var json = RecordSerializer.ToJson(Sample());
        var back = RecordSerializer.FromJson<Profile>(json);
        Assert.Equal(long.MaxValue, back.playerId);
        Assert.Equal(Sample().name, back.name);
        Assert.Equal(Kind.Rocket, back.kind);
        Assert.Equal(0xFFFFFFFFu, back.cells[0].data);
        Assert.Equal(12, back.meta.level);
        Assert.Equal(new Vector2(1.5f, -2f), back.offset);
        Assert.Equal(json, RecordSerializer.ToJson(back));
    }

    [Fact]
    public void Never_writes_null()
    {
        var p = new Profile { name = null!, counts = null!, cells = null!, meta = null!, history = null! };
        Assert.Equal(
            "{\"playerId\":0,\"name\":\"\",\"locked\":false,\"coinCount\":0,\"ratio\":0,\"precise\":0,\"kind\":0,\"small\":0," +
            "\"counts\":[],\"cells\":[],\"meta\":{\"level\":0,\"note\":\"\"},\"history\":[],\"offset\":{\"x\":0,\"y\":0}}",
            RecordSerializer.ToJson(p));
    }

    [Fact]
    public void Missing_keys_leave_fields_empty_not_null()
    {
        var p = RecordSerializer.FromJson<Profile>("{\"meta\":{}}");
        Assert.Equal(0, p.playerId);
        Assert.Equal("", p.name);
        Assert.Empty(p.counts);
        Assert.Empty(p.cells);
        Assert.Equal("", p.meta.note);
        Assert.Empty(p.history);
    }

    [Fact]
    public void Explicit_null_reads_like_a_missing_key()
    {
        var p = RecordSerializer.FromJson<Profile>("{\"name\":null,\"counts\":null,\"history\":[null]}");
        Assert.Equal("", p.name);
        Assert.Empty(p.counts);
        // A null inside a list still counts as an element: it becomes a default record, so the
        // list has length 1.
        Assert.Equal("", Assert.Single(p.history).note);
    }

    [Theory]
    [InlineData("{\"moves\":3}", null)]
    [InlineData("{\"moves\":3,\"objectives\":[]}", 0)]
    [InlineData("{\"moves\":3,\"objectives\":[1,2]}", 2)]
    public void Marked_field_keeps_absence_apart_from_empty(string json, int? count)
    {
        var level = RecordSerializer.FromJson<Level>(json);
        Assert.Equal(count, level.objectives?.Count);
        // Writing must give back the same text: null leaves the key out, an empty list is written
        // as [].
        Assert.Equal(json, RecordSerializer.ToJson(level));
    }

    [Fact]
    public void Unknown_keys_are_ignored_at_every_depth()
    {
        // The unknown values hold nested arrays and objects that must be skipped whole, or the
        // reader would lose its place before playerId and level.
        var p = RecordSerializer.FromJson<Profile>(
            "{\"extra\":{\"a\":[1,{\"b\":null}]},\"playerId\":5,\"meta\":{\"zzz\":[],\"level\":2},\"more\":\"x\"}");
        Assert.Equal(5, p.playerId);
        Assert.Equal(2, p.meta.level);
    }

    [Fact]
    public void Keys_out_of_order_still_fill_their_fields()
    {
        var p = RecordSerializer.FromJson<Profile>("{\"name\":\"b\",\"playerId\":1,\"locked\":true}");
        Assert.Equal((1L, "b", true), (p.playerId, p.name, p.locked));
    }

    [Fact]
    public void Private_marked_fields_and_base_fields_come_first_in_order()
    {
        var d = new Derived { first = 1, Hidden = 2, last = 3, skipped = 4 };
        var json = RecordSerializer.ToJson(d);
        Assert.Equal("{\"first\":1,\"_hidden\":2,\"last\":3}", json);
        // Keys for unserialized fields are treated as unknown: 7 and 1 are dropped, and those
        // fields keep their initial 5 and 9.
        var back = RecordSerializer.FromJson<Derived>("{\"first\":1,\"_hidden\":2,\"_notSerialized\":7,\"skipped\":1,\"last\":3}");
        Assert.Equal((1, 2, 3, 5, 9), (back.first, back.Hidden, back.last, back.NotSerialized, back.skipped));
    }

    /// <summary>
    /// The second value is text the message must contain. Broken syntax gives a general message,
    /// while a wrong type or range gives the path of the field, down to the list index. Numbers are
    /// not bent to fit: 1.5 is not cut to a long, and 4294967296 is one above uint.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("[]", "Expected a JSON object")]
    [InlineData("null", "Expected a JSON object")]
    [InlineData("\"text\"", "Expected a JSON object")]
    [InlineData("{", "Malformed JSON")]
    [InlineData("{\"playerId\":}", "Malformed JSON")]
    [InlineData("{\"playerId\":1,}", "Malformed JSON")]
    [InlineData("{} {}", "Malformed JSON")]
    [InlineData("{\"playerId\":\"12\"}", "$.playerId")]
    [InlineData("{\"playerId\":1.5}", "$.playerId")]
    [InlineData("{\"coinCount\":-1}", "$.coinCount")]
    [InlineData("{\"coinCount\":4294967296}", "$.coinCount")]
    [InlineData("{\"small\":300}", "$.small")]
    [InlineData("{\"locked\":1}", "$.locked")]
    [InlineData("{\"counts\":{}}", "$.counts")]
    [InlineData("{\"cells\":[{\"data\":1},{\"data\":true}]}", "$.cells[1].data")]
    [InlineData("{\"meta\":[]}", "$.meta")]
    [InlineData("{\"name\":5}", "$.name")]
    public void Malformed_or_mistyped_text_fails_with_a_clear_error(string json, string expected)
    {
        var e = Assert.Throws<RecordFormatException>(() => RecordSerializer.FromJson<Profile>(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Overwrite_reports_failure_instead_of_passing_a_half_filled_record_off_as_good()
    {
        var target = new Profile();
        // The text breaks off after a complete playerId, so a reader that stopped quietly would
        // leave a target with one field set and the rest untouched.
        Assert.Throws<RecordFormatException>(() => RecordSerializer.FromJsonOverwrite("{\"playerId\":4,\"name\":", target));
    }

    [Fact]
    public void Hooks_turn_parallel_lists_into_a_table_and_back()
    {
        var t = new Table { Values = { ["a"] = 1, ["b"] = 2 } };
        var json = RecordSerializer.ToJson(t);
        Assert.Equal("{\"keys\":[\"a\",\"b\"],\"values\":[1,2]}", json);
        var back = RecordSerializer.FromJson<Table>(json);
        Assert.Equal(1, back.HooksRun);
        Assert.Equal(2, back.Values["b"]);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    public void Numbers_are_invariant_whatever_the_culture(string culture)
    {
        // The culture belongs to the thread, so it is restored in finally; otherwise a failed
        // assertion could leak it into later tests. German, for one, writes 1,25, which would
        // break the JSON.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var p = new Profile { ratio = 1.25f, precise = -3.5, playerId = -1234567 };
            var json = RecordSerializer.ToJson(p);
            Assert.Contains("\"ratio\":1.25", json);
            Assert.Contains("\"precise\":-3.5", json);
            Assert.Contains("\"playerId\":-1234567", json);
            Assert.Equal(1.25f, RecordSerializer.FromJson<Profile>(json).ratio);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Non_finite_floats_round_trip_as_names()
    {
        var p = new Profile { ratio = float.PositiveInfinity, precise = double.NaN };
        var back = RecordSerializer.FromJson<Profile>(RecordSerializer.ToJson(p));
        Assert.True(float.IsPositiveInfinity(back.ratio));
        Assert.True(double.IsNaN(back.precise));
    }

    public class Tuning
    {
        public Curve fall = new();
        public Color tint;
        public Vector3 offset;
    }

    [Fact]
    public void Curves_colours_and_vectors_round_trip_with_held_steps()
    {
        var t = new Tuning
        {
            fall = new Curve(new Engine.Keyframe(0, 0, 0, 2), Engine.Keyframe.Step(0.5f, 1), new Engine.Keyframe(1, 3)),
            tint = new Color(1, 0.5f, 0, 0.25f),
            offset = new Vector3(1, 2, 3),
        };
        var json = RecordSerializer.ToJson(t);
        Assert.StartsWith("{\"fall\":{\"keys\":[{\"time\":0,\"value\":0,\"inTangent\":0,\"outTangent\":2},{\"time\":0.5,\"value\":1,\"inTangent\":\"Infinity\"", json);
        Assert.Contains("\"tint\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":0.25}", json);
        var back = RecordSerializer.FromJson<Tuning>(json);
        Assert.Equal(3, back.fall.Length);
        Assert.Equal(t.fall.Evaluate(0.25f), back.fall.Evaluate(0.25f));
        // The middle key is a step with infinite tangents, so the curve holds 1 from 0.5 until the
        // last key, with no slope towards 3.
        Assert.Equal(1f, back.fall.Evaluate(0.75f));
        Assert.Equal(t.tint, back.tint);
        Assert.Equal(json, RecordSerializer.ToJson(back));
        Assert.Equal(0, RecordSerializer.FromJson<Tuning>("{}").fall.Length);
    }

    /// <summary>
    /// Derives from RecordAsset, so a field of this type is read as a reference with bundle and
    /// asset keys, not as an inline record with x.
    /// </summary>
    public sealed class Target : Engine.RecordAsset
    {
        public int x;
    }

    public class Holder
    {
        public Target? target;
    }

    /// <summary>
    /// A null error means the read succeeds and gives no target. An object with only foreign keys
    /// is an error rather than an empty reference, so an inlined asset does not vanish unnoticed.
    /// </summary>
    [Theory]
    [InlineData("{\"target\":{}}", null)]
    [InlineData("{\"target\":{\"bundle\":\"\",\"asset\":\"\"}}", null)]
    [InlineData("{\"target\":{\"name\":\"Glow\",\"shader\":\"x\"}}", "without those keys")]
    [InlineData("{\"target\":\"b/a\"}", "$.target")]
    [InlineData("{\"target\":{\"bundle\":1}}", "$.target")]
    public void References_are_bundle_and_asset_objects(string json, string? error)
    {
        if (error == null)
        {
            Assert.Null(RecordSerializer.FromJson<Holder>(json).target);
            return;
        }
        var e = Assert.Throws<RecordFormatException>(() => RecordSerializer.FromJson<Holder>(json));
        Assert.Contains(error, e.Message);
    }

    public class WithDictionary
    {
        public Dictionary<string, int> map = new();
    }

    [Fact]
    public void Unsupported_field_types_are_named_in_the_error()
    {
        // The dictionary is empty, so the refusal comes from the declared type, not the contents.
        var e = Assert.Throws<NotSupportedException>(() => RecordSerializer.ToJson(new WithDictionary()));
        Assert.Contains("map", e.Message);
    }
}
