/*
 * Writes a Lua table as protobuf bytes by going through the schema's fields rather than the
 * table's keys, so keys the schema does not name are ignored. Message fetches each field's value
 * onto the Lua stack and passes it to Map, Repeated or Single; Single calls Message again for
 * nested messages. Output goes to one shared PbWriter, where BeginLength and EndLength must be
 * paired around each nested body. Helpers find values by absolute stack index, and Message drops
 * each value before fetching the next.
 */
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua.Pb;

/// <summary>
/// Encodes Lua tables into the protobuf wire format. Fields are written in field-number order. Only raw table access
/// is used and nothing allocates inside Lua, so no metamethod or collector can run Lua code during an encode.
/// </summary>
internal static unsafe class PbEncoder
{
    /// <summary>The deepest nesting encode follows; deeper means a table probably contains itself.</summary>
    public const int MaxDepth = 100;

    /// <summary>Appends the message of a type held in the table at an absolute stack index.</summary>
    public static void Message(IntPtr L, PbState state, PbType type, int table, PbWriter w, int depth)
    {
        // A table that contains itself would recurse without end; this stops it at depth 101.
        if (depth > MaxDepth)
            throw new PbException("PB: encoding '" + type.FullName + "' nests deeper than " + MaxDepth + " messages; check that no table contains itself");
        if (lua_checkstack(L, 8) == 0) throw new PbException("PB: encoding '" + type.FullName + "' ran out of Lua stack");
        type.EnsureCompiled(state);
        var fields = type.Fields;
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // lua_rawget replaces the name with the value. Being raw, it sees a default supplied
            // by a metatable as nil, so defaults are not written.
            lua_rawgeti(L, PbState.NamesIndex, f.NameSlot);
            lua_rawget(L, table);
            var vt = lua_type(L, -1);
            if (vt == LUA_TNIL)
            {
                lua_settop(L, -2);
                continue;
            }
            var vi = lua_gettop(L);
            if (f.IsMap) Map(L, state, type, f, vi, vt, w, depth);
            else if (f.Repeated) Repeated(L, state, type, f, vi, vt, w, depth);
            else Single(L, state, type, f, vi, vt, w, depth, f.ImplicitPresence);
            lua_settop(L, vi - 1);
        }
    }

    // One value with its tag; zero values are skipped for proto3 implicit presence.
    private static void Single(IntPtr L, PbState state, PbType owner, PbField f, int vi, int vt, PbWriter w, int depth, bool skipZero)
    {
        switch (f.Kind)
        {
            // Unresolved shares this case so that RequireType runs before f.Type! is used.
            case PbKind.Message:
            case PbKind.Unresolved:
            {
                f.RequireType(owner, "encoding");
                if (vt != LUA_TTABLE) throw PbValues.Fail(f, owner, "expects a table (message " + f.TypeDisplayName + "), got " + TypeName(vt));
                w.Varint(f.LengthTag);
                // The body's size is known only once it is written, so EndLength closes what
                // BeginLength opened. skipZero is not consulted here: an empty table still writes
                // its tag and a length of 0.
                var at = w.BeginLength();
                Message(L, state, f.Type!, vi, w, depth + 1);
                w.EndLength(at);
                return;
            }
            case PbKind.String:
            case PbKind.Bytes:
            {
                Span<byte> scratch = stackalloc byte[32];
                var bytes = PbValues.ToBytes(L, vi, vt, scratch, f, owner);
                if (skipZero && bytes.Length == 0) return;
                w.Varint(f.LengthTag);
                w.LengthDelimited(bytes);
                return;
            }
            case PbKind.Group:
                throw PbValues.Fail(f, owner, "groups are not supported; use a nested message");
            default:
            {
                var raw = PbValues.ToRaw(L, vi, vt, f, owner);
                // Tests the wire bits, not the Lua value, so only a value whose bits are all zero
                // is left out.
                if (skipZero && raw == 0) return;
                w.Varint(f.Tag);
                w.Raw(f.WireType, raw);
                return;
            }
        }
    }

    private static void Repeated(IntPtr L, PbState state, PbType owner, PbField f, int vi, int vt, PbWriter w, int depth)
    {
        if (vt != LUA_TTABLE) throw PbValues.Fail(f, owner, "expects a table (an array of values), got " + TypeName(vt));
        var n = (int)lua_objlen(L, vi);
        // An empty array writes nothing and so cannot be told from an absent field after decoding.
        if (n == 0) return;
        if (f.Packed)
        {
            // A packed run is length-delimited whatever its elements are, so it takes LengthTag,
            // not Tag: for field 4 holding varints that is 34 instead of 32.
            w.Varint(f.LengthTag);
            var at = w.BeginLength();
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, vi, i);
                // The element is at vi + 1 because the array is on top of the stack when this
                // method is called.
                w.Raw(f.WireType, PbValues.ToRaw(L, vi + 1, lua_type(L, vi + 1), f, owner));
                lua_settop(L, vi);
            }
            w.EndLength(at);
            return;
        }
        for (var i = 1; i <= n; i++)
        {
            lua_rawgeti(L, vi, i);
            var et = lua_type(L, vi + 1);
            if (et == LUA_TNIL) throw PbValues.Fail(f, owner, "the array has a hole at index " + i);
            // Zeros are kept, since dropping one would shift the rest: {0, 5} must stay two
            // elements.
            Single(L, state, owner, f, vi + 1, et, w, depth, false);
            lua_settop(L, vi);
        }
    }

    private static void Map(IntPtr L, PbState state, PbType owner, PbField f, int vi, int vt, PbWriter w, int depth)
    {
        if (vt != LUA_TTABLE) throw PbValues.Fail(f, owner, "expects a table (a map of keys to values), got " + TypeName(vt));
        var entry = f.Type!;
        var key = f.MapKey!;
        var value = f.MapValue!;
        // A nil key starts the traversal. Entries come out in Lua's table order, which is not
        // sorted.
        lua_pushnil(L);
        while (lua_next(L, vi) != 0)
        {
            // Each pair becomes its own length-delimited entry: "a" = 1 in a string to int32 map
            // has the body 0A 01 61 10 01.
            w.Varint(f.LengthTag);
            var at = w.BeginLength();
            // Entries carry both key and value even when zero, as the reference encoders do.
            Single(L, state, entry, key, vi + 1, lua_type(L, vi + 1), w, depth + 1, false);
            // The entry counts as a level, so a message value is encoded at depth + 2.
            Single(L, state, entry, value, vi + 2, lua_type(L, vi + 2), w, depth + 1, false);
            w.EndLength(at);
            // Drops the value but keeps the key, which lua_next needs to find the next pair. The
            // key must not be converted in place, or the traversal would be confused.
            lua_settop(L, vi + 1);
        }
    }
}
