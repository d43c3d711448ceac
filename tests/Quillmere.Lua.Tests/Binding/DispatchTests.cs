/*
 * Checks how a script call picks a host overload, what a wrong call or assignment reports, and how
 * names resolve through base classes and namespaces. Each test makes its own VM, runs a chunk and
 * compares the values returned or the error that pcall caught. One test also reads the host
 * objects directly, to show that script writes really reached them.
 */
namespace Quillmere.Lua.Tests;

public sealed class DispatchTests
{
    /// <summary>
    /// Type conversion alone does not settle an overload: b:Pick(1.5) gives "float" but
    /// b:PickIntFirst(1.5) gives "int", because the int overload accepts a fraction too and the
    /// first match wins. Changing the registration order therefore changes results.
    /// </summary>
    [Theory]
    // Overloads by count, then by type in registration order: float before int when float is listed first.
    [InlineData("b:Pick(1)", "float")]
    [InlineData("b:Pick(1.5)", "float")]
    [InlineData("b:PickIntFirst(1.5)", "int")]
    [InlineData("b:Pick('x')", "string")]
    [InlineData("b:Pick(b)", "box")]
    [InlineData("b:Pick(1, 2)", "two numbers")]
    [InlineData("Box.Add(2, 3)", 5.0)]
    [InlineData("Box.Add('2', '0')", 2.0)] // strings that read as numbers pass, as Lua's own number check lets them
    [InlineData("Box.New(2, 3):Area()", 6.0)]
    [InlineData("Box.New('n').Name", "n")]
    [InlineData("Box.Make().Name", "made")]
    [InlineData("Box.Nothing()", null)]
    [InlineData("Box.Same(b, b)", true)]
    [InlineData("tostring(Box.New('t'))", "Box t")]
    [InlineData("b == b", true)]
    [InlineData("Box.New() == Box.New()", false)]
    [InlineData("Box.MaxSize", 64.0)]
    [InlineData("Box.Enabled", true)]
    [InlineData("Box.Version", "1.0")]
    [InlineData("b.Missing", null)]
    public void Calls_and_reads_give_script_values(string expression, object? expected)
    {
        using var vm = TestWraps.NewVm();
        Assert.Equal(expected, vm.Eval("local Box = Quillmere.Tests.Box local b = Box.New() return " + expression));
    }

    /// <summary>
    /// Add, Same, Area and Grow name the count or the argument that failed. Pick and the
    /// constructor, which can be called in several forms, report only that the arguments are
    /// invalid.
    /// </summary>
    [Theory]
    [InlineData("Box.Add(1, 2, 3)", "no overload for method takes '3' arguments")]
    [InlineData("Box.Add(1, 'x')", "bad argument #2 to 'Quillmere.Tests.Box.Add' (number expected, got string)")]
    [InlineData("Box.Same(b, {})", "bad argument #2 to 'Quillmere.Tests.Box.Same' (Quillmere.Tests.Box expected, got table)")]
    [InlineData("Box.Same(b, Vector3.New())", "bad argument #2 to 'Quillmere.Tests.Box.Same' (Quillmere.Tests.Box expected, got Vector3)")]
    [InlineData("b.Area(5)", "bad self to 'Quillmere.Tests.Shape.Area' (Quillmere.Tests.Shape expected, got number)")]
    [InlineData("b:Grow('x')", "bad argument #2 to 'Quillmere.Tests.Box.Grow' (number expected, got string)")]
    [InlineData("b:Pick(true)", "invalid arguments to method: Quillmere.Tests.Box.Pick")]
    [InlineData("b:Pick(1, 2, 3)", "invalid arguments to method: Quillmere.Tests.Box.Pick")]
    [InlineData("Box.New(true)", "invalid arguments to ctor method: Quillmere.Tests.Box.New")]
    [InlineData("b.W = 'wide'", "bad argument #2 to 'Quillmere.Tests.Box.W' (number expected, got string)")]
    [InlineData("b.Id = 3", "the property 'Quillmere.Tests.Box.Id' is read-only")]
    [InlineData("Box.Version = '2'", "the property 'Quillmere.Tests.Box.Version' is read-only")]
    [InlineData("Box.MaxSize = 1", "the constant 'Quillmere.Tests.Box.MaxSize' cannot be assigned")]
    [InlineData("b.Other = 1", "the field 'Other' does not exist in Quillmere.Tests.Box; host objects take no new fields")]
    public void Wrong_calls_and_assignments_raise_messages_naming_the_member(string statement, string expected)
    {
        using var vm = TestWraps.NewVm();
        var results = vm.State.DoString("local Box = Quillmere.Tests.Box local b = Box.New() return pcall(function()\n" + statement + "\nend)", "=test");
        Assert.Equal(false, results[0]);
        Assert.Equal("test:2: " + expected, results[1]);
    }

    [Fact]
    public void Variables_read_and_write_through_the_class_chain()
    {
        using var vm = TestWraps.NewVm();
        // b is a global here so that the host can fetch it afterwards. W is set to 4 and H is
        // still 3 when Grow(1) adds one to each, giving 5 and 4 and an area of 20.
        vm.Eval("local Box = Quillmere.Tests.Box b = Box.New(2, 3) b.Name = 'renamed' b.W = 4 b:Grow(1) Box.Count = 7");
        var box = (Box)vm.State.GetGlobal("b")!;
        Assert.Equal("renamed", box.Name);
        Assert.Equal((5.0, 4.0), (box.W, box.H));
        // Count is static on the host, so the 7 outlives this VM and other tests cannot rely on a
        // starting value.
        Assert.Equal(7, Box.Count);
        Assert.Equal(20.0, vm.Eval("return b:Area()"));
        Assert.Equal(7.0, vm.Eval("return Quillmere.Tests.Box.Count"));
    }

    [Fact]
    public void A_class_registered_before_its_base_finds_the_base_members()
    {
        // A bare Vm, since the test has to choose the registration order itself. Name is a member
        // of Shape, so reading it works only if Box finds a base that was registered after it.
        using var vm = new Vm();
        vm.State.Register(TestWraps.Box);
        vm.State.Register(TestWraps.Shape);
        Assert.Equal("shape", vm.Eval("return Quillmere.Tests.Box.New().Name"));
        Assert.Equal("Box shape", vm.Eval("return Quillmere.Tests.Box.New():ToString()"));
    }

    [Fact]
    public void Namespaces_become_nested_global_tables_and_names_without_one_are_globals()
    {
        using var vm = TestWraps.NewVm();
        // The name has no dot, so the module becomes a global itself instead of an entry in a
        // namespace table.
        vm.State.Register(LuaClass.Module("Plain").Static("One", static () => 1.0));
        Assert.Equal(true, vm.Eval("return type(Quillmere) == 'table' and type(Quillmere.Tests) == 'table' and Quillmere.Tests.Box ~= nil"));
        Assert.Equal(1.0, vm.Eval("return Plain.One()"));
    }
}
