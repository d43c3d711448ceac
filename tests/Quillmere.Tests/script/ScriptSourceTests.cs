using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Script;

/// <summary>Where require finds game scripts: the script package when it is loaded, else the loader's search folders; never the VM's own paths.</summary>
public sealed class ScriptSourceTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "qm-outside-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        HostFixture.DeleteFolders(_outside);
    }

    private string WorkingFolder => Path.Combine(_outside, "cwd");

    // Where LuaJIT's own searchers look: a folder on package.path, as LUA_PATH or the built-in default put the
    // system's Lua folders there, and one on package.cpath for C modules.
    private string SystemFolder => Path.Combine(_outside, "system");

    private static string Marker(string where) => "ran = (ran or '') .. '" + where + " ' return '" + where + "'";

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // The script "Only/Loose" (or the C module "Only/Native") is put in one place only, so each place is tried on its own.
    private LuaState Boot(bool withPackage, string? looseAt = null)
    {
        var scripts = Path.Combine(Util.DataPath, "lua");
        _host.WriteScripts(("Logic/Game.lua", "Game = {}"), ("Logic/Network.lua", "Network = {}"), ("Only/Found.lua", Marker("data")));
        if (withPackage)
        {
            var writer = new AssetPackageWriter(LuaFileUtils.ScriptPackageName);
            foreach (var name in new[] { "Main.lua", "Logic/Game.lua", "Logic/Network.lua" })
            {
                var asset = "Assets/Lua/" + name + ".bytes";
                writer.AddText(asset, LuaFileUtils.encodeLua(asset, File.ReadAllBytes(Path.Combine(scripts, name)), ScriptKey.DefaultKeyWord));
            }
            writer.WriteToFile(Util.DataPath + LuaManager.ScriptPackage);
        }
        switch (looseAt)
        {
            // Only the package counts in package mode: the data folder's script folder is not a source then either.
            case "data": Write(Path.Combine(scripts, "Only/Loose.lua"), Marker("data")); break;
            case "cwd": Write(Path.Combine(WorkingFolder, "Only/Loose.lua"), Marker("cwd")); break;
            case "system": Write(Path.Combine(SystemFolder, "Only/Loose.lua"), Marker("system")); break;
        }
        // Not a library: loading it would fail loudly, so a quiet "not found" shows nobody tried.
        Write(Path.Combine(SystemFolder, "Only/Native.so"), "not a shared object");
        Directory.CreateDirectory(WorkingFolder);
        var lua = _host.BootWithScripts();
        Assert.Equal(withPackage, LuaFileUtils.Instance!.beZip);
        lua.DoString("package.path = package.path .. ';" + SystemFolder + "/?.lua' package.cpath = package.cpath .. ';" + SystemFolder + "/?.so'");
        return lua;
    }

    // require in the working folder, which LuaJIT's default package.path lists first as "./?.lua".
    private string Require(LuaState lua, string name)
    {
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = WorkingFolder;
        try
        {
            return (string)lua.DoString("local ok, r = pcall(require, '" + name + "') return tostring(r)")[0]!;
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    [Theory]
    [InlineData(true, "cwd", "Only.Loose")]
    [InlineData(true, "data", "Only.Loose")]
    [InlineData(true, "system", "Only.Loose")]
    [InlineData(true, null, "Only.Native")]
    [InlineData(true, null, "Only.Found")]
    [InlineData(false, "cwd", "Only.Loose")]
    [InlineData(false, "system", "Only.Loose")]
    [InlineData(false, null, "Only.Native")]
    public void A_script_the_loader_does_not_have_is_not_found_and_nothing_on_disk_runs(bool withPackage, string? looseAt, string module)
    {
        var file = module.Replace('.', '/');
        var lua = Boot(withPackage, looseAt);

        var error = Require(lua, module);

        Assert.Null(lua.GetGlobal("ran"));
        Assert.Contains("module '" + module + "' not found", error);
        Assert.Contains("cannot open " + file + ": No such file or directory", error);
        if (withPackage) Assert.Contains("no file '" + file + "' in lua_Only.unity3d", error);
        // Neither the working folder nor the system's Lua folders were even looked at.
        Assert.DoesNotContain("./" + file, error);
        Assert.DoesNotContain(SystemFolder, error);
        Assert.DoesNotContain("/usr/", error);
    }

    [Fact]
    public void Without_the_package_scripts_come_from_the_search_folders_only()
    {
        var lua = Boot(withPackage: false);

        Assert.Equal("data", Require(lua, "Only.Found"));
        Assert.Equal("data ", lua.GetGlobal("ran"));
    }

    [Fact]
    public void The_native_modules_stay_reachable_by_require()
    {
        var lua = Boot(withPackage: true);

        Assert.Equal(true, lua.DoString(
            "return require('cjson').encode({}) == '{}' and require('cjson.safe').decode('{') == nil and require('lpeg').match(require('lpeg').P('a'), 'a') == 2 " +
            "and require('bit').band(6, 3) == 2 and type(require('socket.core').gettime()) == 'number' and type(require('pb').encode) == 'function' " +
            "and type(require('jit.util').funcinfo) == 'function'")[0]);
    }
}
