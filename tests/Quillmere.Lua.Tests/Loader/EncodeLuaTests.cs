/*
 * Pins the script scrambling down to the byte. Each byte is XORed with a character of the
 * 32-character MD5 text of name plus key word, in the caller's own array, so a second pass with
 * the same name and key word undoes the first. Other cases cover empty data and the
 * seven-character rule for key words, which the loader's constructor and ScriptKey.Resolve enforce
 * too.
 */
using System.Text;
using Quillmere.Engine;

namespace Quillmere.Lua.Tests.Loader;

[Collection(LoaderFiles.Collection)]
public sealed class EncodeLuaTests
{
    [Theory]
    [InlineData("Assets/Lua/Main.lua.bytes", "print('hello')")]
    [InlineData("Assets/Lua/Logic/Game.lua.bytes", "return { 名字 = '游戏' } -- longer than the 32 characters of the key text")]
    [InlineData("x", "\0\u0001\u00ff")]
    public void Scrambling_twice_restores_the_input_and_works_in_place(string name, string text)
    {
        var original = Encoding.UTF8.GetBytes(text);
        // encodeLua overwrites the array it is given, so the comparisons below need an untouched
        // copy.
        var data = (byte[])original.Clone();

        var once = LuaFileUtils.encodeLua(name, data, ScriptKey.DefaultKeyWord);
        Assert.Same(data, once);
        // A hex digit character is never a zero byte, so the XOR changes each byte and the arrays
        // must differ.
        Assert.NotEqual(original, once);
        var key = Digests.Md5Hex(name + ScriptKey.DefaultKeyWord);
        for (var i = 0; i < original.Length; i++) Assert.Equal((byte)(original[i] ^ key[i % 32]), once[i]);

        Assert.Equal(original, LuaFileUtils.encodeLua(name, once, ScriptKey.DefaultKeyWord));
    }

    [Fact]
    public void Empty_data_stays_empty_and_the_name_and_key_word_both_change_the_key()
    {
        Assert.Empty(LuaFileUtils.encodeLua("Assets/Lua/Main.lua.bytes", [], ScriptKey.DefaultKeyWord));
        // XOR with zero yields the key character itself, so eight zero bytes come back as the
        // first eight characters of the key.
        var a = LuaFileUtils.encodeLua("Assets/Lua/A.lua.bytes", new byte[8], ScriptKey.DefaultKeyWord);
        var b = LuaFileUtils.encodeLua("Assets/Lua/B.lua.bytes", new byte[8], ScriptKey.DefaultKeyWord);
        var c = LuaFileUtils.encodeLua("Assets/Lua/A.lua.bytes", new byte[8], "otherkw");
        Assert.NotEqual(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("eight888")]
    public void A_key_word_that_is_not_seven_characters_is_refused(string keyWord)
    {
        var error = Assert.Throws<ArgumentException>(() => LuaFileUtils.encodeLua("a", [1], keyWord));
        Assert.Contains("must have exactly 7", error.Message);
        using var files = new LoaderFiles();
        Assert.Throws<ArgumentException>(() => new LuaFileUtils(files.Context(keyWord: keyWord)));
    }

    [Fact]
    public void The_default_key_word_has_seven_characters_and_resolves_when_nothing_is_configured()
    {
        Assert.Equal(7, ScriptKey.DefaultKeyWord.Length);
        Assert.Equal(ScriptKey.DefaultKeyWord, ScriptKey.Resolve(null, "test"));
        Assert.Equal("abcdefg", ScriptKey.Resolve("abcdefg", "test"));
        Assert.Throws<ArgumentException>(() => ScriptKey.Resolve("abc", "test"));
    }
}
