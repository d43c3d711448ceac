/*
 * Adapts typed delegates of zero to five parameters, with or without a result, to calls whose
 * arguments lie on the Lua stack. MethodGroup compares the stack count with Arity, asks Matches
 * only when it holds several forms, then runs Invoke, which converts the slots from 1 upward,
 * calls the delegate and pushes any result. Each class repeats this pattern for one parameter
 * count, and the arity and result count it hands to the base constructor must agree with its
 * converters and its push. The forms keep no state between calls.
 */
namespace Quillmere.Lua;

/// <summary>
/// One callable form of a host function: its argument count (the receiver included), a type test for overload
/// selection and the call itself. Converters are resolved when the form is built, so a call does no lookup.
/// </summary>
internal abstract class LuaForm(int arity, int results)
{
    /// <summary>Script arguments the form takes, the receiver included.</summary>
    public int Arity { get; } = arity;

    /// <summary>Results the form pushes.</summary>
    public int Results { get; } = results;

    /// <summary>True when the arguments at 1..Arity fit the parameter types.</summary>
    public abstract bool Matches(LuaState s, IntPtr L);

    /// <summary>Converts the arguments, calls and pushes the result; returns the result count.</summary>
    public abstract int Invoke(LuaState s, IntPtr L);

    /// <summary>The form as an FFI call, when it takes and gives numbers and booleans only; else null.</summary>
    public virtual FastCall? Fast => null;
}

internal sealed class FuncForm<R>(Func<R> f, LuaConverter<R> r) : LuaForm(0, 1)
{
    /// <summary>
    /// Built once with the form and then only read; MethodGroup hands it out only while this is the
    /// group's single form.
    /// </summary>
    public override FastCall? Fast { get; } = FastCall.Of(f);

    /// <summary>
    /// No slot to test: MethodGroup has already compared the argument count with Arity 0.
    /// </summary>
    public override bool Matches(LuaState s, IntPtr L) => true;

    public override int Invoke(LuaState s, IntPtr L)
    {
        // f runs before Push, so if it throws, this form has pushed nothing.
        r.Push(s, L, f());
        return 1;
    }
}

/// <summary>
/// Leaves Fast at the base's null, as the other action forms do, so a function without a result is
/// reached through Invoke.
/// </summary>
internal sealed class ActionForm(Action f) : LuaForm(0, 0)
{
    public override bool Matches(LuaState s, IntPtr L) => true;

    public override int Invoke(LuaState s, IntPtr L)
    {
        f();
        // Must equal the 0 given to the base constructor: a group whose forms all report 0 has
        // Results 0.
        return 0;
    }
}

internal sealed class FuncForm<T1, R>(Func<T1, R> f, LuaConverter<T1> c1, LuaConverter<R> r) : LuaForm(1, 1)
{
    /// <summary>
    /// A receiver converter in the first place marks an instance method, which needs OfMethod;
    /// other functions go through Of.
    /// </summary>
    public override FastCall? Fast { get; } = c1 is ReceiverConverter<T1> ? FastCall.OfMethod(f) : FastCall.Of(f);

    /// <summary>
    /// Only consulted when a group has several forms, and only after the count matched, so slot 1
    /// is present.
    /// </summary>
    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1);

    public override int Invoke(LuaState s, IntPtr L)
    {
        // A group with a single form skips Matches, so Get can meet a value whose type nobody has
        // tested.
        var a1 = c1.Get(s, L, 1);
        r.Push(s, L, f(a1));
        return 1;
    }
}

internal sealed class ActionForm<T1>(Action<T1> f, LuaConverter<T1> c1) : LuaForm(1, 0)
{
    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1);

    public override int Invoke(LuaState s, IntPtr L)
    {
        var a1 = c1.Get(s, L, 1);
        f(a1);
        return 0;
    }
}

/// <summary>
/// For an instance method T1 is the receiver: obj:Scale(2) arrives as two values, obj in slot 1 and
/// 2 in slot 2, and so needs this form, not the one-argument one.
/// </summary>
internal sealed class FuncForm<T1, T2, R>(Func<T1, T2, R> f, LuaConverter<T1> c1, LuaConverter<T2> c2, LuaConverter<R> r) : LuaForm(2, 1)
{
    public override FastCall? Fast { get; } = c1 is ReceiverConverter<T1> ? FastCall.OfMethod(f) : FastCall.Of(f);

    /// <summary>
    /// Tests from left to right and stops at the first misfit. Forms of equal arity are tried in
    /// registration order, so a form with looser types hides a stricter one added after it.
    /// </summary>
    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1) && c2.Is(s, L, 2);

    public override int Invoke(LuaState s, IntPtr L)
    {
        // Arguments are converted into locals before the call, so a conversion that throws leaves
        // f not run.
        var a1 = c1.Get(s, L, 1);
        var a2 = c2.Get(s, L, 2);
        r.Push(s, L, f(a1, a2));
        return 1;
    }
}

internal sealed class ActionForm<T1, T2>(Action<T1, T2> f, LuaConverter<T1> c1, LuaConverter<T2> c2) : LuaForm(2, 0)
{
    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1) && c2.Is(s, L, 2);

    public override int Invoke(LuaState s, IntPtr L)
    {
        var a1 = c1.Get(s, L, 1);
        var a2 = c2.Get(s, L, 2);
        f(a1, a2);
        return 0;
    }
}

internal sealed class FuncForm<T1, T2, T3, R>(Func<T1, T2, T3, R> f, LuaConverter<T1> c1, LuaConverter<T2> c2, LuaConverter<T3> c3, LuaConverter<R> r) : LuaForm(3, 1)
{
    /// <summary>
    /// The choice depends on c1 alone; the types of the later parameters are left to FastCall.
    /// </summary>
    public override FastCall? Fast { get; } = c1 is ReceiverConverter<T1> ? FastCall.OfMethod(f) : FastCall.Of(f);

    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1) && c2.Is(s, L, 2) && c3.Is(s, L, 3);

    public override int Invoke(LuaState s, IntPtr L)
    {
        var a1 = c1.Get(s, L, 1);
        var a2 = c2.Get(s, L, 2);
        var a3 = c3.Get(s, L, 3);
        r.Push(s, L, f(a1, a2, a3));
        return 1;
    }
}

internal sealed class ActionForm<T1, T2, T3>(Action<T1, T2, T3> f, LuaConverter<T1> c1, LuaConverter<T2> c2, LuaConverter<T3> c3) : LuaForm(3, 0)
{
    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1) && c2.Is(s, L, 2) && c3.Is(s, L, 3);

    public override int Invoke(LuaState s, IntPtr L)
    {
        // The slot number must follow the parameter's position, the same one Matches tests; a
        // mismatch would test one value and convert another.
        var a1 = c1.Get(s, L, 1);
        var a2 = c2.Get(s, L, 2);
        var a3 = c3.Get(s, L, 3);
        f(a1, a2, a3);
        return 0;
    }
}

internal sealed class FuncForm<T1, T2, T3, T4, R>(Func<T1, T2, T3, T4, R> f, LuaConverter<T1> c1, LuaConverter<T2> c2, LuaConverter<T3> c3, LuaConverter<T4> c4, LuaConverter<R> r) : LuaForm(4, 1)
{
    public override FastCall? Fast { get; } = c1 is ReceiverConverter<T1> ? FastCall.OfMethod(f) : FastCall.Of(f);

    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1) && c2.Is(s, L, 2) && c3.Is(s, L, 3) && c4.Is(s, L, 4);

    public override int Invoke(LuaState s, IntPtr L)
    {
        var a1 = c1.Get(s, L, 1);
        var a2 = c2.Get(s, L, 2);
        var a3 = c3.Get(s, L, 3);
        var a4 = c4.Get(s, L, 4);
        r.Push(s, L, f(a1, a2, a3, a4));
        return 1;
    }
}

/// <summary>
/// Four script values in all: with a receiver, the script writes three arguments after the colon.
/// </summary>
internal sealed class ActionForm<T1, T2, T3, T4>(Action<T1, T2, T3, T4> f, LuaConverter<T1> c1, LuaConverter<T2> c2, LuaConverter<T3> c3, LuaConverter<T4> c4) : LuaForm(4, 0)
{
    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1) && c2.Is(s, L, 2) && c3.Is(s, L, 3) && c4.Is(s, L, 4);

    public override int Invoke(LuaState s, IntPtr L)
    {
        var a1 = c1.Get(s, L, 1);
        var a2 = c2.Get(s, L, 2);
        var a3 = c3.Get(s, L, 3);
        var a4 = c4.Get(s, L, 4);
        f(a1, a2, a3, a4);
        return 0;
    }
}

internal sealed class FuncForm<T1, T2, T3, T4, T5, R>(Func<T1, T2, T3, T4, T5, R> f, LuaConverter<T1> c1, LuaConverter<T2> c2, LuaConverter<T3> c3, LuaConverter<T4> c4, LuaConverter<T5> c5, LuaConverter<R> r) : LuaForm(5, 1)
{
    /// <summary>
    /// Unlike the smaller forms, five arguments get a fast call only with a receiver; without one
    /// Fast is null and the call goes through Invoke.
    /// </summary>
    public override FastCall? Fast { get; } = c1 is ReceiverConverter<T1> ? FastCall.OfMethod(f) : null;

    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1) && c2.Is(s, L, 2) && c3.Is(s, L, 3) && c4.Is(s, L, 4) && c5.Is(s, L, 5);

    public override int Invoke(LuaState s, IntPtr L)
    {
        var a1 = c1.Get(s, L, 1);
        var a2 = c2.Get(s, L, 2);
        var a3 = c3.Get(s, L, 3);
        var a4 = c4.Get(s, L, 4);
        var a5 = c5.Get(s, L, 5);
        r.Push(s, L, f(a1, a2, a3, a4, a5));
        return 1;
    }
}

/// <summary>
/// The largest action form: a receiver and four arguments, or five arguments without a receiver.
/// </summary>
internal sealed class ActionForm<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> f, LuaConverter<T1> c1, LuaConverter<T2> c2, LuaConverter<T3> c3, LuaConverter<T4> c4, LuaConverter<T5> c5) : LuaForm(5, 0)
{
    public override bool Matches(LuaState s, IntPtr L) => c1.Is(s, L, 1) && c2.Is(s, L, 2) && c3.Is(s, L, 3) && c4.Is(s, L, 4) && c5.Is(s, L, 5);

    public override int Invoke(LuaState s, IntPtr L)
    {
        var a1 = c1.Get(s, L, 1);
        var a2 = c2.Get(s, L, 2);
        var a3 = c3.Get(s, L, 3);
        var a4 = c4.Get(s, L, 4);
        var a5 = c5.Get(s, L, 5);
        // Reached only when all five conversions succeeded, so the handler never runs with part of
        // its arguments.
        f(a1, a2, a3, a4, a5);
        return 0;
    }
}
