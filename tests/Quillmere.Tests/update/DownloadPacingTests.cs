using Quillmere.Engine;

namespace Quillmere.Tests.Update;

/// <summary>How many queued events the download worker takes a pass, by the content's "downloadsPerPass".</summary>
public sealed class DownloadPacingTests : IDisposable
{
    private readonly HostFixture host = new();

    public void Dispose() => host.Dispose();

    private ThreadManager StartWorker(string? settings)
    {
        if (settings != null) File.WriteAllText(Path.Combine(host.Engine.App.Folders.PackagedContentPath, ContentSettings.FileName), settings);
        host.LoadBootScene("GameManager");
        var worker = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        host.Engine.RunFrame();
        return worker;
    }

    // The pass in which the worker handled each of the events, in order.
    private static List<long> PassesOf(ThreadManager worker, int events)
    {
        var seen = new List<long>();
        worker.addListener(_ => { lock (seen) seen.Add(worker.Passes); });
        for (var i = 0; i < events; i++) worker.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT });
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            lock (seen) if (seen.Count >= events) return [.. seen];
            if (DateTime.UtcNow > until) throw new TimeoutException("the worker handled " + seen.Count + " of " + events + " events");
            Thread.Sleep(10);
        }
    }

    public static TheoryData<string?, int, int, int> Paces => new()
    {
        // settings, the events per pass it gives, events queued, the fewest passes they can take
        { null, 1, 4, 4 },
        { "{\"downloadsPerPass\": 1}", 1, 4, 4 },
        { "{\"downloadsPerPass\": 5}", 5, 10, 2 },
        { "{\"downloadsPerPass\": 20}", 20, 20, 1 },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void The_worker_takes_as_many_events_a_pass_as_the_content_says_and_one_by_default(string? settings, int perPass, int events, int fewest)
    {
        var worker = StartWorker(settings);
        Assert.Equal(perPass, worker.EventsPerPass);
        var passes = PassesOf(worker, events).Distinct().Count();
        // Events queued while a pass runs wait for the next one, so a burst may straddle one pass more than it needs.
        Assert.InRange(passes, fewest, perPass == 1 ? events : fewest + 1);
        Assert.All(PassesOf(worker, perPass).GroupBy(p => p), g => Assert.InRange(g.Count(), 1, perPass));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("2.5")]
    [InlineData("\"4\"")]
    public void A_count_that_is_not_a_whole_number_from_one_up_warns_and_keeps_one_a_pass(string value)
    {
        var worker = StartWorker("{\"downloadsPerPass\": " + value + "}");
        Assert.Equal(1, worker.EventsPerPass);
        Assert.Contains(host.Lines(LogLevel.Warning), l => l.StartsWith("CONFIG: \"downloadsPerPass\" in '", StringComparison.Ordinal) && l.Contains(" is " + value + ", not a whole number from 1 up", StringComparison.Ordinal));
    }
}
