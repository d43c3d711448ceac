using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the controls: the global Joy, the joystick package's JoystickEventData, and Quillmere.PageView.</summary>
internal static class ControlBindings
{
    public static readonly LuaClass<Joy> JoyTable = BuildJoy();

    public static readonly LuaClass<JoystickEventData> JoystickEventTable = LuaClass.For<JoystickEventData>("JoystickEventData", "The event record of the platform's joystick package.")
        .Ctor(static () => new JoystickEventData())
        .Property("name", static d => d.name, static (d, v) => d.name = v ?? "")
        .Property("direction", static d => d.direction, static (d, v) => d.direction = v)
        .Property("strength", static d => d.strength, static (d, v) => d.strength = v)
        .Property("position", static d => d.position, static (d, v) => d.position = v);

    public static readonly LuaClass<PageView> PageViewTable = BuildPageView();

    // Script failures inside joystick reports are logged, so that one bad handler does not stop the others.
    private static Joy.JoyMove Move(LuaFunction f) => f.InvokeLogged<Vector3>;

    private static Joy.OnClick Click(LuaFunction f) => f.InvokeLogged<Vector2>;

    private static Joy.OnDragType Drag(LuaFunction f) => f.InvokeLogged<Vector3, Vector3, Vector3>;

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
        return LuaClass.For<Joy>("Joy", "The on-screen joystick component.")
            .Method("onClickBg", static (Joy j, SceneObject? obj) => j.onClickBg(obj))
            .Method("onUp", static (Joy j) => j.onUp())
            .Property("bg", static j => j.bg, static (j, v) => j.bg = v)
            .Property("circle", static j => j.circle, static (j, v) => j.circle = v)
            .Property("dymic", static j => j.dymic, static (j, v) => j.dymic = v)
            .Property("setFix", static j => j.setFix, static (j, v) => j.setFix = v)
            .Property("onClick", static j => j.onClick, static (j, v) => j.onClick = v)
            .Property("onDragLua", static j => j.onDragLua, static (j, v) => j.onDragLua = v)
            .Property("onUpLua", static j => j.onUpLua, static (j, v) => j.onUpLua = v)
            .Property("onTouchLua", static j => j.onTouchLua, static (j, v) => j.onTouchLua = v)
            .Property("joyAreaStart", static j => j.joyAreaStart, static (j, v) => j.joyAreaStart = v)
            .Property("joyAreaEnd", static j => j.joyAreaEnd, static (j, v) => j.joyAreaEnd = v)
            .Property("startPos", static j => j.startPos, static (j, v) => j.startPos = v)
            .Event<Joy.JoyMove>("onMove", static (j, d) => j.onMove += d, static (j, d) => j.onMove -= d)
            .Factory<Joy.OnClick>("OnClick", Click)
            .Factory<Joy.simpleEvent>("simpleEvent", Simple)
            .Factory<Joy.OnDragType>("OnDragType", Drag)
            .Factory<Joy.JoyMove>("JoyMove", Move);
    }

    private static LuaClass<PageView> BuildPageView()
    {
        DelegateConverter<PageView.PageChangeCallBack>.Use(PageChange);
        return LuaClass.For<PageView>("Quillmere.PageView", "A horizontal scroll view of pages as wide as the view.")
            .Method("AddGameObject", static (PageView v, SceneObject obj) => v.AddGameObject(obj))
            .Method("RemoveAllChild", static (PageView v) => v.RemoveAllChild())
            .Method("ReLoadData", static (PageView v) => v.ReLoadData())
            .Method("OnBeginDrag", static (PageView v, UiPointerEvent e) => v.OnBeginDrag(e))
            .Method("OnDrag", static (PageView v, UiPointerEvent e) => v.OnDrag(e))
            .Method("OnEndDrag", static (PageView v, UiPointerEvent e) => v.OnEndDrag(e))
            .Method("Update", static (PageView v) => v.Update())
            .Method("setPage", static (PageView v, int i) => v.setPage(i))
            .Property("objects", static v => v.objects, static (v, a) => v.objects = a)
            .Property("pageChange", static v => v.pageChange, static (v, d) => v.pageChange = d)
            .Property("kind", static v => v.kind, static (v, k) => v.kind = k)
            .Factory<PageView.PageChangeCallBack>("PageChangeCallBack", PageChange);
    }
}
