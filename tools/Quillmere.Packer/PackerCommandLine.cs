/*
 * Turns a command line into one run of the packer and an exit code. Run picks the command from the
 * first argument, has the rest parsed into an options object or values, and only then calls the
 * code that packs, publishes or makes keys. Parsing is table-free: ParseOptions yields a
 * dictionary of raw strings, and each command's own code checks them and fills in defaults. Bad
 * input at any depth is thrown as PackerFailure, which carries both message and exit code up to
 * the single catch in Run.
 */
namespace Quillmere.Packer;

/// <summary>The packer's command line: parses a command and its options and runs it.</summary>
internal static class PackerCommandLine
{
    /// <summary>Exit code of a successful run.</summary>
    public const int ExitOk = 0;

    /// <summary>Exit code of a run that failed on its input or output.</summary>
    public const int ExitFailed = 1;

    /// <summary>Exit code of a bad command line.</summary>
    public const int ExitUsage = 2;

    /// <summary>How to call the packer.</summary>
    public const string Usage =
        "usage: Quillmere.Packer scripts --source DIR --out FILE [--settings quillmere.json] [--lint]\n" +
        "       Quillmere.Packer content --source SRC --out OUT [--settings quillmere.json] [--manifest-name StreamingAssets] [--publish DIR] [--game-id G] [--nginx-port N] [--private-key FILE] [--lint]\n" +
        "  scripts   packs every *.lua file under DIR, scrambled, into the script package FILE (e.g. textureimage.unity3d)\n" +
        "  content   packs the content source SRC (layout in docs/content-source.md) into the content folder OUT:\n" +
        "            packages, the script package, the manifest package, Resources, top-level files and files.txt;\n" +
        "            --publish DIR then makes DIR, which the update server may be serving, hold exactly OUT's listed files,\n" +
        "            and writes DIR/.quillmere: the digest list as a file, the files by path and digest, and an nginx\n" +
        "            configuration (nginx/nginx.conf, nginx/update-server.conf) serving the update addresses from them:\n" +
        "            --game-id G the game id answered (default: the one in SRC/ini, else 14), --nginx-port N the port on\n" +
        "            127.0.0.1 (default 8700), --private-key FILE signs the digest list (see keys)\n" +
        "  Every script is compiled with LuaJIT; a syntax error fails the pack, naming the file and the line.\n" +
        "  --lint    also reports undefined globals and unused variables with luacheck (Debian: lua-check)\n" +
        "       Quillmere.Packer keys --out FILE\n" +
        "  keys      makes an Ed25519 key pair for signed digest lists: FILE, the private key (PKCS#8 PEM, owner-only), for the\n" +
        "            update server's --private-key, and FILE.pub, the public key for the content's \"digestListPublicKey\"";

    /// <summary>Runs a command line; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            // Help is recognised only as the first argument; after a command, "--help" goes to
            // ParseOptions and is refused as an unknown option.
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
            {
                output.WriteLine(Usage);
                // A call without arguments prints the same text as a request for help, but counts
                // as a bad command line, so a script that lost its arguments sees 2 and not 0.
                return args.Length == 0 ? ExitUsage : ExitOk;
            }
            switch (args[0])
            {
                case "scripts":
                    // The slice drops the command name, so the parser sees options only. Parsing
                    // is finished before Pack starts, and a bad option therefore fails with no
                    // package written.
                    var result = ScriptPacker.Pack(ParseScripts(args[1..]), output);
                    output.WriteLine("scripts: packed " + result.Files + " files (" + result.ScriptBytes + " bytes of script, " + result.PackageBytes + " bytes packed) into " + result.Output);
                    return ExitOk;
                case "content":
                    var content = ParseContent(args[1..]);
                    var packed = ContentPacker.Pack(content, output);
                    output.WriteLine("content: packed " + packed.Packages + " packages, " + packed.Assets + " assets, " + packed.Files + " files, " + packed.Bytes + " bytes in " + (long)packed.Elapsed.TotalMilliseconds + " ms into " + packed.Output);
                    // Publish is null exactly when --publish was not given, and then Site is null
                    // too.
                    if (content.Publish != null)
                    {
                        // Has to follow Pack: publishing reads files.txt in the packed folder to
                        // decide what to copy and what to delete.
                        var published = ContentPublisher.Publish(packed.Output, content.Publish, content.Site);
                        output.WriteLine("packer: nginx serves it as the update server with: nginx -p PREFIX -c " + published.NginxConfiguration + " -e stderr -g 'daemon off;' (PREFIX a writable folder of yours)");
                        // Added plus changed can be less than the number of files, because a file
                        // whose bytes already match is left alone and counted in neither.
                        output.WriteLine("packer: published " + published.Files + " files to " + published.Folder + " (" + published.Added + " added, " + published.Changed + " changed, " + published.Removed + " removed)");
                    }
                    return ExitOk;
                case "keys":
                    // A missing --out gives null here and ends as a usage failure before any key
                    // is generated.
                    var keyFile = ParseOptions("keys", args[1..], "--out").GetValueOrDefault("--out")
                        ?? throw new PackerFailure("packer: 'keys' needs --out FILE, the private key file to write\n" + Usage, ExitUsage);
                    // Refuses a name whose key file or .pub file exists, so repeating the same
                    // command fails and leaves the first pair as it was.
                    var publicKey = KeyPairWriter.Write(keyFile);
                    output.WriteLine("keys: wrote the private key " + Path.GetFullPath(keyFile) + " (give it to the update server with --private-key, or to the packer with --private-key; keep it secret) and the public key " + Path.GetFullPath(keyFile) + KeyPairWriter.PublicSuffix);
                    output.WriteLine("keys: put this in the content's " + ContentSettings.FileName + ": \"" + ContentSettingsKeys.DigestListPublicKey + "\": \"" + publicKey + "\"");
                    return ExitOk;
                default:
                    throw new PackerFailure("packer: unknown command '" + args[0] + "'\n" + Usage, ExitUsage);
            }
        }
        catch (PackerFailure failure)
        {
            // The failure chooses the exit code, so code that detects a command line mistake must
            // pass ExitUsage itself; nothing is worked out here.
            error.WriteLine(failure.Message);
            return failure.ExitCode;
        }
    }

    private static ScriptPackOptions ParseScripts(string[] args)
    {
        var values = ParseOptions("scripts", args, "--source", "--out", "--settings", "--lint");
        var source = values.GetValueOrDefault("--source");
        var output = values.GetValueOrDefault("--out");
        var settings = values.GetValueOrDefault("--settings");
        if (source == null) throw new PackerFailure("packer: 'scripts' needs --source DIR, the folder of the .lua files\n" + Usage, ExitUsage);
        if (output == null) throw new PackerFailure("packer: 'scripts' needs --out FILE, the package to write\n" + Usage, ExitUsage);
        // A switch is stored with an empty value, so its presence is tested by key and its value
        // is never looked at.
        return new ScriptPackOptions(source, output, settings, Lint: values.ContainsKey("--lint"));
    }

    /// <summary>
    /// Options that take no value. One added here must also be in the known list of each command
    /// that accepts it, since ParseOptions checks that list first.
    /// </summary>
    private static readonly string[] Switches = ["--lint"];

    private static ContentPackOptions ParseContent(string[] args)
    {
        var values = ParseOptions("content", args, "--source", "--out", "--settings", "--manifest-name", "--publish", "--lint", "--game-id", "--nginx-port", "--private-key");
        var source = values.GetValueOrDefault("--source") ?? throw new PackerFailure("packer: 'content' needs --source SRC, the content source folder\n" + Usage, ExitUsage);
        var output = values.GetValueOrDefault("--out") ?? throw new PackerFailure("packer: 'content' needs --out OUT, the content folder to write\n" + Usage, ExitUsage);
        var manifest = values.GetValueOrDefault("--manifest-name") ?? ContentPacker.DefaultManifestName;
        // The name must be a single path segment, so "a/b" and "c:d" are refused. A leading dot is
        // refused too, in keeping with the file list, which leaves hidden files out and rejects
        // such segments when read back.
        if (manifest.Length == 0 || manifest.IndexOfAny(['/', '\\', ':']) >= 0 || manifest is "." or ".." || manifest.StartsWith('.'))
            throw new PackerFailure("packer: --manifest-name '" + manifest + "' is not a plain file name; give a name such as " + ContentPacker.DefaultManifestName + "\n" + Usage, ExitUsage);
        // Checked now, so a folder that cannot be published into fails before any packing.
        var publish = values.GetValueOrDefault("--publish") is { } folder ? ContentPublisher.Check(source, output, folder) : null;
        // Check has already returned or thrown, so a non-null publish is the full path of an
        // acceptable folder, and Site can use it as the sign that publishing is wanted.
        return new ContentPackOptions(source, output, values.GetValueOrDefault("--settings"), manifest, publish, values.ContainsKey("--lint"), Site(values, source, publish != null));
    }

    // The game id defaults to the one the content's startup configuration "ini" names, else the host's built-in one.
    private static PublishSettings? Site(Dictionary<string, string> values, string source, bool publishing)
    {
        string[] siteOptions = ["--game-id", "--nginx-port", "--private-key"];
        if (!publishing)
        {
            // Searches in the order of the array, not of the command line, and names just one:
            // "--private-key k --nginx-port 80" without --publish complains about --nginx-port.
            if (siteOptions.FirstOrDefault(values.ContainsKey) is { } lone)
                throw new PackerFailure("packer: " + lone + " is for the published folder; give --publish DIR too\n" + Usage, ExitUsage);
            return null;
        }
        // The ini file is read only when --game-id is absent.
        var gameId = values.GetValueOrDefault("--game-id") ?? IniGameId(source) ?? PublishSettings.DefaultGameId;
        // Applies to an id from the ini file as well, so an unsuitable one there also ends as a
        // usage failure, and --game-id overrides it.
        if (!StaticUpdateSite.IsPlainGameId(gameId))
            throw new PackerFailure("packer: game id '" + gameId + "' must be letters, digits, '_' or '.'; give one with --game-id\n" + Usage, ExitUsage);
        // Stays the port when the option is absent, because the condition below then stops before
        // TryParse assigns it.
        var port = StaticUpdateSite.DefaultPort;
        // NumberStyles.None admits digits only, so "+80" and " 80" fail to parse, as does a number
        // too big for int. "0" and "65536" parse and are caught by the range test.
        if (values.GetValueOrDefault("--nginx-port") is { } text
            && (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
            throw new PackerFailure("packer: --nginx-port '" + text + "' is not a port from 1 to 65535\n" + Usage, ExitUsage);
        // Only the file's existence is tested here, which lets a mistyped path fail before
        // packing; null means that no key was given.
        var key = values.GetValueOrDefault("--private-key");
        if (key != null && !File.Exists(key))
            throw new PackerFailure("packer: --private-key '" + key + "' is not a file; make a key pair with 'keys --out FILE'\n" + Usage, ExitUsage);
        return new PublishSettings(gameId, port, key);
    }

    private static string? IniGameId(string source)
    {
        var ini = Path.Combine(source, "ini");
        if (!File.Exists(ini)) return null;
        var fields = File.ReadAllText(ini).Trim().Split('-');
        // Needs at least six fields separated by '-' and takes the second: "a-7-c-d-e-f" gives
        // "7", while "a-7-c" gives null, and the caller moves on to the default id.
        return fields.Length >= 6 ? fields[1] : null;
    }

    // Each option takes one value, except the switches; the last one given wins.
    private static Dictionary<string, string> ParseOptions(string command, string[] args, params string[] known)
    {
        // Option names are case-sensitive here and in the known check, so "--Out" is unknown.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            // A stray word where an option is expected ends here too, as no command takes
            // positional arguments.
            if (!known.Contains(option))
                throw new PackerFailure("packer: unknown option '" + option + "' for '" + command + "'\n" + Usage, ExitUsage);
            if (Switches.Contains(option))
            {
                values[option] = "";
                continue;
            }
            if (i + 1 >= args.Length)
                throw new PackerFailure("packer: option '" + option + "' needs a value\n" + Usage, ExitUsage);
            // Advancing i steps over the value, so the loop does not read it as an option: for
            // "--source a --out b", i is 0, then 2. Assigning by index lets a repeated option
            // overwrite, where Add would throw.
            values[option] = args[++i];
        }
        return values;
    }
}
