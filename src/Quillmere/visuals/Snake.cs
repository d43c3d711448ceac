using System.Globalization;
using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere;

/// <summary>
/// Geometry for a body drawn along a path of points: points to straight lines, evenly spaced points along a line with
/// the spacing carried from line to line, distances and a rectangle overlap test. Works on script tables in place
/// (raw reads and writes, so no script code runs inside) and computes in double precision. Frame thread only.
/// </summary>
public class Snake
{
    // More points than any screen shows: a spacing of 0 or next to it would otherwise make billions of tables.
    private const int MaxPlacedPoints = 1 << 20;

    /// <summary>The distance between two points.</summary>
    public static double twoPointLength(double x1, double y1, double x2, double y2)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>True when two axis-aligned rectangles overlap or touch; each gives two opposite corners in either order.</summary>
    public static bool rectWithRect(double xMin, double yMin, double xMax, double yMax, double xMin1, double yMin1, double xMax1, double yMax1) =>
        Math.Abs(xMin + xMax - xMin1 - xMax1) <= Math.Abs(xMin - xMax) + Math.Abs(xMin1 - xMax1)
        && Math.Abs(yMin + yMax - yMin1 - yMax1) <= Math.Abs(yMin - yMax) + Math.Abs(yMin1 - yMax1);

    /// <summary>
    /// A new table of the lines between the entries 0 .. n − 1 of a point list (n its length): a line from each
    /// present entry to the next, with "kind" 1, "length", "xRange", "yRange" and the two point tables themselves.
    /// </summary>
    public static LuaTable changePointListToLineList(LuaTable list)
    {
        var state = list.State;
        var L = state.MainThread;
        var top = lua_gettop(L);
        try
        {
            list.Push(L);
            PushLineList(state, L, top + 1);
            return state.RefTable(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// A new view list of one line: "points", the points placed every <paramref name="space"/> from
    /// −<paramref name="preLength"/> along the line (the first one owed by the previous line), and "last", the length
    /// to pass to the next line as its <paramref name="preLength"/>.
    /// </summary>
    public static LuaTable getViewListByLineKind1(LuaTable line, double preLength, double space)
    {
        var state = line.State;
        var L = state.MainThread;
        var top = lua_gettop(L);
        try
        {
            line.Push(L);
            PushViewList(state, L, top + 1, preLength, space);
            return state.RefTable(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Pushes the line list of the point list at an absolute stack index.</summary>
    internal static void PushLineList(LuaState state, IntPtr L, int list)
    {
        Room(L);
        var n = (int)lua_objlen(L, list);
        lua_createtable(L, Math.Max(n - 2, 0), 0);
        var result = lua_gettop(L);
        var count = 0;
        lua_rawgeti(L, list, 0);
        var previous = lua_gettop(L);
        for (var key = 1; key < n; key++)
        {
            lua_rawgeti(L, list, key);
            var current = previous + 1;
            if (!lua_isnil(L, previous))
            {
                var (x1, y1) = Point(state, L, previous, "changePointListToLineList", key - 1);
                var (x2, y2) = Point(state, L, current, "changePointListToLineList", key);
                lua_createtable(L, 0, 6);
                var line = lua_gettop(L);
                SetNumber(L, line, "kind"u8, 1);
                SetNumber(L, line, "length"u8, twoPointLength(x1, y1, x2, y2));
                SetNumber(L, line, "xRange"u8, x2 - x1);
                SetNumber(L, line, "yRange"u8, y2 - y1);
                SetValue(L, line, "point1"u8, previous);
                SetValue(L, line, "point2"u8, current);
                lua_rawseti(L, result, ++count);
            }
            // The current entry becomes the previous one.
            lua_remove(L, previous);
        }
        lua_settop(L, result);
    }

    /// <summary>Pushes the view list of the line at an absolute stack index.</summary>
    internal static void PushViewList(LuaState state, IntPtr L, int line, double preLength, double space)
    {
        Room(L);
        if (!lua_istable(L, line)) throw LuaArgumentException.At(state, L, line, "table");
        var length = Number(state, L, line, "length"u8, "getViewListByLineKind1", "line");
        var xRange = Number(state, L, line, "xRange"u8, "getViewListByLineKind1", "line");
        var yRange = Number(state, L, line, "yRange"u8, "getViewListByLineKind1", "line");
        lua_pushbytes(L, "point1"u8);
        lua_rawget(L, line);
        var (x1, y1) = Point(state, L, lua_gettop(L), "getViewListByLineKind1", "point1");
        lua_pop(L, 1);

        var total = length + preLength;
        var quotient = Math.Floor(total / space);
        if (!(Math.Abs(quotient) <= MaxPlacedPoints))
            throw new InvalidOperationException("Snake.getViewListByLineKind1: a line of length " + Text(length) + " with preLength " + Text(preLength)
                + " and space " + Text(space) + " would place " + Text(quotient) + " points; give a space that is not 0 and not tiny against the line");
        var count = (int)quotient;

        lua_createtable(L, 0, 2);
        var result = lua_gettop(L);
        SetNumber(L, result, "last"u8, total - count * space);
        lua_pushbytes(L, "points"u8);
        lua_createtable(L, Math.Max(count, 0), 0);
        var points = lua_gettop(L);
        for (var i = 0; i < count; i++)
        {
            var f = (i * space - preLength) / length;
            lua_createtable(L, 0, 2);
            var point = lua_gettop(L);
            SetNumber(L, point, "x"u8, x1 + f * xRange);
            SetNumber(L, point, "y"u8, y1 + f * yRange);
            lua_rawseti(L, points, i + 1);
        }
        lua_rawset(L, result);
        lua_settop(L, result);
    }

    private static void Room(IntPtr L)
    {
        if (lua_checkstack(L, 8) == 0) throw new InvalidOperationException("Snake: no room on the script stack");
    }

    private static (double X, double Y) Point<TPlace>(LuaState state, IntPtr L, int idx, string function, TPlace place)
    {
        if (!lua_istable(L, idx))
            throw new InvalidOperationException("Snake." + function + ": " + Describe(place) + " is " + state.DescribeValue(L, idx) + ", not a point table with numbers x and y");
        return (Number(state, L, idx, "x"u8, function, place), Number(state, L, idx, "y"u8, function, place));
    }

    private static double Number<TPlace>(LuaState state, IntPtr L, int table, ReadOnlySpan<byte> key, string function, TPlace place)
    {
        lua_pushbytes(L, key);
        lua_rawget(L, table);
        try
        {
            if (lua_type(L, -1) == LUA_TNUMBER) return lua_tonumber(L, -1);
            throw new InvalidOperationException("Snake." + function + ": " + Describe(place) + " has " + System.Text.Encoding.UTF8.GetString(key) + " = "
                + state.DescribeValue(L, -1) + "; it must be a number");
        }
        finally { lua_pop(L, 1); }
    }

    private static string Describe<TPlace>(TPlace place) => place is int key ? "entry " + key.ToString(CultureInfo.InvariantCulture) + " of the point list" : "the " + place;

    private static void SetNumber(IntPtr L, int table, ReadOnlySpan<byte> key, double value)
    {
        lua_pushbytes(L, key);
        lua_pushnumber(L, value);
        lua_rawset(L, table);
    }

    private static void SetValue(IntPtr L, int table, ReadOnlySpan<byte> key, int valueIndex)
    {
        lua_pushbytes(L, key);
        lua_pushvalue(L, valueIndex);
        lua_rawset(L, table);
    }

    private static string Text(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
