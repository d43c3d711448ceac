/*
 * Runs small Lua chunks against ByteBuffer and compares what they return with values worked out by
 * hand. The constructor boots one VM on the host fixture, and Dispose releases that fixture. Tests
 * of results go through Eval, while tests of failures go through ErrorOf, which turns a Lua error
 * into text.
 */
using Quillmere.Lua;

namespace Quillmere.Tests.Net;

/// <summary>Quillmere.ByteBuffer as scripts use it, in a VM started by the real boot.</summary>
public sealed class ByteBufferScriptTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public ByteBufferScriptTests()
    {
        _lua = _host.BootWithScripts();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the first value the chunk returns, so a chunk passed here has to end in a return.
    /// </summary>
    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    /// <summary>
    /// Runs the chunk under pcall. When nothing is raised e is nil, so the text "nil" means that
    /// the chunk succeeded.
    /// </summary>
    private string ErrorOf(string chunk) =>
        (string)_lua.DoString("local ok, e = pcall(function() " + chunk + " end) return tostring(e)")[0]!;

    [Fact]
    public void A_script_builds_a_message_whose_bytes_match_the_wire_format()
    {
        // Lua escapes are decimal, so \170\187 is AA BB. The script turns the bytes into hex
        // itself, so only plain ASCII crosses back to C#.
        var text = (string)Eval(
            "local b = Quillmere.ByteBuffer.New() " +
            "b:WriteByte(7) b:WriteShort(258) b:WriteInt(-2) b:WriteLong(1) b:WriteFloat(1) b:WriteDouble(1) " +
            "b:WriteString('abc') b:WriteBytes('\\170\\187') b:WriteBuffer('z') " +
            "local s = b:ToBytes() local hex = {} for i = 1, #s do hex[#hex + 1] = string.format('%02X', s:byte(i)) end " +
            "return table.concat(hex)")!;
        var bytes = Convert.FromHexString(text);
        Assert.Equal(
            "07" + "0201" + "FEFFFFFF" + "0100000000000000" + "3F800000" + "3FF0000000000000" + "0300616263" + "02000000AABB" + "010000007A",
            Convert.ToHexString(bytes));
    }

    [Fact]
    public void A_script_reads_back_every_kind_from_a_byte_string()
    {
        // The byte array is compared by its length, 2, because it holds a zero byte. The final 200
        // is the first byte read again after the rewind.
        var result = (string)Eval(
            "local w = Quillmere.ByteBuffer.New() " +
            "w:WriteByte(200) w:WriteShort(65534) w:WriteInt(-5) w:WriteLong(123456789012) w:WriteFloat(2.5) w:WriteDouble(-0.25) " +
            "w:WriteString('héllo') w:WriteBytes('\\0\\1') w:WriteBuffer('xy') " +
            "local r = Quillmere.ByteBuffer.New(w:ToBytes()) " +
            "local t = { r:ReadByte(), r:ReadShort(), r:ReadInt(), r:ReadLong(), r:ReadFloat(), r:ReadDouble(), r:ReadString(), #r:ReadBytes(), r:ReadBuffer() } " +
            "r:resetReadPos() t[#t + 1] = r:readUInt8() " +
            "return table.concat(t, ' ')")!;
        Assert.Equal("200 65534 -5 123456789012 2.5 -0.25 héllo 2 xy 200", result);
    }

    [Fact]
    public void Both_ReadString_forms_and_the_big_endian_readers_work_from_scripts()
    {
        // The bytes 2, 0 are the length of "ab"; ReadString(1) then takes "c" with no length field
        // of its own.
        Assert.Equal("ab c", Eval("local r = Quillmere.ByteBuffer.New('\\2\\0abc') return r:ReadString() .. ' ' .. r:ReadString(1)"));
        Assert.Equal(65534.0, Eval("return Quillmere.ByteBuffer.New('\\255\\254'):readInt16BE()"));
        // The bytes are 00 01 86 A0; only 86A0 counts, and 34464 - 65536 = -31072.
        Assert.Equal(-31072.0, Eval("return Quillmere.ByteBuffer.New('\\0\\1\\134\\160'):readInt32BE()"));
        Assert.Equal(1.0, Eval("return Quillmere.ByteBuffer.New('\\63\\128\\0\\0'):readFloatBE()"));
        Assert.Equal(4.0, Eval("return #Quillmere.ByteBuffer.New('\\1\\2\\3\\4'):getAllBytes()"));
        Assert.Equal(0.0, Eval("local b = Quillmere.ByteBuffer.New(nil) b:Flush() return #b:ToBytes()"));
    }

    /// <summary>
    /// An empty expected text is contained in any message, so those rows only require that some
    /// error is raised.
    /// </summary>
    [Theory]
    [InlineData("Quillmere.ByteBuffer.New('\\1'):WriteByte(1)", "read mode and cannot be written")]
    [InlineData("Quillmere.ByteBuffer.New():ReadByte()", "write mode and cannot be read")]
    [InlineData("local b = Quillmere.ByteBuffer.New() b:Close() b:WriteByte(1)", "closed")]
    [InlineData("Quillmere.ByteBuffer.New('\\1'):ReadInt()", "")]
    [InlineData("Quillmere.ByteBuffer.New('\\0\\128'):ReadString()", "negative")]
    [InlineData("Quillmere.ByteBuffer.New(1, 2)", "invalid arguments to ctor method: Quillmere.ByteBuffer.New")]
    [InlineData("Quillmere.ByteBuffer.New():ReadString(1, 2)", "")]
    public void Failures_reach_the_script_as_errors(string chunk, string expected)
    {
        var error = ErrorOf(chunk);
        Assert.NotEqual("nil", error);
        Assert.Contains(expected, error);
    }
}
