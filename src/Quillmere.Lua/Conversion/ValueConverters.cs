/*
 * Converts the engine's vectors, quaternions, colours and rectangles, which scripts see as tables
 * with named number fields. TableValueConverter holds the shared rules, and each subclass supplies
 * the field names and layout. A value travels in one of two forms: as a table, through Get, Read
 * and Field one way and Push the other, or as a run of plain stack numbers, through ReadNumbers
 * and PushNumbers. The table form fills missing fields with defaults, while the number form throws
 * on a missing number, except for a colour's alpha. Read and Push spell out names and fallbacks
 * themselves, so they must be kept in step with Keys and Defaults.
 */
using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>A value type that scripts see as a table with a shared metatable of the base scripts.</summary>
internal abstract class TableValueConverter<T>(string name, ValueKind kind, string[] keys, float[] defaults) : LuaConverter<T>
{
    public override string TypeName => name;

    /// <summary>Which of the base scripts' value tables this is.</summary>
    public ValueKind Kind => kind;

    /// <summary>The table's field names, in the order of the number forms.</summary>
    public string[] Keys => keys;

    /// <summary>What a missing or non-number field reads as.</summary>
    public float[] Defaults => defaults;

    /// <summary>Pushes the value as <see cref="Keys"/>.Length numbers.</summary>
    public abstract void PushNumbers(IntPtr L, T v);

    /// <summary>The value from numbers at first.. (a number or a string that reads as one); a missing trailing alpha is 1.</summary>
    public abstract T ReadNumbers(LuaState state, IntPtr L, int first);

    /// <summary>
    /// Zero is checked on the double, before narrowing. A tiny 1e-60 is therefore accepted at once
    /// and becomes 0f, while nil reads as 0, fails lua_isnumber and throws.
    /// </summary>
    protected static float Number(LuaState state, IntPtr L, int idx)
    {
        var value = lua_tonumber(L, idx);
        return value != 0 || lua_isnumber(L, idx) != 0 ? (float)value : throw LuaArgumentException.At(state, L, idx, "number");
    }

    /// <summary>
    /// Narrower than Get: this asks the state whether the table is of this kind, so overloads for
    /// Vector3 and Colour can be told apart, while Get reads any table by its fields.
    /// </summary>
    public override bool Is(LuaState state, IntPtr L, int idx) => state.IsValueTable(L, idx, kind);

    /// <summary>
    /// Read pushes fields while it works, so a relative index is made absolute first: with four
    /// values on the stack, -2 becomes 3. Nil is an error here, since a value type has no null.
    /// </summary>
    public override T Get(LuaState state, IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE ? Read(L, idx < 0 ? lua_gettop(L) + idx + 1 : idx) : throw LuaArgumentException.At(state, L, idx, name);

    /// <summary>Reads the fields of the table at an absolute index.</summary>
    protected abstract T Read(IntPtr L, int idx);

    /// <summary>
    /// Leaves the stack as it found it, so calls can be chained inside one constructor expression.
    /// </summary>
    protected static float Field(IntPtr L, int idx, ReadOnlySpan<byte> key, float fallback = 0f)
    {
        LuaState.RawGetField(L, idx, key);
        // Only a real number counts. A field holding the string "5" reads as the fallback,
        // although the number form would accept that string.
        var v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : fallback;
        lua_pop(L, 1);
        return v;
    }
}

internal sealed class Vector2Converter() : TableValueConverter<Vector2>("Vector2", ValueKind.Vector2, ["x", "y"], [0, 0])
{
    /// <summary>
    /// Leaves Y on top, in the order of Keys; the caller needs room for two more stack slots.
    /// </summary>
    public override void PushNumbers(IntPtr L, Vector2 v)
    {
        lua_pushnumber(L, v.X);
        lua_pushnumber(L, v.Y);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so when both are bad the error names the first.
    /// </summary>
    public override Vector2 ReadNumbers(LuaState state, IntPtr L, int first) => new(Number(state, L, first), Number(state, L, first + 1));

    /// <summary>
    /// A table {x = 3} gives (3, 0).
    /// </summary>
    protected override Vector2 Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8));
    public override void Push(LuaState state, IntPtr L, Vector2 v) => state.PushValueTable(L, ValueKind.Vector2, "x"u8, v.X, "y"u8, v.Y);
}

internal sealed class Vector3Converter() : TableValueConverter<Vector3>("Vector3", ValueKind.Vector3, ["x", "y", "z"], [0, 0, 0])
{
    public override void PushNumbers(IntPtr L, Vector3 v)
    {
        lua_pushnumber(L, v.X);
        lua_pushnumber(L, v.Y);
        lua_pushnumber(L, v.Z);
    }

    /// <summary>
    /// Reads three consecutive slots: with first at 2, these are 2, 3 and 4. There are no defaults,
    /// so a missing z throws.
    /// </summary>
    public override Vector3 ReadNumbers(LuaState state, IntPtr L, int first) =>
        new(Number(state, L, first), Number(state, L, first + 1), Number(state, L, first + 2));

    protected override Vector3 Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8), Field(L, idx, "z"u8));
    /// <summary>
    /// The field names are UTF-8 literals paired with their values; a renamed key has to change
    /// here, in Read and in Keys together.
    /// </summary>
    public override void Push(LuaState state, IntPtr L, Vector3 v) => state.PushValueTable(L, ValueKind.Vector3, "x"u8, v.X, "y"u8, v.Y, "z"u8, v.Z);
}

/// <summary>
/// Has the same fields as Quaternion, so the kind tells the two apart in Is. A missing w is 0 here
/// but 1 there.
/// </summary>
internal sealed class Vector4Converter() : TableValueConverter<Vector4>("Vector4", ValueKind.Vector4, ["x", "y", "z", "w"], [0, 0, 0, 0])
{
    public override void PushNumbers(IntPtr L, Vector4 v)
    {
        lua_pushnumber(L, v.X);
        lua_pushnumber(L, v.Y);
        lua_pushnumber(L, v.Z);
        lua_pushnumber(L, v.W);
    }

    public override Vector4 ReadNumbers(LuaState state, IntPtr L, int first) =>
        new(Number(state, L, first), Number(state, L, first + 1), Number(state, L, first + 2), Number(state, L, first + 3));

    protected override Vector4 Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8), Field(L, idx, "z"u8), Field(L, idx, "w"u8));
    public override void Push(LuaState state, IntPtr L, Vector4 v) => state.PushValueTable(L, ValueKind.Vector4, "x"u8, v.X, "y"u8, v.Y, "z"u8, v.Z, "w"u8, v.W);
}

internal sealed class QuaternionConverter() : TableValueConverter<Quaternion>("Quaternion", ValueKind.Quaternion, ["x", "y", "z", "w"], [0, 0, 0, 1])
{
    public override void PushNumbers(IntPtr L, Quaternion v)
    {
        lua_pushnumber(L, v.X);
        lua_pushnumber(L, v.Y);
        lua_pushnumber(L, v.Z);
        lua_pushnumber(L, v.W);
    }

    /// <summary>
    /// The table form's default for w doesn't apply: all four numbers must be present.
    /// </summary>
    public override Quaternion ReadNumbers(LuaState state, IntPtr L, int first) =>
        new(Number(state, L, first), Number(state, L, first + 1), Number(state, L, first + 2), Number(state, L, first + 3));

    /// <summary>
    /// With w falling back to 1, an empty table reads as the identity rotation (0, 0, 0, 1). The
    /// components are taken as given, without normalizing.
    /// </summary>
    protected override Quaternion Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8), Field(L, idx, "z"u8), Field(L, idx, "w"u8, 1f));
    public override void Push(LuaState state, IntPtr L, Quaternion v) => state.PushValueTable(L, ValueKind.Quaternion, "x"u8, v.X, "y"u8, v.Y, "z"u8, v.Z, "w"u8, v.W);
}

/// <summary>
/// Scripts and messages use the name "Color", not the managed spelling. In the number form, alpha
/// counts as left out both when it is nil and when its index lies past the top, since type none is
/// -1 and nil is 0; a string that isn't numeric still throws.
/// </summary>
internal sealed class ColourConverter() : TableValueConverter<Colour>("Color", ValueKind.Colour, ["r", "g", "b", "a"], [0, 0, 0, 1])
{
    public override void PushNumbers(IntPtr L, Colour v)
    {
        lua_pushnumber(L, v.R);
        lua_pushnumber(L, v.G);
        lua_pushnumber(L, v.B);
        // Alpha is pushed even when it is 1, so the count stays at four.
        lua_pushnumber(L, v.A);
    }

    // As Color.New: alpha may be left out.
    public override Colour ReadNumbers(LuaState state, IntPtr L, int first) =>
        new(Number(state, L, first), Number(state, L, first + 1), Number(state, L, first + 2), lua_type(L, first + 3) <= LUA_TNIL ? 1f : Number(state, L, first + 3));

    /// <summary>
    /// Alpha falls back to 1, so {r = 1} reads as (1, 0, 0, 1).
    /// </summary>
    protected override Colour Read(IntPtr L, int idx) => new(Field(L, idx, "r"u8), Field(L, idx, "g"u8), Field(L, idx, "b"u8), Field(L, idx, "a"u8, 1f));
    public override void Push(LuaState state, IntPtr L, Colour v) => state.PushValueTable(L, ValueKind.Colour, "r"u8, v.R, "g"u8, v.G, "b"u8, v.B, "a"u8, v.A);
}

internal sealed class RectConverter() : TableValueConverter<RectF>("Rect", ValueKind.Rect, ["x", "y", "width", "height"], [0, 0, 0, 0])
{
    public override void PushNumbers(IntPtr L, RectF v)
    {
        lua_pushnumber(L, v.X);
        lua_pushnumber(L, v.Y);
        lua_pushnumber(L, v.Width);
        lua_pushnumber(L, v.Height);
    }

    public override RectF ReadNumbers(LuaState state, IntPtr L, int first) =>
        new(Number(state, L, first), Number(state, L, first + 1), Number(state, L, first + 2), Number(state, L, first + 3));

    /// <summary>
    /// The last two fields are sizes, not a second corner, and a missing one gives an empty extent
    /// of 0.
    /// </summary>
    protected override RectF Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8), Field(L, idx, "width"u8), Field(L, idx, "height"u8));
    public override void Push(LuaState state, IntPtr L, RectF v) => state.PushValueTable(L, ValueKind.Rect, "x"u8, v.X, "y"u8, v.Y, "width"u8, v.Width, "height"u8, v.Height);
}

/// <summary>The value tables of the base scripts, in the order of their metatable references.</summary>
internal enum ValueKind
{
    /// <summary>
    /// Members are numbered from 0 by position, so inserting or reordering one shifts the values
    /// after it and breaks the match with the metatable references.
    /// </summary>
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Colour,
    Rect,
}
