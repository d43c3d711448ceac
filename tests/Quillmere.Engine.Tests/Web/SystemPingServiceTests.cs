/*
 * Checks the ping service against the real loopback interface, using no fake transport. Each test
 * starts probes, polls them through WaitFor, and casts to SystemPingProbe to see when the
 * background sending has ended. The constructor collects log entries in _lines, which is locked
 * because entries may arrive from another thread. PingChildren reads /proc, so the stop test needs
 * a system that provides it.
 */
namespace Quillmere.Engine.Tests.Web;

/// <summary>The system's echo probe: a real echo of 127.0.0.1, addresses it refuses, and probes stopped early.</summary>
public sealed class SystemPingServiceTests
{
    private readonly EngineLog _log = new();
    private readonly List<LogEntry> _lines = [];

    public SystemPingServiceTests() => _log.Subscribe(e => { lock (_lines) _lines.Add(e); });

    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(condition(), what);
    }

    // The ping program runs as a child of this process when no ICMP socket may be opened.
    private static int PingChildren()
    {
        // The parent id in a stat file is text, so this process's id is compared as text too.
        var self = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var count = 0;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // A process can exit between the listing and the read, and some directories under
            // /proc hold no stat file; both are skipped.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name may itself contain parentheses, so the last one ends it. From "812
                // (ping) S 400 ..." the name is "ping", and the split after it gives "S", then
                // parent "400".
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var parent = stat[(close + 2)..].Split(' ')[1];
                if (name.StartsWith("ping", StringComparison.Ordinal) && parent == self) count++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return count;
    }

    [Fact]
    public void An_echo_of_127_0_0_1_comes_back_with_its_round_trip_time()
    {
        using var probe = new SystemPingService(_log).Start("127.0.0.1");
        Assert.Equal("127.0.0.1", probe.Address);
        WaitFor(() => probe.IsDone, "the echo of 127.0.0.1 came back");
        Assert.InRange(probe.Time, 0, 5000);
        WaitFor(() => ((SystemPingProbe)probe).Sending.IsCompleted, "the echo ended");
        lock (_lines) Assert.Empty(_lines);
    }

    [Theory]
    [InlineData("300.1.2.3")]
    [InlineData("no-such-host.invalid")]
    [InlineData("")]
    public void An_address_that_is_not_an_IP_address_is_not_sent_and_never_finishes(string address)
    {
        using var probe = new SystemPingService(_log).Start(address);
        // Checked without waiting: the refusal has to be settled by the time Start returns.
        Assert.True(((SystemPingProbe)probe).Sending.IsCompleted);
        Assert.False(probe.IsDone);
        Assert.Equal(-1, probe.Time);
        lock (_lines) Assert.Equal("PING: '" + address + "' is not an IP address; the probe is not sent and never finishes", Assert.Single(_lines).Message);
    }

    [Fact]
    public void A_stopped_probe_ends_its_echo_and_leaves_no_ping_program_running()
    {
        var probes = new List<IPingProbe>();
        var service = new SystemPingService(_log);
        for (var i = 0; i < 8; i++) probes.Add(service.Start("127.0.0." + (i + 1)));
        // All eight are disposed before any wait, so several echoes can still be in flight when
        // they are stopped.
        foreach (var probe in probes) probe.Dispose();
        foreach (var probe in probes) WaitFor(() => ((SystemPingProbe)probe).Sending.IsCompleted, "the echo to " + probe.Address + " ended");
        WaitFor(() => PingChildren() == 0, "no ping program is left");
    }
}
