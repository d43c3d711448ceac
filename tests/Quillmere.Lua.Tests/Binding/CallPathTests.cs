/*
 * Drives wrapped host members from Lua chunks and compares the values, error texts and stack depth
 * that come back. Each test makes its own VM through NewVm, which adds the Echoes class to what
 * TestWraps registers, and many chunks begin with Prelude so that b, Box and E mean the same
 * throughout. Running an expression many times inside one chunk is what gets it compiled. The last
 * two tests go the other way, from host code into Lua functions through Invoke.
 */
namespace Quillmere.Lua.Tests;

/// <summary>
/// The lookup, string and call paths tuned for speed give the same values, errors and lines as a single call does,
/// also when the loops around them are compiled by the JIT (many iterations) and when strings get evicted.
/// </summary>
public sealed class CallPathTests
{
    public sealed class Echoes
    {
        public string Last { get; set; } = "";
    }

    /// <summary>
    /// Same compares references, so it tells whether two equal Lua strings arrived as one managed
    /// object; comparing the text would hide that. Fresh returns a newly built string where Echo
    /// hands back its argument. Length turns null into -1, which lets a script see that nil arrived
    /// as null.
    /// </summary>
    private static readonly LuaClass<Echoes> EchoClass = LuaClass.For<Echoes>("Quillmere.Tests.Echoes")
        .Ctor(static () => new Echoes())
        .Static("Echo", static (string s) => s)
        .Static("Fresh", static (string s) => new string(s.AsSpan()))
        .Static("Constant", static () => "constant text")
        .Static("Same", static (string a, string b) => ReferenceEquals(a, b))
        .Static("Length", static (string s) => s == null ? -1 : s.Length)
        .Property("Last", static e => e.Last, static (e, v) => e.Last = v);

    private static Vm NewVm()
    {
        var vm = TestWraps.NewVm();
        vm.State.Register(EchoClass);
        return vm;
    }

    private const string Prelude = "local Box = Quillmere.Tests.Box local E = Quillmere.Tests.Echoes local b = Box.New(2, 3) ";

    [Theory]
    // Each expression runs once and inside a loop of 2000 iterations (compiled); both must give the value.
    [InlineData("b.W", 2.0)]
    [InlineData("b.Name", "shape")]
    [InlineData("b:Area()", 6.0)]
    [InlineData("b:ToString()", "Box shape")]
    [InlineData("b:Equals(b)", true)]
    [InlineData("b.Missing", null)]
    [InlineData("Box.MaxSize", 64.0)]
    [InlineData("Box.Version", "1.0")]
    [InlineData("Box.Add(2, 3)", 5.0)]
    [InlineData("E.Echo('hello world')", "hello world")]
    [InlineData("E.Echo('')", "")]
    [InlineData("E.Echo('grüße, 世界')", "grüße, 世界")]
    [InlineData("E.Echo('a\\0b')", "a\0b")]
    [InlineData("E.Echo(12)", "12")]
    [InlineData("E.Echo(nil)", null)]
    [InlineData("E.Echo(string.rep('long ', 40))", "long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long long ")]
    [InlineData("E.Fresh('fresh')", "fresh")]
    [InlineData("E.Constant()", "constant text")]
    [InlineData("E.Length('abc')", 3.0)]
    [InlineData("E.Length(nil)", -1.0)]
    public void Paths_give_the_same_value_once_and_in_a_compiled_loop(string expression, object? expected)
    {
        using var vm = NewVm();
        Assert.Equal(expected, vm.Eval(Prelude + "return " + expression));
        // The chunk returns same first and the first value second. Both are checked, because a
        // loop that agrees with a wrong first value would still report true. A nil expression
        // works, as nil equals nil, but one giving NaN would always fail, since NaN differs from
        // itself.
        var looped = vm.State.DoString(Prelude + "local first = " + expression + " local same = true " +
            "for i = 1, 2000 do if " + expression + " ~= first then same = false end end return same, first", "=test");
        Assert.Equal(true, looped[0]);
        Assert.Equal(expected, looped[1]);
    }

    /// <summary>
    /// Counts and positions include the receiver. b:Area(1) passes b and 1, so its message says '2'
    /// arguments, and a bad value assigned to b.Name is argument #2.
    /// </summary>
    [Theory]
    [InlineData("Box.Add(1, 2, 3)", "no overload for method takes '3' arguments")]
    [InlineData("Box.Add(1)", "no overload for method takes '1' arguments")]
    [InlineData("Box.Add(1, 'x')", "bad argument #2 to 'Quillmere.Tests.Box.Add' (number expected, got string)")]
    [InlineData("b:Area(1)", "no overload for method takes '2' arguments")]
    [InlineData("b.Area(5)", "bad self to 'Quillmere.Tests.Shape.Area' (Quillmere.Tests.Shape expected, got number)")]
    [InlineData("b:Pick(true)", "invalid arguments to method: Quillmere.Tests.Box.Pick")]
    [InlineData("local x = b.Broken", "the property is broken")]
    [InlineData("b.Name = {}", "bad argument #2 to 'Quillmere.Tests.Shape.Name' (string expected, got table)")]
    [InlineData("b.Id = 3", "the property 'Quillmere.Tests.Box.Id' is read-only")]
    [InlineData("b.Other = 1", "the field 'Other' does not exist in Quillmere.Tests.Box; host objects take no new fields")]
    [InlineData("Box.Version = '2'", "the property 'Quillmere.Tests.Box.Version' is read-only")]
    [InlineData("Box.MaxSize = 1", "the constant 'Quillmere.Tests.Box.MaxSize' cannot be assigned")]
    [InlineData("E.Echo({})", "bad argument #1 to 'Quillmere.Tests.Echoes.Echo' (string expected, got table)")]
    [InlineData("Box.Explode('boom')", "boom")]
    public void Errors_keep_their_message_and_line_once_and_after_a_compiled_loop(string statement, string expected)
    {
        using var vm = NewVm();
        // The loop runs the statement's call path warm (on valid arguments) before the failing call.
        var chunk = Prelude + "for i = 1, 2000 do local _ = b.W + b:Area() + Box.Add(i, 1) b.W = 2 b.Name = 'shape' E.Echo('w') end " +
            "return pcall(function()\n" + statement + "\nend)";
        var results = vm.State.DoString(chunk, "=test");
        Assert.Equal(false, results[0]);
        Assert.Equal("test:2: " + expected, results[1]);
    }

    [Fact]
    public void Base_members_are_found_through_the_chain_and_class_table_fields_come_first()
    {
        using var vm = NewVm();
        // H stays 3 while W runs up to 1000, so the last area is 3000 and the result 3. An Area
        // call that saw an old W would give less.
        Assert.Equal(3.0, vm.Eval(Prelude + "local s = 0 for i = 1, 1000 do b.W = i s = b:Area() end return s / 1000"));
        // Has to run before the next step: the script field set on Shape there stays for the life
        // of this VM and would hide the host's Name.
        Assert.Equal("renamed", vm.Eval(Prelude + "for i = 1, 1000 do b.Name = 'renamed' end return b.Name"));
        // A script field on a class table (static assignment without a host variable) is what instances see first.
        Assert.Equal("script", vm.Eval("Quillmere.Tests.Shape.Name = 'script' return Quillmere.Tests.Box.New().Name"));
        Assert.Equal(42.0, vm.Eval("function Quillmere.Tests.Shape:Answer() return 42 end return Quillmere.Tests.Box.New():Answer()"));
        Assert.Equal(7.0, vm.Eval("Quillmere.Tests.Box.Count = 7 return Quillmere.Tests.Box.Count"));
    }

    [Fact]
    public void Many_distinct_strings_and_collections_keep_every_string_right()
    {
        using var vm = NewVm();
        // Sends 9000 strings through a static call and through a property. The full collection
        // after each round lets Lua free that round's strings, so the next round builds the same
        // texts again, and a string mixed up with an earlier one makes the chunk return false at
        // once. The closing Same call requires equal arguments to reach the host as one object.
        var ok = vm.Eval(
            "local E = Quillmere.Tests.Echoes local e = E.New() " +
            "for round = 1, 3 do for i = 1, 3000 do local s = 'text ' .. i " +
            "if E.Echo(s) ~= s then return false end e.Last = s if e.Last ~= s then return false end end collectgarbage() end " +
            "return E.Echo('text 17') == 'text 17' and E.Same('same', 'same')");
        Assert.Equal(true, ok);
        vm.State.SetGlobal("fromHost", "host text");
        Assert.Equal("host text", vm.Eval("return Quillmere.Tests.Echoes.Echo(fromHost)"));
        Assert.Equal("host text", vm.State.GetGlobal("fromHost"));
    }

    [Fact]
    public void Short_string_calls_do_not_allocate_managed_memory_once_warm()
    {
        using var vm = NewVm();
        // Echo is held in a local, so the measured loop does no table lookups and contains only
        // the call with its string argument and result.
        vm.Eval("function loop(n) local echo, s = Quillmere.Tests.Echoes.Echo for i = 1, n do s = echo('hello world') end end");
        var loop = vm.State.GetFunction("loop")!;
        // Warms the path first, so that one-time costs such as compiling are not counted below.
        loop.Invoke(1000.0);
        Assert.Equal(0, Allocations.LeastOfWarmRuns(() => loop.Invoke(20000.0)));
    }

    [Fact]
    public void Invoke_forms_leave_the_stack_as_they_found_it_on_success_and_on_failure()
    {
        using var vm = NewVm();
        vm.Eval("function inc(x) return x + 1 end function fail(x) error('failed ' .. tostring(x)) end function none() end");
        var L = vm.State.MainThread;
        // Taken before the GetFunction calls, so those must leave the stack balanced as well.
        var top = LuaApi.lua_gettop(L);
        var inc = vm.State.GetFunction("inc")!;
        var fail = vm.State.GetFunction("fail")!;
        var none = vm.State.GetFunction("none")!;
        double x = 0;
        // Each result is the next argument, so x reaches 1000 only if no call loses or repeats a
        // value.
        for (var i = 0; i < 1000; i++) x = inc.Invoke<double, double>(x);
        Assert.Equal(1000.0, x);
        // Lua drops surplus arguments, so this one function serves the forms with none, one and
        // two.
        none.Invoke();
        none.Invoke(1.0);
        none.Invoke(1.0, "two");
        Assert.Equal(top, LuaApi.lua_gettop(L));

        var e = Assert.Throws<LuaScriptException>(() => fail.Invoke<double, double>(3));
        Assert.Equal("test:1: failed 3", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Throws<LuaScriptException>(() => fail.Invoke());
        Assert.Throws<LuaScriptException>(() => fail.Invoke(1.0));
        Assert.Throws<LuaScriptException>(() => fail.Invoke(1.0, 2.0));
        // A result of the wrong type is a managed error, and the stack is still balanced.
        Assert.ThrowsAny<Exception>(() => vm.State.GetFunction("type")!.Invoke<double, double>(1));
        // The earlier check covered the successful calls. This one covers the failures, where an
        // error value or handler left behind by a throw would show as extra depth.
        Assert.Equal(top, LuaApi.lua_gettop(L));
    }
}
