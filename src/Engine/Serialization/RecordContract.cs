/*
 * Builds and caches, for each type, the description that the serializer walks when it reads or
 * writes a value. Contracts.For returns a ValueContract whose Kind picks the serializer's branch;
 * arrays and lists link on to an element contract, and records to fields with emitted getters and
 * setters. A type graph is built under one lock in a private dictionary and published to the cache
 * once it is linked, while cache hits take no lock. Registering a converter or an asset type
 * clears the cache, because both decide which kind a type gets. The converters at the end handle
 * vectors and curves by calling back into RecordSerializer.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Selects the case in the serializer's WriteValue, ReadValue and EmptyValue. A new member needs
/// thought in all three: WriteValue has no default case, so it would write a key with no value
/// after it.
/// </summary>
internal enum ValueKind
{
    Bool, SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64, Single, Double, String,
    Enum, Array, List, Record, Converter, AssetReference,
}

/// <summary>
/// Kind decides which optional properties are set: Element for arrays and lists, EmptyArray for
/// arrays, Record for records, Converter for converters. Element and EmptyArray are settable
/// because they are filled in after the contract has been remembered, which lets self-referring
/// types link back to it.
/// </summary>
internal sealed class ValueContract
{
    public required Type Type { get; init; }
    public required ValueKind Kind { get; init; }
    /// <summary>
    /// Meaningful only when Kind is Enum; other kinds leave it at the default, which happens to be
    /// Bool.
    /// </summary>
    public ValueKind EnumUnderlying { get; init; }
    public ValueContract? Element { get; set; }
    public RecordContract? Record { get; set; }
    public IRecordValueConverter? Converter { get; init; }
    /// <summary>
    /// One zero-length array per contract, handed out for empty and missing arrays alike; it has no
    /// elements that a holder could change.
    /// </summary>
    public Array? EmptyArray { get; set; }

    /// <summary>
    /// True for classes, strings, arrays and lists, whose fields can hold null and so may need an
    /// empty value put in.
    /// </summary>
    public bool IsReference => !Type.IsValueType;
}

internal sealed class FieldContract
{
    public required string Name { get; init; }
    /// <summary>
    /// Compared directly with the reader's bytes, so matching a key allocates no string;
    /// EncodedName is the same name already escaped for the writer.
    /// </summary>
    public required byte[] Utf8Name { get; init; }
    public required JsonEncodedText EncodedName { get; init; }
    public required ValueContract Value { get; set; }
    /// <summary>
    /// A value-type field comes back as a boxed copy, so after changing a nested struct the caller
    /// has to store it again with Set.
    /// </summary>
    public required Func<object, object?> Get { get; init; }
    public required Action<object, object?> Set { get; init; }
    public bool NullWhenAbsent { get; init; }
}

internal sealed class RecordContract
{
    public required Type Type { get; init; }
    /// <summary>
    /// Assigned last in Build. A contract reached through a cycle while building still shows an
    /// empty array here, but its owner gets the fields before the graph is published.
    /// </summary>
    public FieldContract[] Fields { get; set; } = [];
    public required Func<object> Create { get; init; }
    public bool HasHooks { get; init; }
}

/// <summary>Reflection metadata per type, built once and shared by every read and write.</summary>
internal static class Contracts
{
    /// <summary>
    /// The bool in the key is asRecord: an asset type can have two contracts, one as a reference
    /// and one as a record.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, bool), ValueContract> Cache = new();
    private static readonly ConcurrentDictionary<Type, IRecordValueConverter> Converters = new();
    private static readonly object BuildLock = new();

    static Contracts()
    {
        Register(new Vector2Converter());
        Register(new Vector3Converter());
        Register(new Vector4Converter());
        Register(new CurveConverter());
    }

    public static void Register(IRecordValueConverter converter)
    {
        // The indexer replaces an earlier converter for the same type. Build tests the simple
        // types and enums first, so a converter registered for one of those is not consulted.
        Converters[converter.Type] = converter;
        Cache.Clear();
    }

    public static void ClearCache() => Cache.Clear();

    /// <summary>The contract of a field's type; with <paramref name="asRecord"/>, asset types are read as records rather than references.</summary>
    public static ValueContract For(Type type, bool asRecord = false)
    {
        if (Cache.TryGetValue((type, asRecord), out var c)) return c;
        lock (BuildLock)
        {
            // Another thread may have built the type while this one waited for the lock.
            if (Cache.TryGetValue((type, asRecord), out c)) return c;
            var building = new Dictionary<(Type, bool), ValueContract>();
            c = Build(type, building, asRecord);
            // Publishing after Build returns keeps half-linked contracts away from the lock-free
            // lookup above. If Build throws, nothing is published and the next call tries again.
            foreach (var (t, vc) in building) Cache.TryAdd(t, vc);
            return c;
        }
    }

    private static ValueContract Build(Type type, Dictionary<(Type, bool), ValueContract> building, bool asRecord = false)
    {
        if (Cache.TryGetValue((type, asRecord), out var cached)) return cached;
        // Ends recursion on cyclic types. For a class Node with a List<Node> field, the list is
        // remembered, Node is built as its element, and Node's own field then finds the list here.
        if (building.TryGetValue((type, asRecord), out var inProgress)) return inProgress;

        ValueContract Simple(ValueKind kind) => Remember(new ValueContract { Type = type, Kind = kind });
        // Stores the contract before nested types are built, which is what the in-progress lookup
        // relies on.
        ValueContract Remember(ValueContract vc) { building[(type, asRecord)] = vc; return vc; }

        if (type == typeof(bool)) return Simple(ValueKind.Bool);
        if (type == typeof(sbyte)) return Simple(ValueKind.SByte);
        if (type == typeof(byte)) return Simple(ValueKind.Byte);
        if (type == typeof(short)) return Simple(ValueKind.Int16);
        if (type == typeof(ushort)) return Simple(ValueKind.UInt16);
        if (type == typeof(int)) return Simple(ValueKind.Int32);
        if (type == typeof(uint)) return Simple(ValueKind.UInt32);
        if (type == typeof(long)) return Simple(ValueKind.Int64);
        if (type == typeof(ulong)) return Simple(ValueKind.UInt64);
        if (type == typeof(float)) return Simple(ValueKind.Single);
        if (type == typeof(double)) return Simple(ValueKind.Double);
        if (type == typeof(string)) return Simple(ValueKind.String);
        if (type.IsEnum)
        {
            var under = Build(Enum.GetUnderlyingType(type), building).Kind;
            return Remember(new ValueContract { Type = type, Kind = ValueKind.Enum, EnumUnderlying = under });
        }
        // Tested before assets, arrays and records, so a converter wins over those forms.
        if (Converters.TryGetValue(type, out var conv))
            return Remember(new ValueContract { Type = type, Kind = ValueKind.Converter, Converter = conv });
        // The nested Build calls leave asRecord false, so only the outermost asset is written
        // field by field; an asset held in a field or list becomes a reference.
        if (!asRecord && AssetReferences.IsAssetType(type))
            return Simple(ValueKind.AssetReference);
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw new NotSupportedException($"Multi-dimensional array {type} cannot be serialized.");
            var vc = Remember(new ValueContract { Type = type, Kind = ValueKind.Array });
            var elem = type.GetElementType()!;
            vc.Element = Build(elem, building);
            vc.EmptyArray = Array.CreateInstance(elem, 0);
            return vc;
        }
        // Matches List<> exactly; a class derived from it falls through to the IEnumerable
        // rejection below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var vc = Remember(new ValueContract { Type = type, Kind = ValueKind.List });
            vc.Element = Build(type.GetGenericArguments()[0], building);
            return vc;
        }
        // Whatever remains must be a concrete class or struct with fields. Primitives that get
        // this far, such as char, had no branch above.
        if (type.IsPrimitive || type.IsPointer || type.IsInterface || type.IsAbstract || type == typeof(object)
            || typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type)
            || Nullable.GetUnderlyingType(type) != null || type.IsGenericTypeDefinition)
            throw new NotSupportedException($"Type {type} cannot be serialized as a record value.");

        var record = new RecordContract
        {
            Type = type,
            Create = MakeFactory(type),
            HasHooks = typeof(ISerializationCallbackReceiver).IsAssignableFrom(type),
        };
        // Remembered before the field loop, so a field that leads back to this type finds the
        // contract instead of recursing without end.
        var contract = Remember(new ValueContract { Type = type, Kind = ValueKind.Record, Record = record });
        var fields = new List<FieldContract>();
        foreach (var f in SerializedFields(type))
        {
            ValueContract fieldValue;
            try
            {
                fieldValue = Build(f.FieldType, building);
            }
            catch (NotSupportedException e)
            {
                // Each enclosing record adds its own prefix, so the message spells out the chain
                // of fields down to the unsupported type.
                throw new NotSupportedException($"Field {type.Name}.{f.Name}: {e.Message}", e);
            }
            fields.Add(new FieldContract
            {
                Name = f.Name,
                Utf8Name = System.Text.Encoding.UTF8.GetBytes(f.Name),
                EncodedName = JsonEncodedText.Encode(f.Name, RecordSerializer.Encoder),
                Value = fieldValue,
                Get = MakeGetter(f),
                Set = MakeSetter(f),
                NullWhenAbsent = f.IsDefined(typeof(NullWhenAbsentAttribute), true) && !f.FieldType.IsValueType,
            });
        }
        record.Fields = fields.ToArray();
        return contract;
    }

    /// <summary>Base-type fields first, each type's fields in declaration (metadata) order.</summary>
    private static IEnumerable<FieldInfo> SerializedFields(Type type)
    {
        // Types are pushed from derived to base and a stack enumerates in reverse, so base fields
        // come out first.
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Reflection promises no order for GetFields, and the order here becomes the order of
            // keys in the output.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                // Private fields need the attribute, so the hidden backing fields of
                // auto-properties are left out by default.
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute), true)) continue;
                yield return f;
            }
        }
    }

    private static Func<object> MakeFactory(Type type)
    {
        if (type.IsValueType) return () => Activator.CreateInstance(type)!;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Without a parameterless constructor no constructor or field initialiser runs: fields
        // start as zero or null, and the serializer fills in empties afterwards.
        if (ctor == null) return () => RuntimeHelpers.GetUninitializedObject(type);
        // The final true skips visibility checks, so non-public constructors can be called; the
        // getters and setters use it to reach private fields.
        var dm = new DynamicMethod("new_" + type.Name, typeof(object), Type.EmptyTypes, typeof(Contracts).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return (Func<object>)dm.CreateDelegate(typeof(Func<object>));
    }

    private static Func<object, object?> MakeGetter(FieldInfo f)
    {
        var owner = f.DeclaringType!;
        var dm = new DynamicMethod("get_" + f.Name, typeof(object), [typeof(object)], typeof(Contracts).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, f);
        if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
        il.Emit(OpCodes.Ret);
        return (Func<object, object?>)dm.CreateDelegate(typeof(Func<object, object?>));
    }

    /// <summary>Works on boxed structs too, so nested value records are filled in place.</summary>
    private static Action<object, object?> MakeSetter(FieldInfo f)
    {
        var owner = f.DeclaringType!;
        var dm = new DynamicMethod("set_" + f.Name, null, [typeof(object), typeof(object)], typeof(Contracts).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        // Unbox yields a pointer into the box, so the store below changes the caller's boxed
        // struct. Unbox_Any would copy it and the write would be lost.
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        // Acts as a cast for reference types, letting null through. For value types the box must
        // hold the exact field type, and null throws.
        il.Emit(OpCodes.Unbox_Any, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return (Action<object, object?>)dm.CreateDelegate(typeof(Action<object, object?>));
    }
}

internal abstract class FloatVectorConverter<T> : IRecordValueConverter
{
    private static readonly JsonEncodedText[] Names = [JsonEncodedText.Encode("x"), JsonEncodedText.Encode("y"), JsonEncodedText.Encode("z"), JsonEncodedText.Encode("w")];

    public Type Type => typeof(T);

    protected abstract int Count { get; }

    protected abstract float Get(T v, int i);

    protected abstract T Make(Span<float> c);

    public object? CreateEmpty() => default(T);

    public void Write(Utf8JsonWriter writer, object value)
    {
        var v = (T)value;
        writer.WriteStartObject();
        for (var i = 0; i < Count; i++)
        {
            writer.WritePropertyName(Names[i]);
            RecordSerializer.WriteFloat(writer, Get(v, i));
        }
        writer.WriteEndObject();
    }

    public object? Read(ref Utf8JsonReader reader, RecordReadContext context)
    {
        Span<float> c = stackalloc float[4];
        // Only the first Count letters are accepted, so a Vector2 skips a "z" key. With {"y":2}
        // the cleared buffer gives (0, 2).
        RecordSerializer.ReadFloatObject(ref reader, context, "xyzw".AsSpan(0, Count), c);
        return Make(c);
    }
}

internal sealed class Vector2Converter : FloatVectorConverter<Vector2>
{
    protected override int Count => 2;
    protected override float Get(Vector2 v, int i) => v[i];
    protected override Vector2 Make(Span<float> c) => new(c[0], c[1]);
}

internal sealed class Vector3Converter : FloatVectorConverter<Vector3>
{
    protected override int Count => 3;
    protected override float Get(Vector3 v, int i) => v[i];
    protected override Vector3 Make(Span<float> c) => new(c[0], c[1], c[2]);
}

internal sealed class Vector4Converter : FloatVectorConverter<Vector4>
{
    protected override int Count => 4;
    protected override float Get(Vector4 v, int i) => v[i];
    protected override Vector4 Make(Span<float> c) => new(c[0], c[1], c[2], c[3]);
}

/// <summary>Curves as {"keys":[{"time","value","inTangent","outTangent"}]}; an infinite tangent (a held step) is written as "Infinity".</summary>
internal sealed class CurveConverter : IRecordValueConverter
{
    internal sealed class CurveKey
    {
        /// <summary>
        /// These field names are the JSON keys, so renaming one changes the stored format.
        /// </summary>
        public float time;
        public float value;
        public float inTangent;
        public float outTangent;
    }

    internal sealed class CurveData
    {
        public List<CurveKey> keys = new();
    }

    public Type Type => typeof(Curve);

    public object? CreateEmpty() => new Curve();

    public void Write(Utf8JsonWriter writer, object value)
    {
        var data = new CurveData();
        foreach (var k in ((Curve)value).Keys)
            data.keys.Add(new CurveKey { time = k.Time, value = k.Value, inTangent = k.InTangent, outTangent = k.OutTangent });
        // Going through a plain record reuses the field writer, including its text form for
        // infinite tangents.
        RecordSerializer.Write(writer, data);
    }

    public object? Read(ref Utf8JsonReader reader, RecordReadContext context)
    {
        // The initialiser in CurveData keeps keys non-null when the text leaves it out, giving a
        // curve without keys.
        var data = RecordSerializer.ReadNested<CurveData>(ref reader, context);
        return new Curve(data.keys.Select(k => new Engine.Keyframe(k.time, k.value, k.inTangent, k.outTangent)).ToArray());
    }
}
