/*
 * Compares two script routes to the same host value: functions that pass plain numbers and
 * variables that pass value tables. Rows in Members name a class, an object expression, a
 * variable, its fields and test numbers; the main theory turns a row into two Lua chunks and
 * compares their formatted results. Another test checks the rows against the VM's registration
 * tables, so a new number form without a row fails. The rest pins down default fields, metatables,
 * error texts and the absence of allocations. The constructor boots the VM and defines the Lua
 * helpers fields and numbers, which the chunks depend on.
 */
using Quillmere.Lua;
using Quillmere.Testing;

namespace Quillmere.Tests.Script;

/// <summary>The number forms of value variables (t:GetLocalPosition(), t:SetLocalPosition(x, y, z), …) against the variables.</summary>
public sealed class NumberFormTests : IDisposable
{
    // The object of each row: a parent moved, turned and scaled makes the world forms differ from the local ones.
    private const string Child =
        "(function() local p = Engine.SceneObject.New('parent').transform p.localPosition = Vector3.New(1, 2, 3) " +
        "p.localRotation = Quaternion.Euler(10, 90, 30) p.localScale = Vector3.New(2, 2, 2) " +
        "local c = Engine.SceneObject.New('child').transform c:SetParent(p) return c end)()";

    /// <summary>
    /// Evaluating this expression creates a new object, so chunks built from it start from an
    /// untouched transform.
    /// </summary>
    private const string Transform = "Engine.SceneObject.New('moved').transform";

    /// <summary>Class, the expression of an object, the variable, its fields, numbers to write.</summary>
    public static readonly TheoryData<string, string, string, string, string> Members = new()
    {
        { "Engine.SceneTransform", Transform, "localPosition", "x y z", "1.5, -2.25, 3.125" },
        { "Engine.SceneTransform", Child, "position", "x y z", "4, -5, 6.5" },
        { "Engine.SceneTransform", Transform, "localRotation", "x y z w", "0.1, 0.2, 0.3, 0.9" },
        { "Engine.SceneTransform", Child, "rotation", "x y z w", "0.5, -0.1, 0.2, 0.8" },
        { "Engine.SceneTransform", Transform, "localScale", "x y z", "2, 0.5, -1" },
        { "Engine.UiRect", "Engine.SceneObject.New('rect'):AddComponent('UiRect')", "anchoredPosition", "x y", "12.5, -7" },
        { "Engine.UiGraphic", "Engine.SceneObject.New('image'):AddComponent('UiImage')", "colour", "r g b a", "0.25, 0.5, 0.75, 0.6" },
        { "Engine.SpriteDrawer", "Engine.SceneObject.New('sprite'):AddComponent('SpriteDrawer')", "colour", "r g b a", "0.9, 0.1, 0.3, 0.4" },
        { "Engine.UiShadow", "Engine.SceneObject.New('shadow'):AddComponent('UiShadow')", "colour", "r g b a", "0.1, 0.2, 0.3, 0.75" },
        { "Engine.UiShadow", "Engine.SceneObject.New('shadow'):AddComponent('UiShadow')", "distance", "x y", "2.5, -3" },
        { "Engine.UiOutline", "Engine.SceneObject.New('outline'):AddComponent('UiOutline')", "colour", "r g b a", "1, 0.5, 0, 1" },
        { "Engine.UiOutline", "Engine.SceneObject.New('outline'):AddComponent('UiOutline')", "distance", "x y", "1, 1.5" },
    };

    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public NumberFormTests()
    {
        _lua = _host.BootWithScripts();
        // Both helpers print seven significant digits, about what a float holds, so a value
        // compares equal whichever route it took. The loop over select('#', ...) also counts nil
        // results, and the inner parentheses keep just one value per step.
        _lua.DoString(
            "function fields(v, keys) local out = {} for k in keys:gmatch('%S+') do out[#out + 1] = string.format('%.7g', v[k]) end return table.concat(out, ' ') end " +
            "function numbers(...) local out = {} for i = 1, select('#', ...) do out[i] = string.format('%.7g', (select(i, ...))) end return table.concat(out, ' ') end");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The chunk has to return a string as its first result; a number or nil would fail here and
    /// not in the assertion.
    /// </summary>
    private string Text(string chunk) => (string)_lua.DoString(chunk)[0]!;

    /// <summary>
    /// Turns a variable name into the tail of its functions: localPosition becomes LocalPosition,
    /// giving GetLocalPosition and SetLocalPosition.
    /// </summary>
    private static string Suffix(string name) => char.ToUpperInvariant(name[0]) + name[1..];

    [Theory]
    [MemberData(nameof(Members))]
    public void The_number_forms_read_and_write_what_the_variable_does(string _, string obj, string name, string keys, string values)
    {
        // The results are compared with each other and not with the row's numbers, because a value
        // may come back changed, for instance a rotation or a world position under the turned and
        // scaled parent.
        var s = Suffix(name);
        // Written through the numbers: both forms read the same value.
        var fast = Text($"local o = {obj} o:Set{s}({values}) return numbers(o:Get{s}()) .. ' | ' .. fields(o.{name}, '{keys}')").Split(" | ");
        Assert.Equal(fast[0], fast[1]);
        // Written through the variable with the same numbers: the same value again, read both ways.
        var table = keys.Split(' ').Zip(values.Split(", "), (k, v) => k + " = " + v);
        // Pairs fields with numbers by position: x y z and 1.5, -2.25, 3.125 give { x = 1.5, y =
        // -2.25, z = 3.125 }. The object expression runs again, so this write cannot pass on a
        // value left by the first chunk.
        var prop = Text($"local o = {obj} o.{name} = {{ {string.Join(", ", table)} }} return numbers(o:Get{s}()) .. ' | ' .. fields(o.{name}, '{keys}')").Split(" | ");
        Assert.Equal(prop[0], prop[1]);
        // Ties the two writes together; the checks before it compare only the two ways of reading.
        Assert.Equal(fast[0], prop[0]);
    }

    [Fact]
    public void Every_number_form_of_the_registration_tables_has_a_row()
    {
        var rows = Members.Select(r => ((string)r[0], (string)r[2])).ToHashSet();
        // Finds the number forms by shape: an instance function with no listed Forms whose name,
        // without Get and with a small first letter, is also an instance variable of the same
        // class. GetLocalPosition therefore yields localPosition, while a Get function with no
        // such variable drops out.
        var registered = _lua.RegisteredClasses
            .SelectMany(c => c.Entries.Where(e => e.Kind == LuaEntryKind.InstanceFunction && e.Forms.Count == 0 && e.Name.StartsWith("Get", StringComparison.Ordinal))
                .Select(e => (c.FullName, char.ToLowerInvariant(e.Name[3]) + e.Name[4..]))
                .Where(m => c.Entries.Any(v => v.Kind == LuaEntryKind.InstanceVariable && v.Name == m.Item2)))
            .ToHashSet();
        // An empty set is a subset of anything, so without this check the test would pass if the
        // filter matched nothing.
        Assert.NotEmpty(registered);
        // The first argument is the permitted superset: a registered form without a row fails, a
        // row without a registered form does not.
        Assert.Subset(rows, registered);
    }

    /// <summary>
    /// Pins the lenient reading of fields. A missing or non-numeric field counts as 0, except that
    /// a rotation's w and a colour's alpha default to 1. Fields are read raw: with an __index that
    /// answers 9 the result is still 0 2 0, not 9 2 9. A numeric string such as '1.5' is accepted
    /// as a number.
    /// </summary>
    [Theory]
    [InlineData("local t = " + Transform + " t.localPosition = { x = 1, y = 'a' } return numbers(t:GetLocalPosition())", "1 0 0")]
    [InlineData("local t = " + Transform + " t.localRotation = {} return numbers(t:GetLocalRotation())", "0 0 0 1")]
    [InlineData("local t = " + Transform + " t.localPosition = setmetatable({ y = 2 }, { __index = function() return 9 end }) return numbers(t:GetLocalPosition())", "0 2 0")]
    [InlineData("local d = Engine.SceneObject.New('s'):AddComponent('SpriteDrawer') d:SetColour(0.5, 0.25, 1) return numbers(d:GetColour())", "0.5 0.25 1 1")]
    [InlineData("local d = Engine.SceneObject.New('s'):AddComponent('SpriteDrawer') d.colour = { r = 1 } return numbers(d:GetColour())", "1 0 0 1")]
    [InlineData("local t = " + Transform + " t:SetLocalPosition('1.5', 2, 3) return numbers(t:GetLocalPosition())", "1.5 2 3")]
    public void Fields_read_as_before(string chunk, string expected) => Assert.Equal(expected, Text(chunk));

    [Fact]
    public void Variables_give_value_tables_with_the_shared_metatables()
    {
        // The metatable must be the very table scripts know as Vector3, Quaternion, Vector2 or
        // Color, as that is what gives the values their operators; the sum below relies on it.
        Assert.Equal("true true true true", Text(
            "local t = " + Transform + " local r = Engine.SceneObject.New('r'):AddComponent('UiRect') " +
            "local i = Engine.SceneObject.New('i'):AddComponent('UiImage') " +
            "return tostring(getmetatable(t.localPosition) == Vector3) .. ' ' .. tostring(getmetatable(t.rotation) == Quaternion) .. ' ' .. " +
            "tostring(getmetatable(r.anchoredPosition) == Vector2) .. ' ' .. tostring(getmetatable(i.colour) == Color)"));
        Assert.Equal("(2, 2, 2)", Text("local t = " + Transform + " t:SetLocalPosition(1, 1, 1) return tostring(t.localPosition + Vector3.one)"));
    }

    /// <summary>
    /// The object counts as argument 1, so x, y and z are numbers 2, 3 and 4: leaving out z is
    /// reported as argument 4, a table for y as argument 3. Calling with a dot passes 5 as the
    /// object itself.
    /// </summary>
    [Theory]
    [InlineData("local t = " + Transform + " t.localPosition = 5", "bad argument #2 to 'Engine.SceneTransform.localPosition' (Vector3 expected, got number)")]
    [InlineData("local t = " + Transform + " t:SetLocalPosition(1, 2)", "bad argument #4 to 'Engine.SceneTransform.SetLocalPosition' (number expected")]
    [InlineData("local t = " + Transform + " t:SetLocalPosition(1, {}, 3)", "bad argument #3 to 'Engine.SceneTransform.SetLocalPosition' (number expected, got table)")]
    [InlineData("local t = " + Transform + " t.GetLocalPosition(5)", "bad self to 'Engine.SceneTransform.GetLocalPosition'")]
    public void Wrong_values_raise_script_errors(string chunk, string expected) =>
        Assert.Contains(expected, Text("local ok, e = pcall(function() " + chunk + " end) return tostring(e)"));

    [Fact]
    public void A_loop_of_number_forms_makes_no_garbage_and_allocates_nothing()
    {
        // The loop visits the 50 prepared objects in turn through k % 50 + 1, so k = 50 wraps to
        // index 1. garbage stops the collector while it measures, since a collection in between
        // would hide what was allocated; collectgarbage('count') is in kilobytes, hence the factor
        // 1024.
        _lua.DoString(
            "local ts, rs, is, ds = {}, {}, {}, {} for i = 1, 50 do local o = Engine.SceneObject.New('o' .. i) ts[i] = o.transform " +
            "rs[i] = o:AddComponent('UiRect') is[i] = o:AddComponent('UiImage') ds[i] = Engine.SceneObject.New('d' .. i):AddComponent('SpriteDrawer') end " +
            "function loop(n) for k = 1, n do local i = k % 50 + 1 local t = ts[i] " +
            "  local x, y, z = t:GetLocalPosition() t:SetLocalPosition(x + 1, y, z) " +
            "  x, y, z = t:GetPosition() t:SetPosition(x, y + 1, z) " +
            "  local a, b, c, d = t:GetLocalRotation() t:SetLocalRotation(a, b, c, d) " +
            "  a, b, c, d = t:GetRotation() t:SetRotation(a, b, c, d) " +
            "  x, y, z = t:GetLocalScale() t:SetLocalScale(x, y, z) " +
            "  x, y = rs[i]:GetAnchoredPosition() rs[i]:SetAnchoredPosition(x + 1, y) " +
            "  a, b, c, d = is[i]:GetColour() is[i]:SetColour(a, b, c, d) " +
            "  a, b, c, d = ds[i]:GetColour() ds[i]:SetColour(a, b, c) end end " +
            "function garbage(n) collectgarbage('stop') local before = collectgarbage('count') loop(n) local after = collectgarbage('count') " +
            "  collectgarbage('restart') return (after - before) * 1024 end");
        var loop = _lua.GetFunction("loop")!;
        var garbage = _lua.GetFunction("garbage")!;
        // Warms up the functions before measuring, so that one-time costs are mostly paid here.
        loop.Invoke(2000.0);
        // The least of a few runs: a trace the compiler records on the way is Lua memory once.
        var least = double.MaxValue;
        // Ends as soon as one run adds nothing; one clean run shows that the calls themselves need
        // no Lua memory.
        for (var i = 0; i < 5 && least > 0; i++) least = Math.Min(least, garbage.Invoke<double, double>(2000.0));
        Assert.Equal(0, least);
        // The Lua count does not see managed allocations, so the host's side of the calls is
        // measured separately.
        Assert.Equal(0, Allocations.LeastOfWarmRuns(() => loop.Invoke(2000.0)));
    }
}
