/*
 * Runs the HalvornBehaviour operations that create sprites, images, labels and lines, renumber
 * drawing orders, and convert children between SpriteDrawer and UiImage, then checks the objects
 * from C#. The constructor boots the host, sets the Lua global H and writes one picture into the
 * built-in content. Operations that return an object go through Run; those that change existing
 * objects receive them as Lua globals set beforehand. Some checks depend on whether a frame has
 * run, because a removed component may stay until the frame ends.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Scriptlib;

/// <summary>Sprites, images, labels and lines made from scripts, and children turned between world sprites and UI images.</summary>
public sealed class SpriteOperationTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly LuaState lua;

    public SpriteOperationTests()
    {
        lua = host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        lua.DoString("H = Quillmere.HalvornBehaviour");
        var builtIn = Path.Combine(host.Engine.App.Folders.PackagedContentPath, "Resources", "cards");
        Directory.CreateDirectory(builtIn);
        // The picture is 8 by 4 pixels of 4 bytes each; with unequal sides, swapping width and
        // height would be noticed.
        PngWriter.Write(Path.Combine(builtIn, "face.png"), new byte[8 * 4 * 4], 8, 4);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Takes the first value the chunk returns, so the chunk needs a return statement, and a value
    /// of another type fails the cast.
    /// </summary>
    private T Run<T>(string chunk) => (T)lua.DoString(chunk)[0]!;

    [Theory]
    [InlineData("CreateSprite", "cards/face.png", true)]
    [InlineData("CreateImage", "cards/face.png", true)]
    [InlineData("CreateSprite", "cards/none.png", false)]
    [InlineData("CreateImage", "cards/none.png", false)]
    public void Sprites_and_images_are_new_unparented_objects_showing_the_named_picture_or_none(string operation, string name, bool found)
    {
        var obj = Run<SceneObject>($"return H.{operation}('{name}')");
        Assert.Null(obj.Transform.Parent);
        Assert.Contains(obj, host.Engine.Scene.Roots);
        var sprite = operation == "CreateSprite" ? obj.GetComponent<SpriteDrawer>()!.Sprite : obj.GetComponent<UiImage>()!.Sprite;
        // A picture that is not found still yields the object and its component, with a null
        // sprite.
        Assert.Equal(found, sprite != null);
        if (found) Assert.Equal((8f, 4f), (sprite!.Pixels.Width, sprite.Pixels.Height));
        Assert.Equal(operation == "CreateImage", obj.GetComponent<UiRect>() != null);
    }

    /// <summary>
    /// The rows fit one rule: subtract the lowest order, or 32767 if that is smaller, then add the
    /// new one. For 5, 7, 10 and 100 that gives 5 - 5 + 100 = 100, then 102 and 105. For 40000 the
    /// subtracted value is 32767, leaving 7233 and not 0. For -3 and 4 with 1 it gives 1 and 8, so
    /// gaps are kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 7, 10 }, 100, new[] { 100, 102, 105 })]
    [InlineData(new[] { 40000, 40001 }, 0, new[] { 7233, 7234 })]
    [InlineData(new[] { -3, 4 }, 1, new[] { 1, 8 })]
    public void SetSpriteOrder_renumbers_exactly_as_setOrder(int[] orders, int order, int[] expected)
    {
        int[] Orders(string operation)
        {
            // Each operation gets a fresh tree, since the first would otherwise renumber the input
            // of the second.
            var root = host.Engine.Scene.CreateObject(operation);
            var drawers = new List<SpriteDrawer>();
            var parent = root.Transform;
            foreach (var o in orders)
            {
                // A chain, so that the orders come from descendants at every depth.
                var part = host.Engine.Scene.CreateObject("part", parent);
                drawers.Add(part.AddComponent<SpriteDrawer>());
                drawers[^1].Order = o;
                parent = part.Transform;
            }
            lua.SetGlobal("root", root);
            lua.DoString($"H.{operation}(root, {order})");
            return drawers.Select(d => d.Order).ToArray();
        }
        Assert.Equal(expected, Orders("SetSpriteOrder"));
        Assert.Equal(expected, Orders("setOrder"));
    }

    [Fact]
    public void A_text_label_is_a_child_left_where_it_was_made_centred_at_font_size_30_and_flat_scale()
    {
        var parent = host.Engine.Scene.CreateObject("board");
        parent.Transform.Position = new Vector3(3, 4, 5);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        lua.SetGlobal("board", parent);
        var label = Run<SceneObject>("return H.CreateTextMeshOnParentGameObject(board, '得分 12')");
        Assert.Same(parent.Transform, label.Transform.Parent);
        // Parenting keeps the world position, so the label stays at the origin instead of moving
        // to the board at (3, 4, 5). The tolerance covers rounding in the conversion through the
        // parent's scale of 2.
        Assert.True(Vector3.Distance(Vector3.Zero, label.Transform.Position) < 1e-4f, "the label moved to " + label.Transform.Position);
        // This is the local scale, so the parent's factor of 2 is not divided out of it.
        Assert.Equal(new Vector3(0.2f, 0.2f, 0f), label.Transform.LocalScale);
        var text = label.GetComponent<WorldTextDrawer>()!;
        Assert.Equal(("得分 12", new Vector2(0.5f, 0.5f), 30f, 3f), (text.Text, text.Anchor, text.PixelSize, text.EmHeight));
    }

    [Fact]
    public void A_line_has_two_points_its_width_and_colour_and_a_tinted_copy_of_the_line_material()
    {
        var folder = Path.Combine(host.Engine.App.Folders.PackagedContentPath, "Resources", "gameui");
        Directory.CreateDirectory(folder);
        // The material exists for this test alone; the next one writes none and expects a null
        // material.
        File.WriteAllText(Path.Combine(folder, "line.mat.json"), """{ "blend": "additive", "shaderName": "Lines/Plain" }""");
        var obj = Run<SceneObject>("return H.newLineObject(1, 2, 3, 4, 5, 6, 0.25, Color(1, 0, 0, 0.5))");
        var line = obj.GetComponent<LineDrawer>()!;
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], line.Points);
        Assert.Equal(0.25f, line.Width);
        var red = new Colour(1, 0, 0, 0.5f);
        Assert.Equal((red, red, red), (line.StartColour, line.EndColour, line.Material!.Tint));
        Assert.Equal(("Lines/Plain", DrawBlend.Additive), (line.Material.ShaderName, line.Material.Blend));
        var shared = HalvornUtils.getMaterialByName("gameui/line.mat")!;
        Assert.NotSame(shared, line.Material);
        // Tinting must act on a copy, since a red tint on the shared material would colour
        // whatever else uses it.
        Assert.Equal(Colour.White, shared.Tint);

        // The colour is a required argument, and leaving it out raises a script error.
        Assert.Throws<LuaScriptException>(() => lua.DoString("H.newLineObject(1, 2, 3, 4, 5, 6, 0.25)"));
    }

    [Fact]
    public void A_line_without_its_material_still_draws_in_its_colour()
    {
        var line = Run<SceneObject>("return H.newLineObject(0, 0, 0, 1, 1, 0, 1, Color(0, 0, 1, 1))").GetComponent<LineDrawer>()!;
        Assert.Null(line.Material);
        Assert.Equal((new Colour(0, 0, 1), new Colour(0, 0, 1)), (line.StartColour, line.EndColour));
    }

    [Fact]
    public void Sprite_children_become_images_of_the_size_given_and_lose_their_drawer_at_the_frame_end()
    {
        var sprite = new Sprite(new Texture(4, 4));
        var group = host.Engine.Scene.CreateObject("group");
        var pictured = host.Engine.Scene.CreateObject("pictured", group.Transform);
        var drawer = pictured.AddComponent<SpriteDrawer>();
        drawer.Sprite = sprite;
        var plain = host.Engine.Scene.CreateObject("plain", group.Transform);
        lua.SetGlobal("group", group);
        lua.DoString("H.ChangeSpriteObject2ImageObject(group, 64, 32)");

        var image = pictured.GetComponent<UiImage>()!;
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(new Vector2(64, 32), pictured.GetComponent<UiRect>()!.Size);
        // Removal is deferred, so the old drawer and the new image sit on the object together
        // until the frame has run.
        Assert.True(drawer.IsDestroying && !drawer.IsDestroyed);
        host.Engine.RunFrame();
        Assert.Null(pictured.GetComponent<SpriteDrawer>());
        // A child without a sprite drawer is skipped and gains neither an image nor a rectangle.
        Assert.Empty(plain.Components);
    }

    [Fact]
    public void Image_children_become_sprites_flattened_to_z_0_and_lose_their_image_at_once()
    {
        var sprite = new Sprite(new Texture(4, 4));
        var group = host.Engine.Scene.CreateObject("group");
        var pictured = host.Engine.Scene.CreateObject("pictured", group.Transform);
        pictured.Transform.Position = new Vector3(5, 6, 7);
        pictured.AddComponent<UiImage>().Sprite = sprite;
        var plain = host.Engine.Scene.CreateObject("plain", group.Transform);
        plain.Transform.Position = new Vector3(1, 1, 1);
        lua.SetGlobal("group", group);
        lua.DoString("H.ChangeImageObject2SpriteObject(group, 10, 10)");

        // No frame has run, so the image is removed within the call, unlike the drawer in the
        // opposite conversion.
        Assert.Null(pictured.GetComponent<UiImage>());
        Assert.Same(sprite, pictured.GetComponent<SpriteDrawer>()!.Sprite);
        // Only z changes, from 7 to 0; the child without an image keeps its z of 1.
        Assert.Equal(new Vector3(5, 6, 0), pictured.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 1), plain.Transform.Position);
        Assert.Null(plain.GetComponent<SpriteDrawer>());
    }
}
