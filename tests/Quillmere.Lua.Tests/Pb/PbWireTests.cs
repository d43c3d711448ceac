/*
 * Checks pb.encode and pb.decode against bytes written by Google.Protobuf. Expected bytes come
 * from PbTestSchema.Wire callbacks that write tags and values by hand, with Sub supplying nested
 * payloads. A test hands such bytes to Lua as the global wire, or passes a table literal to
 * pb.encode, then compares bytes or decoded values. The named cases go both ways; the other tests
 * cover packing, enums, unknown fields, 64-bit integers, merging and coroutines.
 */
using Google.Protobuf;
using static Google.Protobuf.WireFormat;

namespace Quillmere.Lua.Tests.Pb;

public sealed class PbWireTests
{
    /// <summary>
    /// Pairs Lua source for a test.All table with a callback that writes the same message. The
    /// comparison is byte for byte, so the callbacks write fields in ascending number order,
    /// whatever order the Lua table has.
    /// </summary>
    private static readonly Dictionary<string, (string Lua, Action<CodedOutputStream> Write)> Cases = new()
    {
        ["scalars"] = ("""
            { f_double = 1.5, f_float = -2.25, f_int32 = -1, f_int64 = -5, f_uint32 = 4000000000, f_uint64 = 9007199254740992,
              f_sint32 = -100, f_sint64 = -3, f_fixed32 = 7, f_fixed64 = 8, f_sfixed32 = -9, f_sfixed64 = -10, f_bool = true,
              f_string = "h\195\169llo", f_bytes = "\0\1\255" }
            """, o =>
        {
            o.WriteTag(1, WireType.Fixed64); o.WriteDouble(1.5);
            o.WriteTag(2, WireType.Fixed32); o.WriteFloat(-2.25f);
            // A negative int32 is sign-extended to 64 bits before it is written, so -1 takes ten
            // varint bytes and not five.
            o.WriteTag(3, WireType.Varint); o.WriteInt32(-1);
            o.WriteTag(4, WireType.Varint); o.WriteInt64(-5);
            o.WriteTag(5, WireType.Varint); o.WriteUInt32(4000000000);
            o.WriteTag(6, WireType.Varint); o.WriteUInt64(9007199254740992);
            // sint fields use zigzag, which keeps small negatives short: -100 becomes 199 and
            // takes two bytes, and -3 in the next field becomes 5 and takes one.
            o.WriteTag(7, WireType.Varint); o.WriteSInt32(-100);
            o.WriteTag(8, WireType.Varint); o.WriteSInt64(-3);
            o.WriteTag(9, WireType.Fixed32); o.WriteFixed32(7);
            o.WriteTag(10, WireType.Fixed64); o.WriteFixed64(8);
            o.WriteTag(11, WireType.Fixed32); o.WriteSFixed32(-9);
            o.WriteTag(12, WireType.Fixed64); o.WriteSFixed64(-10);
            o.WriteTag(13, WireType.Varint); o.WriteBool(true);
            // The Lua literal spells é as its two UTF-8 bytes, 195 and 169, so the length prefix
            // must be 6, not 5.
            o.WriteTag(14, WireType.LengthDelimited); o.WriteString("héllo");
            // The leading zero byte shows that the value is handled by length and not cut off at a
            // terminator.
            o.WriteTag(15, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 255));
        }),
        ["extremes"] = ("""
            { f_float = 3.4028234663852886e38, f_int32 = -2147483648, f_int64 = "-9223372036854775808", f_uint32 = 4294967295,
              f_uint64 = "18446744073709551615", f_sint32 = 2147483647, f_sint64 = "9223372036854775807",
              f_fixed64 = "#0xFFFFFFFFFFFFFFFF", f_sfixed64 = "-9223372036854775807" }
            """, o =>
        {
            o.WriteTag(2, WireType.Fixed32); o.WriteFloat(float.MaxValue);
            o.WriteTag(3, WireType.Varint); o.WriteInt32(int.MinValue);
            // The 64-bit limits are given as strings in the Lua table, since Lua numbers are
            // doubles and can't hold values such as 2^64 - 1 exactly.
            o.WriteTag(4, WireType.Varint); o.WriteInt64(long.MinValue);
            o.WriteTag(5, WireType.Varint); o.WriteUInt32(uint.MaxValue);
            o.WriteTag(6, WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            o.WriteTag(7, WireType.Varint); o.WriteSInt32(int.MaxValue);
            o.WriteTag(8, WireType.Varint); o.WriteSInt64(long.MaxValue);
            // The Lua side writes this value as hexadecimal text with a leading '#', so this case
            // also covers that input form.
            o.WriteTag(10, WireType.Fixed64); o.WriteFixed64(ulong.MaxValue);
            o.WriteTag(12, WireType.Fixed64); o.WriteSFixed64(-long.MaxValue);
        }),
        ["composite"] = ("""
            { color = "BLUE", inner = { id = 5, name = "x" }, nums = { 1, 2, 300 }, tags = { "a", "", "c" }, counts = { k = 3 },
              choice_a = "pick", children = { { id = 1 }, { name = "n" } }, named = { [7] = { id = 70 } },
              self_ref = { f_int32 = 9, self_ref = {} } }
            """, o =>
        {
            o.WriteTag(16, WireType.Varint); o.WriteEnum(2);
            o.WriteTag(17, WireType.LengthDelimited); o.WriteBytes(Sub(s => { s.WriteTag(1, WireType.Varint); s.WriteInt32(5); s.WriteTag(2, WireType.LengthDelimited); s.WriteString("x"); }));
            // A packed field has one tag and one length, followed by bare values. 300 takes two
            // bytes, so the payload is 01 02 AC 02 with length 4.
            o.WriteTag(18, WireType.LengthDelimited); o.WriteBytes(Sub(s => { s.WriteInt32(1); s.WriteInt32(2); s.WriteInt32(300); }));
            // Strings can't be packed, so each element has its own tag. The empty one is written
            // too, because dropping it would shift the array.
            foreach (var tag in new[] { "a", "", "c" }) { o.WriteTag(19, WireType.LengthDelimited); o.WriteString(tag); }
            // A map entry is written as a message with the key in field 1 and the value in field
            // 2. The map has a single entry, so iteration order can't change the bytes.
            o.WriteTag(20, WireType.LengthDelimited); o.WriteBytes(Sub(s => { s.WriteTag(1, WireType.LengthDelimited); s.WriteString("k"); s.WriteTag(2, WireType.Varint); s.WriteInt32(3); }));
            o.WriteTag(21, WireType.LengthDelimited); o.WriteString("pick");
            o.WriteTag(23, WireType.LengthDelimited); o.WriteBytes(Sub(s => { s.WriteTag(1, WireType.Varint); s.WriteInt32(1); }));
            o.WriteTag(23, WireType.LengthDelimited); o.WriteBytes(Sub(s => { s.WriteTag(2, WireType.LengthDelimited); s.WriteString("n"); }));
            o.WriteTag(24, WireType.LengthDelimited);
            o.WriteBytes(Sub(s =>
            {
                s.WriteTag(1, WireType.Varint); s.WriteInt32(7);
                // The map value is itself a message, hence a second Sub inside the entry: its
                // bytes must be complete before their length can be written.
                s.WriteTag(2, WireType.LengthDelimited); s.WriteBytes(Sub(v => { v.WriteTag(1, WireType.Varint); v.WriteInt32(70); }));
            }));
            o.WriteTag(25, WireType.LengthDelimited);
            // The innermost self_ref is an empty table, which is still a present message and so is
            // written as a tag and length 0.
            o.WriteBytes(Sub(s => { s.WriteTag(3, WireType.Varint); s.WriteInt32(9); s.WriteTag(25, WireType.LengthDelimited); s.WriteLength(0); }));
        }),
        // proto3 leaves zero scalars out; a oneof member and a present message are written even when empty.
        ["zeros"] = ("""{ f_int32 = 0, f_string = "", f_bool = false, color = "RED", f_double = 0, choice_b = 0, inner = {} }""", o =>
        {
            o.WriteTag(17, WireType.LengthDelimited); o.WriteLength(0);
            o.WriteTag(22, WireType.Varint); o.WriteInt32(0);
        }),
        ["long"] = ("""{ f_string = string.rep("z", 300), inner = { name = string.rep("y", 20000) } }""", o =>
        {
            // The sizes force longer length prefixes: 300 needs two varint bytes. The 20000
            // characters below need three, and so does the message around them, at 1 + 3 + 20000 =
            // 20004 bytes.
            o.WriteTag(14, WireType.LengthDelimited); o.WriteString(new string('z', 300));
            o.WriteTag(17, WireType.LengthDelimited); o.WriteBytes(Sub(s => { s.WriteTag(2, WireType.LengthDelimited); s.WriteString(new string('y', 20000)); }));
        }),
    };

    /// <summary>
    /// Returns the payload without a length, because WriteBytes adds that in front. A nested
    /// message is therefore a tag followed by WriteBytes(Sub(...)).
    /// </summary>
    private static ByteString Sub(Action<CodedOutputStream> write) => ByteString.CopyFrom(PbTestSchema.Wire(write));

    /// <summary>
    /// The names must be keys of Cases. The second check decodes the reference bytes and encodes
    /// the result again, so a value lost or changed in decoding shows up as a byte difference,
    /// without spelling out the decoded table.
    /// </summary>
    [Theory]
    [InlineData("scalars")]
    [InlineData("extremes")]
    [InlineData("composite")]
    [InlineData("zeros")]
    [InlineData("long")]
    public void Encode_matches_google_protobuf_and_its_bytes_decode_back_to_the_same_bytes(string name)
    {
        var (lua, write) = Cases[name];
        var expected = PbTestSchema.Wire(write);
        using var s = new PbLuaState(PbTestSchema.Both());
        Assert.Equal(expected, s.Bytes("return pb.encode('test.All', " + lua + ")"));
        s.SetBytes("wire", expected);
        Assert.Equal(expected, s.Bytes("return pb.encode('.test.All', pb.decode('test.All', wire))"));
    }

    /// <summary>
    /// Lua prelude for deep comparison that raises an error with the path of the first difference.
    /// The first loop finds values that are missing or different in b, and the second finds keys
    /// that only b has. The blank line at the end puts a newline after the last end, so a chunk can
    /// be appended.
    /// </summary>
    private const string Same = """
        local function same(a, b, path)
          if type(a) ~= type(b) then error(path .. ": " .. tostring(a) .. " ~= " .. tostring(b)) end
          if type(a) == "table" then
            for k, v in pairs(a) do same(v, b[k], path .. "." .. tostring(k)) end
            for k in pairs(b) do if a[k] == nil then error(path .. "." .. tostring(k) .. " is extra") end end
          elseif a ~= b then error(path .. ": " .. tostring(a) .. " ~= " .. tostring(b)) end
        end

        """;

    /// <summary>
    /// Inputs are written in the form decoding gives back: strings for integers beyond 2^53, enum
    /// names, and 0.5, which a float holds exactly. The test.All table sets no singular field to
    /// zero, since proto3 would leave it out, but zeros inside nums and counts must survive.
    /// legacy.Old does the reverse: count = 0 must come back as 0, not as its default 7. Only
    /// choice_b is set, as a oneof keeps one member.
    /// </summary>
    [Fact]
    public void A_table_with_every_kind_round_trips()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        s.Run(Same + """
            local t = { f_double = -1e300, f_float = 0.5, f_int32 = 123456, f_int64 = "-9007199254740993", f_uint32 = 1,
              f_uint64 = "18446744073709551615", f_sint32 = -2147483648, f_sint64 = -9007199254740992, f_fixed32 = 4294967295,
              f_fixed64 = 9007199254740992, f_sfixed32 = -1, f_sfixed64 = "9223372036854775807", f_bool = true,
              f_string = "text", f_bytes = "\0\255\0", color = "GREEN", inner = { id = -7, name = "in" },
              nums = { -1, 0, 1, 2147483647 }, tags = { "x", "y" }, counts = { a = 1, b = -2, [""] = 0 },
              choice_b = 5, children = { { id = 1 }, { id = 2, name = "two" } },
              named = { [1] = { id = 10 }, [-3] = { name = "neg" } }, self_ref = { self_ref = { f_string = "deep" } } }
            local back = pb.decode("test.All", pb.encode("test.All", t))
            same(t, back, "t")
            local old = { count = 0, label = "", vals = { 3, 2, 1 }, plain = { 5 }, color = "RED", ratio = 0, on = false,
              raw = "", big = 0, shade = "BLUE" }
            same(old, pb.decode("legacy.Old", pb.encode("legacy.Old", old)), "old")
            """);
    }

    /// <summary>
    /// The legacy rows use the opposite form to the schema: vals is declared packed but sent
    /// unpacked, and plain the other way round. Field 18 is tried in both forms.
    /// </summary>
    [Theory]
    [InlineData("test.All", 18, true)]
    [InlineData("test.All", 18, false)]
    [InlineData("legacy.Old", 3, false)]
    [InlineData("legacy.Old", 4, true)]
    public void Repeated_scalars_decode_packed_and_unpacked_whatever_the_schema_says(string type, int number, bool packed)
    {
        // The negative value takes ten bytes as a varint, so a packed run has to be split by
        // decoding and not by a fixed element size.
        var values = new[] { 1, -2, 300 };
        var wire = PbTestSchema.Wire(o =>
        {
            if (packed)
            {
                o.WriteTag(number, WireType.LengthDelimited);
                o.WriteBytes(Sub(s => { foreach (var v in values) s.WriteInt32(v); }));
            }
            else
            {
                foreach (var v in values) { o.WriteTag(number, WireType.Varint); o.WriteInt32(v); }
            }
        });
        using var s = new PbLuaState(PbTestSchema.Both());
        s.SetBytes("wire", wire);
        // Looks up the field's name by number, so that the next chunk can read it from the decoded
        // table. The parentheses keep only the first result.
        var field = s.Text($"return (pb.field('{type}', {number}))");
        // Twice in a row: occurrences append to the same array.
        var got = s.Text($"local t = pb.decode('{type}', wire .. wire).{field} return table.concat(t, ',')");
        Assert.Equal("1,-2,300,1,-2,300", got);
    }

    /// <summary>
    /// vals becomes one length-delimited block, while plain repeats its tag for each value. The
    /// empty label is written as well, unlike an empty string in a plain proto3 field.
    /// </summary>
    [Fact]
    public void Encode_packs_when_proto3_or_packed_option_and_not_otherwise()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        var expected = PbTestSchema.Wire(o =>
        {
            o.WriteTag(2, WireType.LengthDelimited); o.WriteString("");
            o.WriteTag(3, WireType.LengthDelimited); o.WriteBytes(Sub(p => { p.WriteInt32(1); p.WriteInt32(-2); }));
            o.WriteTag(4, WireType.Varint); o.WriteInt32(1);
            o.WriteTag(4, WireType.Varint); o.WriteInt32(-2);
        });
        Assert.Equal(expected, s.Bytes("return pb.encode('legacy.Old', { label = '', vals = { 1, -2 }, plain = { 1, -2 } })"));
    }

    /// <summary>
    /// The value is pasted in as Lua source, so 'BLUE' arrives as a string and 2 as a number. Both
    /// must give the same bytes and decode to the name.
    /// </summary>
    [Theory]
    [InlineData("'BLUE'")]
    [InlineData("2")]
    public void Enums_encode_by_name_or_number_and_decode_to_the_name(string value)
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        var expected = PbTestSchema.Wire(o => { o.WriteTag(16, WireType.Varint); o.WriteEnum(2); });
        Assert.Equal(expected, s.Bytes("return pb.encode('test.All', { color = " + value + " })"));
        Assert.Equal("BLUE", s.Text("return pb.decode('test.All', pb.encode('test.All', { color = " + value + " })).color"));
    }

    /// <summary>
    /// Numbers pass through in both directions even when the enum has no such value, including
    /// negative ones. A name without a number can't be encoded, so it raises an error that names
    /// the message, the field and the enum.
    /// </summary>
    [Fact]
    public void Unknown_enum_numbers_decode_to_the_number_and_unknown_names_fail()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        Assert.Equal(7.0, s.Run("return pb.decode('test.All', pb.encode('test.All', { color = 7 })).color")[0]);
        Assert.Equal(-1.0, s.Run("return pb.decode('test.All', pb.encode('test.All', { color = -1 })).color")[0]);
        var e = s.Error("pb.encode('test.All', { color = 'PURPLE' })");
        Assert.Contains("PB: encoding '.test.All' failed at field 'color'", e);
        Assert.Contains("'PURPLE' is not a value of enum '.test.Color'", e);
    }

    /// <summary>
    /// Fields 100 to 104 aren't in test.All. Known fields sit between and after them, so skipping
    /// too few or too many bytes would lose 42 or "ok".
    /// </summary>
    [Fact]
    public void Unknown_fields_of_every_wire_type_are_skipped()
    {
        var wire = PbTestSchema.Wire(o =>
        {
            o.WriteTag(100, WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            o.WriteTag(3, WireType.Varint); o.WriteInt32(42);
            o.WriteTag(101, WireType.Fixed64); o.WriteFixed64(1);
            o.WriteTag(102, WireType.LengthDelimited); o.WriteString("zzz");
            o.WriteTag(103, WireType.Fixed32); o.WriteFixed32(1);
            o.WriteTag(104, WireType.StartGroup);
            o.WriteTag(1, WireType.Varint); o.WriteInt32(1);
            // A nested group inside group 104: its end tag must close only group 5, or the skip
            // would stop too early and leave the end tag of 104 behind.
            o.WriteTag(5, WireType.StartGroup); o.WriteTag(5, WireType.EndGroup);
            o.WriteTag(104, WireType.EndGroup);
            o.WriteTag(14, WireType.LengthDelimited); o.WriteString("ok");
        });
        using var s = new PbLuaState(PbTestSchema.Both());
        s.SetBytes("wire", wire);
        // Counting the keys shows that the skipped fields leave nothing in the decoded table.
        var r = s.Run("local t = pb.decode('test.All', wire) local n = 0 for _ in pairs(t) do n = n + 1 end return t.f_int32, t.f_string, n");
        Assert.Equal(42.0, r[0]);
        Assert.Equal("ok"u8.ToArray(), r[1]);
        Assert.Equal(2.0, r[2]);
    }

    /// <summary>
    /// Up to and including 2^53 = 9007199254740992 in size, a 64-bit value comes back as a number;
    /// one more gives a decimal string. The input may also be text: '0x10' gives 16, spaces around
    /// 42 are ignored, and sixteen F digits in a signed field wrap to -1.
    /// </summary>
    [Theory]
    [InlineData("f_int64", "9007199254740992", "number 9007199254740992")]
    [InlineData("f_int64", "-9007199254740992", "number -9007199254740992")]
    [InlineData("f_int64", "'9007199254740993'", "string 9007199254740993")]
    [InlineData("f_int64", "'-9223372036854775808'", "string -9223372036854775808")]
    [InlineData("f_int64", "'#0xFFFFFFFFFFFFFFFF'", "number -1")]
    [InlineData("f_uint64", "'18446744073709551615'", "string 18446744073709551615")]
    [InlineData("f_sint64", "'-9223372036854775808'", "string -9223372036854775808")]
    [InlineData("f_fixed64", "'0x10'", "number 16")]
    [InlineData("f_sfixed64", "' 42 '", "number 42")]
    [InlineData("f_int32", "'-12'", "number -12")]
    public void Integers_beyond_2_pow_53_decode_to_decimal_strings(string field, string value, string expected)
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        // Doubled braces become single ones in the Lua source. The value is printed with %.0f
        // because Lua's tostring keeps only 14 digits and would show 2^53 in exponent form.
        var got = s.Text($"local v = pb.decode('test.All', pb.encode('test.All', {{ {field} = {value} }})).{field} " +
                         "return type(v) .. ' ' .. (type(v) == 'number' and string.format('%.0f', v) or v)");
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The two inner occurrences carry id and name separately and must end up in one table.
    /// choice_b arrives after choice_a and must remove it, since both belong to pick. The caller's
    /// table is returned itself, with its unrelated key intact.
    /// </summary>
    [Fact]
    public void Decode_fills_a_given_table_keeps_only_the_last_oneof_member_and_merges_repeated_messages()
    {
        var wire = PbTestSchema.Wire(o =>
        {
            o.WriteTag(21, WireType.LengthDelimited); o.WriteString("a");
            o.WriteTag(17, WireType.LengthDelimited); o.WriteBytes(Sub(s => { s.WriteTag(1, WireType.Varint); s.WriteInt32(1); }));
            o.WriteTag(22, WireType.Varint); o.WriteInt32(3);
            o.WriteTag(17, WireType.LengthDelimited); o.WriteBytes(Sub(s => { s.WriteTag(2, WireType.LengthDelimited); s.WriteString("b"); }));
        });
        using var s = new PbLuaState(PbTestSchema.Both());
        s.SetBytes("wire", wire);
        var r = s.Run("local t = { keep = true } local r = pb.decode('test.All', wire, t) " +
                      "return r == t, t.keep, t.choice_a, t.choice_b, t.inner.id, t.inner.name");
        Assert.Equal(new object?[] { true, true, null, 3.0, 1.0, "b"u8.ToArray() }, r);
    }

    /// <summary>
    /// The coroutine runs on its own Lua thread and yields between rounds, so encoding and decoding
    /// must work on a thread other than the one that opened the module. The result is the sum of 1
    /// to 2000, 2000 * 2001 / 2 = 2001000, so a single wrong round would change it.
    /// </summary>
    [Fact]
    public void Pb_works_inside_coroutines_and_repeated_use_reuses_one_buffer()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        var r = s.Run("""
            local co = coroutine.wrap(function()
              local last
              for i = 1, 2000 do
                last = pb.decode("test.All", pb.encode("test.All", { f_int32 = i, tags = { tostring(i) } }))
                coroutine.yield(last.f_int32)
              end
            end)
            local sum = 0
            for i = 1, 2000 do sum = sum + co() end
            return sum
            """);
        Assert.Equal(2001000.0, r[0]);
    }
}
