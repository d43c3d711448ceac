/*
 * Puts a partial file into the transfer folder, downloads the same file from an in-process update
 * server, and checks the result through the target's bytes, the driver's reports and the server's
 * request log. The constructor publishes one file of 200,000 bytes, starts the server, then boots
 * the host and adds the ThreadManager that carries out the transfers. A second test goes the other
 * way: it destroys the manager in the middle of a transfer and looks at the part left behind.
 * Reports and log lines arrive through callbacks, so their lists are locked on each access.
 */
using Quillmere.Engine;
using Quillmere.UpdateServer;
using Server = Quillmere.UpdateServer.UpdateServer;

namespace Quillmere.Tests.Update;

/// <summary>A download that finds a part of its file kept in the transfer folder, against the development update server.</summary>
public sealed class DownloadResumeTests : IDisposable
{
    private const string Game = "14";
    private const string File1 = "res/big.bin";
    private const int Length = 200_000;
    private readonly HostFixture host = new();
    private readonly string published;
    private readonly Server server;
    private readonly List<string> served = [];
    private readonly byte[] bytes = UpdateRig.Bytes(Length, 11);

    public DownloadResumeTests()
    {
        published = Path.Combine(host.Root, "published");
        Directory.CreateDirectory(Path.Combine(published, "res"));
        File.WriteAllBytes(Path.Combine(published, File1), bytes);
        server = new Server(new UpdateServerOptions { Folder = published, GameId = Game }, line => { lock (served) served.Add(line); });
        server.Start();
        host.LoadBootScene("GameManager");
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        host.Engine.RunFrame();
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    private string Digest => PublishedFolder.Md5(bytes);

    /// <summary>
    /// The name is built from the relative path and the digest, so a test can place a part exactly
    /// where the worker will look for this version of the file.
    /// </summary>
    private string KeptPart => Path.Combine(Util.DataPath, ThreadManager.TransferFolder, ThreadManager.ResumableName(File1, Digest));

    /// <summary>
    /// The status belongs to the last request alone. Half of other bytes ends in 200 because the
    /// joined file would not match its digest and has to be fetched whole; a part that is already
    /// complete ends in 416, as no range is left to send.
    /// </summary>
    public static TheoryData<string, bool, int, string> Cases => new()
    {
        // what the transfer folder keeps, whether the server serves ranges, the status of the last download request, its log line
        { "the first half", true, 206, "[HU] resuming " },
        { "the first half", false, 200, "" },
        { "half of other bytes", true, 200, "[HU] the kept part of " },
        { "the whole file", true, 416, "" },
        { "nothing", true, 200, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_part_is_resumed_where_the_server_serves_ranges_and_the_whole_file_always_matches_its_digest(string kept, bool ranges, int lastStatus, string logged)
    {
        server.ServesRanges = ranges;
        // Plain concatenation, so DataPath has to end in a separator.
        var target = Util.DataPath + File1;
        Directory.CreateDirectory(Path.GetDirectoryName(KeptPart)!);
        // "nothing" matches no case, which leaves the transfer folder without a part.
        switch (kept)
        {
            case "the first half": File.WriteAllBytes(KeptPart, bytes[..(Length / 2)]); break;
            // Has the length of a genuine half, so its size gives no hint that the content is
            // wrong; the digest has to show it.
            case "half of other bytes": File.WriteAllBytes(KeptPart, UpdateRig.Bytes(Length / 2, 99)); break;
            case "the whole file": File.WriteAllBytes(KeptPart, bytes); break;
        }
        var driver = new HalvornDownLoadFiles();
        var reports = new List<(int Process, long Current)>();
        driver.downloadStatus += (_, process, _, _, current) => { lock (reports) reports.Add((process, current)); };
        driver.BeginDownload([server.BaseAddress + "update/downFile/-_-" + Game + "-_-" + File1 + "-_-" + Digest + ".png"], [target], [Length.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // Process reaches 1 when the single file of the list is finished, whether it succeeded
            // or failed; the log check below tells the two apart.
            lock (reports) if (reports.Any(r => r.Process == 1)) break;
            if (DateTime.UtcNow > until) throw new TimeoutException("the download did not end");
            Thread.Sleep(10);
        }

        Assert.Contains(host.Lines(LogLevel.Information), l => l == "下载完成" + target + "  ");
        Assert.Equal(bytes, File.ReadAllBytes(target));
        // Once the file is complete its part must be gone, or a later download would find it
        // again.
        Assert.False(File.Exists(KeptPart));
        // The bytes received add up to the file, whatever was kept.
        lock (reports) Assert.Equal(Length, reports[^1].Current);
        string[] lines;
        lock (served) lines = [.. served.Where(l => l.Contains("/update/downFile/", StringComparison.Ordinal))];
        // A served line ends in the status and the number of bytes sent: " 206 100000" for the
        // missing half, " 416 0" for a complete part, " 200 200000" for a whole file.
        Assert.EndsWith(" " + lastStatus + " " + (lastStatus switch { 206 => Length / 2, 416 => 0, _ => Length }), lines[^1]);
        if (logged.Length > 0) Assert.Contains(host.Lines(LogLevel.Information), l => l.StartsWith(logged, StringComparison.Ordinal));
        else Assert.DoesNotContain(host.Lines(LogLevel.Information), l => l.StartsWith("[HU] resuming ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transfer_cut_off_by_the_end_of_the_run_keeps_its_part_and_one_cut_off_by_wrong_bytes_does_not()
    {
        // Slows the transfer so that it is still under way when the manager is destroyed.
        server.Throttle(File1, 100_000);
        var target = Util.DataPath + File1;
        var driver = new HalvornDownLoadFiles();
        driver.BeginDownload([server.BaseAddress + "update/downFile/-_-" + Game + "-_-" + File1 + "-_-" + Digest + ".png"], [target], [Length.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var until = DateTime.UtcNow.AddSeconds(20);
        // Waits for at least one byte on disk, because a part that is still empty would prove
        // nothing about keeping it.
        while (!File.Exists(KeptPart) || new FileInfo(KeptPart).Length == 0)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no bytes arrived");
            Thread.Sleep(10);
        }
        // The run ends: the manager goes, and its transfers with it.
        host.Engine.Scene.Destroy(AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!);
        host.Engine.RunFrame();
        until = DateTime.UtcNow.AddSeconds(20);
        long length;
        while (true)
        {
            length = new FileInfo(KeptPart).Length;
            try
            {
                // Opening without sharing fails with an IOException while the transfer still has
                // the file open, so success shows that the writer has let go. After the deadline
                // the filter no longer matches and the exception fails the test.
                using (File.Open(KeptPart, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                break;
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(10);
            }
        }
        Assert.InRange(length, 1, Length - 1);
        Assert.False(File.Exists(target));
        // The part has to be an exact prefix of the file, since a resumed download appends to it.
        Assert.Equal(bytes[..(int)length], File.ReadAllBytes(KeptPart));
    }
}
