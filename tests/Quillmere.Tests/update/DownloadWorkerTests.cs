/*
 * Runs download lists through HalvornDownLoadFiles and the ThreadManager worker against an
 * in-process update server, then checks the files on disk, the progress reports and the log. The
 * constructor publishes five files, starts the server and adds the worker; List builds the
 * addresses, destinations and sizes that BeginDownload takes. Subscribe must come before
 * BeginDownload, because the first report is raised during that call. Transfers run in the
 * background, so tests poll with WaitFor and lock the report list they share with the callback. A
 * second class drives the same worker from Lua, where listeners are called as frames run.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.UpdateServer;
using Server = Quillmere.UpdateServer.UpdateServer;

namespace Quillmere.Tests.Update;

/// <summary>The download worker and a download list against the development update server on 127.0.0.1.</summary>
public sealed class DownloadWorkerTests : IDisposable
{
    private const string Game = "14";
    private readonly HostFixture host = new();
    private readonly string published;
    private readonly string data;
    private readonly Server server;
    private readonly ThreadManager worker;

    public DownloadWorkerTests()
    {
        published = Path.Combine(host.Root, "published");
        // Ends in a slash because the tests append relative paths to it directly.
        data = Path.Combine(host.Root, "data") + "/";
        Directory.CreateDirectory(Path.Combine(published, "lua"));
        // The sizes are 1,000, 41,000, 81,000, 121,000 and 161,000 bytes, 405,000 together, and
        // the differing seeds give each file its own content.
        for (var i = 0; i < 5; i++) File.WriteAllBytes(Path.Combine(published, "lua", "f" + i + ".bin"), Bytes(1000 + i * 40_000, i));
        server = new Server(new UpdateServerOptions { Folder = published, GameId = Game });
        server.Start();
        host.LoadBootScene("GameManager");
        worker = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        host.Engine.RunFrame();
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The same seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The digest is computed from the published file at the time of the call, so an address made
    /// before that file changes would name the old content.
    /// </summary>
    private string Url(string relative) =>
        server.BaseAddress + "update/downFile/-_-" + Game + "-_-" + relative + "-_-" + PublishedFolder.Md5(File.ReadAllBytes(Path.Combine(published, relative))) + ".png";

    /// <summary>
    /// Destinations get backslashes after the data folder, as in "lua\f0.bin", while the tests look
    /// for the files under "lua/f0.bin"; the download code has to convert them. The three lists run
    /// in parallel, one entry per file.
    /// </summary>
    private (List<string> Urls, List<string> Files, List<string> Sizes) List(params string[] relatives) =>
        (relatives.Select(Url).ToList(),
         relatives.Select(r => data + r.Replace('/', '\\')).ToList(),
         relatives.Select(r => new FileInfo(Path.Combine(published, r)).Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList());

    private sealed record Report(int Max, int Process, string Message, long Most, long Current);

    /// <summary>
    /// The callback locks the returned list itself, so callers have to lock that same object
    /// whenever they read it while transfers may still report.
    /// </summary>
    private static List<Report> Subscribe(HalvornDownLoadFiles driver)
    {
        var reports = new List<Report>();
        driver.downloadStatus += (max, process, message, most, current) => { lock (reports) reports.Add(new Report(max, process, message, most, current)); };
        return reports;
    }

    /// <summary>
    /// The condition is called again about every 20 ms and takes whatever locks it needs itself;
    /// none is held during the sleep, so callbacks can get in.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited 20 s for " + what);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void A_list_downloads_every_file_to_slash_paths_counts_a_failed_one_and_adds_up_the_bytes()
    {
        // Makes the server answer 500 for this one file, so the list has a failure between
        // successes.
        server.Fail("lua/f3.bin");
        Directory.CreateDirectory(data + "lua");
        File.WriteAllText(data + "lua/f3.bin", "the file the device had");
        var files = new[] { "lua/f0.bin", "lua/f1.bin", "lua/f2.bin", "lua/f3.bin", "lua/f4.bin" };
        var (urls, destinations, sizes) = List(files);
        var driver = new HalvornDownLoadFiles();
        var reports = Subscribe(driver);
        driver.BeginDownload(urls, destinations, sizes);

        // Process counts finished files, failed ones included, so it reaches 5 although only four
        // arrive.
        WaitFor(() => { lock (reports) return reports.Any(r => r.Process == 5); }, "the fifth finished file");
        var most = sizes.Sum(long.Parse);
        Report[] all;
        // The checks below work on a copy, so they need no lock and can't see the list change.
        lock (reports) all = [.. reports];
        Assert.All(all, r => Assert.Equal((5, most), (r.Max, r.Most)));
        // A message names the file that has just finished, and plain progress reports leave it
        // empty, which gives five messages for five files.
        Assert.Equal(5, all.Count(r => r.Message.Length > 0));
        Assert.Contains(all, r => r.Message == data + "lua/f3.bin");
        Assert.Equal(1, all.Count(r => r.Process == 5));
        // Every successful file arrived whole; the failed one keeps what the device had, and no side file is left.
        foreach (var f in files.Where(f => f != "lua/f3.bin")) Assert.Equal(File.ReadAllBytes(Path.Combine(published, f)), File.ReadAllBytes(data + f));
        Assert.Equal("the file the device had", File.ReadAllText(data + "lua/f3.bin"));
        // Side files carry PartSuffix; finding none shows that the failed transfer left nothing
        // beside the old file either.
        Assert.Empty(Directory.GetFiles(data, "*" + ThreadManager.PartSuffix, SearchOption.AllDirectories));
        // The failed file adds nothing: 405,000 less its 121,000 leaves 284,000 bytes received.
        Assert.Equal(most - new FileInfo(Path.Combine(published, "lua/f3.bin")).Length, driver.currentFileSize);
        Assert.Contains(host.Lines(LogLevel.Information), l => l == "下载失败" + data + "lua/f3.bin  " + "Response status code does not indicate success: 500 (Internal Server Error).");
        Assert.Contains(host.Lines(LogLevel.Information), l => l == "下载完成" + data + "lua/f0.bin  ");
    }

    [Fact]
    public void The_first_report_gives_the_total_with_nothing_finished_or_received_before_any_transfer_starts()
    {
        var (urls, destinations, sizes) = List("lua/f1.bin", "lua/f2.bin");
        var driver = new HalvornDownLoadFiles();
        var reports = Subscribe(driver);
        driver.BeginDownload(urls, destinations, sizes);
        Report first;
        // No wait is needed, as BeginDownload raises this report before it returns; an empty list
        // would throw here.
        lock (reports) first = reports[0];
        Assert.Equal(new Report(2, 0, "", sizes.Sum(long.Parse), 0), first);
        WaitFor(() => { lock (reports) return reports.Any(r => r.Process == 2); }, "both downloads");
        // The opening report must come once; later ones have a finished file or received bytes in
        // them.
        lock (reports) Assert.Equal(1, reports.Count(r => r.Process == 0 && r.Current == 0));
    }

    [Fact]
    public void A_size_that_is_not_a_number_fails_before_anything_is_queued()
    {
        var (urls, destinations, _) = List("lua/f0.bin", "lua/f1.bin");
        var driver = new HalvornDownLoadFiles();
        // The first size is valid and the second is not, so this also shows that sizes are parsed
        // for the whole list before the first file is queued.
        Assert.Throws<FormatException>(() => driver.BeginDownload(urls, destinations, ["1000", "12a"]));
        // There is no event to wait for when nothing should happen, so the test gives a wrongly
        // queued download 400 ms to show itself.
        Thread.Sleep(400);
        Assert.False(File.Exists(data + "lua/f0.bin"));
    }

    [Fact]
    public void An_extract_event_counts_a_file_with_an_empty_message_and_a_removed_driver_hears_nothing_more()
    {
        // Keeps the transfer running long enough for the extract event to be handled and the
        // listener to be removed before the file is finished.
        server.Throttle("lua/f4.bin", 100_000);
        var (urls, destinations, sizes) = List("lua/f4.bin");
        var driver = new HalvornDownLoadFiles();
        var reports = Subscribe(driver);
        driver.BeginDownload(urls, destinations, sizes);
        // The list has one file and its transfer is still running, so a Process of 1 with an empty
        // message can come only from this event. It has no parameters, hence the logged count of
        // 0.
        worker.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT });
        worker.AddEvent(new ThreadEvent { Key = "Other" });
        WaitFor(() => { lock (reports) return reports.Any(r => r.Message.Length == 0 && r.Process == 1) && reports.Any(r => r.Current > 0); }, "the extract notice and some progress");
        Assert.Contains("Thread evParams: >>0", host.Lines(LogLevel.Warning));

        driver.removeListener();
        int seen;
        // Counted after the removal; the number of reports and the driver's own counters must stay
        // as they are from here on.
        lock (reports) seen = reports.Count;
        var (process, current) = (driver.process, driver.currentFileSize);
        // Removing the listener does not cancel the transfer, so the file still has to reach its
        // full length. Waiting for that makes sure there was progress the driver could have heard.
        WaitFor(() => File.Exists(data + "lua/f4.bin") && new FileInfo(data + "lua/f4.bin").Length == new FileInfo(Path.Combine(published, "lua/f4.bin")).Length, "the throttled download to finish");
        // Leaves time for a report sent right at the end of the transfer.
        Thread.Sleep(100);
        lock (reports) Assert.Equal(seen, reports.Count);
        Assert.Equal((process, current), (driver.process, driver.currentFileSize));
    }

    [Fact]
    public void Bytes_that_differ_from_the_digest_in_the_address_are_a_failed_download()
    {
        // The digest has the right form but is not the one of this file.
        var url = server.BaseAddress + "update/downFile/-_-" + Game + "-_-lua/f0.bin-_-" + new string('0', 32) + ".png";
        var driver = new HalvornDownLoadFiles();
        var reports = Subscribe(driver);
        driver.BeginDownload([url], [data + "lua/f0.bin"], ["1000"]);
        WaitFor(() => { lock (reports) return reports.Any(r => r.Process == 1); }, "the download to end");
        // The server serves a file only under its current digest, so this fails there already; the name check is ours.
        Assert.False(File.Exists(data + "lua/f0.bin"));
        // The digest is the part between the last "-_-" and ".png". Upper-case hex and an address
        // without that part both give null.
        Assert.Equal("0123456789abcdef0123456789abcdef", ThreadManager.DigestNamedBy("http://h/update/downFile/-_-14-_-a/b.txt-_-0123456789abcdef0123456789abcdef.png"));
        Assert.Null(ThreadManager.DigestNamedBy("http://h/update/downFile/-_-14-_-a/b.txt-_-0123456789ABCDEF0123456789abcdef.png"));
        Assert.Null(ThreadManager.DigestNamedBy("http://h/files/a.png"));
    }

    [Fact]
    public void A_destination_that_cannot_be_created_is_reported_as_failed()
    {
        // A file stands where the destination's folder would have to be, so creating the folder
        // fails whatever the server sends.
        File.WriteAllText(data + "blocker", "a file where a folder should be");
        var (urls, _, sizes) = List("lua/f0.bin");
        var driver = new HalvornDownLoadFiles();
        var reports = Subscribe(driver);
        driver.BeginDownload(urls, [data + "blocker/f0.bin"], sizes);
        WaitFor(() => { lock (reports) return reports.Any(r => r.Process == 1); }, "the failure report");
        // Single also checks that the failure is counted in one report and not repeated.
        Assert.Equal(data + "blocker/f0.bin", reports.Single(r => r.Process == 1).Message);
    }
}

/// <summary>What scripts do with the download worker.</summary>
public sealed class DownloadWorkerScriptTests : IDisposable
{
    private readonly HostFixture host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Script_listeners_hear_notices_on_the_frame_thread_until_removed()
    {
        var lua = host.BootWithScripts();
        // The delegate is kept in a global so that the later removeListener call passes the same
        // object. The event carries two parameters, which the worker's log line counts.
        lua.DoString("""
            heard = {}
            mgr = Quillmere.LuaHelper.GetThreadManager()
            listener = System.Action_NotiData(function(data) heard[#heard + 1] = data.evName .. ':' .. tostring(data.evParam) end)
            mgr:addListener(listener)
            local ev = Quillmere.ThreadEvent.New()
            ev.Key = 'UpdateExtract'
            ev:AddParam('x')
            ev:AddParam(2)
            mgr:AddEvent(ev)
            """);
        var until = DateTime.UtcNow.AddSeconds(10);
        // The listener is called from the frame loop, so the test has to run frames itself while
        // it waits; without them nothing would be heard. If the time runs out, the assertion below
        // fails on the missing entry.
        while ((double)lua.DoString("return #heard")[0]! < 1 && DateTime.UtcNow < until)
        {
            host.Engine.RunFrame();
            Thread.Sleep(10);
        }
        // The extract event reaches scripts under the name UpdateDownload, and its own parameters
        // are not passed on.
        Assert.Equal("UpdateDownload:nil", lua.DoString("return heard[1]")[0]);
        Assert.Contains("Thread evParams: >>2", host.Lines(Quillmere.Engine.LogLevel.Warning));

        lua.DoString("mgr:removeListener(listener) local ev = Quillmere.ThreadEvent.New() ev.Key = 'UpdateExtract' mgr:AddEvent(ev)");
        // Thirty frames with pauses give the worker about 300 ms to handle the second event and
        // any notice from it time to arrive.
        for (var i = 0; i < 30; i++)
        {
            host.Engine.RunFrame();
            Thread.Sleep(10);
        }
        // Two log lines prove that the second event was handled, so the unchanged count of heard
        // notices is due to the removal and not to a slow worker.
        Assert.Equal(2, host.Lines(Quillmere.Engine.LogLevel.Warning).Count(l => l.StartsWith("Thread evParams: >>", StringComparison.Ordinal)));
        Assert.Equal(1.0, lua.DoString("return #heard")[0]);
    }
}
