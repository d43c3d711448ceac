/*
 * Parses descriptor bytes with Google.Protobuf and converts their messages and enums, nested ones
 * included, into PbType objects. Load gathers the types of all files in a list and only then adds
 * them to the PbState. Type references stay as text with a scope, and PbField.Compile resolves
 * them later, so declaration order does not matter. If parsing fails, FindFault walks the raw
 * bytes with Field and Varint to estimate where.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quillmere.Lua.Pb;

/// <summary>Turns a binary FileDescriptorSet into registered types.</summary>
internal static class PbSchemaLoader
{
    /// <summary>Registers every message and enum of a set; false with the 1-based byte position when the bytes do not parse.</summary>
    public static bool Load(IntPtr L, PbState state, ReadOnlySpan<byte> data, out int failure)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException)
        {
            failure = FindFault(data);
            return false;
        }
        var types = new List<PbType>();
        foreach (var file in set.File)
        {
            var proto3 = file.Syntax == "proto3";
            // Full names start with a dot: message M in package a.b becomes ".a.b.M", and without
            // a package ".M".
            var scope = file.Package.Length > 0 ? "." + file.Package : "";
            foreach (var message in file.MessageType) AddMessage(L, state, message, scope, proto3, types);
            foreach (var e in file.EnumType) types.Add(MakeEnum(L, state, e, scope));
        }
        // Registration waits until every type is built, so an exception during conversion leaves
        // none of this set's types registered.
        foreach (var t in types) state.Add(t);
        state.Changed();
        failure = 0;
        return true;
    }

    private static void AddMessage(IntPtr L, PbState state, DescriptorProto message, string scope, bool proto3, List<PbType> types)
    {
        var type = new PbType(scope + "." + message.Name, false) { IsMapEntry = message.Options?.MapEntry == true };
        var fields = new List<PbField>(message.Field.Count);
        foreach (var d in message.Field)
        {
            var declared = d.HasType ? (PbKind)(int)d.Type : PbKind.Unresolved;
            // A number without a known kind, such as 19, is treated like a missing type and can
            // still be settled through TypeRef.
            if (declared is < PbKind.Unresolved or > PbKind.SInt64) declared = PbKind.Unresolved;
            var label = d.HasLabel ? (PbLabel)(int)d.Label : PbLabel.Optional;
            var f = new PbField(d.Name, d.Number, declared, label)
            {
                TypeRef = d.HasTypeName && d.TypeName.Length > 0 ? d.TypeName : null,
                Scope = type.FullName,
                NameSlot = state.Slot(L, d.Name),
            };
            // proto3 optional fields sit in a synthetic oneof of their own; they only mark explicit presence.
            if (d.HasOneofIndex && !d.Proto3Optional && d.OneofIndex < message.OneofDecl.Count) f.Oneof = message.OneofDecl[d.OneofIndex].Name;
            // Decides whether zero is left out when encoding: a plain proto3 int32 holding 0 is
            // skipped, but one marked optional or placed in a oneof is written.
            f.Proto3Singular = proto3 && label == PbLabel.Optional && !d.Proto3Optional && f.Oneof == null;
            var packedOption = d.Options is { HasPacked: true } o ? o.Packed : (bool?)null;
            // Without the option, proto3 packs and proto2 does not. The wish may also be set on
            // fields that cannot be packed; Compile filters those out.
            f.WantsPacked = proto3 ? packedOption != false : packedOption == true;
            if (d.HasDefaultValue) f.Default = PbValues.ParseDefault(declared, d.DefaultValue);
            fields.Add(f);
        }
        // A second pass is needed because siblings can be declared later. In a oneof of a, b and
        // c, field a gets b and c.
        foreach (var f in fields)
        {
            if (f.Oneof == null) continue;
            var siblings = new List<PbField>();
            foreach (var g in fields)
                if (g != f && g.Oneof == f.Oneof) siblings.Add(g);
            f.OneofSiblings = siblings.ToArray();
        }
        type.SetFields(fields.ToArray());
        types.Add(type);
        // The message's full name becomes the scope, giving names such as ".pkg.Outer.Inner". Map
        // entry types are nested messages and get registered this way too.
        foreach (var nested in message.NestedType) AddMessage(L, state, nested, type.FullName, proto3, types);
        foreach (var e in message.EnumType) types.Add(MakeEnum(L, state, e, type.FullName));
    }

    private static PbType MakeEnum(IntPtr L, PbState state, EnumDescriptorProto e, string scope)
    {
        var type = new PbType(scope + "." + e.Name, true);
        var values = new (string, int, int)[e.Value.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var v = e.Value[i];
            // The slot lets pb.enum return a value's name straight from the names table.
            values[i] = (v.Name, v.Number, state.Slot(L, v.Name));
        }
        type.SetEnumValues(values);
        return type;
    }

    // Google.Protobuf does not report where parsing failed, so walk the wire structure of the set and of each file.
    private static int FindFault(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        while (pos < data.Length)
        {
            var start = pos;
            if (!Field(data, ref pos, out var number, out var content)) return start + 1;
            // Field 1 of the set holds a file; other fields and empty files cannot contain the
            // fault.
            if (number != 1 || content.Length == 0) continue;
            try
            {
                FileDescriptorProto.Parser.ParseFrom(data.Slice(content.Start, content.Length));
            }
            catch (InvalidProtocolBufferException)
            {
                var inner = data.Slice(content.Start, content.Length);
                var at = 0;
                while (at < inner.Length)
                {
                    var innerStart = at;
                    // Both offsets are zero-based: content starting at 10 with a bad field at 5
                    // inside it gives 16.
                    if (!Field(inner, ref at, out _, out _)) return content.Start + innerStart + 1;
                }
                // The file's top-level fields are intact, so the fault lies deeper and the start
                // of the file's content is reported.
                return content.Start + 1;
            }
        }
        // No fault was located, so the position just past the end is returned.
        return data.Length + 1;
    }

    // Reads one field's tag and value; content is the range of a length-delimited value.
    private static bool Field(ReadOnlySpan<byte> data, ref int pos, out ulong number, out (int Start, int Length) content)
    {
        content = (0, 0);
        number = 0;
        // The low three bits are the wire type and the rest the field number: 0x0A is field 1,
        // length-delimited. Number 0 is invalid.
        if (!Varint(data, ref pos, out var tag) || tag >> 3 == 0) return false;
        number = tag >> 3;
        switch (tag & 7)
        {
            case 0: return Varint(data, ref pos, out _);
            case 1: pos += 8; return pos <= data.Length;
            case 5: pos += 4; return pos <= data.Length;
            case 2:
                // The length is compared as unsigned before the casts, so a huge value cannot turn
                // negative and move pos backwards.
                if (!Varint(data, ref pos, out var len) || len > (ulong)(data.Length - pos)) return false;
                content = (pos, (int)len);
                pos += (int)len;
                return true;
            default: return false;
        }
    }

    private static bool Varint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        // Allows at most ten bytes, seven bits each, lowest first: AC 02 gives 44 + 256 = 300.
        // Running out of data or a tenth byte that still continues gives false.
        for (var shift = 0; shift < 70 && pos < data.Length; shift += 7)
        {
            var b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
