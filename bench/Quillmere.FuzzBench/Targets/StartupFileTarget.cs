/*
 * Applies a startup text to the process-wide settings in AppConst and compares them with values
 * worked out here from the same fields. Open saves the six settings and Close puts them back, so
 * the two must be called as a pair around the runs. Each Run first sets known starting values,
 * which is how it can tell ignored from applied.
 */
using System.Text;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The startup configuration file "ini": six or more "-" separated fields set the update addresses and four modes,
/// fewer change nothing. Any text is taken without failing; the addresses always begin with "http" and carry the
/// game id; valid files give exactly the modes they say.
/// </summary>
public sealed class StartupFileTarget : FuzzTarget
{
    public override string Name => "startup-file";

    public override string Description => "the \"ini\" file: any text taken, six fields or nothing, addresses as the fields say";

    public override IReadOnlyList<byte[]> Tokens { get; } =
        new[] { "-", "true", "false", "True", "http", "https://", "HTTP://", "\n", "\r\n", " ", "127.0.0.1:8700", "\uFEFF" }.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <summary>
    /// Open and Close must list the settings in the same order; the four modes are all bool, so a
    /// swap would compile and restore the wrong ones.
    /// </summary>
    private (string, string, bool, bool, bool, bool) saved;

    public override void Open() =>
        saved = (AppConst.FileListUrl, AppConst.DownFileUrl, AppConst.MustBundleMode, AppConst.showFPS, AppConst.LuaByteMode, AppConst.LuaBundleMode);

    // The settings are process-wide: put back what the run found.
    public override void Close() =>
        (AppConst.FileListUrl, AppConst.DownFileUrl, AppConst.MustBundleMode, AppConst.showFPS, AppConst.LuaByteMode, AppConst.LuaBundleMode) = saved;

    public override FuzzSeed Seed(Random random)
    {
        var address = random.Next(3) switch
        {
            0 => "127.0.0.1:" + random.Next(1, 65536),
            1 => "http://127.0.0.1:" + random.Next(1, 65536),
            _ => "https://127.0.0.1",
        };
        var gameId = random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var modes = Enumerable.Range(0, 4).Select(_ => random.Next(2) == 0 ? "true" : "false").ToArray();
        var text = address + "-" + gameId + "-" + string.Join("-", modes);
        return new FuzzSeed(Encoding.UTF8.GetBytes(text), Describe(true));
    }

    public override string Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        // An applied address begins with "http", so this marker cannot be mistaken for one.
        AppConst.FileListUrl = "unchanged";
        AppConst.DownFileUrl = "unchanged";
        (AppConst.MustBundleMode, AppConst.showFPS, AppConst.LuaByteMode, AppConst.LuaBundleMode) = (false, false, false, false);
        UpdateManager.ApplyStartupConfiguration(text);
        var fields = text.Split('-');
        // Even an empty text splits into one field, so it lands here. Fields after the sixth play
        // no part in the checks below.
        if (fields.Length < 6)
        {
            Require(AppConst.FileListUrl == "unchanged" && AppConst.DownFileUrl == "unchanged" && !AppConst.MustBundleMode && !AppConst.showFPS,
                "a text of " + fields.Length + " fields changed the settings");
            return Describe(false);
        }
        var address = fields[0].StartsWith("http", StringComparison.Ordinal) ? fields[0] : "http://" + fields[0];
        // Only the start is compared, because the value after "time=" is not known here.
        Require(AppConst.FileListUrl.StartsWith(address + "/update/getMd5List?gameId=" + fields[1] + "&time=", StringComparison.Ordinal), "the list address is " + AppConst.FileListUrl);
        Require(AppConst.DownFileUrl == address + "/update/downFile/-_-" + fields[1] + "-_-", "the download prefix is " + AppConst.DownFileUrl);
        // The frame rate mode is on unless its field is exactly "false"; the others are on only
        // for exactly "true". "True" in all four therefore turns on showFPS alone.
        Require(AppConst.MustBundleMode == (fields[2] == "true") && AppConst.showFPS == (fields[3] != "false")
            && AppConst.LuaByteMode == (fields[4] == "true") && AppConst.LuaBundleMode == (fields[5] == "true"), "the modes differ from the fields");
        return Describe(true);
    }

    private static string Describe(bool applied) => applied ? "applied" : "ignored";
}
