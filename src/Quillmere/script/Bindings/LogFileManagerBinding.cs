using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere;

/// <summary>What scripts see of <see cref="LogFileManager"/>: Quillmere.LogFileManager.</summary>
internal static class LogFileManagerBinding
{
    public static readonly LuaClass<LogFileManager> Table = LuaClass.For<LogFileManager>("Quillmere.LogFileManager", "The log file gamelog.txt in the data folder.")
        .Static("addLog", static (string logString) => LogFileManager.addLog(logString), doc: "Queues a line for gamelog.txt while a log file component runs; otherwise drops it.")
        .Raw("Log", Log, 0, doc: "Joins the values' texts (or one table's elements) with \", \" into one on-screen line; the latest 21 lines show.", signature: "(...)");

    // Log(objs): one plain table gives its array part as the objects; any other arguments are the objects themselves.
    private static int Log(LuaState state, IntPtr L)
    {
        var count = lua_gettop(L);
        object?[] objs;
        if (count == 1 && state.IsPlainTable(L, 1))
        {
            var length = (int)lua_objlen(L, 1);
            objs = new object?[length];
            for (var i = 0; i < length; i++)
            {
                lua_rawgeti(L, 1, i + 1);
                objs[i] = Text(state, L);
                lua_pop(L, 1);
            }
        }
        else
        {
            objs = new object?[count];
            for (var i = 0; i < count; i++)
            {
                lua_pushvalue(L, i + 1);
                objs[i] = Text(state, L);
                lua_pop(L, 1);
            }
        }
        LogFileManager.Log(objs);
        return 0;
    }

    // The text form a script would expect: numbers as Lua formats them, host objects and value tables by their own.
    private static object? Text(LuaState state, IntPtr L) => lua_type(L, -1) switch
    {
        LUA_TNIL => null,
        LUA_TBOOLEAN => lua_toboolean(L, -1) != 0 ? "true" : "false",
        LUA_TNUMBER or LUA_TSTRING => lua_tostring(L, -1),
        LUA_TUSERDATA => state.ToObject(L, -1) ?? "userdata",
        LUA_TTABLE => state.IsPlainTable(L, -1) ? "table" : state.ToObject(L, -1),
        LUA_TFUNCTION => "function",
        _ => "thread",
    };
}
