/*
 * Describes the joystick, its event record and the paged scroll view to scripts as three class
 * tables held in static fields. Joy and PageView have callback members, so their tables come from
 * builder methods that first register a delegate converter for each callback type and then list
 * the members. The small wrapper methods turn a script function into the matching delegate. The
 * same wrapper serves both the converter, used when a plain function is assigned, and the named
 * factory, used when a script builds the delegate itself. Joystick wrappers log script errors,
 * while the page wrapper lets them through.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the controls: the global Joy, the joystick package's JoystickEventData, and Quillmere.PageView.</summary>
internal static class ControlBindings
{
    /// <summary>
    /// The static initialisers run together in textual order, so the first use of one of these
    /// tables builds them all and registers the converters of both builders. An exception in one
    /// builder makes the whole type unusable, not just its own table.
    /// </summary>
    public static readonly LuaClass<Joy> JoyTable = BuildJoy();

    /// <summary>
    /// No member here is a delegate, so no converter has to be registered first and a plain
    /// initialiser is enough. A nil name is stored as "", which keeps name non-null when written
    /// through this table; the other setters store the value as it comes.
    /// </summary>
    public static readonly LuaClass<JoystickEventData> JoystickEventTable = LuaClass.For<JoystickEventData>("JoystickEventData", "The event record of the platform's joystick package.")
        .Ctor(static () => new JoystickEventData(), doc: "A new, empty record.")
        .Property("name", static d => d.name, static (d, v) => d.name = v ?? "", doc: "The joystick's name.")
        .Property("direction", static d => d.direction, static (d, v) => d.direction = v, doc: "Unit direction from the joystick's centre; zero at rest.")
        .Property("strength", static d => d.strength, static (d, v) => d.strength = v, doc: "How far the knob is out, 1 at the rim.")
        .Property("position", static d => d.position, static (d, v) => d.position = v, doc: "The finger's screen position in pixels from the lower left.");

    /// <summary>
    /// Goes through a builder because the pageChange converter must be registered before the member
    /// that uses it.
    /// </summary>
    public static readonly LuaClass<PageView> PageViewTable = BuildPageView();

    // Script failures inside joystick reports are logged, so that one bad handler does not stop the others.
    private static Joy.JoyMove Move(LuaFunction f) => f.InvokeLogged<Vector3>;

    /// <summary>
    /// The method group binds the delegate to f itself, so the function object stays referenced for
    /// as long as a Joy member holds the delegate.
    /// </summary>
    private static Joy.OnClick Click(LuaFunction f) => f.InvokeLogged<Vector2>;

    /// <summary>
    /// The three arguments are start, now and changed, in that order. They share the type Vector3,
    /// so the compiler would not notice a swap.
    /// </summary>
    private static Joy.OnDragType Drag(LuaFunction f) => f.InvokeLogged<Vector3, Vector3, Vector3>;

    /// <summary>
    /// Without type arguments this picks the overload of InvokeLogged that passes nothing to the
    /// script.
    /// </summary>
    private static Joy.simpleEvent Simple(LuaFunction f) => f.InvokeLogged;

    // A failing page report reaches setPage's caller: the glide is then not started.
    private static PageView.PageChangeCallBack PageChange(LuaFunction f) => f.Invoke<int>;

    private static LuaClass<Joy> BuildJoy()
    {
        // The callback fields take script functions as well as delegates: the converters go in before the members.
        DelegateConverter<Joy.JoyMove>.Use(Move);
        DelegateConverter<Joy.OnClick>.Use(Click);
        DelegateConverter<Joy.OnDragType>.Use(Drag);
        DelegateConverter<Joy.simpleEvent>.Use(Simple);
        // Callback properties are read and replaced whole, so assigning one drops the previous
        // handler. onMove is an event instead: scripts can only add or remove a handler, and
        // several can be attached. Removal compares target and method, so it finds a delegate
        // bound to an equal function object. Each factory uses the wrapper registered above for
        // its type; keep the two the same, or a plain function and a factory-made delegate would
        // treat errors differently.
        return LuaClass.For<Joy>("Joy", "The on-screen joystick component.")
            .Method("onClickBg", static (Joy j, SceneObject? obj) => j.onClickBg(obj), doc: "The click handler given to the base's and knob's relays; does nothing.")
            .Method("onUp", static (Joy j) => j.onUp(), doc: "Forces a release: knob centred, a zero move reported, then onUpLua.")
            .Property("bg", static j => j.bg, static (j, v) => j.bg = v, doc: "The base object (a UI image); half its rectangle's width is the radius. Set it while the joystick is inactive.")
            .Property("circle", static j => j.circle, static (j, v) => j.circle = v, doc: "The knob object (a UI image), moved within the base's radius.")
            .Property("dymic", static j => j.dymic, static (j, v) => j.dymic = v, doc: "Dynamic: jumps to where the finger comes down and is hidden while released.")
            .Property("setFix", static j => j.setFix, static (j, v) => j.setFix = v, doc: "Reads input at each fixed step (true, the default) or once per frame.")
            .Property("onClick", static j => j.onClick, static (j, v) => j.onClick = v, doc: "function(pos) on a tap (released without moving), with the press point in pixels.")
            .Property("onDragLua", static j => j.onDragLua, static (j, v) => j.onDragLua = v, doc: "function(start, now, changed) at every drag step: three Vector3 in screen pixels.")
            .Property("onUpLua", static j => j.onUpLua, static (j, v) => j.onUpLua = v, doc: "function() on release.")
            .Property("onTouchLua", static j => j.onTouchLua, static (j, v) => j.onTouchLua = v, doc: "function(pos) on press, with the press point in pixels.")
            .Property("joyAreaStart", static j => j.joyAreaStart, static (j, v) => j.joyAreaStart = v, doc: "Lower-left corner, in screen pixels, of where a press may begin ((100, 100) by default).")
            .Property("joyAreaEnd", static j => j.joyAreaEnd, static (j, v) => j.joyAreaEnd = v, doc: "Upper-right corner of where a press may begin ((300, 300) by default); (-1, -1) allows anywhere.")
            .Property("startPos", static j => j.startPos, static (j, v) => j.startPos = v, doc: "The press point in screen pixels (a fixed joystick's drags overwrite it with its centre).")
            .Event<Joy.JoyMove>("onMove", static (j, d) => j.onMove += d, static (j, d) => j.onMove -= d, doc: "Event: f(v) with v = (direction x, direction y, strength), strength 1 at the rim; add with Joy.JoyMove(f).")
            .Factory<Joy.OnClick>("OnClick", Click, doc: "A callback taking a Vector2 position, for onClick and onTouchLua.")
            .Factory<Joy.simpleEvent>("simpleEvent", Simple, doc: "A callback without arguments, for onUpLua.")
            .Factory<Joy.OnDragType>("OnDragType", Drag, doc: "A callback taking (start, now, changed), for onDragLua.")
            .Factory<Joy.JoyMove>("JoyMove", Move, doc: "A callback taking the move Vector3, for the onMove event.");
    }

    private static LuaClass<PageView> BuildPageView()
    {
        // Unlike the joystick converters, this one wraps with Invoke, so a script error travels up
        // through setPage to whoever called it.
        DelegateConverter<PageView.PageChangeCallBack>.Use(PageChange);
        // By the descriptions, kind decides how far a drag must go. On a view 800 wide, a drag of
        // 100 from a resting page turns it under kind 2, being past 80, but under kind 1 falls
        // back to the page it started on, still the nearest. A glide covers a tenth of what is
        // left per step: 100 remaining becomes 90, then 81.
        return LuaClass.For<PageView>("Quillmere.PageView", "A horizontal scroll view of pages as wide as the view.")
            .Method("AddGameObject", static (PageView v, SceneObject obj) => v.AddGameObject(obj), doc: "Makes an object a child of the view's own object (not a page), keeping where it is.")
            .Method("RemoveAllChild", static (PageView v) => v.RemoveAllChild(), doc: "Destroys every page at the end of the frame.")
            .Method("ReLoadData", static (PageView v) => v.ReLoadData(), doc: "Lays the pages out again, side by side; call it after pages are added or removed.")
            .Method("OnBeginDrag", static (PageView v, UiPointerEvent e) => v.OnBeginDrag(e), doc: "Passes a drag start to the scroll view and notes where it began.")
            .Method("OnDrag", static (PageView v, UiPointerEvent e) => v.OnDrag(e), doc: "Passes a drag step to the scroll view.")
            .Method("OnEndDrag", static (PageView v, UiPointerEvent e) => v.OnEndDrag(e), doc: "Ends a drag and snaps to a page as kind says.")
            .Method("Update", static (PageView v) => v.Update(), doc: "One glide step: a tenth of the remaining distance.")
            .Method("setPage", static (PageView v, int i) => v.setPage(i), doc: "Makes page i (clamped) current, calls pageChange(i) and glides there; without pages nothing happens.")
            .Property("objects", static v => v.objects, static (v, a) => v.objects = a, doc: "A slot for scripts; the view never uses it.")
            .Property("pageChange", static v => v.pageChange, static (v, d) => v.pageChange = d, doc: "function(index) called whenever a page is set; an error in it is raised at setPage.")
            .Property("kind", static v => v.kind, static (v, k) => v.kind = k, doc: "Snapping at the end of a drag: 2 (default) turns one page past a tenth of the width, 1 the nearest page, others none.")
            .Factory<PageView.PageChangeCallBack>("PageChangeCallBack", PageChange, doc: "A callback taking the page index, for pageChange.");
    }
}
