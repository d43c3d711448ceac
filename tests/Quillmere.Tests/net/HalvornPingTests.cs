/*
 * Drives the repeating ping component through Lua in a test engine, with probe times planned per
 * address. Each test adds a ping by script, runs frames by hand and then compares the texts given
 * to the callback, or the ms field when there is none. The component has one probe at a time,
 * reports when it ends and pauses before the next, so frame counts decide what a test gets to see.
 * The remaining tests cover stopping, destruction and callbacks that fail.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Net;

/// <summary>Quillmere.HalvornPing driven by scripts: the moving average, time-outs, stopping and destruction.</summary>
public sealed class HalvornPingTests : IDisposable
{
    /// <summary>
    /// Holds the engine, the Lua state, the planned probes and the collected results; disposing it
    /// ends them together.
    /// </summary>
    private readonly PingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Only five times are kept: the sixth pushes out the 10, leaving (20 + 30 + 40 + 50 + 60) / 5
    /// = 40. Fractions are cut and not rounded: 7 and 8 average 7.5 and give "7", and 519.5 gives
    /// "519".
    /// </summary>
    public static TheoryData<int?[], string[]> Averages => new()
    {
        { [40, 60], ["40", "50"] },
        { [10, 20, 30, 40, 50, 60], ["10", "15", "20", "25", "30", "40"] },
        // A probe that never answers counts as 999 ms: (40 + 999) / 2.
        { [40, null], ["40", "519"] },
        { [null], ["999"] },
        // 0 ms is reported but not recorded; with nothing recorded the callback gets "-1".
        { [0, 40, 0], ["-1", "40", "40"] },
        { [7, 8], ["7", "7"] },
    };

    [Theory]
    [MemberData(nameof(Averages))]
    public void The_callback_receives_the_average_of_the_last_five_times_after_every_probe(int?[] times, string[] expected)
    {
        _rig.Probes.Plan("10.1.1.1", times);
        _rig.Lua.DoString("AddPing('10.1.1.1')");
        _rig.RunUntilResults(expected.Length);
        Assert.Equal(expected, _rig.Results);
        Assert.All(_rig.Probes.Started, p => Assert.Equal("10.1.1.1", p.Address));
        // Only the probes that have reported must be disposed; one started after them could still
        // be in flight.
        Assert.All(_rig.Probes.Started.Take(expected.Length), p => Assert.True(p.IsDisposed));
    }

    [Fact]
    public void The_first_probe_starts_at_the_next_frame_step_and_each_later_one_two_seconds_after_the_last_ended()
    {
        // A probe of 0 ms ends in the frame that starts it, so the pause can be counted from that
        // same frame.
        _rig.Probes.Plan("10.1.1.1", 0, 0);
        _rig.Lua.DoString("AddPing('10.1.1.1')");
        // Adding the component only stores the address; the probe waits for the frame step.
        Assert.Empty(_rig.Probes.Started);
        _rig.Host.Engine.RunFrame();
        Assert.Single(_rig.Probes.Started);
        Assert.Single(_rig.Results);

        // 2 s of 0.02 s frames; the sum of single floats may fall a hair short of 2 and take one frame more.
        for (var i = 0; i < 99; i++) _rig.Host.Engine.RunFrame();
        // 99 frames are 1.98 s, just short of the pause. The two frames that follow cover both 2 s
        // and the possible extra frame.
        Assert.Single(_rig.Probes.Started);
        for (var i = 0; i < 2; i++) _rig.Host.Engine.RunFrame();
        Assert.Equal(2, _rig.Probes.Started.Count);
    }

    [Fact]
    public void Without_a_callback_ms_holds_the_last_probe_s_own_text()
    {
        // With false in place of a callback, ms takes each probe's own time: 25 stays 25 and is
        // not averaged with 40, and a time-out reads "-1" where the callback's average would use
        // 999.
        _rig.Probes.Plan("10.1.1.1", 40, null, 25);
        var ping = _rig.Add<HalvornPing>("AddPing('10.1.1.1', false)");
        Assert.Equal("", ping.ms);
        var seen = new List<string>();
        // The cap of 1000 frames, or 20 s of engine time, ends the loop if a value never appears.
        for (var i = 0; i < 1000 && seen.Count < 3; i++)
        {
            _rig.Host.Engine.RunFrame();
            // Notes a value only when it changes, which works because neighbouring planned results
            // differ.
            if (ping.ms != (seen.Count > 0 ? seen[^1] : "")) seen.Add(ping.ms);
        }
        Assert.Equal(["40", "-1", "25"], seen);
        Assert.Equal("25", _rig.Lua.DoString("return Engine.SceneObject.Find('Ping'):GetComponent('HalvornPing').ms")[0]);
    }

    [Fact]
    public void Setting_the_address_to_nil_drops_the_probe_in_flight_without_a_report()
    {
        // 100 ms lasts several 0.02 s frames, so the probe is still in flight after the single
        // frame below.
        _rig.Probes.Plan("10.1.1.1", 100);
        _rig.Lua.DoString("ping = AddPing('10.1.1.1')");
        _rig.Host.Engine.RunFrame();
        _rig.Lua.DoString("ping.address = nil");
        // 400 frames are 8 s, well past both the planned answer and the two-second pause, so a
        // late report or a new probe would show.
        for (var i = 0; i < 400; i++) _rig.Host.Engine.RunFrame();
        Assert.Empty(_rig.Results);
        // Single also proves that no further probe was started while the address was nil.
        Assert.True(Assert.Single(_rig.Probes.Started).IsDisposed);
    }

    [Fact]
    public void A_destroyed_component_stops_its_probe_and_releases_its_callback()
    {
        // Nothing is planned for the address, so the probe is certain to be unanswered when the
        // object goes.
        var ping = _rig.Add<HalvornPing>("AddPing('10.1.1.1')");
        _rig.Host.Engine.RunFrame();
        _rig.Lua.DoString("Engine.SceneObject.Destroy(Engine.SceneObject.Find('Ping'))");
        _rig.Host.Engine.RunFrame();
        Assert.True(Assert.Single(_rig.Probes.Started).IsDisposed);
        Assert.Null(ping.pingResult);
        // Code may still hold the destroyed component; calling its frame step must not start
        // another probe.
        ping.Update();
        Assert.Single(_rig.Probes.Started);
    }

    [Fact]
    public void An_address_that_does_not_exist_reports_time_outs_and_no_error_reaches_the_frame_loop()
    {
        // Nothing planned: no probe to this address ever answers.
        _rig.Lua.DoString("AddPing('10.9.9.9')");
        _rig.RunUntilResults(2);
        // The second text is an average too: (999 + 999) / 2 is 999 again.
        Assert.Equal(["999", "999"], _rig.Results);
        Assert.Empty(_rig.Host.Lines(LogLevel.Exception));
        Assert.Empty(_rig.NewErrors);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_probing_goes_on()
    {
        _rig.Probes.Plan("10.1.1.1", 30, 50);
        // The callback is replaced before the first frame, so both reports reach this one. It
        // stores its text first and then fails on the first call only.
        _rig.Lua.DoString(
            "local p = AddPing('10.1.1.1') " +
            "p.pingResult = function(ms) results[#results + 1] = ms if #results == 1 then error('bad callback') end end");
        _rig.RunUntilResults(2);
        // The second text is (30 + 50) / 2 = 40, so the first time was kept although its callback
        // failed.
        Assert.Equal(["30", "40"], _rig.Results);
        // The script's error belongs in the error log and must not surface as an exception of the
        // frame loop.
        Assert.Contains(_rig.NewErrors, l => l.Contains("bad callback", StringComparison.Ordinal));
        Assert.Empty(_rig.Host.Lines(LogLevel.Exception));
    }

    [Fact]
    public void Scripts_see_the_fields_and_can_run_the_frame_step_themselves()
    {
        // With 0 ms a single Update both starts the probe and finishes it.
        _rig.Probes.Plan("10.1.1.1", 0);
        var text = (string)_rig.Lua.DoString(
            "local p = Engine.SceneObject.New('Own'):AddComponent('Quillmere.HalvornPing') " +
            "local before = tostring(p.ms) .. ',' .. tostring(p.address) .. ',' .. tostring(p.pingResult) " +
            "p:StartPing('10.1.1.1') " +
            "p:Update() " +
            "return before .. ';' .. p.address .. ',' .. p.ms")[0]!;
        // Before StartPing ms is an empty string and not nil, while the address and callback are
        // nil. Without a callback the 0 appears in ms as it is.
        Assert.Equal(",nil,nil;10.1.1.1,0", text);
    }
}
