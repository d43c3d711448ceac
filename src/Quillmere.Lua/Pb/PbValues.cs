using System.Globalization;
using System.Text;
using static Quillmere.Lua.LuaApi;

namespace Quillmere.Lua.Pb;

/// <summary>
/// Conversions between Lua values and wire values. 64-bit integers: decode yields a Lua number when the value lies
/// within ±2^53 (exact in a double) and otherwise its decimal string ("-9223372036854775808"); encode takes numbers,
/// decimal strings and hex strings ("0x..." or "#0x...", read as the 64-bit pattern).
/// </summary>
internal static unsafe class PbValues
{
    /// <summary>
    /// Past this bound a double no longer holds every integer: 2^53 + 1 would round to 2^53.
    /// </summary>
    private const double TwoTo53 = 9007199254740992.0;
    private const double TwoTo64 = 18446744073709551616.0;

    /// <summary>Converts the Lua value at an index to the raw bits the field's wire type carries (zigzag and sign extension applied).</summary>
    public static ulong ToRaw(IntPtr L, int idx, int luaType, PbField f, PbType owner)
    {
        // The caller passes the Lua type of the value at idx, and the helpers branch on it without
        // asking Lua again. The result suits PbWriter.Raw: varints use all 64 bits, so sign
        // extension matters there, while 32-bit fixed values use only the low half.
        switch (f.Kind)
        {
            case PbKind.Double:
                return (ulong)BitConverter.DoubleToInt64Bits(ToDouble(L, idx, luaType, f, owner));
            case PbKind.Float:
                // Narrowing to float rounds, and a finite double beyond float's range becomes
                // infinity instead of raising an error. The uint cast keeps the upper 32 bits
                // zero.
                return (uint)BitConverter.SingleToInt32Bits((float)ToDouble(L, idx, luaType, f, owner));
            case PbKind.Bool:
                if (luaType == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0 ? 1UL : 0UL;
                if (luaType == LUA_TNUMBER) return lua_tonumber(L, idx) != 0 ? 1UL : 0UL;
                throw Expects(luaType, f, owner, "a boolean");
            case PbKind.Enum:
                // A string is only ever matched as a value name here, so "3" fails unless the enum
                // has a value of that name. Numbers go on to Ranged and need not be declared in
                // the enum.
                if (luaType == LUA_TSTRING)
                {
                    var name = StringSpan(L, idx);
                    if (f.Type != null && f.Type.TryEnumValue(name, out var value)) return (ulong)(long)value;
                    throw Fail(f, owner, "'" + Encoding.UTF8.GetString(name) + "' is not a value of enum '" + (f.Type?.FullName ?? f.TypeRef) +
                                         "'; use one of its value names or a number");
                }
                return (ulong)(long)Ranged(L, idx, luaType, f, owner, int.MinValue, int.MaxValue);
            case PbKind.Int32:
                // The cast through long sign-extends, as protobuf wants for negative int32
                // varints: -1 becomes 0xFFFFFFFFFFFFFFFF and takes ten bytes.
                return (ulong)(long)Ranged(L, idx, luaType, f, owner, int.MinValue, int.MaxValue);
            case PbKind.SFixed32:
                return (uint)(int)Ranged(L, idx, luaType, f, owner, int.MinValue, int.MaxValue);
            case PbKind.SInt32:
            {
                var v = (int)Ranged(L, idx, luaType, f, owner, int.MinValue, int.MaxValue);
                // Zigzag gives small negatives short varints: for -3, (v << 1) is -6 and (v >> 31)
                // is -1, and their XOR is 5. The uint cast prevents sign extension, which would
                // lengthen the varint.
                return (uint)((v << 1) ^ (v >> 31));
            }
            case PbKind.UInt32:
            case PbKind.Fixed32:
                return (ulong)Ranged(L, idx, luaType, f, owner, 0, uint.MaxValue);
            case PbKind.Int64:
            case PbKind.SFixed64:
                return (ulong)(long)Ranged(L, idx, luaType, f, owner, long.MinValue, long.MaxValue);
            case PbKind.SInt64:
            {
                var v = (long)Ranged(L, idx, luaType, f, owner, long.MinValue, long.MaxValue);
                // The same zigzag over 64 bits: long.MinValue shifts to 0, and XOR with -1 gives
                // ulong.MaxValue.
                return (ulong)((v << 1) ^ (v >> 63));
            }
            case PbKind.UInt64:
            case PbKind.Fixed64:
                return (ulong)Ranged(L, idx, luaType, f, owner, 0, ulong.MaxValue);
            default:
                // Kinds without a scalar form, such as String or Message, end up here; string
                // contents go through ToBytes instead.
                throw Fail(f, owner, "fields of kind " + PbField.ScalarName(f.Kind) + " cannot be encoded");
        }
    }

    /// <summary>The bytes of a string or bytes value; numbers are formatted into the scratch buffer.</summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int idx, int luaType, Span<byte> scratch, PbField f, PbType owner)
    {
        if (luaType == LUA_TSTRING) return StringSpan(L, idx);
        if (luaType != LUA_TNUMBER) throw Expects(luaType, f, owner, "a string");
        // Formatted here rather than by lua_tolstring, which would allocate inside Lua while encode runs.
        var d = lua_tonumber(L, idx);
        int n;
        // Whole numbers print without exponent or fraction, so 3.0 gives "3"; the 1e15 bound also
        // keeps the cast to long in range. Everything else, NaN and infinities included, takes the
        // G14 path, where 0.5 gives "0.5" and 1e15 gives "1E+15".
        var ok = d == Math.Floor(d) && Math.Abs(d) < 1e15
            ? ((long)d).TryFormat(scratch, out n, default, CultureInfo.InvariantCulture)
            : d.TryFormat(scratch, out n, "G14", CultureInfo.InvariantCulture);
        // The result is a view of scratch, so it must be consumed before that buffer is reused. A
        // scratch too small for the text makes TryFormat return false and ends in the exception.
        return ok ? scratch[..n] : throw Fail(f, owner, "the number could not be formatted");
    }

    /// <summary>The bytes of the Lua string at an index (which must be a string, so nothing allocates).</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        // lua_tolstring would convert a number in place, hence the string precondition. The memory
        // belongs to Lua, so the span is valid only while the string stays reachable, for example
        // on the stack.
        var p = lua_tolstring(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>Pushes a decoded scalar of the field's kind from its raw wire bits.</summary>
    public static void PushRaw(IntPtr L, PbField f, ulong raw)
    {
        // Each case pushes exactly one value, nil for kinds not handled here, so the caller's
        // stack count holds. 32-bit kinds keep only the low half of raw, which turns a
        // sign-extended ten-byte -1 back into -1.
        switch (f.Kind)
        {
            case PbKind.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)raw)); break;
            case PbKind.Float: lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)(uint)raw)); break;
            case PbKind.Int32:
            case PbKind.SFixed32: lua_pushnumber(L, (int)(uint)raw); break;
            case PbKind.UInt32:
            case PbKind.Fixed32: lua_pushnumber(L, (uint)raw); break;
            case PbKind.SInt32:
            {
                var u = (uint)raw;
                // Undoes zigzag: the low bit carries the sign, so 5 gives 2 XOR -1, which is -3.
                lua_pushnumber(L, (int)(u >> 1) ^ -(int)(u & 1));
                break;
            }
            case PbKind.Int64:
            case PbKind.SFixed64: PushInt64(L, (long)raw); break;
            case PbKind.UInt64:
            case PbKind.Fixed64: PushUInt64(L, raw); break;
            // The shift is done on the unsigned value so that no sign bit is copied in;
            // ulong.MaxValue gives long.MaxValue XOR -1, which is long.MinValue.
            case PbKind.SInt64: PushInt64(L, (long)(raw >> 1) ^ -(long)(raw & 1)); break;
            case PbKind.Bool: lua_pushboolean(L, raw != 0 ? 1 : 0); break;
            case PbKind.Enum: PushEnum(L, f.Type, (int)(uint)raw); break;
            default: lua_pushnil(L); break;
        }
    }

    /// <summary>Pushes an enum value's name, or the number when the enum has no value of that number.</summary>
    public static void PushEnum(IntPtr L, PbType? enumType, int number)
    {
        // The slot refers to a string interned earlier through PbState.Slot, so no new Lua string
        // is built per value. An unresolved type also falls back to the number.
        if (enumType != null && enumType.EnumSlots.TryGetValue(number, out var slot)) lua_rawgeti(L, PbState.NamesIndex, slot);
        else lua_pushnumber(L, number);
    }

    /// <summary>Pushes a signed 64-bit integer: a number within ±2^53, else its decimal string.</summary>
    public static void PushInt64(IntPtr L, long v)
    {
        if (v >= -(long)TwoTo53 && v <= (long)TwoTo53) { lua_pushnumber(L, v); return; }
        // The longest text, "-9223372036854775808", has 20 bytes, so TryFormat cannot run out of
        // room and its result is ignored.
        Span<byte> text = stackalloc byte[24];
        v.TryFormat(text, out var n, default, CultureInfo.InvariantCulture);
        lua_pushbytes(L, text[..n]);
    }

    /// <summary>Pushes an unsigned 64-bit integer: a number up to 2^53, else its decimal string.</summary>
    public static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= (ulong)TwoTo53) { lua_pushnumber(L, v); return; }
        Span<byte> text = stackalloc byte[24];
        v.TryFormat(text, out var n, default, CultureInfo.InvariantCulture);
        lua_pushbytes(L, text[..n]);
    }

    /// <summary>Pushes the zero value of a field: 0, false, "", or the enum's name for 0 (its first value when 0 is absent).</summary>
    public static void PushZero(IntPtr L, PbField f)
    {
        switch (f.Kind)
        {
            case PbKind.Bool: lua_pushboolean(L, 0); break;
            case PbKind.String:
            case PbKind.Bytes: lua_pushbytes(L, default); break;
            case PbKind.Enum:
                // An enum with only the values 1 and 2 gives the name listed first. With no type
                // or no values at all, PushEnum pushes the number 0.
                if (f.Type is { EnumValues.Length: > 0 } e && !e.EnumSlots.ContainsKey(0)) lua_rawgeti(L, PbState.NamesIndex, e.EnumValues[0].Slot);
                else PushEnum(L, f.Type, 0);
                break;
            case PbKind.Message:
            case PbKind.Group:
            // A new table is made on each call, so a script that changes one does not affect
            // another message.
            case PbKind.Unresolved: lua_newtable(L); break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>Pushes the field's default: the explicit proto2 default, else the enum's first value, else the zero value.</summary>
    public static void PushDefault(IntPtr L, PbField f)
    {
        // The runtime type of the stored default picks the push; null matches no case and falls
        // through. An explicit enum default is held as its name's bytes and so comes out as a
        // string.
        switch (f.Default)
        {
            case double d: lua_pushnumber(L, d); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
        }
        // This takes the first declared value even if another has number 0: for A = 1, B = 0 it
        // pushes "A", whereas PushZero pushes "B".
        if (f.Kind == PbKind.Enum && f.Type is { EnumValues.Length: > 0 } e) lua_rawgeti(L, PbState.NamesIndex, e.EnumValues[0].Slot);
        else PushZero(L, f);
    }

    /// <summary>Parses a descriptor's default_value text for a declared kind; null when the kind has no scalar default.</summary>
    public static object? ParseDefault(PbKind kind, string text)
    {
        switch (kind)
        {
            case PbKind.Bool:
                return text == "true";
            case PbKind.String:
            case PbKind.Enum:
            case PbKind.Unresolved:
                // An enum default is written as a value name. An unresolved reference may yet
                // prove to be an enum, so its text is kept as well.
                return Encoding.UTF8.GetBytes(text);
            case PbKind.Bytes:
                return Unescape(text);
            case PbKind.Double:
            case PbKind.Float:
                return text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null,
                };
            case PbKind.Message:
            case PbKind.Group:
                return null;
            default:
                // Integers beyond ±2^53 stay as text, so Lua receives a decimal string just as
                // PushInt64 and PushUInt64 would give.
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                    return l >= -(1L << 53) && l <= 1L << 53 ? (double)l : Encoding.UTF8.GetBytes(text);
                // Reached for values above long.MaxValue; the parse only validates the text, which
                // is what gets stored. Anything unparsable yields null, meaning no explicit
                // default.
                if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return Encoding.UTF8.GetBytes(text);
                return null;
        }
    }

    // Descriptors store bytes defaults C-escaped (\n, \\, \ooo, \xHH).
    private static byte[] Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // A backslash at the very end has nothing to escape and is kept as a literal byte.
            if (c != '\\' || i + 1 >= text.Length) { output.Add((byte)c); continue; }
            c = text[++i];
            switch (c)
            {
                case 'n': output.Add((byte)'\n'); break;
                case 'r': output.Add((byte)'\r'); break;
                case 't': output.Add((byte)'\t'); break;
                case 'a': output.Add(7); break;
                case 'b': output.Add(8); break;
                case 'f': output.Add(12); break;
                case 'v': output.Add(11); break;
                case 'x':
                {
                    var v = 0;
                    var digits = 0;
                    // Takes at most two digits, so "\x414" gives byte 65 followed by the character
                    // '4'.
                    while (digits < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1])) { v = v * 16 + HexValue(text[++i]); digits++; }
                    output.Add((byte)v);
                    break;
                }
                case >= '0' and <= '7':
                {
                    var v = c - '0';
                    var digits = 1;
                    // The first digit is already in v, so at most two more are read: "\101" gives
                    // 65.
                    while (digits < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7') { v = v * 8 + (text[++i] - '0'); digits++; }
                    output.Add((byte)v);
                    break;
                }
                // Covers the escaped backslash and quotes, which stand for themselves; an unknown
                // escape just loses its backslash.
                default: output.Add((byte)c); break;
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// Valid only for characters that passed Uri.IsHexDigit. Setting bit 0x20 lowercases letters,
    /// so 'F' and 'f' both give 15.
    /// </summary>
    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    private static double ToDouble(IntPtr L, int idx, int luaType, PbField f, PbType owner)
    {
        if (luaType == LUA_TNUMBER) return lua_tonumber(L, idx);
        // Float style accepts exponents and surrounding white space but not hex, unlike the
        // integer path in TryParseInteger.
        if (luaType == LUA_TSTRING && double.TryParse(StringSpan(L, idx), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw Expects(luaType, f, owner, "a number");
    }

    // Int128 holds both the signed and the unsigned 64-bit range, so one path checks every integer kind.
    private static Int128 Ranged(IntPtr L, int idx, int luaType, PbField f, PbType owner, Int128 min, Int128 max)
    {
        Int128 v;
        if (luaType == LUA_TNUMBER)
        {
            var d = lua_tonumber(L, idx);
            // NaN differs from its own floor and is caught by the first test; infinity equals its
            // floor and needs the second.
            if (d != Math.Floor(d) || double.IsInfinity(d))
                throw Fail(f, owner, d.ToString("R", CultureInfo.InvariantCulture) + " is not an integer; " + PbField.ScalarName(f.Kind) + " takes whole numbers");
            // A coarse bound that rejects huge doubles before the conversion to Int128; the kind's
            // own limits are checked at the end.
            if (d <= -TwoTo64 || d >= TwoTo64) throw OutOfRange(f, owner, d.ToString("R", CultureInfo.InvariantCulture));
            v = (Int128)d;
        }
        else if (luaType == LUA_TSTRING)
        {
            var text = StringSpan(L, idx);
            if (!TryParseInteger(text, out v, out var hex))
                throw Fail(f, owner, "'" + Encoding.UTF8.GetString(text) + "' is not an integer; pass a number or a decimal string");
            // Hex spells the 64-bit pattern, so "#0xFFFFFFFFFFFFFFFF" is -1 for signed kinds.
            if (hex && min < 0 && v > max) v = max == long.MaxValue ? (v <= ulong.MaxValue ? (long)(ulong)v : v) : (v <= uint.MaxValue ? (int)(uint)v : v);
        }
        else
        {
            throw Expects(luaType, f, owner, "a number");
        }
        // Hex patterns have been folded by now: for Int32, "0xFFFFFFFF" arrives as -1 and passes,
        // while "0x1FFFFFFFF" is wider than 32 bits, stays 8589934591 and fails.
        if (v < min || v > max) throw OutOfRange(f, owner, v.ToString());
        return v;
    }

    private static bool TryParseInteger(ReadOnlySpan<byte> text, out Int128 value, out bool hex)
    {
        value = 0;
        hex = false;
        // Prefixes are stripped in a fixed order: blanks, '#', sign, then "0x". So "#-0x10" reads
        // as -16, while "-#5" fails because '#' is no digit.
        text = text.Trim(" \t"u8);
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        var negative = false;
        if (text.Length > 0 && (text[0] == '-' || text[0] == '+')) { negative = text[0] == '-'; text = text[1..]; }
        // Requires a digit after the prefix; a bare "0x" is then read as decimal and fails at the
        // 'x'.
        if (text.Length > 2 && text[0] == '0' && (text[1] == 'x' || text[1] == 'X')) { hex = true; text = text[2..]; }
        if (text.Length == 0 || text.Length > 40) return false;
        UInt128 u = 0;
        foreach (var c in text)
        {
            int digit;
            if (c is >= (byte)'0' and <= (byte)'9') digit = c - '0';
            else if (hex && c is >= (byte)'a' and <= (byte)'f') digit = c - 'a' + 10;
            else if (hex && c is >= (byte)'A' and <= (byte)'F') digit = c - 'A' + 10;
            else return false;
            u = u * (hex ? 16u : 10u) + (uint)digit;
            // Checking after each digit keeps u below 2^64 before the next multiplication, so the
            // UInt128 arithmetic cannot wrap however many digits follow.
            if (u > ulong.MaxValue) return false;
        }
        // The magnitude may reach 2^64 - 1 with either sign, so the result can lie below
        // long.MinValue; Ranged rejects that.
        value = negative ? -(Int128)u : (Int128)u;
        return true;
    }

    /// <summary>
    /// Builds the exception without throwing it; callers write the throw themselves, which lets the
    /// compiler see that the path ends there.
    /// </summary>
    private static PbException Expects(int luaType, PbField f, PbType owner, string what) =>
        Fail(f, owner, "expects " + what + " (" + PbField.ScalarName(f.Kind) + "), got " + TypeName(luaType));

    private static PbException OutOfRange(PbField f, PbType owner, string value) =>
        Fail(f, owner, value + " is out of range for " + PbField.ScalarName(f.Kind));

    /// <summary>An encode failure naming the type and the field.</summary>
    public static PbException Fail(PbField f, PbType owner, string what) =>
        new("PB: encoding '" + owner.FullName + "' failed at field '" + f.Name + "': " + what);
}
