namespace Quillmere.Lua.Tests;

public sealed class CompilerCheckTests
{
    [Fact]
    public void A_new_vm_keeps_the_compiler_on_when_it_can_compile()
    {
        var warnings = new List<string>();
        using var lua = new LuaState(new MemoryScripts(), warnings.Add);
        var on = lua.DoString("local s = 0 for i = 1, 1000 do s = s + i end return jit.status(), s");
        // A process that found no room for compiled code reports it once and runs on without the compiler.
        Assert.Equal(warnings.Count == 0, on[0]);
        Assert.Equal(500500.0, on[1]);
        Assert.All(warnings, w => Assert.StartsWith("LUA: LuaJIT found no memory near itself", w));
    }
}
