namespace Quillmere.Lua.Tests;

/// <summary>A VM with a memory limit fails a script that goes beyond it with Lua's own memory error, and goes on.</summary>
public sealed class MemoryLimitTests
{
    private const long Limit = 64L << 20;

    public static TheoryData<string, string> Growth => new()
    {
        { "a growing table of strings", "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 100) .. i end" },
        { "one large string", "local s = string.rep('x', 200 * 1024 * 1024)" },
        { "a string doubled without end", "local s = 'x' while true do s = s .. s end" },
        { "tables kept in a global", "kept = {} while true do kept[#kept + 1] = { 1, 2, 3, 4 } end" },
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void Growing_beyond_the_limit_fails_with_not_enough_memory_and_the_vm_goes_on(string kind, string chunk)
    {
        using var vm = new Vm();
        vm.State.MemoryLimit = Limit;

        var error = Assert.Throws<LuaScriptException>(() => vm.State.DoString(chunk, "=grow"));

        Assert.True(error.Message == "not enough memory", kind + ": " + error.Message);
        // A compiled loop is stopped when it next leaves compiled code, or at the latest a quarter past the limit.
        Assert.True(vm.State.MemoryUsed <= Limit + Limit / 4, kind + ": " + vm.State.MemoryUsed);
        Assert.Contains(vm.Warnings, w => w.Contains("memory limit of 64 MiB", StringComparison.Ordinal));
        vm.State.DoString("kept = nil", "=free");
        vm.State.Collect();
        Assert.Equal("ok 1000", vm.Eval("local t = {} for i = 1, 1000 do t[i] = {} end return 'ok ' .. #t"));
    }

    [Fact]
    public void A_script_that_catches_the_error_gets_lua_s_own_message()
    {
        using var vm = new Vm();
        vm.State.MemoryLimit = Limit;

        var results = vm.State.DoString("grow = function() local t = {} while true do t[#t + 1] = {} end end local ok, e = pcall(grow) return ok, e", "=catch");

        Assert.Equal([false, "not enough memory"], results);
    }

    [Fact]
    public void The_hosts_own_allocations_beyond_the_limit_go_through()
    {
        using var vm = new Vm();
        vm.State.MemoryLimit = Limit;
        Assert.Throws<LuaScriptException>(() => vm.State.DoString("kept = {} while true do kept[#kept + 1] = {} end", "=fill"));

        // Outside script code nothing is refused: a Lua error there would unwind through the host.
        vm.State.SetGlobal("big", new string('y', 8 << 20));
        using var table = vm.State.NewTable(100_000);

        Assert.True(vm.State.MemoryUsed > Limit);
        Assert.Equal((double)(8 << 20), vm.Eval("return #big"));
    }

    [Fact]
    public void Without_a_limit_nothing_is_refused()
    {
        using var vm = new Vm();

        Assert.Equal((double)(200 * 1024 * 1024), vm.Eval("return #string.rep('x', 200 * 1024 * 1024)"));
    }
}
