/*
 * Follows errors across the border between scripts and managed code in both directions. A host
 * exception must become a Lua error that pcall can catch, and an uncaught one must surface as a
 * LuaScriptException with a traceback. An error in a script callback raised by a host event is
 * logged instead, so the host carries on. The last test checks that the same calls cost no managed
 * allocation.
 */
namespace Quillmere.Lua.Tests;

public sealed class TrampolineTests
{
    [Theory]
    // A host exception in a function, a getter, a many-result function: raised at the script's line.
    [InlineData("Box.Explode('boom')", "test:3: boom")]
    [InlineData("local x = Box.New().Broken", "test:3: the property is broken")]
    [InlineData("local a, b = Box.Pair()", "test:3: Pair needs an argument")]
    [InlineData("Box.Add(1)", "test:3: no overload for method takes '1' arguments")]
    public void A_host_failure_is_a_script_error_at_the_call_that_pcall_catches(string line, string expected)
    {
        using var vm = TestWraps.NewVm();
        var chunk = "local Box = Quillmere.Tests.Box\nlocal ok, e = pcall(function()\n" + line + "\nend)\nreturn ok, e";
        var results = vm.State.DoString(chunk, "=test");
        Assert.Equal(false, results[0]);
        Assert.Equal(expected, results[1]);
    }

    [Fact]
    public void An_uncaught_host_failure_reaches_managed_code_with_message_and_traceback_and_the_vm_goes_on()
    {
        using var vm = TestWraps.NewVm();
        var e = Assert.Throws<LuaScriptException>(() => vm.State.DoString("local function f()\n  Quillmere.Tests.Box.Explode('deep')\nend\nf()", "=test"));
        Assert.Equal("test:2: deep", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("test:2", e.LuaTraceback);
        // Thousands of failures later the VM and the process still work.
        Assert.Equal(1000.0, vm.Eval("local n = 0 for i = 1, 1000 do if not pcall(Quillmere.Tests.Box.Explode, 'x') then n = n + 1 end end return n"));
        Assert.Equal(3.0, vm.Eval("return Quillmere.Tests.Box.Add(1, 2)"));
    }

    [Fact]
    public void A_script_error_in_a_function_called_from_managed_code_carries_its_traceback()
    {
        using var vm = TestWraps.NewVm();
        vm.Eval("Game = {}\nfunction Game.Fail(x)\n  error('failed with ' .. x)\nend");
        var fail = vm.State.GetFunction("Game.Fail")!;
        // The argument is joined onto the message, which shows that it arrived.
        var e = Assert.Throws<LuaScriptException>(() => fail.Call("7"));
        Assert.Equal("test:3: failed with 7", e.Message);
        Assert.Contains("test:3: in function", e.LuaTraceback);
    }

    [Fact]
    public void A_script_error_in_a_host_callback_is_logged_with_traceback_and_the_host_keeps_running()
    {
        using var vm = TestWraps.NewVm();
        vm.Eval("box = Quillmere.Tests.Box.New()\nbox.Changed = box.Changed + System.Action(function()\n  error('listener broke')\nend)");
        var box = (Box)vm.State.GetGlobal("box")!;
        box.RaiseChanged();
        // The second raise shows that a failing handler stays attached; both failures are logged
        // and neither is thrown to the caller.
        box.RaiseChanged();
        Assert.Equal(2, vm.Errors.Count);
        Assert.Contains("test:3: listener broke", vm.Errors[0]);
        Assert.Contains("stack traceback:", vm.Errors[0]);
    }

    [Fact]
    public void Calls_with_numbers_do_not_allocate_managed_memory()
    {
        using var vm = TestWraps.NewVm();
        vm.Eval("function loop(n) local add, s = Quillmere.Tests.Box.Add, 0 for i = 1, n do s = add(s, i) end end");
        var loop = vm.State.GetFunction("loop")!;
        // A first run does the one-time work, such as compiling, before anything is measured.
        loop.Invoke(1000.0);
        // One run calls Add 20000 times, so even a single boxed number per call would be plain to
        // see.
        Assert.Equal(0, Allocations.LeastOfWarmRuns(() => loop.Invoke(20000.0)));
    }
}
