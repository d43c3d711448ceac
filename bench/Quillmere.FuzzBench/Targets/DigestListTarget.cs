using System.Text;
using System.Text.Json;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The update check's digest-list parser: a server answer compared with a local file map into the download list.
/// Bad answers may only fail as a JSON, data or JSON-kind error (the check catches them and repeats); a list must
/// keep its three parts parallel, every destination inside the data folder and every address under the prefix; valid
/// answers give exactly the files that differ.
/// </summary>
public sealed class DigestListTarget : FuzzTarget
{
    private const string DataFolder = "/fuzz/data/";
    private const string Prefix = "http://127.0.0.1:8700/update/downFile/-_-14-_-";

    // Files the device holds: path → size text and digest.
    private static readonly Dictionary<string, string[]> Local = new(StringComparer.Ordinal)
    {
        ["files.txt"] = ["12", Util.md5("files")],
        ["lua/lua.unity3d"] = ["2048", Util.md5("lua")],
        ["a/b.txt"] = ["3", Util.md5("abc")],
        ["ui/mainui_1.unity3d"] = ["77", Util.md5("ui")],
    };

    public override string Name => "digest-list";

    public override string Description => "the digest list against a local map: parallel lists, destinations inside the data folder";

    public override IReadOnlyList<byte[]> Tokens { get; } =
        new[] { "\"md5List\"", "\"filePath\"", "\"md5Value\"", "\"fileSize\"", "\"timeStr\"", "..", "../", "\\\\", "/", "C:", "\\u0000", "null", "[]", "{}", "99999999999999999999", "-1", "mainui_1", "\\uD800", "\\uDE00" }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    public override void Open() => FuzzHost.Acquire();

    public override void Close() => FuzzHost.Release();

    public override FuzzSeed Seed(Random random)
    {
        var entries = new List<string>();
        var expected = new StringBuilder();
        var count = random.Next(0, 8);
        var known = Local.Keys.ToArray();
        for (var i = 0; i < count; i++)
        {
            string path;
            string size;
            string md5;
            if (random.Next(3) == 0)
            {
                path = known[random.Next(known.Length)];
                (size, md5) = (Local[path][0], Local[path][1]);
                // Same size and digest, or one of them off.
                switch (random.Next(4))
                {
                    case 1: size = "0" + size; break;
                    case 2: md5 = md5.ToUpperInvariant(); break;
                }
            }
            else
            {
                path = Texts.Name(random, 6) + (random.Next(2) == 0 ? "/" + Texts.Name(random, 6) : "") + ".unity3d";
                size = random.Next(0, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                md5 = Util.md5(path);
            }
            // Folders as the server may write them: "/", one backslash or two.
            var written = path.Replace("/", random.Next(3) switch { 0 => "/", 1 => "\\", _ => "\\\\" }, StringComparison.Ordinal);
            entries.Add("{\"filePath\":" + JsonSerializer.Serialize(written) + ",\"md5Value\":\"" + md5 + "\",\"fileSize\":\"" + size + "\"}");
            var key1 = written.Replace("\\\\", "\\", StringComparison.Ordinal);
            var needed = !(Local.TryGetValue(path, out var local) && local[0] == size && local[1] == md5);
            if (needed) expected.Append(DataFolder + key1 + " < " + Prefix + path + "-_-" + md5 + ".png (" + size + ")\n");
        }
        var json = "{\"timeStr\":\"" + random.Next() + "\",\"md5List\":[" + string.Join(",", entries) + "]}";
        return new FuzzSeed(Encoding.UTF8.GetBytes(json), expected.ToString());
    }

    public override string Run(byte[] input)
    {
        DownloadList list;
        try
        {
            list = UpdateManager.FilesToDownload(Encoding.UTF8.GetString(input), Local, DataFolder, Prefix);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            return Refused(e);
        }
        Require(list.Destinations.Count == list.Urls.Count && list.Urls.Count == list.Sizes.Count, "the download list's parts are not parallel");
        var outcome = new StringBuilder();
        for (var i = 0; i < list.Urls.Count; i++)
        {
            // The worker writes the destination with every backslash as "/".
            var destination = list.Destinations[i].Replace('\\', '/');
            var full = Path.GetFullPath(destination);
            Require(destination.StartsWith(DataFolder, StringComparison.Ordinal) && full.StartsWith(DataFolder, StringComparison.Ordinal) && full.Length > DataFolder.Length,
                "the destination '" + list.Destinations[i] + "' is outside the data folder");
            Require(!full.Contains("/" + ThreadManager.TransferFolder + "/", StringComparison.Ordinal) && !full.EndsWith("/" + ThreadManager.TransferFolder, StringComparison.Ordinal),
                "the destination '" + list.Destinations[i] + "' is in the download worker's folder");
            Require(list.Urls[i].StartsWith(Prefix, StringComparison.Ordinal) && list.Urls[i].EndsWith(".png", StringComparison.Ordinal), "the address '" + list.Urls[i] + "' is not under the prefix");
            outcome.Append(list.Destinations[i] + " < " + list.Urls[i] + " (" + list.Sizes[i] + ")\n");
        }
        return outcome.ToString();
    }
}
