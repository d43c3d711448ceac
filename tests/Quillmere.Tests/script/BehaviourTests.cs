/*
 * Runs real Lua scripts against behaviours, click handlers, event listeners, contacts and input on
 * a booted UI screen. Input is queued first, through Feed or Inject, and takes effect when the
 * next frame runs, so the tests alternate input or movement with RunFrame. Script callbacks append
 * to the Lua list heard, and Heard returns it so that both the calls and their order can be
 * compared.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Script;

/// <summary>Script behaviours and event relays driven by pointers through the UI event system, with real scripts.</summary>
public sealed class BehaviourTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly LuaState lua;
    private readonly UiEventSystem events;
    private readonly UiRect canvas;

    public BehaviourTests()
    {
        (lua, events, canvas) = host.BootWithUiScreen();
        // Values are stored as given, so scripts must pass strings or numbers; table.concat in
        // Heard fails on anything else.
        lua.DoString("heard = {} function hear(s) heard[#heard + 1] = s end");
    }

    public void Dispose() => host.Dispose();

    private SceneObject Button(string name, float x, float y) => host.AddButton(canvas, name, x, y);

    /// <summary>
    /// Feeds one sample for pointer 0 and runs the frame that processes it.
    /// </summary>
    private void Pointer(float x, float y, bool down)
    {
        events.Feed(new UiPointerSample(0, new Vector2(x, y), down));
        host.Engine.RunFrame();
    }

    /// <summary>
    /// Press and release are fed in separate frames, so the event system sees the pointer go down
    /// and then up.
    /// </summary>
    private void Click(float x, float y)
    {
        Pointer(x, y, true);
        Pointer(x, y, false);
    }

    private string[] Heard() => ((string)lua.DoString("return table.concat(heard, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_lua_behaviour_calls_its_modules_awake_and_start_and_runs_the_update_callback()
    {
        // The module is found by the name of the object that carries the behaviour, so both are
        // called Panel and the module is defined first.
        lua.DoString("Panel = {} function Panel.Awake(go) hear('awake ' .. go.name) end function Panel.Start() hear('start') end");
        var panel = host.Engine.Scene.CreateObject("Panel");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        lua.SetGlobal("b", behaviour);
        // LuaFucBack wraps the function as a delegate, which + then joins to those already in the
        // event.
        lua.DoString("b.updateFuc = b.updateFuc + Quillmere.LuaBehaviour.LuaFucBack(function() hear('update') end)");
        host.Engine.RunFrame();
        host.Engine.RunFrame();
        // Two frames give two updates but only one awake and one start.
        Assert.Equal(["awake Panel", "start", "update", "update"], Heard());

        // Assigning a bare function to the event is refused, and the error names the member.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("b.updateFuc = function() end"));
        Assert.Contains("updateFuc", e.Message);
    }

    [Fact]
    public void AddClick_calls_the_function_with_the_button_until_it_is_removed_and_names_must_be_unique()
    {
        var ok = Button("ok", 10, 10);
        // The second button has the same name at another place. Click handlers are keyed by object
        // name, so adding one for it collides with the first.
        var twin = Button("ok", 100, 10);
        var panel = host.Engine.Scene.CreateObject("Panel");
        lua.SetGlobal("b", panel.AddComponent<LuaBehaviour>());
        lua.SetGlobal("okButton", ok);
        lua.SetGlobal("twin", twin);
        host.Engine.RunFrame();

        lua.DoString("b:AddClick(okButton, function(go) hear('click ' .. go.name) end)");
        var duplicate = Assert.Throws<LuaScriptException>(() => lua.DoString("b:AddClick(twin, function() hear('twin') end)"));
        Assert.Contains("same key", duplicate.Message);
        Click(20, 20);
        lua.DoString("b:RemoveClick(okButton)");
        Click(20, 20);
        // This point lies on the twin. Its function was refused, so the click must stay unheard,
        // as must the one on ok after the removal.
        Click(110, 20);

        Assert.Equal(["click ok"], Heard());
    }

    [Fact]
    public void An_event_trigger_listener_relays_pointer_events_with_the_object_and_the_position_where_due()
    {
        var ok = Button("ok", 10, 10);
        lua.SetGlobal("okButton", ok);
        // Get returns the same listener each time, so handlers set through one call are still
        // there for the next. Handlers can be plain functions or, as for onClick, explicit
        // delegates.
        lua.DoString("""
            local l = EventTriggerListener.Get(okButton)
            assert(rawequal(l, EventTriggerListener.Get(okButton)))
            l.onDown = function(go, pos) hear('down ' .. go.name .. ' ' .. pos.x .. ',' .. pos.y) end
            l.onUp = function(go, extra) hear('up ' .. go.name .. ' ' .. tostring(extra)) end
            l.onClick = EventTriggerListener.VoidDelegate(function(go) hear('click ' .. go.name) end)
            l.onEnter = function(go) hear('enter') end
            l.onSelect = function(go) hear('select') end
            """);
        Click(20, 25);
        // Calling the handler method directly with nil event data also reaches the script, which
        // accounts for the second "click ok".
        lua.DoString("EventTriggerListener.Get(okButton):OnPointerClick(nil)");
        // Enter and select come before down within the press. Only onDown receives a position; the
        // second argument of onUp is nil.
        Assert.Equal(["enter", "select", "down ok 20,25", "up ok nil", "click ok", "click ok"], Heard());
    }

    [Fact]
    public void An_event_trigger_listener_relays_contacts_and_trigger_overlaps()
    {
        var scene = host.Engine.Scene;
        var hero = scene.CreateObject("hero");
        hero.AddComponent<ContactBox2D>();
        var wall = scene.CreateObject("wall");
        wall.AddComponent<ContactBox2D>();
        // The wall stands 5 units to the right and the trigger zone 5 to the left, so hero touches
        // neither at first and meets only one at a time.
        wall.Transform.Position = new Vector3(5, 0, 0);
        var zone = scene.CreateObject("zone");
        zone.AddComponent<ContactCircle>().IsTrigger = true;
        zone.Transform.Position = new Vector3(-5, 0, 0);
        lua.SetGlobal("hero", hero);
        lua.DoString("""
            local l = EventTriggerListener.Get(hero)
            l.onCollisionEnter2D = function(c) hear('hit ' .. c.otherObject.name .. ' ' .. c.normal.x) end
            l.onCollisionExit2D = function(c) hear('apart ' .. c.other.owner.name) end
            l.onTriggerEnter2D = function(other) hear('in ' .. other.owner.name .. ' ' .. tostring(other.isTrigger)) end
            l.onTriggerExit2D = function(other) hear('out ' .. other.owner.name) end
            """);
        // A first frame without contact sets the starting state; after that each move gets its own
        // frame, in which the overlap is found or lost.
        host.Engine.RunFrame();
        hero.Transform.Position = new Vector3(4.5f, 0, 0);
        host.Engine.RunFrame();
        // One jump from wall to zone ends the collision and starts the trigger overlap in the same
        // frame, in that order.
        hero.Transform.Position = new Vector3(-5, 0, 0);
        host.Engine.RunFrame();
        hero.Transform.Position = new Vector3(0, 0, 0);
        host.Engine.RunFrame();
        // The normal's x is -1 because it points from the wall on the right back towards hero.
        Assert.Equal(["hit wall -1", "apart wall", "in zone true", "out zone"], Heard());
    }

    [Fact]
    public void Scripts_read_touches_keys_and_typed_text_of_the_frame()
    {
        // Injected input belongs to the next frame, and the script reads it after that frame has
        // run.
        var inject = host.Engine.Input.Inject;
        inject.PointerDown(30, 40);
        inject.KeyPress(InputKey.Escape);
        inject.Type("好");
        host.Engine.RunFrame();
        // One injected pointer counts both as touch 0 and as mouse button 0, and the Escape key
        // also sets backPressed.
        var seen = (string)lua.DoString("""
            local I = Engine.Input
            local p = I.GetTouchPosition(0)
            return I.touchCount .. ' ' .. p.x .. ',' .. p.y .. ' ' .. I.GetTouchStage(0) .. ' ' .. tostring(I.GetKeyDown('Escape'))
              .. ' ' .. tostring(I.backPressed) .. ' ' .. I.typedText .. ' ' .. tostring(I.GetMouseButton(0))
            """)[0]!;
        Assert.Equal("1 30,40 0 true true 好 true", seen);
        // An unknown key name raises an error that quotes it, instead of reading as not pressed.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("return Engine.Input.GetKey('Nope')"));
        Assert.Contains("'Nope' is not a key name", e.Message);
    }

    [Fact]
    public void The_pointer_over_ui_test_lists_hits_front_most_first_and_needs_an_event_system()
    {
        var panel = host.Engine.Scene.CreateObject("Panel", canvas.Transform).AddComponent<UiRect>();
        // Anchors from zero to one with a zero size stretch the panel over the whole canvas, so it
        // lies behind the image at the tested point.
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.Size = Vector2.Zero;
        panel.Owner.AddComponent<UiImage>();
        var image = host.Engine.Scene.CreateObject("Image", panel.Transform).AddComponent<UiRect>();
        image.Owner.AddComponent<UiImage>();
        host.Engine.RunFrame();

        // The image is a child of the panel and so in front of it, which puts it first in the
        // list.
        Assert.Equal(["Image", "Panel"], IPointerOverUI.Instance.getPointerOverUiObject(160, 120).Select(h => h.Object.Name));
        Assert.Empty(IPointerOverUI.Instance.getPointerOverUiObject(500, 500));
        // The frame after Destroy lets the removal take effect. Without an event system the query
        // throws, unlike a point that hits nothing, which gives an empty list.
        host.Engine.Scene.Destroy(events.Owner);
        host.Engine.RunFrame();
        Assert.Throws<InvalidOperationException>(() => IPointerOverUI.Instance.getPointerOverUiObject(160, 120));
    }
}
