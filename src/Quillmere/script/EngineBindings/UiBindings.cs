using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the UI: canvases, rectangles, widgets, their events and the event system, under Engine.</summary>
internal static class UiBindings
{
    public static readonly LuaClass<UiEvent> Event = LuaClass.For<UiEvent>("Engine.UiEvent", "A UI event without arguments: Add a function, RemoveAll.")
        .Method("Add", static (UiEvent e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged))
        .Method("RemoveAll", static (UiEvent e) => e.RemoveAll())
        .Property("count", static e => e.Count);

    public static readonly LuaClass<UiEvent<float>> NumberEvent = LuaClass.For<UiEvent<float>>("Engine.UiNumberEvent")
        .Method("Add", static (UiEvent<float> e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged))
        .Method("RemoveAll", static (UiEvent<float> e) => e.RemoveAll())
        .Property("count", static e => e.Count);

    public static readonly LuaClass<UiEvent<bool>> FlagEvent = LuaClass.For<UiEvent<bool>>("Engine.UiFlagEvent")
        .Method("Add", static (UiEvent<bool> e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged))
        .Method("RemoveAll", static (UiEvent<bool> e) => e.RemoveAll())
        .Property("count", static e => e.Count);

    public static readonly LuaClass<UiEvent<string>> TextEvent = LuaClass.For<UiEvent<string>>("Engine.UiTextEvent")
        .Method("Add", static (UiEvent<string> e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged))
        .Method("RemoveAll", static (UiEvent<string> e) => e.RemoveAll())
        .Property("count", static e => e.Count);

    public static readonly LuaClass<UiEvent<Vector2>> PositionEvent = LuaClass.For<UiEvent<Vector2>>("Engine.UiPositionEvent")
        .Method("Add", static (UiEvent<Vector2> e, LuaFunction f) => e.Add(Named(f, e.Describe()).InvokeLogged))
        .Method("RemoveAll", static (UiEvent<Vector2> e) => e.RemoveAll())
        .Property("count", static e => e.Count);

    public static readonly LuaClass<UiRect> Rect = LuaClass.For<UiRect>("Engine.UiRect", "A UI element's rectangle: anchors, pivot, size, position.")
        .Property("anchorMin", static r => r.AnchorMin, static (r, v) => r.AnchorMin = v)
        .Property("anchorMax", static r => r.AnchorMax, static (r, v) => r.AnchorMax = v)
        .Property("pivot", static r => r.Pivot, static (r, v) => r.Pivot = v)
        .Property("size", static r => r.Size, static (r, v) => r.Size = v)
        .ValueProperty("anchoredPosition", static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v,
            doc: "Where the pivot sits from its anchored place, a Vector2 in canvas units.")
        .Property("width", static r => r.CanvasBox.Width)
        .Property("height", static r => r.CanvasBox.Height);

    public static readonly LuaClass<UiCanvas> Canvas = LuaClass.For<UiCanvas>("Engine.UiCanvas", "The root of a UI, scaled to a reference resolution.")
        .Property("referenceResolution", static c => c.ReferenceResolution, static (c, v) => c.ReferenceResolution = v)
        .Property("matchWidthOrHeight", static c => c.MatchWidthOrHeight, static (c, v) => c.MatchWidthOrHeight = v)
        .Property("sortOrder", static c => c.SortOrder, static (c, v) => c.SortOrder = v)
        .Property("scaleFactor", static c => c.ScaleFactor);

    public static readonly LuaClass<UiGraphic> Graphic = LuaClass.For<UiGraphic>("Engine.UiGraphic", "The base of drawn UI elements: colour, pointer target, rectangle.")
        .ValueProperty("colour", static g => g.Colour, static (g, v) => g.Colour = v, doc: "The colour the element is drawn in, a Color (0..1).")
        .Property("pointerTarget", static g => g.PointerTarget, static (g, v) => g.PointerTarget = v)
        .Property("rect", static g => g.Rect);

    public static readonly LuaClass<UiImage> Image = LuaClass.For<UiImage>("Engine.UiImage", "A UI element that shows a sprite.")
        .Property("sprite", static i => i.Sprite, static (i, v) => i.Sprite = v)
        .Property("preserveAspect", static i => i.PreserveAspect, static (i, v) => i.PreserveAspect = v)
        .Method("SetNativeSize", static (UiImage i) => i.SetNativeSize());

    public static readonly LuaClass<UiText> Text = LuaClass.For<UiText>("Engine.UiText", "A UI text: size, alignment (Engine.UiTextAlignment), wrapping, line spacing.")
        .Property("text", static t => t.Text, static (t, v) => t.Text = v, doc: "The text shown.")
        .Property("fontSize", static t => t.FontSize, static (t, v) => t.FontSize = v, doc: "Text size in canvas units.")
        .Property("alignment", static t => t.Alignment, static (t, v) => t.Alignment = v, doc: "Where the text sits in its rectangle: an Engine.UiTextAlignment value (MiddleCentre) or its number.")
        .Property("wrap", static t => t.Wrap, static (t, v) => t.Wrap = v, doc: "Whether long lines wrap at the rectangle's width.")
        .Property("lineSpacing", static t => t.LineSpacing, static (t, v) => t.LineSpacing = v, doc: "Line height as a multiple of the font size.")
        .Property("preferredSize", static t => t.PreferredSize, doc: "The size the text needs, in canvas units.");

    public static readonly LuaClass<UiInputField> InputField = LuaClass.For<UiInputField>("Engine.UiInputField", "A UI text input with its change and end-of-edit events.")
        .Property("text", static f => f.Text, static (f, v) => f.Text = v)
        .Property("characterLimit", static f => f.CharacterLimit, static (f, v) => f.CharacterLimit = v)
        .Property("textDisplay", static f => f.TextDisplay, static (f, v) => f.TextDisplay = v)
        .Property("placeholder", static f => f.Placeholder, static (f, v) => f.Placeholder = v)
        .Property("isFocused", static f => f.IsFocused)
        .Property("caretPosition", static f => f.CaretPosition, static (f, v) => f.CaretPosition = v)
        .Property("changed", static f => f.Changed)
        .Property("endEdit", static f => f.EndEdit);

    public static readonly LuaClass<UiSelectable> Selectable = LuaClass.For<UiSelectable>("Engine.UiSelectable", "The base of interactive UI elements: interactable, target graphic.")
        .Property("interactable", static s => s.Interactable, static (s, v) => s.Interactable = v)
        .Property("targetGraphic", static s => s.TargetGraphic, static (s, v) => s.TargetGraphic = v);

    public static readonly LuaClass<UiButton> Button = LuaClass.For<UiButton>("Engine.UiButton", "A UI button with its clicked event.")
        .Property("clicked", static b => b.Clicked);

    public static readonly LuaClass<UiToggle> Toggle = LuaClass.For<UiToggle>("Engine.UiToggle", "A UI toggle with its state and change event.")
        .Property("isOn", static t => t.IsOn, static (t, v) => t.IsOn = v)
        .Property("checkMark", static t => t.CheckMark, static (t, v) => t.CheckMark = v)
        .Property("changed", static t => t.Changed);

    public static readonly LuaClass<UiSlider> Slider = LuaClass.For<UiSlider>("Engine.UiSlider", "A UI slider with its value and change event.")
        .Property("value", static s => s.Value, static (s, v) => s.Value = v)
        .Property("minValue", static s => s.MinValue, static (s, v) => s.MinValue = v)
        .Property("maxValue", static s => s.MaxValue, static (s, v) => s.MaxValue = v)
        .Property("wholeNumbers", static s => s.WholeNumbers, static (s, v) => s.WholeNumbers = v)
        .Property("vertical", static s => s.Vertical, static (s, v) => s.Vertical = v)
        .Property("fillRect", static s => s.FillRect, static (s, v) => s.FillRect = v)
        .Property("handleRect", static s => s.HandleRect, static (s, v) => s.HandleRect = v)
        .Property("changed", static s => s.Changed);

    public static readonly LuaClass<UiScrollView> ScrollView = LuaClass.For<UiScrollView>("Engine.UiScrollView", "A UI view that scrolls its content inside a viewport.")
        .Property("content", static s => s.Content, static (s, v) => s.Content = v)
        .Property("viewport", static s => s.Viewport, static (s, v) => s.Viewport = v)
        .Property("horizontal", static s => s.Horizontal, static (s, v) => s.Horizontal = v)
        .Property("vertical", static s => s.Vertical, static (s, v) => s.Vertical = v)
        .Property("elastic", static s => s.Elastic, static (s, v) => s.Elastic = v)
        .Property("inertia", static s => s.Inertia, static (s, v) => s.Inertia = v)
        .Property("changed", static s => s.Changed);

    public static readonly LuaClass<UiEventSystem> EventSystem = LuaClass.For<UiEventSystem>("Engine.UiEventSystem", "Casts pointers against UI elements; holds the selected element.")
        .Property("dragThreshold", static e => e.DragThreshold, static (e, v) => e.DragThreshold = v)
        .Property("selected", static e => e.Selected)
        .Method("SetSelected", static (UiEventSystem e, SceneObject? obj) => e.SetSelected(obj));

    public static void RegisterAll(LuaState lua)
    {
        foreach (var table in new LuaClass[] { Event, NumberEvent, FlagEvent, TextEvent, PositionEvent, Rect, Canvas, Graphic, Image, Text, Selectable, Button, Toggle, Slider, InputField, ScrollView, EventSystem })
            lua.Register(table);
    }

    // A listener's failure says which widget's event of which object it was.
    private static LuaFunction Named(LuaFunction f, string name)
    {
        f.Name = name;
        return f;
    }
}
