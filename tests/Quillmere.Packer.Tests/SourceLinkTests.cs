/*
 * Builds a content source with a folder of secrets beside it, plants symbolic links, and runs the
 * packer to see which it follows. Links that resolve outside the source, loop, or run through too
 * many hops must fail the run with a message naming the link, and leave the output empty. Links
 * that stay inside must be packed with their target's content under the link's own name. The Link
 * helper makes all links below the source and puts the outside folder's path in place of OUT.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Packer.Tests;

/// <summary>Symbolic links in a content source: followed while they stay inside it, refused when they lead out.</summary>
public sealed class SourceLinkTests : IDisposable
{
    private const string Secret = "TOP SECRET BYTES";
    private readonly ContentSource _src = new();
    private readonly string _outside;

    public SourceLinkTests()
    {
        // Placed under Root but beside Source, so "../../outside" from a folder such as lua
        // reaches it, and disposing the source removes it too.
        _outside = Path.Combine(_src.Root, "outside");
        Directory.CreateDirectory(Path.Combine(_outside, "dir"));
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(_outside, "secret.lua"), "return '" + Secret + "'");
        File.WriteAllText(Path.Combine(_outside, "dir", "secret.txt"), Secret);
        _src.Write("packages/ui/notes.txt", "hello");
        _src.Write("packages/shared/words.txt", "shared words");
        _src.Write("lua/Main.lua", "print('main')");
        _src.Write("extra/a.txt", "extra a");
        _src.Write("extra/real.json", "{ \"real\": true }");
    }

    public void Dispose() => _src.Dispose();

    // SRC is the source folder, OUT a folder beside it; each row's last link is the one the packer names.
    public static TheoryData<string, string[], string> LinksOut => new()
    {
        { "content", ["packages/etc-link", "/etc"], "'SRC/packages/etc-link' is a link to '/etc'" },
        { "content", ["lua/x.lua", "/etc/passwd"], "'SRC/lua/x.lua' is a link to '/etc/passwd'" },
        { "content", ["lua/y.lua", "../../outside/secret.lua"], "'SRC/lua/y.lua' is a link to 'OUT/secret.lua'" },
        { "content", ["Resources/dir", "OUT/dir"], "'SRC/Resources/dir' is a link to 'OUT/dir'" },
        { "content", ["packages/ui/deep", "../../../outside"], "'SRC/packages/ui/deep' is a link to 'OUT'" },
        { "content", ["ini", "OUT/secret.txt"], "'SRC/ini' is a link to 'OUT/secret.txt'" },
        // The lua folder itself.
        { "content", ["lua", "OUT"], "'SRC/lua' is a link to 'OUT'" },
        // A link to a link that leads out.
        { "content", ["extra/hop.txt", "OUT/secret.txt", "packages/ui/a.txt", "../../extra/hop.txt"], "'SRC/packages/ui/a.txt' is a link to 'OUT/secret.txt'" },
        // Inside by its text, but through a folder link that leads out.
        { "content", ["extra/door", "OUT", "lua/z.lua", "../extra/door/secret.lua"], "'SRC/lua/z.lua' is a link to 'OUT/secret.lua'" },
        // A script of the content source may link into the source, never out of it.
        { "content", ["lua/w.lua", "../../outside/dir/../secret.lua"], "'SRC/lua/w.lua' is a link to 'OUT/secret.lua'" },
        { "scripts", ["lua/x.lua", "OUT/secret.lua"], "'SRC/lua/x.lua' is a link to 'OUT/secret.lua'" },
        { "scripts", ["lua/Logic", "../extra"], "'SRC/lua/Logic' is a link to 'SRC/extra', outside the source 'SRC/lua'" },
        // A folder link back to a folder that holds it would be walked for ever.
        { "content", ["packages/ui/loop", ".."], "'SRC/packages/ui/loop' is a link to 'SRC/packages', a folder the packer is walking already" },
        { "content", ["extra/loop", "loop", "lua/l.lua", "../extra/loop"], "'SRC/lua/l.lua' leads through more than 40 links" },
    };

    /// <summary>
    /// The links array holds pairs of link path and target. For "lua/y.lua" with
    /// "../../outside/secret.lua" the target is resolved from the link's own folder, SRC/lua, which
    /// gives OUT/secret.lua; the message must show that resolved path, not the text of the link.
    /// </summary>
    [Theory]
    [MemberData(nameof(LinksOut))]
    public void A_link_that_leaves_the_source_is_refused_with_a_message_naming_it_and_nothing_is_written(string command, string[] links, string message)
    {
        // Takes two entries at a time, in order, so a later link can lead through an earlier one.
        for (var i = 0; i < links.Length; i += 2) Link(links[i], links[i + 1]);

        // For the scripts command the source is SRC/lua alone, so a link from there to SRC/extra
        // already counts as leaving, although the content command would see it as inside.
        var code = command == "content"
            ? _src.Pack()
            : _src.Run("scripts", "--source", _src.In("lua"), "--out", Path.Combine(_src.Out, "textureimage.unity3d"));

        Assert.Equal(1, code);
        Assert.Contains(message.Replace("SRC", _src.Source).Replace("OUT", _outside), _src.StdErr);
        // An empty output folder is accepted; any entry in it fails the test.
        Assert.False(Directory.Exists(_src.Out) && Directory.EnumerateFileSystemEntries(_src.Out).Any());
    }

    [Fact]
    public void A_link_that_stays_inside_is_packed_as_its_target()
    {
        // Targets are relative to the folder of the link: from packages/ui this one is
        // packages/shared/words.txt.
        Link("packages/ui/copy.txt", "../shared/words.txt");
        Link("packages/ui/more", "../../extra");
        Link("lua/Alias.lua", "Main.lua");
        // The next two links form a chain: r.json leads to hop.json, which leads to real.json, so
        // the packer has to resolve more than one step.
        Link("extra/hop.json", "real.json");
        Link("Resources/r.json", "../extra/hop.json");
        // The source itself reached through a link.
        var through = Path.Combine(_src.Root, "source-link");
        // With the source itself behind a link, the inside test only works if source and targets
        // are compared by their resolved paths; otherwise these links would all seem to leave it.
        Directory.CreateSymbolicLink(through, _src.Source);

        Assert.Equal(0, _src.Run("content", "--source", through, "--out", _src.Out));

        Assert.Equal("", _src.StdErr);
        using (var ui = _src.Package("ui.unity3d"))
        {
            Assert.Equal("shared words", ui.LoadAsset<TextAsset>("Assets/Resources/ui/copy.txt")!.Text);
            Assert.Equal("extra a", ui.LoadAsset<TextAsset>("Assets/Resources/ui/more/a.txt")!.Text);
        }
        using (var scripts = _src.Package("textureimage.unity3d"))
        {
            var stored = scripts.LoadText("Assets/Lua/Alias.lua.bytes")!.Bytes;
            // The name used for unscrambling is that of the link, Alias.lua, not of its target
            // Main.lua.
            Assert.Equal("print('main')", Encoding.UTF8.GetString(LuaFileUtils.encodeLua("Assets/Lua/Alias.lua.bytes", stored, ScriptKey.DefaultKeyWord)));
        }
        var copied = Path.Combine(_src.Out, "Resources", "r.json");
        // A null LinkTarget means a regular file: the content was copied, not the link, which
        // would point nowhere useful from the output folder.
        Assert.Null(new FileInfo(copied).LinkTarget);
        Assert.Equal("{ \"real\": true }", File.ReadAllText(copied));
    }

    private void Link(string relative, string target)
    {
        var path = _src.In(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Some rows replace a folder the constructor has filled, such as lua, and a link cannot be
        // created where something already exists.
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        // The target is stored as text and need not exist, which lets "extra/loop" point to
        // itself. Unix does not distinguish links to files from links to folders, so one call
        // serves for both.
        File.CreateSymbolicLink(path, target.Replace("OUT", _outside));
    }
}
