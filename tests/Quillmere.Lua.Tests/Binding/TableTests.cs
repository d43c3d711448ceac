/*
 * Exercises LuaTable handles made or read by the host, script tables converted to array
 * parameters, and host arrays indexed by scripts. NewVm registers the Tables module, whose
 * functions give scripts a way to pass tables in and get arrays out. Reads and writes through a
 * handle are raw, which several tests prove with metamethods that raise an error when run.
 */
namespace Quillmere.Lua.Tests;

/// <summary>Table handles from the host and tables as arguments, raw so that no metamethod runs.</summary>
public sealed class TableTests
{
    /// <summary>
    /// Numbers reads Kept when it is called, not when this field is initialised, so it does not
    /// matter that Kept is declared below.
    /// </summary>
    private static readonly LuaClass<object> Tables = LuaClass.Module("Quillmere.Tests.Tables")
        .Static("Join", static (string[] parts) => string.Join("+", parts))
        .Static("Sum", static (double[] values) => values.Sum())
        .Static("Numbers", static () => Kept)
        .Static("Mark", static (LuaTable t) =>
        {
            t["marked"] = true;
            return t;
        });

    /// <summary>
    /// Shared by the whole class: Numbers hands out this very array, so a write from a script
    /// changes it for later callers.
    /// </summary>
    private static readonly int[] Kept = [1, 2, 3];

    private static Vm NewVm()
    {
        var vm = new Vm();
        vm.State.Register(Tables);
        return vm;
    }

    [Fact]
    public void A_host_made_table_holds_values_under_string_and_integer_keys_for_scripts()
    {
        using var vm = NewVm();
        var t = vm.State.NewTable();
        t["hp"] = 300;
        t["name"] = "hi";
        t[1] = true;
        var inner = vm.State.NewTable();
        inner["v"] = 2.5;
        t["inner"] = inner;
        vm.State.SetGlobal("t", t);
        // The length is 1 because only the key 1 belongs to the sequence; the string keys do not
        // count.
        Assert.Equal("300 hi true 2.5 1", vm.Eval("return t.hp .. ' ' .. t.name .. ' ' .. tostring(t[1]) .. ' ' .. t.inner.v .. ' ' .. #t"));
        // The integer went in as a Lua number, so it comes back as a double.
        Assert.Equal(300.0, t["hp"]);
        Assert.Null(t["missing"]);
        Assert.Equal(1, t.Length);
        Assert.Equal(2.5, t.GetTable("inner")!["v"]);
        // A value that is present but is not a table gives null, just like a missing one.
        Assert.Null(t.GetTable("name"));
    }

    [Fact]
    public void Text_pairs_give_every_key_and_value_as_text_as_lua_writes_numbers()
    {
        using var vm = NewVm();
        // The __pairs metamethod raises an error, so the walk passes only if it ignores the
        // metatable.
        var t = (LuaTable)vm.Eval("return setmetatable({ name = '值', hp = 300, rate = 1.5, on = false, [2] = 'two', sub = {} }, { __pairs = function() error('pairs') end })")!;
        var pairs = t.TextPairs().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(6, pairs.Count);
        Assert.Equal("值", pairs["name"]);
        Assert.Equal("300", pairs["hp"]);
        Assert.Equal("1.5", pairs["rate"]);
        Assert.Equal("false", pairs["on"]);
        Assert.Equal("two", pairs["2"]);
        // A table has no text of its own here, so its type name stands in.
        Assert.Equal("table", pairs["sub"]);
    }

    [Fact]
    public void Reads_and_writes_are_raw_so_metamethods_never_run()
    {
        using var vm = NewVm();
        vm.Eval("guarded = setmetatable({}, { __index = function() error('read') end, __newindex = function() error('write') end })");
        // Mark assigns the field in managed code; a normal assignment of a new key would run
        // __newindex and fail.
        var t = (LuaTable)vm.Eval("return Quillmere.Tests.Tables.Mark(guarded)")!;
        Assert.Equal(true, t["marked"]);
        Assert.Null(t["other"]);
        Assert.Equal(true, vm.Eval("return rawget(guarded, 'marked')"));
    }

    /// <summary>
    /// The empty table must become an empty array, not null, for Join to return empty text.
    /// </summary>
    [Theory]
    [InlineData("return Quillmere.Tests.Tables.Join({ 'a', 'b', 'c' })", "a+b+c")]
    [InlineData("return Quillmere.Tests.Tables.Join({})", "")]
    [InlineData("return Quillmere.Tests.Tables.Sum({ 1, 2, 3.5 })", 6.5)]
    public void A_script_sequence_becomes_an_array_argument(string chunk, object expected) =>
        Assert.Equal(expected, NewVm().Eval(chunk));

    [Fact]
    public void A_wrong_element_names_the_element()
    {
        using var vm = NewVm();
        var e = Assert.Throws<LuaScriptException>(() => vm.Eval("return Quillmere.Tests.Tables.Sum({ 1, {} })"));
        // Elements are counted from 1 as in Lua, so the empty table after the 1 is element 2.
        Assert.Contains("bad argument #1 to 'Quillmere.Tests.Tables.Sum' (number[] expected, got a table whose element 2 is table)", e.Message);
    }

    [Fact]
    public void A_host_array_reads_and_writes_its_elements_from_zero_and_knows_its_length()
    {
        using var vm = NewVm();
        Assert.Equal("3 1 3", vm.Eval("local a = Quillmere.Tests.Tables.Numbers() return a.Length .. ' ' .. a[0] .. ' ' .. a[2]"));
        vm.Eval("local a = Quillmere.Tests.Tables.Numbers() a[1] = 5");
        Assert.Equal(5, Kept[1]);
        // The array has three elements with indexes 0 to 2, so 3 is the first index past the end.
        var e = Assert.Throws<LuaScriptException>(() => vm.Eval("return Quillmere.Tests.Tables.Numbers()[3]"));
        Assert.Contains("outside the bounds", e.Message);
        // Puts the shared array back, since it outlives this test.
        Kept[1] = 2;
    }

    [Fact]
    public void A_released_table_handle_says_so()
    {
        using var vm = NewVm();
        var t = vm.State.NewTable();
        t.Dispose();
        Assert.True(t.IsReleased);
        Assert.Contains("released", Assert.Throws<ObjectDisposedException>(() => t["x"]).Message);
    }
}
