/*
 * Tests two small pieces of breakpoint logic without a VM or a connection. SourceMap holds
 * breakpoints by editor file, learns of loaded chunks through NoteChunk, and answers from both
 * which file a chunk belongs to. HitCondition turns the editor's text into a test on the number of
 * hits so far.
 */
namespace Quillmere.Debugger.Tests;

/// <summary>Which editor file a loaded script is, and what a hit condition counts.</summary>
public sealed class SourceMapTests
{
    /// <summary>
    /// Matching compares whole path segments from the end, with .lua optional: Logic/Game fits
    /// .../Logic/Game.lua but not .../MyLogic/Game.lua. A full path has to be the same path, and a
    /// chunk name starting with "=" is not a file.
    /// </summary>
    [Theory]
    [InlineData("/home/dev/game/lua/Logic/Game.lua", "@Logic/Game", true)]
    [InlineData("/home/dev/game/lua/Logic/Game.lua", "@Logic/Game.lua", true)]
    [InlineData("C:\\dev\\game\\lua\\Logic\\Game.lua", "@Logic/Game", true)]
    [InlineData("/home/dev/game/lua/Logic/Game.lua", "@/home/dev/game/lua/Logic/Game.lua", true)]
    [InlineData("/home/dev/game/lua/Main.lua", "@Main.lua", true)]
    [InlineData("/home/dev/game/lua/MyLogic/Game.lua", "@Logic/Game", false)]
    [InlineData("/home/dev/game/lua/Logic/Game.lua", "@Game", true)]
    [InlineData("/home/dev/game/lua/Logic/Game.lua", "@Logic/Gam", false)]
    [InlineData("/home/dev/game/lua/Logic/Game.lua", "@/other/checkout/lua/Logic/Game.lua", false)]
    [InlineData("/home/dev/game/lua/Logic/Game.lua", "=Logic/Game", false)]
    public void A_file_holds_the_breakpoints_of_the_scripts_its_path_ends_with(string file, string chunk, bool belongs)
    {
        var map = new SourceMap();
        map.Set(file, [new LineBreakpoint(1, 3, null, null)]);
        Assert.Equal(belongs, map.NoteChunk(chunk));
        Assert.Equal(belongs, map.AnyInLoadedChunks);
        // The file comes back with forward slashes, even if the editor gave backslashes.
        Assert.Equal(belongs ? file.Replace('\\', '/') : null, map.FileOf(chunk));
    }

    [Fact]
    public void A_file_is_the_script_of_the_longest_loaded_name_its_path_ends_with()
    {
        var map = new SourceMap();
        map.Set("/g/lua/Logic/Game.lua", [new LineBreakpoint(1, 3, null, null)]);
        Assert.True(map.NoteChunk("@Game"));
        Assert.True(map.NoteChunk("@Logic/Game"));
        Assert.Null(map.FileOf("@Game"));
        Assert.Equal("/g/lua/Logic/Game.lua", map.FileOf("@Logic/Game"));
        Assert.True(map.AnyInLoadedChunks);
    }

    [Fact]
    public void Only_line_numbers_with_a_breakpoint_in_some_file_pass_the_first_check()
    {
        var map = new SourceMap();
        map.Set("/a/Logic/Game.lua", [new LineBreakpoint(1, 3, null, null), new LineBreakpoint(2, 40, null, null)]);
        map.Set("/a/Logic/Other.lua", [new LineBreakpoint(3, 7, null, null)]);
        Assert.True(map.MayStopAt(3) && map.MayStopAt(7) && map.MayStopAt(40));
        // Covers gaps between breakpoints, the line after the highest one, and numbers outside any
        // file, which must give false rather than throw.
        Assert.False(map.MayStopAt(4) || map.MayStopAt(41) || map.MayStopAt(0) || map.MayStopAt(-1) || map.MayStopAt(100_000));
        map.Set("/a/Logic/Game.lua", []);
        Assert.False(map.MayStopAt(3));
        Assert.True(map.MayStopAt(7));
    }

    [Theory]
    [InlineData("3", new[] { 3 })]
    [InlineData("== 3", new[] { 3 })]
    [InlineData("=3", new[] { 3 })]
    [InlineData(">= 3", new[] { 3, 4, 5, 6 })]
    [InlineData("> 3", new[] { 4, 5, 6 })]
    [InlineData("< 3", new[] { 1, 2 })]
    [InlineData("<=3", new[] { 1, 2, 3 })]
    [InlineData("% 2", new[] { 2, 4, 6 })]
    public void A_hit_condition_stops_at_the_hits_it_names(string text, int[] stops)
    {
        var hit = HitCondition.Parse(text)!;
        // Tries hits 1 to 6, so "> 3" gives 4, 5, 6 and "% 2" gives each second hit.
        Assert.Equal(stops, Enumerable.Range(1, 6).Where(hit.Stops).ToArray());
    }

    /// <summary>
    /// Refused are words, a zero divisor, negative counts and unknown operators. The message must
    /// quote the text and show the accepted forms, since it is what tells the user how to correct
    /// it.
    /// </summary>
    [Theory]
    [InlineData("three")]
    [InlineData("% 0")]
    [InlineData(">= -1")]
    [InlineData("!= 2")]
    public void A_hit_condition_that_is_no_count_is_refused_with_the_forms_it_takes(string text)
    {
        var e = Assert.Throws<FormatException>(() => HitCondition.Parse(text));
        Assert.Contains("'" + text + "'", e.Message);
        Assert.Contains(">= N", e.Message);
    }

    [Fact]
    public void An_empty_hit_condition_is_none()
    {
        // Null means that there is no condition, so callers must handle it apart from a parsed
        // one; blank text counts as absent, not as malformed.
        Assert.Null(HitCondition.Parse(null));
        Assert.Null(HitCondition.Parse("  "));
    }
}
