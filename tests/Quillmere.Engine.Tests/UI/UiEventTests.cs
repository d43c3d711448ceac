/*
 * Checks how UiEventSystem turns pointer samples into hits and callbacks on scene objects. Screen
 * builds an engine with an event system and a canvas, Image adds elements to it, and Pointer feeds
 * one sample and runs one frame. Listener components write the callbacks they receive into a list
 * of strings, so a test compares the whole sequence, order included. Every test disposes its
 * engine through a using declaration on the tuple's first element.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class UiEventTests
{
    /// <summary>
    /// Puts the owner's name before each entry, so that several listeners can write to one list and
    /// still be told apart.
    /// </summary>
    private class Listener : SceneComponent, IUiPointerDownReceiver, IUiPointerUpReceiver, IUiClickReceiver,
        IUiPointerEnterReceiver, IUiPointerExitReceiver, IUiSelectReceiver, IUiDeselectReceiver
    {
        /// <summary>
        /// Settable so that a test can give several listeners the same list and see the order of
        /// calls across objects.
        /// </summary>
        public List<string> Heard { get; set; } = [];

        protected void Hear(string what) => Heard.Add(Owner.Name + " " + what);

        public void OnUiPointerDown(UiPointerEvent e) => Hear("down " + e.Position.X);
        public void OnUiPointerUp(UiPointerEvent e) => Hear("up");
        public void OnUiClick(UiPointerEvent e) => Hear("click");
        public void OnUiPointerEnter(UiPointerEvent e) => Hear("enter");
        public void OnUiPointerExit(UiPointerEvent e) => Hear("exit");
        public void OnUiSelect(UiPointerEvent? e) => Hear("select");
        public void OnUiDeselect(UiPointerEvent? e) => Hear("deselect");
    }

    /// <summary>
    /// Drag receivers are kept out of the base class, so an object with a plain Listener is not a
    /// candidate when a drag looks for its receiver.
    /// </summary>
    private sealed class DragListener : Listener, IUiBeginDragReceiver, IUiDragReceiver, IUiEndDragReceiver
    {
        public void OnUiBeginDrag(UiPointerEvent e) => Hear("begin-drag");
        /// <summary>
        /// Records the movement since the previous sample, not the distance from the press.
        /// </summary>
        public void OnUiDrag(UiPointerEvent e) => Hear("drag " + e.Delta.X);
        public void OnUiEndDrag(UiPointerEvent e) => Hear("end-drag");
    }

    /// <summary>
    /// Receives clicks and nothing else, so on a child it leaves presses and drags to be picked up
    /// by a parent.
    /// </summary>
    private sealed class Clickable : SceneComponent, IUiClickReceiver
    {
        public int Clicks { get; private set; }
        public void OnUiClick(UiPointerEvent e) => Clicks++;
    }

    // The window is 320×240 and the canvas's reference is too, so canvas units are screen pixels.
    private static (TestEngine T, UiEventSystem Events, UiRect Canvas) Screen()
    {
        var t = new TestEngine();
        t.Frames(1);
        var events = t.Scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
        var canvas = t.Scene.CreateObject("Canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(320, 240);
        return (t, events, canvas.Owner.GetComponent<UiRect>()!);
    }

    private static SceneObject Image(TestEngine t, UiRect parent, string name, float x, float y, float w, float h)
    {
        var rect = UiLayoutTests.Child(t, parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(w, h), new(x, y));
        rect.Owner.AddComponent<UiImage>();
        return rect.Owner;
    }

    private static void Pointer(TestEngine t, UiEventSystem events, float x, float y, bool down)
    {
        // Reuses pointer id 0, so successive calls describe one pointer moving, pressing and
        // releasing. The frame must follow, as it is what delivers the sample.
        events.Feed(new UiPointerSample(0, new Vector2(x, y), down));
        t.Frames(1);
    }

    [Fact]
    public void The_cast_lists_pointer_targets_under_a_point_front_most_first()
    {
        var (t, events, canvas) = Screen();
        using var _ = t;
        var panel = Image(t, canvas, "panel", 0, 0, 320, 240);
        var image = Image(t, panel.GetComponent<UiRect>()!, "image", 10, 10, 50, 50);
        var decoration = Image(t, canvas, "decoration", 0, 0, 320, 240);
        // This image is created last and covers the whole screen, so it would head the results if
        // it still counted as a pointer target.
        decoration.GetComponent<UiImage>()!.PointerTarget = false;
        var hits = new List<UiHit>();

        events.CastAll(new Vector2(20, 20), hits);
        Assert.Equal(["image", "panel"], hits.Select(h => h.Object.Name));
        // Reuses the filled list: the expected single entry shows that CastAll replaces earlier
        // results rather than adding to them.
        events.CastAll(new Vector2(100, 100), hits);
        Assert.Equal(["panel"], hits.Select(h => h.Object.Name));
        // The point lies to the right of the 320-wide canvas.
        events.CastAll(new Vector2(400, 100), hits);
        Assert.Empty(hits);

        // A canvas with a higher sort order is in front; an inactive element is not hit.
        var top = t.Scene.CreateObject("Top").AddComponent<UiCanvas>();
        top.ReferenceResolution = new Vector2(320, 240);
        top.SortOrder = 1;
        Image(t, top.Owner.GetComponent<UiRect>()!, "overlay", 0, 0, 30, 30);
        image.SetActive(false);
        t.Frames(1);
        events.CastAll(new Vector2(20, 20), hits);
        Assert.Equal(["overlay", "panel"], hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void A_press_and_release_over_an_element_is_down_up_and_click_with_enter_and_select_first()
    {
        var (t, events, canvas) = Screen();
        using var _ = t;
        var button = Image(t, canvas, "button", 10, 10, 100, 40);
        var listener = button.AddComponent<Listener>();

        Pointer(t, events, 50, 20, down: false);
        Pointer(t, events, 50, 20, down: true);
        // A move of two pixels while held stays a click, and the second sample with the button
        // down does not produce another down.
        Pointer(t, events, 52, 21, down: true);
        Pointer(t, events, 52, 21, down: false);
        Pointer(t, events, 200, 200, down: false);

        Assert.Equal(["button enter", "button select", "button down 50", "button up", "button click", "button exit"], listener.Heard);
        // Selection outlasts both the release and the pointer leaving the element.
        Assert.Same(button, events.Selected);
    }

    [Fact]
    public void Releasing_elsewhere_is_no_click_and_a_press_on_nothing_deselects()
    {
        var (t, events, canvas) = Screen();
        using var _ = t;
        var button = Image(t, canvas, "button", 10, 10, 100, 40);
        var clicks = button.AddComponent<Clickable>();
        var listener = button.AddComponent<Listener>();

        // There is no hover beforehand, so this one sample has to cause enter, select and down, in
        // that order.
        Pointer(t, events, 50, 20, down: true);
        Pointer(t, events, 200, 200, down: true);
        // The up still goes to the button that was pressed, although the pointer is now elsewhere;
        // the click needs both ends on the element.
        Pointer(t, events, 200, 200, down: false);
        // Only a new press changes the selection: leaving and releasing in the steps before kept
        // the button selected.
        Pointer(t, events, 200, 200, down: true);

        Assert.Equal(0, clicks.Clicks);
        Assert.Equal(["button enter", "button select", "button down 50", "button exit", "button up", "button deselect"], listener.Heard);
        Assert.Null(events.Selected);
    }

    [Fact]
    public void Moving_past_the_threshold_drags_the_nearest_drag_receiver_and_cancels_the_click()
    {
        var (t, events, canvas) = Screen();
        using var _ = t;
        var list = Image(t, canvas, "list", 0, 0, 200, 200);
        var listListener = list.AddComponent<DragListener>();
        var item = Image(t, list.GetComponent<UiRect>()!, "item", 10, 10, 100, 40);
        var clicks = item.AddComponent<Clickable>();
        events.DragThreshold = 10;

        // The item has no receiver for the press, so its parent list hears it; the item could
        // still get the click if no drag began.
        Pointer(t, events, 50, 20, down: true);
        Pointer(t, events, 55, 20, down: true);   // under the threshold: nothing yet
        Pointer(t, events, 65, 20, down: true);   // past it: the drag begins and moves
        Pointer(t, events, 80, 20, down: true);
        // The release is still over the item, which spans x 10..110, so it is the drag, not the
        // position, that prevents the click.
        Pointer(t, events, 80, 20, down: false);

        Assert.Equal(0, clicks.Clicks);
        // The press is at 50 and the threshold is 10. The sample at 55 is 5 away and does nothing;
        // 65 is 15 away and starts the drag, whose first delta is 65 - 55 = 10; then 80 - 65 = 15.
        // The up comes before the end of the drag.
        Assert.Equal(["list enter", "list select", "list down 50", "list begin-drag", "list drag 10", "list drag 15", "list up", "list end-drag"],
            listListener.Heard);
    }

    [Fact]
    public void Enter_and_exit_run_on_each_object_between_the_common_parent_and_the_element()
    {
        var (t, events, canvas) = Screen();
        using var _ = t;
        var panel = Image(t, canvas, "panel", 0, 0, 200, 200);
        var a = Image(t, panel.GetComponent<UiRect>()!, "a", 0, 0, 50, 50);
        var b = Image(t, panel.GetComponent<UiRect>()!, "b", 100, 0, 50, 50);
        var heard = new List<string>();
        foreach (var o in new[] { panel, a, b }) o.AddComponent<Listener>().Heard = heard;

        Pointer(t, events, 10, 10, down: false);
        // Moves from one child to its sibling. Their common parent stays under the pointer, so
        // panel gets neither an exit nor a second enter.
        Pointer(t, events, 110, 10, down: false);
        Pointer(t, events, 300, 10, down: false);

        // Entering runs from the outer object inwards and leaving from the inner one outwards.
        Assert.Equal(["panel enter", "a enter", "a exit", "b enter", "b exit", "panel exit"], heard);
    }
}
