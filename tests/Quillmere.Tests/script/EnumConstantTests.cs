/*
 * Checks that scripts can read enum values by dotted name as plain numbers, use them where a
 * member takes the enum, and not overwrite them. xUnit builds a new instance for each test case,
 * so each case boots its own Lua state and disposes its host afterwards. The last test compares
 * the registered tables with the enums that registered members use, found by reflection.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Script;

/// <summary>Every enum a script meets has its values by name, and the names go wherever the numbers do.</summary>
public sealed class EnumConstantTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public EnumConstantTests()
    {
        _lua = _host.BootWithScripts();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Evaluates one Lua expression and returns its first result. Lua numbers arrive boxed as
    /// double, which is why the expected values are doubles, such as 4.0.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    [Theory]
    [InlineData("Engine.UiTextAlignment.UpperLeft", 0)]
    [InlineData("Engine.UiTextAlignment.MiddleCentre", 4)]
    [InlineData("Engine.UiTextAlignment.LowerRight", 8)]
    [InlineData("Engine.SendMessageOptions.RequireReceiver", 0)]
    [InlineData("Engine.SendMessageOptions.DontRequireReceiver", 1)]
    [InlineData("Engine.TouchStage.Began", 0)]
    [InlineData("Engine.TouchStage.Cancelled", 4)]
    [InlineData("Engine.MouseButton.Middle", 2)]
    public void Enum_values_are_number_constants_by_name(string expression, double value) =>
        Assert.Equal(value, Eval(expression));

    [Fact]
    public void A_named_alignment_is_taken_where_the_number_was_and_reads_back_equal()
    {
        var text = _host.Engine.Scene.CreateObject("Label").AddComponent<UiText>();
        _lua.SetGlobal("label", text);

        _lua.DoString("label.alignment = Engine.UiTextAlignment.MiddleCentre");

        Assert.Equal(UiTextAlignment.MiddleCentre, text.Alignment);
        Assert.Equal(true, Eval("label.alignment == Engine.UiTextAlignment.MiddleCentre"));
        _lua.DoString("label.alignment = 8");
        Assert.Equal(UiTextAlignment.LowerRight, text.Alignment);
    }

    [Fact]
    public void Named_constants_cannot_be_assigned()
    {
        // pcall turns the script error into a value, so the message can be checked without an
        // exception in C#.
        var error = (string)_lua.DoString("local ok, e = pcall(function() Engine.UiTextAlignment.MiddleCentre = 1 end) return tostring(e)")[0]!;
        Assert.Contains("MiddleCentre", error);
        Assert.Equal(4.0, Eval("Engine.UiTextAlignment.MiddleCentre"));
    }

    [Fact]
    public void Every_enum_that_a_registered_member_takes_or_gives_has_a_table_of_names()
    {
        // OfType drops the null EnumType of classes that are not enum tables.
        var named = _lua.RegisteredClasses.Select(c => c.EnumType).OfType<Type>().ToHashSet();
        var reachable = _lua.RegisteredClasses.SelectMany(c => c.Entries).SelectMany(EnumsOf).Distinct().ToList();

        // Assert.All passes on an empty list, so one enum known to be reachable must be found
        // first.
        Assert.Contains(typeof(UiTextAlignment), reachable);
        Assert.All(reachable, e => Assert.Contains(e, named));
        foreach (var table in _lua.RegisteredClasses.Where(c => c.EnumType != null))
        {
            foreach (var name in Enum.GetNames(table.EnumType!))
                Assert.Equal(Convert.ToDouble(Enum.Parse(table.EnumType!, name)), Eval(table.FullName + "." + name));
        }
    }

    private static IEnumerable<Type> EnumsOf(LuaEntry entry)
    {
        var types = entry.Forms.SelectMany(f => f.Method.GetParameters().Select(p => p.ParameterType).Append(f.Method.ReturnType));
        if (entry.ValueType != null) types = types.Append(entry.ValueType);
        // Unwraps T? to T and T[] to T before the enum filter, so a member taking a nullable enum
        // or an enum array counts too.
        return types.Select(t => Nullable.GetUnderlyingType(t) ?? (t.IsArray ? t.GetElementType()! : t)).Where(t => t.IsEnum);
    }
}
