/*
 * Supplies the host types that the binding tests expose to scripts, together with their
 * registration tables. Shape and Box are plain classes with properties, events and failing or
 * overloaded members bound by TestWraps. The tables are static and shared, while TestWraps.NewVm
 * makes a new VM and registers them in it, so tests that need these types start there. Static
 * members of Box are shared between VMs as well.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere
{
    /// <summary>A notification payload, named like the host's callback argument types.</summary>
    public sealed class NotiData(string text)
    {
        public string Text { get; } = text;
    }
}

namespace Quillmere.Lua.Tests
{
    public class Shape
    {
        public string Name { get; set; } = "shape";
        /// <summary>
        /// Virtual so that the Area bound for Shape gives W * H when a script calls it on a Box.
        /// </summary>
        public virtual double Area() => 0;
    }

    public sealed class Box : Shape
    {
        /// <summary>
        /// Counts the boxes made in the whole process, so an Id depends on what ran before; tests
        /// should not expect fixed values.
        /// </summary>
        private static int _next;

        public Box() { }
        public Box(double w, double h) { W = w; H = h; }
        public Box(string name) { Name = name; }

        /// <summary>
        /// Static state behind a script-writable property: a value set in one test stays for the
        /// next.
        /// </summary>
        public static int Count { get; set; }
        public int Id { get; } = ++_next;
        public double W { get; set; }
        public double H { get; set; }
        public override double Area() => W * H;
        public override string ToString() => "Box " + Name;

        public event Action? Changed;
        public event Action<NotiData>? Noticed;
        /// <summary>
        /// Belongs to the type and not to a VM, so a handler left on it outlives the test that
        /// added it.
        /// </summary>
        public static event Action? Reset;

        /// <summary>
        /// With no handler the event is null and raising it does nothing.
        /// </summary>
        public void RaiseChanged() => Changed?.Invoke();
        public void RaiseNoticed(string text) => Noticed?.Invoke(new NotiData(text));
        public static void RaiseReset() => Reset?.Invoke();
        /// <summary>
        /// Lets a test see from outside whether a script's handler was really added or removed.
        /// </summary>
        public bool HasChangedHandlers => Changed != null;
    }

    /// <summary>The registration tables of the test types: one static table per type.</summary>
    internal static class TestWraps
    {
        /// <summary>
        /// Name and Area are bound only here; a Box in a script reaches them through this base
        /// class.
        /// </summary>
        public static readonly LuaClass<Shape> Shape = LuaClass.For<Shape>("Quillmere.Tests.Shape")
            .Property("Name", static s => s.Name, static (s, v) => s.Name = v)
            .Method("Area", static (Shape s) => s.Area());

        /// <summary>
        /// Pick and PickIntFirst list their float and int overloads in opposite order, so tests can
        /// tell whether registration order matters. Explode, Broken and Pair throw on purpose, from
        /// a function, a getter and a raw function. Nothing casts its null so that the compiler
        /// knows the return type. Count and Reset are written as Tests.Box because plain Box would
        /// mean this field.
        /// </summary>
        public static readonly LuaClass<Box> Box = LuaClass.For<Box>("Quillmere.Tests.Box")
            .Ctor(static () => new Box())
            .Ctor(static (double w, double h) => new Box(w, h))
            .Ctor(static (string name) => new Box(name))
            .Static("Add", static (double a, double b) => a + b)
            .Static("Explode", static (string message) => throw new InvalidOperationException(message))
            .Static("Same", static (Box a, Box b) => ReferenceEquals(a, b))
            .Static("Make", static () => new Box("made"))
            .Static("Nothing", static () => (Box?)null)
            .Static("Reverse", static (byte[] b) => b.Reverse().ToArray())
            .Static("Length", static (byte[] b) => b.Length)
            .Raw("Pair", static (state, L) =>
            {
                // Thrown before anything is pushed, so the failure leaves no half-made results on
                // the stack.
                if (LuaApi.lua_gettop(L) == 0) throw new InvalidOperationException("Pair needs an argument");
                LuaApi.lua_pushnumber(L, 1);
                LuaApi.lua_pushnumber(L, 2);
                // The count must match the two numbers pushed above, since Lua takes that many
                // values from the top of the stack.
                return 2;
            })
            .Method("Pick", static (Box b, float x) => "float")
            .Method("Pick", static (Box b, int x) => "int")
            .Method("Pick", static (Box b, string s) => "string")
            .Method("Pick", static (Box b, Box other) => "box")
            .Method("Pick", static (Box b, double x, double y) => "two numbers")
            .Method("PickIntFirst", static (Box b, int x) => "int")
            .Method("PickIntFirst", static (Box b, float x) => "float")
            .Method("Grow", static (Box b, double by) => { b.W += by; b.H += by; })
            .Method("RaiseChanged", static (Box b) => b.RaiseChanged())
            .Method("RaiseNoticed", static (Box b, string t) => b.RaiseNoticed(t))
            .Property("W", static b => b.W, static (b, v) => b.W = v)
            .Property("H", static b => b.H, static (b, v) => b.H = v)
            .Property("Id", static b => b.Id)
            .Property("Broken", static Box (b) => throw new InvalidOperationException("the property is broken"))
            .StaticProperty("Count", static () => Tests.Box.Count, static v => Tests.Box.Count = v)
            .StaticProperty("Version", static () => "1.0")
            .Constant("MaxSize", 64)
            .Constant("Enabled", true)
            .Event<Action>("Changed", static (b, d) => b.Changed += d, static (b, d) => b.Changed -= d)
            .Event<Action<NotiData>>("Noticed", static (b, d) => b.Noticed += d, static (b, d) => b.Noticed -= d)
            .StaticEvent<Action>("Reset", static d => Tests.Box.Reset += d, static d => Tests.Box.Reset -= d);

        /// <summary>
        /// Needed for Box.Noticed, whose handlers receive a NotiData and read its Text.
        /// </summary>
        public static readonly LuaClass<NotiData> Noti = LuaClass.For<NotiData>("Quillmere.NotiData")
            .Property("Text", static n => n.Text);

        // Adding a one-argument callback factory is one line.
        public static readonly LuaClass<object> SystemFactories = LuaClass.Module("System").ActionFactory<NotiData>();

        /// <summary>
        /// Each function alters its argument, so a test can tell a converted result from the input
        /// passed straight back. V2 turns (1, 2) into (2, 4), Q negates x, y and z but keeps w, and
        /// R doubles only the width.
        /// </summary>
        public static readonly LuaClass<object> Values = LuaClass.Module("Values")
            .Static("V2", static (Vector2 v) => v * 2)
            .Static("V3", static (Vector3 v) => v * 2)
            .Static("V4", static (Vector4 v) => v * 2)
            .Static("Q", static (Quaternion q) => Quaternion.Conjugate(q))
            .Static("C", static (Colour c) => c with { A = 0.5f })
            .Static("R", static (RectF r) => r with { Width = r.Width * 2 });

        /// <summary>
        /// The caller owns the VM and must dispose it. Shape goes in ahead of Box, which derives
        /// from it.
        /// </summary>
        public static Vm NewVm(MemoryScripts? scripts = null)
        {
            var vm = new Vm(scripts);
            vm.State.Register(Shape);
            vm.State.Register(Box);
            vm.State.Register(Noti);
            vm.State.Register(SystemFactories);
            vm.State.Register(Values);
            return vm;
        }
    }
}
