using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the script behaviours and event relays: Quillmere.LuaBehaviour and EventTriggerListener.</summary>
internal static class BehaviourBindings
{
    public static readonly LuaClass<LuaBehaviour> LuaBehaviourTable = LuaClass.For<LuaBehaviour>("Quillmere.LuaBehaviour", "A per-object script behaviour with start, update and click callbacks.")
        .Method("AddClick", static (LuaBehaviour b, SceneObject? go, LuaFunction? f) => b.AddClick(go, f))
        .Method("RemoveClick", static (LuaBehaviour b, SceneObject? go) => b.RemoveClick(go))
        .Method("ClearClick", static (LuaBehaviour b) => b.ClearClick())
        .Event<LuaBehaviour.LuaFucBack>("updateFuc", static (b, d) => b.updateFuc += d, static (b, d) => b.updateFuc -= d)
        .Event<LuaBehaviour.LuaFucBack>("startFuc", static (b, d) => b.startFuc += d, static (b, d) => b.startFuc -= d)
        .Event<LuaBehaviour.LuaFucBack>("awakeFuc", static (b, d) => b.awakeFuc += d, static (b, d) => b.awakeFuc -= d)
        .Event<LuaBehaviour.LuaFucBack>("onClickFuc", static (b, d) => b.onClickFuc += d, static (b, d) => b.onClickFuc -= d)
        .Factory<LuaBehaviour.LuaFucBack>("LuaFucBack", static f => () => f.InvokeLogged());

    public static readonly LuaClass<EventTriggerListener> ListenerTable = Listener();

    private static LuaClass<EventTriggerListener> Listener()
    {
        // The callback fields take script functions as well as delegates: the converters go in before the members.
        DelegateConverter<EventTriggerListener.VoidDelegate>.Use(static f => go => f.InvokeLogged(go));
        DelegateConverter<EventTriggerListener.DragDelegate>.Use(static f => (go, p) => f.InvokeLogged(go, p));
        DelegateConverter<EventTriggerListener.CollisionDelegate>.Use(static f => c => f.InvokeLogged(c));
        DelegateConverter<EventTriggerListener.Collision2DDelegate>.Use(static f => c => f.InvokeLogged(c));
        DelegateConverter<EventTriggerListener.ColliderDelegate>.Use(static f => c => f.InvokeLogged(c));
        DelegateConverter<EventTriggerListener.Collider2DDelegate>.Use(static f => c => f.InvokeLogged(c));
        return LuaClass.For<EventTriggerListener>("EventTriggerListener", "Relays pointer, selection, drag, collision and trigger events of an object to script callbacks.")
            .Static("Get", static (SceneObject go) => EventTriggerListener.Get(go))
            .Method("OnPointerClick", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerClick(e))
            .Method("OnPointerDown", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerDown(e))
            .Method("OnPointerEnter", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerEnter(e))
            .Method("OnPointerExit", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerExit(e))
            .Method("OnPointerUp", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerUp(e))
            .Method("OnSelect", static (EventTriggerListener l, UiPointerEvent? e) => l.OnSelect(e))
            .Method("OnUpdateSelected", static (EventTriggerListener l, UiPointerEvent? e) => l.OnUpdateSelected(e))
            .Method("OnBeginDrag", static (EventTriggerListener l, UiPointerEvent? e) => l.OnBeginDrag(e))
            .Method("OnEndDrag", static (EventTriggerListener l, UiPointerEvent? e) => l.OnEndDrag(e))
            .Method("OnDrag", static (EventTriggerListener l, UiPointerEvent? e) => l.OnDrag(e))
            .Property("onClick", static l => l.onClick, static (l, v) => l.onClick = v)
            .Property("onDown", static l => l.onDown, static (l, v) => l.onDown = v)
            .Property("onEnter", static l => l.onEnter, static (l, v) => l.onEnter = v)
            .Property("onExit", static l => l.onExit, static (l, v) => l.onExit = v)
            .Property("onUp", static l => l.onUp, static (l, v) => l.onUp = v)
            .Property("onSelect", static l => l.onSelect, static (l, v) => l.onSelect = v)
            .Property("onUpdateSelect", static l => l.onUpdateSelect, static (l, v) => l.onUpdateSelect = v)
            .Property("onBeginDrag", static l => l.onBeginDrag, static (l, v) => l.onBeginDrag = v)
            .Property("onDrag", static l => l.onDrag, static (l, v) => l.onDrag = v)
            .Property("onEndDrag", static l => l.onEndDrag, static (l, v) => l.onEndDrag = v)
            .Property("onCollisionEnter", static l => l.onCollisionEnter, static (l, v) => l.onCollisionEnter = v)
            .Property("onCollisionEnter2D", static l => l.onCollisionEnter2D, static (l, v) => l.onCollisionEnter2D = v)
            .Property("onCollisionExit", static l => l.onCollisionExit, static (l, v) => l.onCollisionExit = v)
            .Property("onCollisionExit2D", static l => l.onCollisionExit2D, static (l, v) => l.onCollisionExit2D = v)
            .Property("onCollisionStay", static l => l.onCollisionStay, static (l, v) => l.onCollisionStay = v)
            .Property("onCollisionStay2D", static l => l.onCollisionStay2D, static (l, v) => l.onCollisionStay2D = v)
            .Property("onTriggerEnter", static l => l.onTriggerEnter, static (l, v) => l.onTriggerEnter = v)
            .Property("onTriggerEnter2D", static l => l.onTriggerEnter2D, static (l, v) => l.onTriggerEnter2D = v)
            .Property("onTriggerExit", static l => l.onTriggerExit, static (l, v) => l.onTriggerExit = v)
            .Property("onTriggerExit2D", static l => l.onTriggerExit2D, static (l, v) => l.onTriggerExit2D = v)
            .Factory<EventTriggerListener.VoidDelegate>("VoidDelegate", static f => go => f.InvokeLogged(go))
            .Factory<EventTriggerListener.DragDelegate>("DragDelegate", static f => (go, p) => f.InvokeLogged(go, p))
            .Factory<EventTriggerListener.CollisionDelegate>("CollisionDelegate", static f => c => f.InvokeLogged(c))
            .Factory<EventTriggerListener.Collision2DDelegate>("Collision2DDelegate", static f => c => f.InvokeLogged(c))
            .Factory<EventTriggerListener.ColliderDelegate>("ColliderDelegate", static f => c => f.InvokeLogged(c))
            .Factory<EventTriggerListener.Collider2DDelegate>("Collider2DDelegate", static f => c => f.InvokeLogged(c));
    }
}
