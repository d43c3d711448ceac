using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Lua;

/// <summary>
/// A host function of numbers and booleans only, callable through LuaJIT's FFI: every argument comes in as a double
/// and the result goes out as one (a boolean as 0 or 1), converted as the ordinary path's converters do. Only
/// functions with a result qualify: those without one change state, where callbacks into scripts happen. An
/// instance function (a method or a variable's getter) takes its receiver as the handle of its userdata.
/// </summary>
internal abstract class FastCall
{
    /// <summary>Argument kinds, one letter each: n a number, b a boolean.</summary>
    public abstract string Shape { get; }

    /// <summary>The result's kind: n a number, b a boolean.</summary>
    public abstract string Result { get; }

    /// <summary>True for an instance function, called through the CallOn methods with the receiver's handle.</summary>
    public virtual bool OnObject => false;

    public virtual double Call0() => throw new InvalidOperationException();
    public virtual double Call1(double a) => throw new InvalidOperationException();
    public virtual double Call2(double a, double b) => throw new InvalidOperationException();
    public virtual double Call3(double a, double b, double c) => throw new InvalidOperationException();
    public virtual double Call4(double a, double b, double c, double d) => throw new InvalidOperationException();
    public virtual double CallOn0(LuaState state, int self) => throw new InvalidOperationException();
    public virtual double CallOn1(LuaState state, int self, double a) => throw new InvalidOperationException();
    public virtual double CallOn2(LuaState state, int self, double a, double b) => throw new InvalidOperationException();
    public virtual double CallOn3(LuaState state, int self, double a, double b, double c) => throw new InvalidOperationException();
    public virtual double CallOn4(LuaState state, int self, double a, double b, double c, double d) => throw new InvalidOperationException();

    /// <summary>True for the types the FFI path carries: double, float, int, long and bool.</summary>
    public static bool Fits<T>() =>
        typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(bool);

    public static string Kind<T>() => typeof(T) == typeof(bool) ? "b" : "n";

    // As the converters: (int), (long) and (float) casts of the number, a boolean as itself.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T In<T>(double v)
    {
        if (typeof(T) == typeof(double)) return Unsafe.As<double, T>(ref v);
        if (typeof(T) == typeof(float)) { var f = (float)v; return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { var i = (int)v; return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { var l = (long)v; return Unsafe.As<long, T>(ref l); }
        var b = v != 0;
        return Unsafe.As<bool, T>(ref b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Out<T>(T v)
    {
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref v);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref v);
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref v);
        if (typeof(T) == typeof(long)) return Unsafe.As<T, long>(ref v);
        return Unsafe.As<T, bool>(ref v) ? 1 : 0;
    }

    public static FastCall? Of<R>(Func<R> f) => Fits<R>() ? new F0<R>(f) : null;
    public static FastCall? Of<A, R>(Func<A, R> f) => Fits<A>() && Fits<R>() ? new F1<A, R>(f) : null;
    public static FastCall? Of<A, B, R>(Func<A, B, R> f) => Fits<A>() && Fits<B>() && Fits<R>() ? new F2<A, B, R>(f) : null;
    public static FastCall? Of<A, B, C, R>(Func<A, B, C, R> f) => Fits<A>() && Fits<B>() && Fits<C>() && Fits<R>() ? new F3<A, B, C, R>(f) : null;
    public static FastCall? Of<A, B, C, D, R>(Func<A, B, C, D, R> f) => Fits<A>() && Fits<B>() && Fits<C>() && Fits<D>() && Fits<R>() ? new F4<A, B, C, D, R>(f) : null;

    public static FastCall? OfMethod<T, R>(Func<T, R> f) => Fits<R>() ? new M0<T, R>(f) : null;
    public static FastCall? OfMethod<T, A, R>(Func<T, A, R> f) => Fits<A>() && Fits<R>() ? new M1<T, A, R>(f) : null;
    public static FastCall? OfMethod<T, A, B, R>(Func<T, A, B, R> f) => Fits<A>() && Fits<B>() && Fits<R>() ? new M2<T, A, B, R>(f) : null;
    public static FastCall? OfMethod<T, A, B, C, R>(Func<T, A, B, C, R> f) => Fits<A>() && Fits<B>() && Fits<C>() && Fits<R>() ? new M3<T, A, B, C, R>(f) : null;
    public static FastCall? OfMethod<T, A, B, C, D, R>(Func<T, A, B, C, D, R> f) => Fits<A>() && Fits<B>() && Fits<C>() && Fits<D>() && Fits<R>() ? new M4<T, A, B, C, D, R>(f) : null;

    // The Lua side passes only the handle of a live userdata of the class or a derived one; the test here keeps a
    // wrong handle from ever reaching the function, with the ordinary path's message.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Receiver<T>(LuaState state, int handle) =>
        state.Objects.Get(handle) is T self ? self : throw WrongReceiver<T>(state, handle);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException WrongReceiver<T>(LuaState state, int handle) =>
        new(1, true, state.ScriptNameOf(typeof(T)), state.Objects.Get(handle) is { } o ? state.ScriptNameOf(o.GetType()) : "userdata");

    private sealed class F0<R>(Func<R> f) : FastCall
    {
        public override string Shape => "";
        public override string Result => Kind<R>();
        public override double Call0() => Out(f());
    }

    private sealed class F1<A, R>(Func<A, R> f) : FastCall
    {
        public override string Shape => Kind<A>();
        public override string Result => Kind<R>();
        public override double Call1(double a) => Out(f(In<A>(a)));
    }

    private sealed class F2<A, B, R>(Func<A, B, R> f) : FastCall
    {
        public override string Shape => Kind<A>() + Kind<B>();
        public override string Result => Kind<R>();
        public override double Call2(double a, double b) => Out(f(In<A>(a), In<B>(b)));
    }

    private sealed class F3<A, B, C, R>(Func<A, B, C, R> f) : FastCall
    {
        public override string Shape => Kind<A>() + Kind<B>() + Kind<C>();
        public override string Result => Kind<R>();
        public override double Call3(double a, double b, double c) => Out(f(In<A>(a), In<B>(b), In<C>(c)));
    }

    private sealed class F4<A, B, C, D, R>(Func<A, B, C, D, R> f) : FastCall
    {
        public override string Shape => Kind<A>() + Kind<B>() + Kind<C>() + Kind<D>();
        public override string Result => Kind<R>();
        public override double Call4(double a, double b, double c, double d) => Out(f(In<A>(a), In<B>(b), In<C>(c), In<D>(d)));
    }

    private sealed class M0<T, R>(Func<T, R> f) : FastCall
    {
        public override bool OnObject => true;
        public override string Shape => "";
        public override string Result => Kind<R>();
        public override double CallOn0(LuaState state, int self) => Out(f(Receiver<T>(state, self)));
    }

    private sealed class M1<T, A, R>(Func<T, A, R> f) : FastCall
    {
        public override bool OnObject => true;
        public override string Shape => Kind<A>();
        public override string Result => Kind<R>();
        public override double CallOn1(LuaState state, int self, double a) => Out(f(Receiver<T>(state, self), In<A>(a)));
    }

    private sealed class M2<T, A, B, R>(Func<T, A, B, R> f) : FastCall
    {
        public override bool OnObject => true;
        public override string Shape => Kind<A>() + Kind<B>();
        public override string Result => Kind<R>();
        public override double CallOn2(LuaState state, int self, double a, double b) => Out(f(Receiver<T>(state, self), In<A>(a), In<B>(b)));
    }

    private sealed class M3<T, A, B, C, R>(Func<T, A, B, C, R> f) : FastCall
    {
        public override bool OnObject => true;
        public override string Shape => Kind<A>() + Kind<B>() + Kind<C>();
        public override string Result => Kind<R>();
        public override double CallOn3(LuaState state, int self, double a, double b, double c) =>
            Out(f(Receiver<T>(state, self), In<A>(a), In<B>(b), In<C>(c)));
    }

    private sealed class M4<T, A, B, C, D, R>(Func<T, A, B, C, D, R> f) : FastCall
    {
        public override bool OnObject => true;
        public override string Shape => Kind<A>() + Kind<B>() + Kind<C>() + Kind<D>();
        public override string Result => Kind<R>();
        public override double CallOn4(LuaState state, int self, double a, double b, double c, double d) =>
            Out(f(Receiver<T>(state, self), In<A>(a), In<B>(b), In<C>(c), In<D>(d)));
    }
}
