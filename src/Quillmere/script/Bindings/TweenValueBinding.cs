/*
 * Lets scripts start and watch a tween of three values. StartTween is a raw handler that reads its
 * receiver and eight arguments from the Lua stack; the other members use typed forms. Script
 * functions become ValueChange delegates through Change, whether assigned to onChange directly or
 * wrapped by the factory.
 */
using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere;

/// <summary>What scripts see of <see cref="TweenValue"/>: Quillmere.TweenValue.</summary>
internal static class TweenValueBinding
{
    /// <summary>
    /// Static fields initialize in textual order, so Build runs while the converters below are
    /// still null. That works because Build only passes StartTween on as a delegate; do not read
    /// Self, Number or Function inside Build itself.
    /// </summary>
    public static readonly LuaClass<TweenValue> Table = Build();

    private static readonly ReceiverConverter<TweenValue> Self = new();
    private static readonly LuaConverter<float> Number = LuaConverter<float>.Default;
    private static readonly LuaConverter<LuaFunction?> Function = LuaConverter<LuaFunction?>.Default;

    // A script function's errors are logged and the other handlers still run.
    private static TweenValue.ValueChange Change(LuaFunction f) => (n1, n2, n3, s1, s2, s3) =>
    {
        // The order is the delegate's own: three values, then their three changes, which the
        // script receives as six separate arguments.
        Span<double> values = [n1, n2, n3, s1, s2, s3];
        f.InvokeLogged(values);
    };

    private static LuaClass<TweenValue> Build()
    {
        // onChange also takes plain script functions: the converter goes in before the members.
        DelegateConverter<TweenValue.ValueChange>.Use(Change);
        // Removing a handler with -= compares delegates, and two Change calls on one function give
        // unequal delegates, so removal needs the same delegate that was added.
        return LuaClass.For<TweenValue>("Quillmere.TweenValue", "A component that tweens three values over time.")
            .Raw("StartTween", StartTween, 0, doc: "tween:StartTween(...) tweens three values to their ends over time seconds, calling f(v1, v2, v3, d1, d2, d3) each frame and once at the end.", signature: "(tween: Quillmere.TweenValue, value1: number, value2: number, value3: number, endValue1: number, endValue2: number, endValue3: number, time: number, f: function?)")
            .Method("setA", static (TweenValue t, float a) => t.setA(a), doc: "Sets an acceleration (units per second squared) that still reaches the end values in time; call it after StartTween.")
            .Property("isOver", static t => t.isOver, static (t, v) => t.isOver = v, doc: "True once the end was reported; setting it holds the tween, clearing it goes on with the same clock.")
            .Event<TweenValue.ValueChange>("onChange", static (t, d) => t.onChange += d, static (t, d) => t.onChange -= d, doc: "Event: handlers get the values and changes each frame, but not the final report.")
            .Factory<TweenValue.ValueChange>("ValueChange", Change, doc: "A callback taking (v1, v2, v3, d1, d2, d3), for onChange.");
    }

    // tween:StartTween(value1, value2, value3, endValue1, endValue2, endValue3, time, f): eight arguments and the receiver.
    private static int StartTween(LuaState state, IntPtr L)
    {
        var count = lua_gettop(L);
        // An explicit nil counts as an argument: tween:StartTween(0, 0, 0, 10, 20, 30, 2, nil)
        // makes 9 with the receiver, but leaving the nil out makes 8 and fails.
        if (count != 9) throw new InvalidOperationException("no overload for method takes '" + count + "' arguments");
        var tween = Self.Get(state, L, 1);
        // All arguments are read before StartTween is entered, so a conversion that throws leaves
        // the tween as it was.
        tween.StartTween(
            Number.Get(state, L, 2), Number.Get(state, L, 3), Number.Get(state, L, 4),
            Number.Get(state, L, 5), Number.Get(state, L, 6), Number.Get(state, L, 7),
            Number.Get(state, L, 8), Function.Get(state, L, 9));
        return 0;
    }
}
