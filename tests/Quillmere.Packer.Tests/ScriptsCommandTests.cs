/*
 * Packs script folders with the scripts command and checks the result from both ends: through the
 * host's LuaLoader, as a running game would read it, and by opening the package directly. The
 * tests also pin down repeatable output, the key word shared by packer and host, progress lines,
 * and the exit code and message of each failure. Every test fills its own PackerWorkspace, packs,
 * and only then starts an engine or loader if it needs one.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Packer.Tests;

public sealed class ScriptsCommandTests : IDisposable
{
    private readonly PackerWorkspace _work = new();

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// Three scripts at different depths, one of them empty and one with non-ASCII text, plus a
    /// file that is not a script. Tests rely on the count of three and on notes.txt being left out.
    /// </summary>
    private void SampleScripts()
    {
        _work.Script("Main.lua", "require 'Logic/Game'\nprint('main')");
        _work.Script("Logic/Game.lua", "return { title = '游戏' }");
        _work.Script("Logic/Deep/Util.lua", "");
        _work.Script("notes.txt", "not a script");
    }

    [Fact]
    public void Packed_scripts_load_through_the_host_loader_in_original_case_with_their_text()
    {
        SampleScripts();

        Assert.Equal(0, _work.PackScripts());

        Assert.Equal("", _work.Err);
        Assert.Contains("scripts: packed 3 files (", _work.Out);
        Assert.Contains(") into " + _work.Output, _work.Out);
        _work.StartEngine();
        AppConst.LuaBundleMode = true;
        using var loader = new LuaLoader();
        // The bundle is added by file name but kept under the key without extension,
        // "textureimage", which is also how Packages is indexed below.
        loader.AddBundle("textureimage.unity3d");
        Assert.Contains("[AddBundle] OK key=textureimage beZip=true", _work.Lines(LogLevel.Information));
        // Scripts are found with or without the .lua ending.
        Assert.Equal("require 'Logic/Game'\nprint('main')", Encoding.UTF8.GetString(loader.ReadFile("Main.lua")!));
        Assert.Equal("return { title = '游戏' }", Encoding.UTF8.GetString(loader.ReadFile("Logic/Game")!));
        // An empty script gives an empty array, while a name that is not in the package gives
        // null, so the two stay distinguishable.
        Assert.Empty(loader.ReadFile("Logic/Deep/Util")!);
        Assert.Null(loader.ReadFile("notes"));
        // Paths keep the case of the source files and come in sorted order, not in the order the
        // scripts were written.
        Assert.Equal(
            ["Assets/Lua/Logic/Deep/Util.lua.bytes", "Assets/Lua/Logic/Game.lua.bytes", "Assets/Lua/Main.lua.bytes"],
            loader.Packages["textureimage"].AssetPaths);
    }

    [Fact]
    public void The_stored_bytes_are_scrambled_with_the_original_case_asset_name()
    {
        _work.Script("Logic/Game.lua", "return 1");
        Assert.Equal(0, _work.PackScripts());

        using var package = AssetPackage.LoadFromFile(_work.Output, new EngineLog())!;
        // The package finds the asset by its lower-case path, but unscrambling takes the name in
        // its original case, because that name is an input to the scrambling.
        var stored = package.LoadText("assets/lua/logic/game.lua.bytes")!.Bytes;
        Assert.NotEqual(Encoding.UTF8.GetBytes("return 1"), stored);
        // Applying encodeLua to the stored bytes gives the text back, so the one function also
        // serves for decoding.
        Assert.Equal("return 1", Encoding.UTF8.GetString(LuaFileUtils.encodeLua("Assets/Lua/Logic/Game.lua.bytes", stored, ScriptKey.DefaultKeyWord)));
    }

    [Fact]
    public void Packing_the_same_folder_twice_gives_byte_identical_files()
    {
        SampleScripts();
        Assert.Equal(0, _work.PackScripts());
        var first = File.ReadAllBytes(_work.Output);
        // Gives one source file another time stamp, so a package that recorded file times would
        // differ in the second run.
        File.SetLastWriteTimeUtc(Path.Combine(_work.Source, "Main.lua"), new DateTime(2011, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(0, _work.PackScripts());
        Assert.Equal(first, File.ReadAllBytes(_work.Output));
        // The second run replaces the package and leaves no temporary or extra file beside it.
        Assert.Single(Directory.GetFiles(_work.Content));
    }

    [Fact]
    public void The_key_word_of_the_settings_file_is_used_by_packer_and_host_alike()
    {
        _work.Script("Main.lua", "return 'keyed'");
        // The file sits in the content folder, where the host reads its settings; the packer gets
        // the same file through --settings. The key word has the required seven characters.
        var settings = Path.Combine(_work.Content, "quillmere.json");
        File.WriteAllText(settings, "{ \"scriptKeyWord\": \"k3yw0rd\" }");

        Assert.Equal(0, _work.PackScripts("--settings", settings));

        _work.StartEngine();
        using var loader = new LuaLoader();
        Assert.Equal("k3yw0rd", loader.Context.KeyWord);
        loader.AddBundle("textureimage.unity3d");
        Assert.Equal("return 'keyed'", Encoding.UTF8.GetString(loader.ReadFile("Main")!));

        // The counter-check: the same package read with the default key word must not give the
        // text, which proves that the packer really used the other one. The with expression makes
        // a changed copy and leaves the first loader's context alone.
        using var other = new LuaLoader(loader.Context with { KeyWord = ScriptKey.DefaultKeyWord });
        other.AddSearchBundle("textureimage", AssetPackage.LoadFromFile(_work.Output, new EngineLog())!);
        Assert.NotEqual("return 'keyed'", Encoding.UTF8.GetString(other.ReadZipFileHalvorn("Main")!));
    }

    [Fact]
    public void Progress_is_reported_every_fifty_files()
    {
        // 120 files pass the marks at 50 and 100 and end between two marks, so the last line has
        // to be the summary.
        for (var i = 0; i < 120; i++) _work.Script("Gen/File" + i.ToString("D3") + ".lua", "return " + i);
        Assert.Equal(0, _work.PackScripts());
        var lines = _work.Out.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("scripts: packing 120 files from " + _work.Source, lines[0]);
        Assert.Contains("scripts: 50/120 files", lines);
        Assert.Contains("scripts: 100/120 files", lines);
        Assert.StartsWith("scripts: packed 120 files (", lines[^1]);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a piece of the message. Any text contains
    /// the empty string, so the first row only tests the code and the usage line.
    /// </summary>
    public static TheoryData<string[], int, string> BadCommandLines => new()
    {
        { [], 2, "" },
        { ["pack"], 2, "packer: unknown command 'pack'" },
        { ["scripts", "--source"], 2, "packer: option '--source' needs a value" },
        { ["scripts", "--out", "x.unity3d"], 2, "packer: 'scripts' needs --source DIR" },
        { ["scripts", "--source", "x"], 2, "packer: 'scripts' needs --out FILE" },
        { ["scripts", "--source", "x", "--out", "y", "--zip"], 2, "packer: unknown option '--zip'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_exits_with_the_usage_code_and_says_why(string[] args, int code, string message)
    {
        Assert.Equal(code, _work.Run(args));
        Assert.Contains(message, _work.Err);
        // Both streams are joined because the test leaves open which of them carries the usage
        // text.
        Assert.Contains("usage: Quillmere.Packer scripts --source DIR --out FILE", _work.Out + _work.Err);
    }

    /// <summary>
    /// Each value stands for one way to spoil a pack that would otherwise succeed; the switch in
    /// the test below sets it up.
    /// </summary>
    public enum Failure
    {
        MissingSource,
        NoScripts,
        UnreadableScript,
        OutputIsFolder,
        OutputNotWritable,
        SettingsMissing,
        KeyWordTooShort,
        SettingsBroken,
        CaseClash,
    }

    [Theory]
    [InlineData(Failure.MissingSource, "does not exist; give the folder of the .lua files")]
    [InlineData(Failure.NoScripts, "no *.lua files under")]
    [InlineData(Failure.UnreadableScript, "cannot read script '")]
    [InlineData(Failure.OutputIsFolder, "is a folder; give the package file")]
    [InlineData(Failure.OutputNotWritable, "cannot write package '")]
    [InlineData(Failure.SettingsMissing, "settings file '")]
    [InlineData(Failure.KeyWordTooShort, "has 3 characters but must have exactly 7")]
    [InlineData(Failure.SettingsBroken, "CONFIG: cannot read '")]
    [InlineData(Failure.CaseClash, "has the same lower-case path as")]
    public void A_failure_exits_non_zero_with_a_line_naming_the_item_and_the_reason(Failure failure, string message)
    {
        // Starts from a valid source and output, and the chosen case then breaks one thing, so the
        // expected message can only come from that.
        _work.Script("Main.lua", "return 1");
        var source = _work.Source;
        var output = _work.Output;
        var extra = new List<string>();
        switch (failure)
        {
            case Failure.MissingSource:
                source = Path.Combine(_work.Root, "nowhere");
                break;
            case Failure.NoScripts:
                File.Delete(Path.Combine(_work.Source, "Main.lua"));
                break;
            case Failure.UnreadableScript:
                // A link to a missing file: it is listed as a .lua file, but opening it fails.
                File.CreateSymbolicLink(Path.Combine(_work.Source, "Broken.lua"), Path.Combine(_work.Source, "gone.lua"));
                break;
            case Failure.OutputIsFolder:
                output = _work.Content;
                break;
            case Failure.OutputNotWritable:
                // Main.lua is a file, so it cannot serve as the folder of the package and the
                // write must fail.
                output = Path.Combine(_work.Source, "Main.lua", "textureimage.unity3d");
                break;
            case Failure.SettingsMissing:
                extra.AddRange(["--settings", Path.Combine(_work.Root, "quillmere.json")]);
                break;
            case Failure.KeyWordTooShort:
                // "abc" has 3 characters where 7 are required, the two numbers the message states.
                File.WriteAllText(Path.Combine(_work.Content, "quillmere.json"), "{\"scriptKeyWord\":\"abc\"}");
                extra.AddRange(["--settings", Path.Combine(_work.Content, "quillmere.json")]);
                break;
            case Failure.SettingsBroken:
                File.WriteAllText(Path.Combine(_work.Content, "quillmere.json"), "{ broken");
                // Passes the folder that holds quillmere.json, not the file itself as the case
                // above does.
                extra.AddRange(["--settings", _work.Content]);
                break;
            case Failure.CaseClash:
                // Needs a file system that tells case apart; elsewhere this would overwrite
                // Main.lua and leave a single script.
                _work.Script("main.lua", "return 2");
                break;
        }

        var code = _work.Run(["scripts", "--source", source, "--out", output, .. extra]);

        Assert.Equal(1, code);
        Assert.StartsWith("packer: ", _work.Err);
        Assert.Contains(message, _work.Err);
        // The package must be missing from its usual place even in the cases that sent the output
        // elsewhere.
        Assert.False(File.Exists(_work.Output));
    }
}
