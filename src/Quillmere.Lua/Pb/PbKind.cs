namespace Quillmere.Lua.Pb;

/// <summary>Field kinds, numbered as FieldDescriptorProto.Type; Unresolved waits for its type reference.</summary>
internal enum PbKind : byte
{
    Unresolved = 0,
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

/// <summary>Field labels, numbered as FieldDescriptorProto.Label.</summary>
internal enum PbLabel : byte
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}
