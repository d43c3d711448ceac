/*
 * Tests the filter that lets the first few repeats of a log line through and replaces the rest
 * with one count. The filter writes to a list and reads its time from a field, so the tests move
 * the clock by hand and no real time passes. xUnit makes a new instance of the class for each
 * case, so both start fresh.
 */
namespace Quillmere.Engine.Tests;

/// <summary>Repeated lines pass a few times per window and are then told as one count.</summary>
public sealed class LogRepeatFilterTests
{
    private long _now;
    private readonly List<LogEntry> _out = [];

    /// <summary>
    /// Small limits that are easy to count: 3 lines of identical text and 5 lines of one shape in a
    /// window of 10 s.
    /// </summary>
    private LogRepeatFilter Filter() => new(_out.Add, burst: 3, shapeBurst: 5, windowSeconds: 10, clockMs: () => _now);

    private static LogEntry Host(string text) => new(LogLevel.Error, text, "");

    private static LogEntry Script(string text) => new(LogLevel.Information, text, "") { Origin = LogOrigin.Script };

    /// <summary>
    /// The number is how many of the flood's lines pass. Identical text stops at 3; host lines that
    /// differ only in numbers or dump length share a shape and stop at 5.
    /// </summary>
    public static TheoryData<string, Func<int, LogEntry>, int> Floods => new()
    {
        { "one host line", _ => Host("NET: the same failure"), 3 },
        { "host lines that differ in numbers", i => Host("messaageLen is 0  length= 2048  RemainingBytes()" + i), 5 },
        { "byte dumps of different lengths", i => Host(string.Concat(Enumerable.Repeat("0,", 10 + i))), 5 },
        { "one game line", _ => Script("tick"), 3 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_flood_passes_its_burst_then_one_count_when_the_window_ends(string kind, Func<int, LogEntry> line, int passed)
    {
        var filter = Filter();
        for (var i = 0; i < 1000; i++)
        {
            _now = i;
            filter.Write(line(i));
        }
        _now = 10_000;
        // This write comes after the window and closes it, so the count is put out first and then
        // this line: passed + 2 entries in all.
        filter.Write(Host("something else"));

        Assert.True(_out.Count == passed + 2, kind + ": " + string.Join(" | ", _out.Select(e => e.Message)));
        // The time is the span of the repeats, not the window: lines from 0 to 999 ms give 1.0 s.
        // With 3 passed the count is 997.
        Assert.StartsWith("… repeated " + (1000 - passed) + " times in 1.0 s: ", _out[passed].Message);
        Assert.Equal("something else", _out[^1].Message);
    }

    [Fact]
    public void Game_lines_that_differ_all_pass_and_a_new_window_passes_again()
    {
        var filter = Filter();
        // Script lines are not grouped by shape, so all 20 pass although they differ only in a
        // number.
        for (var i = 0; i < 20; i++) filter.Write(Script("frame " + i));
        for (var i = 0; i < 5; i++) filter.Write(Host("same"));
        _now = 10_000;
        filter.Write(Host("same"));
        filter.Flush();

        Assert.Equal(20, _out.Count(e => e.Message.StartsWith("frame ", StringComparison.Ordinal)));
        Assert.Equal(["same", "same", "same", "… repeated 2 times in 0.0 s: same", "same"], _out.Skip(20).Select(e => e.Message));
    }

    [Fact]
    public void A_peer_dumping_long_reads_for_ten_minutes_costs_a_few_windows_of_text_and_every_window_still_says_what_came()
    {
        // As the game's log file is set up: many lines of one shape may pass, so the length of the text must bound it.
        var filter = new LogRepeatFilter(_out.Add, shapeBurst: 2000, clockMs: () => _now);
        // A dump of 4,000 characters. Lines come every 60 ms, so 10,000 of them fill 600 s with
        // about 40 million characters, of which fewer than 450,000 may be written.
        var dump = string.Concat(Enumerable.Repeat("0,", 2000));
        for (var i = 0; i < 10_000; i++)
        {
            _now = i * 60L;
            filter.Write(Host("messaageLen is 0  length= " + (4000 + i % 7) + "  RemainingBytes()" + dump));
        }
        _now = 600_000;
        // Without the flush the last window's held lines would have no count yet, and the sum
        // below would fall short of 10,000.
        filter.Flush();

        var passed = _out.Where(e => !e.Message.StartsWith("… repeated", StringComparison.Ordinal)).ToList();
        var written = _out.Sum(e => e.Message.Length);
        Assert.True(written < 450_000, written + " characters in " + passed.Count + " lines");
        Assert.True(passed.Count >= 6, "each window lets the line through: " + passed.Count);
        // Lines passed plus lines counted must equal lines sent, so none vanishes untold. Split at
        // spaces, "… repeated N times" has N at index 2.
        Assert.Equal(10_000, passed.Count + _out.Where(e => e.Message.StartsWith("… repeated", StringComparison.Ordinal))
            .Sum(e => int.Parse(e.Message.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)));
    }
}
