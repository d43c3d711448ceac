/*
 * Feeds the Lua pb module broken bytes, unsuitable values and wrong arguments, and checks that
 * each ends in a Lua error marked "PB: " that says where the problem is. Most cases run a short
 * script through PbLuaState.Error and look for a fragment of the message. The fuzz case catches
 * errors inside Lua instead, and the nesting case builds its wire bytes in C# with Varint.
 */
namespace Quillmere.Lua.Tests.Pb;

public sealed class PbFailureTests
{
    /// <summary>
    /// A tag is the field number times 8 plus the wire type: 18 hex is 24, field 3 with type 0.
    /// Byte positions in the messages count from one and point at the tag where the failing field
    /// starts, not at the bad value. In 8A0102127F the two-byte tag of field 17 and its length 2
    /// come first, so the inner tag 12 is byte 4. The last row fails while reading a tag inside a
    /// map entry, so it names the entry type but no field.
    /// </summary>
    [Theory]
    [InlineData("18", "'.test.All' failed at field 'f_int32' (3), byte 1: truncated varint")]
    [InlineData("18FFFF", "field 'f_int32' (3), byte 1: truncated varint")]
    [InlineData("18FFFFFFFFFFFFFFFFFFFF01", "field 'f_int32' (3), byte 1: a varint is longer than 10 bytes")]
    [InlineData("720568", "field 'f_string' (14), byte 1: length 5 runs beyond the end of the data")]
    [InlineData("1A00", "field 'f_int32' (3), byte 1: wire type 2 where int32 needs 0")]
    [InlineData("18001F", "field 'f_int32' (3), byte 3: wire type 7 where int32 needs 0")]
    [InlineData("0D0000", "field 'f_double' (1), byte 1: wire type 5 where double needs 1")]
    [InlineData("150000", "field 'f_float' (2), byte 1: a 32-bit value runs beyond the end")]
    [InlineData("FF", "'.test.All' failed at byte 1: truncated varint")]
    [InlineData("00", "the tag 0 is invalid")]
    [InlineData("8A010A08", "field 'inner' (17), byte 1: length 10 runs beyond")]
    [InlineData("8A0102127F", "'.test.Inner' failed at field 'name' (2), byte 4: length 127 runs beyond")]
    [InlineData("8A01020880", "'.test.Inner' failed at field 'id' (1), byte 4: truncated varint")]
    [InlineData("A20605", "unknown field 100, byte 1: length 5 runs beyond")]
    [InlineData("A5060000", "unknown field 100, byte 1: a 32-bit value runs beyond")]
    [InlineData("A3060801", "unknown field 100, byte 1: the group is not closed")]
    [InlineData("A306AC06", "unknown field 100, byte 3: the group ends with a mismatched tag")]
    [InlineData("A606", "unknown field 100, byte 1: wire type 6 is invalid")]
    [InlineData("A20101FF", "'.test.All.CountsEntry' failed at byte 4: truncated varint")]
    public void Corrupt_input_fails_with_a_pb_error_naming_type_and_field(string hex, string expected)
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        s.SetBytes("wire", Convert.FromHexString(hex));
        var e = s.Error("pb.decode('test.All', wire)");
        Assert.Contains("PB: decoding ", e);
        Assert.Contains(expected, e);
    }

    [Fact]
    public void Every_prefix_and_thousands_of_corruptions_decode_or_fail_cleanly()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        // An error without the "PB: " mark is raised again outside pcall, so it ends the script
        // instead of being counted. The prefixes run from empty to one byte short of the whole
        // message. Then 5000 variants each have one to three bytes replaced, and the fixed seed
        // repeats the same choices on each run.
        var r = s.Run("""
            local data = pb.encode("test.All", { f_double = 1, f_string = "abc", inner = { id = 1, name = "n" },
              nums = { 1, 300, -1 }, tags = { "t" }, counts = { k = 1 }, named = { [2] = { id = 3 } },
              children = { { id = 4 } }, f_fixed64 = 5, f_sfixed32 = 6, self_ref = { self_ref = { f_int32 = 1 } } })
            local failures = 0
            local function try(bytes)
              local ok, e = pcall(pb.decode, "test.All", bytes)
              if not ok then
                if not tostring(e):find("PB: ", 1, true) then error("unexpected error: " .. tostring(e)) end
                failures = failures + 1
              end
            end
            for i = 0, #data - 1 do try(data:sub(1, i)) end
            math.randomseed(7)
            for n = 1, 5000 do
              local bytes = data
              for k = 1, math.random(1, 3) do
                local at = math.random(1, #bytes)
                bytes = bytes:sub(1, at - 1) .. string.char(math.random(0, 255)) .. bytes:sub(at + 1)
              end
              try(bytes)
            end
            return failures
            """);
        // A prefix cut between fields, or a changed value byte, can still be a valid message, so
        // only the presence of some failures is required, not a fixed count.
        Assert.True((double)r[0]! > 0);
    }

    /// <summary>
    /// 2^31 is one above the largest int32, 2147483647, and fails as out of range. Integer fields
    /// also parse strings, so text that is not a number, or 2^64 written as text for a uint64,
    /// fails as not being an integer. Errors in nested messages and map entries name the inner
    /// type, such as CountsEntry with its field 'value'.
    /// </summary>
    [Theory]
    [InlineData("{ f_int32 = 3.5 }", "field 'f_int32': 3.5 is not an integer")]
    [InlineData("{ f_int32 = 2^31 }", "field 'f_int32': 2147483648 is out of range for int32")]
    [InlineData("{ f_uint32 = -1 }", "field 'f_uint32': -1 is out of range for uint32")]
    [InlineData("{ f_uint64 = '18446744073709551616' }", "field 'f_uint64': '18446744073709551616' is not an integer")]
    [InlineData("{ f_int64 = '12abc' }", "field 'f_int64': '12abc' is not an integer")]
    [InlineData("{ f_string = {} }", "field 'f_string': expects a string (string), got table")]
    [InlineData("{ f_double = true }", "field 'f_double': expects a number (double), got boolean")]
    [InlineData("{ f_bool = 'yes' }", "field 'f_bool': expects a boolean (bool), got string")]
    [InlineData("{ inner = 5 }", "field 'inner': expects a table (message .test.Inner), got number")]
    [InlineData("{ nums = 5 }", "field 'nums': expects a table (an array of values), got number")]
    [InlineData("{ nums = { 1, 'x' } }", "field 'nums': 'x' is not an integer")]
    [InlineData("{ counts = { k = 'v' } }", "'.test.All.CountsEntry' failed at field 'value': 'v' is not an integer")]
    [InlineData("{ inner = { id = true } }", "'.test.Inner' failed at field 'id': expects a number (int32), got boolean")]
    public void Bad_values_fail_to_encode_with_a_pb_error_naming_type_and_field(string table, string expected)
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        var e = s.Error("pb.encode('test.All', " + table + ")");
        Assert.Contains("PB: encoding '", e);
        Assert.Contains(expected, e);
    }

    /// <summary>
    /// In the first row the table contains itself, so encoding would never end without the depth
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("local t = {} t.self_ref = t pb.encode('test.All', t)", "nests deeper than 100 messages")]
    [InlineData("pb.encode('nope.Type', {})", "PB: type 'nope.Type' is not loaded")]
    [InlineData("pb.encode('test.All', 'x')", "PB: pb.encode expects the message as a table in argument 2, got string")]
    [InlineData("pb.encode(nil, {})", "PB: pb.encode expects a message type name (a string) as argument 1, got nil")]
    [InlineData("pb.decode('test.Color', '')", "PB: pb.decode needs a message type, but '.test.Color' is an enum")]
    [InlineData("pb.decode('test.All', {})", "PB: pb.decode expects the bytes as a string in argument 2, got table")]
    [InlineData("pb.decode('test.All', '', 5)", "PB: pb.decode expects a table to fill or nil in argument 3, got number")]
    [InlineData("pb.load(5)", "PB: pb.load expects the bytes of a binary FileDescriptorSet (a string), got number")]
    [InlineData("pb.defaults('test.All', 5)", "PB: pb.defaults expects a table or nil as argument 2, got number")]
    public void Misuse_fails_with_a_pb_error_at_the_callers_line(string code, string expected)
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        var e = s.Error(code);
        // The position prefix must be that of the calling script line, which is what lets a script
        // author find the faulty call.
        Assert.StartsWith("test:1: ", e);
        Assert.Contains(expected, e);
    }

    [Fact]
    public void Deeply_nested_input_stops_at_the_depth_limit()
    {
        // 150 levels of self_ref (field 25) around an empty message.
        var inner = Array.Empty<byte>();
        // The message is built from the inside out: CA 01 is the tag 25 * 8 + 2 = 202 as a varint,
        // followed by the length of what has been built so far. The first layer is CA 01 00, the
        // next CA 01 03 CA 01 00. After 43 layers the content is 129 bytes, so the lengths need
        // two bytes from there on, which is why Varint is used.
        for (var i = 0; i < 150; i++) inner = [0xCA, 0x01, .. Varint(inner.Length), .. inner];
        using var s = new PbLuaState(PbTestSchema.Both());
        s.SetBytes("wire", inner);
        Assert.Contains("messages nest deeper than 100 levels", s.Error("pb.decode('test.All', wire)"));
    }

    private static byte[] Varint(int v)
    {
        var list = new List<byte>();
        // Writes seven bits at a time, lowest first, with the high bit marking that more follow:
        // 300 becomes AC 02. The value must not be negative, since the loop would be skipped and a
        // single truncated byte written. Zero gives one zero byte.
        while (v >= 0x80) { list.Add((byte)(v | 0x80)); v >>= 7; }
        list.Add((byte)v);
        return list.ToArray();
    }
}
