using System.Runtime.CompilerServices;
using System.Text;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua;

/// <summary>
/// Short strings that recently crossed the boundary, as pairs of a Lua string and its managed text. Each entry's
/// Lua string is anchored in a table of the VM, so an equal pointer means the same string: a hit needs neither a
/// decode nor an allocation, and pushing a cached managed text needs no encode or interning.
/// </summary>
internal sealed unsafe class StringCache
{
    private const int Size = 256;
    // Long enough for the web addresses of pictures, which scripts pass again and again.
    private const int MaxBytes = 256;

    private readonly IntPtr[] _pointers = new IntPtr[Size];
    private readonly string?[] _texts = new string?[Size];
    private readonly byte[] _entryOfText = new byte[Size];
    private readonly int _tableRef;

    public StringCache(IntPtr L)
    {
        lua_createtable(L, Size, 0);
        _tableRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The text of the string at an index; the caller checked that it is a string (no conversion).</summary>
    public string Read(IntPtr L, int idx)
    {
        nuint len;
        var p = StringPointer(L, idx, &len);
        if (len > MaxBytes) return Encoding.UTF8.GetString(p, (int)len);
        var e = EntryOfPointer(p);
        if (_pointers[e] == (IntPtr)p) return _texts[e]!;
        var text = Encoding.UTF8.GetString(p, (int)len);
        Store(L, idx < 0 ? lua_gettop(L) + idx + 1 : idx, e, p, text);
        return text;
    }

    /// <summary>Pushes a text as a Lua string.</summary>
    public void Push(IntPtr L, string text)
    {
        var e = _entryOfText[EntryOfText(text)];
        if (ReferenceEquals(_texts[e], text))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _tableRef);
            lua_rawgeti(L, -1, e + 1);
            lua_replace(L, -2);
            return;
        }
        lua_pushstring(L, text);
        if (text.Length > MaxBytes) return;
        nuint len;
        var p = StringPointer(L, -1, &len);
        if (len > MaxBytes) return;
        Store(L, lua_gettop(L), EntryOfPointer(p), p, text);
    }

    private void Store(IntPtr L, int idx, int e, byte* p, string text)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tableRef);
        lua_pushvalue(L, idx);
        lua_rawseti(L, -2, e + 1);
        lua_pop(L, 1);
        _pointers[e] = (IntPtr)p;
        _texts[e] = text;
        _entryOfText[EntryOfText(text)] = (byte)e;
    }

    private static int EntryOfPointer(byte* p) => (int)(((ulong)p * 0x9E3779B97F4A7C15UL) >> 56);

    private static int EntryOfText(string text) => RuntimeHelpers.GetHashCode(text) & (Size - 1);
}
