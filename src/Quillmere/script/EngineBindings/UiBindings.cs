/*
 * Builds the Lua classes for the UI, from events and rectangles to widgets and the event system,
 * and registers them with a Lua state in RegisterAll. Most members pass straight to the engine
 * object; the exception is adding a listener, where the Lua function is first named after its
 * event and then stored as a delegate that logs failures. Widgets hand out their events as
 * read-only properties, so scripts reach one through its widget and call Add on it. Each kind of
 * event argument has a class of its own.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the UI: canvases, rectangles, widgets, their events and the event system, under Engine.</summary>
internal static class UiBindings
{
    /// <summary>
    /// Add works in three steps: Describe gives the event's name, Named puts it on the function,
    /// and the function's InvokeLogged is handed to the event as the listener. The event thus holds
    /// a delegate and not the Lua function, and scripts are offered no removal of a single
    /// listener, only RemoveAll.
    /// </summary>
    public static readonly LuaClass<UiEvent> Event = LuaClass.For<UiEvent>("Engine.UiEvent", "A UI event without arguments: Add a function, RemoveAll.")
        .Method("Add", static (UiEvent e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged), doc: "Adds a function, called without arguments each time the event fires, after those added before.")
        .Method("RemoveAll", static (UiEvent e) => e.RemoveAll(), doc: "Removes every function added.")
        .Property("count", static e => e.Count, doc: "Number of functions added.");

    /// <summary>
    /// Each argument type needs its own class because UiEvent&lt;float&gt; and UiEvent&lt;bool&gt;
    /// are unrelated .NET types. The lambda has the same text in each, but InvokeLogged is bound
    /// here to a delegate that takes a float.
    /// </summary>
    public static readonly LuaClass<UiEvent<float>> NumberEvent = LuaClass.For<UiEvent<float>>("Engine.UiNumberEvent", "A UI event passing a number (a slider's value): Add a function, RemoveAll.")
        .Method("Add", static (UiEvent<float> e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged), doc: "Adds a function, called with the number each time the event fires, after those added before.")
        .Method("RemoveAll", static (UiEvent<float> e) => e.RemoveAll(), doc: "Removes every function added.")
        .Property("count", static e => e.Count, doc: "Number of functions added.");

    /// <summary>
    /// The listener gets the new state as its argument, so one function can serve several toggles
    /// without asking each for isOn.
    /// </summary>
    public static readonly LuaClass<UiEvent<bool>> FlagEvent = LuaClass.For<UiEvent<bool>>("Engine.UiFlagEvent", "A UI event passing a boolean (a toggle's state): Add a function, RemoveAll.")
        .Method("Add", static (UiEvent<bool> e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged), doc: "Adds a function, called with the boolean each time the event fires, after those added before.")
        .Method("RemoveAll", static (UiEvent<bool> e) => e.RemoveAll(), doc: "Removes every function added.")
        .Property("count", static e => e.Count, doc: "Number of functions added.");

    /// <summary>
    /// Serves both events of an input field, changed and endEdit; the name from Describe tells them
    /// apart when a listener fails.
    /// </summary>
    public static readonly LuaClass<UiEvent<string>> TextEvent = LuaClass.For<UiEvent<string>>("Engine.UiTextEvent", "A UI event passing a text (an input field's text): Add a function, RemoveAll.")
        .Method("Add", static (UiEvent<string> e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged), doc: "Adds a function, called with the text each time the event fires, after those added before.")
        .Method("RemoveAll", static (UiEvent<string> e) => e.RemoveAll(), doc: "Removes every function added.")
        .Property("count", static e => e.Count, doc: "Number of functions added.");

    /// <summary>
    /// The argument is a Vector2, the content's anchored position in canvas units, not a scroll
    /// fraction from 0 to 1.
    /// </summary>
    public static readonly LuaClass<UiEvent<Vector2>> PositionEvent = LuaClass.For<UiEvent<Vector2>>("Engine.UiPositionEvent", "A UI event passing a Vector2 (a scroll view's content position): Add a function, RemoveAll.")
        .Method("Add", static (UiEvent<Vector2> e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged), doc: "Adds a function, called with the position each time the event fires, after those added before.")
        .Method("RemoveAll", static (UiEvent<Vector2> e) => e.RemoveAll(), doc: "Removes every function added.")
        .Property("count", static e => e.Count, doc: "Number of functions added.");

    /// <summary>
    /// size is added to the span between the anchors. In a parent 400 wide, anchors at x 0 and 1
    /// with a size of -20 give a width of 380; with both anchors at 0.5, a size of 100 gives 100.
    /// width and height are read from the laid-out box and have no setter, so scripts resize
    /// through size or the anchors.
    /// </summary>
    public static readonly LuaClass<UiRect> Rect = LuaClass.For<UiRect>("Engine.UiRect", "A UI element's rectangle: anchors, pivot, size, position.")
        .Property("anchorMin", static r => r.AnchorMin, static (r, v) => r.AnchorMin = v, doc: "The lower-left anchor: a point of the parent's rectangle, 0..1 on each axis.")
        .Property("anchorMax", static r => r.AnchorMax, static (r, v) => r.AnchorMax = v, doc: "The upper-right anchor, 0..1 on each axis.")
        .Property("pivot", static r => r.Pivot, static (r, v) => r.Pivot = v, doc: "The rectangle's own reference point, 0..1 on each axis.")
        .Property("size", static r => r.Size, static (r, v) => r.Size = v, doc: "What the rectangle adds to the span between its anchors, in canvas units; its full size when both anchors are equal.")
        .ValueProperty("anchoredPosition", static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v,
            doc: "Where the pivot sits from its anchored place, a Vector2 in canvas units.")
        .Property("width", static r => r.CanvasBox.Width, doc: "The rectangle's laid-out width in canvas units.")
        .Property("height", static r => r.CanvasBox.Height, doc: "The rectangle's laid-out height in canvas units.");

    /// <summary>
    /// At the default 1280 × 720, a 1920 × 1080 window gives a scaleFactor of 1.5 whatever the
    /// match, since both ratios agree. A 1280 × 1440 window gives 1 when matching width and 2 when
    /// matching height, so matchWidthOrHeight matters only when the window's shape differs from the
    /// reference.
    /// </summary>
    public static readonly LuaClass<UiCanvas> Canvas = LuaClass.For<UiCanvas>("Engine.UiCanvas", "The root of a UI, scaled to a reference resolution.")
        .Property("referenceResolution", static c => c.ReferenceResolution, static (c, v) => c.ReferenceResolution = v, doc: "The resolution the UI is laid out at (1280 × 720 by default).")
        .Property("matchWidthOrHeight", static c => c.MatchWidthOrHeight, static (c, v) => c.MatchWidthOrHeight = v, doc: "0 scales with the window's width, 1 with its height; values between blend the two.")
        .Property("sortOrder", static c => c.SortOrder, static (c, v) => c.SortOrder = v, doc: "Canvases with lower orders draw first; all draw above the world.")
        .Property("scaleFactor", static c => c.ScaleFactor, doc: "Screen pixels per canvas unit.");

    /// <summary>
    /// Reading rect can change the object, because a missing rectangle is added by the read. An
    /// invisible element may still catch pointers, so an overlay that should let clicks through
    /// needs pointerTarget set to false.
    /// </summary>
    public static readonly LuaClass<UiGraphic> Graphic = LuaClass.For<UiGraphic>("Engine.UiGraphic", "The base of drawn UI elements: colour, pointer target, rectangle.")
        .ValueProperty("colour", static g => g.Colour, static (g, v) => g.Colour = v, doc: "The colour the element is drawn in, a Color (0..1).")
        .Property("pointerTarget", static g => g.PointerTarget, static (g, v) => g.PointerTarget = v, doc: "Whether pointers hit the element (true by default); false lets them pass through.")
        .Property("rect", static g => g.Rect, doc: "The element's rectangle, added when missing.");

    /// <summary>
    /// Which members count depends on type: fillCentre only for Sliced, the fill members only for
    /// Filled. fillOrigin is a bare number read according to fillMethod, so 0 means left for
    /// Horizontal but bottom for Vertical and Radial; set both together. SetNativeSize makes a 64 ×
    /// 32 sprite 64 × 32 canvas units, which is 128 × 64 screen pixels at a scaleFactor of 2.
    /// </summary>
    public static readonly LuaClass<UiImage> Image = LuaClass.For<UiImage>("Engine.UiImage", "A UI element that shows a sprite.")
        .Property("sprite", static i => i.Sprite, static (i, v) => i.Sprite = v, doc: "The sprite shown, or nil for a plain rectangle of the colour.")
        .Property("preserveAspect", static i => i.PreserveAspect, static (i, v) => i.PreserveAspect = v, doc: "Keeps the sprite's width to height, fitted inside the rectangle (simple and filled images).")
        .Property("type", static i => i.Type, static (i, v) => i.Type = v, doc: "How the sprite covers the rectangle: an Engine.UiImageType value (Simple, Sliced, Tiled, Filled).")
        .Property("fillCentre", static i => i.FillCentre, static (i, v) => i.FillCentre = v, doc: "Sliced images: whether the centre part is drawn (true by default).")
        .Property("fillMethod", static i => i.FillMethod, static (i, v) => i.FillMethod = v, doc: "Filled images: an Engine.UiFillMethod value (Horizontal, Vertical, Radial).")
        .Property("fillAmount", static i => i.FillAmount, static (i, v) => i.FillAmount = v, doc: "Filled images: how much shows, 0 to 1 (clamped).")
        .Property("fillOrigin", static i => i.FillOrigin, static (i, v) => i.FillOrigin = v, doc: "Filled images: where the fill starts; bands 0 left or bottom, 1 right or top; radial 0 bottom, 1 right, 2 top, 3 left.")
        .Property("fillClockwise", static i => i.FillClockwise, static (i, v) => i.FillClockwise = v, doc: "Radial fills: whether the sweep runs clockwise (true by default).")
        .Method("SetNativeSize", static (UiImage i) => i.SetNativeSize(), doc: "Makes the rectangle as large as the sprite's pixels, in canvas units; the anchors stay.");

    public static readonly LuaClass<UiText> Text = LuaClass.For<UiText>("Engine.UiText", "A UI text, shaped, with fallback fonts and emoji: size, alignment (Engine.UiTextAlignment), wrapping, line spacing, style tags.")
        .Property("text", static t => t.Text, static (t, v) => t.Text = v, doc: "The text shown.")
        .Property("fontSize", static t => t.FontSize, static (t, v) => t.FontSize = v, doc: "Text size in canvas units.")
        .Property("alignment", static t => t.Alignment, static (t, v) => t.Alignment = v, doc: "Where the text sits in its rectangle: an Engine.UiTextAlignment value (MiddleCentre) or its number.")
        .Property("wrap", static t => t.Wrap, static (t, v) => t.Wrap = v, doc: "Whether long lines wrap at the rectangle's width.")
        .Property("lineSpacing", static t => t.LineSpacing, static (t, v) => t.LineSpacing = v, doc: "Line height as a multiple of the font size.")
        .Property("preferredSize", static t => t.PreferredSize, doc: "The size the text needs, in canvas units.")
        .Property("richText", static t => t.RichText, static (t, v) => t.RichText = v,
            doc: "Whether the tags <color=#rrggbb>, <size=N>, <b> and <i> style the text (true by default); broken tags show as typed.");

    /// <summary>
    /// It acts on the text of the same object, so it has no text or rectangle of its own. With y
    /// up, the default distance (1, -1) puts the shadow to the right and below.
    /// </summary>
    public static readonly LuaClass<UiShadow> Shadow = LuaClass.For<UiShadow>("Engine.UiShadow", "A drop shadow behind the UI text on the same object: colour and distance.")
        .ValueProperty("colour", static e => e.Colour, static (e, v) => e.Colour = v, doc: "The shadow's colour, a Color (0..1); half-transparent black by default.")
        .ValueProperty("distance", static e => e.Distance, static (e, v) => e.Distance = v, doc: "How far the shadow moves, a Vector2 in canvas units, y up ((1, -1) by default).");

    /// <summary>
    /// It has the same two members as the shadow but is a separate component type, so it needs a
    /// class of its own. Its distance is a reach on each axis and not a shift in one direction.
    /// </summary>
    public static readonly LuaClass<UiOutline> Outline = LuaClass.For<UiOutline>("Engine.UiOutline", "An outline around the UI text on the same object: colour and distance.")
        .ValueProperty("colour", static e => e.Colour, static (e, v) => e.Colour = v, doc: "The outline's colour, a Color (0..1); half-transparent black by default.")
        .ValueProperty("distance", static e => e.Distance, static (e, v) => e.Distance = v, doc: "How far the outline reaches on each axis, a Vector2 in canvas units ((1, -1) by default).");

    /// <summary>
    /// Assigning text fires nothing, so a changed listener may write a corrected text back without
    /// calling itself again. The limit counts UTF-16 units and not visible characters: an emoji
    /// outside the basic plane takes two, so a limit of 5 holds two of them and one plain letter.
    /// For the text "abc", a caretPosition of 3 is after the last character.
    /// </summary>
    public static readonly LuaClass<UiInputField> InputField = LuaClass.For<UiInputField>("Engine.UiInputField", "A UI text input with its change and end-of-edit events.")
        .Property("text", static f => f.Text, static (f, v) => f.Text = v, doc: "The text; setting it applies the limit and fires nothing.")
        .Property("characterLimit", static f => f.CharacterLimit, static (f, v) => f.CharacterLimit = v, doc: "The most characters (UTF-16 units) the text may hold; 0 for no limit.")
        .Property("textDisplay", static f => f.TextDisplay, static (f, v) => f.TextDisplay = v, doc: "The UiText that shows what was typed, and the caret.")
        .Property("placeholder", static f => f.Placeholder, static (f, v) => f.Placeholder = v, doc: "The graphic shown while the text is empty.")
        .Property("isFocused", static f => f.IsFocused, doc: "True while the field takes typed text.")
        .Property("caretPosition", static f => f.CaretPosition, static (f, v) => f.CaretPosition = v, doc: "The caret's place as an index into the text: 0 before the first character.")
        .Property("changed", static f => f.Changed, doc: "Event: fires with the text after each edit made by typing.")
        .Property("endEdit", static f => f.EndEdit, doc: "Event: fires with the text when an edit ends (Enter, or the selection moved away).");

    /// <summary>
    /// Holds what the interactive widgets have in common, which is why the classes below do not
    /// list interactable or targetGraphic again.
    /// </summary>
    public static readonly LuaClass<UiSelectable> Selectable = LuaClass.For<UiSelectable>("Engine.UiSelectable", "The base of interactive UI elements: interactable, target graphic.")
        .Property("interactable", static s => s.Interactable, static (s, v) => s.Interactable = v, doc: "Whether the element reacts to pointers; a disabled one shows the disabled tint.")
        .Property("targetGraphic", static s => s.TargetGraphic, static (s, v) => s.TargetGraphic = v, doc: "The graphic tinted by state (normal, over, pressed, disabled); the one on the same object unless set.");

    /// <summary>
    /// clicked can be read but not replaced: scripts add functions to the event it returns or empty
    /// it with RemoveAll.
    /// </summary>
    public static readonly LuaClass<UiButton> Button = LuaClass.For<UiButton>("Engine.UiButton", "A UI button with its clicked event.")
        .Property("clicked", static b => b.Clicked, doc: "Event: fires on each click while the button is interactable.");

    /// <summary>
    /// Unlike an input field's text, assigning isOn from a script also fires changed, though only
    /// for a new state. A listener that writes the same state back therefore does not start a loop.
    /// </summary>
    public static readonly LuaClass<UiToggle> Toggle = LuaClass.For<UiToggle>("Engine.UiToggle", "A UI toggle with its state and change event.")
        .Property("isOn", static t => t.IsOn, static (t, v) => t.IsOn = v, doc: "The state; setting a new one fires changed.")
        .Property("checkMark", static t => t.CheckMark, static (t, v) => t.CheckMark = v, doc: "The graphic shown while on, or nil.")
        .Property("changed", static t => t.Changed, doc: "Event: fires with the new state.");

    /// <summary>
    /// Set minValue and maxValue before value: with the default range 0 to 1, assigning 5 first is
    /// clamped to 1, and widening the range to 10 afterwards does not bring the 5 back. Assigning a
    /// new value fires changed just as dragging does, so add listeners after the first value if
    /// they should not hear of it.
    /// </summary>
    public static readonly LuaClass<UiSlider> Slider = LuaClass.For<UiSlider>("Engine.UiSlider", "A UI slider with its value and change event.")
        .Property("value", static s => s.Value, static (s, v) => s.Value = v, doc: "The value, clamped to minValue..maxValue; setting a new one fires changed.")
        .Property("minValue", static s => s.MinValue, static (s, v) => s.MinValue = v, doc: "The value at the start of the slider (0 by default).")
        .Property("maxValue", static s => s.MaxValue, static (s, v) => s.MaxValue = v, doc: "The value at the end of the slider (1 by default).")
        .Property("wholeNumbers", static s => s.WholeNumbers, static (s, v) => s.WholeNumbers = v, doc: "Rounds the value to whole numbers.")
        .Property("vertical", static s => s.Vertical, static (s, v) => s.Vertical = v, doc: "Runs bottom to top instead of left to right.")
        .Property("fillRect", static s => s.FillRect, static (s, v) => s.FillRect = v, doc: "The rectangle stretched from the start to the value, or nil.")
        .Property("handleRect", static s => s.HandleRect, static (s, v) => s.HandleRect = v, doc: "The rectangle placed at the value, or nil.")
        .Property("changed", static s => s.Changed, doc: "Event: fires with the new value.");

    /// <summary>
    /// content and viewport are rectangles, not objects. changed fires on every move, which
    /// includes each step of a glide or a spring back, so its listeners run often and should do
    /// little.
    /// </summary>
    public static readonly LuaClass<UiScrollView> ScrollView = LuaClass.For<UiScrollView>("Engine.UiScrollView", "A UI view that scrolls its content inside a viewport.")
        .Property("content", static s => s.Content, static (s, v) => s.Content = v, doc: "The rectangle that is dragged around inside the viewport.")
        .Property("viewport", static s => s.Viewport, static (s, v) => s.Viewport = v, doc: "The rectangle that clips the content; the view's own unless set.")
        .Property("horizontal", static s => s.Horizontal, static (s, v) => s.Horizontal = v, doc: "Whether the content scrolls left and right.")
        .Property("vertical", static s => s.Vertical, static (s, v) => s.Vertical = v, doc: "Whether the content scrolls up and down.")
        .Property("elastic", static s => s.Elastic, static (s, v) => s.Elastic = v, doc: "Whether the content may be pulled past its edges and springs back; otherwise it stops there.")
        .Property("inertia", static s => s.Inertia, static (s, v) => s.Inertia = v, doc: "Whether the content glides on and slows down when let go while moving.")
        .Property("changed", static s => s.Changed, doc: "Event: fires with the content's new anchored position whenever it moves.");

    /// <summary>
    /// selected has no setter because a change must also tell the old element, which SetSelected
    /// does. dragThreshold is in screen pixels, unlike most UI sizes: at a scaleFactor of 2, the
    /// default 10 is 5 canvas units.
    /// </summary>
    public static readonly LuaClass<UiEventSystem> EventSystem = LuaClass.For<UiEventSystem>("Engine.UiEventSystem", "Casts pointers against UI elements; holds the selected element.")
        .Property("dragThreshold", static e => e.DragThreshold, static (e, v) => e.DragThreshold = v, doc: "How far, in screen pixels, a pointer must move while down before a drag begins (10 by default).")
        .Property("selected", static e => e.Selected, doc: "The selected UI element, or nil.")
        .Method("SetSelected", static (UiEventSystem e, SceneObject? obj) => e.SetSelected(obj), doc: "Makes an object the selected element, telling the old one it was deselected; nil deselects.");

    /// <summary>
    /// Makes the UI classes known to one Lua state. The classes are static and built once, so each
    /// state passed in gets the same class objects.
    /// </summary>
    public static void RegisterAll(LuaState lua)
    {
        // The list is kept by hand: a class added above stays unknown to scripts until it is named
        // here too. Graphic and Selectable, the bases, stand before the widgets that build on
        // them, so InputField comes after Selectable although its field is declared earlier; keep
        // new entries in that order. The shared LuaClass type lets one loop take classes for
        // different engine types.
        foreach (var table in new LuaClass[] { Event, NumberEvent, FlagEvent, TextEvent, PositionEvent, Rect, Canvas, Graphic, Image, Text, Shadow, Outline, Selectable, Button, Toggle, Slider, InputField, ScrollView, EventSystem })
            lua.Register(table);
    }

    // A listener's failure says which widget's event of which object it was.
    private static LuaFunction Named(LuaFunction f, string name)
    {
        // Replaces whatever name the function had. It has to happen before the listener is added,
        // so that a failure in the very first call already carries the event's name.
        f.Name = name;
        // Returning the function lets the Add lambdas name it and take its InvokeLogged in one
        // expression.
        return f;
    }
}
