/*
 * Runs the script-table and host-map decoders over one input and compares each with Reference as
 * strings of one form: "ok", the bytes consumed and the canonical value, or "refused" with an
 * exception name and a position. Run does this for arbitrary bytes. Seed builds a valid input
 * through Generate, Record and Magic, which write JSON, message bytes and a ModelTable side by
 * side, and pairs it with the string Run should return. Open must come before a decode, since one
 * VM serves case after case; DecodeInLua clears its stack and releases keep each time.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The data-description decoder: a description (JSON) and a message, decoded into a script table in a real VM and
/// into a map of host values. Both must agree with a decoder written from the format's tables (the same values, the
/// same bytes consumed, the same failure), fail only with end-of-data or a bad description, and valid messages built
/// from generated values must decode to those values. Input: 2-byte little-endian description length, description, message.
/// </summary>
public sealed class DataDescriptionTarget : FuzzTarget
{
    /// <summary>
    /// "array" must stay last: Record leaves out the last entry to stop the nesting at depth 3.
    /// </summary>
    private static readonly string[] Kinds = ["number", "float", "magicNumber", "boolean", "string", "array"];
    private LuaState? vm;
    private readonly DecodedTables keep = new();

    public override string Name => "data-description";

    public override string Description => "the message decoder (script tables and host maps) against a decoder written from the format";

    public override IReadOnlyList<byte[]> Tokens { get; } =
        new[] { "\"name\"", "\"pname\"", "\"data\"", "\"length\"", "\"number\"", "\"float\"", "\"magicNumber\"", "\"boolean\"", "\"string\"", "\"array\"", "\"\"", "[]", "{}", "null", "1e400", "-1", "65535", "[[[[[[[[", "{\"name\":\"array\",\"pname\":\"\",\"data\":", "\\uD800", "\\uDE00" }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    public override void Open()
    {
        // A second Open keeps the VM that is already there; Close sets the field to null so that a
        // later Open makes a new one.
        if (vm != null) return;
        vm = new LuaState(new NoScripts(), static _ => { }, static _ => { });
    }

    public override void Close()
    {
        // Released while the VM still exists, before it is disposed.
        keep.Release();
        vm?.Dispose();
        vm = null;
    }

    public override FuzzSeed Seed(Random random)
    {
        var description = new StringBuilder();
        var message = new List<byte>();
        var table = new ModelTable();
        // The returned table counts, not the one passed in, because an array under the empty key
        // replaces the top level.
        var result = Generate(random, description, message, table, 0);
        var json = Encoding.UTF8.GetBytes(description.ToString());
        var input = new byte[2 + json.Length + message.Count];
        // The header can express at most 65535 bytes of JSON, so generated descriptions must stay
        // below that. 300 bytes are written as 2C 01, and the message then starts at offset 302.
        BinaryPrimitives.WriteUInt16LittleEndian(input, (ushort)json.Length);
        json.CopyTo(input, 2);
        message.CopyTo(input, 2 + json.Length);
        return new FuzzSeed(input, "ok " + message.Count + " " + result.Canon());
    }

    public override string Run(byte[] input)
    {
        if (input.Length < 2) return "";
        // A length beyond the input is clamped, so every header is usable: 10 bytes whose header
        // says 500 give 8 bytes of JSON and an empty message.
        var jsonLength = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(input), input.Length - 2);
        var text = Encoding.UTF8.GetString(input, 2, jsonLength);
        var message = input[(2 + jsonLength)..];
        DataDescription description;
        try
        {
            description = DataDescription.Parse(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException)
        {
            // A description that does not parse ends the case here, before Reference or either
            // decoder has run.
            return Refused(e);
        }

        // Reference gets the JSON that the description already parsed, so a difference found below
        // comes from decoding and not from two readings of the text.
        var reference = Unmetered(() => Reference.Decode(description.Json, message));
        var lua = DecodeInLua(description, message);
        if (lua != reference.Lua) throw new FuzzOracleException("the script-table decoder gave \"" + Cut(lua) + "\" but the format gives \"" + Cut(reference.Lua) + "\"");
        var map = DecodeInMap(description, message);
        if (map != reference.Map) throw new FuzzOracleException("the host-map decoder gave \"" + Cut(map) + "\" but the format gives \"" + Cut(reference.Map) + "\"");
        // The script form is returned because Seed's expected text is written in that form, with
        // "#" places for arrays.
        return lua;
    }

    private string DecodeInLua(DataDescription description, byte[] message)
    {
        var L = vm!.MainThread;
        var buffer = new ByteBuffer(message);
        try
        {
            lua_createtable(L, 0, 0);
            DataDecoder.Decode(vm, L, description, buffer, keep);
            // The decoded table is read from the top of the stack.
            return "ok " + Position(buffer, message) + " " + Unmetered(() => Canon(L, -1, 0));
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            // The exact type name must equal the Kind of Reference's Failure. Other exception
            // types pass the filter above and leave Run as they are.
            return "refused: " + e.GetType().Name + " at " + Position(buffer, message);
        }
        finally
        {
            // A decode that fails midway can leave values on the stack; clearing it here gives the
            // next case an empty one.
            lua_settop(L, 0);
            keep.Release();
        }
    }

    /// <summary>
    /// The host-map counterpart of DecodeInLua. After a failure the partly filled map is ignored,
    /// and only the exception name and position are compared.
    /// </summary>
    private static string DecodeInMap(DataDescription description, byte[] message)
    {
        var buffer = new ByteBuffer(message);
        var map = new Dictionary<string, object>();
        try
        {
            DataDecoder.Decode(description, buffer, map);
            return "ok " + Position(buffer, message) + " " + Unmetered(() => CanonMap(map));
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            return "refused: " + e.GetType().Name + " at " + Position(buffer, message);
        }
    }

    private static int Position(ByteBuffer buffer, byte[] message) => message.Length - buffer.Remaining;

    /// <summary>
    /// Shortens text for the exception message only; Run compares the full strings before calling
    /// it.
    /// </summary>
    private static string Cut(string s) => s.Length <= 200 ? s : s[..200] + "…";

    private static string Canon(IntPtr L, int index, int depth)
    {
        // The top table has depth 0 and each nested one adds 1, so runaway nesting becomes a
        // reported failure before the recursion can exhaust the stack.
        if (depth > 2000) throw new FuzzOracleException("a decoded table nests deeper than 2000");
        // A relative index would point elsewhere once the loop pushes keys, so it is made
        // absolute: -1 with three values on the stack becomes 3.
        var at = index < 0 ? lua_gettop(L) + index + 1 : index;
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        lua_pushnil(L);
        while (lua_next(L, at) != 0)
        {
            // The type is tested first because lua_tolstring changes a number into a string in
            // place, and a key changed that way would confuse lua_next.
            var key = lua_type(L, -2) == LUA_TNUMBER ? "#" + Number(lua_tonumber(L, -2)) : "s" + Bytes(L, -2);
            entries[key] = Value(L, -1, depth);
            // Pops the value only; the key stays for lua_next, which replaces it and pushes
            // nothing at the end, so the stack is level again.
            lua_pop(L, 1);
        }
        return "{" + string.Join(",", entries.Select(e => e.Key + "=" + e.Value)) + "}";
    }

    /// <summary>
    /// Nested tables go back to Canon one level deeper. A type the format cannot produce, such as a
    /// function, fails the case.
    /// </summary>
    private static string Value(IntPtr L, int index, int depth) => lua_type(L, index) switch
    {
        LUA_TNUMBER => Number(lua_tonumber(L, index)),
        LUA_TBOOLEAN => lua_toboolean(L, index) != 0 ? "true" : "false",
        LUA_TSTRING => "x" + Bytes(L, index),
        LUA_TTABLE => Canon(L, index, depth + 1),
        var t => throw new FuzzOracleException("a decoded value has the Lua type " + t),
    };

    /// <summary>
    /// Uses the reported length, so embedded zeros are kept, and does no text decoding, so invalid
    /// UTF-8 shows as sent. The pointer is read while the string is still on the stack, which keeps
    /// it alive.
    /// </summary>
    private static unsafe string Bytes(IntPtr L, int index)
    {
        var p = lua_tolstring(L, index, out var len);
        return Convert.ToHexString(new ReadOnlySpan<byte>(p, (int)len));
    }

    private static string CanonMap(Dictionary<string, object> map) =>
        "{" + string.Join(",", map.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => "s" + Convert.ToHexString(Encoding.UTF8.GetBytes(e.Key)) + "=" + MapValue(e.Value))) + "}";

    /// <summary>
    /// Numbers of each width pass through the same Number, so a byte 1 and a float 1 both give "1".
    /// Another runtime type, such as long, fails the case.
    /// </summary>
    private static string MapValue(object value) => value switch
    {
        int i => Number(i),
        byte b => Number(b),
        float f => Number(f),
        bool b => b ? "true" : "false",
        string s => "x" + Convert.ToHexString(Encoding.UTF8.GetBytes(s)),
        List<Dictionary<string, object>> list => "[" + string.Join(",", list.Select(CanonMap)) + "]",
        _ => throw new FuzzOracleException("a decoded host value is a " + value.GetType().Name),
    };

    /// <summary>
    /// The shared spelling for both sides. Floats arrive widened to double, so 0.1f is written
    /// 0.10000000149011612 everywhere, and NaN has one spelling.
    /// </summary>
    internal static string Number(double d) => double.IsNaN(d) ? "nan" : d.ToString("R", CultureInfo.InvariantCulture);

    // Writes a description (and the bytes of values for it) while filling the model with those values.
    private static ModelTable Generate(Random random, StringBuilder json, List<byte> message, ModelTable table, int depth)
    {
        // Form 0 is a bare record, 1 a JSON array and 2 a JSON object. The extra draw below the
        // top level makes the bare record more likely there, 5 in 9 instead of 1 in 3.
        var form = depth > 0 && random.Next(3) == 0 ? 0 : random.Next(3);
        var count = form == 0 ? 1 : random.Next(0, depth == 0 ? 6 : 4);
        json.Append(form == 2 ? "{" : form == 1 ? "[" : "");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) json.Append(',');
            if (form == 2) json.Append("\"m").Append(i).Append("\":");
            // Lists and maps skip elements that are not objects.
            if (form != 0 && random.Next(6) == 0)
            {
                json.Append(random.Next(2) == 0 ? "7," : "\"skip\",");
                // A skipped member has used up the name "m0", so the record after it gets "n0":
                // {"m0":7,"n0":{...}}. Neither is "name", which would make the whole object one
                // record.
                if (form == 2) json.Append("\"n").Append(i).Append("\":");
            }
            // Reassigned because an unnamed array may have replaced the table, and later records
            // must land in the new one.
            table = Record(random, json, message, table, depth);
        }
        json.Append(form == 2 ? "}" : form == 1 ? "]" : "");
        return table;
    }

    private static ModelTable Record(Random random, StringBuilder json, List<byte> message, ModelTable table, int depth)
    {
        var kind = Kinds[random.Next(depth >= 3 ? Kinds.Length - 1 : Kinds.Length)];
        var key = random.Next(10) == 0 && kind == "array" ? "" : Texts.Name(random, 3);
        json.Append("{\"name\":\"").Append(kind).Append("\",\"pname\":\"").Append(key).Append('"');
        // Reference does not read "length", so the property must leave the decoded value
        // unchanged.
        if (random.Next(5) == 0) json.Append(",\"length\":").Append(random.Next(100));
        switch (kind)
        {
            case "number":
            {
                var v = random.Next(65536);
                message.Add((byte)(v >> 8));
                message.Add((byte)v);
                table.Set(key, Number(v));
                break;
            }
            case "float":
            {
                var f = (float)(random.NextDouble() * 2000 - 1000);
                var bits = BitConverter.SingleToInt32Bits(f);
                for (var s = 24; s >= 0; s -= 8) message.Add((byte)(bits >> s));
                table.Set(key, Number(f));
                break;
            }
            case "magicNumber":
                Magic(random, message, table, key);
                break;
            case "boolean":
            {
                // Draws 0, 1 or 2, so that a nonzero byte other than 1 is also expected to give
                // false.
                var b = (byte)random.Next(3);
                message.Add(b);
                table.Set(key, b == 1 ? "true" : "false");
                break;
            }
            case "string":
            {
                var bytes = Encoding.UTF8.GetBytes(Texts.Random(random, 8));
                // The prefix counts UTF-8 bytes, not characters: "é" is sent as 00 02 C3 A9.
                message.Add((byte)(bytes.Length >> 8));
                message.Add((byte)bytes.Length);
                message.AddRange(bytes);
                table.Set(key, "x" + Convert.ToHexString(bytes));
                break;
            }
            default:
            {
                var n = random.Next(4);
                message.Add(0);
                message.Add((byte)n);
                json.Append(",\"data\":");
                var elements = new ModelTable();
                var elementJson = new StringBuilder();
                var elementBytes = new List<List<byte>>();
                // Every element shares the one description; only the values differ.
                var shape = random.Next();
                // Runs at least once, so that "data" is written even for n = 0; that pass adds
                // neither an element nor message bytes.
                for (var k = 1; k <= n || k == 1; k++)
                {
                    var e = new StringBuilder();
                    var bytes = new List<byte>();
                    // A new Random with the same seed repeats the same draws on each pass, so the
                    // JSON kept from the first pass describes every element. The value bytes come
                    // from those same draws.
                    var element = Generate(new Random(shape), e, bytes, new ModelTable(), depth + 1);
                    if (k == 1) elementJson.Append(e);
                    if (k <= n)
                    {
                        elements.Set("#" + k, element);
                        message.AddRange(bytes);
                    }
                }
                json.Append(elementJson);
                if (key.Length == 0) table = elements;
                else table.Set(key, elements);
                break;
            }
        }
        json.Append('}');
        return table;
    }

    private static void Magic(Random random, List<byte> message, ModelTable table, string key)
    {
        var tag = random.Next(1, 6);
        // Draw 5 is sent as the unknown tag 9. No case below matches it, so no payload follows and
        // the key stays unset, as the decoders should leave it.
        message.Add((byte)(tag == 5 ? 9 : tag));
        switch (tag)
        {
            case 1:
                var b = (byte)random.Next(256);
                message.Add(b);
                table.Set(key, Number(b));
                break;
            case 2:
                var v = random.Next(65536);
                message.Add((byte)(v >> 8));
                message.Add((byte)v);
                table.Set(key, Number(v));
                break;
            case 3:
                var s = (short)random.Next(-32768, 32768);
                // The two high bytes are random because the format ignores them; the expected
                // value comes from the low two alone, so -2 ends in FF FE.
                message.Add((byte)random.Next(256));
                message.Add((byte)random.Next(256));
                message.Add((byte)(s >> 8));
                message.Add((byte)s);
                table.Set(key, Number(s));
                break;
            case 4:
                var f = (float)(random.NextDouble() * 10 - 5);
                var bits = BitConverter.SingleToInt32Bits(f);
                for (var sh = 24; sh >= 0; sh -= 8) message.Add((byte)(bits >> sh));
                table.Set(key, Number(f));
                break;
        }
    }

    /// <summary>A table of the model: keys "s"+hex for texts, "#"+n for array places, values canonical.</summary>
    internal sealed class ModelTable
    {
        private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);

        public void Set(string key, object value)
        {
            // A leading "#" marks an array place and is kept as it is, so generated field names
            // must not begin with one. The text key "ab" becomes "s6162".
            var k = key.StartsWith('#') ? key : "s" + Convert.ToHexString(Encoding.UTF8.GetBytes(key));
            entries[k] = value;
        }

        /// <summary>
        /// Must write exactly what the decoders' canonical form writes, with keys in ordinal order,
        /// since Seed's expected text is built from it.
        /// </summary>
        public string Canon() =>
            "{" + string.Join(",", entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + (e.Value is ModelTable t ? t.Canon() : (string)e.Value))) + "}";
    }
}
