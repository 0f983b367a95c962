/*
 * Walks an assembly's metadata tables and IL once, in the constructor, and keeps the results as
 * sets of type names for lookup. For each type definition, Collect visits its members and hands
 * what it finds to the Add methods, which write into the set of the outermost declaring type.
 * Handles go through AddEntity, which follows a member to its owner and signature, while
 * signatures are decoded by NameProvider into flat lists of names. Interfaces also get a separate,
 * narrower set built by Contract.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Architecture;

/// <summary>
/// Every type a type of an assembly names: in its base type, interfaces, member signatures, locals,
/// method bodies, generic constraints and attributes (a typeof in an attribute included), read from
/// the built file rather than through reflection, so nothing is missed because it is not loaded.
/// </summary>
public sealed class TypeReferences
{
    /// <summary>Per type (outermost declaring type's full name), the full names of the types it names.</summary>
    public IReadOnlyDictionary<string, HashSet<string>> ByType => _byType;

    /// <summary>Full names of the interfaces the assembly defines.</summary>
    public IReadOnlySet<string> Interfaces => _interfaces;

    /// <summary>Per interface, the types its members' signatures name: what a user of it must name too.</summary>
    public IReadOnlyDictionary<string, HashSet<string>> Contracts => _contracts;

    /// <summary>
    /// Keyed by the interface's own full name, so a nested one appears as "N.Outer+IInner", unlike
    /// _byType, which folds nested types into the outermost.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> _contracts = new(StringComparer.Ordinal);

    private readonly Dictionary<string, HashSet<string>> _byType = new(StringComparer.Ordinal);
    private readonly HashSet<string> _interfaces = new(StringComparer.Ordinal);
    private readonly MetadataReader _reader;
    /// <summary>
    /// Kept in a field because _reader reads from memory this object owns, and AddBody needs it to
    /// fetch method bodies.
    /// </summary>
    private readonly PEReader _pe;
    private readonly NameProvider _names;

    /// <summary>
    /// Maps an opcode's value to the kind of operand that follows it, which tells AddBody how many
    /// bytes to step over. Keys are signed shorts, so two-byte opcodes are negative: 0xFE01 is
    /// stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    public TypeReferences(string assemblyPath)
    {
        // The whole file is copied into memory first, so the assembly on disk is not held open
        // while this object lives.
        _pe = new PEReader(new MemoryStream(File.ReadAllBytes(assemblyPath)));
        _reader = _pe.GetMetadataReader();
        _names = new NameProvider(_reader);
        // TypeDefinitions lists nested types as rows of their own, including the closures and
        // state machines the compiler makes for lambdas, iterators and async methods.
        foreach (var handle in _reader.TypeDefinitions)
        {
            var type = _reader.GetTypeDefinition(handle);
            if ((type.Attributes & TypeAttributes.Interface) != 0)
            {
                var name = _names.FullName(handle);
                _interfaces.Add(name);
                _contracts[name] = Contract(type);
            }
            var owner = _names.FullName(Outermost(handle));
            // The set is created on the first type seen for an owner and shared by the rest, so
            // code in a lambda's closure class counts for the type that contains the lambda.
            if (!_byType.TryGetValue(owner, out var set)) _byType[owner] = set = new HashSet<string>(StringComparer.Ordinal);
            Collect(handle, type, set);
        }
    }

    /// <summary>The namespace of a type's full name (of its outermost declaring type).</summary>
    public static string NamespaceOf(string fullName)
    {
        // Cuts at the first "+" before looking for the last dot, so a dot in a nested type's name
        // cannot count. "N.M.Outer+Inner" becomes "N.M.Outer" and then "N.M"; a name without a dot
        // gives "".
        var plus = fullName.IndexOf('+');
        var outer = plus < 0 ? fullName : fullName[..plus];
        var dot = outer.LastIndexOf('.');
        return dot < 0 ? "" : outer[..dot];
    }

    private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
    {
        while (true)
        {
            // Climbs one nesting level per turn: for N.A+B+C it goes from C to B to A, whose
            // declaring type is nil, and returns A.
            var declaring = _reader.GetTypeDefinition(handle).GetDeclaringType();
            if (declaring.IsNil) return handle;
            handle = declaring;
        }
    }

    /// <summary>
    /// Takes only the types in property, event and method signatures; attributes and generic
    /// constraints go into the _byType set through Collect instead. The null context is enough
    /// because NameProvider resolves generic parameters to nothing.
    /// </summary>
    private HashSet<string> Contract(TypeDefinition type)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties()) AddSignature(_reader.GetPropertyDefinition(p).DecodeSignature(_names, null), set);
        foreach (var e in type.GetEvents()) AddEntity(_reader.GetEventDefinition(e).Type, set);
        foreach (var m in type.GetMethods()) AddSignature(_reader.GetMethodDefinition(m).DecodeSignature(_names, null), set);
        return set;
    }

    private void Collect(TypeDefinitionHandle handle, TypeDefinition type, HashSet<string> set)
    {
        // The base type is nil for an interface; AddEntity ignores nil handles, so no check is
        // needed here.
        AddEntity(type.BaseType, set);
        foreach (var i in type.GetInterfaceImplementations()) AddEntity(_reader.GetInterfaceImplementation(i).Interface, set);
        AddGenericParameters(type.GetGenericParameters(), set);
        AddAttributes(type.GetCustomAttributes(), set);

        foreach (var f in type.GetFields())
        {
            var field = _reader.GetFieldDefinition(f);
            set.UnionWith(field.DecodeSignature(_names, null));
            AddAttributes(field.GetCustomAttributes(), set);
        }
        foreach (var p in type.GetProperties())
        {
            var property = _reader.GetPropertyDefinition(p);
            AddSignature(property.DecodeSignature(_names, null), set);
            AddAttributes(property.GetCustomAttributes(), set);
        }
        foreach (var e in type.GetEvents())
        {
            var ev = _reader.GetEventDefinition(e);
            AddEntity(ev.Type, set);
            AddAttributes(ev.GetCustomAttributes(), set);
        }
        foreach (var m in type.GetMethods())
        {
            var method = _reader.GetMethodDefinition(m);
            AddSignature(method.DecodeSignature(_names, null), set);
            AddGenericParameters(method.GetGenericParameters(), set);
            AddAttributes(method.GetCustomAttributes(), set);
            // Parameter types already came with the signature; these rows are read for their
            // attributes, and can include one for the return value.
            foreach (var p in method.GetParameters()) AddAttributes(_reader.GetParameter(p).GetCustomAttributes(), set);
            // An address of 0 means the method has no IL here, as with abstract and extern
            // methods, so there is no body to fetch.
            if (method.RelativeVirtualAddress != 0) AddBody(_pe.GetMethodBody(method.RelativeVirtualAddress), set);
        }
    }

    /// <summary>
    /// Also used for properties, whose signature has the same shape: the return type is the
    /// property's type and the parameters are its indexers.
    /// </summary>
    private void AddSignature(MethodSignature<ImmutableArray<string>> signature, HashSet<string> set)
    {
        set.UnionWith(signature.ReturnType);
        foreach (var p in signature.ParameterTypes) set.UnionWith(p);
    }

    private void AddGenericParameters(GenericParameterHandleCollection parameters, HashSet<string> set)
    {
        foreach (var g in parameters)
        {
            var parameter = _reader.GetGenericParameter(g);
            // A constraint such as "where T : N.IThing" is recorded here, because T itself decodes
            // to no names in a signature.
            foreach (var c in parameter.GetConstraints()) AddEntity(_reader.GetGenericParameterConstraint(c).Type, set);
            AddAttributes(parameter.GetCustomAttributes(), set);
        }
    }

    private void AddAttributes(CustomAttributeHandleCollection attributes, HashSet<string> set)
    {
        foreach (var a in attributes)
        {
            var attribute = _reader.GetCustomAttribute(a);
            // The constructor handle leads AddEntity to the attribute's own type and the
            // constructor's parameter types. It is added before decoding, so these names stay even
            // when the arguments cannot be read.
            AddEntity(attribute.Constructor, set);
            CustomAttributeValue<ImmutableArray<string>> value;
            try
            {
                value = attribute.DecodeValue(_names);
            }
            catch (BadImageFormatException)
            {
                // GetUnderlyingEnumType throws this for an enum it cannot load. Only this
                // attribute's arguments are skipped; the loop goes on with the next attribute.
                continue;
            }
            foreach (var arg in value.FixedArguments) AddArgument(arg.Type, arg.Value, set);
            foreach (var arg in value.NamedArguments) AddArgument(arg.Type, arg.Value, set);
        }
    }

    /// <summary>
    /// The value's runtime type tells the cases apart: a list of names is a typeof, a list of typed
    /// arguments is an array and recurses per item, and anything else, such as a number or string,
    /// adds only its declared type. For typeof(N.A) the set gains "System.Type" and "N.A".
    /// </summary>
    private void AddArgument(ImmutableArray<string> type, object? value, HashSet<string> set)
    {
        set.UnionWith(type);
        switch (value)
        {
            case ImmutableArray<string> typeOf:
                set.UnionWith(typeOf);
                break;
            case ImmutableArray<CustomAttributeTypedArgument<ImmutableArray<string>>> items:
                foreach (var item in items) AddArgument(item.Type, item.Value, set);
                break;
        }
    }

    private void AddBody(MethodBodyBlock body, HashSet<string> set)
    {
        // The signature handle is nil when the method declares no locals.
        if (!body.LocalSignature.IsNil)
        {
            var locals = _reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_names, null);
            foreach (var l in locals) set.UnionWith(l);
        }
        foreach (var region in body.ExceptionRegions)
        {
            // Only a catch region names a type. A filter's code is part of the method's IL and is
            // covered by the walk below.
            if (region.Kind == ExceptionRegionKind.Catch) AddEntity(region.CatchType, set);
        }

        var il = body.GetILReader();
        // Instructions have no separators, so each case must consume exactly its operand's size;
        // one byte too few or too many and operand bytes would be read as opcodes. A call, for
        // example, is one opcode byte and a four-byte token.
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // 0xFE is the prefix of two-byte opcodes. The second byte is joined to it and the
            // result wrapped to a signed short to match the keys of OperandTypes: 0xFE then 0x01
            // gives -511.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
            switch (OperandTypes[code])
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.ReadByte();
                    break;
                case OperandType.InlineVar:
                    il.ReadInt16();
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.ReadInt64();
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets, so a count of 3
                    // takes 16 bytes in all.
                    var count = il.ReadInt32();
                    for (var i = 0; i < count; i++) il.ReadInt32();
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    // The token's high byte selects the metadata table, so one call serves fields,
                    // methods and types alike; AddEntity branches on the resulting kind.
                    AddEntity(MetadataTokens.EntityHandle(il.ReadInt32()), set);
                    break;
                case OperandType.InlineSig:
                    // The operand of calli points to a bare method signature with no declaring
                    // type, so only its return and parameter types are added.
                    var sig = _reader.GetStandaloneSignature((StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32()));
                    AddSignature(sig.DecodeMethodSignature(_names, null), set);
                    break;
                default: // branch targets, 32-bit integers and floats, strings
                    il.ReadInt32();
                    break;
            }
        }
    }

    /// <summary>
    /// Adds the types behind a metadata handle, recursing from member to owner. A call to
    /// List&lt;N.A&gt;.Add is a member reference whose parent is a type specification, giving
    /// "System.Collections.Generic.List`1" and "N.A". Nil handles and kinds not listed add nothing.
    /// </summary>
    private void AddEntity(EntityHandle handle, HashSet<string> set)
    {
        if (handle.IsNil) return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
            case HandleKind.TypeReference:
            case HandleKind.TypeSpecification:
                set.UnionWith(_names.Decode(handle));
                break;
            case HandleKind.FieldDefinition:
            {
                var field = _reader.GetFieldDefinition((FieldDefinitionHandle)handle);
                // Using a field names both the type that declares it and the field's own type,
                // even if the code never writes the latter out.
                set.Add(_names.FullName(field.GetDeclaringType()));
                set.UnionWith(field.DecodeSignature(_names, null));
                break;
            }
            case HandleKind.MethodDefinition:
            {
                var method = _reader.GetMethodDefinition((MethodDefinitionHandle)handle);
                set.Add(_names.FullName(method.GetDeclaringType()));
                AddSignature(method.DecodeSignature(_names, null), set);
                break;
            }
            case HandleKind.MemberReference:
            {
                var member = _reader.GetMemberReference((MemberReferenceHandle)handle);
                AddEntity(member.Parent, set);
                // Field and method references share one table but have different signature
                // formats, so the kind must be checked before decoding.
                if (member.GetKind() == MemberReferenceKind.Field) set.UnionWith(member.DecodeFieldSignature(_names, null));
                else AddSignature(member.DecodeMethodSignature(_names, null), set);
                break;
            }
            case HandleKind.MethodSpecification:
            {
                // A call to a generic method with its type arguments: the underlying method is
                // resolved first, then the arguments are added, so M<N.A>() records N.A as well as
                // M's declaring type.
                var spec = _reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                AddEntity(spec.Method, set);
                foreach (var t in spec.DecodeSignature(_names, null)) set.UnionWith(t);
                break;
            }
        }
    }

    /// <summary>Decodes a type in a signature to the full names of every type it is made of.</summary>
    private sealed class NameProvider : ISignatureTypeProvider<ImmutableArray<string>, object?>, ICustomAttributeTypeProvider<ImmutableArray<string>>
    {
        private readonly MetadataReader _reader;

        public NameProvider(MetadataReader reader) => _reader = reader;

        /// <summary>
        /// Nested types are joined with "+" up to the outermost, which alone supplies the
        /// namespace, as nested rows carry none. The result looks like "N.Outer+Inner", the form
        /// NamespaceOf and Assembly.GetType expect; generic types keep their arity suffix, as in
        /// "List`1".
        /// </summary>
        public string FullName(TypeDefinitionHandle handle)
        {
            var type = _reader.GetTypeDefinition(handle);
            var name = _reader.GetString(type.Name);
            var declaring = type.GetDeclaringType();
            if (!declaring.IsNil) return FullName(declaring) + "+" + name;
            var ns = _reader.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        private string FullName(TypeReferenceHandle handle)
        {
            var type = _reader.GetTypeReference(handle);
            var name = _reader.GetString(type.Name);
            // A reference to a nested type has the reference to its declaring type as its scope.
            // Other scopes, such as an assembly, are left out of the name, so references and
            // definitions yield the same form.
            if (type.ResolutionScope.Kind == HandleKind.TypeReference) return FullName((TypeReferenceHandle)type.ResolutionScope) + "+" + name;
            var ns = _reader.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        public ImmutableArray<string> Decode(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeDefinition => [FullName((TypeDefinitionHandle)handle)],
            HandleKind.TypeReference => [FullName((TypeReferenceHandle)handle)],
            HandleKind.TypeSpecification => _reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null),
            _ => [],
        };

        /// <summary>
        /// Built-in types such as int, string, object and void have their own codes in signatures
        /// and add no names.
        /// </summary>
        public ImmutableArray<string> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
        public ImmutableArray<string> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [FullName(handle)];
        public ImmutableArray<string> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => [FullName(handle)];
        public ImmutableArray<string> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        /// <summary>
        /// Arrays, by-reference, pointer and pinned types reduce to their element, so N.A[] counts
        /// as N.A.
        /// </summary>
        public ImmutableArray<string> GetSZArrayType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetArrayType(ImmutableArray<string> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<string> GetByReferenceType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPointerType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPinnedType(ImmutableArray<string> elementType) => elementType;
        /// <summary>
        /// Flattens the generic type and its arguments into one list: Dictionary&lt;string,
        /// N.A[]&gt; gives "System.Collections.Generic.Dictionary`2" and "N.A", with string adding
        /// nothing.
        /// </summary>
        public ImmutableArray<string> GetGenericInstantiation(ImmutableArray<string> genericType, ImmutableArray<ImmutableArray<string>> typeArguments) =>
            genericType.AddRange(typeArguments.SelectMany(a => a));
        /// <summary>
        /// T adds no name and the context is never consulted, which is why callers can pass null;
        /// constraints are collected by AddGenericParameters.
        /// </summary>
        public ImmutableArray<string> GetGenericMethodParameter(object? context, int index) => [];
        public ImmutableArray<string> GetGenericTypeParameter(object? context, int index) => [];
        /// <summary>
        /// Drops custom modifiers, such as IsExternalInit on an init setter, and keeps the type
        /// they are attached to.
        /// </summary>
        public ImmutableArray<string> GetModifiedType(ImmutableArray<string> modifier, ImmutableArray<string> unmodifiedType, bool isRequired) => unmodifiedType;
        public ImmutableArray<string> GetFunctionPointerType(MethodSignature<ImmutableArray<string>> signature) =>
            signature.ReturnType.AddRange(signature.ParameterTypes.SelectMany(p => p));

        // Attribute arguments: a typeof names its type as serialized text.
        public ImmutableArray<string> GetSystemType() => ["System.Type"];
        /// <summary>
        /// The decoder asks this to know whether an argument is stored as a type name. It must
        /// match what FullName yields for a reference to System.Type as well as GetSystemType.
        /// </summary>
        public bool IsSystemType(ImmutableArray<string> type) => type.Length == 1 && type[0] == "System.Type";
        public ImmutableArray<string> GetTypeFromSerializedName(string name)
        {
            // "Namespace.Outer+Inner, Assembly, ..." or with generic arguments in brackets.
            var comma = name.IndexOf(',');
            var bracket = name.IndexOf('[');
            // Ends at whichever of the two comes first, or at the full length if neither is
            // present: "N.Outer+Inner, Game" is cut at index 13 to "N.Outer+Inner".
            var end = new[] { comma, bracket }.Where(i => i >= 0).DefaultIfEmpty(name.Length).Min();
            return [name[..end].Trim()];
        }
        /// <summary>
        /// An enum argument is stored as its bare number, so the decoder must know the underlying
        /// type to read the right number of bytes.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(ImmutableArray<string> type)
        {
            var name = type.Length > 0 ? type[0] : "";
            // The metadata of the file being read may only refer to the enum, so it is looked up
            // by reflection: first in the game's assembly, then through Type.GetType. The
            // exception type matters, because AddAttributes catches exactly this one.
            var enumType = typeof(Game.Gameplay.GameManager).Assembly.GetType(name) ?? Type.GetType(name)
                ?? throw new BadImageFormatException("unknown enum " + name);
            return Type.GetTypeCode(Enum.GetUnderlyingType(enumType)) switch
            {
                TypeCode.SByte => PrimitiveTypeCode.SByte,
                TypeCode.Byte => PrimitiveTypeCode.Byte,
                TypeCode.Int16 => PrimitiveTypeCode.Int16,
                TypeCode.UInt16 => PrimitiveTypeCode.UInt16,
                TypeCode.UInt32 => PrimitiveTypeCode.UInt32,
                TypeCode.Int64 => PrimitiveTypeCode.Int64,
                TypeCode.UInt64 => PrimitiveTypeCode.UInt64,
                _ => PrimitiveTypeCode.Int32,
            };
        }
    }
}
