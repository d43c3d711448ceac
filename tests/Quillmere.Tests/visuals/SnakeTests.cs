using Quillmere.Lua;

namespace Quillmere.Tests.Visuals;

/// <summary>Quillmere.Snake as scripts call it: lines from points, points placed along lines, distances and rectangle overlap.</summary>
public sealed class SnakeTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public SnakeTests() => _lua = _host.BootWithScripts();

    public void Dispose() => _host.Dispose();

    private string Run(string chunk) => (string)_lua.DoString(chunk)[0]!;

    // A line list as text: "x1,y1>x2,y2 length xRange yRange" per line, "|" between lines.
    private const string DescribeLines =
        "local out = {} for i, l in ipairs(lines) do out[i] = string.format('%g,%g>%g,%g %g %g %g %d', " +
        "l.point1.x, l.point1.y, l.point2.x, l.point2.y, l.length, l.xRange, l.yRange, l.kind) end return table.concat(out, '|')";

    public static TheoryData<string, string> PointLists => new()
    {
        // Keys 1..n: the lines from 1 to 2, ..., n − 2 to n − 1; the segment to the last point is not made.
        { "{ {x=0,y=0}, {x=3,y=4}, {x=6,y=8}, {x=9,y=12} }", "0,0>3,4 5 3 4 1|3,4>6,8 5 3 4 1" },
        { "{ {x=0,y=0}, {x=3,y=4} }", "" },
        { "{ {x=1,y=1} }", "" },
        { "{}", "" },
        // Key 0 is read first, and the scripts' own entries are ignored.
        { "{ [0] = {x=-1,y=0}, {x=2,y=4,name='a'}, {x=5,y=0}, {x=9,y=9} }", "-1,0>2,4 5 3 4 1|2,4>5,0 5 3 -4 1" },
    };

    [Theory]
    [MemberData(nameof(PointLists))]
    public void A_point_list_becomes_the_lines_between_its_entries_from_key_0_to_one_before_its_length(string list, string expected)
    {
        Assert.Equal(expected, Run("points = " + list + " lines = Quillmere.Snake.changePointListToLineList(points) " + DescribeLines));
    }

    [Fact]
    public void The_lines_hold_the_point_tables_themselves()
    {
        Assert.Equal(true, _lua.DoString(
            "local points = { {x=0,y=0}, {x=3,y=4}, {x=6,y=8} } local lines = Quillmere.Snake.changePointListToLineList(points) " +
            "return lines[1].point1 == points[1] and lines[1].point2 == points[2] and #lines == 1")[0]);
    }

    // View lists as text: the points "x,y" joined by " ", then "last=" and the carried length.
    private const string DescribeView =
        "local out = {} for i, p in ipairs(view.points) do out[i] = string.format('%.4g,%.4g', p.x, p.y) end " +
        "return table.concat(out, ' ') .. ' last=' .. string.format('%.4g', view.last)";

    public static TheoryData<string, double, double, string> Placements => new()
    {
        // Length 10 along x, spacing 3: points at 0, 3 and 6, and 1 carried to the next line.
        { "{x=0,y=0}, {x=10,y=0}", 0, 3, "0,0 3,0 6,0 last=1" },
        // The next line starts with the point owed, 1 unit behind its start; the point at 8 is left to the line after.
        { "{x=10,y=0}, {x=10,y=10}", 1, 3, "10,-1 10,2 10,5 last=2" },
        { "{x=0,y=0}, {x=3,y=4}", 2.5, 2.5, "-1.5,-2 0,0 1.5,2 last=0" },
        { "{x=0,y=0}, {x=1,y=0}", 0, 3, " last=1" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Points_are_placed_every_space_from_minus_preLength_and_the_rest_is_carried(string twoPoints, double preLength, double space, string expected)
    {
        var call = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Quillmere.Snake.getViewListByLineKind1(lines[1], {preLength}, {space})");
        Assert.Equal(expected, Run("lines = Quillmere.Snake.changePointListToLineList({ " + twoPoints + ", {x=0,y=0} }) view = " + call + " " + DescribeView));
    }

    [Fact]
    public void Chaining_the_lines_of_a_path_carries_the_owed_point_onto_each_next_line()
    {
        var text = Run(
            "local lines = Quillmere.Snake.changePointListToLineList({ {x=0,y=0}, {x=10,y=0}, {x=10,y=10}, {x=0,y=10}, {x=0,y=0} }) " +
            "local all, last = {}, 0 " +
            "for _, line in ipairs(lines) do view = Quillmere.Snake.getViewListByLineKind1(line, last, 3) last = view.last " +
            "  for _, p in ipairs(view.points) do all[#all + 1] = string.format('%g,%g', p.x, p.y) end end " +
            "return table.concat(all, ' ')");
        // Five points make three lines (the last segment is not made). Each later line starts with the point its
        // predecessor owes, on its own backward extension: 0, 3, 6 | -1, 2, 5 | -2, 1, 4, 7 along each line.
        Assert.Equal("0,0 3,0 6,0 10,-1 10,2 10,5 12,10 9,10 6,10 3,10", text);
    }

    public static TheoryData<double[], bool> Rectangles => new()
    {
        { [0, 0, 2, 2, 1, 1, 3, 3], true },
        // Sharing only an edge or a corner counts.
        { [0, 0, 2, 2, 2, 0, 4, 2], true },
        { [0, 0, 2, 2, 2, 2, 4, 4], true },
        // Any gap on either axis does not.
        { [0, 0, 2, 2, 2.001, 0, 4, 2], false },
        { [0, 0, 2, 2, 0, 2.001, 2, 4], false },
        // Corners in either order; one inside the other.
        { [2, 2, 0, 0, 3, 3, 1, 1], true },
        { [0, 0, 10, 10, 4, 4, 5, 5], true },
        { [-5, -5, -1, -1, 1, 1, 5, 5], false },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void Rectangles_overlap_when_they_overlap_or_touch(double[] corners, bool expected)
    {
        var args = string.Join(", ", corners.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(expected, _lua.DoString("return Quillmere.Snake.rectWithRect(" + args + ")")[0]);
    }

    [Fact]
    public void The_distance_of_two_points_and_an_instance_without_state()
    {
        Assert.Equal(5.0, _lua.DoString("return Quillmere.Snake.twoPointLength(1, 1, 4, 5)")[0]);
        Assert.IsType<Snake>(_lua.DoString("return Quillmere.Snake.New()")[0]);
    }

    public static TheoryData<string, string> BadInput => new()
    {
        { "Quillmere.Snake.changePointListToLineList({ {x=0,y=0}, {x='a',y=1}, {x=2,y=2} })", "Snake.changePointListToLineList: entry 2 of the point list has x = " },
        { "Quillmere.Snake.changePointListToLineList({ {x=0,y=0}, 7, {x=2,y=2} })", "Snake.changePointListToLineList: entry 2 of the point list is " },
        { "Quillmere.Snake.changePointListToLineList(5)", "bad argument #1" },
        { "Quillmere.Snake.getViewListByLineKind1({ length = 1, xRange = 1, yRange = 0 }, 0, 1)", "Snake.getViewListByLineKind1: the point1 is " },
        { "Quillmere.Snake.getViewListByLineKind1({ length = 1, xRange = 1, yRange = 0, point1 = {x=0,y=0} }, 0, 0)", "would place " },
        { "Quillmere.Snake.rectWithRect(1, 2, 3)", "no overload for method takes '3' arguments" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_tables_and_arguments_fail_in_the_calling_script(string call, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(call));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_of_length_0_gives_points_that_are_not_numbers()
    {
        Assert.Equal(true, _lua.DoString(
            "local v = Quillmere.Snake.getViewListByLineKind1({ length = 0, xRange = 0, yRange = 0, point1 = {x=1,y=1} }, 1, 1) " +
            "local x = v.points[1].x return #v.points == 1 and x ~= x")[0]);
    }
}
