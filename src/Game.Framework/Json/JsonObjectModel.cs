/*
 * Holds JSON as an editable tree: JsonDict and JsonList keep boxed plain values or further dicts
 * and lists, and typed getters convert on the way out. Read drives one forward-only reader through
 * the nested containers by way of JsonValues.ReadValue; Write goes back through WriteValue, with
 * text escaped by JsonStringWriter. Dates, colours and enum members are turned into text or lists
 * when set, and the getters parse them back. Callbacks map records to dicts. The types at the end
 * stand apart from the tree: a text dictionary and extension methods for parsing, hashing and
 * copying components.
 */
using System.Globalization;
using System.Reflection;

namespace Game.Framework;

/// <summary>
/// The ref lets a callback fill a struct in place or put another instance in its stead. The array
/// getters pass a null jsonDict for a row that is not an object.
/// </summary>
public delegate void GetObjectDelegate<T>(JsonDict jsonDict, ref T theObject);
/// <summary>
/// The dict that the callback leaves in the ref parameter is the one stored.
/// </summary>
public delegate void SetObjectDelegate<T>(T theObject, ref JsonDict jsonDict);

internal static class JsonValues
{
    /// <summary>
    /// Month before day, whole seconds, no zone: fractions are lost, and a date read back has an
    /// unspecified kind.
    /// </summary>
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    public static string GetStringFromDateTime(DateTime date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Unparseable text reads as the current local time, as the saved data always did.</summary>
    public static DateTime GetDateTimeFromString(string text) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : Engine.Clock.Now;

    /// <summary>Exact type taken as is; otherwise the standard primitive conversion (overflow and null are errors).</summary>
    public static T ConvertGenericObject<T>(object? value)
    {
        // ChangeType would return null for a T such as string, so null is refused before it gets
        // there.
        if (value is null)
            throw new InvalidCastException($"A null cannot be converted to {typeof(T).Name}.");
        if (value.GetType() == typeof(T))
            return (T)value;
        // Lets "true" serve as a number: it becomes the flag, which ChangeType then turns into 1.
        // Other text, such as "12", goes on to be parsed as a number.
        if (value is string text && typeof(T) != typeof(string) && typeof(T) != typeof(bool))
        {
            if (bool.TryParse(text, out bool flag))
                value = flag;
        }
        // A double rounds to the nearest whole number, halves to the even one: 2.5 gives 2 and 3.5
        // gives 4. For an int, 3000000000 overflows.
        return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Turns the three errors of a failed conversion into false, so a stored null, unreadable text
    /// and a number out of range look the same to the caller. Other errors pass through.
    /// </summary>
    public static bool TryConvert<T>(object? value, out T result)
    {
        try
        {
            result = ConvertGenericObject<T>(value);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            result = default!;
            return false;
        }
    }

    /// <summary>
    /// Whole numbers are not accepted. A float written by this model always has decimals, so 1 is
    /// written as 1.000 and comes back as a double.
    /// </summary>
    public static bool TryListFloat(object? value, out float result)
    {
        switch (value)
        {
            case float f: result = f; return true;
            case double d: result = (float)d; return true;
            default: result = 0; return false;
        }
    }

    /// <summary>
    /// True says only that the list has four rows; a row that TryListFloat refuses counts as 0.
    /// </summary>
    public static bool TryColor(JsonList? list, out Engine.Color color)
    {
        if (list is { Count: 4 })
        {
            list.TryGetValue(0, out float r);
            list.TryGetValue(1, out float g);
            list.TryGetValue(2, out float b);
            list.TryGetValue(3, out float a);
            color = new Engine.Color(r, g, b, a);
            return true;
        }
        color = new Engine.Color(0, 0, 0, 0);
        return false;
    }

    /// <summary>
    /// The order r, g, b, a is the one TryColor reads. On writing, each part is rounded to three
    /// decimals.
    /// </summary>
    public static JsonList ColorList(Engine.Color color)
    {
        var list = new JsonList();
        list.Add(color.r);
        list.Add(color.g);
        list.Add(color.b);
        list.Add(color.a);
        return list;
    }

    /// <summary>
    /// The name must match a member exactly, case included. Checking the names first also refuses
    /// number texts such as "1", which Enum.Parse alone would accept. On failure the result is the
    /// member with value 0, if there is one.
    /// </summary>
    public static bool TryEnum<T>(object? value, out T result) where T : struct, Enum
    {
        if (value is string name && Enum.GetNames<T>().Contains(name))
        {
            result = Enum.Parse<T>(name);
            return true;
        }
        result = default;
        return false;
    }

    /// <summary>
    /// floatFormat applies to float alone: with three decimals 1.23456 is written as 1.235, while a
    /// double keeps its full digits. The float case must stay above IFormattable, which would catch
    /// it too. Nested dicts and lists use their own format.
    /// </summary>
    public static void WriteValue(TextWriter writer, object? value, string floatFormat)
    {
        switch (value)
        {
            case null: writer.Write("null"); break;
            case JsonDict dict: dict.Write(writer); break;
            case JsonList list: list.Write(writer); break;
            case string text: JsonStringWriter.Write(writer, text); break;
            case bool flag: writer.Write(flag ? "true" : "false"); break;
            case float f: writer.Write(string.Format(CultureInfo.InvariantCulture, floatFormat, f)); break;
            case IFormattable formattable: writer.Write(formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: writer.Write(value.ToString()); break;
        }
    }

    /// <summary>Reads the value at the reader's current token; false when it does not fit.</summary>
    public static bool ReadValue(JsonReader reader, out object? value)
    {
        var token = reader.Token;
        if (token >= JsonTokenKind.Integer && token <= JsonTokenKind.Null)
        {
            value = reader.Value;
            return true;
        }
        // The nested Read stops on its own closing token, so the caller's next Read moves on to
        // what follows. On false, value may hold a partly filled container; callers look at the
        // result first.
        if (token == JsonTokenKind.ObjectStart)
        {
            var dict = new JsonDict();
            value = dict;
            return dict.Read(reader);
        }
        if (token == JsonTokenKind.ArrayStart)
        {
            var list = new JsonList();
            value = list;
            return list.Read(reader);
        }
        value = null;
        return false;
    }
}

/// <summary>A JSON object with typed getters and setters.</summary>
public sealed class JsonDict
{
    private readonly Dictionary<string, object?> dict = new();
    /// <summary>
    /// A composite format for the floats held directly in this object; it is not passed on to
    /// nested dicts or lists.
    /// </summary>
    private string floatFormatString = "{0:0.000}";

    public string FloatFormatString { get => floatFormatString; set => floatFormatString = value; }
    public ICollection<string> Keys => dict.Keys;
    public bool ContainsKey(string key) => dict.ContainsKey(key);
    public bool Exists(string key) => dict.ContainsKey(key);
    public bool Remove(string key) => dict.Remove(key);

    /// <summary>
    /// Adds to what the dict already holds and overwrites equal keys; nothing is cleared first.
    /// False means the JSON is not of the expected shape, while malformed text raises the library's
    /// error. Text after the closing brace is not looked at.
    /// </summary>
    public bool Read(string json)
    {
        var reader = JsonConverter.Reader(json);
        return reader.Read() && Read(reader);
    }

    /// <summary>
    /// The reader must stand on the opening brace, and on success is left on the matching closing
    /// one. When false is returned, the keys read so far stay.
    /// </summary>
    public bool Read(JsonReader reader)
    {
        if (reader.Token != JsonTokenKind.ObjectStart)
            return false;
        while (true)
        {
            if (!reader.Read())
                return false;
            if (reader.Token == JsonTokenKind.ObjectEnd)
                return true;
            if (reader.Token != JsonTokenKind.PropertyName || reader.Value is not string name)
                return false;
            // Steps from the name to its value: {"a":1} gives the name a, the integer 1, then the
            // closing brace.
            if (!reader.Read())
                return false;
            var token = reader.Token;
            if (token is JsonTokenKind.ObjectStart or JsonTokenKind.ArrayStart)
            {
                // A nested value that fails to read drops its key; reading goes on from where it stopped.
                if (JsonValues.ReadValue(reader, out var nested))
                    dict[name] = nested;
            }
            else if (token >= JsonTokenKind.Integer && token <= JsonTokenKind.Null)
            {
                // Kept boxed in the reader's type, which the getters later test or convert. Of two
                // equal keys the later one wins.
                dict[name] = reader.Value;
            }
            else
            {
                return false;
            }
        }
    }

    public void Write(TextWriter writer)
    {
        writer.Write('{');
        int i = 0;
        // Keys come in the dictionary's enumeration order, which .NET does not promise to be the
        // order of insertion.
        foreach (var pair in dict)
        {
            // Keys are escaped like values so a quote in a key cannot break the text.
            JsonStringWriter.Write(writer, pair.Key);
            writer.Write(':');
            JsonValues.WriteValue(writer, pair.Value, floatFormatString);
            // With two pairs the comma follows the first (1 < 2) but not the second (2 < 2).
            if (++i < dict.Count)
                writer.Write(',');
        }
        writer.Write('}');
    }

    public override string ToString()
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        Write(writer);
        return writer.ToString();
    }

    private bool TryRaw(string key, out object? value) => dict.TryGetValue(key, out value);

    // Text
    public bool TryGetValue(string key, out string? value)
    {
        // A stored null counts as found and gives null. A missing key or a value of another type
        // gives false and an empty string, so GetString returns null only for a stored null.
        if (TryRaw(key, out var raw) && (raw is null || raw is string))
        {
            value = (string?)raw;
            return true;
        }
        value = string.Empty;
        return false;
    }

    /// <summary>
    /// The default stands in for a missing key and for a value that is not text, but not for a
    /// stored null.
    /// </summary>
    public bool TryGetValue(string key, out string? value, string? defaultValue)
    {
        if (TryGetValue(key, out value))
            return true;
        value = defaultValue;
        return false;
    }

    public string? GetString(string key) { TryGetValue(key, out string? v); return v; }

    // 32-bit integer
    public bool TryGetValue(string key, out int value)
    {
        // Uses the general conversion, so the text "12" gives 12, true gives 1 and 2.5 gives 2.
        // What cannot be converted or lies outside the int range counts as not found.
        if (TryRaw(key, out var raw) && JsonValues.TryConvert(raw, out value))
            return true;
        value = 0;
        return false;
    }

    public bool TryGetValue(string key, out int value, int defaultValue)
    {
        if (TryGetValue(key, out value))
            return true;
        value = defaultValue;
        return false;
    }

    public int GetInt(string key) { TryGetValue(key, out int v); return v; }

    // 64-bit integer
    public bool TryGetValue(string key, out long value)
    {
        // Same conversion as for int, with the wider range: 3000000000 fits here and fails there.
        if (TryRaw(key, out var raw) && JsonValues.TryConvert(raw, out value))
            return true;
        value = 0;
        return false;
    }

    // Float
    public bool TryGetValue(string key, out float value)
    {
        if (TryRaw(key, out var raw))
        {
            // Takes stored numbers only; unlike the integer getters it does not parse text. A
            // float holds 24 significant bits, so 16777217 reads as 16777216.
            switch (raw)
            {
                case float f: value = f; return true;
                case double d: value = (float)d; return true;
                case long l: value = l; return true;
                case int i: value = i; return true;
            }
        }
        value = 0;
        return false;
    }

    public float GetFloat(string key) { TryGetValue(key, out float v); return v; }

    // Boolean
    public bool TryGetValue(string key, out bool value)
    {
        // Takes a stored true or false only; the number 1 and the text "true" count as not found.
        if (TryRaw(key, out var raw) && raw is bool b)
        {
            value = b;
            return true;
        }
        value = false;
        return false;
    }

    public bool TryGetValue(string key, out bool value, bool defaultValue)
    {
        if (TryGetValue(key, out value))
            return true;
        value = defaultValue;
        return false;
    }

    public bool GetBool(string key) { TryGetValue(key, out bool v); return v; }

    // Date
    public bool TryGetValue(string key, out DateTime value)
    {
        if (TryRaw(key, out var raw))
        {
            // A stored null is an error, whereas a missing key or a value that is not text gives
            // false. Text in another format counts as found and reads as the current time.
            if (raw is null)
                throw new InvalidCastException($"The date under '{key}' is null.");
            if (raw is string text)
            {
                value = JsonValues.GetDateTimeFromString(text);
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>
    /// The default is used for a missing key or a value that is not text. Unparseable text does not
    /// reach it, and a stored null still throws.
    /// </summary>
    public bool TryGetValue(string key, out DateTime value, DateTime defaultValue)
    {
        if (TryGetValue(key, out value))
            return true;
        value = defaultValue;
        return false;
    }

    public DateTime GetDateTime(string key) { TryGetValue(key, out DateTime v); return v; }

    // Colour
    public bool TryGetValue(string key, out Engine.Color value)
    {
        // A missing key leaves raw null and the cast turns a value that is not a list into null,
        // so both end as false without an error.
        TryRaw(key, out var raw);
        return JsonValues.TryColor(raw as JsonList, out value);
    }

    public Engine.Color GetColor(string key) { TryGetValue(key, out Engine.Color v); return v; }

    // Containers
    public bool TryGetValue(string key, out JsonDict? value)
    {
        if (TryRaw(key, out var raw))
        {
            // A value of another type is an error, but a stored null returns true with a null
            // value, so callers must check the value as well as the result.
            if (raw is not null && raw is not JsonDict)
                throw new InvalidCastException($"The value under '{key}' is not an object.");
            value = (JsonDict?)raw;
            return true;
        }
        value = null;
        return false;
    }

    public JsonDict? GetJsonDict(string key) { TryGetValue(key, out JsonDict? v); return v; }

    public bool TryGetValue(string key, out JsonList? value)
    {
        if (TryRaw(key, out var raw))
        {
            if (raw is not null && raw is not JsonList)
                throw new InvalidCastException($"The value under '{key}' is not an array.");
            value = (JsonList?)raw;
            return true;
        }
        value = null;
        return false;
    }

    public JsonList? GetJsonList(string key) { TryGetValue(key, out JsonList? v); return v; }

    /// <summary>
    /// Stricter than the JsonList getter: only a missing key gives null, and a stored null throws
    /// just as a value of another type does.
    /// </summary>
    private JsonList? RequiredList(string key)
    {
        if (!TryRaw(key, out var raw))
            return null;
        return raw as JsonList ?? throw new InvalidCastException($"The value under '{key}' is not an array.");
    }

    // Lists and arrays by the general conversion
    public bool TryGetList<T>(string key, out List<T>? value)
    {
        var list = RequiredList(key);
        if (list is null)
        {
            value = null;
            return false;
        }
        // Each row must convert: one null or unsuitable row makes the whole call throw, and no
        // shortened list is returned.
        value = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++)
            value.Add(JsonValues.ConvertGenericObject<T>(list.GetObject(i)));
        return true;
    }

    public bool TryGetArray<T>(string key, out T[]? value)
    {
        bool ok = TryGetList(key, out List<T>? list);
        // For a missing key the list is null and the array stays null, not empty.
        value = list?.ToArray();
        return ok;
    }

    public bool TryGetValue(string key, out List<int>? value, List<int> defaultValue)
    {
        if (TryGetList(key, out value))
            return true;
        // A copy, so that a caller who changes the result does not change the default list. It is
        // used for a missing key only; a bad row still throws.
        value = new List<int>(defaultValue);
        return false;
    }

    public bool TryGetValue(string key, out List<string>? value, List<string> defaultValue)
    {
        if (TryGetList(key, out value))
            return true;
        value = new List<string>(defaultValue);
        return false;
    }

    public List<int>? GetIntList(string key) { TryGetList(key, out List<int>? v); return v; }
    public List<string>? GetStringList(string key) { TryGetList(key, out List<string>? v); return v; }
    public List<float>? GetFloatList(string key) { TryGetList(key, out List<float>? v); return v; }
    public List<bool>? GetBoolList(string key) { TryGetList(key, out List<bool>? v); return v; }
    public int[]? GetIntArray(string key) { TryGetArray(key, out int[]? v); return v; }
    public string[]? GetStringArray(string key) { TryGetArray(key, out string[]? v); return v; }
    public float[]? GetFloatArray(string key) { TryGetArray(key, out float[]? v); return v; }
    public bool TryGetValue(string key, out bool[]? value) => TryGetArray(key, out value);

    /// <summary>
    /// Reads rows with JsonList.GetDateTime, because dates are stored in DateFormat and not in a
    /// form for the general conversion. A row without text throws; unparseable text becomes the
    /// current time.
    /// </summary>
    public List<DateTime>? GetDateTimeList(string key)
    {
        var list = RequiredList(key);
        if (list is null)
            return null;
        var result = new List<DateTime>(list.Count);
        for (int i = 0; i < list.Count; i++)
            result.Add(list.GetDateTime(i));
        return result;
    }

    // Enumerations
    public bool TryGetEnum<T>(string key, out T value) where T : struct, Enum
    {
        TryRaw(key, out var raw);
        return JsonValues.TryEnum(raw, out value);
    }

    /// <summary>
    /// A missing key and an unknown name both give the default value, so use TryGetEnum where the
    /// difference matters.
    /// </summary>
    public T GetEnum<T>(string key) where T : struct, Enum { TryGetEnum(key, out T v); return v; }

    public bool TryGetEnumList<T>(string key, out List<T>? value) where T : struct, Enum
    {
        var list = RequiredList(key);
        if (list is null)
        {
            value = null;
            return false;
        }
        value = new List<T>(list.Count);
        // An unknown name becomes the default value and is not left out, so positions match the
        // rows of the JSON array.
        for (int i = 0; i < list.Count; i++)
            value.Add(list.GetEnum<T>(i));
        return true;
    }

    public List<T>? GetEnumList<T>(string key) where T : struct, Enum { TryGetEnumList(key, out List<T>? v); return v; }

    // Records through callbacks
    public bool TryGetObject<T>(string key, out T? value, GetObjectDelegate<T> callback) where T : new()
    {
        // A stored null is treated like a missing key here; any other value that is not an object
        // throws.
        if (TryRaw(key, out var raw) && raw is not null)
        {
            var dictValue = raw as JsonDict ?? throw new InvalidCastException($"The value under '{key}' is not an object.");
            var item = new T();
            callback(dictValue, ref item);
            // Assigned after the callback, because the callback may have filled a struct or
            // replaced the instance through its ref parameter.
            value = item;
            return true;
        }
        value = default;
        return false;
    }

    public T? GetObject<T>(string key, GetObjectDelegate<T> callback) where T : new() { TryGetObject(key, out T? v, callback); return v; }

    public bool TryGetObjectList<T>(string key, out List<T>? value, GetObjectDelegate<T> callback) where T : new()
    {
        var list = RequiredList(key);
        if (list is null)
        {
            value = null;
            return false;
        }
        value = new List<T>();
        for (int i = 0; i < list.Count; i++)
        {
            // Rows that are not objects are skipped, so the result can be shorter than the array:
            // three rows with a null in the middle give two items, the second of them from the
            // third row.
            if (list.GetObject(i) is JsonDict entry)
            {
                var item = new T();
                callback(entry, ref item);
                value.Add(item);
            }
        }
        return true;
    }

    public List<T>? GetObjectList<T>(string key, GetObjectDelegate<T> callback) where T : new() { TryGetObjectList(key, out List<T>? v, callback); return v; }

    public bool TryGetObjectArray<T>(string key, out T[]? value, GetObjectDelegate<T> callback) where T : new()
    {
        var list = RequiredList(key);
        if (list is null)
        {
            value = null;
            return false;
        }
        value = new T[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var item = new T();
            // Here each row keeps its index, so the callback runs for each one and receives null
            // where the row is not an object; it has to cope with that.
            callback((list.GetObject(i) as JsonDict)!, ref item);
            value[i] = item;
        }
        return true;
    }

    public T[]? GetObjectArray<T>(string key, GetObjectDelegate<T> callback) where T : new() { TryGetObjectArray(key, out T[]? v, callback); return v; }

    public bool TryGetDictFromObject<T, U>(string key, out Dictionary<T, U?> value) where T : notnull
    {
        // The dictionary is created before the look-up, so callers get an empty one, not null,
        // when the key is missing.
        value = new Dictionary<T, U?>();
        if (!TryRaw(key, out var raw))
            return false;
        var source = raw as JsonDict ?? throw new InvalidCastException($"The value under '{key}' is not an object.");
        // JSON keys are text and are converted to T, so "7" becomes 7 for an int. Keys that
        // convert to the same T overwrite one another. A null value becomes the default of U,
        // while one that cannot be converted throws.
        foreach (var pair in source.dict)
            value[JsonValues.ConvertGenericObject<T>(pair.Key)] = pair.Value is null ? default : JsonValues.ConvertGenericObject<U>(pair.Value);
        return true;
    }

    public Dictionary<T, U?> GetDictFromObject<T, U>(string key) where T : notnull { TryGetDictFromObject(key, out Dictionary<T, U?> v); return v; }

    /// <summary>
    /// Rebuilds a dictionary from an array that holds only the values: row 0 belongs to
    /// keysInOrder[0], row 1 to keysInOrder[1]. The caller must give the keys in the order used
    /// when SetObjectArrayFromDictValues wrote them.
    /// </summary>
    public bool TryGetObjectArrayFromDictValues<T, U>(string key, out Dictionary<T, U>? value, GetObjectDelegate<U> callback, IList<T> keysInOrder)
        where T : notnull where U : new()
    {
        var list = RequiredList(key);
        // Rows can be matched to keys only when the counts agree; otherwise the result is the same
        // as for a missing key.
        if (list is null || list.Count != keysInOrder.Count)
        {
            value = null;
            return false;
        }
        value = new Dictionary<T, U>();
        for (int i = 0; i < list.Count; i++)
        {
            var item = new U();
            callback((list.GetObject(i) as JsonDict)!, ref item);
            value[keysInOrder[i]] = item;
        }
        return true;
    }

    public Dictionary<T, U>? GetObjectArrayFromDictValues<T, U>(string key, GetObjectDelegate<U> callback, IList<T> keysInOrder)
        where T : notnull where U : new()
    {
        TryGetObjectArrayFromDictValues(key, out Dictionary<T, U>? v, callback, keysInOrder);
        return v;
    }

    // Setters
    public void Set(string key, JsonDict? value) => dict[key] = value;
    /// <summary>
    /// Containers are stored by reference, so later changes to the list show up in this dict.
    /// </summary>
    public void Set(string key, JsonList? value) => dict[key] = value;
    public void Set(string key, string? value) => dict[key] = value;
    public void Set(string key, int value) => dict[key] = value;
    public void Set(string key, long value) => dict[key] = value;
    public void Set(string key, float value) => dict[key] = value;
    public void Set(string key, bool value) => dict[key] = value;
    /// <summary>
    /// Stored as text at once. A raw DateTime would reach the IFormattable branch of WriteValue and
    /// be written without quotes.
    /// </summary>
    public void Set(string key, DateTime value) => dict[key] = JsonValues.GetStringFromDateTime(value);
    /// <summary>
    /// Becomes a list of four floats, the form that TryColor expects.
    /// </summary>
    public void Set(string key, Engine.Color value) => dict[key] = JsonValues.ColorList(value);

    public void Set(string key, List<DateTime> value)
    {
        var list = new JsonList();
        foreach (var date in value)
            list.Add(date);
        dict[key] = list;
    }

    public void Set(string key, List<int> value) => SetList(key, value);
    public void Set(string key, List<float> value) => SetList(key, value);
    public void Set(string key, List<bool> value) => SetList(key, value);
    public void Set(string key, List<string> value) => SetList(key, value);
    public void Set(string key, int[] value) => SetArray(key, value);
    public void Set(string key, float[] value) => SetArray(key, value);
    public void Set(string key, bool[] value) => SetArray(key, value);
    public void Set(string key, string[] value) => SetArray(key, value);

    /// <summary>
    /// Rows go through Add(object?), which looks at the runtime type and so turns dates and colours
    /// into their stored forms. The old value of the key is replaced only after the whole sequence
    /// has been read.
    /// </summary>
    public void SetList<T>(string key, IEnumerable<T> value)
    {
        var list = new JsonList();
        foreach (var item in value)
            list.Add((object?)item);
        dict[key] = list;
    }

    public void SetArray<T>(string key, T[] value) => SetList(key, value);

    public void SetEnum<T>(string key, T value)
    {
        // Stores the member's name, which TryGetEnum looks up again. A value that is no enum, or
        // is null, leaves the key as it was.
        if (value is Enum e)
            dict[key] = e.ToString();
    }

    public void SetEnumList<T>(string key, IEnumerable<T> value)
    {
        var list = new JsonList();
        // AddEnum passes over items that are not enum values, so the list can be shorter than the
        // input.
        foreach (var item in value)
            list.AddEnum(item);
        dict[key] = list;
    }

    public void SetObject<T>(string key, T value, SetObjectDelegate<T> callback) => dict[key] = MakeObject(value, callback);

    public void SetObjectList<T>(string key, IEnumerable<T> items, SetObjectDelegate<T> callback)
    {
        var list = new JsonList();
        foreach (var item in items)
            list.Add(MakeObject(item, callback));
        dict[key] = list;
    }

    public void SetObjectArray<T>(string key, T[] items, SetObjectDelegate<T> callback) => SetObjectList(key, items, callback);

    /// <summary>
    /// Writes the values alone, in the order of keysInOrder; the keys are not saved. Entries whose
    /// key is not listed are left out, and a listed key that a Dictionary lacks raises an error
    /// before anything is stored.
    /// </summary>
    public void SetObjectArrayFromDictValues<T, U>(string key, IDictionary<T, U> sourceDict, SetObjectDelegate<U> callback, IList<T> keysInOrder)
    {
        var list = new JsonList();
        foreach (var k in keysInOrder)
            list.Add(MakeObject(sourceDict[k], callback));
        dict[key] = list;
    }

    private static JsonDict MakeObject<T>(T value, SetObjectDelegate<T> callback)
    {
        var target = new JsonDict();
        callback(value, ref target);
        // Returns whatever dict the callback left in target, which may be another one than was
        // passed in.
        return target;
    }
}

/// <summary>A JSON array with typed access by row; a row out of range is an error.</summary>
public sealed class JsonList
{
    private readonly List<object?> list = new();

    public int Count => list.Count;
    public void Clear() => list.Clear();

    /// <summary>
    /// Appends to the rows already present; call Clear first to replace them. False means the text
    /// does not start with an array or ends in an unexpected token.
    /// </summary>
    public bool Read(string json)
    {
        var reader = JsonConverter.Reader(json);
        return reader.Read() && Read(reader);
    }

    public bool Read(JsonReader reader)
    {
        if (reader.Token != JsonTokenKind.ArrayStart)
            return false;
        while (true)
        {
            if (!reader.Read())
                return false;
            var token = reader.Token;
            if (token == JsonTokenKind.ArrayEnd)
                return true;
            if (token is JsonTokenKind.ObjectStart or JsonTokenKind.ArrayStart)
            {
                // A nested row that fails to read is dropped, and later rows then move up by one.
                if (JsonValues.ReadValue(reader, out var nested))
                    list.Add(nested);
            }
            else if (token >= JsonTokenKind.Integer && token <= JsonTokenKind.Null)
            {
                list.Add(reader.Value);
            }
            else
            {
                return false;
            }
        }
    }

    public void Write(TextWriter writer)
    {
        writer.Write('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0)
                writer.Write(',');
            // Floats directly in a list always get three decimals; the FloatFormatString of an
            // enclosing dict does not reach here, while a dict inside the list uses its own.
            JsonValues.WriteValue(writer, list[i], "{0:0.000}");
        }
        writer.Write(']');
    }

    public override string ToString()
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        Write(writer);
        return writer.ToString();
    }

    public void Add(int value) => list.Add(value);
    public void Add(string? value) => list.Add(value);
    public void Add(float value) => list.Add(value);
    public void Add(bool value) => list.Add(value);
    public void Add(DateTime value) => list.Add(JsonValues.GetStringFromDateTime(value));
    public void Add(Engine.Color value) => list.Add(JsonValues.ColorList(value));
    public void Add(JsonDict? value) => list.Add(value);
    public void Add(JsonList? value) => list.Add(value);

    /// <summary>
    /// Sorts by runtime type for callers that hold only an object. The inner calls bind to the
    /// typed overloads, so they do not come back here.
    /// </summary>
    public void Add(object? value)
    {
        switch (value)
        {
            case DateTime date: Add(date); break;
            case Engine.Color color: Add(color); break;
            default: list.Add(value); break;
        }
    }

    /// <summary>
    /// Appends the member's name; a null or a value that is no enum adds no row.
    /// </summary>
    public void AddEnum<T>(T value)
    {
        if (value is Enum e)
            list.Add(e.ToString());
    }

    /// <summary>
    /// Replaces an existing row and does not grow the list: a row equal to Count is an error.
    /// </summary>
    public void Set(int row, JsonDict? jsonDict)
    {
        CheckRow(row);
        list[row] = jsonDict;
    }

    private object? Raw(int row)
    {
        CheckRow(row);
        return list[row];
    }

    private void CheckRow(int row)
    {
        if (row < 0 || row >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(row), row, $"Row {row} is outside 0 to {list.Count - 1}.");
    }

    public bool TryGetValue(int row, out int value)
    {
        // Unlike the dict's getter, this takes whole numbers only; text, flags and doubles give
        // false. The range guard keeps the cast of a long from wrapping round to a wrong int.
        switch (Raw(row))
        {
            case int i: value = i; return true;
            case long l when l >= int.MinValue && l <= int.MaxValue: value = (int)l; return true;
            default: value = 0; return false;
        }
    }

    public int GetInt(int row) { TryGetValue(row, out int v); return v; }

    public bool TryGetValue(int row, out float value) => JsonValues.TryListFloat(Raw(row), out value);
    public float GetFloat(int row) { TryGetValue(row, out float v); return v; }

    public bool TryGetValue(int row, out string value)
    {
        // A null row gives false and an empty string here, whereas the dict's text getter reports
        // a stored null as found.
        if (Raw(row) is string text)
        {
            value = text;
            return true;
        }
        value = string.Empty;
        return false;
    }

    public string GetString(int row) { TryGetValue(row, out string v); return v; }

    public bool TryGetValue(int row, out bool value)
    {
        if (Raw(row) is bool b)
        {
            value = b;
            return true;
        }
        value = false;
        return false;
    }

    public bool GetBool(int row) { TryGetValue(row, out bool v); return v; }

    public bool TryGetValue(int row, out DateTime value)
    {
        // Does not return false: a row without text throws, and text in another format reads as
        // the current time.
        value = Raw(row) is string text
            ? JsonValues.GetDateTimeFromString(text)
            : throw new InvalidCastException($"Row {row} holds no date text.");
        return true;
    }

    public DateTime GetDateTime(int row) { TryGetValue(row, out DateTime v); return v; }

    public bool TryGetValue(int row, out Engine.Color value) => JsonValues.TryColor(Raw(row) as JsonList, out value);
    public Engine.Color GetColor(int row) { TryGetValue(row, out Engine.Color v); return v; }

    public bool TryGetValue(int row, out JsonDict? value)
    {
        // A null row or one of another type gives false; the dict's getter throws on a wrong type
        // instead.
        value = Raw(row) as JsonDict;
        return value is not null;
    }

    public JsonDict? GetJsonDict(int row) { TryGetValue(row, out JsonDict? v); return v; }

    public bool TryGetValue(int row, out JsonList? value)
    {
        value = Raw(row) as JsonList;
        return value is not null;
    }

    public JsonList? GetJsonList(int row) { TryGetValue(row, out JsonList? v); return v; }

    /// <summary>
    /// True for each row in range, even when the row holds null.
    /// </summary>
    public bool TryGetValue(int row, out object? value)
    {
        value = Raw(row);
        return true;
    }

    public object? GetObject(int row) => Raw(row);

    public bool TryGetEnum<T>(int row, out T value) where T : struct, Enum => JsonValues.TryEnum(Raw(row), out value);
    public T GetEnum<T>(int row) where T : struct, Enum { TryGetEnum(row, out T v); return v; }
}

/// <summary>Escapes text for the object model's writer; not thread-safe (one shared scratch buffer).</summary>
public static class JsonStringWriter
{
    private static readonly char[] hex_seq = new char[4];

    public static void Write(TextWriter writer, string str)
    {
        writer.Write('"');
        // Goes by UTF-16 units, so a character outside the basic plane is written as two escapes,
        // the surrogate pair that JSON prescribes. The output is plain ASCII, whatever encoding
        // the writer uses.
        foreach (char c in str)
        {
            switch (c)
            {
                case '"': writer.Write("\\\""); break;
                case '\\': writer.Write("\\\\"); break;
                case '\b': writer.Write("\\b"); break;
                case '\t': writer.Write("\\t"); break;
                case '\n': writer.Write("\\n"); break;
                case '\f': writer.Write("\\f"); break;
                case '\r': writer.Write("\\r"); break;
                default:
                    // The printable ASCII range; control characters without a short form, 127 and
                    // everything above it get a four-digit escape.
                    if (c >= 32 && c <= 126)
                    {
                        writer.Write(c);
                    }
                    else
                    {
                        IntToHex(c, hex_seq);
                        writer.Write("\\u");
                        writer.Write(hex_seq);
                    }
                    break;
            }
        }
        writer.Write('"');
    }

    private static void IntToHex(int n, char[] hex)
    {
        // Fills from the right, one hex digit for each four bits: for é (0xE9) 9, then 14 as 'A' +
        // 4 = E, then two zeros, giving 00E9. All four places are overwritten, so the buffer needs
        // no clearing between uses.
        for (int i = 3; i >= 0; i--)
        {
            int digit = n & 0xF;
            hex[i] = (char)(digit < 10 ? '0' + digit : 'A' + digit - 10);
            n >>= 4;
        }
    }
}

/// <summary>A text-to-text dictionary with typed getters.</summary>
public sealed class StringDict : Dictionary<string, string?>
{
    /// <summary>
    /// A missing field and a stored null are treated alike; convert_nulls chooses whether both come
    /// back as an empty string or as null.
    /// </summary>
    public string? Get(string field, bool convert_nulls) =>
        TryGetValue(field, out var text) && text is not null ? text : (convert_nulls ? string.Empty : null);

    /// <summary>
    /// Returns bad for a missing, null or empty field and for text that is not a whole number in
    /// the int range.
    /// </summary>
    public int GetInt(string field, int bad) => BAExtensions.ToIntOrDefault(Get(field, true), bad);

    /// <summary>
    /// Flags are numbers here: "1" or "-1" is true, while "0", a missing field and even the text
    /// "true" are false.
    /// </summary>
    public bool GetBool(string field) => BAExtensions.ToIntOrDefault(Get(field, true), 0) != 0;
}

public static class BAExtensions
{
    /// <summary>
    /// Surrounding spaces and a leading sign are allowed, so " -7 " gives -7. Null, "1.5", "1,000"
    /// and numbers beyond the int range give defval.
    /// </summary>
    public static int ToIntOrDefault(this string? s, int defval) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : defval;

    /// <summary>Same value on every platform, unlike string.GetHashCode.</summary>
    public static int GetCrossPlatformHashCode(this string s)
    {
        int hash = 0;
        // Overflow has to wrap round, also in a build that checks arithmetic. For "ab": 0 * 31 +
        // 97 = 97, then 97 * 31 + 98 = 3105. An empty text gives 0.
        unchecked
        {
            foreach (char c in s)
                hash = hash * 31 + c;
        }
        return hash;
    }

    public static void EnumerateEach<T>(this IEnumerable<T> items, Action<T, int> action)
    {
        // Disposes the enumerator even when the action throws. The index starts at 0.
        using var e = items.GetEnumerator();
        int index = 0;
        while (e.MoveNext())
            action(e.Current, index++);
    }

    public static T? AttachCopy<T>(this Engine.GameObject target, T copyFrom) where T : Engine.Component
    {
        // Adds the runtime type of copyFrom and not T, since CopyMembers demands that both objects
        // have exactly the same type.
        var component = target.AddComponent(copyFrom.GetType());
        return CopyMembers(component, copyFrom);
    }

    public static T? CopyMembers<T>(object component, T other) where T : class
    {
        var type = component.GetType();
        if (type != other.GetType())
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Type mismatch when copying components; {0} <- {1}", type.Name, other.GetType().Name));
        // Private members are included, but DeclaredOnly limits the copy to what the type itself
        // declares; members inherited from base classes keep the target's own values.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var property in type.GetProperties(flags))
        {
            // Runs the property setters with their side effects. Indexers are left out because
            // they need arguments.
            if (property.CanWrite && property.CanRead && property.GetIndexParameters().Length == 0)
                property.SetValue(component, property.GetValue(other));
        }
        // Fields come after the properties, so the raw values, backing fields among them, have the
        // last word over whatever a setter did. References are copied as they are: both components
        // then share the same lists and objects.
        foreach (var field in type.GetFields(flags))
        {
            if (!field.IsInitOnly)
                field.SetValue(component, field.GetValue(other));
        }
        return component as T;
    }
}
