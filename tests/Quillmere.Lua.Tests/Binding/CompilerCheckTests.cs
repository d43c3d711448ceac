/*
 * Checks that a new LuaState either has LuaJIT's compiler running or has warned that it is off,
 * and that the loaded library has free address space near its code.
 */
using System.Runtime.InteropServices;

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
        // 1000 * 1001 / 2 = 500500, whether the loop was compiled or interpreted.
        Assert.Equal(500500.0, on[1]);
        Assert.All(warnings, w => Assert.Equal(LuaState.CompilerOffWarning, w));
    }

    [Fact]
    public void The_library_is_loaded_with_room_for_compiled_code_around_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        var entry = NativeLibrary.GetExport(LuaJitLoader.Handle, "luaL_newstate");
        // 512UL << 20 is 536,870,912 bytes, or 512 MiB.
        Assert.True(RoomyPlacement.FreeWithinReach((ulong)entry) >= 512UL << 20);
    }
}
