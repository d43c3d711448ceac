/*
 * Builds the converters that move values between managed code and the Lua stack. LuaConverter<T>
 * calls Create once, when its static default is initialized, and keeps the result for later
 * registrations. A converter then works in three ways: Is tests a stack slot for overload
 * selection, Get reads it or throws a LuaArgumentException, and Push puts a value on the stack. Is
 * and Get don't always agree: some Gets also convert values that Is turns down. Numeric and enum
 * converters share one check in NumberConverter, while arrays combine the element type's default
 * converter with a host-object converter.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillmere.Engine;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>The converters the binding knows without being told.</summary>
internal static class BuiltInConverters
{
    /// <summary>The built-in converter of a type, a host-object converter for classes, or null.</summary>
    public static LuaConverter<T>? Create<T>()
    {
        // The order of the tests matters. byte[] must come before the general array test, or it
        // would be copied element by element instead of passing as a Lua string. string,
        // LuaFunction, LuaTable, arrays and object must come before the class fallback, which
        // would take them as plain host objects. An int[,] has rank 2, so it skips ArrayConverter
        // and ends as a host object. A value type with no entry, such as decimal, gives null, and
        // LuaConverter<T>.Default then throws NotSupportedException.
        var t = typeof(T);
        object? c =
            t == typeof(double) ? new DoubleConverter()
            : t == typeof(float) ? new SingleConverter()
            : t == typeof(int) ? new Int32Converter()
            : t == typeof(long) ? new Int64Converter()
            : t == typeof(uint) ? new UInt32Converter()
            : t == typeof(short) ? new Int16Converter()
            : t == typeof(byte) ? new ByteConverter()
            : t == typeof(bool) ? new BooleanConverter()
            : t == typeof(string) ? new StringConverter()
            : t == typeof(byte[]) ? new BytesConverter()
            : t == typeof(Vector2) ? new Vector2Converter()
            : t == typeof(Vector3) ? new Vector3Converter()
            : t == typeof(Vector4) ? new Vector4Converter()
            : t == typeof(Quaternion) ? new QuaternionConverter()
            : t == typeof(Colour) ? new ColourConverter()
            : t == typeof(RectF) ? new RectConverter()
            : t == typeof(LuaFunction) ? new FunctionConverter()
            : t == typeof(LuaTable) ? new TableConverter()
            : t.IsArray && t.GetArrayRank() == 1 ? Activator.CreateInstance(typeof(ArrayConverter<>).MakeGenericType(t.GetElementType()!))
            : t == typeof(object) ? new ObjectConverter()
            : t.IsEnum ? new EnumConverter<T>()
            : !t.IsValueType ? new HostObjectConverter<T>()
            : null;
        // The compiler can't see that T is double inside the double branch, so the choice goes
        // through object and is cast back. The cast holds because a branch is taken only when its
        // converter handles exactly T; null passes through it.
        return (LuaConverter<T>?)c;
    }
}

internal abstract class NumberConverter<T> : LuaConverter<T>
{
    public override string TypeName => "number";
    /// <summary>
    /// Stricter than Get: the string "12" is turned down here but read as 12 by Get. With overloads
    /// for a number and a string, a numeric string therefore matches only the string one.
    /// </summary>
    public override bool Is(LuaState state, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;

    // As Lua's own number check: a number, or a string that reads as one. Zero is the only result that needs
    // a second look, so a call pays one native call per number.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static double Number(LuaState state, IntPtr L, int idx)
    {
        // lua_tonumber gives 0 both for a real zero and for something that is no number. For 5 the
        // first test is enough; for 0 or "0" lua_isnumber confirms it; for nil or "abc" it returns
        // 0 and the argument error is thrown. NaN differs from 0, so it is returned as well.
        var value = lua_tonumber(L, idx);
        return value != 0 || lua_isnumber(L, idx) != 0 ? value : throw LuaArgumentException.At(state, L, idx, "number");
    }
}

// The hottest converter: compiled optimized at once, so calls are fast from the first frame, not after tiering.
internal sealed class DoubleConverter : NumberConverter<double>
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override double Get(LuaState state, IntPtr L, int idx) => Number(state, L, idx);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Push(LuaState state, IntPtr L, double value) => lua_pushnumber(L, value);
}

internal sealed class SingleConverter : NumberConverter<float>
{
    /// <summary>
    /// The narrowing rounds to the nearest float, and a double beyond float's range, such as 1e300,
    /// becomes infinity.
    /// </summary>
    public override float Get(LuaState state, IntPtr L, int idx) => (float)Number(state, L, idx);
    /// <summary>
    /// A float widens to double exactly, so 0.1f reaches the script as about 0.100000001490116, not
    /// as 0.1.
    /// </summary>
    public override void Push(LuaState state, IntPtr L, float value) => lua_pushnumber(L, value);
}

internal sealed class Int32Converter : NumberConverter<int>
{
    /// <summary>
    /// The cast drops the fraction toward zero: 2.9 gives 2 and -2.9 gives -2. A fractional number
    /// is not an error.
    /// </summary>
    public override int Get(LuaState state, IntPtr L, int idx) => (int)Number(state, L, idx);
    public override void Push(LuaState state, IntPtr L, int value) => lua_pushnumber(L, value);
}

internal sealed class Int64Converter : NumberConverter<long>
{
    public override long Get(LuaState state, IntPtr L, int idx) => (long)Number(state, L, idx);
    /// <summary>
    /// A Lua number is a double, so integers are exact only up to 2^53: 9007199254740993 arrives as
    /// 9007199254740992.
    /// </summary>
    public override void Push(LuaState state, IntPtr L, long value) => lua_pushnumber(L, value);
}

internal sealed class UInt32Converter : NumberConverter<uint>
{
    public override uint Get(LuaState state, IntPtr L, int idx) => (uint)Number(state, L, idx);
    /// <summary>
    /// Widening to double keeps the value unsigned, so 4294967295 arrives as itself and not as -1.
    /// </summary>
    public override void Push(LuaState state, IntPtr L, uint value) => lua_pushnumber(L, value);
}

internal sealed class Int16Converter : NumberConverter<short>
{
    public override short Get(LuaState state, IntPtr L, int idx) => (short)Number(state, L, idx);
    public override void Push(LuaState state, IntPtr L, short value) => lua_pushnumber(L, value);
}

internal sealed class ByteConverter : NumberConverter<byte>
{
    public override byte Get(LuaState state, IntPtr L, int idx) => (byte)Number(state, L, idx);
    public override void Push(LuaState state, IntPtr L, byte value) => lua_pushnumber(L, value);
}

/// <summary>
/// Is comes from NumberConverter, so an enum parameter matches a number and not the name of a
/// member. Get doesn't check that the number is a declared member, which lets combined flags
/// through.
/// </summary>
internal sealed class EnumConverter<T> : NumberConverter<T>
{
    public override string TypeName => typeof(T).Name;

    public override T Get(LuaState state, IntPtr L, int idx)
    {
        // Goes through long first so that one conversion serves enums of every width; the switch
        // then narrows to the enum's own size.
        var n = (long)Number(state, L, idx);
        switch (Unsafe.SizeOf<T>())
        {
            // T has no enum constraint to cast with, so the bits are reinterpreted instead. The
            // local must be exactly as wide as T, since Unsafe.As checks nothing. Signedness
            // doesn't matter here: 40000 for a ushort enum becomes the short -25536, whose bits
            // read as ushort are 40000 again.
            case 1: { var b = (byte)n; return Unsafe.As<byte, T>(ref b); }
            case 2: { var s = (short)n; return Unsafe.As<short, T>(ref s); }
            case 4: { var i = (int)n; return Unsafe.As<int, T>(ref i); }
            default: return Unsafe.As<long, T>(ref n);
        }
    }

    public override void Push(LuaState state, IntPtr L, T value)
    {
        // Reads the enum's bits by width, one byte as unsigned and the wider ones as signed,
        // whatever the underlying type is. Get narrows the number to the same bits, so values of
        // up to four bytes come back unchanged.
        long n = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
        lua_pushnumber(L, n);
    }
}

internal sealed class BooleanConverter : LuaConverter<bool>
{
    public override string TypeName => "boolean";
    public override bool Is(LuaState state, IntPtr L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;

    /// <summary>
    /// lua_toboolean accepts any value and treats only nil and false as false, so the type is
    /// tested first. A script that passes 0 or nil gets an error instead of a silent true or false.
    /// </summary>
    public override bool Get(LuaState state, IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TBOOLEAN ? lua_toboolean(L, idx) != 0 : throw LuaArgumentException.At(state, L, idx, "boolean");

    public override void Push(LuaState state, IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);
}

internal sealed class StringConverter : LuaConverter<string>
{
    public override string TypeName => "string";
    /// <summary>
    /// Nil fits because it stands for a null string. Numbers don't fit here although Get converts
    /// them, which leaves them to a numeric overload.
    /// </summary>
    public override bool Is(LuaState state, IntPtr L, int idx) => lua_type(L, idx) is LUA_TSTRING or LUA_TNIL;

    /// <summary>
    /// A number is turned into its text, and in the Lua API that conversion also changes the stack
    /// slot itself into a string. Nil gives null, but an index past the top of the stack has type
    /// none and ends in the error.
    /// </summary>
    public override string Get(LuaState state, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => state.ReadString(L, idx),
        LUA_TNUMBER => lua_tostring(L, idx)!,
        LUA_TNIL => null!,
        _ => throw LuaArgumentException.At(state, L, idx, "string"),
    };

    public override void Push(LuaState state, IntPtr L, string value) => state.PushString(L, value);
}

internal sealed class BytesConverter : LuaConverter<byte[]>
{
    public override string TypeName => "string";
    public override bool Is(LuaState state, IntPtr L, int idx) => lua_type(L, idx) is LUA_TSTRING or LUA_TNIL;

    /// <summary>
    /// Takes the raw bytes without decoding them, so binary data survives. Unlike StringConverter,
    /// it rejects numbers.
    /// </summary>
    public override byte[] Get(LuaState state, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => lua_tobytes(L, idx)!,
        LUA_TNIL => null!,
        _ => throw LuaArgumentException.At(state, L, idx, "string"),
    };

    public override void Push(LuaState state, IntPtr L, byte[] value)
    {
        // Null must still push one value, because the caller counts on a single result; nil is
        // also what Get reads back as null.
        if (value == null) lua_pushnil(L);
        else lua_pushbytes(L, value);
    }
}

internal sealed class FunctionConverter : LuaConverter<LuaFunction>
{
    public override string TypeName => "function";
    public override bool Is(LuaState state, IntPtr L, int idx) => lua_type(L, idx) is LUA_TFUNCTION or LUA_TNIL;

    /// <summary>
    /// The state makes the reference to the function; this converter stores nothing, so one
    /// instance can serve all calls.
    /// </summary>
    public override LuaFunction Get(LuaState state, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TFUNCTION => state.RefFunction(L, idx, LUA_NOREF),
        LUA_TNIL => null!,
        _ => throw LuaArgumentException.At(state, L, idx, "function"),
    };

    public override void Push(LuaState state, IntPtr L, LuaFunction value) => state.PushValue(L, value);
}

internal sealed class TableConverter : LuaConverter<LuaTable>
{
    public override string TypeName => "table";
    public override bool Is(LuaState state, IntPtr L, int idx) => lua_type(L, idx) is LUA_TTABLE or LUA_TNIL;

    public override LuaTable Get(LuaState state, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TTABLE => state.RefTable(L, idx),
        LUA_TNIL => null!,
        _ => throw LuaArgumentException.At(state, L, idx, "table"),
    };

    public override void Push(LuaState state, IntPtr L, LuaTable value)
    {
        // The table pushes itself, which a null reference can't do, hence the separate nil.
        if (value == null) lua_pushnil(L);
        else value.Push(L);
    }
}

/// <summary>
/// Arrays: a host array passes as the host object it is; a script sequence (keys 1..n) is copied into a new array,
/// element by element with the element type's converter. Arrays go to scripts as host objects.
/// </summary>
internal sealed class ArrayConverter<E> : LuaConverter<E[]>
{
    /// <summary>
    /// Handles whatever is not a script table: a host array as userdata, nil, and the error for the
    /// rest.
    /// </summary>
    private readonly HostObjectConverter<E[]> _host = new();

    /// <summary>
    /// Built from the element's name, so int[] shows as "number[]" and string[][] as "string[][]".
    /// </summary>
    public override string TypeName => LuaConverter<E>.Default.TypeName + "[]";

    /// <summary>
    /// Any table fits, whatever it holds; the elements are checked only in Get. Overloads taking
    /// int[] and string[] can't be told apart by a table.
    /// </summary>
    public override bool Is(LuaState state, IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE || _host.Is(state, L, idx);

    public override E[] Get(LuaState state, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return _host.Get(state, L, idx);
        // Looked up on each call, so a replaced default for the element type takes effect here
        // too.
        var element = LuaConverter<E>.Default;
        // Each element is pushed on top, which would shift a relative index, so it is made
        // absolute first: with three values on the stack, -1 becomes 3. Pseudo-indices at or below
        // LUA_REGISTRYINDEX don't depend on the top and stay as they are.
        var table = idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
        var result = new E[(int)lua_objlen(L, table)];
        for (var i = 0; i < result.Length; i++)
        {
            // Lua sequences start at 1, so result[0] comes from key 1. The raw read skips
            // metamethods.
            lua_rawgeti(L, table, i + 1);
            // The finally pops the element on success and on failure alike, so the stack keeps its
            // height through the loop.
            try { result[i] = element.Get(state, L, -1); }
            catch (LuaArgumentException e)
            {
                // The inner error speaks of index -1, which means nothing to a script author. It
                // is replaced by one that names the table's own position: for an int[] given {1,
                // {}}, it expects "number[]" and points at element 2.
                throw new LuaArgumentException(table, false, TypeName, "a table whose element " + (i + 1) + " is " + e.Given);
            }
            finally { lua_settop(L, -2); }
        }
        return result;
    }

    public override void Push(LuaState state, IntPtr L, E[] value) => _host.Push(state, L, value);
}

internal sealed class ObjectConverter : LuaConverter<object>
{
    public override string TypeName => "any";
    /// <summary>
    /// Fits everything, so an object parameter can't rule out an overload.
    /// </summary>
    public override bool Is(LuaState state, IntPtr L, int idx) => true;
    public override object Get(LuaState state, IntPtr L, int idx) => state.ToObject(L, idx)!;
    public override void Push(LuaState state, IntPtr L, object value) => state.PushValue(L, value);
}

internal sealed class HostObjectConverter<T> : LuaConverter<T>
{
    public override string TypeName => typeof(T).Name;

    /// <summary>
    /// The type pattern also accepts derived classes and, for an interface T, its implementers.
    /// </summary>
    public override bool Is(LuaState state, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNIL => true,
        LUA_TUSERDATA => state.HostObjectOfUserdata(L, idx) is T,
        _ => false,
    };

    public override T Get(LuaState state, IntPtr L, int idx)
    {
        var type = lua_type(L, idx);
        // Userdata holding an object of another class falls through to the error below, just as a
        // string or table does.
        if (type == LUA_TUSERDATA && state.HostObjectOfUserdata(L, idx) is T value) return value;
        if (type == LUA_TNIL) return default!;
        throw LuaArgumentException.At(state, L, idx, state.ScriptNameOf(typeof(T)));
    }

    public override void Push(LuaState state, IntPtr L, T value) => state.PushObject(L, value);
}

/// <summary>The receiver of an instance member: a live host object of the class, never nil.</summary>
internal sealed class ReceiverConverter<T> : LuaConverter<T>
{
    public override string TypeName => typeof(T).Name;
    public override bool Is(LuaState state, IntPtr L, int idx) => state.HostObjectAt(L, idx) is T;

    /// <summary>
    /// The type pattern fails on null, so a nil receiver or one without an object ends in the
    /// error, where HostObjectConverter would return null. Create doesn't hand this converter out;
    /// a caller must pick it for receivers.
    /// </summary>
    public override T Get(LuaState state, IntPtr L, int idx) =>
        state.HostObjectAt(L, idx) is T value
            ? value
            : throw LuaArgumentException.At(state, L, idx, state.ScriptNameOf(typeof(T)), receiver: true);

    public override void Push(LuaState state, IntPtr L, T value) => state.PushObject(L, value);
}
