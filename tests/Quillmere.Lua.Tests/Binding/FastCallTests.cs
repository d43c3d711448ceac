namespace Quillmere.Lua.Tests;

/// <summary>Static host functions of numbers and booleans through LuaJIT's FFI, against the ordinary path.</summary>
public sealed class FastCallTests
{
    private static LuaFunction? _callback;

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

    private static Vm NewVm()
    {
        var vm = new Vm();
        vm.State.Register(Fast);
        vm.State.ExposeOrdinaryFunctions("Ordinary");
        return vm;
    }

    [Fact]
    public void Functions_of_numbers_and_booleans_with_a_result_take_the_ffi_path_and_others_do_not()
    {
        using var vm = NewVm();
        Assert.True(vm.State.FastCalls);
        Assert.Equal(["Fast.Add", "Fast.Half", "Fast.Trunc", "Fast.Not", "Fast.Pick", "Fast.Sqrt", "Fast.Seven", "Fast.Back"], vm.State.FastFunctions);
    }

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
        Assert.Contains("Fast." + name, vm.State.FastFunctions);
    }

    [Fact]
    public void A_host_exception_on_the_ffi_path_is_a_script_error_at_the_call()
    {
        using var vm = NewVm();
        var results = vm.State.DoString("local ok, e = pcall(function()\nlocal r = Fast.Sqrt(-1)\nend)\nreturn ok, e", "=test");
        Assert.Equal(false, results[0]);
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
        _callback = vm.State.GetFunction("twice");
        var results = vm.State.DoString("return pcall(Fast.Back, 2)", "=test");
        Assert.Equal(false, results[0]);
        Assert.Contains("cannot call scripts", (string)results[1]!);
        Assert.Equal(4.0, _callback!.Call(2.0)[0]);
        Assert.Equal(3.0, vm.Eval("return Fast.Add(1, 2)"));
    }
}
