/*
 * Draws UI canvases through a DrawingScene and compares the resulting pixels with exact
 * expectations, and in two tests also with what UiEventSystem.CastAll finds at the same points.
 * Canvas, Place and Image build the element tree with a 320x240 reference, so element boxes can be
 * read as pixel areas with y growing upwards. A test arranges its elements, calls Frame, and only
 * then reads pixels or casts. The remaining tests cover text measurement, allocations in steady
 * frames, and loading UI components from a scene document.
 */
using System.Numerics;
using Quillmere.Engine.Tests.Drawing;

namespace Quillmere.Engine.Tests;

public sealed class UiDrawingTests
{
    private static readonly Colour Red = new(1, 0, 0);
    private static readonly Colour Green = new(0, 1, 0);
    private static readonly Colour Blue = new(0, 0, 1);
    private static readonly Colour Yellow = new(1, 1, 0);

    // A 320x240 canvas over the drawing scene's world: canvas units are screen pixels.
    private static UiRect Canvas(DrawingScene s, int sortOrder = 0, UiRect? parent = null)
    {
        var canvas = s.Test.Scene.CreateObject("canvas " + sortOrder, parent?.Transform).AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(320, 240);
        canvas.SortOrder = sortOrder;
        // Adding UiCanvas is expected to leave a UiRect on the same object; this is the rect that
        // children are placed in.
        return canvas.Owner.GetComponent<UiRect>()!;
    }

    // Lower-left anchored and pivoted, so (x, y, w, h) is its screen area.
    private static UiRect Place(DrawingScene s, UiRect parent, string name, float x, float y, float w, float h) =>
        UiLayoutTests.Child(s.Test, parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(w, h), new(x, y));

    /// <summary>
    /// Coordinates count from the parent's lower-left corner, so for an image inside another
    /// element the parent's position has to be added to get its screen area.
    /// </summary>
    private static UiImage Image(DrawingScene s, UiRect parent, string name, Colour colour, float x, float y, float w, float h)
    {
        var image = Place(s, parent, name, x, y, w, h).Owner.AddComponent<UiImage>();
        image.Colour = colour;
        return image;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_image_draws_its_sprite_or_its_colour_inside_its_box_and_nowhere_else(bool withSprite)
    {
        using var s = new DrawingScene();
        // Starts at 10x10 in both cases, so the 50x30 area checked below shows that the later size
        // change took effect. White as the tint leaves the sprite's own colour unchanged.
        var image = Image(s, Canvas(s), "image", withSprite ? Colour.White : Red, 40, 30, 10, 10);
        if (withSprite)
        {
            var texture = new Texture(50, 30, "blue");
            texture.Fill(Blue);
            image.Sprite = new Sprite(texture);
            // Takes the size from the 50x30 texture, giving the same box that the other branch
            // sets by hand.
            image.SetNativeSize();
        }
        else
        {
            image.Rect.Size = new Vector2(50, 30);
        }
        s.Frame();

        var expected = withSprite ? Blue : Red;
        // The two samples lie just inside opposite corners of the box, which spans 40..90 x
        // 30..60.
        Assert.Equal(DrawingScene.Bytes(expected), s.Pixel(41, 31));
        Assert.Equal(DrawingScene.Bytes(expected), s.Pixel(88, 58));
        // All 1500 pixels inside must be painted and none outside, so a box that is off by one row
        // or column fails one of the two counts.
        Assert.Equal(50 * 30, s.CountNonBackground(new Area(40, 30, 50, 30), inside: true));
        Assert.Equal(0, s.CountNonBackground(new Area(40, 30, 50, 30), inside: false));
    }

    [Fact]
    public void Ui_draws_above_the_world_and_in_the_order_the_cast_finds_it()
    {
        using var s = new DrawingScene();
        s.Square("world", Vector3.Zero, new Colour(1, 0, 1), size: 4f); // screen 120..200 x 80..160
        var low = Canvas(s);
        var high = Canvas(s, sortOrder: 1);
        // Created first, but it sorts above the other canvas; its nested canvas sorts below both.
        Image(s, high, "high", Yellow, 180, 100, 40, 40);
        Image(s, low, "back", Green, 100, 100, 80, 40);
        var front = Image(s, low, "front", Blue, 140, 110, 30, 20);
        Image(s, front.Rect, "child of front", Colour.White, 20, 0, 30, 10); // placed in its parent: 160..190 x 110..120
        var nested = Canvas(s, sortOrder: -1, parent: low);
        // Covers the whole screen, so it would hide everything else if nesting inside the low
        // canvas, rather than its sort order of -1, decided its place.
        Image(s, nested, "nested", Red, 0, 0, 320, 240);
        var events = s.Test.Scene.CreateObject("events").AddComponent<UiEventSystem>();
        s.Frame();

        var hits = new List<UiHit>();
        // Each point has a different stack beneath it. At (165, 115) the white child lies over
        // front and back; at (185, 105) back has ended at 180 and the child starts only at y 110,
        // so yellow shows; at (125, 85) only the nested canvas covers the world square, and red
        // still wins.
        foreach (var (x, y, colour) in new[] { (105, 105, Green), (145, 115, Blue), (165, 115, Colour.White), (185, 105, Yellow), (175, 125, Green), (125, 85, Red) })
        {
            Assert.Equal(DrawingScene.Bytes(colour), s.Pixel(x, y));
            // The half pixel aims the cast at the centre of the pixel just read, away from element
            // edges.
            events.CastAll(new Vector2(x + 0.5f, y + 0.5f), hits);
            // Every image here has its own colour, so the colour of the first hit identifies the
            // graphic, and it must be the one that was drawn on top.
            Assert.Equal(colour, hits[0].Graphic.Colour);
        }
    }

    [Fact]
    public void Texts_draw_chinese_and_latin_ink_inside_their_rect_and_alignment_moves_it()
    {
        using var s = new DrawingScene();
        var rect = Place(s, Canvas(s), "label", 20, 60, 280, 120);
        var text = rect.Owner.AddComponent<UiText>();
        text.Text = "更新 OK";
        text.FontSize = 24;
        text.Colour = Yellow;
        var box = new Area(20, 60, 280, 120);

        var centres = new Dictionary<UiTextAlignment, Vector2>();
        // Runs through every enum value, so a newly added alignment is also checked for ink and
        // for staying inside the rect.
        foreach (var alignment in Enum.GetValues<UiTextAlignment>())
        {
            text.Alignment = alignment;
            s.Frame();
            // The threshold only separates real glyphs from stray pixels; the exact amount of ink
            // depends on the font.
            Assert.True(s.CountNonBackground(box, inside: true) > 100, alignment + ": the text drew little or no ink");
            Assert.True(s.CountNonBackground(box, inside: false) == 0, alignment + ": ink outside the rect");
            centres[alignment] = InkCentre(s, box);
        }
        // The box spans x 20..300 with its middle at 160, so short text pushed to a side must have
        // its centre well away from there.
        Assert.True(centres[UiTextAlignment.UpperLeft].X < 100 && centres[UiTextAlignment.UpperRight].X > 220, "left and right alignment did not move the ink");
        Assert.InRange(centres[UiTextAlignment.MiddleCentre].X, 150, 170);
        // The box spans y 60..180, so its middle is 120, with ten pixels of slack because glyph
        // ink is not symmetrical within its line.
        Assert.InRange(centres[UiTextAlignment.MiddleCentre].Y, 110, 130);
        Assert.True(centres[UiTextAlignment.UpperCentre].Y > 150 && centres[UiTextAlignment.LowerCentre].Y < 90, "upper and lower alignment did not move the ink");

        // Measured while the rect is 280 wide, so the text is on one line; these values are the
        // baseline for the wrapping checks that follow.
        var size = text.PreferredSize;
        Assert.InRange(size.X, 40, 140);
        Assert.InRange(size.Y, 24, 40);
        text.Rect.Size = new Vector2(40, 120); // too narrow: it wraps to two lines, one without wrapping
        // A factor of 1.8 rather than 2 accepts two lines without demanding an exact doubling.
        Assert.True(text.PreferredSize.Y > size.Y * 1.8f);
        // The preferred width stays that of the unwrapped text even though the rect is now
        // narrower, while the preferred height follows the wrapping.
        Assert.Equal(size.X, text.PreferredSize.X);
        text.Wrap = false;
        Assert.Equal(size.Y, text.PreferredSize.Y);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_in_drawing_and_for_the_cast()
    {
        using var s = new DrawingScene();
        var view = Place(s, Canvas(s), "scroll view", 100, 80, 100, 80);
        var scroll = view.Owner.AddComponent<UiScrollView>();
        // On screen the content spans 50..450 x 30..330, so it covers the viewport completely and
        // reaches beyond it on all four sides.
        var content = Place(s, view, "content", -50, -50, 400, 300);
        content.Owner.AddComponent<UiImage>().Colour = Green;
        scroll.Content = content;
        // A nested scroll view whose viewport pokes out of the outer one: only the overlap shows.
        var inner = Place(s, content, "inner view", 130, 110, 100, 100); // screen 180..280 x 140..240
        inner.Owner.AddComponent<UiScrollView>();
        // Fills the inner viewport exactly, so what cuts it off is the outer view: of 180..280 x
        // 140..240 only 180..200 x 140..160 remains.
        Image(s, inner, "inner content", Blue, 0, 0, 100, 100);
        var events = s.Test.Scene.CreateObject("events").AddComponent<UiEventSystem>();
        s.Frame();

        var viewport = new Area(100, 80, 100, 80);
        // The content has no gaps over the viewport, so all 8000 pixels are painted; the zero
        // count below it proves the clipping.
        Assert.Equal(100 * 80, s.CountNonBackground(viewport, inside: true));
        Assert.Equal(0, s.CountNonBackground(viewport, inside: false));
        Assert.Equal(DrawingScene.Bytes(Blue), s.Pixel(195, 155)); // the inner content, inside both viewports
        Assert.Equal(DrawingScene.Bytes(Green), s.Pixel(150, 100));

        var hits = new List<UiHit>();
        events.CastAll(new Vector2(150, 100), hits);
        // Single also shows that the scroll view itself is not reported as a hit here, just the
        // image on its content.
        Assert.Equal("content", Assert.Single(hits).Object.Name);
        events.CastAll(new Vector2(60, 60), hits); // on the content's box, but scrolled out of view
        Assert.Empty(hits);
        events.CastAll(new Vector2(230, 170), hits); // inside the inner viewport, outside the outer one
        Assert.Empty(hits);
    }

    [Fact]
    public void Steady_frames_of_a_canvas_with_images_and_texts_allocate_nothing()
    {
        using var s = new DrawingScene();
        var canvas = Canvas(s);
        var texture = new Texture(4, 4);
        texture.Fill(Blue);
        var sprite = new Sprite(texture);
        // The last image starts at (294, 196) and ends at (314, 216), so all fifty stay on the
        // screen and are really drawn.
        for (var i = 0; i < 50; i++) Image(s, canvas, "image " + i, Colour.White, i * 6, i * 4, 20, 20).Sprite = sprite;
        var scroll = Place(s, canvas, "scroll", 10, 10, 100, 100).Owner.AddComponent<UiScrollView>();
        // Twice as wide as the scroll view around it, so clipped text is part of the measured
        // frame as well.
        var label = Place(s, scroll.Owner.GetComponent<UiRect>()!, "label", 0, 0, 200, 40).Owner.AddComponent<UiText>();
        label.Text = "更新 ready";
        // One-time work such as building glyphs and buffers belongs to this first frame; measuring
        // without it would count set-up as a steady cost.
        s.Frame();

        Assert.Equal(0, s.DrawingAllocations());
    }

    [Fact]
    public void Scene_documents_can_hold_ui_components_with_their_simple_fields()
    {
        using var s = new DrawingScene();
        // The document refers to components by type name, so the names must be registered before
        // the scene is loaded.
        UiComponentTypes.RegisterAll(s.Engine.ComponentTypes);
        s.Engine.LoadScene(SceneDocument.Parse("""
            { "name": "ui", "objects": [
              { "name": "events", "components": [ { "type": "UiEventSystem", "fields": { "dragThreshold": 4 } } ] },
              { "name": "canvas", "components": [ { "type": "UiCanvas", "fields": { "referenceResolution": [320, 240], "sortOrder": 3 } } ],
                "children": [
                  { "name": "panel", "components": [
                    { "type": "UiRect", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [40, 20], "anchoredPosition": [10, 10] } },
                    { "type": "UiImage", "fields": { "colour": [0, 0, 1], "preserveAspect": true } },
                    { "type": "UiButton", "fields": { "overTint": [1, 1, 1] } } ] },
                  { "name": "label", "components": [ { "type": "UiText", "fields": { "text": "你好", "fontSize": 20, "alignment": "MiddleCentre", "wrap": false, "lineSpacing": 1.5 } } ] },
                  { "name": "field", "components": [ { "type": "UiInputField", "fields": { "text": "abc", "characterLimit": 8 } } ] },
                  { "name": "toggle", "components": [ { "type": "UiToggle", "fields": { "isOn": true } } ] },
                  { "name": "slider", "components": [ { "type": "UiSlider", "fields": { "maxValue": 10, "wholeNumbers": true } } ] },
                  { "name": "scroll", "components": [ { "type": "UiScrollView", "fields": { "horizontal": false, "elastic": false } } ] }
                ] }
            ] }
            """, "ui.scene.json"));
        s.Frame();
        // The log covers both loading and the frame, so a complaint at warning level or above
        // fails the test even if the values below are right.
        Assert.DoesNotContain(s.Test.Log, e => e.Level >= LogLevel.Warning);
        var scene = s.Test.Scene;
        Assert.Equal(3, scene.Find("canvas")!.GetComponent<UiCanvas>()!.SortOrder);
        Assert.Equal(new Vector2(10, 10), scene.Find("panel")!.GetComponent<UiRect>()!.AnchoredPosition);
        var text = scene.Find("label")!.GetComponent<UiText>()!;
        Assert.Equal(("你好", 20f, UiTextAlignment.MiddleCentre, false, 1.5f), (text.Text, text.FontSize, text.Alignment, text.Wrap, text.LineSpacing));
        Assert.Equal(("abc", 8), (scene.Find("field")!.GetComponent<UiInputField>()!.Text, scene.Find("field")!.GetComponent<UiInputField>()!.CharacterLimit));
        Assert.True(scene.Find("toggle")!.GetComponent<UiToggle>()!.IsOn);
        Assert.False(scene.Find("scroll")!.GetComponent<UiScrollView>()!.Horizontal);
        // The panel covers 10..50 x 10..30, so this is its centre. Blue here shows that the loaded
        // fields reach the drawing and are not merely stored.
        Assert.Equal(DrawingScene.Bytes(Blue), s.Pixel(30, 20));
    }

    /// <summary>
    /// Averages the coordinates of the pixels in the box that differ from the background, with
    /// right and top edges excluded. Brightness does not weigh in: a faint edge pixel counts as
    /// much as a full one.
    /// </summary>
    private static Vector2 InkCentre(DrawingScene s, Area box)
    {
        var bg = DrawingScene.Bytes(DrawingScene.Background);
        var sum = Vector2.Zero;
        var count = 0;
        for (var y = (int)box.Y; y < box.Top; y++)
        for (var x = (int)box.X; x < box.Right; x++)
        {
            var p = s.Pixel(x, y);
            // Summed channel differences of up to 6 still count as background, so small rounding
            // differences are not taken for ink.
            if (Math.Abs(p.R - bg.R) + Math.Abs(p.G - bg.G) + Math.Abs(p.B - bg.B) <= 6) continue;
            sum += new Vector2(x, y);
            count++;
        }
        // With no ink the result is NaN, which fails the comparisons and ranges made on it instead
        // of passing as a position.
        return count == 0 ? new Vector2(float.NaN) : sum / count;
    }
}
