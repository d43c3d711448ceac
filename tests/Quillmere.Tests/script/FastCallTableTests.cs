using Quillmere.Lua;

namespace Quillmere.Tests.Script;

/// <summary>Every host function on the FFI path answers as its ordinary function does, errors included.</summary>
public sealed class FastCallTableTests : IDisposable
{
    private static readonly string[] Numbers = ["0", "-1", "0.5", "-2.75", "3", "1e9", "0/0"];
    private static readonly string[] Booleans = ["true", "false"];

    // Answers that follow the clock: the ordinary answer must lie between two FFI answers around it.
    private static readonly HashSet<string> Clocks = ["Quillmere.Util.GetTime"];

    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_ffi_function_of_the_host_gives_the_same_answers_both_ways()
    {
        var lua = _host.BootWithScripts();
        Assert.True(lua.FastCalls);
        Assert.NotEmpty(lua.FastFunctions);
        lua.ExposeOrdinaryFunctions("Ordinary");
        lua.DoString(
            "local function show(ok, ...) local out = { tostring(ok), select('#', ...) } for i = 1, select('#', ...) do local v = select(i, ...) out[#out + 1] = type(v) .. ':' .. tostring(v) end return table.concat(out, ' ') end\n" +
            "function compare(name, ...) local f = assert(loadstring('return ' .. name))() local a = show(pcall(f, ...)) local b = show(pcall(Ordinary[name], ...)) return a, b end",
            "=compare");
        var compared = 0;
        for (var i = 0; i < lua.FastFunctions.Count; i++)
        {
            var name = lua.FastFunctions[i];
            if (Clocks.Contains(name))
            {
                var t = lua.DoString("local f, g = " + name + ", Ordinary['" + name + "'] return f(), g(), f()", "=test");
                Assert.InRange((double)t[1]!, (double)t[0]!, (double)t[2]!);
                continue;
            }
            foreach (var args in Arguments(lua.FastShapes[i]))
            {
                var results = lua.DoString("return compare('" + name + "'" + (args.Length > 0 ? ", " + args : "") + ")", "=test");
                Assert.True(Equals(results[0], results[1]), name + "(" + args + "): " + results[0] + " through the FFI, " + results[1] + " through the ordinary path");
                compared++;
            }
            // A wrong type goes to the ordinary function's error.
            var wrong = lua.DoString("return compare('" + name + "', 'x', {}, nil)", "=test");
            Assert.Equal(wrong[1], wrong[0]);
        }
        Assert.True(compared > 0);
    }

    // Each value of a kind in each position, the others at a plain value.
    private static IEnumerable<string> Arguments(string shape)
    {
        if (shape.Length == 0)
        {
            yield return "";
            yield break;
        }
        for (var p = 0; p < shape.Length; p++)
        {
            foreach (var v in shape[p] == 'b' ? Booleans : Numbers)
            {
                var parts = new string[shape.Length];
                for (var i = 0; i < shape.Length; i++) parts[i] = i == p ? v : shape[i] == 'b' ? "true" : "1";
                yield return string.Join(", ", parts);
            }
        }
    }
}
