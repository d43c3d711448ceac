/*
 * Draws small scenes through the whole engine and checks the resulting pixels, bounds and draw
 * counts. Each test that renders builds a DrawingScene, adds objects, calls Frame and then reads
 * the finished frame, with At taking world coordinates and Pixel taking screen ones. Changes to a
 * component show after the next Frame, so tests that alter an object draw again before reading.
 * Other tests check world bounds, mesh merging and scene loading without relying on pixels.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Drawing;

public sealed class WorldDrawingTests
{
    private static readonly Colour Red = new(1, 0, 0);
    private static readonly Colour Green = new(0, 1, 0);
    private static readonly Colour Blue = new(0, 0, 1);

    [Fact]
    public void Sprites_appear_where_the_camera_sees_them_and_nowhere_else()
    {
        using var s = new DrawingScene();
        s.Square("red", new Vector3(2, 1, 0), Red, size: 2f);
        s.Frame();

        // 20 px a unit around the centre (160, 120): the square covers x 180..220, y 120..160.
        Assert.Equal(DrawingScene.Bytes(Red), s.Pixel(181, 121));
        Assert.Equal(DrawingScene.Bytes(Red), s.Pixel(219, 159));
        // 2 units at 20 px make 40 by 40 pixels, or 1600. With the next line this pins the
        // square's edges to the pixel.
        Assert.Equal(1600, s.CountNonBackground(new Area(180, 120, 40, 40), inside: true));
        Assert.Equal(0, s.CountNonBackground(new Area(180, 120, 40, 40), inside: false));
    }

    [Fact]
    public void Higher_order_draws_on_top_and_equal_orders_keep_creation_order()
    {
        using var s = new DrawingScene();
        // Red spans x -0.5 to 0.5, green -0.5 to 1.5 and blue -1.5 to 0.5. All three meet at the
        // origin, and red is created first so that its place on top can come from its order alone.
        var red = s.Square("red", new Vector3(0, 0, 0), Red, size: 1f, order: 5);
        s.Square("green", new Vector3(0.5f, 0, 0), Green, size: 2f, order: 0);
        s.Square("blue", new Vector3(-0.5f, 0, 0), Blue, size: 2f, order: 0);
        s.Frame();
        Assert.Equal(DrawingScene.Bytes(Red), s.At(0, 0));
        // x 1.2 lies past the right edges of blue and red.
        Assert.Equal(DrawingScene.Bytes(Green), s.At(1.2f, 0));   // green shows beside red
        // y 0.8 lies above red, whose top is at 0.5, but still inside green and blue.
        Assert.Equal(DrawingScene.Bytes(Blue), s.At(0, 0.8f));    // same order as green but created later: on top of it

        red.Order = -1; // now under both
        s.Frame();
        Assert.Equal(DrawingScene.Bytes(Blue), s.At(0, 0)); // blue over green over red
        Assert.Equal(DrawingScene.Bytes(Green), s.At(0.9f, 0));
    }

    [Fact]
    public void Textured_sprite_keeps_the_lower_left_origin_and_flips()
    {
        using var s = new DrawingScene();
        // Nearest sampling keeps the four texels as flat quarters; smoothing would mix their
        // colours.
        var texture = new Texture(2, 2) { Sampling = TextureSampling.Nearest };
        texture.WritePixel(0, 0, Red);     // lower left
        texture.WritePixel(1, 0, Green);   // lower right
        texture.WritePixel(0, 1, Blue);    // upper left
        texture.WritePixel(1, 1, Colour.White);
        var drawer = s.Add<SpriteDrawer>("quad", Vector3.Zero);
        // The sprite spans -1 to 1 on both axes, so points at 0.5 from the centre fall in the
        // middle of a texel.
        drawer.Sprite = new Sprite(texture, pixelsPerWorldUnit: 1f); // 2x2 world units

        s.Frame();
        Assert.Equal(DrawingScene.Bytes(Red), s.At(-0.5f, -0.5f));
        Assert.Equal(DrawingScene.Bytes(Green), s.At(0.5f, -0.5f));
        Assert.Equal(DrawingScene.Bytes(Blue), s.At(-0.5f, 0.5f));

        drawer.FlipX = true;
        s.Frame();
        // The flip swaps left and right: green comes to the lower left and white to the upper
        // left.
        Assert.Equal(DrawingScene.Bytes(Green), s.At(-0.5f, -0.5f));
        Assert.Equal(DrawingScene.Bytes(Colour.White), s.At(-0.5f, 0.5f));

        // A part of the texture with the pivot at its lower-left corner: the upper row only, placed at the origin.
        drawer.FlipX = false;
        // The part is counted from the lower-left texel, so y 1 picks the upper row. With the
        // pivot in its corner it spans x 0 to 2 and y 0 to 1, and the point below the origin must
        // stay empty.
        drawer.Sprite = new Sprite(texture, new Area(0, 1, 2, 1), new Vector2(0, 0), 1f);
        s.Frame();
        Assert.Equal(DrawingScene.Bytes(Blue), s.At(0.5f, 0.5f));
        Assert.Equal(DrawingScene.Bytes(Colour.White), s.At(1.5f, 0.5f));
        Assert.Equal(DrawingScene.Bytes(DrawingScene.Background), s.At(0.5f, -0.5f));
    }

    /// <summary>
    /// The background of 0.4 is 102. Alpha gives 127.5 + 51 = 179 in red and 51 elsewhere. Additive
    /// gives 127.5 + 102 = 230 and leaves 102. Multiply keeps 102 times red's 1 and 0. Opaque
    /// ignores the alpha of 0.5.
    /// </summary>
    [Theory]
    [InlineData(DrawBlend.Alpha, 0.5f, 179, 51, 51)]
    [InlineData(DrawBlend.Additive, 0.5f, 230, 102, 102)]
    [InlineData(DrawBlend.Multiply, 1f, 102, 0, 0)]
    [InlineData(DrawBlend.Opaque, 0.5f, 255, 0, 0)]
    public void Blend_modes_combine_with_the_frame(DrawBlend blend, float alpha, int r, int g, int b)
    {
        using var s = new DrawingScene();
        s.Camera.Background = new Colour(0.4f, 0.4f, 0.4f);
        var drawer = s.Square("red", Vector3.Zero, new Colour(1, 0, 0, alpha), size: 2f);
        // The shader text holds no Blend command, so the result must come from the Blend property,
        // and the text must remain unchanged.
        drawer.Material = new Material { Blend = blend, ShaderSource = "// kept as text", ShaderName = "Sprites/Default" };
        s.Frame();
        var p = s.At(0, 0);
        Assert.True(Math.Abs(p.R - r) <= 2 && Math.Abs(p.G - g) <= 2 && Math.Abs(p.B - b) <= 2, $"{blend}: got {p}, expected ({r}, {g}, {b})");
        Assert.Equal("// kept as text", drawer.Material.ShaderSource);
    }

    [Fact]
    public void Mesh_line_and_world_text_draw_inside_their_bounds()
    {
        using var s = new DrawingScene();
        // The mesh is built from the holder's origin, so it covers x -4 to -2 and y 2 to 3.
        var holder = s.Add<MeshHolder>("mesh", new Vector3(-4, 2, 0));
        holder.Mesh = new Mesh
        {
            Positions = [new(0, 0, 0), new(2, 0, 0), new(2, 1, 0), new(0, 1, 0)],
            Colours = [Colour32.From(Green), Colour32.From(Green), Colour32.From(Green), Colour32.From(Green)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        // The drawer sits on the same object as the holder and draws the mesh held there.
        var meshDrawer = holder.Owner.AddComponent<MeshDrawer>();
        meshDrawer.Material = new Material { Tint = new Colour(1, 1, 1) };

        var line = s.Add<LineDrawer>("line", Vector3.Zero);
        line.Points = [new(-6, -1, 0), new(6, -1, 0)];
        // Half the width, 0.25, lies on each side, so the line covers y -1.25 to -0.75 and y -1.5
        // stays background.
        line.Width = 0.5f;
        line.StartColour = line.EndColour = Blue;

        var text = s.Add<WorldTextDrawer>("text", new Vector3(2, 3, 0));
        text.Text = "更新 Hi";
        text.EmHeight = 1f;
        text.Colour = Red;
        s.Frame();

        Assert.Equal(DrawingScene.Bytes(Green), s.At(-3, 2.5f));
        Assert.Equal(new Box3(new Vector3(-4, 2, 0), new Vector3(-2, 3, 0)), meshDrawer.WorldBounds);
        Assert.Equal(DrawingScene.Bytes(Blue), s.At(0, -1));
        Assert.Equal(DrawingScene.Bytes(DrawingScene.Background), s.At(0, -1.5f));
        // The bounds grow by half the width on every axis, past the end points and in depth too.
        Assert.Equal(new Box3(new Vector3(-6.25f, -1.25f, -0.25f), new Vector3(6.25f, -0.75f, 0.25f)), line.WorldBounds);

        // The text's box, anchored at its centre: the ideographs must draw real ink, not missing-glyph boxes.
        var bounds = text.WorldBounds;
        Assert.False(bounds.IsEmpty);
        Assert.InRange(bounds.Centre.X, 1.99f, 2.01f);
        var lo = s.Camera.ProjectToScreen(bounds.Min);
        var hi = s.Camera.ProjectToScreen(bounds.Max);
        // One pixel of margin on each side takes in glyph edges that fall between pixels.
        var box = new Area(lo.X - 1, lo.Y - 1, hi.X - lo.X + 2, hi.Y - lo.Y + 2);
        // An em of 1 unit is 20 px, so 40 px hold the two full-width characters at the start of
        // the text.
        var firstTwo = new Area(lo.X, lo.Y, 40, hi.Y - lo.Y);
        Assert.True(s.CountNonBackground(firstTwo, inside: true) > 150, "the Chinese characters drew too little ink");
        // The helper also fails on any ink that belongs to neither the mesh nor the line.
        Assert.True(CountOutsideText(s, box) > 0, "mesh and line drew nothing");
        var glyphs = s.Engine.Drawing.Glyphs!.Glyphs;
        Assert.Contains("Droid", glyphs.Fonts[glyphs.Resolve('更').FontIndex].Path);
    }

    // Ink outside the text's box belongs to the mesh and the line only.
    private static int CountOutsideText(DrawingScene s, Area textBox)
    {
        // The mesh's world box in pixels: x 160 - 4 * 20 = 80 and y 120 + 2 * 20 = 160, 40 wide
        // and 20 high.
        var mesh = new Area(80, 160, 40, 20);
        // y -1.25 is pixel 95 and the line is 10 px thick. The strip spans the full screen width,
        // so the line's ends are not checked here.
        var line = new Area(0, 95, 320, 10);
        var frame = s.Device.LastFrame!;
        var count = 0;
        for (var y = 0; y < frame.Height; y++)
        for (var x = 0; x < frame.Width; x++)
        {
            // Tests pixel centres, hence the 0.5, so a pixel on a box edge belongs clearly to one
            // side.
            if (textBox.Contains(x + 0.5f, y + 0.5f)) continue;
            var p = s.Pixel(x, y);
            var bg = DrawingScene.Bytes(DrawingScene.Background);
            if (p == bg) continue;
            // Stray ink fails at once with its place, so the count that is returned holds mesh and
            // line pixels alone.
            Assert.True(mesh.Contains(x + 0.5f, y + 0.5f) || line.Contains(x + 0.5f, y + 0.5f), $"stray ink at ({x}, {y}): {p}");
            count++;
        }
        return count;
    }

    [Fact]
    public void Cameras_draw_in_order_into_their_viewports()
    {
        using var s = new DrawingScene();
        // 20 units are 400 px, more than the 320 by 240 screen, so red fills the main camera's
        // whole view.
        s.Square("red", Vector3.Zero, Red, size: 20f);
        var second = s.Add<SceneCamera>("right", new Vector3(0, 0, -10));
        // The right half of the screen, from x 160: pixel 220 lies in it and pixel 100 does not.
        second.Viewport = new Area(0.5f, 0, 0.5f, 1);
        second.Background = Blue;
        second.LayerMask = 1 << 3; // sees nothing of layer 0
        second.Order = 1;
        s.Frame();
        // The second camera's clear must stay inside its viewport, or red would be gone here as
        // well.
        Assert.Equal(DrawingScene.Bytes(Red), s.Pixel(100, 120));
        Assert.Equal(DrawingScene.Bytes(Blue), s.Pixel(220, 120));

        second.Order = -1; // now drawn first, and the main camera clears over it
        s.Frame();
        Assert.Equal(DrawingScene.Bytes(Red), s.Pixel(220, 120));
    }

    [Fact]
    public void Bounds_follow_the_transform()
    {
        using var s = new DrawingScene();
        var sprite = s.Square("sprite", new Vector3(1, 2, 3), Red, size: 2f);
        // Size 2 scaled by (2, 3) gives half extents 2 and 3 around (1, 2), so x runs -1 to 3 and
        // y -1 to 5. A sprite is flat, so z stays at 3.
        sprite.Transform.LocalScale = new Vector3(2, 3, 1);
        Assert.Equal(new Box3(new Vector3(-1, -1, 3), new Vector3(3, 5, 3)), sprite.WorldBounds);
        // Without a sprite there is nothing to bound, and the box is empty rather than a point.
        sprite.Sprite = null;
        Assert.True(sprite.WorldBounds.IsEmpty);
    }

    [Fact]
    public void Merged_meshes_keep_every_triangle_moved_by_its_matrix()
    {
        var triangle = new Mesh { Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Indices = [0, 1, 2] };
        var coloured = new Mesh { Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Colours = [Colour32.White, Colour32.White, new(1, 2, 3, 4)], Indices = [0, 2, 1] };
        var merged = MeshMerger.Merge([(triangle, Matrix4x4.Identity), (coloured, Matrix4x4.CreateTranslation(5, 0, 0))]);

        // The second mesh's indices are raised by the 3 vertices before it, so 0, 2, 1 become 3,
        // 5, 4 and keep their winding.
        Assert.Equal([0, 1, 2, 3, 5, 4], merged.Indices);
        // Vertex 4 is the second mesh's (1, 0, 0) moved by 5.
        Assert.Equal(new Vector3(6, 0, 0), merged.Positions[4]);
        // The first mesh has no colours, so its vertices are filled with white to keep the colour
        // list in step with the positions.
        Assert.Equal(Colour32.White, merged.Colours[0]);
        Assert.Equal(new Colour32(1, 2, 3, 4), merged.Colours[5]);
        Assert.Equal(new Box3(Vector3.Zero, new Vector3(6, 1, 0)), merged.LocalBounds);

        // Indices 1 and 2 point past the single vertex, so the merge has to refuse the mesh.
        var broken = new Mesh { Positions = [Vector3.Zero], Indices = [0, 1, 2] };
        Assert.StartsWith("MESH:", Assert.Throws<ArgumentException>(() => MeshMerger.Merge([(broken, Matrix4x4.Identity)])).Message);
    }

    [Fact]
    public void Scene_documents_can_hold_cameras_and_sprite_drawers()
    {
        using var s = new DrawingScene();
        // The document names its components by type, so the types must be registered before it is
        // loaded.
        DrawingComponentTypes.RegisterAll(s.Engine.ComponentTypes);
        s.Engine.LoadScene(SceneDocument.Parse("""
            { "name": "world", "objects": [
              { "name": "cam", "position": [0, 0, -10], "components": [
                { "type": "SceneCamera", "fields": { "projection": "Perspective", "verticalFov": 40, "order": 2, "background": [0, 0, 1] } } ] },
              { "name": "hero", "components": [ { "type": "SpriteDrawer", "fields": { "order": 7, "colour": [1, 0, 0, 0.5], "flipX": true } } ] }
            ] }
            """, "world.scene.json"));
        var camera = s.Test.Scene.Find("cam")!.GetComponent<SceneCamera>()!;
        var sprite = s.Test.Scene.Find("hero")!.GetComponent<SpriteDrawer>()!;
        Assert.Equal((CameraProjection.Perspective, 40f, 2f, new Colour(0, 0, 1)), (camera.Projection, camera.VerticalFov, camera.Order, camera.Background));
        Assert.Equal((7, new Colour(1, 0, 0, 0.5f), true), (sprite.Order, sprite.Colour, sprite.FlipX));
        // Right values alone would not reveal a problem that was logged during loading.
        Assert.DoesNotContain(s.Test.Log, e => e.Level >= LogLevel.Warning);
        s.Frame();
        Assert.Equal(1, s.Engine.Drawing.CameraCount); // the loaded scene replaced the test's camera
    }

    [Fact]
    public void Steady_frames_of_many_sprites_share_one_device_call_and_allocate_nothing()
    {
        using var s = new DrawingScene();
        var texture = new Texture(8, 8);
        texture.Fill(Red);
        var sprite = new Sprite(texture, pixelsPerWorldUnit: 32f);
        // A grid of 20 columns and 15 rows: i % 20 - 10 runs -10 to 9, and the integer division i
        // / 20 - 7 runs -7 to 7. Each quad is 8 / 32 = 0.25 units wide, so none overlap.
        for (var i = 0; i < 300; i++)
        {
            var d = s.Add<SpriteDrawer>("s" + i, new Vector3(i % 20 - 10, i / 20 - 7, 0));
            // All drawers share one sprite, and so one texture, which lets their quads join in a
            // single device call.
            d.Sprite = sprite;
        }
        // One frame is drawn before measuring, so that first-time work does not count as a steady
        // cost.
        s.Frame();
        Assert.Equal(2, s.Engine.Drawing.LastDeviceCalls); // the clear and one run of 300 quads

        Assert.Equal(0, s.DrawingAllocations());
    }
}
