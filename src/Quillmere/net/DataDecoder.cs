using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere;

/// <summary>
/// Decodes message bytes by a data description, into a script table or into a map of host values. Fields follow
/// each other with no padding; the bytes are consumed in record order with no length checks against the records,
/// so a message that runs short fails with the buffer's end-of-data error. Frame thread only.
/// </summary>
internal static class DataDecoder
{
    /// <summary>
    /// Tables (or maps) one message may make beyond one per byte it holds. An element that reads bytes costs at
    /// least one, so only elements that read nothing come near it: nested arrays of those would otherwise turn a few
    /// bytes into billions of tables.
    /// </summary>
    public const int EmptyElementAllowance = 65536;

    /// <summary>
    /// Decodes into the table on top of the stack; afterwards the top is the result, which is another table when
    /// an array record with the empty key replaced it. Every table made is kept in <paramref name="keep"/>.
    /// </summary>
    public static void Decode(LuaState vm, IntPtr L, DataDescription description, ByteBuffer buffer, DecodedTables? keep)
    {
        var budget = new TableBudget(buffer);
        Decode(vm, L, description, buffer, keep, ref budget);
    }

    /// <summary>Decodes into a map of host values; an array becomes a list of maps.</summary>
    public static void Decode(DataDescription description, ByteBuffer buffer, Dictionary<string, object> table)
    {
        var budget = new TableBudget(buffer);
        Decode(description, buffer, table, ref budget);
    }

    private static void Decode(LuaState vm, IntPtr L, DataDescription description, ByteBuffer buffer, DecodedTables? keep, ref TableBudget budget)
    {
        if (description.Broken != null) throw new InvalidDataException(description.Broken);
        // Each level holds the table, a key and a value; nested arrays add levels.
        if (lua_checkstack(L, 4) == 0) throw new InvalidDataException("the data description nests too deeply to decode");
        foreach (var record in description.Records)
        {
            switch (record.Kind)
            {
                case DataKind.Number:
                    Store(L, record, buffer.readInt16BE());
                    break;
                case DataKind.Float:
                    Store(L, record, buffer.readFloatBE());
                    break;
                case DataKind.MagicNumber:
                    switch (buffer.ReadByte())
                    {
                        case 1: Store(L, record, buffer.ReadByte()); break;
                        case 2: Store(L, record, buffer.readInt16BE()); break;
                        case 3: Store(L, record, buffer.readInt32BE()); break;
                        case 4: Store(L, record, buffer.readFloatBE()); break;
                    }
                    break;
                case DataKind.Boolean:
                    PushKey(L, record);
                    lua_pushboolean(L, buffer.ReadByte() == 1 ? 1 : 0);
                    lua_rawset(L, -3);
                    break;
                case DataKind.String:
                    var length = buffer.readInt16BE();
                    PushKey(L, record);
                    // Straight from the message: the script gets the bytes the server sent.
                    lua_pushbytes(L, buffer.ReadSpan(length));
                    lua_rawset(L, -3);
                    break;
                case DataKind.Array:
                    DecodeArray(vm, L, record, buffer, keep, ref budget);
                    break;
                case DataKind.Failing:
                    throw new InvalidDataException(record.Problem);
            }
        }
    }

    private static void Decode(DataDescription description, ByteBuffer buffer, Dictionary<string, object> table, ref TableBudget budget)
    {
        if (description.Broken != null) throw new InvalidDataException(description.Broken);
        foreach (var record in description.Records)
        {
            switch (record.Kind)
            {
                case DataKind.Number:
                    table[record.Key] = buffer.readInt16BE();
                    break;
                case DataKind.Float:
                    table[record.Key] = buffer.readFloatBE();
                    break;
                case DataKind.MagicNumber:
                    switch (buffer.ReadByte())
                    {
                        case 1: table[record.Key] = buffer.ReadByte(); break;
                        case 2: table[record.Key] = buffer.readInt16BE(); break;
                        case 3: table[record.Key] = buffer.readInt32BE(); break;
                        case 4: table[record.Key] = buffer.readFloatBE(); break;
                    }
                    break;
                case DataKind.Boolean:
                    table[record.Key] = buffer.ReadByte() == 1;
                    break;
                case DataKind.String:
                    table[record.Key] = buffer.ReadString(buffer.readInt16BE());
                    break;
                case DataKind.Array:
                    var count = buffer.readInt16BE();
                    budget.Spend(1);
                    var list = new List<Dictionary<string, object>>(count);
                    for (var k = 0; k < count; k++)
                    {
                        budget.Spend(1);
                        var element = new Dictionary<string, object>();
                        Decode(Element(record), buffer, element, ref budget);
                        list.Add(element);
                    }
                    // An array under the empty key is read past and not kept.
                    if (record.Key.Length > 0) table[record.Key] = list;
                    break;
                case DataKind.Failing:
                    throw new InvalidDataException(record.Problem);
            }
        }
    }

    private static void DecodeArray(LuaState vm, IntPtr L, DataRecord record, ByteBuffer buffer, DecodedTables? keep, ref TableBudget budget)
    {
        var count = buffer.readInt16BE();
        budget.Spend(1);
        lua_createtable(L, count, 0);
        Keep(vm, L, keep);
        for (var k = 1; k <= count; k++)
        {
            var element = Element(record);
            budget.Spend(1);
            lua_createtable(L, 0, element.Records.Length);
            Keep(vm, L, keep);
            Decode(vm, L, element, buffer, keep, ref budget);
            lua_rawseti(L, -2, k);
        }
        if (record.Key.Length > 0)
        {
            PushKey(L, record);
            lua_insert(L, -2);
            lua_rawset(L, -3);
        }
        else
        {
            // The array becomes this level's table: later records go into it, earlier ones stay behind.
            lua_replace(L, -2);
        }
    }

    private static DataDescription Element(DataRecord record) => record.Element ?? throw new InvalidDataException(record.Problem);

    private static void Keep(LuaState vm, IntPtr L, DecodedTables? keep) => keep?.Keep(vm, L);

    private static void Store(IntPtr L, DataRecord record, double value)
    {
        PushKey(L, record);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    private static void PushKey(IntPtr L, DataRecord record) => lua_pushbytes(L, record.KeyBytes);

    // What one message may still make: counted down per table, refused once spent.
    private struct TableBudget(ByteBuffer buffer)
    {
        private readonly int bytes = buffer.Remaining;
        private long left = EmptyElementAllowance + (long)buffer.Remaining;

        public void Spend(int tables)
        {
            left -= tables;
            if (left < 0)
            {
                throw new InvalidDataException("NET: the message would make more than " + (EmptyElementAllowance + (long)bytes) + " tables from its " + bytes
                    + " bytes; its data description has arrays whose elements read no bytes");
            }
        }
    }
}
