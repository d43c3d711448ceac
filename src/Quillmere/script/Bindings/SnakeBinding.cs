/*
 * Gives scripts path geometry that works directly on Lua tables. Point distance goes through a
 * typed form, while the other functions are raw handlers that read the Lua stack themselves. Each
 * handler checks the argument count, then any table argument, and only then calls Snake, leaving
 * one result on the stack.
 */
using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

namespace Quillmere;

/// <summary>What scripts see of <see cref="Snake"/>: Quillmere.Snake, whose table operations work on the script's own tables.</summary>
internal static class SnakeBinding
{
    /// <summary>
    /// The 1 given to each Raw entry matches the one result its handler returns; keep the two in
    /// step.
    /// </summary>
    public static readonly LuaClass<Snake> Table = LuaClass.For<Snake>("Quillmere.Snake", "Geometry of a path of points for snake-like views.")
        .Ctor(static () => new Snake(), doc: "A new instance; every member is static.")
        .Static("twoPointLength", static (double x1, double y1, double x2, double y2) => Snake.twoPointLength(x1, y1, x2, y2), doc: "The distance between two points.")
        .Raw("changePointListToLineList", LineList, 1, doc: "A new table of lines between the entries 0 .. #points − 1: kind 1, length, xRange, yRange, point1, point2.", signature: "(points: table) → table")
        .Raw("getViewListByLineKind1", ViewList, 1, doc: "A view list of one line: points every space along it starting preLength behind its start, and last for the next line.", signature: "(line: table, preLength: number, space: number) → table")
        .Raw("rectWithRect", RectWithRect, 1, doc: "True when two axis-aligned rectangles overlap or touch; each gives two opposite corners.", signature: "(xMin: number, yMin: number, xMax: number, yMax: number, xMin1: number, yMin1: number, xMax1: number, yMax1: number) → boolean");

    private static readonly LuaConverter<double> Number = LuaConverter<double>.Default;

    // The tables stay on the stack: a handle per call would allocate, and the results are new tables of the same VM.
    private static int LineList(LuaState state, IntPtr L)
    {
        Count(L, 1);
        if (!lua_istable(L, 1)) throw LuaArgumentException.At(state, L, 1, "table");
        // Snake gets the stack index of the table, not a copy of its contents, and leaves the new
        // table on top for the return below.
        Snake.PushLineList(state, L, 1);
        return 1;
    }

    private static int ViewList(LuaState state, IntPtr L)
    {
        Count(L, 3);
        if (!lua_istable(L, 1)) throw LuaArgumentException.At(state, L, 1, "table");
        // C# evaluates arguments from left to right before the call, so both numbers are read
        // while the stack still holds just the script's arguments.
        Snake.PushViewList(state, L, 1, Number.Get(state, L, 2), Number.Get(state, L, 3));
        return 1;
    }

    private static int RectWithRect(LuaState state, IntPtr L)
    {
        Count(L, 8);
        // Arguments 1 to 4 are two corners of the first rectangle and 5 to 8 those of the second.
        // For example, (0, 0, 2, 2) and (2, 1, 3, 3) share the edge x = 2 and give true.
        var overlap = Snake.rectWithRect(
            Number.Get(state, L, 1), Number.Get(state, L, 2), Number.Get(state, L, 3), Number.Get(state, L, 4),
            Number.Get(state, L, 5), Number.Get(state, L, 6), Number.Get(state, L, 7), Number.Get(state, L, 8));
        lua_pushboolean(L, overlap ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Requires an exact count, as lua_gettop sees it at entry, so call it before pushing anything.
    /// A colon call adds the table itself as an argument: eight numbers passed that way count as 9
    /// and fail.
    /// </summary>
    private static void Count(IntPtr L, int expected)
    {
        var count = lua_gettop(L);
        if (count != expected) throw new InvalidOperationException("no overload for method takes '" + count + "' arguments");
    }
}
