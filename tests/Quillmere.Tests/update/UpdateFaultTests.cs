/*
 * Puts one fault on the rig's update server, boots a host against it, and judges the outcome by
 * log lines, notices and the bytes on disk. A fault is set before Start, so the first check of the
 * run already meets it; frames then run until a condition holds or the game script has started.
 * Most tests then lift the fault and start again on the same folders, to show that the next run
 * repairs what the first left behind. Start replaces the host and clears the notices, so logs and
 * notices belong to the latest run.
 */
using Quillmere.Engine;
using Quillmere.UpdateServer;

namespace Quillmere.Tests.Update;

/// <summary>
/// Faults of the development update server on 127.0.0.1 during a phone update: it dies mid-download, serves bytes that
/// do not match their digest, or lists paths outside the data folder. The host goes on, and the data folder holds only
/// whole files of the old or the new content.
/// </summary>
public sealed class UpdateFaultTests : IDisposable
{
    /// <summary>
    /// Packaged with 1,000 bytes and published with 300,000, so a transfer of it lasts long enough
    /// to be interrupted.
    /// </summary>
    private const string Big = "res/big.bin";
    private readonly UpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// In the phone layout the data folder is separate from the packaged one, so these bytes stay a
    /// fixed reference during an update.
    /// </summary>
    private byte[] Old(string relative) => File.ReadAllBytes(Path.Combine(rig.Packaged, relative));

    private byte[] New(string relative) => File.ReadAllBytes(Path.Combine(rig.Published, relative));

    // Every listed file of the data folder is whole: the packaged (old) or the published (new) bytes.
    private void AssertOldOrNew()
    {
        // These are the four entries of the packaged files.txt. A missing file fails too, since
        // ReadAllBytes throws.
        foreach (var relative in new[] { "lua/Main.lua", "lua/Logic/Game.lua", "lua/Logic/Network.lua", Big })
        {
            var bytes = File.ReadAllBytes(rig.Data + relative);
            Assert.True(bytes.AsSpan().SequenceEqual(Old(relative)) || bytes.AsSpan().SequenceEqual(New(relative)), relative + " is neither the old nor the new file");
        }
    }

    private string[] NoticesOf(string name, string path)
    {
        // The rig's listener adds under the same lock. A notice whose parameter is not a string
        // becomes null here and does not match.
        lock (rig.Notices) return [.. rig.Notices.Where(n => n.evName == name && n.evParam as string == path).Select(n => n.evName)];
    }

    /// <summary>
    /// Sums the part files of the large file in the transfer folder, 0 while that folder is absent.
    /// The Exists test covers a part that is moved or deleted between the listing and the
    /// measuring, where Length would throw.
    /// </summary>
    private long Kept() =>
        Directory.Exists(rig.Data + ThreadManager.TransferFolder)
            ? Directory.GetFiles(rig.Data + ThreadManager.TransferFolder, "big.bin.*" + ThreadManager.PartSuffix).Sum(f => new FileInfo(f) is { Exists: true } i ? i.Length : 0)
            : 0;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_that_dies_mid_download_leaves_the_old_file_and_the_next_start_resumes_it_or_starts_over(bool servesRanges)
    {
        rig.Server.Throttle(Big, 60_000);
        rig.Start();
        // At least one byte must be on disk before the server dies, or there would be nothing to
        // resume.
        rig.RunUntil(() => Kept() > 0, "the large file to be coming");
        rig.KillServer();
        // The transfer breaks off and counts as finished; the game starts on what the device has.
        rig.RunUntilGame();
        var target = rig.Data + Big;
        Assert.Contains(rig.Host!.Lines(LogLevel.Information), l => l.StartsWith("下载失败" + target + "  ", StringComparison.Ordinal));
        Assert.Single(NoticesOf(NotiConst.UPDATE_DOWNLOAD_ERROR, target));
        Assert.Empty(NoticesOf(NotiConst.UPDATE_DOWNLOAD, target));
        // The two files are Game.lua and the large one; the broken transfer is counted too, or the
        // game would not start.
        Assert.Contains(rig.BottomTexts, t => t.EndsWith("文件：2/2", StringComparison.Ordinal));
        Assert.Equal(2.0, rig.GameVersion());
        Assert.Equal(Old(Big), File.ReadAllBytes(target));
        AssertOldOrNew();
        // Measured before the restart, because the second run uses the part up.
        var kept = Kept();
        Assert.InRange(kept, 1, New(Big).Length - 1);

        // The port stays the same, as the packaged configuration names it. ServerLog is filled
        // from here on, so it holds requests of the second run only.
        rig.StartServer(servesRanges);
        rig.Start();
        rig.RunUntilGame();
        Assert.Empty(rig.DifferingFiles());
        Assert.Equal(0, Kept());
        Assert.Single(NoticesOf(NotiConst.UPDATE_DOWNLOAD, target));
        // Single also fails if the file was asked for twice.
        var download = rig.ServerLog.Single(l => l.Contains("res/big.bin-_-", StringComparison.Ordinal));
        if (servesRanges)
        {
            // The answer carries just the missing rest: with 60,000 bytes kept, the log line ends
            // in 206 and 240000.
            Assert.EndsWith(" 206 " + (New(Big).Length - kept), download);
            Assert.Contains(rig.Host!.Lines(LogLevel.Information), l => l.StartsWith("[HU] resuming ", StringComparison.Ordinal) && l.EndsWith(" from byte " + kept, StringComparison.Ordinal));
        }
        else
        {
            // Without range support the kept bytes are of no use, and the whole 300,000 are sent
            // again.
            Assert.EndsWith(" 200 " + New(Big).Length, download);
        }
    }

    [Fact]
    public void Downloads_that_never_get_an_answer_arm_the_watchdog_whose_next_check_fetches_them()
    {
        rig.Server.Hang(Big);
        rig.Server.Hang("lua/Logic/Game.lua");
        rig.Start();
        // Both requests must have begun before the hang is lifted, so that it is the next check
        // that finds a server that answers.
        rig.RunUntil(() => rig.Host!.Lines(LogLevel.Information).Count(l => l.StartsWith("下载http", StringComparison.Ordinal)) == 2, "both downloads to start");
        // No byte and no notice has come; the total on the screen is the first report, and it arms the watchdog.
        lock (rig.Notices) Assert.Empty(rig.Notices);
        rig.Server.Clear(Big);
        rig.Server.Clear("lua/Logic/Game.lua");
        // Longer than the default 30 seconds, because this test lets the watchdog's real time
        // limit run out.
        rig.RunUntilGame(seconds: 40);
        // One line from the first check and one from the check the watchdog starts.
        Assert.Equal(2, rig.Count(LogLevel.Warning, "LoadUpdate---->>>"));
        Assert.Equal(2.0, rig.GameVersion());
        Assert.Empty(rig.DifferingFiles());
    }

    [Fact]
    public void Bytes_that_do_not_match_their_digest_never_replace_the_file_and_are_not_kept()
    {
        rig.Server.Corrupt(Big);
        rig.Start();
        rig.RunUntilGame();
        var target = rig.Data + Big;
        var digest = rig.PublishedDigests()[Big];
        Assert.Contains(rig.Host!.Lines(LogLevel.Information), l => l.StartsWith("下载失败" + target + "  the received bytes have the digest ", StringComparison.Ordinal) && l.EndsWith(", the address names " + digest, StringComparison.Ordinal));
        Assert.Single(NoticesOf(NotiConst.UPDATE_DOWNLOAD_ERROR, target));
        Assert.Equal(Old(Big), File.ReadAllBytes(target));
        // A broken-off transfer keeps its part for resuming; bytes with a wrong digest are
        // dropped, as continuing from them could not give the right file.
        Assert.Equal(0, Kept());
        AssertOldOrNew();
        // Game.lua was not corrupted, so the new script runs beside the old large file.
        Assert.Equal(2.0, rig.GameVersion());

        // Still a start without the network runs, and one with a sound server repairs the file.
        rig.Start(Reachability.NotReachable);
        rig.RunUntilGame();
        Assert.Equal(Old(Big), File.ReadAllBytes(target));
        // The old file's digest still differs from the list, which is enough for the next check to
        // fetch it.
        rig.Server.Clear(Big);
        rig.Start();
        rig.RunUntilGame();
        Assert.Empty(rig.DifferingFiles());
    }

    /// <summary>
    /// The first column goes into the JSON text unchanged, so its backslashes are escaped once for
    /// C# and once for JSON. The row with host and share decodes to two leading backslashes but is
    /// refused under a name with one: doubled backslashes are merged before the path is judged.
    /// </summary>
    public static TheoryData<string, string> OutsidePaths => new()
    {
        // the path as the JSON text gives it, as the refusal names it
        { "../evil.txt", "../evil.txt" },
        { "..\\\\evil.txt", "..\\evil.txt" },
        { "lua/../../evil.txt", "lua/../../evil.txt" },
        { "lua\\\\..\\\\..\\\\evil.txt", "lua\\..\\..\\evil.txt" },
        { "/tmp/qm-evil.txt", "/tmp/qm-evil.txt" },
        { "\\\\\\\\host\\\\share\\\\evil.txt", "\\host\\share\\evil.txt" },
        { "C:\\\\evil.txt", "C:\\evil.txt" },
        { "lua/\\u0000evil.txt", "lua/\0evil.txt" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void A_list_with_a_path_outside_the_data_folder_is_refused_that_entry_and_the_rest_is_updated(string json, string named)
    {
        var game = File.ReadAllText(Path.Combine(rig.Published, "lua", "Logic", "Game.lua"));
        // The bad entry comes first, so the update of Game.lua proves that a refusal does not end
        // the reading of the list. The script is plain ASCII, so its character count is also its
        // size in bytes.
        rig.Server.AnswerListWith("{\"md5List\": ["
            + "{\"filePath\": \"" + json + "\", \"md5Value\": \"" + UpdateRig.Md5("x") + "\", \"fileSize\": \"1\"},"
            + "{\"filePath\": \"lua/Logic/Game.lua\", \"md5Value\": \"" + UpdateRig.Md5(game) + "\", \"fileSize\": \"" + game.Length + "\"}"
            + "]}");
        rig.Start();
        rig.RunUntilGame();

        Assert.Contains("[HU] refused " + named + ": the path leaves the data folder", rig.Host!.Lines(LogLevel.Error));
        Assert.Contains("[HU] downLoadList.Count=1", rig.Host.Lines(LogLevel.Information));
        Assert.Equal(1, rig.Count(LogLevel.Information, "下载完成"));
        lock (rig.Notices) Assert.Single(rig.Notices, n => n.evName is NotiConst.UPDATE_DOWNLOAD or NotiConst.UPDATE_DOWNLOAD_ERROR);
        Assert.Equal(2.0, rig.GameVersion());
        // Searches the rig's whole root, which includes the folders above the data folder; the
        // absolute path lies outside it and is checked separately.
        Assert.Empty(Directory.GetFiles(rig.Root, "*evil*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/qm-evil.txt"));
        AssertOldOrNew();
    }
}
