/*
 * Publishes two scene components to scripts: a per-object behaviour with click functions and
 * events, and a listener that relays pointer, drag, selection, contact and trigger events. Script
 * functions reach the host wrapped in typed C# delegates whose bodies call InvokeLogged. For the
 * behaviour's events, scripts make the delegate with a factory; for the listener's callback
 * properties, converters registered beforehand also let a plain function be assigned. The listener
 * table is therefore built by a method that registers converters first and describes members
 * second.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the script behaviours and event relays: Quillmere.LuaBehaviour and EventTriggerListener.</summary>
internal static class BehaviourBindings
{
    /// <summary>
    /// The events are exposed through += and -= rather than a setter, so adding one callback leaves
    /// those of other subscribers in place. Removal needs an equal delegate, and the LuaFucBack
    /// factory makes a new closure on each call: LuaFucBack(f) made twice from the same f gives two
    /// unequal delegates. A script that wants to remove a callback must keep the value it added. No
    /// converter is registered here for LuaFucBack, so the factory is the route from a function to
    /// these events.
    /// </summary>
    public static readonly LuaClass<LuaBehaviour> LuaBehaviourTable = LuaClass.For<LuaBehaviour>("Quillmere.LuaBehaviour", "A per-object script behaviour with start, update and click callbacks.")
        .Method("AddClick", static (LuaBehaviour b, SceneObject? go, LuaFunction? f) => b.AddClick(go, f), doc: "Calls the function with the object on each click of its button; kept under the object's name (a name used twice is an error).")
        .Method("RemoveClick", static (LuaBehaviour b, SceneObject? go) => b.RemoveClick(go), doc: "Releases the click function kept under the object's name.")
        .Method("ClearClick", static (LuaBehaviour b) => b.ClearClick(), doc: "Releases every click function.")
        .Event<LuaBehaviour.LuaFucBack>("updateFuc", static (b, d) => b.updateFuc += d, static (b, d) => b.updateFuc -= d, doc: "Event: runs once per frame; add with b.updateFuc = b.updateFuc + Quillmere.LuaBehaviour.LuaFucBack(f).")
        .Event<LuaBehaviour.LuaFucBack>("startFuc", static (b, d) => b.startFuc += d, static (b, d) => b.startFuc -= d, doc: "Event kept for scripts; the host does not run it.")
        .Event<LuaBehaviour.LuaFucBack>("awakeFuc", static (b, d) => b.awakeFuc += d, static (b, d) => b.awakeFuc -= d, doc: "Event kept for scripts; the host does not run it.")
        .Event<LuaBehaviour.LuaFucBack>("onClickFuc", static (b, d) => b.onClickFuc += d, static (b, d) => b.onClickFuc -= d, doc: "Event kept for scripts; the host does not run it.")
        .Factory<LuaBehaviour.LuaFucBack>("LuaFucBack", static f => () => f.InvokeLogged(), doc: "A callback without arguments for the behaviour's events.");

    /// <summary>
    /// Built by a method instead of a plain chain because the converters have to be registered
    /// before the members are described. Static initialisers run in textual order, so this follows
    /// LuaBehaviourTable, which needs none of those converters.
    /// </summary>
    public static readonly LuaClass<EventTriggerListener> ListenerTable = Listener();

    /// <summary>
    /// Registers one converter per delegate type used by the callback properties, then describes
    /// the class. A new callback property with a new delegate type needs its own converter above
    /// the chain, and a matching factory if scripts should also be able to build the delegate
    /// explicitly.
    /// </summary>
    private static LuaClass<EventTriggerListener> Listener()
    {
        // The callback fields take script functions as well as delegates: the converters go in before the members.
        DelegateConverter<EventTriggerListener.VoidDelegate>.Use(static f => go => f.InvokeLogged(go));
        // Passes two arguments, the object and the pointer position. The type is wider than its
        // name: onDown uses it as well as onBeginDrag and onDrag, while onEndDrag takes the object
        // alone.
        DelegateConverter<EventTriggerListener.DragDelegate>.Use(static f => (go, p) => f.InvokeLogged(go, p));
        // Contact callbacks receive the contact and not the listener's object, so one function
        // shared by several listeners is not told directly which of them fired.
        DelegateConverter<EventTriggerListener.CollisionDelegate>.Use(static f => c => f.InvokeLogged(c));
        // The 2D contact is a different delegate type, so the 3D converter above does not cover
        // it, although both lambdas read the same.
        DelegateConverter<EventTriggerListener.Collision2DDelegate>.Use(static f => c => f.InvokeLogged(c));
        // Serves onTriggerEnter and onTriggerExit, which hand over the other shape; the table
        // offers no stay relay for triggers, unlike contacts.
        DelegateConverter<EventTriggerListener.ColliderDelegate>.Use(static f => c => f.InvokeLogged(c));
        // Last of the converters; the chain below relies on all six being in place.
        DelegateConverter<EventTriggerListener.Collider2DDelegate>.Use(static f => c => f.InvokeLogged(c));
        // Callback properties are plain assignments, so a new value replaces the previous
        // callback, unlike the behaviour's events, which accumulate. With l.onDown = f, the
        // DragDelegate converter wraps f, and a press then runs f(obj, pos). The factories at the
        // end repeat the converters' lambdas, so that an explicit DragDelegate(f) acts like a bare
        // f; change both together. The On… methods let a script fire a relay itself, and their
        // event argument may be nil as far as this binding is concerned.
        return LuaClass.For<EventTriggerListener>("EventTriggerListener", "Relays pointer, selection, drag, collision and trigger events of an object to script callbacks.")
            .Static("Get", static (SceneObject go) => EventTriggerListener.Get(go), doc: "The listener on the object, added when there is none.")
            .Method("OnPointerClick", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerClick(e), doc: "Fires the click relay (onClick) as a pointer click would.")
            .Method("OnPointerDown", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerDown(e), doc: "Fires the down relay (onDown) with the event's pointer position.")
            .Method("OnPointerEnter", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerEnter(e), doc: "Fires the enter relay (onEnter).")
            .Method("OnPointerExit", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerExit(e), doc: "Fires the exit relay (onExit).")
            .Method("OnPointerUp", static (EventTriggerListener l, UiPointerEvent? e) => l.OnPointerUp(e), doc: "Fires the up relay (onUp).")
            .Method("OnSelect", static (EventTriggerListener l, UiPointerEvent? e) => l.OnSelect(e), doc: "Fires the select relay (onSelect).")
            .Method("OnUpdateSelected", static (EventTriggerListener l, UiPointerEvent? e) => l.OnUpdateSelected(e), doc: "Fires the update-selected relay (onUpdateSelect).")
            .Method("OnBeginDrag", static (EventTriggerListener l, UiPointerEvent? e) => l.OnBeginDrag(e), doc: "Fires the begin-drag relay (onBeginDrag) with the pointer position.")
            .Method("OnEndDrag", static (EventTriggerListener l, UiPointerEvent? e) => l.OnEndDrag(e), doc: "Fires the end-drag relay (onEndDrag).")
            .Method("OnDrag", static (EventTriggerListener l, UiPointerEvent? e) => l.OnDrag(e), doc: "Fires the drag relay (onDrag) with the pointer position.")
            .Property("onClick", static l => l.onClick, static (l, v) => l.onClick = v, doc: "function(obj) on a click of the object.")
            .Property("onDown", static l => l.onDown, static (l, v) => l.onDown = v, doc: "function(obj, pos) when a pointer goes down on it; pos in screen pixels.")
            .Property("onEnter", static l => l.onEnter, static (l, v) => l.onEnter = v, doc: "function(obj) when a pointer enters it.")
            .Property("onExit", static l => l.onExit, static (l, v) => l.onExit = v, doc: "function(obj) when a pointer leaves it.")
            .Property("onUp", static l => l.onUp, static (l, v) => l.onUp = v, doc: "function(obj) when the pointer goes up.")
            .Property("onSelect", static l => l.onSelect, static (l, v) => l.onSelect = v, doc: "function(obj) when it becomes the selected element.")
            .Property("onUpdateSelect", static l => l.onUpdateSelect, static (l, v) => l.onUpdateSelect = v, doc: "function(obj) each frame while it is the selected element.")
            .Property("onBeginDrag", static l => l.onBeginDrag, static (l, v) => l.onBeginDrag = v, doc: "function(obj, pos) when a drag begins; pos in screen pixels.")
            .Property("onDrag", static l => l.onDrag, static (l, v) => l.onDrag = v, doc: "function(obj, pos) at each pointer move while dragging.")
            .Property("onEndDrag", static l => l.onEndDrag, static (l, v) => l.onEndDrag = v, doc: "function(obj) when a drag ends.")
            .Property("onCollisionEnter", static l => l.onCollisionEnter, static (l, v) => l.onCollisionEnter = v, doc: "function(contact) when a 3D contact begins (an Engine.Contact3D).")
            .Property("onCollisionEnter2D", static l => l.onCollisionEnter2D, static (l, v) => l.onCollisionEnter2D = v, doc: "function(contact) when a 2D contact begins (an Engine.Contact2D).")
            .Property("onCollisionExit", static l => l.onCollisionExit, static (l, v) => l.onCollisionExit = v, doc: "function(contact) when a 3D contact ends.")
            .Property("onCollisionExit2D", static l => l.onCollisionExit2D, static (l, v) => l.onCollisionExit2D = v, doc: "function(contact) when a 2D contact ends.")
            .Property("onCollisionStay", static l => l.onCollisionStay, static (l, v) => l.onCollisionStay = v, doc: "function(contact) at each fixed step while a 3D contact lasts.")
            .Property("onCollisionStay2D", static l => l.onCollisionStay2D, static (l, v) => l.onCollisionStay2D = v, doc: "function(contact) at each fixed step while a 2D contact lasts.")
            .Property("onTriggerEnter", static l => l.onTriggerEnter, static (l, v) => l.onTriggerEnter = v, doc: "function(shape) when a 3D shape enters a trigger, with the other shape.")
            .Property("onTriggerEnter2D", static l => l.onTriggerEnter2D, static (l, v) => l.onTriggerEnter2D = v, doc: "function(shape) when a 2D shape enters a trigger, with the other shape.")
            .Property("onTriggerExit", static l => l.onTriggerExit, static (l, v) => l.onTriggerExit = v, doc: "function(shape) when a 3D shape leaves a trigger.")
            .Property("onTriggerExit2D", static l => l.onTriggerExit2D, static (l, v) => l.onTriggerExit2D = v, doc: "function(shape) when a 2D shape leaves a trigger.")
            .Factory<EventTriggerListener.VoidDelegate>("VoidDelegate", static f => go => f.InvokeLogged(go), doc: "A callback taking the object, for onClick, onEnter, onExit, onUp, onSelect, onUpdateSelect, onEndDrag.")
            .Factory<EventTriggerListener.DragDelegate>("DragDelegate", static f => (go, p) => f.InvokeLogged(go, p), doc: "A callback taking the object and the pointer position, for onDown, onBeginDrag, onDrag.")
            .Factory<EventTriggerListener.CollisionDelegate>("CollisionDelegate", static f => c => f.InvokeLogged(c), doc: "A callback taking a 3D contact, for the onCollision… relays.")
            .Factory<EventTriggerListener.Collision2DDelegate>("Collision2DDelegate", static f => c => f.InvokeLogged(c), doc: "A callback taking a 2D contact, for the onCollision…2D relays.")
            .Factory<EventTriggerListener.ColliderDelegate>("ColliderDelegate", static f => c => f.InvokeLogged(c), doc: "A callback taking the other 3D shape, for onTriggerEnter and onTriggerExit.")
            .Factory<EventTriggerListener.Collider2DDelegate>("Collider2DDelegate", static f => c => f.InvokeLogged(c), doc: "A callback taking the other 2D shape, for onTriggerEnter2D and onTriggerExit2D.");
    }
}
