/*
 * Builds the two descriptor files that the pb tests load, and the reference bytes they compare
 * against. Field and MapEntry make the small parts, TestFile and LegacyFile assemble them into a
 * proto3 and a proto2 file, and Set and Both wrap files into a descriptor set. Wire is separate:
 * it runs a callback against a CodedOutputStream and returns what was written. Tests hard-code
 * names, numbers, defaults and field counts from here, so a schema change usually means changing
 * their expected values too.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quillmere.Lua.Tests.Pb;

/// <summary>The descriptor sets the pb tests load, built with Google.Protobuf's descriptor types.</summary>
internal static class PbTestSchema
{
    /// <summary>
    /// TypeName is assigned only when given, because the generated setter throws on null. Scalars
    /// therefore leave it unset, while message and enum fields pass a full name with a leading dot.
    /// </summary>
    public static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    /// <summary>
    /// A map field is a repeated field of a nested message with key as field 1 and value as field
    /// 2. The MapEntry option is what marks it as a map; without it the type is an ordinary
    /// message.
    /// </summary>
    private static DescriptorProto MapEntry(string name, Type keyType, Type valueType, string? valueTypeName = null) => new()
    {
        Name = name,
        Options = new MessageOptions { MapEntry = true },
        Field = { Field("key", 1, keyType), Field("value", 2, valueType, valueTypeName) },
    };

    /// <summary>test.proto (proto3): test.All with every field kind, test.Inner, test.Color.</summary>
    public static FileDescriptorProto TestFile(bool extraInnerField = false)
    {
        var inner = new DescriptorProto { Name = "Inner", Field = { Field("id", 1, Type.Int32), Field("name", 2, Type.String) } };
        // Gives the tests a second version of test.Inner under the same name, to load over the
        // first one.
        if (extraInnerField) inner.Field.Add(Field("extra", 3, Type.String));
        var all = new DescriptorProto
        {
            Name = "All",
            Field =
            {
                Field("f_double", 1, Type.Double),
                Field("f_float", 2, Type.Float),
                Field("f_int32", 3, Type.Int32),
                Field("f_int64", 4, Type.Int64),
                Field("f_uint32", 5, Type.Uint32),
                Field("f_uint64", 6, Type.Uint64),
                Field("f_sint32", 7, Type.Sint32),
                Field("f_sint64", 8, Type.Sint64),
                Field("f_fixed32", 9, Type.Fixed32),
                Field("f_fixed64", 10, Type.Fixed64),
                Field("f_sfixed32", 11, Type.Sfixed32),
                Field("f_sfixed64", 12, Type.Sfixed64),
                Field("f_bool", 13, Type.Bool),
                Field("f_string", 14, Type.String),
                Field("f_bytes", 15, Type.Bytes),
                Field("color", 16, Type.Enum, ".test.Color"),
                Field("inner", 17, Type.Message, ".test.Inner"),
                Field("nums", 18, Type.Int32, label: Label.Repeated),
                Field("tags", 19, Type.String, label: Label.Repeated),
                Field("counts", 20, Type.Message, ".test.All.CountsEntry", Label.Repeated),
                Field("choice_a", 21, Type.String),
                Field("choice_b", 22, Type.Int32),
                Field("children", 23, Type.Message, ".test.Inner", Label.Repeated),
                Field("named", 24, Type.Message, ".test.All.NamedEntry", Label.Repeated),
                Field("self_ref", 25, Type.Message, ".test.All"),
            },
            NestedType = { MapEntry("CountsEntry", Type.String, Type.Int32), MapEntry("NamedEntry", Type.Int32, Type.Message, ".test.Inner") },
            OneofDecl = { new OneofDescriptorProto { Name = "pick" } },
        };
        // These indexes are zero-based positions in the list, not field numbers: position 20 is
        // choice_a (number 21) and position 21 is choice_b (number 22). This works because the
        // list runs from 1 to 25 without gaps, so inserting or reordering fields would move the
        // oneof to others. OneofIndex 0 refers to pick, the only declared oneof.
        all.Field[20].OneofIndex = 0;
        all.Field[21].OneofIndex = 0;
        // Strings cannot be packed anyway; the option documents the intent.
        all.Field[18].Options = new FieldOptions { Packed = false };
        // RED comes first and has number 0, as proto3 requires of the first value, and it is also
        // the default for enum fields without an explicit one.
        var color = new EnumDescriptorProto
        {
            Name = "Color",
            Value =
            {
                new EnumValueDescriptorProto { Name = "RED", Number = 0 },
                new EnumValueDescriptorProto { Name = "GREEN", Number = 1 },
                new EnumValueDescriptorProto { Name = "BLUE", Number = 2 },
            },
        };
        return new FileDescriptorProto
        {
            Name = "test.proto",
            Package = "test",
            Syntax = "proto3",
            MessageType = { all, inner },
            EnumType = { color },
        };
    }

    /// <summary>legacy.proto (proto2): legacy.Old with explicit defaults, a required field, packed and unpacked repeated fields.</summary>
    public static FileDescriptorProto LegacyFile()
    {
        var count = Field("count", 1, Type.Int32);
        // Descriptors carry defaults as text whatever the field type, so numbers, booleans and
        // enum names are all strings here.
        count.DefaultValue = "7";
        var label = Field("label", 2, Type.String, label: Label.Required);
        label.DefaultValue = "hi";
        var vals = Field("vals", 3, Type.Int32, label: Label.Repeated);
        // proto2 repeated scalars are unpacked unless the option asks for packing, so vals is
        // packed and plain, which has no options, is not.
        vals.Options = new FieldOptions { Packed = true };
        var color = Field("color", 5, Type.Enum, ".test.Color");
        color.DefaultValue = "BLUE";
        var ratio = Field("ratio", 6, Type.Double);
        ratio.DefaultValue = "1.5";
        var on = Field("on", 7, Type.Bool);
        on.DefaultValue = "true";
        var raw = Field("raw", 8, Type.Bytes);
        // Bytes defaults are stored C-escaped. The descriptor text is a, backslash, 001, b, which
        // stands for three bytes: 'a', 1, 'b'.
        raw.DefaultValue = "a\\001b";
        var big = Field("big", 9, Type.Int64);
        // This is -(2^53 + 1), the first negative integer that a double can't hold, so a reader
        // that goes through a double would lose the last digit.
        big.DefaultValue = "-9007199254740993";
        // Only a relative type name, no kind: resolved from the scope outward when used.
        var shade = new FieldDescriptorProto { Name = "shade", Number = 10, Label = Label.Optional, TypeName = "test.Color" };
        var old = new DescriptorProto
        {
            Name = "Old",
            Field = { count, label, vals, Field("plain", 4, Type.Int32, label: Label.Repeated), color, ratio, on, raw, big, shade },
        };
        // The dependency is declared because color and shade use test.Color from the other file.
        return new FileDescriptorProto { Name = "legacy.proto", Package = "legacy", Syntax = "proto2", MessageType = { old }, Dependency = { "test.proto" } };
    }

    public static FileDescriptorSet Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set;
    }

    /// <summary>
    /// test.proto goes first so that the enum legacy.proto depends on precedes it in the set. Fresh
    /// descriptors are built on every call, so a caller may change them freely.
    /// </summary>
    public static FileDescriptorSet Both() => Set(TestFile(), LegacyFile());

    /// <summary>Bytes written with Google.Protobuf's CodedOutputStream.</summary>
    public static byte[] Wire(Action<CodedOutputStream> write)
    {
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        write(output);
        // CodedOutputStream buffers its output, so without the flush the array would lack bytes
        // that are still in the buffer.
        output.Flush();
        return stream.ToArray();
    }
}
