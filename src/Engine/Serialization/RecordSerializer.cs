/*
 * Turns records into UTF-8 JSON and back by walking the contracts that Contracts builds. Writing
 * runs through WriteRecord and WriteValue, which call each other for nested values; reading runs
 * through ReadTop, ReadRecordBody and ReadValue in the same way. A value reader starts with the
 * reader on the value's first token and leaves it on the last, so the caller's next Read moves to
 * whatever follows. Fields that the text did not set are filled with empties once their object has
 * ended. Converters come back in through Write, ReadNested and ReadFloatObject.
 */
using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// JSON to and from records, field by field: keys are the field names, in declaration order;
/// enums as numbers, invariant numbers, never null on output, missing keys left empty on input.
/// </summary>
public static class RecordSerializer
{
    /// <summary>
    /// Depth grows by one for each field value and again for each list element. Records nested
    /// directly reach 65 in a chain (depths 0 to 64), while records nested through lists use two
    /// levels each and reach 33.
    /// </summary>
    private const int MaxDepth = 64;

    // Rich-text tags and Persian letters stay readable; only what JSON itself requires is escaped.
    internal static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>
    /// ReadReference compares keys with its own "bundle" and "asset" literals, so these names and
    /// those must change together.
    /// </summary>
    private static readonly JsonEncodedText BundleKey = JsonEncodedText.Encode("bundle");
    private static readonly JsonEncodedText AssetKey = JsonEncodedText.Encode("asset");

    /// <summary>
    /// The reader's limit of 256 lies well above MaxDepth, so records nested too deeply are
    /// reported by ReadRecordBody with its own message. It also bounds unknown values that are
    /// merely skipped.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 256,
    };

    /// <summary>Adds support for an engine value type (vectors, colours, curves).</summary>
    public static void RegisterConverter(IRecordValueConverter converter) => Contracts.Register(converter);

    public static string ToJson(object record, bool indented = false) => Encoding.UTF8.GetString(ToUtf8(record, indented));

    public static byte[] ToUtf8(object record, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // With validation skipped the writer does not check structure, so each converter has to
        // write exactly one complete value. Disposing the writer flushes it, which must happen
        // before the buffer is read below.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Encoder, Indented = indented, SkipValidation = true }))
        {
            Write(writer, record);
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static void Write(Utf8JsonWriter writer, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // The runtime type is used only here at the top. Nested values are written by the contract
        // of their declared type, so fields added by a derived class are not written there.
        var contract = Contracts.For(record.GetType(), asRecord: true);
        if (contract.Kind != ValueKind.Record)
            throw new ArgumentException($"{record.GetType()} is not a record type.", nameof(record));
        // Depth starts again at 0, also when a converter calls Write in the middle of a record.
        WriteRecord(writer, contract.Record!, record, 0);
    }

    public static T FromJson<T>(string json, IAssetReferenceResolver? resolver = null)
        => (T)FromJson(typeof(T), json, resolver);

    public static T FromJson<T>(ReadOnlySpan<byte> utf8Json, IAssetReferenceResolver? resolver = null)
        => (T)FromJson(typeof(T), utf8Json, resolver);

    public static object FromJson(Type type, string json, IAssetReferenceResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        // An upper bound found without scanning the text. The rented array can be longer still, so
        // only the first n bytes are passed on.
        var max = Encoding.UTF8.GetMaxByteCount(json.Length);
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(json, rented);
            return FromJson(type, rented.AsSpan(0, n), resolver);
        }
        finally
        {
            // Returned on failure too. Strings are copied out of the buffer by GetString, so the
            // finished record does not depend on it.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static object FromJson(Type type, ReadOnlySpan<byte> utf8Json, IAssetReferenceResolver? resolver = null)
    {
        var contract = Contracts.For(type, asRecord: true);
        // Lists, simple types and types with a converter have contracts too, but only a record can
        // be the top-level object.
        if (contract.Kind != ValueKind.Record)
            throw new ArgumentException($"{type} is not a record type.", nameof(type));
        return ReadTop(contract, null, utf8Json, resolver ?? AssetReferences.Resolver);
    }

    /// <summary>Fills an existing record object; keys missing from the text leave its fields as they are.</summary>
    public static void FromJsonOverwrite(string json, object target, IAssetReferenceResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The object parameter holds a boxed copy of a struct, so filling it would not change the
        // caller's variable.
        if (target.GetType().IsValueType) throw new ArgumentException("A value record cannot be filled in place; use FromJson.", nameof(target));
        var contract = Contracts.For(target.GetType(), asRecord: true);
        if (contract.Kind != ValueKind.Record)
            throw new ArgumentException($"{target.GetType()} is not a record type.", nameof(target));
        // Only the top object is reused. Nested records and lists present in the text are built
        // anew and replace the old ones.
        ReadTop(contract, target, Encoding.UTF8.GetBytes(json), resolver ?? AssetReferences.Resolver);
    }

    /// <summary>The keys a record of <paramref name="type"/> is written with.</summary>
    public static IReadOnlySet<string> FieldNames(Type type)
    {
        var contract = Contracts.For(type, asRecord: true);
        if (contract.Kind != ValueKind.Record) throw new ArgumentException($"{type} is not a record type.", nameof(type));
        return contract.Record!.Fields.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>A record with every field empty: texts "", lists [], nested records filled alike.</summary>
    public static T CreateEmpty<T>() => (T)CreateEmpty(typeof(T));

    public static object CreateEmpty(Type type)
    {
        var contract = Contracts.For(type, asRecord: true);
        if (contract.Kind != ValueKind.Record) throw new ArgumentException($"{type} is not a record type.", nameof(type));
        // The constructor runs first and FillEmpties touches only what is still null, so defaults
        // set by the constructor survive. No serialization hook is called.
        var obj = contract.Record!.Create();
        FillEmpties(contract.Record!, obj, 0);
        return obj;
    }

    private static object ReadTop(ValueContract contract, object? target, ReadOnlySpan<byte> utf8, IAssetReferenceResolver? resolver)
    {
        var context = new RecordReadContext(resolver);
        // On blank input the reader would throw its own JsonException; testing first gives a
        // plainer message.
        if (utf8.TrimStart(" \t\r\n"u8).IsEmpty) throw context.Error("The text is empty; expected a JSON object.");
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            if (!reader.Read()) throw context.Error("The text is empty; expected a JSON object.");
            if (reader.TokenType != JsonTokenType.StartObject)
                throw context.Error($"Expected a JSON object of {contract.Type.Name}, found {Describe(reader.TokenType)}.");
            var result = ReadRecordBody(ref reader, contract.Record!, target, context, 0);
            // The reader stands on the closing brace here. Read returns false when only whitespace
            // is left.
            if (reader.Read()) throw context.Error("Unexpected content after the JSON object.");
            return result;
        }
        catch (JsonException e)
        {
            // The path still points at the place of failure, because a throw skips the Pop calls.
            // A RecordFormatException raised further down is an ArgumentException, so it passes
            // both catch blocks unchanged.
            throw new RecordFormatException($"Malformed JSON: {e.Message}", context.Path, e);
        }
        catch (InvalidOperationException e)
        {
            // A string whose bytes or escapes are not valid Unicode.
            throw new RecordFormatException($"Malformed JSON text: {e.Message}", context.Path, e);
        }
    }

    // ---------------------------------------------------------------- writing

    private static void WriteRecord(Utf8JsonWriter writer, RecordContract record, object value, int depth)
    {
        if (depth > MaxDepth) throw new RecordFormatException($"Records nest deeper than {MaxDepth} levels (a cycle?).", record.Type.Name);
        // Runs before any field is fetched, so what the hook changes is what gets written. For a
        // struct the hook and the getters work on the same box.
        if (record.HasHooks) ((ISerializationCallbackReceiver)value).OnBeforeSerialize();
        writer.WriteStartObject();
        foreach (var field in record.Fields)
        {
            var v = field.Get(value);
            // Only marked fields drop out when null; other nulls go on to WriteValue, which writes
            // an empty form for them.
            if (v == null && field.NullWhenAbsent) continue;
            writer.WritePropertyName(field.EncodedName);
            WriteValue(writer, field.Value, v, depth + 1);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, ValueContract c, object? v, int depth)
    {
        switch (c.Kind)
        {
            // Unboxing needs the exact type. The getter boxes a value as its field type and Kind
            // was chosen from that type, so the casts below match.
            case ValueKind.Bool: writer.WriteBooleanValue((bool)v!); break;
            case ValueKind.SByte: writer.WriteNumberValue((sbyte)v!); break;
            case ValueKind.Byte: writer.WriteNumberValue((byte)v!); break;
            case ValueKind.Int16: writer.WriteNumberValue((short)v!); break;
            case ValueKind.UInt16: writer.WriteNumberValue((ushort)v!); break;
            case ValueKind.Int32: writer.WriteNumberValue((int)v!); break;
            case ValueKind.UInt32: writer.WriteNumberValue((uint)v!); break;
            case ValueKind.Int64: writer.WriteNumberValue((long)v!); break;
            case ValueKind.UInt64: writer.WriteNumberValue((ulong)v!); break;
            case ValueKind.Single: WriteFloat(writer, (float)v!); break;
            case ValueKind.Double: WriteDouble(writer, (double)v!); break;
            case ValueKind.String: writer.WriteStringValue((string?)v ?? ""); break;
            case ValueKind.Enum: WriteEnum(writer, c, v!); break;
            case ValueKind.Array:
            case ValueKind.List:
                writer.WriteStartArray();
                // Arrays and List<T> both implement IList. A null fails the pattern and leaves [].
                if (v is IList list)
                {
                    for (var i = 0; i < list.Count; i++) WriteValue(writer, c.Element!, list[i], depth + 1);
                }
                writer.WriteEndArray();
                break;
            case ValueKind.Record:
                // A null nested record goes out as an object of empties instead of a JSON null.
                if (v == null)
                {
                    v = c.Record!.Create();
                    FillEmpties(c.Record!, v, 0);
                }
                WriteRecord(writer, c.Record!, v, depth);
                break;
            case ValueKind.Converter:
                // A null value is replaced by the converter's empty one; if that is null as well
                // there is nothing to write, and the write fails.
                c.Converter!.Write(writer, v ?? c.Converter.CreateEmpty() ?? throw new RecordFormatException($"No value for {c.Type.Name}.", ""));
                break;
            case ValueKind.AssetReference:
                var bundle = "";
                var name = "";
                // Writing uses the shared Resolver, as no resolver is passed in. For a null asset,
                // a missing resolver or an unknown origin both names stay "", a pair that reads
                // back as null.
                if (v != null && AssetReferences.Resolver is { } r && r.TryGetOrigin(v, out var b, out var n))
                {
                    bundle = b;
                    name = n;
                }
                writer.WriteStartObject();
                writer.WriteString(BundleKey, bundle);
                writer.WriteString(AssetKey, name);
                writer.WriteEndObject();
                break;
        }
    }

    private static void WriteEnum(Utf8JsonWriter writer, ValueContract c, object v)
    {
        // Three routes keep the full range: a ulong enum value of 2^63 or more would overflow
        // ToInt64, while the signed types may be negative and so cannot go through the unsigned
        // conversions.
        switch (c.EnumUnderlying)
        {
            case ValueKind.UInt64: writer.WriteNumberValue(Convert.ToUInt64(v)); break;
            case ValueKind.Byte or ValueKind.UInt16 or ValueKind.UInt32: writer.WriteNumberValue(Convert.ToUInt32(v)); break;
            default: writer.WriteNumberValue(Convert.ToInt64(v)); break;
        }
    }

    /// <summary>Non-finite values have no JSON number form, so they go out as their invariant names.</summary>
    public static void WriteFloat(Utf8JsonWriter writer, float f)
    {
        // ReadDouble accepts the same three names, so non-finite values survive a round trip.
        if (float.IsFinite(f)) writer.WriteNumberValue(f);
        else writer.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    public static void WriteDouble(Utf8JsonWriter writer, double d)
    {
        if (double.IsFinite(d)) writer.WriteNumberValue(d);
        else writer.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    // ---------------------------------------------------------------- reading

    private static object ReadRecordBody(ref Utf8JsonReader reader, RecordContract record, object? target, RecordReadContext context, int depth)
    {
        if (depth > MaxDepth) throw context.Error($"Records nest deeper than {MaxDepth} levels.");
        // A given target is filled in place, which only the top-level overwrite asks for; nested
        // calls pass null and get a new object.
        var obj = target ?? record.Create();
        var fields = record.Fields;
        // Most texts come in field order, so the next expected field is tried first.
        Span<bool> seen = fields.Length <= 128 ? stackalloc bool[fields.Length] : new bool[fields.Length];
        // Index of the field expected next. With fields a, b, c and keys c, a: "c" fails against
        // a, the scan finds 2 and next becomes 3; "a" then goes straight to the scan and finds 0.
        var next = 0;
        while (true)
        {
            if (!reader.Read()) throw context.Error("Unexpected end of text inside an object.");
            if (reader.TokenType == JsonTokenType.EndObject) break;
            var index = -1;
            if (next < fields.Length && reader.ValueTextEquals(fields[next].Utf8Name)) index = next;
            else
            {
                // The comparison is exact, including case. An unknown key leaves index at -1.
                for (var i = 0; i < fields.Length; i++)
                {
                    if (reader.ValueTextEquals(fields[i].Utf8Name)) { index = i; break; }
                }
            }
            if (!reader.Read()) throw context.Error("Unexpected end of text after a key.");
            if (index < 0)
            {
                // Moves to the end of the unknown value, however deeply nested, so the next Read
                // gives a key or the closing brace.
                reader.Skip();
                continue;
            }
            next = index + 1;
            var field = fields[index];
            // Pushed before the value is read, so an error inside it names this field.
            context.Push(field.Name);
            if (reader.TokenType == JsonTokenType.Null)
            {
                // An explicit null reads like a missing key.
                context.Pop();
                // The field stays unmarked in seen, so the pass after the loop fills it unless
                // another occurrence of the key sets it.
                continue;
            }
            var value = ReadValue(ref reader, field.Value, context, depth + 1);
            // Stored at once, so a repeated key overwrites: {"a":1,"a":2} ends with 2.
            field.Set(obj, value);
            seen[index] = true;
            context.Pop();
        }
        for (var i = 0; i < fields.Length; i++)
        {
            // Only fields without a value go on. A reference field that the constructor already
            // set is kept, and numbers, booleans and enums keep what the object holds.
            if (seen[i]) continue;
            var field = fields[i];
            // Marked fields are set to null even if a constructor gave them a value, so that an
            // absent key can be told from an empty one.
            if (field.NullWhenAbsent) field.Set(obj, null);
            else if (field.Value.IsReference && field.Get(obj) == null) field.Set(obj, EmptyValue(field.Value, depth + 1));
            else if (target == null && field.Value.Kind == ValueKind.Record && !field.Value.IsReference)
            {
                // A nested value record left out (or null) still gets "" and [] rather than nulls.
                var boxed = field.Get(obj)!;
                FillEmpties(field.Value.Record!, boxed, depth + 1);
                // The getter returned a boxed copy, so the filled box has to be stored back to
                // take effect.
                field.Set(obj, boxed);
            }
        }
        // Runs after the empties are in place, so the hook sees the filled-in fields. Records
        // nested in the text have finished by now, so their hooks run before that of the record
        // holding them.
        if (record.HasHooks) ((ISerializationCallbackReceiver)obj).OnAfterDeserialize();
        return obj;
    }

    private static object? ReadValue(ref Utf8JsonReader reader, ValueContract c, RecordReadContext context, int depth)
    {
        // Null tokens are dealt with by ReadRecordBody and ReadList before they call this. The
        // result must be boxed as the exact type of the contract, because setters unbox without
        // converting.
        switch (c.Kind)
        {
            case ValueKind.Bool:
                if (reader.TokenType == JsonTokenType.True) return true;
                if (reader.TokenType == JsonTokenType.False) return false;
                throw Mismatch(ref reader, context, "true or false");
            // ReadInteger has checked the range, so the narrowing cast loses nothing; its purpose
            // is to give the box the right type.
            case ValueKind.SByte: return (sbyte)ReadInteger(ref reader, context, sbyte.MinValue, sbyte.MaxValue);
            case ValueKind.Byte: return (byte)ReadInteger(ref reader, context, byte.MinValue, byte.MaxValue);
            case ValueKind.Int16: return (short)ReadInteger(ref reader, context, short.MinValue, short.MaxValue);
            case ValueKind.UInt16: return (ushort)ReadInteger(ref reader, context, ushort.MinValue, ushort.MaxValue);
            case ValueKind.Int32: return (int)ReadInteger(ref reader, context, int.MinValue, int.MaxValue);
            case ValueKind.UInt32: return (uint)ReadInteger(ref reader, context, uint.MinValue, uint.MaxValue);
            case ValueKind.Int64: return ReadInteger(ref reader, context, long.MinValue, long.MaxValue);
            case ValueKind.UInt64:
                // Read apart from the other integers because ReadInteger works in long and could
                // not hold values above 9223372036854775807.
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetUInt64(out var u)) return u;
                throw Mismatch(ref reader, context, "an unsigned 64-bit integer");
            case ValueKind.Single: return (float)ReadDouble(ref reader, context, true);
            case ValueKind.Double: return ReadDouble(ref reader, context, false);
            case ValueKind.String:
                if (reader.TokenType == JsonTokenType.String) return reader.GetString();
                throw Mismatch(ref reader, context, "a string");
            case ValueKind.Enum: return ReadEnum(ref reader, c, context);
            case ValueKind.Array:
            case ValueKind.List:
                return ReadList(ref reader, c, context, depth);
            case ValueKind.Record:
                if (reader.TokenType != JsonTokenType.StartObject) throw Mismatch(ref reader, context, "an object");
                return ReadRecordBody(ref reader, c.Record!, null, context, depth);
            case ValueKind.Converter:
                // A converter gets no depth, so a nested record that it reads through ReadNested
                // starts a new count.
                return c.Converter!.Read(ref reader, context);
            case ValueKind.AssetReference:
                return ReadReference(ref reader, c, context);
            default:
                throw context.Error($"Unsupported type {c.Type}.");
        }
    }

    private static object ReadList(ref Utf8JsonReader reader, ValueContract c, RecordReadContext context, int depth)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw Mismatch(ref reader, context, "an array");
        var elem = c.Element!;
        // The number of elements is unknown until the closing bracket, so arrays are collected in
        // a List of the element type and copied at the end.
        var list = (IList)Activator.CreateInstance(c.Kind == ValueKind.List ? c.Type : typeof(List<>).MakeGenericType(elem.Type))!;
        // Makes a slot on the path that SetIndex overwrites for each element, so an error in the
        // third one shows [2].
        context.PushIndex(0);
        var i = 0;
        while (true)
        {
            if (!reader.Read()) throw context.Error("Unexpected end of text inside an array.");
            if (reader.TokenType == JsonTokenType.EndArray) break;
            context.SetIndex(i++);
            // A null element becomes the empty value of its type and keeps its position:
            // ["a",null] read as strings gives "a" and "".
            list.Add(reader.TokenType == JsonTokenType.Null ? EmptyValue(elem, depth + 1) : ReadValue(ref reader, elem, context, depth + 1));
        }
        context.Pop();
        if (c.Kind == ValueKind.List) return list;
        // Hands out the contract's shared instance instead of allocating another zero-length
        // array.
        if (list.Count == 0) return c.EmptyArray!;
        var array = Array.CreateInstance(elem.Type, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    private static object? ReadReference(ref Utf8JsonReader reader, ValueContract c, RecordReadContext context)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw Mismatch(ref reader, context, "an object with \"bundle\" and \"asset\"");
        // Both start empty, so a key that is left out counts the same as "".
        string bundle = "", asset = "";
        bool sawKey = false, sawOther = false;
        while (true)
        {
            if (!reader.Read()) throw context.Error("Unexpected end of text inside a reference.");
            if (reader.TokenType == JsonTokenType.EndObject) break;
            var isBundle = reader.ValueTextEquals("bundle"u8);
            var isAsset = !isBundle && reader.ValueTextEquals("asset"u8);
            // The two flags tell {} from an object holding only foreign keys: the first is an
            // empty reference, the second is rejected after the loop.
            sawKey |= isBundle || isAsset;
            sawOther |= !isBundle && !isAsset;
            reader.Read();
            if ((isBundle || isAsset) && reader.TokenType == JsonTokenType.String)
            {
                if (isBundle) bundle = reader.GetString() ?? "";
                else asset = reader.GetString() ?? "";
            }
            else if (isBundle || isAsset) throw Mismatch(ref reader, context, "a string");
            else reader.Skip();
        }
        // An inline object where a reference belongs is an authoring mistake, not an empty reference.
        if (!sawKey && sawOther) throw context.Error($"Expected a reference to a {c.Type.Name} as {{\"bundle\":…,\"asset\":…}}, found an object without those keys.");
        // An empty reference is a legitimate null and is not listed as missing. If only one name
        // is given, the resolver is still asked.
        if (bundle.Length == 0 && asset.Length == 0) return null;
        var resolved = context.Resolver?.Resolve(c.Type, bundle, asset);
        // A failed lookup does not stop the read: the field becomes null and a text such as
        // "ui/icon" is collected. Reading without a resolver takes the same path.
        if (resolved == null) context.MissingReferences.Add(bundle + "/" + asset);
        return resolved;
    }

    private static object ReadEnum(ref Utf8JsonReader reader, ValueContract c, RecordReadContext context)
    {
        if (reader.TokenType != JsonTokenType.Number) throw Mismatch(ref reader, context, "a number for " + c.Type.Name);
        // Values above the range of long need their own route, as in WriteEnum.
        if (c.EnumUnderlying == ValueKind.UInt64)
        {
            if (!reader.TryGetUInt64(out var u)) throw Mismatch(ref reader, context, "an enum number");
            return Enum.ToObject(c.Type, u);
        }
        // The limits come from the underlying type, so 300 is refused for a byte enum. The last
        // arm serves int.
        var (min, max) = c.EnumUnderlying switch
        {
            ValueKind.SByte => (sbyte.MinValue, sbyte.MaxValue),
            ValueKind.Byte => (byte.MinValue, byte.MaxValue),
            ValueKind.Int16 => (short.MinValue, short.MaxValue),
            ValueKind.UInt16 => (ushort.MinValue, ushort.MaxValue),
            ValueKind.UInt32 => (uint.MinValue, uint.MaxValue),
            ValueKind.Int64 => (long.MinValue, long.MaxValue),
            _ => ((long)int.MinValue, (long)int.MaxValue),
        };
        // ToObject does not check that the number has a named member, so any number within the
        // limits is accepted.
        return Enum.ToObject(c.Type, ReadInteger(ref reader, context, min, max));
    }

    private static long ReadInteger(ref Utf8JsonReader reader, RecordReadContext context, long min, long max)
    {
        // TryGetInt64 fails on fractions such as 2.5 and on numbers beyond long. A 300 for a byte
        // parses but exceeds max, and the message then reads "Expected an integer from 0 to 255,
        // found the number 300."
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var v) && v >= min && v <= max) return v;
        throw Mismatch(ref reader, context, $"an integer from {min} to {max}");
    }

    private static double ReadDouble(ref Utf8JsonReader reader, RecordReadContext context, bool single)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var d)) return d;
        if (reader.TokenType == JsonTokenType.String)
        {
            // The texts that WriteFloat and WriteDouble produce, matched exactly; any other string
            // is a mismatch, even one holding digits.
            if (reader.ValueTextEquals("NaN"u8)) return double.NaN;
            if (reader.ValueTextEquals("Infinity"u8)) return double.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity"u8)) return double.NegativeInfinity;
        }
        throw Mismatch(ref reader, context, single ? "a number" : "a number");
    }

    /// <summary>For converters: reads a nested record at the reader's position.</summary>
    public static T ReadNested<T>(ref Utf8JsonReader reader, RecordReadContext context)
    {
        var contract = Contracts.For(typeof(T), asRecord: true);
        if (reader.TokenType != JsonTokenType.StartObject) throw Mismatch(ref reader, context, "an object");
        // The caller's context is passed along, so error paths continue from the enclosing field
        // and missing references land in the same list.
        return (T)ReadRecordBody(ref reader, contract.Record!, null, context, 1);
    }

    /// <summary>For converters: reads an object of float components named by single letters; missing ones stay 0.</summary>
    public static void ReadFloatObject(ref Utf8JsonReader reader, RecordReadContext context, scoped ReadOnlySpan<char> names, scoped Span<float> values)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw Mismatch(ref reader, context, "an object");
        // Clears the whole buffer, so components that are missing, and slots beyond the names, are
        // 0. The buffer must be at least as long as names, since a name's position is its slot.
        values.Clear();
        while (true)
        {
            if (!reader.Read()) throw context.Error("Unexpected end of text inside an object.");
            if (reader.TokenType == JsonTokenType.EndObject) return;
            var index = -1;
            for (var i = 0; i < names.Length; i++)
            {
                // ValueTextEquals takes a span, so the single letter is wrapped in one.
                Span<char> one = [names[i]];
                if (reader.ValueTextEquals(one)) { index = i; break; }
            }
            // Steps from the key to its value; an unknown key's value is then skipped as a whole.
            reader.Read();
            if (index < 0) { reader.Skip(); continue; }
            // A null component is a mismatch here, unlike a null field in a record, which counts
            // as missing.
            values[index] = (float)ReadDouble(ref reader, context, true);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves and the
    /// compiler knows that the path ends there.
    /// </summary>
    private static RecordFormatException Mismatch(ref Utf8JsonReader reader, RecordReadContext context, string expected)
        => context.Error($"Expected {expected}, found {Describe(ref reader)}.");

    private static string Describe(ref Utf8JsonReader reader)
    {
        if (reader.TokenType is JsonTokenType.Number or JsonTokenType.String)
        {
            // Takes the token's raw bytes without undoing escapes, so a string with a bad escape
            // can still be quoted in the message.
            var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
            var text = Encoding.UTF8.GetString(raw);
            // Keeps a long value from swamping the message.
            if (text.Length > 40) text = text[..40] + "...";
            return reader.TokenType == JsonTokenType.String ? $"the string \"{text}\"" : $"the number {text}";
        }
        return Describe(reader.TokenType);
    }

    private static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => t.ToString(),
    };

    // ---------------------------------------------------------------- empties

    private static object? EmptyValue(ValueContract c, int depth)
    {
        switch (c.Kind)
        {
            case ValueKind.String: return "";
            // The same shared instance that ReadList returns for [].
            case ValueKind.Array: return c.EmptyArray;
            case ValueKind.List: return Activator.CreateInstance(c.Type);
            case ValueKind.Record:
                var obj = c.Record!.Create();
                // Passes the depth on, so the limit in FillEmpties holds across the two methods as
                // they call each other.
                FillEmpties(c.Record!, obj, depth);
                return obj;
            case ValueKind.Converter: return c.Converter!.CreateEmpty();
            case ValueKind.AssetReference: return null;
            // Numbers, booleans and enums get their zero value. This is reached for null list
            // elements, since the field passes call this method only for reference types.
            default: return Activator.CreateInstance(c.Type);
        }
    }

    private static void FillEmpties(RecordContract record, object obj, int depth)
    {
        // A record that contains itself cannot be filled forever; deep levels stay null.
        if (depth > 16) return;
        foreach (var f in record.Fields)
        {
            // Left as the constructor made it, normally null, so the key is omitted when the
            // record is written.
            if (f.NullWhenAbsent) continue;
            if (f.Value.Kind == ValueKind.Record && !f.Value.IsReference)
            {
                // Structs are always visited, as they cannot be null themselves but may hold null
                // strings or lists. The work is done on a boxed copy, which is then stored back.
                var boxed = f.Get(obj)!;
                FillEmpties(f.Value.Record!, boxed, depth + 1);
                f.Set(obj, boxed);
            }
            else if (f.Value.IsReference && f.Get(obj) == null) f.Set(obj, EmptyValue(f.Value, depth + 1));
        }
    }
}
