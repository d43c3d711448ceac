/*
 * Publishes a release with the packer, serves it with a real nginx and runs the player twice as an
 * emulated phone on one data folder. The first run has to download the release and start it; the
 * second has to find nothing to update. The port is chosen first, because the packer writes it
 * into the nginx configuration and the test writes it into the phone's ini file. Without nginx the
 * test is skipped.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Quillmere.Player.Tests;

/// <summary>
/// A whole phone update served by nginx alone, on the configuration the packer's --publish wrote: no program of ours
/// between the phone and the published files.
/// </summary>
public sealed class NginxPhoneUpdateTests(PhoneReleases releases) : IClassFixture<PhoneReleases>, IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-phone-nginx-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test never creates the folder; the exception Delete then throws is an
        // IOException too, so it is swallowed here.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [SkippableFact]
    public async Task A_first_run_updates_from_nginx_to_the_published_release_and_a_second_run_downloads_nothing()
    {
        var program = NginxProcess.Program();
        Skip.If(program == null, "nginx is not installed (Debian: nginx; scripts/test.sh installs it)");
        var port = NginxProcess.FreePort();
        var published = Path.Combine(root, "published");
        // src-2 is the source folder that PhoneReleases filled for its second release, packed
        // again here with the publish options. Game id 14 has to match the ini line and the
        // request addresses below.
        PlayerProcess.Pack(Path.Combine(releases.Root, "src-2"), Path.Combine(root, "release-2"), "--publish", published, "--game-id", "14", "--nginx-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var package = Path.Combine(root, "phone", "assets");
        // The fixture's package is shared by the class, so the ini file is changed in a copy.
        PlayerProcess.CopyInto(releases.Package, package);
        File.WriteAllText(Path.Combine(package, "ini"), "127.0.0.1:" + port + "-14-false-true-false-false");
        var data = Path.Combine(root, "data");
        var prefix = Path.Combine(root, "nginx");
        // Both runs use these arguments, and the same data folder is what lets the second run find
        // the files of the first.
        string[] phone = ["--headless", "--log-level", "debug", "--platform", "android", "--content", package, "--data", data];

        // The block ends nginx before the port is probed below.
        using (var nginx = NginxProcess.Start(program!, Path.Combine(published, ".quillmere", "nginx", "nginx.conf"), prefix, port))
        {
            var first = PlayerProcess.Run([.. phone, "--seconds", "10"]);
            Assert.True(first.ExitCode == 0, first.Out + first.Error + nginx.Output);
            Assert.Contains("Game: content release 1.1", first.Out);
            Assert.DoesNotContain("下载失败", first.Out);
            Assert.Contains("下载完成", first.Out);

            // Every listed file on the phone has the published digest; every request went to nginx.
            using var http = new HttpClient();
            using var list = JsonDocument.Parse(await http.GetStringAsync("http://127.0.0.1:" + port + "/update/getMd5List?gameId=14&time=1"));
            var entries = list.RootElement.GetProperty("md5List").EnumerateArray().ToList();
            Assert.NotEmpty(entries);
            foreach (var entry in entries)
            {
                // filePath is relative to the tessavine folder under the data folder, and the
                // digest is compared as lowercase hex.
                var file = Path.Combine(data, "tessavine", entry.GetProperty("filePath").GetString()!);
                Assert.Equal(entry.GetProperty("md5Value").GetString(), Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
            }
            var access = File.ReadAllLines(Path.Combine(prefix, "access.log"));
            Assert.Contains(access, l => l.Contains("\"GET /update/getMd5List?gameId=14&time=", StringComparison.Ordinal) && l.Contains("\" 200 ", StringComparison.Ordinal));
            Assert.Contains(access, l => l.Contains("\"GET /update/downFile/-_-14-_-", StringComparison.Ordinal) && l.Contains("\" 200 ", StringComparison.Ordinal));

            var second = PlayerProcess.Run([.. phone, "--seconds", "3"]);
            Assert.True(second.ExitCode == 0, second.Out + second.Error);
            Assert.Contains("没有需要更新的文件", second.Out);
            Assert.Contains("Game: content release 1.1", second.Out);
        }
        // Stopped: nothing listens on the port any more.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        // Start throws if the port is still taken, so getting past it is the check.
        probe.Start();
    }
}
