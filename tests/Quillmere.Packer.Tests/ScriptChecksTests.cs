/*
 * Checks that the packer compiles the Lua scripts before it packs them. Broken scripts must give
 * exit code 1, an error line with file, line number and parser message, a closing count, and no
 * output at all. The scripts command and the content command are both held to this, and valid
 * scripts, even empty ones, must still pack.
 */
namespace Quillmere.Packer.Tests;

public sealed class ScriptChecksTests : IDisposable
{
    private readonly PackerWorkspace _work = new();

    public void Dispose() => _work.Dispose();

    [Theory]
    [InlineData("local x = = 1", 1, "unexpected symbol near '='")]
    [InlineData("function f()\n  return 1\n", 3, "'end' expected (to close 'function' at line 1) near '<eof>'")]
    [InlineData("local t = {\n  a = 1,\n  b = 2\n\nprint(t)", 5, "'}' expected (to close '{' at line 1) near 'print'")]
    [InlineData("x = 'unfinished\n", 1, "unfinished string near ''unfinished'")]
    [InlineData("local n = 1 +\n", 2, "unexpected symbol near '<eof>'")]
    public void A_syntax_error_fails_the_pack_naming_the_file_the_line_and_the_message(string text, int line, string message)
    {
        // A valid script beside the broken one makes the summary read "1 of 2".
        _work.Script("Main.lua", "function Main() end");
        _work.Script("Logic/Game.lua", text);

        Assert.Equal(1, _work.PackScripts());

        Assert.Contains("packer: syntax error in script '" + Path.Combine(_work.Source, "Logic", "Game.lua") + "' line " + line + ": " + message + "\n", _work.Err);
        Assert.Contains("packer: 1 of 2 scripts do not compile; fix them and pack again", _work.Err);
        Assert.False(File.Exists(_work.Output));
    }

    [Fact]
    public void Every_broken_script_is_named_and_the_content_command_fails_too()
    {
        var lua = Path.Combine(_work.Root, "source", "lua");
        Directory.CreateDirectory(Path.Combine(lua, "Logic"));
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "function Main( end");
        File.WriteAllText(Path.Combine(lua, "Logic", "Game.lua"), "Game = {}");
        File.WriteAllText(Path.Combine(lua, "Logic", "Network.lua"), "Network = {\n");
        var output = Path.Combine(_work.Root, "out", "StreamingAssets");

        Assert.Equal(1, _work.Run("content", "--source", Path.Combine(_work.Root, "source"), "--out", output));

        var errors = _work.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The whole error output is compared, so order counts: Logic/Network.lua comes before
        // Main.lua although Main.lua was written first, and the valid Game.lua is not mentioned.
        Assert.Equal(
            [
                "packer: syntax error in script '" + Path.Combine(lua, "Logic", "Network.lua") + "' line 2: unexpected symbol near '<eof>'",
                "packer: syntax error in script '" + Path.Combine(lua, "Main.lua") + "' line 1: <name> or '...' expected near 'end'",
                "packer: 2 of 3 scripts do not compile; fix them and pack again",
            ],
            errors);
        // Not even the output folder may exist, so the scripts have to be checked before anything
        // is created.
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void Scripts_that_compile_pack_as_before_also_an_empty_one()
    {
        // A file of no bytes and one with only a comment are both valid Lua chunks, so all three
        // count as packed.
        _work.Script("Main.lua", "function Main() return 1 end");
        _work.Script("Empty.lua", "");
        _work.Script("Comment.lua", "-- nothing yet");

        Assert.Equal(0, _work.PackScripts());
        Assert.Equal("", _work.Err);
        Assert.Contains("scripts: packed 3 files", _work.Out);
    }
}
