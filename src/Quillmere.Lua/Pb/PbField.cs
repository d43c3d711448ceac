namespace Quillmere.Lua.Pb;

/// <summary>One field of a message type, with the wire facts encode and decode need precomputed.</summary>
internal sealed class PbField(string name, int number, PbKind declaredKind, PbLabel label)
{
    /// <summary>The field's name, the key of its value in Lua tables.</summary>
    public readonly string Name = name;

    /// <summary>The field number.</summary>
    public readonly int Number = number;

    /// <summary>The kind the descriptor declared; Unresolved when only a type name was given.</summary>
    public readonly PbKind DeclaredKind = declaredKind;

    /// <summary>Optional, required or repeated.</summary>
    public readonly PbLabel Label = label;

    /// <summary>The referenced message or enum type's name as written in the descriptor.</summary>
    public string? TypeRef;

    /// <summary>The full name of the declaring message, the scope relative type names resolve in.</summary>
    public string Scope = "";

    /// <summary>The oneof this field belongs to, or null.</summary>
    public string? Oneof;

    /// <summary>The other fields of the same oneof, cleared when decode sets this one.</summary>
    public PbField[] OneofSiblings = [];

    /// <summary>True for a proto3 singular field without explicit presence (zero values are not encoded).</summary>
    public bool Proto3Singular;

    /// <summary>True when the schema asks for packed encoding of this repeated field.</summary>
    public bool WantsPacked;

    /// <summary>The explicit proto2 default: a double, a bool or UTF-8 bytes (strings, bytes, enum names, big 64-bit).</summary>
    public object? Default;

    /// <summary>The slot of the name's Lua string in the module's name table.</summary>
    public int NameSlot;

    /// <summary>The kind after resolving the type reference.</summary>
    public PbKind Kind;

    /// <summary>The resolved message or enum type, or null when it is not loaded.</summary>
    public PbType? Type;

    /// <summary>True for scalar kinds, which repeated fields may pack.</summary>
    public bool Packable;

    /// <summary>True when encode writes this repeated field packed.</summary>
    public bool Packed;

    /// <summary>True for a map field (a repeated map-entry message).</summary>
    public bool IsMap;

    /// <summary>True when encode skips zero values (proto3 implicit presence).</summary>
    public bool ImplicitPresence;

    /// <summary>The key field of a map's entry type.</summary>
    public PbField? MapKey;

    /// <summary>The value field of a map's entry type.</summary>
    public PbField? MapValue;

    /// <summary>The wire type of one value (0 varint, 1 fixed64, 2 length-delimited, 5 fixed32).</summary>
    public int WireType;

    /// <summary>The tag of one value.</summary>
    public uint Tag;

    /// <summary>The tag of a length-delimited occurrence (packed run, message, string, map entry).</summary>
    public uint LengthTag;

    /// <summary>True for repeated fields.</summary>
    public bool Repeated => Label == PbLabel.Repeated;

    /// <summary>Resolves the type reference and derives the wire facts for the registry's current content.</summary>
    public void Compile(PbState state)
    {
        Kind = DeclaredKind;
        Type = null;
        if (TypeRef != null)
        {
            var t = state.Resolve(TypeRef, Scope);
            if (t != null)
            {
                if (Kind == PbKind.Unresolved) Kind = t.IsEnum ? PbKind.Enum : PbKind.Message;
                if ((Kind == PbKind.Enum) == t.IsEnum && Kind is PbKind.Enum or PbKind.Message) Type = t;
            }
        }
        Packable = Kind is not (PbKind.Unresolved or PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);
        Packed = Repeated && Packable && WantsPacked;
        WireType = WireTypeOf(Kind);
        Tag = ((uint)Number << 3) | (uint)WireType;
        LengthTag = ((uint)Number << 3) | 2;
        ImplicitPresence = Proto3Singular && Kind != PbKind.Message;
        IsMap = false;
        MapKey = MapValue = null;
        if (Repeated && Kind == PbKind.Message && Type is { IsMapEntry: true } entry)
        {
            entry.EnsureCompiled(state);
            MapKey = entry.Find(1);
            MapValue = entry.Find(2);
            IsMap = MapKey != null && MapValue != null && !MapKey.Repeated && !MapValue.Repeated;
        }
    }

    /// <summary>Throws when the field needs a message or enum type that is not loaded.</summary>
    public void RequireType(PbType owner, string doing)
    {
        if (Type != null) return;
        if (Kind is PbKind.Message or PbKind.Unresolved)
            throw new PbException("PB: " + doing + " '" + owner.FullName + "' failed at field '" + Name + "': its type '" + TypeRef +
                                  "' is not loaded; pb.load the descriptor set that defines it");
    }

    /// <summary>The type name pb.field reports: a scalar name or the referenced type's full name.</summary>
    public string TypeDisplayName => Kind switch
    {
        PbKind.Message or PbKind.Enum or PbKind.Unresolved => Type?.FullName ?? TypeRef ?? "?",
        _ => ScalarName(Kind),
    };

    /// <summary>The lower-case protobuf name of a scalar kind.</summary>
    public static string ScalarName(PbKind kind) => kind switch
    {
        PbKind.Double => "double",
        PbKind.Float => "float",
        PbKind.Int64 => "int64",
        PbKind.UInt64 => "uint64",
        PbKind.Int32 => "int32",
        PbKind.Fixed64 => "fixed64",
        PbKind.Fixed32 => "fixed32",
        PbKind.Bool => "bool",
        PbKind.String => "string",
        PbKind.Group => "group",
        PbKind.Message => "message",
        PbKind.Bytes => "bytes",
        PbKind.UInt32 => "uint32",
        PbKind.Enum => "enum",
        PbKind.SFixed32 => "sfixed32",
        PbKind.SFixed64 => "sfixed64",
        PbKind.SInt32 => "sint32",
        PbKind.SInt64 => "sint64",
        _ => "unresolved",
    };

    private static int WireTypeOf(PbKind kind) => kind switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => 1,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => 5,
        PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Unresolved => 2,
        PbKind.Group => 3,
        _ => 0,
    };
}
