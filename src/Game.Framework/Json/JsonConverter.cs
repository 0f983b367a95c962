/*
 * Wraps .NET's JSON library behind a few abstract types, so callers see one static entry point,
 * one error type and one pull reader. JsonConverter forwards each call to a single
 * LibraryJsonConverter; the public methods of JsonConverterBase call its abstract Converter
 * methods and pass whatever those throw through one filter. Reader is handed out directly, past
 * that filter, so bad text met while pulling tokens raises the library's own error. JsonDict and
 * JsonList fill themselves from that reader.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Game.Framework;

/// <summary>Token kinds of the pull reader; 6 to 11 are the value tokens.</summary>
public enum JsonTokenKind
{
    /// <summary>
    /// Also the token before the first Read and after Read has returned false.
    /// </summary>
    None = 0,
    ObjectStart = 1,
    PropertyName = 2,
    ObjectEnd = 3,
    ArrayStart = 4,
    ArrayEnd = 5,
    /// <summary>
    /// The object model recognises a plain value by the range Integer to Null, so a kind that is
    /// not a plain value must stay outside these six numbers.
    /// </summary>
    Integer = 6,
    Long = 7,
    Double = 8,
    String = 9,
    Boolean = 10,
    Null = 11,
}

/// <summary>A JSON value parsed into the library's generic tree.</summary>
public interface JsonData
{
    string Serialize();
}

/// <summary>A forward-only pull reader; call <see cref="Read"/> once before the first token.</summary>
public interface JsonReader
{
    JsonTokenKind Token { get; }
    /// <summary>
    /// A string for names and texts, otherwise a boxed int, long, double or bool. It is null for
    /// brackets and for a JSON null alike, so tell those apart by Token.
    /// </summary>
    object? Value { get; }
    bool Read();
}

/// <summary>The facade's own error for bad JSON, carrying the library's message and inner cause.</summary>
public sealed class JsonException : Exception
{
    /// <summary>
    /// The library error's stack trace and its path and line properties are not carried over, only
    /// its message and cause.
    /// </summary>
    public JsonException(Exception libraryError) : base(libraryError.Message, libraryError.InnerException) { }
}

public abstract class JsonConverterBase
{
    /// <summary>
    /// Compared by exact type in CheckForJsonException; an error of a derived type is rethrown as
    /// it is.
    /// </summary>
    public abstract Type LibraryJsonException { get; }
    public abstract T DeserializeObjectConverter<T>(string json);
    public abstract JsonData DeserializeObjectConverter(string json);
    public abstract string SerializeObjectConverter(object? obj, bool writeDefaults);
    public abstract string PrettifyConverter(string json, bool writeDefaults);
    public abstract JsonReader Reader(string json);

    public T DeserializeObject<T>(string json)
    {
        try { return DeserializeObjectConverter<T>(json); }
        catch (Exception e) { throw CheckForJsonException(e); }
    }

    public JsonData DeserializeObject(string json)
    {
        try { return DeserializeObjectConverter(json); }
        catch (Exception e) { throw CheckForJsonException(e); }
    }

    public string SerializeObject(object? obj, bool writeDefaults)
    {
        // A parsed tree writes itself. The serializer would find no public member on
        // LibraryJsonData and give an empty object.
        if (obj is JsonData data)
            return data.Serialize();
        try { return SerializeObjectConverter(obj, writeDefaults); }
        catch (Exception e) { throw CheckForJsonException(e); }
    }

    public string Prettify(string json, bool writeDefaults)
    {
        try { return UnescapeUnicodeChars(PrettifyConverter(json, writeDefaults)); }
        catch (Exception e) { throw CheckForJsonException(e); }
    }

    /// <summary>
    /// Parsing and writing again drops the white space between tokens, since the tree is written
    /// without indentation.
    /// </summary>
    public string Strip(string json) => UnescapeUnicodeChars(SerializeObject(DeserializeObject(json), true));

    /// <summary>
    /// Group 1 is the four hex digits: 0041 is 65, the letter A. A character written as a surrogate
    /// pair takes two matches, whose two chars stand side by side again.
    /// </summary>
    private static readonly Regex UnicodeEscape = new(@"\\u([0-9A-Fa-f]{4})", RegexOptions.CultureInvariant);

    /// <summary>Purely textual: it does not care whether the backslash was itself escaped.</summary>
    protected static string UnescapeUnicodeChars(string json) =>
        UnicodeEscape.Replace(json, m => ((char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());

    private Exception CheckForJsonException(Exception e)
    {
        if (e.GetType() == LibraryJsonException)
            return new JsonException(e);
        // Throws the same exception with its first stack trace kept. The return after it is not
        // reached and only satisfies the compiler.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        return e;
    }
}

/// <summary>The converter on .NET's own JSON library.</summary>
public sealed class LibraryJsonConverter : JsonConverterBase
{
    /// <summary>
    /// The library skips fields by default, and records keep their data in them. LibraryJsonData
    /// writes with these options too.
    /// </summary>
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new TimeSpanTextConverter() },
    };

    /// <summary>
    /// Copies Options, so it must stay below it: static fields are initialised in the order they
    /// are written.
    /// </summary>
    private static readonly JsonSerializerOptions IndentedOptions = new(Options) { WriteIndented = true };

    public override Type LibraryJsonException => typeof(System.Text.Json.JsonException);

    public override T DeserializeObjectConverter<T>(string json)
    {
        var value = JsonSerializer.Deserialize<T>(json, Options);
        // The text null gives a null here for a reference type, although the signature does not
        // say so.
        return value!;
    }

    /// <summary>
    /// The result is an object even for the text null; the null is then held inside it.
    /// </summary>
    public override JsonData DeserializeObjectConverter(string json) =>
        new LibraryJsonData(JsonSerializer.Deserialize<JsonNode?>(json, Options));

    /// <summary>
    /// Serializes by the runtime type, so members of a derived class are written as well. Null has
    /// no type to ask for and is written by hand.
    /// </summary>
    public override string SerializeObjectConverter(object? obj, bool writeDefaults) =>
        obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), Options);

    public override string PrettifyConverter(string json, bool writeDefaults)
    {
        var node = JsonSerializer.Deserialize<JsonNode?>(json, Options);
        return node is null ? "null" : node.ToJsonString(IndentedOptions);
    }

    public override JsonReader Reader(string json) => new LibraryJsonReader(json);

    /// <summary>Time spans as text: optional sign and days, hours:minutes, optional seconds and fraction.</summary>
    private sealed class TimeSpanTextConverter : JsonConverter<TimeSpan>
    {
        public override TimeSpan Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString() ?? throw new System.Text.Json.JsonException("A time span must be text.");
            // Invariant parsing: "6:30" is six and a half hours, while a bare "5" is five days.
            if (!TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var span))
                throw new System.Text.Json.JsonException($"'{text}' is not a time span.");
            return span;
        }

        /// <summary>
        /// Ninety minutes become "01:30:00" and 26 hours "1.02:00:00", which Read parses back.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, TimeSpan value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString("c", CultureInfo.InvariantCulture));
    }
}

public sealed class LibraryJsonData : JsonData
{
    private readonly JsonNode? data;

    public LibraryJsonData(JsonNode? data) => this.data = data;

    public string Serialize() => data is null ? "null" : data.ToJsonString(LibraryJsonConverter.Options);
}

/// <summary>
/// Pull reader over the library's span reader. The span reader cannot live in a field, so each
/// step rebuilds it from the saved state and offset.
/// </summary>
public sealed class LibraryJsonReader : JsonReader
{
    private readonly byte[] utf8;
    /// <summary>
    /// Carries the nesting and the last token, without which a rebuilt reader would take a comma or
    /// a closing bracket for an error.
    /// </summary>
    private JsonReaderState state;
    private int offset;

    public LibraryJsonReader(string json)
    {
        utf8 = Encoding.UTF8.GetBytes(json);
        state = new JsonReaderState();
    }

    public JsonTokenKind Token { get; private set; }
    public object? Value { get; private set; }

    public bool Read()
    {
        // The whole text is present, so empty or cut-off JSON raises an error here, and false
        // means the end of a complete document.
        var reader = new Utf8JsonReader(utf8.AsSpan(offset), isFinalBlock: true, state);
        if (!reader.Read())
        {
            Token = JsonTokenKind.None;
            Value = null;
            return false;
        }
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject: Set(JsonTokenKind.ObjectStart, null); break;
            case JsonTokenType.EndObject: Set(JsonTokenKind.ObjectEnd, null); break;
            case JsonTokenType.StartArray: Set(JsonTokenKind.ArrayStart, null); break;
            case JsonTokenType.EndArray: Set(JsonTokenKind.ArrayEnd, null); break;
            case JsonTokenType.PropertyName: Set(JsonTokenKind.PropertyName, reader.GetString()); break;
            case JsonTokenType.String: Set(JsonTokenKind.String, reader.GetString()); break;
            case JsonTokenType.True: Set(JsonTokenKind.Boolean, true); break;
            case JsonTokenType.False: Set(JsonTokenKind.Boolean, false); break;
            case JsonTokenType.Null: Set(JsonTokenKind.Null, null); break;
            case JsonTokenType.Number:
                // The narrowest type wins: 7 is an int, 3000000000 a long, and 1.0 or 1e2 a
                // double.
                if (reader.TryGetInt32(out int i)) Set(JsonTokenKind.Integer, i);
                else if (reader.TryGetInt64(out long l)) Set(JsonTokenKind.Long, l);
                else Set(JsonTokenKind.Double, reader.GetDouble());
                break;
            default: Set(JsonTokenKind.None, null); break;
        }
        // BytesConsumed counts from the start of this slice, hence the addition.
        offset += (int)reader.BytesConsumed;
        state = reader.CurrentState;
        return true;
    }

    private void Set(JsonTokenKind kind, object? value)
    {
        Token = kind;
        Value = value;
    }
}

/// <summary>The one entry point for JSON outside the engine's record serializer.</summary>
public static class JsonConverter
{
    /// <summary>
    /// When several threads come first together, one runs the factory and the others wait for its
    /// converter.
    /// </summary>
    private static readonly Lazy<JsonConverterBase> converter = new(() => new LibraryJsonConverter(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static T DeserializeObject<T>(string json) => converter.Value.DeserializeObject<T>(json);
    public static JsonData DeserializeObject(string json) => converter.Value.DeserializeObject(json);
    public static string SerializeObject(object? obj, bool writeDefaults) => converter.Value.SerializeObject(obj, writeDefaults);
    public static string Prettify(string json, bool writeDefaults) => converter.Value.Prettify(json, writeDefaults);
    public static string Strip(string json) => converter.Value.Strip(json);
    public static JsonReader Reader(string json) => converter.Value.Reader(json);
}
