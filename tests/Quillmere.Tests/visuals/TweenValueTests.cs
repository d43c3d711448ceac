/*
 * Checks a tween component from the script side: Lua code starts it with a recording function, the
 * tests run engine frames, and the recorded rows are read back as numbers. A row holds the three
 * current values followed by the three steps since the previous report. The rows collect in the
 * Lua globals reports and changes, the first usually fed by the tween's own function and the
 * second by its onChange handlers. Reports come only from engine frames, so a test must run some
 * before it reads a table.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Visuals;

/// <summary>Quillmere.TweenValue driven by scripts on the fixed 0.02 s frame clock: its values, sums, acceleration and failures.</summary>
public sealed class TweenValueTests : IDisposable
{
    /// <summary>
    /// Record returns a closure that appends its six arguments to the given list as one row, so the
    /// same helper serves the start function and the handlers. AddTween names its object 'Tween',
    /// which lets later chunks find it again without holding a reference.
    /// </summary>
    private const string Scripts =
        "reports = {} changes = {} " +
        "function Record(list) return function(a, b, c, d, e, f) list[#list + 1] = { a, b, c, d, e, f } end end " +
        "function AddTween() return Engine.SceneObject.New('Tween'):AddComponent('Quillmere.TweenValue') end ";

    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public TweenValueTests()
    {
        _lua = _host.BootWithScripts(
            ("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"),
            ("Logic/Network.lua", "Network = {} function Network.Start() end"),
            ("Tweens.lua", Scripts));
        // Runs the helper script, which defines the global tables and functions; AddTween and
        // Record do not exist before this.
        _lua.DoString("require 'Tweens'");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name is spliced into Lua source, so it must be visible as a global there; a local of an
    /// earlier chunk would not be found.
    /// </summary>
    private double[][] Table(string name)
    {
        var count = Convert.ToInt32(_lua.DoString("return #" + name)[0]);
        var rows = new double[count][];
        for (var i = 0; i < count; i++)
        {
            var row = _lua.DoString("local r = " + name + "[" + (i + 1) + "] return r[1], r[2], r[3], r[4], r[5], r[6]");
            rows[i] = row.Select(Convert.ToDouble).ToArray();
        }
        return rows;
    }

    private void RunUntilOver(TweenValue tween)
    {
        // The cap of 1000 frames, 20 simulated seconds, turns a tween that never finishes into a
        // failed assertion instead of an endless loop.
        for (var i = 0; i < 1000 && !tween.isOver; i++) _host.Engine.RunFrame();
        Assert.True(tween.isOver);
    }

    [Fact]
    public void A_linear_tween_reports_values_in_proportion_to_time_and_its_steps_add_up_to_exactly_the_distance()
    {
        var tween = (TweenValue)_lua.DoString(
            "local t = AddTween() t:StartTween(0, 0, 0, 10, 20, 30, 1, Record(reports)) " +
            "t.onChange = t.onChange + Quillmere.TweenValue.ValueChange(Record(changes)) return t")[0]!;
        RunUntilOver(tween);

        var reports = Table("reports");
        var changes = Table("changes");
        Assert.Equal([10.0, 20.0, 30.0], reports[^1][..3]);
        // Frame j after the first update is 0.02 j seconds in.
        for (var j = 0; j < reports.Length - 1; j++)
        {
            Assert.Equal(10 * j * 0.02, reports[j][0], 4);
            Assert.Equal(2 * reports[j][0], reports[j][1], 4);
            Assert.Equal(3 * reports[j][0], reports[j][2], 4);
        }
        // One second holds 50 steps of 0.02 s, which with the report at time 0 makes 51; one more
        // is allowed for the frame on which the end is noticed.
        Assert.InRange(reports.Length, 51, 52);
        // Compared without a tolerance: the steps must sum to exactly 10, 20 and 30, so rounding
        // may not build up over the reports.
        for (var i = 0; i < 3; i++) Assert.Equal((i + 1) * 10.0, reports.Sum(r => r[3 + i]));
        // The handlers get every report but the final one.
        Assert.Equal(reports[..^1], changes);
    }

    /// <summary>
    /// The second column is the starting speed for a distance of 10 in 1 s. With a = 2 it is (10 −
    /// 0 − 1) / 1 = 9, and with a = −4 it is (10 + 2) / 1 = 12.
    /// </summary>
    public static TheoryData<float, double, Func<double, double>> Accelerations => new()
    {
        // v = (end − start − ½·a·time²) / time
        { 0f, 10, static t => 10 * t },
        { 2f, 9, static t => 9 * t + t * t },
        { -4f, 12, static t => 12 * t - 2 * t * t },
    };

    [Theory]
    [MemberData(nameof(Accelerations))]
    public void Under_acceleration_the_values_follow_uniformly_accelerated_motion_and_end_at_the_end_value(float a, double speed, Func<double, double> expected)
    {
        var tween = (TweenValue)_lua.DoString(
            "local t = AddTween() t:StartTween(0, 0, 0, 10, 10, 10, 1, Record(reports)) t:setA(" + a.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") return t")[0]!;
        // Read before any frame runs, so the starting speed must already account for the
        // acceleration when setA returns.
        Assert.Equal(speed, tween.v1, 5);
        RunUntilOver(tween);

        var reports = Table("reports");
        for (var j = 0; j < reports.Length - 1; j++) Assert.Equal(expected(j * 0.02), reports[j][0], 4);
        Assert.Equal(10.0, reports[^1][0]);
        Assert.Equal(10.0, reports.Sum(r => r[3]), 5);
    }

    [Fact]
    public void Half_way_through_an_accelerated_tween_the_value_is_four_point_seven_five()
    {
        _lua.DoString("local t = AddTween() t:StartTween(0, 0, 0, 10, 0, 0, 1, Record(reports)) t:setA(2)");
        // The first frame reports time 0, so the 26th, at index 25, is 0.5 s in: 9 · 0.5 + 0.5² =
        // 4.75.
        for (var i = 0; i < 26; i++) _host.Engine.RunFrame();
        Assert.Equal(4.75, Table("reports")[25][0], 5);
    }

    [Fact]
    public void The_clock_starts_at_the_first_frame_update_so_a_later_start_finishes_at_once()
    {
        var tween = (TweenValue)_lua.DoString("return AddTween()")[0]!;
        _host.Engine.RunFrame();
        // No function and a duration of 0: over at its first update.
        Assert.True(tween.isOver);

        // These 30 frames put 0.6 s on the running clock, more than the 0.5 s duration of the
        // start that follows.
        for (var i = 0; i < 30; i++) _host.Engine.RunFrame();
        _lua.DoString("Engine.SceneObject.Find('Tween'):GetComponent('Quillmere.TweenValue'):StartTween(1, 2, 3, 4, 5, 6, 0.5, Record(reports))");
        _host.Engine.RunFrame();
        Assert.True(tween.isOver);
        // A single row holds the end values, and its steps cover the whole distance of 3 on each
        // axis.
        Assert.Equal([[4.0, 5.0, 6.0, 3.0, 3.0, 3.0]], Table("reports"));
    }

    [Fact]
    public void Scripts_hold_and_resume_a_tween_through_isOver_without_a_final_report()
    {
        _lua.DoString("tween = AddTween() tween:StartTween(0, 0, 0, 10, 0, 0, 1, Record(reports))");
        for (var i = 0; i < 5; i++) _host.Engine.RunFrame();
        _lua.DoString("tween.isOver = true");
        for (var i = 0; i < 100; i++) _host.Engine.RunFrame();
        // The five reports from before the hold are all there is, although the 100 held frames
        // span 2 s, twice the duration.
        Assert.Equal(5, Table("reports").Length);
        Assert.Equal(true, _lua.DoString("return tween.isOver")[0]);

        // Resumed on the same clock: more than a second has passed, so the next report is the final one.
        _lua.DoString("tween.isOver = false");
        _host.Engine.RunFrame();
        var reports = Table("reports");
        // The one added row jumps from 0.8, the value at 0.08 s, straight to 10.
        Assert.Equal(6, reports.Length);
        Assert.Equal(10.0, reports[^1][0]);
        // The final step spans most of the distance here, so it is rounded to single precision.
        Assert.Equal(10.0, reports.Sum(r => r[3]), 5);
    }

    [Fact]
    public void A_failing_function_skips_the_rest_of_its_frame_and_a_failing_final_report_is_made_again()
    {
        var tween = (TweenValue)_lua.DoString(
            "calls, finals = 0, 0 " +
            "local t = AddTween() " +
            "t:StartTween(0, 0, 0, 10, 0, 0, 0.1, function(a, b, c, d, e, f) " +
            "  calls = calls + 1 " +
            "  if calls == 2 then error('frame report fails') end " +
            "  if a == 10 then finals = finals + 1 if finals == 1 then error('final report fails') end end " +
            "end) " +
            "t.onChange = t.onChange + Quillmere.TweenValue.ValueChange(Record(changes)) return t")[0]!;
        // Ends only because the second final report succeeds: the first one raises an error, which
        // leaves isOver false and brings the final report round again on a later frame.
        RunUntilOver(tween);

        Assert.Equal(2.0, _lua.DoString("return finals")[0]);
        var calls = Convert.ToInt32(_lua.DoString("return calls")[0]);
        // Every call but the failed frame report and the two final ones reached the handlers.
        Assert.Equal(calls - 3, Table("changes").Length);
        var errors = _host.Lines(LogLevel.Error);
        Assert.Contains(errors, l => l.StartsWith("TWEEN: ", StringComparison.Ordinal) && l.Contains("frame report fails", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("final report fails", StringComparison.Ordinal));
        // Script errors raised by the function are logged as errors and do not escape as
        // exceptions of the frame.
        Assert.Empty(_host.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_destroyed_tween_releases_its_function_and_handlers()
    {
        var tween = (TweenValue)_lua.DoString("local t = AddTween() t:StartTween(0, 0, 0, 1, 1, 1, 5, Record(reports)) return t")[0]!;
        _host.Engine.RunFrame();
        // Kept in a local because the tween's own reference is null after destruction, while the
        // release still has to be checked on the function.
        var function = tween.callBack!;
        _lua.DoString("Engine.SceneObject.Destroy(Engine.SceneObject.Find('Tween'))");
        _host.Engine.RunFrame();
        Assert.True(function.IsReleased);
        Assert.Null(tween.callBack);
    }

    [Fact]
    public void A_second_start_releases_the_function_it_replaces()
    {
        var tween = (TweenValue)_lua.DoString("local t = AddTween() t:StartTween(0, 0, 0, 1, 1, 1, 5, Record(reports)) return t")[0]!;
        var first = tween.callBack!;
        _lua.DoString("Engine.SceneObject.Find('Tween'):GetComponent('Quillmere.TweenValue'):StartTween(0, 0, 0, 1, 1, 1, 5, Record(changes))");
        // No frame has run since the second start, so the release happens within StartTween
        // itself.
        Assert.True(first.IsReleased);
        Assert.False(tween.callBack!.IsReleased);
    }

    [Fact]
    public void Scripts_get_the_call_errors_of_the_binding()
    {
        // The colon call passes the tween as well, so seven numbers count as 8 arguments; the
        // callback is the one left out.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("AddTween():StartTween(0, 0, 0, 1, 1, 1, 5)"));
        Assert.Contains("no overload for method takes '8' arguments", e.Message, StringComparison.Ordinal);
        // A plain assignment to the event is refused; handlers are added by assigning the event
        // plus a ValueChange, as the tests above do.
        e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local t = AddTween() t.onChange = function() end"));
        Assert.Contains("can only appear on the left hand side of += or -=", e.Message, StringComparison.Ordinal);
    }
}
