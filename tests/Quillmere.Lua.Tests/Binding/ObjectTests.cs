/*
 * Checks the identity and lifetime of host objects that scripts hold as userdata. Pushing the same
 * object again must reuse its userdata, and LiveObjectCount shows how many objects the VM still
 * keeps. Dropping the script references and then calling Collect must bring that count down.
 */
namespace Quillmere.Lua.Tests;

public sealed class ObjectTests
{
    [Fact]
    public void A_host_object_has_one_userdata_while_scripts_hold_it()
    {
        using var vm = TestWraps.NewVm();
        var box = new Box("one");
        vm.State.SetGlobal("a", box);
        vm.State.SetGlobal("b", box);
        // rawequal bypasses any equality metamethod, and Same compares the managed references
        // after the trip back.
        Assert.Equal(true, vm.Eval("return rawequal(a, b) and Quillmere.Tests.Box.Same(a, b)"));
        Assert.Same(box, vm.State.GetGlobal("a"));
        Assert.Equal(1, vm.State.LiveObjectCount);
    }

    /// <summary>
    /// Carries its handle slot itself. The tests only provide the storage and never touch the slot.
    /// </summary>
    private sealed class Holder : ILuaHandleHolder
    {
        public LuaHandleSlot LuaSlot { get; set; }
    }

    [Fact]
    public void An_object_that_keeps_its_own_handle_has_one_userdata_per_vm_and_is_released_when_collected()
    {
        // Two VMs share one object, so the handle for one must not be mistaken for the handle of
        // the other.
        using var one = TestWraps.NewVm();
        using var two = TestWraps.NewVm();
        var held = new Holder();
        foreach (var vm in new[] { one, two })
        {
            vm.State.SetGlobal("a", held);
            vm.State.SetGlobal("b", held);
            Assert.Equal(true, vm.Eval("return rawequal(a, b)"));
            Assert.Same(held, vm.State.GetGlobal("a"));
            Assert.Equal(1, vm.State.LiveObjectCount);
        }
        foreach (var vm in new[] { one, two })
        {
            vm.Eval("a = nil b = nil");
            vm.State.Collect();
            Assert.Equal(0, vm.State.LiveObjectCount);
        }
        // Free again: the next push makes a fresh userdata.
        two.State.SetGlobal("c", held);
        Assert.Same(held, two.State.GetGlobal("c"));
        Assert.Equal(1, two.State.LiveObjectCount);
    }

    [Fact]
    public void A_collected_userdata_releases_its_object_and_a_later_push_makes_a_new_one()
    {
        using var vm = TestWraps.NewVm();
        var box = new Box("gc");
        vm.State.SetGlobal("a", box);
        // Makes a hundred boxes that become garbage at once; after the collection only the one in
        // the global may count.
        vm.Eval("for i = 1, 100 do local t = Quillmere.Tests.Box.New() end");
        vm.State.Collect();
        Assert.Equal(1, vm.State.LiveObjectCount);

        vm.Eval("a = nil");
        vm.State.Collect();
        Assert.Equal(0, vm.State.LiveObjectCount);

        // The local variable still holds the managed box, so the same object can be pushed again
        // after its userdata is gone.
        vm.State.SetGlobal("a", box);
        Assert.Equal("gc", vm.Eval("return a.Name"));
        Assert.Equal(1, vm.State.LiveObjectCount);
    }

    [Fact]
    public void Objects_of_unregistered_types_use_the_nearest_registered_class()
    {
        using var vm = TestWraps.NewVm();
        vm.State.SetGlobal("o", new Uri("http://example.org/"));
        vm.State.SetGlobal("arr", new[] { 1, 2 });
        Assert.Equal("http://example.org/", vm.Eval("return o:ToString()"));
        Assert.Equal("System.Int32[]", vm.Eval("return tostring(arr)"));
        // The class used by scripts is only a fallback; the object itself comes back with its own
        // type.
        Assert.IsType<int[]>(vm.State.GetGlobal("arr"));
    }
}
