/*
 * Checks the two outputs of the static log: a queue that a started component writes to the file
 * once per frame, and a capped list of screen lines that fills at the moment of the call. Tests
 * start the component through Start, log directly or through the engine, run a frame and read the
 * file back. Queue, screen lines and the open flag belong to the process, so they are reset around
 * each test. Later tests cover failed writes, logging from several threads and the component's end
 * and restart.
 */
using System.Text;
using Quillmere.Engine;

namespace Quillmere.Tests.Device;

/// <summary>The log file in the data folder and the on-screen error lines.</summary>
public sealed class LogFileManagerTests : IDisposable
{
    private readonly HostFixture _host = new();

    /// <summary>
    /// Runs after the host field is built, so whatever booting put into the static log is cleared
    /// as well.
    /// </summary>
    public LogFileManagerTests() => LogFileManager.ResetProcessState();

    public void Dispose()
    {
        _host.Dispose();
        LogFileManager.ResetProcessState();
    }

    private string LogPath => Path.Combine(Util.DataPath, "gamelog.txt");

    /// <summary>
    /// The frame is what starts the component: from then on lines are accepted, and a file from an
    /// earlier run is gone.
    /// </summary>
    private LogFileManager Start()
    {
        var manager = _host.Engine.Scene.CreateObject("LogFile").AddComponent<LogFileManager>();
        _host.Engine.RunFrame();
        return manager;
    }

    /// <summary>
    /// A missing file reads as no lines, so an empty result does not tell an absent file from an
    /// empty one.
    /// </summary>
    private string[] FileLines() => File.Exists(LogPath) ? File.ReadAllLines(LogPath) : [];

    [Fact]
    public void The_file_lives_in_the_data_folder_and_is_recreated_on_start()
    {
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(LogPath, "from an earlier run\n");
        var manager = Start();
        Assert.Equal(Util.DataPath + "/gamelog.txt", manager.outpath);
        Assert.True(LogFileManager.isOpen);
        Assert.DoesNotContain("from an earlier run", FileLines());
        LogFileManager.addLog("first");
        _host.Engine.RunFrame();
        Assert.Equal(["first"], FileLines());
    }

    [Fact]
    public void The_data_folder_is_created_when_it_is_missing()
    {
        Directory.Delete(Util.DataPath, recursive: true);
        Start();
        LogFileManager.addLog("line");
        _host.Engine.RunFrame();
        Assert.Equal(["line"], FileLines());
    }

    [Fact]
    public void AddLog_before_any_component_started_is_dropped()
    {
        Assert.False(LogFileManager.isOpen);
        LogFileManager.addLog("too early");
        // Engine entries are refused before the start just as direct lines are.
        _host.Engine.Log.Info("also too early");
        var manager = _host.Engine.Scene.CreateObject("LogFile").AddComponent<LogFileManager>();
        // Checked before the frame runs, which shows that early lines are dropped at the call and
        // not queued and cleared later.
        Assert.Equal(0, LogFileManager.PendingCount);
        _host.Engine.RunFrame();
        LogFileManager.addLog("in time");
        _host.Engine.RunFrame();
        Assert.Equal(["in time"], FileLines());
        Assert.Equal(Util.DataPath + "/gamelog.txt", manager.outpath);
    }

    [Fact]
    public void Lines_are_written_once_per_frame_in_order_and_identical_ones_both()
    {
        Start();
        LogFileManager.addLog("a");
        LogFileManager.addLog("same");
        LogFileManager.addLog("same");
        LogFileManager.addLog("two\nlines");
        LogFileManager.addLog("");
        Assert.Empty(FileLines());
        // The queue counts calls, not lines of text: the entry with a line break is one of these 5
        // but fills two lines, so the file ends up with 6.
        Assert.Equal(5, LogFileManager.PendingCount);
        _host.Engine.RunFrame();
        Assert.Equal(0, LogFileManager.PendingCount);
        Assert.Equal(["a", "same", "same", "two", "lines", ""], FileLines());
    }

    [Fact]
    public void The_file_is_utf8_text()
    {
        Start();
        LogFileManager.addLog("héllo 世界");
        _host.Engine.RunFrame();
        // Comparing bytes also proves that no byte order mark is written and that the line ends
        // with the platform's line break.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo 世界" + Environment.NewLine), File.ReadAllBytes(LogPath));
    }

    [Theory]
    [InlineData(LogLevel.Information, false)]
    [InlineData(LogLevel.Warning, false)]
    [InlineData(LogLevel.Error, true)]
    [InlineData(LogLevel.Exception, true)]
    public void Engine_lines_reach_the_file_and_errors_also_the_screen(LogLevel level, bool onScreen)
    {
        Start();
        _host.Engine.Log.Write(new LogEntry(level, "message", "at Trace()"));
        _host.Engine.RunFrame();
        Assert.Contains("message", FileLines());
        // The trace goes to the screen for errors and exceptions but is kept out of the file at
        // every tested level.
        Assert.DoesNotContain("at Trace()", FileLines());
        Assert.Equal(onScreen ? ["message", "at Trace()"] : [], LogFileManager.ScreenLines());
    }

    [Fact]
    public void After_30_errors_the_screen_shows_the_last_21_lines()
    {
        Start();
        for (var i = 1; i <= 30; i++) _host.Engine.Log.Write(new LogEntry(LogLevel.Error, "error " + i, "trace " + i));
        var lines = LogFileManager.ScreenLines();
        Assert.Equal(21, lines.Length);
        // 60 lines were shown: message and trace of each error; the last 21 start with the trace of error 20.
        Assert.Equal("trace 20", lines[0]);
        Assert.Equal(["error 30", "trace 30"], lines[^2..]);
    }

    [Fact]
    public void After_30_logged_lines_the_screen_shows_exactly_the_last_21()
    {
        // No component is started here: Log fills the screen list on its own. Of the values 1 to
        // 30 the first 9 fall out, leaving 10 to 30, which is 21 lines.
        for (var i = 1; i <= 30; i++) LogFileManager.Log(i);
        Assert.Equal(Enumerable.Range(10, 21).Select(i => i.ToString()).ToArray(), LogFileManager.ScreenLines());
    }

    [Theory]
    [InlineData(new object?[] { "a" }, "a")]
    [InlineData(new object?[] { "a", 1, null, true }, "a, 1, , True")]
    [InlineData(new object?[0], "")]
    public void Log_joins_the_text_forms_with_a_comma(object?[] objs, string expected)
    {
        LogFileManager.Log(objs);
        // Null becomes an empty text between its commas, and an empty array still adds one line,
        // which is empty.
        Assert.Equal([expected], LogFileManager.ScreenLines());
    }

    [Fact]
    public void The_lines_are_drawn_in_red_one_under_the_other_oldest_first()
    {
        LogFileManager.Log("first");
        LogFileManager.Log("second");
        var pass = new DebugPass();
        LogFileManager.DrawLines(pass, 320);
        Assert.Equal(new Colour(1, 0, 0, 1), pass.Colour);
        Assert.Equal(["first", "second"], pass.Labels.Select(l => l.Text));
        Assert.All(pass.Labels, l => Assert.Equal(new Colour(1, 0, 0, 1), l.Colour));
        Assert.True(pass.Labels[1].Rect.Y >= pass.Labels[0].Rect.Bottom);
        Assert.Equal(pass.Labels[0].Rect.X, pass.Labels[1].Rect.X);
        // Each line fits its rectangle with the system font, so it is really drawn.
        var glyphs = GlyphCache.TryLoad(SystemFonts.FindStack(), _ => { }) ?? throw new InvalidOperationException("no system font");
        Assert.All(pass.Labels, l => Assert.Equal(1, TextLayout.Layout(l.Text, l.Rect, l.FontSize, glyphs, [])));
    }

    [Fact]
    public void A_failed_write_keeps_the_line_for_the_next_frame()
    {
        var manager = Start();
        // A folder in the file's place makes opening it fail.
        Directory.CreateDirectory(LogPath);
        LogFileManager.addLog("kept");
        // WriteOut is called directly so that its exception reaches the test; inside a frame the
        // engine would catch and log it.
        var error = Record.Exception(manager.WriteOut);
        // Which of the two exceptions comes from opening a folder as a file depends on the
        // platform.
        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());
        // The line leaves the queue only after a successful write, so the failure loses nothing.
        Assert.Equal(1, LogFileManager.PendingCount);
        Directory.Delete(LogPath);
        _host.Engine.RunFrame();
        Assert.Equal(["kept"], FileLines());
        Assert.Equal(0, LogFileManager.PendingCount);
    }

    [Fact]
    public void A_failure_in_the_frame_is_reported_and_retried()
    {
        Start();
        Directory.CreateDirectory(LogPath);
        LogFileManager.addLog("kept");
        _host.Engine.RunFrame();
        // The engine logged the failure; that entry is queued behind the line and shown on screen.
        Assert.NotEmpty(_host.Lines(LogLevel.Exception));
        Assert.NotEmpty(LogFileManager.ScreenLines());
        Directory.Delete(LogPath);
        _host.Engine.RunFrame();
        var lines = FileLines();
        Assert.Equal("kept", lines[0]);
        // The line is there once, so the failed attempt neither lost nor doubled it.
        Assert.Single(lines, "kept");
        // Searched in the whole text and not line by line, so that an entry spanning several lines
        // is found too.
        Assert.Contains(_host.Lines(LogLevel.Exception)[0], File.ReadAllText(LogPath));
    }

    [Fact]
    public void Lines_from_many_threads_are_each_written_exactly_once()
    {
        Start();
        const int producers = 6;
        const int perProducer = 300;
        var threads = new Thread[producers];
        for (var p = 0; p < producers; p++)
        {
            // The loop variable is shared by the lambdas, so each thread needs its own copy;
            // otherwise threads would write under a later number.
            var id = p;
            threads[p] = new Thread(() =>
            {
                for (var i = 0; i < perProducer; i++)
                {
                    // Even numbers go straight to the queue and odd ones through the engine log,
                    // so both routes must share one order.
                    if (i % 2 == 0) LogFileManager.addLog("t" + id + " " + i);
                    else _host.Engine.Log.Warning("t" + id + " " + i);
                }
            });
            threads[p].Start();
        }
        while (Array.Exists(threads, t => t.IsAlive)) _host.Engine.RunFrame();
        foreach (var t in threads) t.Join();
        // Lines queued after the last frame of the loop, but before their thread ended, still need
        // a frame to be written.
        _host.Engine.RunFrame();

        var lines = FileLines();
        // 6 producers with 300 lines each make 1800; together with the check for distinct lines
        // this excludes both loss and repetition.
        Assert.Equal(producers * perProducer, lines.Length);
        Assert.Equal(lines.Length, lines.Distinct().Count());
        for (var p = 0; p < producers; p++)
        {
            // Takes the number out of a line, so "t3 17" gives 17. The order is checked within one
            // producer, since lines of different producers may interleave in any way.
            var own = lines.Where(l => l.StartsWith("t" + p + " ", StringComparison.Ordinal)).Select(l => int.Parse(l[(l.IndexOf(' ') + 1)..])).ToArray();
            Assert.Equal(Enumerable.Range(0, perProducer), own);
        }
    }

    [Fact]
    public void Errors_logged_on_other_threads_reach_the_screen_safely()
    {
        Start();
        var threads = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 200; i++) _host.Engine.Log.Error("e" + p);
        })).ToArray();
        foreach (var t in threads) t.Start();
        // Drawing goes on while four threads add lines, so reading the list without
        // synchronisation could throw or show a half-changed list.
        var pass = new DebugPass();
        while (Array.Exists(threads, t => t.IsAlive)) LogFileManager.DrawLines(pass, 320);
        foreach (var t in threads) t.Join();
        // The 800 errors far exceed the limit, so the list must end up holding exactly 21 lines.
        Assert.Equal(21, LogFileManager.ScreenLines().Length);
    }

    [Fact]
    public void Lines_after_the_component_is_gone_are_still_collected_and_the_next_start_begins_a_new_file()
    {
        var manager = Start();
        LogFileManager.addLog("last");
        // The line is still queued at this point, and must reach the file by the end of the frame
        // that removes the component.
        _host.Engine.Scene.Destroy(manager.Owner);
        _host.Engine.RunFrame();
        Assert.Equal(["last"], FileLines());
        Assert.True(LogFileManager.isOpen);

        // Nothing writes any more, and nothing throws: the lines wait.
        LogFileManager.addLog("after");
        _host.Engine.Log.Error("after too");
        _host.Engine.RunFrame();
        _host.Engine.RunFrame();
        // Two frames have passed and both lines still wait, as no component is left to write them
        // out.
        Assert.Equal(2, LogFileManager.PendingCount);
        Assert.Equal(["last"], FileLines());
        Assert.Contains("after too", LogFileManager.ScreenLines());

        Start();
        // The new start discards the two waiting lines instead of writing them; the exact
        // comparison after the next frame confirms that they do not turn up late.
        Assert.Empty(FileLines());
        _host.Engine.Log.Info("new run");
        _host.Engine.RunFrame();
        Assert.Equal(["new run"], FileLines());
    }

    [Fact]
    public void A_second_start_does_not_write_lines_twice()
    {
        Start();
        // Both components now live in the same scene and share the static queue, so an engine line
        // must be neither queued nor written once per component.
        var second = Start();
        _host.Engine.Log.Info("once");
        _host.Engine.RunFrame();
        Assert.Equal(["once"], FileLines());
        Assert.Equal(Util.DataPath + "/gamelog.txt", second.outpath);
    }
}
