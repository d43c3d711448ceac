/*
 * Turns the argument list into an UpdateServerOptions in one left-to-right pass, then checks that
 * the required options were given. Value fetches the text after an option name, and Number and
 * FilePath check that text before it is stored. User mistakes found here surface as a
 * FormatException whose message names the problem, and the first one ends the parse, so a caller
 * gets complete options or none. Options may come in any order; where a single-valued one is
 * repeated, the last wins.
 */
using System.Globalization;

namespace Quillmere.UpdateServer;

/// <summary>Reads the server's command line: --folder DIR, --port N, --game-id G, --seconds N, --private-key FILE, --no-ranges, --fail PATH, --stall PATH, --hang PATH, --corrupt PATH, --throttle PATH:BYTES.</summary>
public static class UpdateServerCommandLine
{
    /// <summary>The usage text.</summary>
    public const string Usage =
        "usage: Quillmere.UpdateServer --folder DIR --port N --game-id G [--seconds N] [--private-key FILE] [--no-ranges] [--fail PATH] [--stall PATH] [--hang PATH] [--corrupt PATH] [--throttle PATH:BYTES]\n" +
        "  DIR is a content folder the packer wrote; port 0 picks a free port; it listens on 127.0.0.1 only\n" +
        "  --private-key FILE signs the digest list with the Ed25519 key in FILE (PKCS#8 PEM; the packer's 'keys' command makes one)\n" +
        "  --no-ranges answers every download whole (200), as a server without byte ranges; --corrupt sends PATH with one byte changed;\n" +
        "  --hang answers PATH's downloads with nothing, not even the headers\n" +
        "  PATH is a file's relative path in DIR with \"/\"; BYTES is bytes a second; the fault options repeat";

    /// <summary>The options the arguments describe; wrong arguments fail with a message for the user.</summary>
    public static UpdateServerOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new UpdateServerOptions();
        // Null means --port was not given. Zero can't serve for that, because port 0 is a valid
        // request for a free port.
        int? port = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--folder":
                    // The ++i steps onto the value, so the loop's own i++ then lands on the next
                    // option. Each case that takes a value must do this exactly once, or the value
                    // would be read as an option.
                    options.Folder = Value(args, ++i, "--folder");
                    if (!Directory.Exists(options.Folder)) throw new FormatException("--folder: \"" + options.Folder + "\" is not a folder");
                    break;
                case "--port":
                    port = Number(Value(args, ++i, "--port"), "--port");
                    // Only the upper bound needs a check, since Number never returns a negative.
                    if (port > 65535) throw new FormatException("port " + port + " is out of range");
                    break;
                case "--game-id":
                    options.GameId = Value(args, ++i, "--game-id");
                    break;
                case "--seconds":
                    var seconds = Number(Value(args, ++i, "--seconds"), "--seconds");
                    if (seconds < 1) throw new FormatException("--seconds needs at least 1");
                    options.Lifetime = TimeSpan.FromSeconds(seconds);
                    break;
                case "--fail":
                    // The indexer keeps one fault per path: "--fail a.bin --stall a.bin" leaves
                    // only the stall, where Add would throw on the second.
                    options.Faults[FilePath(Value(args, ++i, "--fail"), "--fail")] = Fault.Fail;
                    break;
                case "--private-key":
                    options.PrivateKeyFile = Value(args, ++i, "--private-key");
                    if (!File.Exists(options.PrivateKeyFile)) throw new FormatException("--private-key: \"" + options.PrivateKeyFile + "\" is not a file");
                    break;
                case "--no-ranges":
                    options.ServesRanges = false;
                    break;
                case "--hang":
                    options.Faults[FilePath(Value(args, ++i, "--hang"), "--hang")] = Fault.Hang;
                    break;
                case "--corrupt":
                    options.Faults[FilePath(Value(args, ++i, "--corrupt"), "--corrupt")] = Fault.Corrupt;
                    break;
                case "--stall":
                    options.Faults[FilePath(Value(args, ++i, "--stall"), "--stall")] = Fault.Stall;
                    break;
                case "--throttle":
                    var value = Value(args, ++i, "--throttle");
                    // The last colon divides path from rate, so a path may itself hold one:
                    // "a:b.bin:500" splits into "a:b.bin" and "500". With "a.bin:" the rate is
                    // empty and Number rejects it.
                    var colon = value.LastIndexOf(':');
                    if (colon < 0) throw new FormatException("--throttle needs PATH:BYTES, not \"" + value + "\"");
                    var rate = Number(value[(colon + 1)..], "--throttle");
                    if (rate < 1) throw new FormatException("--throttle needs at least 1 byte a second");
                    options.Faults[FilePath(value[..colon], "--throttle")] = Fault.Throttle(rate);
                    break;
                default:
                    throw new FormatException("unknown argument \"" + args[i] + "\"");
            }
        }
        if (options.Folder.Length == 0) throw new FormatException("give --folder DIR");
        if (port == null) throw new FormatException("give --port N");
        // Catches an empty value as well as a missing option, because Value lets "" through.
        if (options.GameId.Length == 0) throw new FormatException("give --game-id G");
        options.Port = port.Value;
        return options;
    }

    /// <summary>
    /// Another option is not taken as a value: "--folder --port 80" fails at --folder instead of
    /// using "--port" as the folder. As a result, no value can begin with "--".
    /// </summary>
    private static string Value(IReadOnlyList<string> args, int i, string name) =>
        i < args.Count && !args[i].StartsWith("--", StringComparison.Ordinal) ? args[i] : throw new FormatException(name + " needs a value");

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-5", "+5", " 5" and "1,000" all fail, as does a
    /// number above int.MaxValue such as 2147483648.
    /// </summary>
    private static int Number(string text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException(name + " needs a whole number, not \"" + text + "\"");

    /// <summary>
    /// Returns the path unchanged, so the text typed is the key in Faults, which compares
    /// ordinally: "A.bin" and "a.bin" are separate entries.
    /// </summary>
    private static string FilePath(string path, string name) =>
        RelativePath.IsSafe(path) ? path : throw new FormatException(name + ": \"" + path + "\" is not a relative path with \"/\" inside the folder");
}
