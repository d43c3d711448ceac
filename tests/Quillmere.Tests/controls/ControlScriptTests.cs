/*
 * Drives the joystick and page view controls from Lua and checks what crosses the border in both
 * directions. A rig built with scripts: true supplies the control and a Lua state; the test puts
 * the control into a Lua global, assigns callbacks in a script, and then acts through injected
 * pointer input or script calls. Callbacks store what they hear in Lua globals, which Eval reads
 * back. Pointer input and destruction take effect when the rig runs a frame.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Controls;

/// <summary>What scripts see of the controls: Joy with its fields, event and factories, JoystickEventData and Quillmere.PageView.</summary>
public sealed class ControlScriptTests
{
    /// <summary>
    /// Returns the first result of the expression. Lua numbers arrive as double, which is why
    /// expected values are written 0.0 or 4.0: a boxed int would not be equal.
    /// </summary>
    private static object? Eval(LuaState lua, string expression) => lua.DoString("return " + expression)[0];

    [Fact]
    public void Script_callbacks_on_a_dynamic_joystick_hear_press_moves_tap_and_release_in_order()
    {
        using var rig = new JoyRig(dynamic: true, scripts: true);
        var lua = rig.Lua!;
        lua.SetGlobal("joy", rig.Joy);
        // The table "calls" is global so that it can be read after the script has ended, while
        // "add" is local and lives on in the callbacks. The pieces form one line of Lua, so the
        // space at the end of each piece keeps statements apart. onMove is an event and is
        // therefore extended with +.
        lua.DoString(
            "calls = {} local function add(s) calls[#calls + 1] = s end " +
            "joy.onTouchLua = function(p) add('press ' .. p.x .. ',' .. p.y) end " +
            "joy.onClick = Joy.OnClick(function(p) add('tap ' .. p.x .. ',' .. p.y) end) " +
            "joy.onUpLua = Joy.simpleEvent(function() add('up') end) " +
            "joy.onDragLua = Joy.OnDragType(function(s, n, c) add('drag ' .. c.x .. ',' .. c.y) end) " +
            "joy.onMove = joy.onMove + Joy.JoyMove(function(m) add('move ' .. m.x .. ',' .. m.y .. ',' .. m.z) end)");

        rig.Inject.PointerDown(120f, 110f, 1);
        rig.Frame();
        rig.Inject.PointerMove(120f, 210f, 1);
        rig.Frame();
        rig.Inject.PointerMove(120f, 110f, 1);
        rig.Frame();
        rig.Inject.PointerUp(120f, 110f, 1);
        rig.Frame();

        // The list is compared whole, so order and number of calls both count. The drag value
        // 0,100 is the way from the press at 120,110 to 120,210, and the move beside it has the
        // direction 0,1.
        Assert.Equal("press 120,110;move 0,1,2;drag 0,100;move 0,0,0;up", Eval(lua, "table.concat(calls, ';')"));
    }

    [Fact]
    public void Joy_fields_read_and_write_and_its_event_takes_only_sums_and_differences()
    {
        using var rig = new JoyRig(scripts: true);
        var lua = rig.Lua!;
        lua.SetGlobal("joy", rig.Joy);

        Assert.Equal(true, Eval(lua, "joy.bg.name == 'Base' and joy.circle.name == 'Knob' and joy.setFix and not joy.dymic"));
        Assert.Equal(true, Eval(lua, "joy.joyAreaStart.x == 100 and joy.joyAreaEnd.y == 300"));
        lua.DoString("joy.joyAreaEnd = Vector2.New(-1, -1) joy.setFix = false joy.dymic = true joy.startPos = Vector2.New(3, 4)");
        Assert.Equal(new System.Numerics.Vector2(-1f, -1f), rig.Joy.joyAreaEnd);
        Assert.False(rig.Joy.setFix);
        Assert.True(rig.Joy.dymic);
        Assert.Equal(new System.Numerics.Vector2(3f, 4f), rig.Joy.startPos);

        // The delegate is kept in the global "f" so that the same one can be subtracted again. The
        // first onUp reports a move with z 0, saved in "first"; after the subtraction the second
        // onUp leaves "moved" nil.
        lua.DoString("f = Joy.JoyMove(function(m) moved = m.z end) joy.onMove = joy.onMove + f joy:onUp() first = moved " +
                     "joy.onMove = joy.onMove - f moved = nil joy:onUp() joy:onClickBg(joy.bg)");
        Assert.Equal(0.0, Eval(lua, "first"));
        Assert.Null(Eval(lua, "moved"));
        // Plain assignment would throw away other listeners, so the binding refuses it with a
        // script error.
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString("joy.onMove = function() end"));
        Assert.Contains("The event 'Joy.onMove' can only appear on the left hand side of += or -= when used outside of the type 'Joy'", error.Message);
        // Members of the engine's component class are found through the base class.
        Assert.Equal(true, Eval(lua, "joy.owner.name == 'Joystick'"));
    }

    [Fact]
    public void The_joystick_packages_event_record_is_a_global_class()
    {
        using var rig = new JoyRig(scripts: true);
        var lua = rig.Lua!;

        // The class is reached by its bare name, without the Quillmere prefix that PageView needs.
        lua.DoString("e = JoystickEventData.New() e.name = 'left' e.direction = Vector2.New(0, 1) e.strength = 0.5");

        Assert.Equal("left 1 0.5", Eval(lua, "e.name .. ' ' .. e.direction.y .. ' ' .. e.strength"));
    }

    [Fact]
    public void Scripts_set_pages_hear_page_changes_and_a_failing_report_raises_at_setPage()
    {
        using var rig = new PageViewRig(scripts: true);
        var lua = rig.Lua!;
        lua.SetGlobal("pv", rig.View);

        // Page 99 is limited to the last index, 4, and -3 below to 0. The callback may be a plain
        // function, as here, or wrapped in the delegate type, as in the next script.
        lua.DoString("pv.pageChange = function(i) page = i end pv:setPage(99)");
        Assert.Equal(4.0, Eval(lua, "page"));
        lua.DoString("pv.pageChange = Quillmere.PageView.PageChangeCallBack(function(i) page = i * 10 end) pv:setPage(-3)");
        Assert.Equal(0.0, Eval(lua, "page"));
        Assert.Equal(true, Eval(lua, "pv.kind == 2 and pv.objects == nil and pv.content.owner.name == 'Content'"));
        lua.DoString("pv.kind = 1");
        Assert.Equal(1, rig.View.kind);
        // Cleared so that the last check can tell whether the failing call set a new target
        // position.
        rig.View.movePos = default;

        // pcall turns the error raised through setPage into false and a message. Afterwards index
        // is already 2 but movePos is still 0, so the report runs after the index is set and
        // before the target position is.
        lua.DoString("pv.pageChange = function(i) error('no page ' .. i) end ok, message = pcall(pv.setPage, pv, 2)");
        Assert.Equal(false, Eval(lua, "ok"));
        Assert.Contains("no page 2", (string)Eval(lua, "message")!);
        Assert.Equal(2, rig.View.index);
        Assert.Equal(0f, rig.View.movePos.X);
    }

    [Fact]
    public void A_destroyed_page_view_gives_its_script_report_back()
    {
        using var rig = new PageViewRig(scripts: true);
        var lua = rig.Lua!;
        lua.SetGlobal("pv", rig.View);
        lua.DoString("pv.pageChange = function(i) end");
        // The delegate's target is the Lua function behind it. It is fetched before the
        // destruction, while the view is sure to hold it.
        var function = (LuaFunction)rig.View.pageChange!.Target!;

        rig.Host.Engine.Scene.Destroy(rig.View.Owner);
        rig.Frame();

        // The view must release the function when it is destroyed, or the VM could not collect the
        // script's callback.
        Assert.True(function.IsReleased);
        Assert.Empty(rig.Host.Lines(LogLevel.Exception));
    }
}
