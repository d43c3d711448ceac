/*
 * Runs whole updates through a real host, a local server and real files, from extraction over the
 * list check and the downloads to the started game script. The packaged content is version 1 and
 * the published one version 2; they differ in Game.lua and res/big.bin, which is why two downloads
 * are the normal count. GameVersion reads a global that Game.lua sets, so it tells which script
 * really ran. Repeated Start calls keep the data folder but bring a new host with a new log, while
 * the collected screen texts carry over from run to run.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Update;

/// <summary>The update flow from start to game, against the development update server on 127.0.0.1.</summary>
public sealed class UpdateFlowTests : IDisposable
{
    private readonly UpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_first_run_extracts_downloads_what_changed_and_starts_the_new_content_and_a_second_run_downloads_nothing()
    {
        // The data folder has no content yet, so this run has to extract before it can compare
        // digests.
        rig.Start();
        rig.RunUntilGame();

        Assert.Equal(2.0, rig.GameVersion());
        Assert.Empty(rig.DifferingFiles());
        var info = rig.Host!.Lines(LogLevel.Information);
        // The log names the source inside the package, while the screen line checked below shows
        // the relative path.
        Assert.Contains(info, l => l == "正在解包文件:>jar:file://" + rig.Host.Engine.App.Folders.EngineDataPath + "!/assets/lua/Main.lua");
        Assert.Contains("[HU] downLoadList.Count=2", info);
        Assert.Equal(2, info.Count(l => l.StartsWith("下载完成", StringComparison.Ordinal)));
        Assert.Contains("正在解压资源，解压过程不消耗流量", rig.TopTexts);
        Assert.Contains("正在下载新的游戏资源，请稍候", rig.TopTexts);
        Assert.Contains("更新完成,正在进入游戏。", rig.TopTexts);
        Assert.Contains("正在解包文件:>res/big.bin", rig.BottomTexts);
        // Game.lua has 55 bytes, so the total is 300,055 / 1,048,576 = 0.286, shown as 0.29. The
        // float division follows the precision of the text under test.
        var total = (300_000 + new FileInfo(Path.Combine(rig.Published, "lua", "Logic", "Game.lua")).Length) / 1024f / 1024f;
        Assert.Contains("共 " + total.ToString("#0.00", System.Globalization.CultureInfo.InvariantCulture) + "M，已下载 " + total.ToString("#0.00", System.Globalization.CultureInfo.InvariantCulture) + "M 文件：2/2", rig.BottomTexts);
        // Lines about bundles are left out. Joining the rest into one string makes a failure print
        // the unexpected errors themselves.
        Assert.Equal("", string.Join("\n", rig.Host.Lines(LogLevel.Error).Where(l => !l.StartsWith("[AddBundle]", StringComparison.Ordinal))));

        rig.Start();
        rig.RunUntilGame();
        Assert.Equal(2.0, rig.GameVersion());
        Assert.Contains("没有需要更新的文件", rig.Host.Lines(LogLevel.Information));
        // This prefix begins the lines for a started, a finished and a failed download, so zero
        // rules out all three.
        Assert.Equal(0, rig.Count(LogLevel.Information, "下载"));
        Assert.Equal(0, rig.Count(LogLevel.Information, "正在解包文件"));
    }

    [Fact]
    public void Several_downloads_a_pass_show_the_same_screen_texts_and_counts_and_the_total_before_any_byte()
    {
        // Eight is more than the two files to fetch, so both can start in the same pass.
        rig.WriteSettings("{\"downloadsPerPass\": 8}");
        rig.Start();
        rig.RunUntilGame();

        Assert.Equal(2.0, rig.GameVersion());
        Assert.Empty(rig.DifferingFiles());
        var total = ((300_000 + new FileInfo(Path.Combine(rig.Published, "lua", "Logic", "Game.lua")).Length) / 1024f / 1024f).ToString("#0.00", System.Globalization.CultureInfo.InvariantCulture);
        // The rig reads the screen once after each frame, so this text must stay for at least one
        // frame before the first byte is counted.
        Assert.Contains("共 " + total + "M，已下载 0.00M 文件：0/2", rig.BottomTexts);
        Assert.Contains("共 " + total + "M，已下载 " + total + "M 文件：2/2", rig.BottomTexts);
        Assert.Contains("正在下载新的游戏资源，请稍候", rig.TopTexts);
        Assert.Contains("更新完成,正在进入游戏。", rig.TopTexts);
        Assert.Equal(2, rig.Count(LogLevel.Information, "下载完成"));
    }

    [Fact]
    public void A_run_stopped_in_the_middle_of_the_extraction_extracts_again_and_a_start_without_network_runs_the_whole_old_content()
    {
        rig.Start();
        // Game.lua is the second of four entries in files.txt and the large file the last, so
        // stopping here leaves the extraction incomplete.
        rig.RunUntil(() => rig.BottomTexts.Contains("正在解包文件:>lua/Logic/Game.lua"), "the extraction to be under way");
        rig.Stop();
        // The list is already in place although files are missing, so its presence does not prove
        // a whole extraction.
        Assert.True(File.Exists(rig.Data + "files.txt"));
        Assert.False(File.Exists(rig.Data + "res/big.bin"));

        // With no network, no download can hide a file that the repeated extraction failed to
        // restore.
        rig.Start(Reachability.NotReachable);
        rig.RunUntilGame();
        Assert.Equal(1.0, rig.GameVersion());
        Assert.Contains("正在解包文件:>res/big.bin", rig.BottomTexts);
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Packaged, "res", "big.bin")), File.ReadAllBytes(rig.Data + "res/big.bin"));
        // The marker is gone once the extraction is complete; the next start then skips it.
        Assert.False(File.Exists(rig.Data + UpdateManager.ExtractionMarker));

        // Once whole, it is not extracted again.
        rig.Start(Reachability.NotReachable);
        rig.RunUntilGame();
        Assert.Equal(0, rig.Count(LogLevel.Information, "正在解包文件"));
    }

    [Fact]
    public void A_run_stopped_in_the_middle_of_a_download_fetches_only_what_is_missing_or_differs_when_started_again()
    {
        rig.Server.Throttle("res/big.bin", 60_000);
        rig.Start();
        // Waits for bytes on disk, so that the stop falls inside the transfer and not before it.
        rig.RunUntil(() => PartOfBigFile() > 0, "the large file to be coming");
        rig.Stop();
        // The file in use keeps its bytes; the received part never took its place.
        Assert.Equal(UpdateRig.Bytes(1000, 1), File.ReadAllBytes(rig.Data + "res/big.bin"));
        // What a killed run leaves behind.
        var stale = rig.Data + ThreadManager.TransferFolder + "/big.bin.1-7" + ThreadManager.PartSuffix;
        // Dropped in beside whatever the stopped run left, so the next run has to deal with a
        // leftover it did not write.
        File.WriteAllBytes(stale, new byte[100]);

        rig.Server.Clear("res/big.bin");
        rig.Start();
        rig.RunUntilGame();
        Assert.Equal(2.0, rig.GameVersion());
        Assert.Empty(rig.DifferingFiles());
        // Game.lua was completed before the stop and now matches the list, which leaves the large
        // file.
        Assert.Contains("[HU] downLoadList.Count=1", rig.Host!.Lines(LogLevel.Information));
        Assert.Equal(0, rig.Count(LogLevel.Information, "正在解包文件"));
        // The finished transfer and the planted leftover are both gone, wherever in the data
        // folder they lay.
        Assert.Empty(Directory.GetFiles(rig.Data, "*" + ThreadManager.PartSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void A_content_file_ending_in_download_survives_every_check_and_only_the_transfer_folder_is_swept()
    {
        var notes = UpdateRig.Bytes(500, 3);
        // The same bytes go into both folders, so the file is no reason for a download and the
        // count below stays at two.
        foreach (var folder in new[] { rig.Packaged, rig.Published }) File.WriteAllBytes(Path.Combine(folder, "res", "notes" + ThreadManager.PartSuffix), notes);
        // Extraction goes by files.txt, so without this entry the file would not reach the data
        // folder.
        File.AppendAllText(Path.Combine(rig.Packaged, "files.txt"), "res/notes" + ThreadManager.PartSuffix + "|x|1\n");
        rig.Start();
        rig.RunUntilGame();
        Assert.Contains("[HU] downLoadList.Count=2", rig.Host!.Lines(LogLevel.Information));
        var stale = rig.Data + ThreadManager.TransferFolder + "/Game.lua.1-3" + ThreadManager.PartSuffix;
        File.WriteAllBytes(stale, new byte[100]);

        rig.Start();
        rig.RunUntilGame();
        // The check has nothing to fetch, yet the leftover is gone below: sweeping does not depend
        // on a download.
        Assert.Contains("没有需要更新的文件", rig.Host!.Lines(LogLevel.Information));
        Assert.Equal(notes, File.ReadAllBytes(rig.Data + "res/notes" + ThreadManager.PartSuffix));
        Assert.False(File.Exists(stale));
        Assert.Equal(2.0, rig.GameVersion());
    }

    [Fact]
    public void A_stalled_download_makes_the_watchdog_check_again_which_fetches_it()
    {
        rig.Server.Stall("res/big.bin");
        rig.Start();
        // A nonzero lastTime means that a report has armed the watchdog; before that there is no
        // time to make older.
        rig.RunUntil(() => PartOfBigFile() > 0 && rig.Manager!.lastTime != 0, "the large file to stall");
        // Lifted before the watchdog acts, so the second check can complete the file.
        rig.Server.Clear("res/big.bin");
        // The last report is made older than the watchdog allows instead of waiting that long; a report coming in
        // meanwhile is made old again, until the watchdog has started the next check.
        rig.RunUntil(() =>
        {
            var checks = rig.Count(LogLevel.Warning, "LoadUpdate---->>>");
            // lastTime counts seconds since the Unix epoch in UTC, and one second beyond the limit
            // is enough. Zero is left alone, as it stands for no report yet. After the second
            // check the time is no longer touched, or a third check could start and break the
            // exact count below.
            if (checks < 2 && rig.Manager!.lastTime != 0) rig.Manager.lastTime = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds - UpdateManager.StallSeconds - 1;
            return checks >= 2;
        }, "the watchdog to check again");
        rig.RunUntilGame();
        Assert.Equal(2, rig.Count(LogLevel.Warning, "LoadUpdate---->>>"));
        Assert.Empty(rig.DifferingFiles());
        Assert.Equal(2.0, rig.GameVersion());
    }

    [Theory]
    [InlineData("fails")]
    [InlineData("stalls until the run stops")]
    public void A_game_script_whose_download_does_not_complete_stays_as_it_was_and_a_start_without_network_runs_it(string fault)
    {
        const string script = "lua/Logic/Game.lua";
        // The two faults end the run differently: a failure is reported and the game starts, while
        // a stall holds the file open until the host is stopped.
        if (fault == "fails") rig.Server.Fail(script);
        else rig.Server.Stall(script);
        rig.Start();
        if (fault == "fails")
        {
            // The failed file counts as finished, so this run enters the game too.
            rig.RunUntilGame();
            Assert.Equal(1.0, rig.GameVersion());
            Assert.Contains(rig.Host!.Lines(LogLevel.Information), l => l.StartsWith("下载失败" + rig.Data + script, StringComparison.Ordinal));
        }
        else
        {
            // The line for a started download contains the address, in which the relative path is
            // followed by this separator.
            rig.RunUntil(() => rig.Host!.Lines(LogLevel.Information).Any(l => l.StartsWith("下载", StringComparison.Ordinal) && l.Contains(script + "-_-", StringComparison.Ordinal)), "the script's download to start");
            rig.Stop();
        }
        var packaged = File.ReadAllBytes(Path.Combine(rig.Packaged, script));
        Assert.Equal(packaged, File.ReadAllBytes(rig.Data + script));

        // Running the script offline shows that it is still complete and usable, beyond having
        // equal bytes.
        rig.Start(Reachability.NotReachable);
        rig.RunUntilGame();
        Assert.Equal(1.0, rig.GameVersion());

        // Its digest still differs from the list, so the next check with a network fetches it.
        rig.Server.Clear(script);
        rig.Start();
        rig.RunUntilGame();
        Assert.Equal(2.0, rig.GameVersion());
        Assert.Empty(rig.DifferingFiles());
    }

    /// <summary>
    /// Searches the whole data folder and gives 0 before the first run has created it. A part that
    /// vanishes between listing and measuring counts as 0.
    /// </summary>
    private long PartOfBigFile() =>
        Directory.Exists(rig.Data) ? Directory.GetFiles(rig.Data, "big.bin.*" + ThreadManager.PartSuffix, SearchOption.AllDirectories).Sum(f => new FileInfo(f) is { Exists: true } i ? i.Length : 0) : 0;

    /// <summary>
    /// A null list means that no server answers; the other texts are served as they stand. In the
    /// last two rows a single bad field spoils the check.
    /// </summary>
    public static TheoryData<string, string?> BrokenLists => new()
    {
        { "server down", null },
        { "no text", "" },
        { "malformed JSON", "{\"md5List\": [" },
        { "no md5List", "{\"timeStr\": \"1\"}" },
        { "md5List not an array", "{\"md5List\": {\"filePath\": \"a\"}}" },
        { "size not a number", "{\"md5List\": [{\"filePath\": \"lua/Logic/Game.lua\", \"md5Value\": \"00000000000000000000000000000000\", \"fileSize\": \"12a\"}]}" },
        { "path not a string", "{\"md5List\": [{\"filePath\": 7, \"md5Value\": \"0\", \"fileSize\": \"1\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void Four_failed_checks_enter_the_game_on_the_extracted_content_with_the_error_line_shown(string why, string? list)
    {
        // The configuration is rewritten before the start, to an address where nothing listens.
        if (list == null) rig.WriteStartupConfiguration("127.0.0.1:" + Quillmere.Tests.Net.NetTestPorts.UnusedTcpPort());
        else rig.Server.AnswerListWith(list);
        rig.Start();
        rig.RunUntilGame();
        // The manager may already be gone when the game runs; if it is still there, its error line
        // must be visible.
        Assert.True(rig.Manager is null || rig.Manager.TextUpdateError!.ActiveSelf, why);
        Assert.Equal(1.0, rig.GameVersion());
        // Checks one to four fail. The fifth logs its line too, but finds the limit reached and
        // enters the game, hence tryTimes=5 in the warning.
        Assert.Equal(5, rig.Count(LogLevel.Warning, "LoadUpdate---->>>"));
        Assert.Contains("[UpdateManager] 网络不可达或重试达上限(tryTimes=5)，直接进入游戏", rig.Host!.Lines(LogLevel.Warning));
        Assert.Equal(0, rig.Count(LogLevel.Information, "下载"));
    }

    [Fact]
    public void Without_a_network_the_first_check_enters_the_game_on_the_extracted_content()
    {
        rig.Start(Reachability.NotReachable);
        rig.RunUntilGame();
        Assert.Equal(1.0, rig.GameVersion());
        // Without a network the first check enters the game at once instead of using up the
        // retries.
        Assert.Equal(1, rig.Count(LogLevel.Warning, "LoadUpdate---->>>"));
        Assert.Contains("[UpdateManager] 网络不可达或重试达上限(tryTimes=1)，直接进入游戏", rig.Host!.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_path_leaving_the_data_folder_is_refused_and_an_upper_case_digest_is_fetched_on_every_check()
    {
        var game = File.ReadAllText(Path.Combine(rig.Published, "lua", "Logic", "Game.lua"));
        var network = File.ReadAllText(Path.Combine(rig.Packaged, "lua", "Logic", "Network.lua"));
        // After C# and JSON unescaping the first path has a doubled and a single backslash, and is
        // still taken as lua/Logic/Game.lua. Network.lua is unchanged, but digests are compared
        // with case, so its upper-case one counts as different.
        rig.Server.AnswerListWith("{\"md5List\": ["
            + "{\"filePath\": \"lua\\\\\\\\Logic\\\\Game.lua\", \"md5Value\": \"" + UpdateRig.Md5(game) + "\", \"fileSize\": \"" + game.Length + "\"},"
            + "{\"filePath\": \"..\\\\evil.txt\", \"md5Value\": \"" + UpdateRig.Md5("x") + "\", \"fileSize\": \"1\"},"
            + "{\"filePath\": \"/tmp/evil.txt\", \"md5Value\": \"" + UpdateRig.Md5("x") + "\", \"fileSize\": \"1\"},"
            + "{\"filePath\": \"lua/Logic/Network.lua\", \"md5Value\": \"" + UpdateRig.Md5(network).ToUpperInvariant() + "\", \"fileSize\": \"" + network.Length + "\"}"
            + "]}");
        rig.Start();
        rig.RunUntilGame();

        Assert.Equal(2.0, rig.GameVersion());
        var errors = rig.Host!.Lines(LogLevel.Error);
        Assert.Contains("[HU] refused ..\\evil.txt: the path leaves the data folder", errors);
        Assert.Contains("[HU] refused /tmp/evil.txt: the path leaves the data folder", errors);
        // The data folder lies one level below this one, so the path with two dots would have
        // landed here.
        Assert.False(File.Exists(Path.Combine(rig.Root, "data", "evil.txt")));
        // The refused entries are not counted; the upper-case one is, and fails, as the server has no such name.
        Assert.Contains(rig.BottomTexts, t => t.EndsWith("文件：2/2", StringComparison.Ordinal));
        Assert.Contains("[HU] downLoadList.Count=2", rig.Host.Lines(LogLevel.Information));

        rig.Start();
        rig.RunUntilGame();
        // Game.lua now matches. The upper-case digest can still not equal the computed one, so
        // Network.lua is counted again.
        Assert.Contains("[HU] downLoadList.Count=1", rig.Host!.Lines(LogLevel.Information));
    }
}
