using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>A value type that scripts see as a table with a shared metatable of the base scripts.</summary>
internal abstract class TableValueConverter<T>(string name, ValueKind kind) : LuaConverter<T>
{
    public override string TypeName => name;

    public override bool Is(LuaState state, IntPtr L, int idx) => state.IsValueTable(L, idx, kind);

    public override T Get(LuaState state, IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE ? Read(L, idx < 0 ? lua_gettop(L) + idx + 1 : idx) : throw LuaArgumentException.At(state, L, idx, name);

    /// <summary>Reads the fields of the table at an absolute index.</summary>
    protected abstract T Read(IntPtr L, int idx);

    protected static float Field(IntPtr L, int idx, ReadOnlySpan<byte> key, float fallback = 0f)
    {
        LuaState.RawGetField(L, idx, key);
        var v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumber(L, -1) : fallback;
        lua_pop(L, 1);
        return v;
    }
}

internal sealed class Vector2Converter() : TableValueConverter<Vector2>("Vector2", ValueKind.Vector2)
{
    protected override Vector2 Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8));
    public override void Push(LuaState state, IntPtr L, Vector2 v) => state.PushValueTable(L, ValueKind.Vector2, "x"u8, v.X, "y"u8, v.Y);
}

internal sealed class Vector3Converter() : TableValueConverter<Vector3>("Vector3", ValueKind.Vector3)
{
    protected override Vector3 Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8), Field(L, idx, "z"u8));
    public override void Push(LuaState state, IntPtr L, Vector3 v) => state.PushValueTable(L, ValueKind.Vector3, "x"u8, v.X, "y"u8, v.Y, "z"u8, v.Z);
}

internal sealed class Vector4Converter() : TableValueConverter<Vector4>("Vector4", ValueKind.Vector4)
{
    protected override Vector4 Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8), Field(L, idx, "z"u8), Field(L, idx, "w"u8));
    public override void Push(LuaState state, IntPtr L, Vector4 v) => state.PushValueTable(L, ValueKind.Vector4, "x"u8, v.X, "y"u8, v.Y, "z"u8, v.Z, "w"u8, v.W);
}

internal sealed class QuaternionConverter() : TableValueConverter<Quaternion>("Quaternion", ValueKind.Quaternion)
{
    protected override Quaternion Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8), Field(L, idx, "z"u8), Field(L, idx, "w"u8, 1f));
    public override void Push(LuaState state, IntPtr L, Quaternion v) => state.PushValueTable(L, ValueKind.Quaternion, "x"u8, v.X, "y"u8, v.Y, "z"u8, v.Z, "w"u8, v.W);
}

internal sealed class ColourConverter() : TableValueConverter<Colour>("Color", ValueKind.Colour)
{
    protected override Colour Read(IntPtr L, int idx) => new(Field(L, idx, "r"u8), Field(L, idx, "g"u8), Field(L, idx, "b"u8), Field(L, idx, "a"u8, 1f));
    public override void Push(LuaState state, IntPtr L, Colour v) => state.PushValueTable(L, ValueKind.Colour, "r"u8, v.R, "g"u8, v.G, "b"u8, v.B, "a"u8, v.A);
}

internal sealed class RectConverter() : TableValueConverter<RectF>("Rect", ValueKind.Rect)
{
    protected override RectF Read(IntPtr L, int idx) => new(Field(L, idx, "x"u8), Field(L, idx, "y"u8), Field(L, idx, "width"u8), Field(L, idx, "height"u8));
    public override void Push(LuaState state, IntPtr L, RectF v) => state.PushValueTable(L, ValueKind.Rect, "x"u8, v.X, "y"u8, v.Y, "width"u8, v.Width, "height"u8, v.Height);
}

/// <summary>The value tables of the base scripts, in the order of their metatable references.</summary>
internal enum ValueKind
{
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Colour,
    Rect,
}
