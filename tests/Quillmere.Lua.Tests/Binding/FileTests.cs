/*
 * Loads scripts by name through DoFile, Require and the script's own require, and checks both the
 * results and the exact error text. Most tests build a Vm over MemoryScripts, an in-memory file
 * source, so no disk is touched; one test writes real files to prove that they are not read. The
 * later tests cover what happens around loading: search path templates, lookup of dotted function
 * names, and the release of function handles. Each test owns its VM and disposes it, so no Lua
 * state passes between tests.
 */
namespace Quillmere.Lua.Tests;

public sealed class FileTests
{
    [Fact]
    public void DoFile_runs_a_script_of_the_file_source_and_returns_its_results()
    {
        using var vm = new Vm(new MemoryScripts().Add("Main.lua", "local a, b = ... return 40 + 2, 'main'"));
        // Called without arguments, the script gets nil from its varargs and ignores it. Lua
        // numbers come back as double, hence 42.0 and not 42.
        Assert.Equal(new object?[] { 42.0, "main" }, vm.State.DoFile("Main.lua"));
    }

    [Fact]
    public void DoFile_of_a_missing_script_says_cannot_open_and_where_it_looked()
    {
        using var vm = new Vm();
        var e = Assert.Throws<LuaScriptException>(() => vm.State.DoFile("Missing.lua"));
        // The name appears as it was given, then one tab-indented line tells where the source
        // looked.
        Assert.Equal("cannot open Missing.lua: No such file or directory\n\tno file 'Missing.lua' in memory", e.Message);
    }

    [Fact]
    public void A_script_error_in_a_file_names_the_file_and_line()
    {
        using var vm = new Vm(new MemoryScripts().Add("Bad.lua", "local x = 1\nerror('bad file')"));
        var e = Assert.Throws<LuaScriptException>(() => vm.State.DoFile("Bad.lua"));
        Assert.Equal("Bad.lua:2: bad file", e.Message);
    }

    [Fact]
    public void Require_finds_dotted_modules_through_the_file_source()
    {
        // Game.lua requires Logic.Util while it is itself being loaded, so this also covers a
        // nested require. The dot in the module name becomes the folder separator.
        var scripts = new MemoryScripts()
            .Add("Logic/Game.lua", "local M = { name = 'game', util = require('Logic.Util') } return M")
            .Add("Logic/Util.lua", "return { twice = function(x) return 2 * x end }");
        using var vm = new Vm(scripts);
        Assert.Equal("game", vm.Eval("return require('Logic.Game').name"));
        // Tables compare by identity, so equality here shows that the second require returns the
        // stored module and does not run the script again.
        Assert.Equal(true, vm.Eval("return require('Logic.Game') == require('Logic.Game') and require('Logic.Game').util.twice(2) == 4"));
        var e = Assert.Throws<LuaScriptException>(() => vm.State.Require("Logic.Nope"));
        Assert.Contains("module 'Logic.Nope' not found", e.Message);
        // Require asks the source for the name with slashes and without an extension, so the
        // message says Logic/Nope, whereas DoFile reports the name with its .lua.
        Assert.Contains("cannot open Logic/Nope: No such file or directory\n\tno file 'Logic/Nope' in memory", e.Message);
    }

    [Fact]
    public void Require_reads_the_file_source_only_whatever_package_path_and_cpath_say()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qm-path-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Logic"));
        try
        {
            // The script sets a global as well as returning a value, so a run would leave a trace
            // even if its result were lost.
            File.WriteAllText(Path.Combine(folder, "Logic", "Disk.lua"), "ran = true return 'disk'");
            File.WriteAllText(Path.Combine(folder, "Logic", "Native.so"), "not a shared object");
            using var vm = new Vm();
            // The text is the loader count, a space, the path, a space and the cpath: "2" followed
            // by two spaces means that both paths start out empty.
            Assert.Equal("2  ", vm.Eval("return #package.loaders .. ' ' .. package.path .. ' ' .. package.cpath"));
            vm.Eval("package.path = '" + folder + "/?.lua;' .. package.path package.cpath = '" + folder + "/?.so;' .. package.cpath");

            foreach (var module in new[] { "Logic.Disk", "Logic.Native" })
            {
                var e = Assert.Throws<LuaScriptException>(() => vm.State.Require(module));
                Assert.Contains("module '" + module + "' not found", e.Message);
                // The folder would be listed among the searched places if a loader had used either
                // path.
                Assert.DoesNotContain(folder, e.Message);
            }
            Assert.Null(vm.State.GetGlobal("ran"));
            // A module built into LuaJIT has no file in the source, yet require must still find
            // it.
            Assert.Equal(true, vm.Eval("return type(require('jit.util').funcinfo) == 'function'"));
        }
        finally
        {
            // The VM is declared inside the try block, so it is disposed before the folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_module_with_a_syntax_error_fails_to_load_with_its_file_name()
    {
        using var vm = new Vm(new MemoryScripts().Add("Broken.lua", "return {"));
        var e = Assert.Throws<LuaScriptException>(() => vm.State.Require("Broken"));
        // The file is found here but does not compile, so the message speaks of loading and not of
        // a missing module.
        Assert.Contains("error loading module 'Broken' from file 'Broken'", e.Message);
    }

    /// <summary>
    /// The cases cover backslashes turned into slashes, a trailing slash that must not be doubled,
    /// and a bare relative name.
    /// </summary>
    [Theory]
    [InlineData("C:\\game\\scripts", "C:/game/scripts/?.lua")]
    [InlineData("/data/lua/", "/data/lua/?.lua")]
    [InlineData("lua", "lua/?.lua")]
    public void AddSearchPath_gives_the_file_source_a_template(string folder, string template)
    {
        using var vm = new Vm();
        vm.State.AddSearchPath(folder);
        Assert.Equal([template], vm.Scripts.SearchPaths);
    }

    [Fact]
    public void GetFunction_finds_dotted_functions_and_warns_about_missing_ones()
    {
        using var vm = new Vm();
        vm.Eval("Game = { Logic = { Twice = function(x) return x * 2 end } }");
        Assert.Equal(new object?[] { 8.0 }, vm.State.GetFunction("Game.Logic.Twice")!.Call(4));
        Assert.Null(vm.State.GetFunction("Game.Logic.Nope"));
        Assert.Null(vm.State.GetFunction("Nothing.Here", logWhenMissing: false));
        // Just one warning is expected: the second missing name was looked up with logWhenMissing
        // off. Its first part, Nothing, is missing too, and the lookup still gives null instead of
        // throwing.
        Assert.Equal(["Lua function Game.Logic.Nope not exists"], vm.Warnings);
    }

    [Fact]
    public void A_released_function_handle_cannot_be_called_and_its_reference_is_released_by_the_looper_step()
    {
        using var vm = new Vm();
        vm.Eval("function f() return 1 end");
        var f = vm.State.GetFunction("f")!;
        f.Dispose();
        Assert.True(f.IsReleased);
        var e = Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Contains("LUA: the function handle f was released", e.Message);
        // Dispose only queues the Lua reference; it is given up when ReleaseQueued runs, which
        // returns how many it released. The failed call in between adds nothing to the queue.
        Assert.Equal(1, vm.State.QueuedReleaseCount);
        Assert.Equal(1, vm.State.ReleaseQueued());
    }
}
