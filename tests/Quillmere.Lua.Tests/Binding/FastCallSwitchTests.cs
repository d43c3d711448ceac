/*
 * Builds a VM under different values of the environment variable and runs the same chunk in each,
 * so that the switch may change which functions are fast but not what they return. The collection
 * ties the tests to a definition that turns off parallel runs, because the variable belongs to the
 * whole process.
 */
namespace Quillmere.Lua.Tests;

/// <summary>The environment variable is read by every VM made meanwhile, so these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FastCallSwitch
{
    public const string Name = "the FFI switch";
}

/// <summary>QUILLMERE_LUA_FFI=0 leaves every function on the ordinary path, with the same names and answers.</summary>
[Collection(FastCallSwitch.Name)]
public sealed class FastCallSwitchTests
{
    private static readonly LuaClass Meters = LuaClass.For<Meter>("Meter")
        .Ctor(static (double v) => new Meter { Value = v })
        .Method("Add", static (Meter m, double x) => m.Value += x)
        .Property("Value", static m => m.Value)
        .Static("Twice", static (double x) => 2 * x);

    private sealed class Meter
    {
        public double Value;
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData(null, true)]
    public void The_variable_turns_the_ffi_path_off_and_the_answers_stay(string? value, bool on)
    {
        var before = Environment.GetEnvironmentVariable("QUILLMERE_LUA_FFI");
        // Must be set before the VM is made, which reads it. Null deletes the variable, and that
        // counts as on.
        Environment.SetEnvironmentVariable("QUILLMERE_LUA_FFI", value);
        try
        {
            using var vm = new Vm();
            vm.State.Register(Meters);
            Assert.Equal(on, vm.State.FastCalls);
            Assert.Equal(on ? ["Meter.Add", "Meter.Value", "Meter.Twice"] : [], vm.State.FastFunctions.Where(n => n.StartsWith("Meter.", StringComparison.Ordinal)));
            // m.Value is i + 1 after each Add, so a pass adds 3 * (i + 1), and 300 passes give 3 *
            // 45450 = 136350.
            var results = vm.State.DoString(
                "local m = Meter.New(1) local s = 0 for i = 1, 300 do s = s + m:Add(1) + Meter.Twice(m.Value) end\n" +
                "local ok, e = pcall(m.Add, 5, 1) return s, ok, e", "=test");
            Assert.Equal([136350.0, false, "bad self to 'Meter.Add' (Meter expected, got number)"], results);
        }
        finally
        {
            // Restored even when a check fails, so later VMs are not affected.
            Environment.SetEnvironmentVariable("QUILLMERE_LUA_FFI", before);
        }
    }
}
