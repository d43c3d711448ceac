/*
 * Checks that scripts can add handlers to host events and remove them, and that Lua functions
 * become delegates through the System.Action factories. Scripts write b.Changed = b.Changed +
 * handler, and the host raises the event to see which functions ran. The handlers record their
 * calls in Lua variables, which the tests read back once the events have been raised.
 */
namespace Quillmere.Lua.Tests;

public sealed class EventAndDelegateTests
{
    [Fact]
    public void Event_variables_add_and_remove_script_handlers()
    {
        using var vm = TestWraps.NewVm();
        // The handler is kept in a global because a later chunk must subtract the same delegate
        // that was added here.
        vm.Eval("""
            calls = 0
            b = Quillmere.Tests.Box.New()
            handler = System.Action(function() calls = calls + 1 end)
            b.Changed = b.Changed + handler
            """);
        var box = (Box)vm.State.GetGlobal("b")!;
        box.RaiseChanged();
        box.RaiseChanged();
        vm.Eval("b.Changed = b.Changed - handler");
        box.RaiseChanged();
        // Two raises before the removal count and the third does not. The next check confirms that
        // the host event itself is empty, not just that the script function stayed silent.
        Assert.Equal(2.0, vm.State.GetGlobal("calls"));
        Assert.False(box.HasChangedHandlers);
    }

    /// <summary>
    /// Only the event's own value plus or minus a handler may be assigned back. other.Changed +
    /// handler has the right form but comes from another object, so it raises too.
    /// </summary>
    [Theory]
    [InlineData("b.Changed = handler", "Quillmere.Tests.Box.Changed", "Quillmere.Tests.Box")]
    [InlineData("b.Changed = 1", "Quillmere.Tests.Box.Changed", "Quillmere.Tests.Box")]
    [InlineData("b.Changed = other.Changed + handler", "Quillmere.Tests.Box.Changed", "Quillmere.Tests.Box")]
    [InlineData("Quillmere.Tests.Box.Reset = handler", "Quillmere.Tests.Box.Reset", "Quillmere.Tests.Box")]
    public void Assigning_anything_but_an_added_or_removed_handler_to_an_event_raises(string statement, string eventName, string className)
    {
        using var vm = TestWraps.NewVm();
        var results = vm.State.DoString(
            "local b, other = Quillmere.Tests.Box.New(), Quillmere.Tests.Box.New() local handler = System.Action(function() end)\nreturn pcall(function()\n" + statement + "\nend)",
            "=test");
        Assert.Equal(false, results[0]);
        Assert.Equal("test:3: The event '" + eventName + "' can only appear on the left hand side of += or -= when used outside of the type '" + className + "'", results[1]);
    }

    [Fact]
    public void A_static_event_takes_handlers_too()
    {
        using var vm = TestWraps.NewVm();
        vm.Eval("resets = 0 local B = Quillmere.Tests.Box h = System.Action(function() resets = resets + 1 end) B.Reset = B.Reset + h");
        Box.RaiseReset();
        // The event belongs to the class, not to an object, so a handler left on it would outlive
        // this VM.
        vm.Eval("local B = Quillmere.Tests.Box B.Reset = B.Reset - h");
        Box.RaiseReset();
        Assert.Equal(1.0, vm.State.GetGlobal("resets"));
    }

    [Fact]
    public void A_factory_with_a_bound_table_passes_it_first_and_typed_factories_pass_the_argument()
    {
        using var vm = TestWraps.NewVm();
        // panel.OnNotice is written with a dot and so carries no receiver. The second factory
        // argument supplies it: the handler is called with panel and then data. Without it, data
        // would arrive as self.
        vm.Eval("""
            panel = { seen = {} }
            function panel:OnNotice(data) self.seen[#self.seen + 1] = data.Text end
            b = Quillmere.Tests.Box.New()
            b.Noticed = b.Noticed + System.Action_Quillmere_NotiData(panel.OnNotice, panel)
            loose = {}
            b.Noticed = b.Noticed + System.Action_Quillmere_NotiData(function(data) loose[#loose + 1] = data.Text end)
            """);
        // Raised once from the script and once from the host; both handlers must see both, in
        // order.
        vm.Eval("b:RaiseNoticed('first')");
        ((Box)vm.State.GetGlobal("b")!).RaiseNoticed("second");
        Assert.Equal("first,second", vm.Eval("return table.concat(panel.seen, ',')"));
        Assert.Equal("first,second", vm.Eval("return table.concat(loose, ',')"));
    }

    [Fact]
    public void A_factory_needs_a_function()
    {
        using var vm = TestWraps.NewVm();
        var results = vm.State.DoString("return pcall(function()\nSystem.Action(42)\nend)", "=test");
        Assert.Equal("test:2: bad argument #1 to 'System.Action' (function expected, got number)", results[1]);
    }
}
