/*
 * Walks a protobuf buffer tag by tag and builds Lua tables from it through the Lua stack. Message
 * is the main loop: it looks up each tag's field and sends the value to the map, repeated or
 * singular branch, which come back to Message for nested messages through Value, MergeMessage and
 * MapEntry. The read position is an index into one shared buffer, and each nested call gets its
 * own end bound, so an inner message cannot read past its declared length. Tables are addressed by
 * absolute stack index, and each branch must leave the stack at the height it found. Failures are
 * thrown as PbException carrying the offset of the tag being decoded.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua.Pb;

/// <summary>
/// Decodes the protobuf wire format into Lua tables. Packed and unpacked repeated scalars are both accepted, unknown
/// fields are skipped, and every read is bounds-checked so corrupt input fails with a message instead of crashing.
/// </summary>
internal static unsafe class PbDecoder
{
    /// <summary>The deepest message nesting decode follows, as in the reference implementations.</summary>
    public const int MaxDepth = 100;

    /// <summary>Decodes bytes [pos, end) of a buffer as a message of a type into the table at an absolute stack index.</summary>
    public static void Message(IntPtr L, PbState state, PbType type, int table, byte* data, int pos, int end, int depth)
    {
        // Depth 100 still decodes and 101 throws, which bounds the recursion on deeply nested
        // input.
        if (depth > MaxDepth) throw new PbException("PB: decoding '" + type.FullName + "' failed: messages nest deeper than " + MaxDepth + " levels");
        // Reserves room for this level's own pushes only; each nested Message call, and MapEntry,
        // asks again for itself.
        if (lua_checkstack(L, 8) == 0) throw new PbException("PB: decoding '" + type.FullName + "' ran out of Lua stack");
        type.EnsureCompiled(state);
        while (pos < end)
        {
            var start = pos;
            var tag = ReadVarint(data, ref pos, end, type, null, 0, start);
            // The low three bits are the wire type and the rest is the field number: tag 10 is
            // field 1 with wire type 2.
            var number = tag >> 3;
            var wire = (int)(tag & 7);
            // 536870911 is 2^29 - 1, the highest protobuf field number. The check runs on the full
            // 64-bit number, so the casts to int below cannot wrap; the clamp here only serves the
            // message.
            if (number == 0 || number > 536870911) throw Fail(type, null, (int)Math.Min(number, int.MaxValue), start, "the tag " + tag + " is invalid; the data is not a '" + type.FullName + "' message");
            var f = type.Find((int)number);
            if (f == null || f.Kind == PbKind.Group)
            {
                Skip(data, ref pos, end, wire, type, (int)number, start);
                continue;
            }
            // Must precede the branches below, which use f.Type! without a null test.
            f.RequireType(type, "decoding");
            if (f.IsMap)
            {
                ExpectWire(wire, 2, type, f, start);
                var len = ReadLength(data, ref pos, end, type, f, start);
                Container(L, table, f);
                // MapEntry takes pos by value, so the position is moved past the entry afterwards.
                // It also gets the same depth: the entry itself is not counted as a level, only a
                // message value inside it.
                MapEntry(L, state, f, lua_gettop(L), data, pos, pos + len, depth, start);
                lua_settop(L, -2);
                pos += len;
            }
            else if (f.Repeated)
            {
                Container(L, table, f);
                var array = lua_gettop(L);
                // Appending starts after what is already stored, so a field split over several
                // places in the data is joined: three values followed by two more fill indexes 1
                // to 5.
                var n = (int)lua_objlen(L, array);
                // Tests whether the field can be packed, not whether the schema declares it so;
                // this is how both forms are accepted.
                if (wire == 2 && f.Packable)
                {
                    var len = ReadLength(data, ref pos, end, type, f, start);
                    var stop = pos + len;
                    while (pos < stop)
                    {
                        // Bounded by stop rather than end, so an element cut off by the packed run
                        // fails instead of taking bytes from the next field.
                        PbValues.PushRaw(L, f, ReadRaw(data, ref pos, stop, f.WireType, type, f, start));
                        lua_rawseti(L, array, ++n);
                    }
                }
                else
                {
                    ExpectWire(wire, f.WireType, type, f, start);
                    Value(L, state, type, f, data, ref pos, end, depth, start);
                    lua_rawseti(L, array, n + 1);
                }
                lua_settop(L, array - 1);
            }
            else
            {
                ExpectWire(wire, f.WireType, type, f, start);
                // The key goes on first because lua_rawset expects key then value on top, and
                // MergeMessage copies the key from there.
                lua_rawgeti(L, PbState.NamesIndex, f.NameSlot);
                if (f.Kind == PbKind.Message) MergeMessage(L, state, type, f, table, data, ref pos, end, depth, start);
                else Value(L, state, type, f, data, ref pos, end, depth, start);
                lua_rawset(L, table);
                // The last oneof member in the data wins, so the others are cleared. The list must
                // not hold f itself, or the value just stored would be erased.
                foreach (var other in f.OneofSiblings)
                {
                    lua_rawgeti(L, PbState.NamesIndex, other.NameSlot);
                    lua_pushnil(L);
                    lua_rawset(L, table);
                }
            }
        }
    }

    /// <summary>Gives a decoded message table the type's defaults metatable, when pb.defaults set one.</summary>
    public static void ApplyDefaults(IntPtr L, PbType type, int table)
    {
        // Call this after the fields are decoded. Both outcomes below pop the pushed entry, so the
        // stack height is unchanged.
        if (!type.HasDefaults) return;
        lua_rawgeti(L, PbState.DefaultsIndex, type.Id);
        if (lua_type(L, -1) == LUA_TTABLE) lua_setmetatable(L, table);
        else lua_settop(L, -2);
    }

    // Pushes the array or map table of a field, creating it in the message table when absent.
    private static void Container(IntPtr L, int table, PbField f)
    {
        // The lookup is raw so that, when a message is merged a second time and already has its
        // defaults metatable, a default is not taken for a stored table.
        lua_rawgeti(L, PbState.NamesIndex, f.NameSlot);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_settop(L, -2);
        lua_newtable(L);
        lua_rawgeti(L, PbState.NamesIndex, f.NameSlot);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    // Pushes one value whose wire type was checked.
    private static void Value(IntPtr L, PbState state, PbType owner, PbField f, byte* data, ref int pos, int end, int depth, int start)
    {
        switch (f.Kind)
        {
            case PbKind.String:
            case PbKind.Bytes:
            {
                var len = ReadLength(data, ref pos, end, owner, f, start);
                lua_pushlstring(L, data + pos, (nuint)len);
                pos += len;
                return;
            }
            case PbKind.Message:
            {
                var len = ReadLength(data, ref pos, end, owner, f, start);
                lua_newtable(L);
                var sub = lua_gettop(L);
                // Message gets pos by value and the exact end of the submessage; the caller's
                // position moves only afterwards.
                Message(L, state, f.Type!, sub, data, pos, pos + len, depth + 1);
                ApplyDefaults(L, f.Type!, sub);
                pos += len;
                return;
            }
            default:
                PbValues.PushRaw(L, f, ReadRaw(data, ref pos, end, f.WireType, owner, f, start));
                return;
        }
    }

    // A repeated occurrence of a singular message merges into the table already decoded, as the protobuf wire format requires.
    private static void MergeMessage(IntPtr L, PbState state, PbType owner, PbField f, int table, byte* data, ref int pos, int end, int depth, int start)
    {
        var len = ReadLength(data, ref pos, end, owner, f, start);
        // Copies the field name, because lua_rawget replaces it with the stored value and the
        // caller still needs the original for its lua_rawset. On return the stack holds the name
        // and the table. For example, {a=1} followed by {b=2} gives {a=1, b=2}.
        lua_pushvalue(L, -1);
        lua_rawget(L, table);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_newtable(L);
        }
        var sub = lua_gettop(L);
        Message(L, state, f.Type!, sub, data, pos, pos + len, depth + 1);
        ApplyDefaults(L, f.Type!, sub);
        pos += len;
    }

    // Decodes one map entry and stores key → value into the map table; absent keys and values take zero values.
    private static void MapEntry(IntPtr L, PbState state, PbField f, int map, byte* data, int pos, int end, int depth, int fieldStart)
    {
        var entry = f.Type!;
        var kf = f.MapKey!;
        var vf = f.MapValue!;
        if (lua_checkstack(L, 8) == 0) throw new PbException("PB: decoding '" + entry.FullName + "' ran out of Lua stack");
        // The map table must be on top of the stack on entry: these two placeholders become the
        // key at map + 1 and the value at map + 2, and the final lua_rawset consumes both.
        lua_pushnil(L);
        lua_pushnil(L);
        var ki = map + 1;
        var vi = map + 2;
        while (pos < end)
        {
            var start = pos;
            var tag = ReadVarint(data, ref pos, end, entry, null, 0, start);
            var number = tag >> 3;
            var wire = (int)(tag & 7);
            // A map entry is a message whose field 1 is the key and field 2 the value, in either
            // order; other numbers are skipped.
            var target = number == 1 ? kf : number == 2 ? vf : null;
            if (target == null)
            {
                Skip(data, ref pos, end, wire, entry, (int)Math.Min(number, int.MaxValue), start);
                continue;
            }
            target.RequireType(entry, "decoding");
            ExpectWire(wire, target.WireType, entry, target, start);
            if (target.Kind == PbKind.Message)
            {
                var len = ReadLength(data, ref pos, end, entry, target, start);
                // Only the first occurrence creates the table; a repeated message value merges
                // into it, while a repeated scalar below replaces the earlier one.
                if (lua_type(L, vi) != LUA_TTABLE)
                {
                    lua_newtable(L);
                    lua_replace(L, vi);
                }
                Message(L, state, target.Type!, vi, data, pos, pos + len, depth + 1);
                ApplyDefaults(L, target.Type!, vi);
                pos += len;
            }
            else
            {
                Value(L, state, entry, target, data, ref pos, end, depth, start);
                lua_replace(L, number == 1 ? ki : vi);
            }
        }
        // Nil still in a slot means that part was not in the data, so an entry of length 0 stores
        // the zero key with the zero value.
        if (lua_type(L, ki) == LUA_TNIL)
        {
            PbValues.PushZero(L, kf);
            lua_replace(L, ki);
        }
        if (lua_type(L, vi) == LUA_TNIL)
        {
            PbValues.PushZero(L, vf);
            if (vf.Kind == PbKind.Message) ApplyDefaults(L, vf.Type!, lua_gettop(L));
            lua_replace(L, vi);
        }
        // Checked before the store because lua_rawset raises a Lua error on a nil key. The
        // reported offset is that of the map field's tag in the outer message.
        if (lua_type(L, ki) is LUA_TTABLE or LUA_TNIL) throw Fail(entry, kf, 1, fieldStart, "the map key is not a scalar");
        // A key that occurs again overwrites the earlier entry.
        lua_rawset(L, map);
    }

    /// <summary>
    /// Moves pos just past a value whose tag has been read, using the wire type alone; start is the
    /// tag's offset, kept for error messages.
    /// </summary>
    private static void Skip(byte* data, ref int pos, int end, int wire, PbType type, int number, int start)
    {
        switch (wire)
        {
            case 0: ReadVarint(data, ref pos, end, type, null, number, start); return;
            case 1: Advance(ref pos, end, 8, type, null, number, start); return;
            case 2:
            {
                // Not "pos += ReadLength(ref pos)": that would add to the value pos had before the read.
                var len = ReadLength(data, ref pos, end, type, null, start, number);
                pos += len;
                return;
            }
            case 5: Advance(ref pos, end, 4, type, null, number, start); return;
            case 3:
                // A group runs to the end-group tag of the same number; nested groups are skipped likewise.
                while (true)
                {
                    if (pos >= end) throw Fail(type, null, number, start, "the group is not closed before the end of the data");
                    var inner = pos;
                    var tag = ReadVarint(data, ref pos, end, type, null, number, inner);
                    var w = (int)(tag & 7);
                    if (w == 4)
                    {
                        // A group opened by tag 35 (field 4, wire type 3) must be closed by tag 36
                        // (field 4, wire type 4).
                        if ((tag >> 3) != (ulong)number) throw Fail(type, null, number, inner, "the group ends with a mismatched tag");
                        return;
                    }
                    Skip(data, ref pos, end, w, type, (int)Math.Min(tag >> 3, int.MaxValue), inner);
                }
            // Wire types 6 and 7 end here, and so does an end-group tag with no open group, since
            // the loop above consumes those that close one.
            default:
                throw Fail(type, null, number, start, "wire type " + wire + " is invalid; the data is corrupt or not a '" + type.FullName + "' message");
        }
    }

    /// <summary>
    /// Call this before reading the value: the readers go by the field's own wire type and would
    /// consume the wrong number of bytes after a mismatched tag.
    /// </summary>
    private static void ExpectWire(int wire, int expected, PbType type, PbField f, int start)
    {
        if (wire != expected)
            throw Fail(type, f, f.Number, start, "wire type " + wire + " where " + PbField.ScalarName(f.Kind) + " needs " + expected +
                                                 "; the data does not match the loaded schema");
    }

    /// <summary>
    /// Returns the bits as sent, with 32-bit values zero-extended; PbValues.PushRaw gets the field
    /// along with them. Any wire type other than 0 and 1 is read as four bytes, so length-delimited
    /// kinds must be handled before this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadRaw(byte* data, ref int pos, int end, int wire, PbType type, PbField f, int start)
    {
        if (wire == 0) return ReadVarint(data, ref pos, end, type, f, f.Number, start);
        if (wire == 1)
        {
            // Advance checks the bounds and moves pos first, hence the read at pos - 8.
            Advance(ref pos, end, 8, type, f, f.Number, start);
            return BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(data + pos - 8, 8));
        }
        Advance(ref pos, end, 4, type, f, f.Number, start);
        return BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(data + pos - 4, 4));
    }

    /// <summary>
    /// Takes seven bits per byte, lowest group first, until a byte below 0x80: AC 02 gives 44 + (2
    /// &lt;&lt; 7) = 300. A one-byte value returns at once without the loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadVarint(byte* data, ref int pos, int end, PbType type, PbField? f, int number, int start)
    {
        if (pos < end && data[pos] < 0x80) return data[pos++];
        ulong v = 0;
        // Shifts 0 to 63 allow ten bytes; of the tenth only the lowest bit fits into the result,
        // and the rest is shifted out.
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (pos >= end) throw Fail(type, f, number, start, "truncated varint; the data was cut short");
            var b = data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Fail(type, f, number, start, "a varint is longer than 10 bytes; the data is corrupt");
    }

    /// <summary>
    /// Compares as unsigned 64-bit before casting, so a huge length cannot turn negative and pos +
    /// len stays within end. The number argument is used only when f is null.
    /// </summary>
    private static int ReadLength(byte* data, ref int pos, int end, PbType type, PbField? f, int start, int number = 0)
    {
        var n = f?.Number ?? number;
        var len = ReadVarint(data, ref pos, end, type, f, n, start);
        if (len > (ulong)(end - pos)) throw Fail(type, f, n, start, "length " + len + " runs beyond the end of the data (" + (end - pos) + " bytes left)");
        return (int)len;
    }

    /// <summary>
    /// Compares the bytes left with n instead of adding to pos first, so the test cannot overflow
    /// and pos stays put on failure.
    /// </summary>
    private static void Advance(ref int pos, int end, int n, PbType type, PbField? f, int number, int start)
    {
        if (end - pos < n) throw Fail(type, f, number, start, "a " + n * 8 + "-bit value runs beyond the end of the data");
        pos += n;
    }

    /// <summary>
    /// Returns the exception so that call sites can write throw, which tells the compiler the path
    /// ends there. Offsets are reported from one: start 0 reads "byte 1". Number 0 without a field
    /// leaves the field part out.
    /// </summary>
    private static PbException Fail(PbType type, PbField? f, int number, int start, string what) =>
        new("PB: decoding '" + type.FullName + "' failed at " +
            (f != null ? "field '" + f.Name + "' (" + number + "), " : number != 0 ? "unknown field " + number + ", " : "") +
            "byte " + (start + 1) + ": " + what);
}
