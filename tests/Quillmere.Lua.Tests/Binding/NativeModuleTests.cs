/*
 * Opens C modules in a VM and checks that scripts can require them. An opener pushes one module
 * table; given a module name, OpenLibrary and OpenNativeLibrary also make it available to require.
 * Without a name the table stays on the main thread's stack, and StoreLoaded must then take it off
 * and register it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua.Tests;

public sealed unsafe class NativeModuleTests
{
    /// <summary>
    /// Can be called only through a function pointer, as native code does. The number is on top of
    /// the stack when the field is set, so the table is at -2; setfield pops the number, and the
    /// returned 1 hands the table to Lua.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenAnswer(IntPtr L)
    {
        lua_createtable(L, 0, 1);
        lua_pushnumber(L, 42);
        lua_setfield(L, -2, "answer");
        return 1;
    }

    [Fact]
    public void A_managed_opener_runs_inside_the_vm_and_its_module_can_be_required()
    {
        using var vm = new Vm();
        vm.State.OpenLibrary(&OpenAnswer, "luaopen_answer", "answer");
        Assert.Equal(42.0, vm.Eval("return require('answer').answer"));
    }

    [Fact]
    public void Cjson_encodes_and_decodes_and_its_safe_variant_can_be_required()
    {
        using var vm = new Vm();
        vm.State.OpenNativeLibrary("luaopen_cjson", "cjson");
        vm.State.OpenNativeLibrary("luaopen_cjson_safe", "cjson.safe");
        Assert.Equal(true, vm.Eval("local t = require('cjson').decode(require('cjson').encode({ a = { 1, 2, 3 }, b = 'x' })) return t.a[3] == 3 and t.b == 'x'"));
        // The text is not valid JSON: the safe variant returns nil and a message where the plain
        // one raises an error.
        Assert.Equal(true, vm.Eval("local v, err = require('cjson.safe').decode('{bad') return v == nil and type(err) == 'string'"));
    }

    [Fact]
    public void Lpeg_bit_and_socket_core_open()
    {
        using var vm = new Vm();
        vm.State.OpenNativeLibrary("luaopen_lpeg", "lpeg");
        vm.State.OpenNativeLibrary("luaopen_bit", "bit");
        vm.State.OpenNativeLibrary("luaopen_socket_core", "socket.core");
        // match returns the position after the match: "abc" fills positions 1 to 3, so the result
        // is 4.
        Assert.Equal(4.0, vm.Eval("local lpeg = require('lpeg') return lpeg.match(lpeg.R('az')^1, 'abc1')"));
        Assert.Equal(2.0, vm.Eval("return require('bit').band(6, 3)"));
        Assert.Equal("function", vm.Eval("return type(require('socket.core').gettime)"));
    }

    [Fact]
    public void The_opened_module_is_left_on_the_stack()
    {
        using var vm = new Vm();
        var top = LuaApi.lua_gettop(vm.State.MainThread);
        vm.State.OpenNativeLibrary("luaopen_bit");
        Assert.Equal(top + 1, LuaApi.lua_gettop(vm.State.MainThread));
        Assert.Equal(LuaApi.LUA_TTABLE, LuaApi.lua_type(vm.State.MainThread, -1));
        // Registers the table under a name of the test's choice and pops it, which brings the
        // stack back to its starting height.
        vm.State.StoreLoaded("bits");
        Assert.Equal(top, LuaApi.lua_gettop(vm.State.MainThread));
        Assert.Equal(1.0, vm.Eval("return require('bits').bor(1, 0)"));
    }

    [Fact]
    public void A_missing_module_names_the_file_and_the_debian_package()
    {
        using var vm = new Vm();
        // The default folders are dropped so that a copy of lpeg installed on the machine cannot
        // make the load succeed.
        vm.State.NativeModuleFolders.Clear();
        vm.State.NativeModuleFolders.Add(Path.Combine(Path.GetTempPath(), "quillmere-no-modules"));
        var e = Assert.Throws<DllNotFoundException>(() => vm.State.OpenNativeLibrary("luaopen_lpeg"));
        Assert.Contains("lpeg.so", e.Message);
        Assert.Contains("install the Debian package lua-lpeg", e.Message);
    }
}
