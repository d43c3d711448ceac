using Quillmere.Engine;

namespace Quillmere.Tests.Net;

/// <summary>The ping components on the system's echo probe: 127.0.0.1 answers; an address that is not an IP address never does.</summary>
public sealed class SystemPingProbeTests : IDisposable
{
    private readonly PingRig _rig = new(scripted: false);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_probe_of_127_0_0_1_reports_its_time_before_the_time_out()
    {
        Assert.IsType<SystemPingService>(_rig.Host.Engine.Ping);
        _rig.Lua.DoString("AddPing('127.0.0.1')");
        // Frames keep pace with the clock here, so the 5 s of frame time are as long as the echo's real wait.
        _rig.RunUntilResults(1, () => Thread.Sleep(20));
        var text = Assert.Single(_rig.Results);
        // A loopback echo often takes 0 ms, which is reported as "-1"; a time-out would say "999".
        Assert.True(text == "-1" || int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) is >= 1 and < 999, text);
        Assert.DoesNotContain(_rig.Host.Lines(LogLevel.Warning), l => l.StartsWith("PING:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_is_not_resolved_and_its_probes_time_out_with_a_warning()
    {
        _rig.Lua.DoString("AddPing('no-such-host.invalid')");
        _rig.RunUntilResults(1);
        Assert.Equal(["999"], _rig.Results);
        Assert.Contains("PING: 'no-such-host.invalid' is not an IP address; the probe is not sent and never finishes", _rig.Host.Lines(LogLevel.Warning));
        Assert.Empty(_rig.Host.Lines(LogLevel.Exception));
    }
}
