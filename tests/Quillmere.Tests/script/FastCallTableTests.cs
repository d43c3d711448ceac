/*
 * Calls each host function by its FFI path and by its ordinary path and compares the outcomes as
 * text, including the error when a call fails. FastFunctions and FastShapes run in parallel: one
 * index gives a function's name and the letters of its arguments. A shape starting with 'o' needs
 * a receiver, and that letter divides the work between the two tests. Arguments turns the other
 * letters into Lua argument lists, and Make builds the receivers.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Script;

/// <summary>Every host function on the FFI path answers as its ordinary function does, errors included.</summary>
public sealed class FastCallTableTests : IDisposable
{
    /// <summary>
    /// These are pieces of Lua source pasted into a call, not values. 0/0 makes NaN, which can be
    /// compared only because the answers are turned into text first.
    /// </summary>
    private static readonly string[] Numbers = ["0", "-1", "0.5", "-2.75", "3", "1e9", "0/0"];
    private static readonly string[] Booleans = ["true", "false"];

    // Receivers an instance member must refuse as its ordinary function does: a table wearing the class's metatable,
    // a foreign userdata, an object of another class and a userdata whose __gc has run among them.
    private static readonly string[] WrongReceivers = ["nil", "1", "'text'", "{}", "setmetatable({}, getmetatable(selfA))", "io.stdout", "other", "dead"];

    /// <summary>
    /// Flattens a pcall outcome into one string: a call that returns 3 gives 'true 1 number:3'. The
    /// count from select('#') keeps a returned nil distinct from no result at all.
    /// </summary>
    private const string Show =
        "local function show(ok, ...) local out = { tostring(ok), select('#', ...) } for i = 1, select('#', ...) do local v = select(i, ...) out[#out + 1] = type(v) .. ':' .. tostring(v) end return table.concat(out, ' ') end\n";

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
        // Makes the two paths reachable from Lua as global tables keyed by the full function name.
        // It must run before the compare functions are called, as they index these tables.
        lua.ExposeFastPaths("FastPath", "Ordinary");
        lua.DoString(
            Show +
            "function compare(name, ...) local f = assert(loadstring('return ' .. name))() local a = show(pcall(f, ...)) local b = show(pcall(Ordinary[name], ...)) return a, b end",
            "=compare");
        // Counts comparisons, so that the test cannot pass by skipping the whole list.
        var compared = 0;
        for (var i = 0; i < lua.FastFunctions.Count; i++)
        {
            var name = lua.FastFunctions[i];
            // Members with a receiver are left to the other test, which makes objects for them.
            if (lua.FastShapes[i].StartsWith('o')) continue;
            if (Clocks.Contains(name))
            {
                var t = lua.DoString("local f, g = " + name + ", Ordinary['" + name + "'] return f(), g(), f()", "=test");
                // The three calls run in the order FFI, ordinary, FFI, so the middle reading is
                // bounded by the outer two. Equality would fail whenever the clock moved between
                // calls.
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

    [Fact]
    public void Every_ffi_member_on_objects_gives_the_same_answers_both_ways_and_refuses_the_same_receivers()
    {
        var lua = _host.BootWithScripts();
        lua.ExposeFastPaths("FastPath", "Ordinary");
        // Each path gets its own object made alike, so a member that changes its object (a read of a buffer) gives
        // the other path the same start.
        lua.DoString(
            Show +
            "function compare(name, ...) local a = show(pcall(FastPath[name], selfA, ...)) local b = show(pcall(Ordinary[name], selfB, ...)) return a, b end\n" +
            "function compareon(name, self, ...) return show(pcall(FastPath[name], self, ...)), show(pcall(Ordinary[name], self, ...)) end\n" +
            "function collect() local weak = setmetatable({}, { __mode = 'k' }) weak[victim] = true victim = nil collectgarbage() dead = next(weak) end",
            "=compare");
        // Several registrations can share a full name, and ToDictionary throws on a duplicate key,
        // so they are grouped and the first is taken.
        var classes = lua.RegisteredClasses.Where(c => c.HostType != null).GroupBy(c => c.FullName).ToDictionary(g => g.Key, g => g.First());
        var compared = 0;
        for (var i = 0; i < lua.FastFunctions.Count; i++)
        {
            var shape = lua.FastShapes[i];
            if (!shape.StartsWith('o')) continue;
            var name = lua.FastFunctions[i];
            // The last dot parts class from member: 'A.B.C' gives class 'A.B' and member 'C'.
            var dot = name.LastIndexOf('.');
            var table = classes[name[..dot]];
            var member = name[(dot + 1)..];
            var variable = table.Entries.Any(e => e.Name == member && e.Kind == LuaEntryKind.InstanceVariable);
            var type = table.HostType!;
            var a = Make(lua, type);
            lua.SetGlobal("selfA", a);
            // A variable is read from one object on both paths, because the value read may itself
            // be an object whose text differs between two instances. A method gets two objects
            // made alike, so that one call cannot disturb the other.
            lua.SetGlobal("selfB", variable ? a : Make(lua, type));
            foreach (var args in Arguments(shape[1..]))
            {
                var results = lua.DoString("return compare('" + name + "'" + (args.Length > 0 ? ", " + args : "") + ")", "=test");
                Assert.True(Equals(results[0], results[1]), name + "(" + args + "): " + results[0] + " through the FFI, " + results[1] + " through the ordinary path");
                compared++;
            }
            // Through the object, as scripts write it.
            var use = variable ? "selfA." + member : "selfA:" + member + "(" + string.Join(", ", shape[1..].Select(k => k == 'b' ? "true" : "1")) + ")";
            // Here both calls use selfA in turn, the first through normal script syntax and the
            // second through the ordinary function.
            var through = lua.DoString(Show + "local a = show(pcall(function() return " + use + " end)) return a, show(pcall(Ordinary['" + name + "'], selfA" +
                string.Concat(shape[1..].Select(k => k == 'b' ? ", true" : ", 1")) + "))", "=test");
            // A method may have changed selfA in the first call, so its two answers need not
            // match. It only has to succeed with exactly one result, shown as 'true 1 '.
            if (variable) Assert.Equal(through[1], through[0]);
            else Assert.StartsWith("true 1 ", (string)through[0]!);

            // The foreign object must be of another class than the one under test, so ByteBuffer
            // serves everywhere except for ByteBuffer itself.
            lua.SetGlobal("other", type == typeof(ByteBuffer) ? new Texture(2, 2) : new ByteBuffer());
            lua.SetGlobal("victim", Make(lua, type));
            // collect() holds the victim only as a weak key. Lua runs the finaliser of such a
            // userdata before it drops the key, so next(weak) can still fetch the finalised
            // userdata and store it as 'dead'.
            lua.DoString("collect()", "=test");
            foreach (var receiver in WrongReceivers)
            {
                // With receiver and arguments both wrong, the two paths must also agree on which
                // error is reported.
                var wrong = lua.DoString("return compareon('" + name + "', " + receiver + ", 'x', {}, nil)", "=test");
                Assert.True(Equals(wrong[0], wrong[1]), name + " on " + receiver + ": " + wrong[0] + " through the FFI, " + wrong[1] + " through the ordinary path");
                // With fitting arguments only the receiver can be at fault, so the message must be
                // the 'bad self' one that names the function.
                var right = lua.DoString("return compareon('" + name + "', " + receiver + (shape.Length > 1 ? ", " + string.Join(", ", shape[1..].Select(k => k == 'b' ? "true" : "1")) : "") + ")", "=test");
                Assert.True(Equals(right[0], right[1]), name + " on " + receiver + ": " + right[0] + " through the FFI, " + right[1] + " through the ordinary path");
                Assert.StartsWith("false 1 string:bad self to '" + name + "'", (string)right[0]!);
                if (receiver == "dead") Assert.EndsWith(" expected, got userdata)", (string)right[0]!);
            }
            // An object the engine destroyed is still the same object to both paths.
            if (variable && a is SceneObject or SceneComponent)
            {
                if (a is SceneObject o) _host.Engine.Scene.Destroy(o);
                else _host.Engine.Scene.Destroy((SceneComponent)a);
                // compareon hands the same selfA to both paths, so the destroyed object is judged
                // by each in turn.
                var gone = lua.DoString("return compareon('" + name + "', selfA)", "=test");
                Assert.Equal(gone[1], gone[0]);
            }
        }
        Assert.True(compared > 0);
    }

    // An object of a type as the host makes them; an abstract type's is of the first registered type derived from it.
    private object Make(LuaState lua, Type type)
    {
        // System.Array is abstract, so this case has to come before the search for a derived type.
        if (type == typeof(Array)) return new int[3];
        if (type.IsAbstract)
            type = lua.RegisteredClasses.Select(c => c.HostType).OfType<Type>().Concat(type.Assembly.GetTypes())
                .FirstOrDefault(t => !t.IsAbstract && type.IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                ?? throw new InvalidOperationException("no type derived from " + type + " to make");
        var scene = _host.Engine.Scene;
        if (typeof(SceneComponent).IsAssignableFrom(type)) return scene.CreateObject("probe").AddComponent((SceneComponent)Activator.CreateInstance(type)!);
        if (type == typeof(SceneObject)) return scene.CreateObject("probe");
        if (type == typeof(SceneTransform)) return scene.CreateObject("probe").Transform;
        if (type == typeof(Texture)) return new Texture(4, 3);
        if (type == typeof(Sprite)) return new Sprite(new Texture(4, 3));
        if (type == typeof(AudioClip)) return new AudioClip("probe.wav", new AudioSamples("probe", new float[8], 2, 8000));
        // The cast keeps the low eight bits, so the bytes vary over the range: the seventh is 7 *
        // 37 = 259, stored as 3. Both buffers of a pair get the same content.
        if (type == typeof(ByteBuffer)) return new ByteBuffer([.. Enumerable.Range(1, 16).Select(i => (byte)(i * 37))]);
        if (type == typeof(ScriptContact2D)) return new ScriptContact2D(default);
        if (type == typeof(ScriptContact3D)) return new ScriptContact3D(default);
        // UiEvent<> is compared as an open generic, so one case covers every type argument. The
        // constructor receives null and "probe".
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UiEvent<>)) return Activator.CreateInstance(type, null, "probe")!;
        if (type == typeof(UiEvent)) return new UiEvent();
        if (type == typeof(WebRequest))
        {
            var file = Path.Combine(_host.Root, "probe.txt");
            File.WriteAllText(file, "probe");
            var request = WebRequest.Get(new Uri(file).AbsoluteUri);
            // Waits for the request to end before it is handed out, so that answers do not depend
            // on how far loading has got. The file URI keeps the test off the network.
            Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
            return request;
        }
        return Activator.CreateInstance(type)!;
    }

    // Each value of a kind in each position, the others at a plain value.
    private static IEnumerable<string> Arguments(string shape)
    {
        // A function without arguments still gets one comparison, with an empty list.
        if (shape.Length == 0)
        {
            yield return "";
            yield break;
        }
        // Varies one position at a time instead of taking all combinations. A number followed by a
        // boolean gives 7 + 2 = 9 lists, from '0, true' to '1, false'. Any letter other than 'b'
        // is given numbers.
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
