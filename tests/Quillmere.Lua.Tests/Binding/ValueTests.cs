/*
 * Checks that vectors, quaternions, colours, rectangles and byte strings survive the trip between
 * scripts and managed code. Scripts hold the former as tables with a metatable, and the host sees
 * them as numeric or engine structs. The last test stays within Lua and checks the arithmetic of
 * those tables.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Lua.Tests;

public sealed class ValueTests
{
    /// <summary>
    /// The quaternion case expects "-0" because the conjugate negates a z of 0, and a
    /// floating-point zero keeps its sign.
    /// </summary>
    [Theory]
    [InlineData("Values.V2(Vector2.New(1, 2))", "Vector2", "(2, 4)")]
    [InlineData("Values.V3(Vector3.New(1, 2, 3))", "Vector3", "(2, 4, 6)")]
    [InlineData("Values.V4(Vector4.New(1, 2, 3, 4))", "Vector4", "(2, 4, 6, 8)")]
    [InlineData("Values.Q(Quaternion.New(0.5, 0.25, 0, 1))", "Quaternion", "(-0.5, -0.25, -0, 1)")]
    [InlineData("Values.C(Color.New(1, 0.5, 0.25, 1))", "Color", "RGBA(1.000, 0.500, 0.250, 0.500)")]
    [InlineData("Values.R(Rect.New(1, 2, 3, 4))", "Rect", "(x:1, y:2, width:6, height:4)")]
    public void Value_tables_convert_both_ways_and_come_back_with_their_metatable(string call, string type, string text)
    {
        using var vm = TestWraps.NewVm();
        // Comparing with the global type table proves that the result is a full script value with
        // its operators, not a bare table of numbers.
        Assert.Equal(true, vm.Eval("return getmetatable(" + call + ") == " + type));
        Assert.Equal(text, vm.Eval("return tostring(" + call + ")"));
    }

    [Fact]
    public void Script_values_arrive_as_numerics_and_engine_values()
    {
        using var vm = TestWraps.NewVm();
        var r = vm.State.DoString("return Vector2.New(1, 2), Vector3.up * 2 + Vector3.one, Vector4.New(1, 2, 3, 4), Quaternion.identity, Color.red, Rect.New(1, 2, 3, 4)");
        // The second value is (0, 2, 0) plus (1, 1, 1), which is (1, 3, 1).
        Assert.Equal(new object[] { new Vector2(1, 2), new Vector3(1, 3, 1), new Vector4(1, 2, 3, 4), Quaternion.Identity, new Colour(1, 0, 0, 1), new RectF(1, 2, 3, 4) }, r);
    }

    [Fact]
    public void Byte_strings_pass_both_ways_unchanged()
    {
        using var vm = TestWraps.NewVm();
        // The doubled backslashes leave the escapes to Lua, which makes five bytes. The zeros must
        // not end the string, and bytes above 127 must not be treated as text.
        Assert.Equal(5.0, vm.Eval("return Quillmere.Tests.Box.Length('\\0\\255a\\128\\0')"));
        Assert.Equal(true, vm.Eval("return Quillmere.Tests.Box.Reverse('\\1\\0\\255') == '\\255\\0\\1'"));

        byte[]? kept = null;
        // Registers a module on a VM already in use; Keep captures the local variable, so unlike
        // Give it cannot be a static lambda.
        vm.State.Register(LuaClass.Module("Bytes")
            .Static("Keep", (byte[] b) => { kept = b; })
            .Static("Give", static () => new byte[] { 0, 200, 3 }));
        vm.Eval("Bytes.Keep(Bytes.Give() .. '\\255')");
        Assert.Equal(new byte[] { 0, 200, 3, 255 }, kept);
    }

    [Fact]
    public void Vector_arithmetic_in_scripts()
    {
        // A plain Vm is enough, since the value types come with it and not from TestWraps.
        using var vm = new Vm();
        Assert.Equal(true, vm.Eval("local v = Vector3.New(1, 2, 3) return v + v == v * 2 and -v == Vector3.New(-1, -2, -3) and Vector3.Dot(v, Vector3.right) == 1"));
        // A quarter turn about up takes forward (0, 0, 1) to (1, 0, 0); the tolerance absorbs
        // rounding.
        Assert.Equal(true, vm.Eval("local q = Quaternion.AngleAxis(90, Vector3.up) local r = q * Vector3.forward return math.abs(r.x - 1) < 1e-6 and math.abs(r.z) < 1e-6"));
        Assert.Equal(true, vm.Eval("return Rect.New(0, 0, 2, 2):Contains(1, 1) and Color.New(1, 1, 1) == Color.white"));
    }
}
