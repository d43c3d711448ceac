/*
 * Draws labels through the headless renderer and checks style tags, shadow, outline, emoji and
 * font choice. Colours are judged by counting matching pixels (Count) or by the box around them
 * (InkBounds), both reading the last frame drawn, so a change needs another Frame first.
 * PreferredSize, by contrast, is read straight after a change. Thresholds are loose because glyph
 * edges blend with what lies behind them.
 */
using System.Numerics;
using Quillmere.Engine.Tests.Drawing;

namespace Quillmere.Engine.Tests;

public sealed class UiTextStylingTests
{
    private static readonly Colour Blue = new(0, 0, 1);

    /// <summary>
    /// Each call makes its own canvas, so one test can hold two labels. The reference matches the
    /// 320x240 window, which makes canvas units equal to pixels.
    /// </summary>
    private static UiText Text(DrawingScene s, string text, float x = 20, float y = 100, float w = 280, float h = 60, float size = 28)
    {
        var canvas = s.Test.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(320, 240);
        var rect = UiLayoutTests.Child(s.Test, canvas.Owner.GetComponent<UiRect>()!, "label", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(w, h), new(x, y));
        var t = rect.Owner.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        return t;
    }

    // Pixels of the last frame close to a colour, inside an area (lower-left origin).
    private static int Count(DrawingScene s, Area area, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var n = 0;
        // Top and Right are excluded: an area of (0, 0, 320, 240) visits rows 0 to 239 and columns
        // 0 to 319.
        for (var y = (int)area.Y; y < (int)area.Top; y++)
        for (var x = (int)area.X; x < (int)area.Right; x++)
            if (match(s.Pixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Accepts strong red and rejects white text, whose green and blue are far above 90.
    /// </summary>
    private static bool Reddish((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G < 90 && p.B < 90;

    [Fact]
    public void Style_tags_colour_and_size_their_text_and_are_not_drawn_and_can_be_switched_off()
    {
        using var s = new DrawingScene();
        var text = Text(s, "<color=#ff0000>红色</color> and <size=40>big</size> <b>bold</b>");
        text.Wrap = false;
        s.Frame();

        var box = new Area(0, 0, 320, 240);
        Assert.True(Count(s, box, Reddish) > 40, "the coloured part drew no red");
        // Kept now because it is compared again after the tags are switched off.
        var styled = text.PreferredSize;
        // Measured without being drawn first. The label stays in the scene for the next frame, but
        // it has no red in it and cannot upset the count of zero there.
        var plain = Text(s, "红色 and big bold", y: 20).PreferredSize;
        Assert.True(styled.Y > plain.Y + 8, "the size tag did not make the line taller"); // 40 against 28
        // One word at 40 instead of 28 and one in bold widen the line a little; tags taking up
        // room would push it well past 1.4 times.
        Assert.True(styled.X < plain.X * 1.4f, "the tags themselves seem to take room");

        text.RichText = false;
        s.Frame();
        // With tags off, the colour tag no longer applies and the text takes its ordinary colour.
        Assert.Equal(0, Count(s, box, Reddish));
        Assert.True(text.PreferredSize.X > styled.X + 100, "with tags off the tags should show as characters");
    }

    /// <summary>
    /// Three ways to break a tag: opened and never closed, closed without being opened, and a
    /// colour value that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("<b>never closed")]
    [InlineData("closed</i> twice</i>")]
    [InlineData("<color=#nothex>x</color>")]
    public void A_text_with_broken_tags_draws_them_as_characters(string broken)
    {
        using var s = new DrawingScene();
        var text = Text(s, broken);
        text.Wrap = false;
        s.Frame();
        var withTags = text.PreferredSize;
        Assert.True(s.CountNonBackground(new Area(0, 0, 320, 240), inside: true) > 50);

        text.RichText = false;
        // Switching tags off must change nothing: an equal size shows that the broken tags were
        // already measured as plain characters.
        Assert.Equal(withTags, text.PreferredSize);
    }

    [Fact]
    public void A_shadow_draws_its_colour_moved_by_its_distance_behind_the_text()
    {
        using var s = new DrawingScene();
        var text = Text(s, "HI", size: 40);
        text.Alignment = UiTextAlignment.MiddleCentre;
        s.Frame();
        var box = new Area(0, 0, 320, 240);
        bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.R < 60 && p.G < 60;
        Assert.Equal(0, Count(s, box, IsBlue));
        // The box of the white text before the effect, the reference for both the shadow's offset
        // and the check that the text stays put.
        var ink = InkBounds(s, p => p.R > 200 && p.G > 200 && p.B > 200);

        var shadow = text.Owner.AddComponent<UiShadow>();
        shadow.Colour = Blue;
        shadow.Distance = new Vector2(4, -4);
        s.Frame();

        var blue = InkBounds(s, IsBlue);
        Assert.True(Count(s, box, IsBlue) > 30, "no shadow drawn");
        // One pixel either way is allowed, as blended edges may fall on either side of the
        // threshold. Y points up, so a distance of -4 moves the shadow down.
        Assert.InRange(blue.MaxX, ink.MaxX + 3, ink.MaxX + 5); // right and down by 4 canvas units (pixels here)
        Assert.InRange(blue.MinY, ink.MinY - 5, ink.MinY - 3);
        Assert.Equal(ink, InkBounds(s, p => p.R > 200 && p.G > 200 && p.B > 200)); // the text itself did not move

        // Disabling the component is enough to remove the shadow; it need not be taken off the
        // object.
        shadow.Enabled = false;
        s.Frame();
        Assert.Equal(0, Count(s, box, IsBlue));
    }

    [Fact]
    public void An_outline_draws_its_colour_on_every_side_of_the_text()
    {
        using var s = new DrawingScene();
        var text = Text(s, "I", size: 60);
        text.Alignment = UiTextAlignment.MiddleCentre;
        s.Frame();
        var ink = InkBounds(s, p => p.R > 200 && p.G > 200 && p.B > 200);
        var outline = text.Owner.AddComponent<UiOutline>();
        outline.Colour = new Colour(1, 0, 0);
        outline.Distance = new Vector2(3, 3);
        s.Frame();

        var red = InkBounds(s, Reddish);
        // The red box must be the white one grown by 3 on each side; a direction left undrawn
        // would leave its side short.
        Assert.Equal((ink.MinX - 3, ink.MinY - 3, ink.MaxX + 3, ink.MaxY + 3), red);
    }

    [Fact]
    public void An_emoji_keeps_its_colours_in_a_coloured_text()
    {
        using var s = new DrawingScene();
        var text = Text(s, "ok 😀", size: 40);
        text.Colour = new Colour(0, 1, 0); // green text: the emoji must not turn green
        s.Frame();

        // Multiplying by the green text colour would bring red down to 0, so a tinted emoji, like
        // the letters beside it, fails the demand for red above 180.
        var yellow = Count(s, new Area(0, 0, 320, 240), p => p.R > 180 && p.G > 120 && p.B < 100 && p.R > p.G - 40 && Math.Abs(p.R - p.G) < 120 && p.R > 150);
        Assert.True(yellow > 100, $"{yellow} yellow pixels: the emoji lost its colours");
    }

    [Fact]
    public void Steady_frames_of_styled_texts_with_effects_allocate_nothing()
    {
        using var s = new DrawingScene();
        // Mixes Chinese, bold, emoji and right-to-left Arabic with both effects, so that the check
        // covers many paths at once.
        var text = Text(s, "<color=#ff0000>更新</color> <b>ready</b> 😀 سلام");
        text.Owner.AddComponent<UiShadow>();
        text.Owner.AddComponent<UiOutline>();
        // The first frame does the one-time work, such as preparing glyphs, so that it is not
        // counted below.
        s.Frame();

        Assert.Equal(0, s.DrawingAllocations());
    }

    [Fact]
    public void Fonts_the_content_ships_come_before_the_system_stack()
    {
        using var s = new DrawingScene();
        var fonts = Path.Combine(s.Test.Root, "Resources", "fonts");
        Directory.CreateDirectory(fonts);
        // The font is in place before the glyphs are first asked for below. The copy throws on a
        // machine without this DejaVu file, so the test depends on that font being installed.
        File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf", Path.Combine(fonts, "Game.ttf"));

        var glyphs = s.Engine.Drawing.Glyphs!.Glyphs;

        Assert.EndsWith("Resources/fonts/Game.ttf", glyphs.Fonts[0].Path);
        // FaceOf gives an index into Fonts, and 0 is the content's own font. The Chinese character
        // must get another index, as its path shows.
        Assert.Equal(0, glyphs.FaceOf('A')); // the content's serif draws Latin
        Assert.Contains("Droid", glyphs.Fonts[glyphs.FaceOf('中')].Path); // the stack still draws what it lacks
    }

    /// <summary>
    /// The bounds are inclusive pixel positions. If nothing matches, the minima stay at
    /// int.MaxValue and the maxima at int.MinValue, so a missing colour cannot pass for a box at
    /// zero.
    /// </summary>
    private static (int MinX, int MinY, int MaxX, int MaxY) InkBounds(DrawingScene s, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (var y = 0; y < 240; y++)
        for (var x = 0; x < 320; x++)
        {
            if (!match(s.Pixel(x, y))) continue;
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }
        return (x0, y0, x1, y1);
    }
}
