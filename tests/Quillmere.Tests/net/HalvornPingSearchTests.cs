/*
 * Drives the search component through Lua inside a test engine, with planned probe times instead
 * of a network. PingRig ties it together: a test plans the times per address, a script adds the
 * search, frames are run by hand, and the callback's text collects in Results. The tests check
 * which address wins, when the report comes, and that the probes are disposed however the search
 * ends.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Net;

/// <summary>Quillmere.HalvornPingSearch driven by scripts: the fastest address, its index, the time limit, and its removal.</summary>
public sealed class HalvornPingSearchTests : IDisposable
{
    /// <summary>
    /// A new rig for each test case, so plans, started probes and results do not carry over.
    /// </summary>
    private readonly PingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each inner list holds one address's probe times, and null is a probe that never answers. The
    /// text is "found index,average". Equal averages keep the earlier address, so 30 and 30 give
    /// index 0; with no answers, or no probes at all, it is 0 and -1.
    /// </summary>
    public static TheoryData<int?[][], int, string> Searches => new()
    {
        // Averages 80, none, 30: the index counts only the addresses that answered.
        { [[70, 90], [null, null], [20, 40]], 2, "found 1,30" },
        { [[30], [30]], 1, "found 0,30" },
        { [[50], [20], [35]], 1, "found 1,20" },
        // Only the probes that finished count.
        { [[40, null], [60, 60]], 2, "found 0,40" },
        { [[null], [null]], 3, "found 0,-1" },
        { [[], []], 0, "found 0,-1" },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_reports_the_fastest_address_once_and_removes_itself(int?[][] times, int pingTimes, string expected)
    {
        var addresses = new string[times.Length];
        for (var i = 0; i < times.Length; i++)
        {
            // Times are planned before the script runs, because StartPing launches the probes at
            // once and not at the next frame.
            addresses[i] = "10.2.0." + (i + 1);
            _rig.Probes.Plan(addresses[i], times[i]);
        }
        var search = _rig.Add<HalvornPingSearch>("AddSearch({'" + string.Join("', '", addresses) + "'}, " + pingTimes + ", 3)");
        Assert.Equal(times.Length, search.allPingList.Count);
        Assert.All(search.allPingList, probes => Assert.Equal(pingTimes, probes.Count));
        // No frame has run yet, and all probes exist already: every probe of the first address,
        // then those of the next.
        Assert.Equal(addresses.SelectMany(a => Enumerable.Repeat(a, pingTimes)), _rig.Probes.Started.Select(p => p.Address));

        _rig.RunUntilResults(1);
        // One more frame lets the component's removal take effect before it is checked.
        _rig.Host.Engine.RunFrame();
        Assert.Equal([expected], _rig.Results);
        Assert.True(search.IsDestroyed);
        Assert.Null(search.pingResult);
        Assert.All(_rig.Probes.Started, p => Assert.True(p.IsDisposed));
        // 300 frames of 0.02 s are 6 s, enough for a second report to show up if the search were
        // still running.
        for (var i = 0; i < 300; i++) _rig.Host.Engine.RunFrame();
        Assert.Single(_rig.Results);
    }

    [Fact]
    public void With_every_probe_done_before_the_time_limit_it_reports_in_the_frame_the_last_one_finished()
    {
        _rig.Probes.Plan("10.2.0.1", 30, 20);
        _rig.Probes.Plan("10.2.0.2", 160, 40);
        _rig.Add<HalvornPingSearch>("AddSearch({'10.2.0.1', '10.2.0.2'}, 2, 5)");
        var last = _rig.Probes.Started[2];
        long? finished = null;
        long? reported = null;
        _rig.RunUntilResults(1, () =>
        {
            // The ??= keeps the first frame in which each condition held; later frames leave it
            // alone.
            finished ??= last.IsDone ? _rig.Host.Engine.Time.FrameCount : null;
            reported ??= _rig.Results.Length > 0 ? _rig.Host.Engine.Time.FrameCount : null;
        });
        // The averages are (30 + 20) / 2 = 25 and (160 + 40) / 2 = 100, so the first address wins.
        Assert.Equal(["found 0,25"], _rig.Results);
        Assert.NotNull(finished);
        Assert.Equal(finished, reported);
    }

    [Fact]
    public void A_search_whose_first_frame_step_comes_before_StartPing_reports_0_and_minus_1()
    {
        _rig.Probes.Plan("10.2.0.1", 10);
        // With nil for the addresses no probes are started, so the first frame step finds nothing
        // to wait for and ends the search.
        _rig.Lua.DoString("search = AddSearch(nil)");
        _rig.Host.Engine.RunFrame();
        _rig.Host.Engine.RunFrame();
        Assert.Equal(["found 0,-1"], _rig.Results);
        Assert.Empty(_rig.Probes.Started);
        // The script still holds its variable, but the object behind it is gone.
        Assert.Equal(false, _rig.Lua.DoString("return search.isAlive")[0]);
    }

    [Fact]
    public void A_destroyed_search_stops_its_probes_without_a_report()
    {
        // No times are planned, so all 2 * 3 = 6 probes are still waiting when the object is
        // destroyed.
        _rig.Add<HalvornPingSearch>("AddSearch({'10.2.0.1', '10.2.0.2'}, 3, 10)");
        _rig.Host.Engine.RunFrame();
        _rig.Lua.DoString("Engine.SceneObject.Destroy(Engine.SceneObject.Find('Search'))");
        // Destroy is carried out by the end of this frame, and the cleanup of the probes comes
        // with it.
        _rig.Host.Engine.RunFrame();
        Assert.Equal(6, _rig.Probes.Started.Count);
        Assert.All(_rig.Probes.Started, p => Assert.True(p.IsDisposed));
        Assert.Empty(_rig.Results);
    }

    [Fact]
    public void Scripts_see_the_fields_and_may_set_the_callback_to_a_plain_function()
    {
        // A time of 0 ms counts as an answer here: the expected result is 0,0 and not 0,-1.
        _rig.Probes.Plan("10.2.0.1", 0);
        // No engine frame runs: the script calls Update itself, and two calls are enough to get
        // from StartPing to the report. The probe list exists before StartPing, while the callback
        // is still nil.
        var text = (string)_rig.Lua.DoString(
            "local s = Engine.SceneObject.New('Own'):AddComponent('Quillmere.HalvornPingSearch') " +
            "local before = tostring(s.pingResult) .. ',' .. tostring(s.allPingList ~= nil) " +
            "local got s.pingResult = function(index, ms) got = index .. ',' .. ms end " +
            "s:StartPing({'10.2.0.1'}, 1, 2) " +
            "s:Update() s:Update() " +
            "return before .. ';' .. got")[0]!;
        Assert.Equal("nil,true;0,0", text);
        Assert.Empty(_rig.NewErrors);
    }
}
