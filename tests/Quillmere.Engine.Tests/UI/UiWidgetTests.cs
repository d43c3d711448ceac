/*
 * Sends pointer samples to real widgets and checks their events, tints and positions. Screen sets
 * up the engine, event system and canvas for a test; Box adds rectangles, and Pointer feeds one
 * sample and runs one frame, so a sequence of calls forms a press, a drag or a flick. One test
 * injects touches through the engine's input instead of feeding them. Widgets are added and wired
 * up before a first frame, and the pointer moves after it.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>Buttons, toggles, sliders and scroll views driven by pointers through the event system.</summary>
public sealed class UiWidgetTests
{
    // A 320×240 window and a canvas of the same reference size: canvas units are screen pixels.
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            T = new TestEngine();
            T.Frames(1);
            Events = T.Scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
            var canvas = T.Scene.CreateObject("Canvas").AddComponent<UiCanvas>();
            canvas.ReferenceResolution = new Vector2(320, 240);
            Canvas = canvas.Owner.GetComponent<UiRect>()!;
        }

        public TestEngine T { get; }
        public UiEventSystem Events { get; }
        public UiRect Canvas { get; }

        /// <summary>
        /// Positions count from the parent's lower left corner. Passing image as false leaves the
        /// rectangle without a graphic, for parts that are only to be positioned.
        /// </summary>
        public UiRect Box(UiRect parent, string name, float x, float y, float w, float h, bool image = true)
        {
            var rect = UiLayoutTests.Child(T, parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(w, h), new(x, y));
            if (image) rect.Owner.AddComponent<UiImage>();
            return rect;
        }

        public void Pointer(float x, float y, bool down)
        {
            // One sample per frame: the distance between two calls is also the pointer's movement
            // in that frame, which the flick test depends on.
            Events.Feed(new UiPointerSample(0, new Vector2(x, y), down));
            T.Frames(1);
        }

        public void Click(float x, float y)
        {
            Pointer(x, y, true);
            Pointer(x, y, false);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_button_fires_on_click_tints_while_pressed_and_not_when_not_interactable()
    {
        using var s = new Screen();
        var rect = s.Box(s.Canvas, "button", 10, 10, 100, 40);
        var button = rect.Owner.AddComponent<UiButton>();
        var image = rect.Owner.GetComponent<UiImage>()!;
        var clicks = 0;
        button.Clicked.Add(() => clicks++);
        s.T.Frames(1);

        s.Pointer(50, 20, true);
        // The state shows in StateTint, apart from the Colour that a user sets.
        Assert.Equal(button.PressedTint, image.StateTint);
        s.Pointer(50, 20, false);
        Assert.Equal(1, clicks);
        // The pointer is released but still rests on the button, so it shows the tint for being
        // over it.
        Assert.Equal(button.OverTint, image.StateTint);

        button.Interactable = false;
        s.Click(50, 20);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledTint, image.StateTint);
        // Through press, release and disabling, the image's own colour was left alone.
        Assert.Equal(Colour.White, image.Colour);
    }

    [Fact]
    public void A_colour_set_on_a_buttons_graphic_stays_through_its_later_states_and_is_drawn_tinted()
    {
        using var s = new Screen();
        var rect = s.Box(s.Canvas, "tab", 10, 10, 100, 40);
        var button = rect.Owner.AddComponent<UiButton>();
        var image = rect.Owner.GetComponent<UiImage>()!;
        var on = new Colour(0.25f, 0.55f, 0.95f);
        // As a tab marks itself current when clicked.
        button.Clicked.Add(() => image.Colour = on);
        s.T.Frames(1);

        s.Pointer(50, 20, true);
        s.Pointer(50, 20, false);
        Assert.Equal(on, image.Colour);
        // Moving away with the pointer up brings back the normal state, in which the drawn colour
        // equals the set one.
        s.Pointer(200, 200, false);
        Assert.Equal(on, image.Colour);
        Assert.Equal(on, image.DrawColour);

        s.Pointer(50, 20, true);
        Assert.Equal(on, image.Colour);
        var pressed = button.PressedTint;
        // The drawn colour is the product of colour and tint, channel by channel, alpha included.
        Assert.Equal(new Colour(on.R * pressed.R, on.G * pressed.G, on.B * pressed.B, on.A * pressed.A), image.DrawColour);
    }

    [Fact]
    public void Injected_touches_reach_the_event_system_without_feeding()
    {
        using var s = new Screen();
        var rect = s.Box(s.Canvas, "button", 10, 10, 100, 40);
        var clicks = 0;
        rect.Owner.AddComponent<UiButton>().Clicked.Add(() => clicks++);
        s.T.Frames(1);
        // Goes in through the engine's input, so the event system has to pick the pointer up by
        // itself.
        s.T.Engine.Input.Inject.PointerDown(50, 20);
        s.T.Frames(1);
        s.T.Engine.Input.Inject.PointerUp(50, 20);
        s.T.Frames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark()
    {
        using var s = new Screen();
        var rect = s.Box(s.Canvas, "toggle", 10, 10, 40, 40);
        var mark = s.Box(rect, "mark", 5, 5, 30, 30).Owner.GetComponent<UiImage>()!;
        // The mark covers screen 15 to 45, so the clicks at (20, 20) land on it; as no target, it
        // leaves them to the toggle.
        mark.PointerTarget = false;
        var toggle = rect.Owner.AddComponent<UiToggle>();
        toggle.CheckMark = mark;
        var seen = new List<bool>();
        toggle.Changed.Add(seen.Add);
        s.T.Frames(1);
        Assert.False(mark.Enabled);

        s.Click(20, 20);
        s.Click(20, 20);
        // Turns the toggle on again after two clicks have left it off. The list must stay at two
        // entries, yet the mark must follow.
        toggle.SetWithoutNotify(true);

        Assert.Equal([true, false], seen);
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void A_slider_follows_the_pointer_clamps_to_its_range_and_places_fill_and_handle()
    {
        using var s = new Screen();
        // The track runs from x = 100 to 300, so x = 150 gives (150 - 100) / 200 x 10 = 2.5.
        var rect = s.Box(s.Canvas, "slider", 100, 100, 200, 20);
        var fill = s.Box(rect, "fill", 0, 0, 0, 0, image: false);
        var handle = s.Box(rect, "handle", 0, 0, 10, 0, image: false);
        var slider = rect.Owner.AddComponent<UiSlider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var seen = new List<float>();
        slider.Changed.Add(seen.Add);
        s.T.Frames(1);

        s.Pointer(150, 110, true);     // a quarter along
        s.Pointer(250, 110, true);     // past the drag threshold: three quarters
        s.Pointer(400, 110, true);     // beyond the end: clamped
        s.Pointer(400, 110, false);

        // The release at the same spot changes no value and so adds no fourth entry.
        Assert.Equal([2.5f, 7.5f, 10f], seen);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        // At full value the handle is anchored to the track's right end, 100 + 200; with its pivot
        // at zero, its box begins there.
        Assert.Equal(300f, handle.CanvasBox.MinX, 3);
        slider.WholeNumbers = true;
        // With whole numbers on, a value set from code is rounded as well: 3.4 becomes 3.
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_springs_back_past_the_edge_and_glides_on_after_a_flick()
    {
        using var s = new Screen();
        var view = s.Box(s.Canvas, "view", 0, 0, 100, 100);
        // Content 100 wide and 300 tall, its top at the view's top.
        var content = UiLayoutTests.Child(s.T, view, "content", new(0, 1), new(0, 1), new(0, 1), new(100, 300), Vector2.Zero);
        // At 250 to 300 of the content, the item fills the view's upper half, screen 50 to 100, so
        // the first press at y = 80 lands on its button.
        var item = s.Box(content, "item", 0, 250, 100, 50);
        var clicks = 0;
        item.Owner.AddComponent<UiButton>().Clicked.Add(() => clicks++);
        var scroll = view.Owner.AddComponent<UiScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        s.T.Frames(1);

        // Drag down from the top: past the edge, so the content follows less than the pointer and springs back.
        s.Pointer(50, 80, true);
        s.Pointer(50, 60, true);
        s.Pointer(50, 40, true);
        // The pointer has gone down by 40, from 80 to 40. The content must have moved that way
        // too, but by less.
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -40f, -1f);
        Assert.True(pulled > -40f, "past the edge the content lags the pointer");
        s.Pointer(50, 40, false);
        // Gives the spring sixty frames to bring the content back to its resting place at 0.
        s.T.Frames(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        // The press began on the button and ended as a drag, so it must not count as a click.
        Assert.Equal(0, clicks);

        // Drag up within range: from where the drag began the content follows exactly; a flick keeps it moving.
        s.Pointer(50, 20, true);
        s.Pointer(50, 40, true);
        s.Pointer(50, 60, true);
        // The pointer has moved 40 in all, but the step from 20 to 40 only started the drag.
        // Following counts from 40, so 60 gives 20.
        Assert.Equal(20f, content.AnchoredPosition.Y, 2);
        s.Pointer(50, 80, true);
        s.Pointer(50, 80, false);
        // Taken before another frame runs, so that any later movement comes from the glide and not
        // from the pointer.
        var released = content.AnchoredPosition.Y;
        s.T.Frames(1);
        Assert.True(content.AnchoredPosition.Y > released, "the content glides on after the flick");
        // Long enough for the glide to die out. The furthest the content may go is 300 - 100 =
        // 200, its height less the view's, and it must not fall back behind the point of release.
        s.T.Frames(300);
        // It comes to rest within range: the bottom edge at most at the view's bottom.
        Assert.InRange(content.AnchoredPosition.Y, released, 200f + 0.01f);
    }
}
