/*
 * Tests the script functions that copy object templates into the scene, called from Lua as scripts
 * would call them. Content writes one card as a built-in file and again inside a package, under
 * different names. The Lua list heard records the order of callbacks, which shows whether an
 * answer came within the call or in a later frame. AppConst.MustBundleMode is static and is reset
 * in Dispose.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Resources;

/// <summary>Copies of named object templates from scripts: built in or packaged, at once or when the package loads.</summary>
public sealed class TemplateOperationTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly LuaState lua;

    public TemplateOperationTests()
    {
        lua = host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        // The function hear turns its argument into text, as table.concat in Heard would fail on
        // values such as nil or objects.
        lua.DoString("heard = {} function hear(s) heard[#heard + 1] = tostring(s) end H = Quillmere.HalvornBehaviour");
    }

    public void Dispose()
    {
        AppConst.MustBundleMode = false;
        host.Dispose();
    }

    /// <summary>
    /// The scale of 2 is there to be overridden: a copy must come out at scale one. The sprite is
    /// given by asset name and has to be resolved while copying.
    /// </summary>
    private const string Card = """
        { "name": "Card", "scale": [2, 2, 2],
          "components": [ { "type": "SpriteDrawer", "fields": { "sprite": { "asset": "cards/face.png" }, "order": 3 } } ] }
        """;

    private void Content()
    {
        var builtIn = Path.Combine(host.Engine.App.Folders.PackagedContentPath, "Resources", "cards");
        Directory.CreateDirectory(builtIn);
        File.WriteAllText(Path.Combine(builtIn, "card.prefab"), Card);
        PngWriter.Write(Path.Combine(builtIn, "face.png"), new byte[8 * 8 * 4], 8, 8);
        var writer = new AssetPackageWriter("cards");
        // No built-in file is called packed.prefab, so this name can only be answered from the
        // package.
        writer.Add("Assets/Resources/cards/packed.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes(Card));
        writer.WriteToFile(Util.DataPath + "cards.unity3d");
    }

    /// <summary>
    /// Empty entries are dropped so that an empty list gives an empty array, not one empty string.
    /// </summary>
    private string[] Heard() => ((string)lua.DoString("return table.concat(heard, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void CreatePerfab_copies_the_template_at_scale_one_with_its_sprite_resolved_and_logs_a_miss()
    {
        Content();
        var card = (SceneObject)lua.DoString("return H.CreatePerfab('cards/card.prefab')")[0]!;
        Assert.Equal(("Card", null), (card.Name, card.Transform.Parent));
        Assert.Equal(System.Numerics.Vector3.One, card.Transform.LocalScale);
        var drawer = card.GetComponent<SpriteDrawer>()!;
        Assert.Equal(3, drawer.Order);
        Assert.NotNull(drawer.Sprite);
        // A missing template gives nil to the script and a log line, not an error.
        Assert.Null(lua.DoString("return H.CreatePerfab('cards/none.prefab')")[0]);
        Assert.Contains("createPerfab null cards/none.prefab", host.Lines(LogLevel.Information));
    }

    [Fact]
    public void CreatePerfabAsync_answers_before_returning_when_built_in_and_later_from_a_package()
    {
        Content();
        lua.DoString("H.CreatePerfabAsync('cards/card.prefab', function(go) hear('built-in ' .. go.name) end) hear('returned')");
        // The callback is heard before "returned", so it ran inside the call.
        Assert.Equal(["built-in Card", "returned"], Heard());

        // From here on built-in templates are out of reach for ordinary lookups: the card copied
        // above gives nil below, and only CreatePerfabOnlyResources still finds it.
        AppConst.MustBundleMode = true;
        lua.DoString("heard = {} H.CreatePerfabAsync('cards/packed.prefab', function(go) hear('packed ' .. go.name) end) hear('returned')");
        Assert.Equal(["returned"], Heard());
        for (var i = 0; i < 10 && Heard().Length < 2; i++) host.Engine.RunFrame();
        Assert.Equal(["returned", "packed Card"], Heard());
        Assert.Null(lua.DoString("return H.CreatePerfab('cards/card.prefab')")[0]);
        Assert.NotNull(lua.DoString("return H.CreatePerfabOnlyResources('cards/card.prefab')")[0]);
    }
}
