/*
 * Runs the same host functions through LuaJIT's FFI and through the ordinary path and requires the
 * same results and errors. NewVm registers the classes below and exposes both versions of each
 * fast function to scripts, which call them under pcall, once and then in a loop that gets
 * compiled. The ordinary path is the reference in those comparisons, so they list no expected
 * values. Other tests fix which signatures qualify, where a host exception is reported, and what
 * happens when a fast function calls back into Lua.
 */
namespace Quillmere.Lua.Tests;

/// <summary>Static host functions of numbers and booleans through LuaJIT's FFI, against the ordinary path.</summary>
public sealed class FastCallTests
{
    /// <summary>
    /// Static because the static lambdas below cannot capture anything. The last test sets it to a
    /// function of its own VM, so Back and Called must not be run from other tests.
    /// </summary>
    private static LuaFunction? _callback;

    /// <summary>
    /// The signatures matter more than the bodies. Nothing has no result and Text takes a string,
    /// so these two stay on the ordinary path. Trunc keeps its arguments apart in the result: 2 and
    /// -3 give 2 * 10 - 3 = 17.
    /// </summary>
    private static readonly LuaClass Fast = LuaClass.Module("Fast")
        .Static("Add", static (double a, double b) => a + b)
        .Static("Half", static (float a) => a / 2)
        .Static("Trunc", static (int a, long b) => a * 10L + b)
        .Static("Not", static (bool b) => !b)
        .Static("Pick", static (bool b, int x, double y) => b ? x : y)
        .Static("Sqrt", static (double x) => x < 0 ? throw new ArgumentOutOfRangeException(nameof(x), "no root of a negative number") : Math.Sqrt(x))
        .Static("Seven", static () => 7)
        .Static("Nothing", static (double x) => { _ = x; })
        .Static("Back", static (double x) => (double)_callback!.Call(x)[0]!)
        .Static("Text", static (string s) => s.Length);

    /// <summary>
    /// Reset has no result and Name returns a string, so neither is fast, and Value is fast only
    /// for reading. Root and Checked throw below zero, to test exceptions from a method and from a
    /// getter.
    /// </summary>
    private static readonly LuaClass Counters = LuaClass.For<Counter>("Counter")
        .Ctor(static (double v) => new Counter { Value = v })
        .Method("Add", static (Counter c, double x) => c.Value += x)
        .Method("Scale", static (Counter c, int k, bool negate) => c.Value = negate ? -c.Value * k : c.Value * k)
        .Method("Root", static (Counter c) => c.Value < 0 ? throw new InvalidOperationException("no root of a negative count") : Math.Sqrt(c.Value))
        .Method("Reset", static (Counter c) => { c.Value = 0; })
        .Method("Name", static (Counter c) => "counter")
        .Property("Value", static c => c.Value, static (c, v) => c.Value = v)
        .Property("Positive", static c => c.Value > 0)
        .Property("Checked", static c => c.Value < 0 ? throw new InvalidOperationException("a negative count") : c.Value)
        .Method("Back", static (Counter c, double x) => (double)_callback!.Call(x)[0]! + c.Value)
        .Property("Called", static c => (double)_callback!.Call(c.Value)[0]!);

    /// <summary>
    /// Registers only a constructor, so whatever a script calls on a BigCounter is found through
    /// its base, Counter.
    /// </summary>
    private static readonly LuaClass BigCounters = LuaClass.For<BigCounter>("BigCounter")
        .Ctor(static (double v) => new BigCounter { Value = v });

    private static readonly LuaClass Others = LuaClass.For<OtherThing>("OtherThing")
        .Ctor(static () => new OtherThing());

    /// <summary>
    /// A valid host object of an unrelated class, used as a wrong receiver.
    /// </summary>
    private sealed class OtherThing;

    private class Counter
    {
        public double Value;
    }

    private sealed class BigCounter : Counter;

    // A userdata whose __gc has run: a weak key keeps it after the collection that finalized it.
    private const string DeadCounter =
        "function dead() local weak = setmetatable({}, { __mode = 'k' }) weak[Counter.New(4)] = true collectgarbage() return (next(weak)) end";

    private static Vm NewVm()
    {
        var vm = new Vm();
        vm.State.Register(Fast);
        vm.State.Register(Counters);
        vm.State.Register(BigCounters);
        vm.State.Register(Others);
        // Scripts find the two versions in these tables under the full name, as in
        // FastPath['Counter.Add'] and Ordinary['Counter.Add'].
        vm.State.ExposeFastPaths("FastPath", "Ordinary");
        return vm;
    }

    [Fact]
    public void Functions_of_numbers_and_booleans_with_a_result_take_the_ffi_path_and_others_do_not()
    {
        using var vm = NewVm();
        Assert.True(vm.State.FastCalls);
        // The comparison includes order, so the names must come in the order of registration.
        Assert.Equal(["Fast.Add", "Fast.Half", "Fast.Trunc", "Fast.Not", "Fast.Pick", "Fast.Sqrt", "Fast.Seven", "Fast.Back"],
            vm.State.FastFunctions.Where(n => n.StartsWith("Fast.", StringComparison.Ordinal)));
        // On objects: methods with a result and the getters of number and boolean variables.
        Assert.Equal(["Counter.Add", "Counter.Scale", "Counter.Root", "Counter.Value", "Counter.Positive", "Counter.Checked", "Counter.Back", "Counter.Called"],
            vm.State.FastFunctions.Where(n => n.StartsWith("Counter.", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Add", "Counter.New(1)", "2")]
    [InlineData("Add", "BigCounter.New(1)", "0.5")]
    [InlineData("Add", "Counter.New(1)", "'2'")]
    [InlineData("Add", "Counter.New(1)", "")]
    [InlineData("Add", "Counter.New(1)", "1, 2")]
    [InlineData("Scale", "Counter.New(3)", "2.7, true")]
    [InlineData("Scale", "BigCounter.New(3)", "-2, false")]
    [InlineData("Scale", "Counter.New(3)", "2, 1")]
    [InlineData("Root", "Counter.New(9)", "")]
    [InlineData("Root", "Counter.New(-9)", "")]
    [InlineData("Value", "Counter.New(2.5)", "")]
    [InlineData("Value", "BigCounter.New(0/0)", "")]
    [InlineData("Positive", "Counter.New(2.5)", "")]
    [InlineData("Positive", "BigCounter.New(-1)", "")]
    [InlineData("Checked", "Counter.New(-1)", "")]
    public void Both_paths_give_the_same_results_and_errors_on_objects(string name, string self, string args)
    {
        // One valid receiver, then wrong ones: another host class, plain Lua values, a table
        // wearing Counter's metatable, a userdata that is not a host object, and a counter already
        // finalized. Both paths must refuse them with the same words.
        foreach (var receiver in new[] { self, "OtherThing.New()", "1", "nil", "'text'", "{}", "setmetatable({}, getmetatable(Counter.New(1)))", "io.stdout", "dead()" })
        {
            using var vm = NewVm();
            // Defines the global dead(), which the last receiver calls.
            vm.Eval(DeadCounter);
            // The receiver is an expression evaluated again for every call, so each one gets a new
            // object. With a shared counter, Add would change it and the second path would give a
            // different answer.
            var call = "(function() return " + receiver + " end)()" + (args.Length > 0 ? ", " + args : "");
            // show turns the success flag, the number of results and each type and value into one
            // string. That lets errors be compared like results, and NaN as well, which as a
            // number would not equal itself.
            var chunk =
                "local function show(ok, ...) local out = { tostring(ok), select('#', ...) } for i = 1, select('#', ...) do local v = select(i, ...) out[#out + 1] = type(v) .. ':' .. tostring(v) end return table.concat(out, ' ') end\n" +
                "local fast, slow = FastPath['Counter." + name + "'], Ordinary['Counter." + name + "']\n" +
                "local a, b = show(pcall(fast, " + call + ")), show(pcall(slow, " + call + "))\n" +
                "for i = 1, 200 do local c = show(pcall(fast, " + call + ")) if c ~= a then return 'trace: ' .. c end end\n" +
                "return a, b";
            var results = vm.State.DoString(chunk, "=test");
            Assert.True(Equals(results[1], results[0]), name + " on " + receiver + ": " + results[0] + " through the FFI, " + results[1] + " through the ordinary path");
        }
    }

    [Fact]
    public void Methods_and_variables_on_the_ffi_path_answer_through_the_object_in_a_compiled_loop()
    {
        using var vm = NewVm();
        // After 500 passes c is 500 and big is 1000, so s ends at 1500. big is positive each time,
        // so p adds c's values 1 to 500, which makes 125250. Scale(2, true) then turns 1000 into
        // -2000.
        var results = vm.State.DoString(
            "local c, big = Counter.New(0), BigCounter.New(0)\n" +
            "local s, p = 0, 0\n" +
            "for i = 1, 500 do s = c:Add(1) + big:Add(2) if big.Positive then p = p + c.Value end end\n" +
            "c.Value = 7\n" +
            "return s, p, c.Value, big:Scale(2, true), c:Name()", "=test");
        Assert.Equal([1500.0, 125250.0, 7.0, -2000.0, "counter"], results);
        // The count goes 2, 1, 0, -1, and the root of 0 is allowed, so the fourth pass raises the
        // error.
        var e = Assert.Throws<LuaScriptException>(() => vm.State.DoString("local c = Counter.New(3)\nfor i = 1, 500 do\n  c:Add(-1) c:Root()\nend", "=test"));
        Assert.Equal("test:3: no root of a negative count", e.Message);
        var getter = Assert.Throws<LuaScriptException>(() => vm.State.DoString("local c = Counter.New(3)\nfor i = 1, 500 do\n  c:Add(-1) local v = c.Checked\nend", "=test"));
        Assert.Equal("test:3: a negative count", getter.Message);
        // The getter being on the fast path must not make the property writable or change the
        // message.
        var readOnly = Assert.Throws<LuaScriptException>(() => vm.State.DoString("local c = Counter.New(3)\nc.Positive = false", "=test"));
        Assert.Equal("test:2: the property 'Counter.Positive' is read-only", readOnly.Message);
    }

    /// <summary>
    /// Beyond plain values, the rows cover numeric strings, NaN, missing and surplus arguments,
    /// wrong types, and numbers outside the range of float (1e40) or int (3e9).
    /// </summary>
    [Theory]
    [InlineData("Add", "1, 2")]
    [InlineData("Add", "0.5, -0.25")]
    [InlineData("Add", "1e300, 1e300")]
    [InlineData("Add", "0/0, 1")]
    [InlineData("Add", "'3', 4")]
    [InlineData("Add", "1")]
    [InlineData("Add", "1, 2, 3")]
    [InlineData("Add", "nil, 2")]
    [InlineData("Add", "{}, 2")]
    [InlineData("Half", "0.1")]
    [InlineData("Half", "-3")]
    [InlineData("Half", "1e40")]
    [InlineData("Trunc", "2.9, -3.7")]
    [InlineData("Trunc", "-2.9, 5e15")]
    [InlineData("Trunc", "3e9, 1")]
    [InlineData("Trunc", "0/0, 0/0")]
    [InlineData("Not", "true")]
    [InlineData("Not", "false")]
    [InlineData("Not", "1")]
    [InlineData("Not", "nil")]
    [InlineData("Pick", "true, 2.5, 9")]
    [InlineData("Pick", "false, 2.5, 9.25")]
    [InlineData("Pick", "0, 2, 3")]
    [InlineData("Sqrt", "2")]
    [InlineData("Sqrt", "-1")]
    [InlineData("Seven", "")]
    [InlineData("Seven", "1")]
    public void Both_paths_give_the_same_results_and_errors(string name, string args)
    {
        using var vm = NewVm();
        // The arguments follow the function inside pcall, so they need a leading comma, while an
        // empty list must add nothing.
        if (args.Length > 0) args = ", " + args;
        var chunk =
            "local function show(ok, ...) local out = { tostring(ok), select('#', ...) } for i = 1, select('#', ...) do local v = select(i, ...) out[#out + 1] = type(v) .. ':' .. tostring(v) end return table.concat(out, ' ') end\n" +
            "local fast, slow = Fast." + name + ", Ordinary['Fast." + name + "']\n" +
            "local a, b = show(pcall(fast" + args + ")), show(pcall(slow" + args + "))\n" +
            // In a loop too, so the compiled trace gives the same answer.
            "for i = 1, 200 do local c = show(pcall(fast" + args + ")) if c ~= a then return 'trace: ' .. c end end\n" +
            "return a, b";
        var results = vm.State.DoString(chunk, "=test");
        Assert.Equal(results[1], results[0]);
        // Without this check a function that had dropped off the FFI path would pass, as it would
        // be compared with itself.
        Assert.Contains("Fast." + name, vm.State.FastFunctions);
    }

    [Fact]
    public void A_host_exception_on_the_ffi_path_is_a_script_error_at_the_call()
    {
        using var vm = NewVm();
        var results = vm.State.DoString("local ok, e = pcall(function()\nlocal r = Fast.Sqrt(-1)\nend)\nreturn ok, e", "=test");
        Assert.Equal(false, results[0]);
        // .NET appends the parameter name to the message of an ArgumentOutOfRangeException, and
        // the script sees that whole text.
        Assert.Equal("test:2: no root of a negative number (Parameter 'x')", results[1]);
        var e = Assert.Throws<LuaScriptException>(() => vm.State.DoString("local s = 0\nfor i = 1, 500 do\n  s = s + Fast.Sqrt(100 - i)\nend", "=test"));
        Assert.Equal("test:3: no root of a negative number (Parameter 'x')", e.Message);
        // The flag was cleared: the next call succeeds.
        Assert.Equal(3.0, vm.Eval("return Fast.Sqrt(9)"));
    }

    [Fact]
    public void A_function_on_the_ffi_path_that_calls_scripts_fails_as_a_script_error_and_the_vm_goes_on()
    {
        using var vm = NewVm();
        vm.Eval("function twice(x) return x * 2 end");
        // Must be set before Back or Called runs, as both use it without a null check.
        _callback = vm.State.GetFunction("twice");
        var results = vm.State.DoString("return pcall(Fast.Back, 2)", "=test");
        Assert.Equal(false, results[0]);
        Assert.Contains("cannot call scripts", (string)results[1]!);
        // A getter is not a function a script can hand to pcall, so the read is wrapped in one.
        // pcall comes last in the return list and adds its flag and message as the third and
        // fourth results.
        results = vm.State.DoString("local c = Counter.New(1) local ok, e = pcall(c.Back, c, 2) return ok, e, pcall(function() return c.Called end)", "=test");
        Assert.Equal(false, results[0]);
        Assert.Contains("cannot call scripts", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("cannot call scripts", (string)results[3]!);
        // The same function works when the host calls it directly, giving 2 * 2 = 4, so the
        // refusal applied only inside the fast calls and left nothing blocked.
        Assert.Equal(4.0, _callback!.Call(2.0)[0]);
        Assert.Equal(3.0, vm.Eval("return Fast.Add(1, 2)"));
    }
}
