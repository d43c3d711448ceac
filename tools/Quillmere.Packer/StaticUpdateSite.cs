using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Quillmere.Packer;

/// <summary>
/// The published folder as a static site of the update protocol, so that nginx (or any web server or CDN in front of
/// it) serves updates with no program of ours in the path. Beside the published files it keeps, in the dot folder
/// <see cref="Folder"/> that the update server never serves: the digest list as a file, every listed file once more
/// under its path and digest (a hard link where the file system allows, so no bytes are stored twice; files with a
/// digest in their name never change, which is what lets caches keep them), and two nginx configurations.
/// </summary>
internal static partial class StaticUpdateSite
{
    /// <summary>The dot folder inside the published folder.</summary>
    public const string Folder = ".quillmere";

    /// <summary>The digest list's file in <see cref="Folder"/>.</summary>
    public const string ListFile = "getMd5List.json";

    /// <summary>The folder of the files by path and digest in <see cref="Folder"/>.</summary>
    public const string FilesFolder = "files";

    /// <summary>The server block to include in the http block of an nginx configuration.</summary>
    public const string ServerConf = "nginx/update-server.conf";

    /// <summary>A whole nginx configuration around <see cref="ServerConf"/>, for nginx -p PREFIX -c FILE.</summary>
    public const string WholeConf = "nginx/nginx.conf";

    /// <summary>The default port nginx listens on, the development update server's.</summary>
    public const int DefaultPort = 8700;

    /// <summary>Writes the site for the listed files of the published folder; returns the whole configuration's path.</summary>
    public static string Write(string published, IReadOnlyList<string> listed, string gameId, int port, string? privateKeyFile)
    {
        var root = Path.Combine(published, Folder);
        var files = Path.Combine(root, FilesFolder);
        // The folder's path stands quoted in the configuration, where '$' would start a variable.
        if (root.IndexOfAny(['"', '$', '\\', '\n', '\r', '{', '}', ';']) >= 0)
            throw new PackerFailure("packer: the publish folder '" + published + "' has a character nginx cannot take in a path (\" $ \\ { } ; or a line break); publish into a folder without one");
        try
        {
            Directory.CreateDirectory(files);
            var entries = new List<(string Path, string Md5, long Size)>(listed.Count);
            var wanted = new HashSet<string>(StringComparer.Ordinal);
            foreach (var relative in listed)
            {
                var file = Path.Combine(published, relative);
                var md5 = Util.md5file(file);
                entries.Add((relative, md5, new FileInfo(file).Length));
                var named = relative + "-_-" + md5;
                wanted.Add(named);
                var target = Path.Combine(files, named);
                if (File.Exists(target)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                Place(file, target);
            }
            // The list only after every file it names is in place; what no list names any more goes after it.
            WriteAtomically(Path.Combine(root, ListFile), List(entries, privateKeyFile));
            foreach (var file in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories))
            {
                if (!wanted.Contains(Path.GetRelativePath(files, file).Replace('\\', '/'))) File.Delete(file);
            }
            foreach (var folder in Directory.GetDirectories(files, "*", SearchOption.AllDirectories).OrderByDescending(f => f.Length))
            {
                if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
            }
            Directory.CreateDirectory(Path.Combine(root, "nginx"));
            WriteAtomically(Path.Combine(root, ServerConf), Encoding.UTF8.GetBytes(ServerBlock(root, gameId, port)));
            WriteAtomically(Path.Combine(root, WholeConf), Encoding.UTF8.GetBytes(Whole(root)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot write the static update site in '" + root + "' (" + e.Message + "); check that the publish folder is writable");
        }
        return Path.Combine(root, WholeConf);
    }

    /// <summary>Whether a game id can stand in the addresses and the configuration as it is.</summary>
    public static bool IsPlainGameId(string gameId) => gameId.Length > 0 && gameId.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.');

    private static byte[] List(List<(string Path, string Md5, long Size)> entries, string? privateKeyFile)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var (path, md5, size) in entries)
            {
                json.WriteStartObject();
                json.WriteString("filePath", path);
                json.WriteString("md5Value", md5);
                json.WriteString("fileSize", size.ToString(CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        var key = privateKeyFile == null ? null : ReadKey(privateKeyFile);
        return DigestListSignature.Compose(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), buffer.ToArray(), key);
    }

    private static Org.BouncyCastle.Crypto.Parameters.Ed25519PrivateKeyParameters ReadKey(string file)
    {
        try
        {
            return DigestListSignature.ReadPrivateKey(File.ReadAllText(file));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: the private key file '" + file + "' cannot be used (" + e.Message + "); make one with 'keys --out FILE'");
        }
    }

    // Dots escaped, so the id matches only itself in the address pattern.
    private static string ServerBlock(string root, string gameId, int port)
    {
        var id = gameId.Replace(".", "\\.", StringComparison.Ordinal);
        return "# Written by the Quillmere packer for the published folder " + Path.GetDirectoryName(root) + "; the next publish rewrites it.\n"
            + "# The update protocol's two addresses, served from files: include this inside the http block of an nginx configuration.\n"
            + "server {\n"
            + "    listen 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ";\n"
            + "    server_name _;\n"
            + "    # Nothing but the two addresses is served; the configuration and the published copy stay private.\n"
            + "    location / {\n"
            + "        return 404;\n"
            + "    }\n"
            + "    # The digest list: update/getMd5List?gameId=" + gameId + " (any other parameters, such as time, are ignored).\n"
            + "    location = /update/getMd5List {\n"
            + "        if ($arg_gameId != \"" + gameId + "\") {\n"
            + "            return 404;\n"
            + "        }\n"
            + "        default_type \"application/json; charset=utf-8\";\n"
            + "        add_header Cache-Control \"no-cache\";\n"
            + "        alias \"" + root + "/" + ListFile + "\";\n"
            + "    }\n"
            + "    # A file by its path and digest: update/downFile/-_-" + gameId + "-_-PATH-_-MD5.png. A digest that is not the\n"
            + "    # published one is 404; these bytes never change, so caches may keep them for good. Ranges are served.\n"
            + "    location ~ \"^/update/downFile/-_-" + id + "-_-(.+)-_-([0-9a-f]{32})\\.png$\" {\n"
            + "        default_type application/octet-stream;\n"
            + "        add_header Cache-Control \"public, max-age=31536000, immutable\";\n"
            + "        alias \"" + root + "/" + FilesFolder + "/$1-_-$2\";\n"
            + "    }\n"
            + "}\n";
    }

    private static string Whole(string root) =>
        "# Written by the Quillmere packer: a whole nginx configuration serving the published folder " + Path.GetDirectoryName(root) + ".\n"
        + "#   nginx -p PREFIX -c " + root + "/" + WholeConf + " -e stderr -g 'daemon off;'\n"
        + "# PREFIX is a writable folder of yours (nginx keeps its pid, log and temporary files there). Started by root, the\n"
        + "# workers run as nginx's default user, who must be able to read the published folder.\n"
        + "worker_processes 1;\n"
        + "pid nginx.pid;\n"
        + "error_log stderr;\n"
        + "events {\n"
        + "    worker_connections 1024;\n"
        + "}\n"
        + "http {\n"
        + "    access_log access.log;\n"
        + "    client_body_temp_path client_body_temp;\n"
        + "    proxy_temp_path proxy_temp;\n"
        + "    fastcgi_temp_path fastcgi_temp;\n"
        + "    uwsgi_temp_path uwsgi_temp;\n"
        + "    scgi_temp_path scgi_temp;\n"
        + "    sendfile on;\n"
        + "    include update-server.conf;\n"
        + "}\n";

    // A hard link keeps the bytes of this digest even when a later publish writes a new file under the path.
    private static void Place(string from, string to)
    {
        if (!OperatingSystem.IsWindows() && link(from, to) == 0) return;
        var temporary = to + ContentPublisher.TemporarySuffix;
        File.Copy(from, temporary, overwrite: true);
        File.Move(temporary, to, overwrite: true);
    }

    private static void WriteAtomically(string file, byte[] bytes)
    {
        var temporary = file + ContentPublisher.TemporarySuffix;
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, file, overwrite: true);
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int link(string from, string to);
}
