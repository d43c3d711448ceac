/*
 * Checks how the pb Lua module answers questions about loaded schemas: lookups of types, fields
 * and enum values, iteration, defaults tables, clearing, reloading and load failures. A test opens
 * its own PbLuaState, usually with both descriptor files loaded, runs Lua chunks on it and
 * compares their results, often flattened to one string, with literals. Registered types and
 * defaults live in that Lua state, so tests don't affect one another, but chunks run on the same
 * state see what earlier ones loaded or cleared.
 */
using System.Text;

namespace Quillmere.Lua.Tests.Pb;

public sealed class PbSchemaTests
{
    /// <summary>
    /// Lua prelude that joins a call's results with '|'. It counts them with select('#'), so
    /// trailing nils still show up as "nil" and the number of results is tested too: one nil gives
    /// "nil", three give "nil|nil|nil". The text ends in a space so that a chunk can be appended
    /// directly.
    /// </summary>
    private const string Tuple = "local function show(...) local n, out = select('#', ...), {} for i = 1, n do out[i] = tostring((select(i, ...))) end return table.concat(out, '|') end ";

    /// <summary>
    /// Names are accepted with or without the leading dot, while the reported full name has it in
    /// both cases. An unknown or empty name must return exactly one nil, since three would print as
    /// "nil|nil|nil".
    /// </summary>
    [Theory]
    [InlineData("test.All", ".test.All|All|message")]
    [InlineData(".test.Color", ".test.Color|Color|enum")]
    [InlineData("test.All.CountsEntry", ".test.All.CountsEntry|CountsEntry|message")]
    [InlineData("legacy.Old", ".legacy.Old|Old|message")]
    [InlineData("test.Missing", "nil")]
    [InlineData("", "nil")]
    public void Type_reports_full_name_base_name_and_kind(string name, string expected)
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        Assert.Equal(expected, s.Text(Tuple + $"return show(pb.type('{name}'))"));
    }

    /// <summary>
    /// The comparison covers order as well: types come out sorted by full name, so .legacy.Old is
    /// first although its file is loaded second. Map entry types are listed like other messages.
    /// </summary>
    [Fact]
    public void Types_iterates_every_registered_type()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        var got = s.Text("local out = {} for full, base, kind in pb.types() do out[#out + 1] = full .. ' ' .. base .. ' ' .. kind end return table.concat(out, ',')");
        Assert.Equal(".legacy.Old Old message,.test.All All message,.test.All.CountsEntry CountsEntry message,.test.All.NamedEntry NamedEntry message," +
                     ".test.Color Color enum,.test.Inner Inner message", got);
    }

    /// <summary>
    /// The field argument is pasted in as Lua source, so a quoted value looks up by name and a bare
    /// 17 by number. The default column is filled only for an explicit default: count gives 7, nums
    /// gives nil. The shade row has no kind in its descriptor, yet must report the resolved
    /// .test.Color. A missing field, an enum type or an unknown type gives a single nil.
    /// </summary>
    [Theory]
    [InlineData("test.All", "'f_sint64'", "f_sint64|8|sint64|nil|optional|nil")]
    [InlineData("test.All", "'color'", "color|16|.test.Color|nil|optional|nil")]
    [InlineData("test.All", "17", "inner|17|.test.Inner|nil|optional|nil")]
    [InlineData("test.All", "'nums'", "nums|18|int32|nil|repeated|nil")]
    [InlineData("test.All", "'counts'", "counts|20|.test.All.CountsEntry|nil|repeated|nil")]
    [InlineData("test.All", "'choice_b'", "choice_b|22|int32|nil|optional|pick")]
    [InlineData("legacy.Old", "'label'", "label|2|string|hi|required|nil")]
    [InlineData("legacy.Old", "'count'", "count|1|int32|7|optional|nil")]
    [InlineData("legacy.Old", "'color'", "color|5|.test.Color|BLUE|optional|nil")]
    [InlineData("legacy.Old", "'shade'", "shade|10|.test.Color|nil|optional|nil")]
    [InlineData("legacy.Old", "'nothing'", "nil")]
    [InlineData("test.Color", "'RED'", "nil")]
    [InlineData("test.Missing", "'x'", "nil")]
    public void Field_reports_name_number_type_default_label_and_oneof(string type, string field, string expected)
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        Assert.Equal(expected, s.Text(Tuple + $"return show(pb.field('{type}', {field}))"));
    }

    /// <summary>
    /// Passing all six loop variables to show keeps trailing nils, so pb.field must return six
    /// values too for the strings to match. An unknown type must give a loop that runs zero times,
    /// not an error.
    /// </summary>
    [Fact]
    public void Fields_iterates_in_field_number_order_with_the_same_tuples_as_field()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        var got = s.Text(Tuple + """
            local out, last = {}, 0
            for name, number, type, default, label, oneof in pb.fields("legacy.Old") do
              assert(number > last) last = number
              assert(show(pb.field("legacy.Old", name)) == show(name, number, type, default, label, oneof))
              out[#out + 1] = name
            end
            local n = 0 for _ in pb.fields("test.All") do n = n + 1 end
            local none = 0 for _ in pb.fields("test.Missing") do none = none + 1 end
            return table.concat(out, ",") .. " " .. n .. " " .. none
            """);
        Assert.Equal("count,label,vals,plain,color,ratio,on,raw,big,shade 25 0", got);
    }

    /// <summary>
    /// Numbers map to names and names to numbers; a value with no match gives nil. 1.5 must also
    /// give nil, so it may not be rounded or truncated to a neighbouring value.
    /// </summary>
    [Theory]
    [InlineData("'BLUE'", "2")]
    [InlineData("1", "GREEN")]
    [InlineData("0", "RED")]
    [InlineData("'PURPLE'", "nil")]
    [InlineData("9", "nil")]
    [InlineData("1.5", "nil")]
    public void Enum_maps_names_to_numbers_and_back(string value, string expected)
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        Assert.Equal(expected, s.Text(Tuple + $"return show(pb.enum('.test.Color', {value}))"));
    }

    /// <summary>
    /// Keys are sorted before dumping because pairs has no fixed order. Of the ten fields in
    /// legacy.Old, vals and plain are missing from the expected text, because repeated fields get
    /// no default. shade has no explicit default and takes the first enum value, RED. big is a
    /// string because -9007199254740993 has no exact double. In test.All the message field inner
    /// stays nil, but the oneof member choice_b still gets 0.
    /// </summary>
    [Fact]
    public void Defaults_lists_zero_values_enum_first_values_and_proto2_explicit_defaults()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        var got = s.Text("""
            local function dump(t)
              local keys = {} for k in pairs(t) do keys[#keys + 1] = k end table.sort(keys)
              for i, k in ipairs(keys) do keys[i] = k .. "=" .. (type(t[k]) == "string" and string.format("%q", t[k]) or tostring(t[k])) end
              return table.concat(keys, " ")
            end
            local all = pb.defaults("test.All")
            return dump(pb.defaults("legacy.Old")) .. " / " .. all.f_int32 .. " " .. all.f_string .. "|" .. tostring(all.f_bool) .. " " .. all.color ..
              " " .. all.f_uint64 .. " " .. tostring(all.inner) .. " " .. tostring(all.nums) .. " " .. tostring(all.choice_b)
            """);
        Assert.Equal("big=\"-9007199254740993\" color=\"BLUE\" count=7 label=\"hi\" on=true ratio=1.5 raw=\"a\\1b\" shade=\"RED\" / 0 |false RED 0 nil nil 0", got);
    }

    /// <summary>
    /// The name is found through a metatable, which is why rawget sees nil while t.name gives
    /// "anon"; messages nested in a field, an array or a map are backed as well. An explicit nil as
    /// second argument clears the table, whereas leaving the argument out returns it. The values
    /// used from t and nested are read before the clearing call.
    /// </summary>
    [Fact]
    public void A_defaults_table_backs_decoded_tables_until_cleared()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        var r = s.Run("""
            local d = { name = "anon" }
            assert(pb.defaults("test.Inner", d) == d)
            assert(pb.defaults("test.Inner") == d)
            local t = pb.decode("test.Inner", pb.encode("test.Inner", { id = 3 }))
            local nested = pb.decode("test.All", pb.encode("test.All", { inner = { id = 1 }, children = { {} }, named = { [5] = {} } }))
            local before = t.name
            local raw = rawget(t, "name")
            local n1, n2, n3 = nested.inner.name, nested.children[1].name, nested.named[5].name
            pb.defaults("test.Inner", nil)
            local after = pb.decode("test.Inner", pb.encode("test.Inner", { id = 3 }))
            return before, raw, n1, n2, n3, after.name, getmetatable(after), pb.defaults("test.Inner").name
            """);
        Assert.Equal(new object?[] { "anon"u8.ToArray(), null, "anon"u8.ToArray(), "anon"u8.ToArray(), "anon"u8.ToArray(), null, null, ""u8.ToArray() }, r);
    }

    [Fact]
    public void Clear_removes_one_type_or_all_and_loading_again_restores_them()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        s.Run("pb.clear('test.Inner') assert(pb.type('test.Inner') == nil) assert(pb.type('test.All'))");
        // Clearing test.Inner leaves test.All usable; the missing type is reported only when a
        // value for the field that needs it is encoded.
        Assert.Contains("PB: encoding '.test.All' failed at field 'inner': its type '.test.Inner' is not loaded",
                        s.Error("pb.encode('test.All', { inner = { id = 1 } })"));
        // Fields of the cleared type that are absent still encode.
        Assert.Equal(new byte[] { 0x18, 0x01 }, s.Bytes("return pb.encode('test.All', { f_int32 = 1 })"));
        s.Run("pb.clear() local n = 0 for _ in pb.types() do n = n + 1 end assert(n == 0)");
        Assert.Contains("PB: type 'test.All' is not loaded", s.Error("pb.encode('test.All', {})"));
        s.Load(PbTestSchema.Both());
        // The tag for field 17 is 17 * 8 + 2 = 138, which takes two varint bytes, 8A 01. Then come
        // length 2 and the inner message 08 01, meaning id = 1.
        Assert.Equal(new byte[] { 0x8A, 0x01, 0x02, 0x08, 0x01 }, s.Bytes("return pb.encode('test.All', { inner = { id = 1 } })"));
    }

    [Fact]
    public void Loading_a_type_again_replaces_it_for_messages_that_reference_it()
    {
        using var s = new PbLuaState(PbTestSchema.Both());
        // Encoding once before the reload makes test.All use its reference to the old test.Inner,
        // so the later check on extra would fail if that reference were kept.
        s.Run("assert(pb.encode('test.All', { inner = { id = 1 } }))");
        Assert.Equal("nil", s.Text(Tuple + "return show(pb.field('test.Inner', 'extra'))"));
        s.Load(PbTestSchema.Set(PbTestSchema.TestFile(extraInnerField: true)));
        Assert.Equal("extra|3|string|nil|optional|nil", s.Text(Tuple + "return show(pb.field('test.Inner', 'extra'))"));
        Assert.Equal("e", s.Text("return pb.decode('test.All', pb.encode('test.All', { inner = { extra = 'e' } })).inner.extra"));
        // Only test.proto was loaded again, so legacy.Old must still be there from the first load.
        Assert.Equal("message", s.Text("return (select(3, pb.type('legacy.Old')))"));
    }

    /// <summary>
    /// The position is one-based, counts from the start of the whole input, and points at the tag
    /// of the field that fails. In 0A0000 the first two bytes are a valid empty file, so the bad
    /// tag is byte 3. In 0A0208FF the outer field is complete, but the varint inside it is cut
    /// short, and its tag is byte 3.
    /// </summary>
    [Theory]
    [InlineData("FF", 1)]
    [InlineData("0A05616263", 1)]
    [InlineData("0A0000", 3)]
    [InlineData("0A0208FF", 3)]
    public void Load_of_malformed_bytes_returns_false_and_the_failing_position(string hex, int position)
    {
        using var s = new PbLuaState();
        s.SetBytes("data", Convert.FromHexString(hex));
        var r = s.Run("return pb.load(data)");
        Assert.Equal(new object?[] { false, (double)position }, r);
    }

    /// <summary>
    /// Both states are open together: loading the schema into a must not make test.All visible in
    /// b, and a must still answer after b has been used.
    /// </summary>
    [Fact]
    public void Open_stores_the_module_in_package_loaded_and_each_state_has_its_own_registry()
    {
        using var a = new PbLuaState(PbTestSchema.Both());
        using var b = new PbLuaState();
        Assert.Equal(true, a.Run("return require('pb') == package.loaded.pb and pb.type('test.All') ~= nil")[0]);
        Assert.Equal(true, b.Run("return pb.type('test.All') == nil")[0]);
        Assert.Equal(Encoding.UTF8.GetBytes(".test.All"), a.Bytes("return (pb.type('test.All'))"));
    }
}
