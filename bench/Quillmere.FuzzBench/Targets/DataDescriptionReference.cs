/*
 * Decodes one message twice, with a separate cursor for each form, so that bytes read or budget
 * spent in one cannot affect the other. Decode calls Table for the script form and MapLevel for
 * the host form; both walk a level's records, recurse into array elements and leave single fields
 * to Scalar. Cursor owns the read position and the table budget, and Node holds a level's values
 * in canonical form. A Failure thrown at any depth ends that form's decode, and Decode turns it
 * into text with the position where the cursor stopped.
 */
using System.Text;
using System.Text.Json;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// A decoder written from the data-description format's tables, straight over the parsed JSON and the message bytes,
/// in both result forms: script tables (an array under the empty key replaces its level) and host maps (it is read and
/// not kept). Each result is "ok", the bytes consumed and the canonical value, or the failure and where it happened.
/// </summary>
internal static class Reference
{
    public static (string Lua, string Map) Decode(JsonElement description, byte[] message)
    {
        var lua = new Cursor(message);
        string luaResult;
        // Table runs as an argument, before the body of Next, so the position reported is the one
        // after the whole decode.
        try { luaResult = "ok " + Next(lua, Table(description, lua, new Node())); }
        catch (Failure f) { luaResult = "refused: " + f.Kind + " at " + lua.Position; }
        var map = new Cursor(message);
        string mapResult;
        try
        {
            var node = new Node();
            MapLevel(description, map, node);
            mapResult = "ok " + map.Position + " " + node.Canon();
        }
        catch (Failure f) { mapResult = "refused: " + f.Kind + " at " + map.Position; }
        return (luaResult, mapResult);
    }

    private static string Next(Cursor cursor, Node node) => cursor.Position + " " + node.Canon();

    /// <summary>
    /// An object with a "name" property is itself one record. Without one, each property value that
    /// is an object is a record, in document order, and the rest are skipped: {"a":{},"b":7} gives
    /// one record.
    /// </summary>
    private static IEnumerable<JsonElement> Records(JsonElement description)
    {
        switch (description.ValueKind)
        {
            case JsonValueKind.Object when description.TryGetProperty("name", out _):
                yield return description;
                break;
            case JsonValueKind.Object:
                foreach (var m in description.EnumerateObject()) if (m.Value.ValueKind == JsonValueKind.Object) yield return m.Value;
                break;
            case JsonValueKind.Array:
                foreach (var e in description.EnumerateArray()) if (e.ValueKind == JsonValueKind.Object) yield return e;
                break;
            default:
                throw new Failure("InvalidDataException");
        }
    }

    private static (string Type, string Key) Heads(JsonElement record)
    {
        // Both heads are checked before the record reads a byte, so a missing one is reported at
        // the position where the previous record ended.
        if (!record.TryGetProperty("name", out var name) || !record.TryGetProperty("pname", out var pname)) throw new Failure("InvalidDataException");
        return (Text(name), Text(pname));
    }

    /// <summary>
    /// A JSON null reads as empty text, so a null "pname" on an array acts as the empty key; the
    /// number 7 reads as "7".
    /// </summary>
    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => "",
        _ => value.GetRawText(),
    };

    /// <summary>
    /// Returns the node that ends up holding the level, which need not be the one passed in, so
    /// callers must use the result.
    /// </summary>
    private static Node Table(JsonElement description, Cursor cursor, Node table)
    {
        foreach (var record in Records(description).ToList())
        {
            var (type, key) = Heads(record);
            if (type == "array")
            {
                var count = cursor.UInt16();
                cursor.Spend();
                var array = new Node();
                for (var k = 1; k <= count; k++)
                {
                    cursor.Spend();
                    // Looked up once per element, so an array without "data" is refused only when
                    // its count is above zero.
                    if (!record.TryGetProperty("data", out var data)) throw new Failure("InvalidDataException");
                    array.Set("#" + k, Table(data, cursor, new Node()));
                }
                // Under the empty key, fields stored earlier in this level are dropped, and later
                // records are set in the array's node beside "#1", "#2" and so on.
                if (key.Length > 0) table.Set(Key(key), array);
                else table = array;
                continue;
            }
            if (Scalar(type, cursor, raw: true) is { } value) table.Set(Key(key), value);
        }
        return table;
    }

    private static void MapLevel(JsonElement description, Cursor cursor, Node map)
    {
        foreach (var record in Records(description).ToList())
        {
            var (type, key) = Heads(record);
            if (type == "array")
            {
                var count = cursor.UInt16();
                cursor.Spend();
                var list = new List<Node>();
                for (var k = 0; k < count; k++)
                {
                    cursor.Spend();
                    if (!record.TryGetProperty("data", out var data)) throw new Failure("InvalidDataException");
                    var element = new Node();
                    MapLevel(data, cursor, element);
                    list.Add(element);
                }
                // An unnamed list has still moved the cursor, spent budget and had its chance to
                // fail; only its value is dropped, and the fields already in the map stay.
                if (key.Length > 0) map.Set(Key(key), "[" + string.Join(",", list.Select(e => e.Canon())) + "]");
                continue;
            }
            if (Scalar(type, cursor, raw: false) is { } value) map.Set(Key(key), value);
        }
    }

    // The canonical value of one field, or null when nothing is stored. Script tables get a string's bytes as sent
    // (a Lua string is bytes); host maps get the text decoded from UTF-8.
    private static string? Scalar(string type, Cursor cursor, bool raw)
    {
        switch (type)
        {
            case "number": return DataDescriptionTarget.Number(cursor.UInt16());
            case "float": return DataDescriptionTarget.Number(cursor.Float());
            case "magicNumber":
                // The first byte selects the width. An unknown tag consumes that one byte and
                // stores nothing.
                return cursor.Byte() switch
                {
                    1 => DataDescriptionTarget.Number(cursor.Byte()),
                    2 => DataDescriptionTarget.Number(cursor.UInt16()),
                    3 => DataDescriptionTarget.Number(cursor.Int32BE()),
                    4 => DataDescriptionTarget.Number(cursor.Float()),
                    _ => null,
                };
            case "boolean": return cursor.Byte() == 1 ? "true" : "false";
            case "string":
            {
                var n = cursor.UInt16();
                var bytes = cursor.AtMost(n);
                // Decoding and encoding again turns invalid UTF-8 into the replacement character:
                // the byte FF gives xFF for scripts but xEFBFBD for host maps.
                return "x" + Convert.ToHexString(raw ? bytes : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes)));
            }
            default: return null;
        }
    }

    /// <summary>
    /// The "s" prefix keeps a text key apart from an array place: the key "#1" becomes "s2331",
    /// never "#1".
    /// </summary>
    private static string Key(string key) => "s" + Convert.ToHexString(Encoding.UTF8.GetBytes(key));

    private sealed class Node
    {
        /// <summary>
        /// Values are canonical strings or nested Nodes, as Canon casts whatever is not a Node to
        /// string. A repeated key keeps the last value.
        /// </summary>
        private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);

        public void Set(string key, object value) => entries[key] = value;

        public string Canon() =>
            "{" + string.Join(",", entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + (e.Value is Node n ? n.Canon() : (string)e.Value))) + "}";
    }

    private sealed class Cursor(byte[] data)
    {
        // Tables one message may make: one per byte and 65536 besides.
        private long tables = 65536 + (long)data.Length;

        public int Position { get; private set; }

        public void Spend()
        {
            // Needed because elements may consume no bytes. In a 4-byte message the budget is
            // 65540: an array of 65535 empty elements spends 65536 of it, and a second one fails
            // at its fourth element.
            if (--tables < 0) throw new Failure("InvalidDataException");
        }

        public int Byte() => Fixed(1)[0];

        public int UInt16()
        {
            var b = Fixed(2);
            return b[0] * 256 + b[1];
        }

        public int Int32BE()
        {
            var b = Fixed(4);
            // All four bytes are consumed but only the last two count, as a signed 16-bit value:
            // 00 01 FF FE gives 65534 - 65536 = -2.
            var v = b[2] * 256 + b[3];
            return v < 32768 ? v : v - 65536;
        }

        public float Float()
        {
            var b = Fixed(4);
            return BitConverter.Int32BitsToSingle(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        }

        /// <summary>
        /// Takes what is left when fewer than n bytes remain, so a string cut off by the end of the
        /// message is shortened, not refused.
        /// </summary>
        public byte[] AtMost(int n)
        {
            n = Math.Min(n, data.Length - Position);
            var bytes = data.AsSpan(Position, n).ToArray();
            Position += n;
            return bytes;
        }

        private byte[] Fixed(int width)
        {
            if (data.Length - Position < width)
            {
                // A short read uses up the rest before failing: with 1 byte left of 3, a 2-byte
                // read is reported at 3, not 2.
                Position = data.Length;
                throw new Failure("EndOfStreamException");
            }
            var bytes = data.AsSpan(Position, width).ToArray();
            Position += width;
            return bytes;
        }
    }

    /// <summary>
    /// The kind is an exception type's name, because the target compares it as text with the name
    /// of what the real decoder threw.
    /// </summary>
    private sealed class Failure(string kind) : Exception(kind)
    {
        public string Kind { get; } = kind;
    }
}
