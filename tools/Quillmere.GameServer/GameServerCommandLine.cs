/*
 * Turns the argument list into a GameServerOptions in one left-to-right pass, then checks the
 * combinations that only the whole list can show. Parse owns the index: a switch case steps it
 * forward once for each value it takes, so the loop's own increment lands on the next option. The
 * private helpers read the value at a given index and convert it to text, a number, a port or a
 * certificate. Bad input detected here ends parsing with a FormatException whose text names the
 * problem, so no half-filled options are returned.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillmere.GameServer;

/// <summary>Reads the server's command line: --tcp PORT, --kcp PORT, --http PORT, --http-images DIR, --greet [HEX], --flood COUNT HEX, --script FILE, --ws PORT, --ws-flood COUNT TEXT, --ws-script FILE, --ws-refuse STATUS, --ws-cert PFXFILE, --snake, --snake-food N, --snake-bots N, --ws-chat, --no-echo, --seconds N.</summary>
public static class GameServerCommandLine
{
    /// <summary>The greeting sent by --greet without bytes: type 1, then "hello".</summary>
    public static readonly byte[] DefaultGreeting = [0x01, .. "hello"u8];

    /// <summary>The usage text.</summary>
    public const string Usage =
        "usage: Quillmere.GameServer [--tcp PORT] [--kcp PORT] [--http PORT] [--http-images DIR] [--greet [HEX]] [--flood COUNT HEX]\n" +
        "       [--script FILE] [--ws PORT] [--ws-flood COUNT TEXT] [--ws-script FILE] [--ws-refuse STATUS] [--ws-cert PFXFILE]\n" +
        "       [--snake [--snake-food N] [--snake-bots N]] [--ws-chat] [--no-echo] [--seconds N]\n" +
        "  at least one of --tcp, --kcp, --http and --ws; port 0 picks a free port; everything listens on 127.0.0.1 only";

    /// <summary>The options the arguments describe; wrong arguments fail with a message for the user.</summary>
    public static GameServerOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Options that are not named keep the defaults set in GameServerOptions, such as echo on
        // and a lifetime of five minutes. A repeated option overwrites its earlier value.
        var options = new GameServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--tcp":
                    options.TcpPort = Port(args, ++i);
                    break;
                case "--kcp":
                    options.KcpPort = Port(args, ++i);
                    break;
                case "--http":
                    options.HttpPort = Port(args, ++i);
                    break;
                case "--http-images":
                    options.HttpImageFolder = Value(args, ++i, "--http-images");
                    // Directory.Exists is also false for a path that names a plain file, so that
                    // is refused here too, before anything starts.
                    if (!Directory.Exists(options.HttpImageFolder)) throw new FormatException("--http-images names the folder '" + options.HttpImageFolder + "', which does not exist");
                    break;
                case "--greet":
                    // The bytes are optional, so the next argument is taken only if it exists and
                    // does not begin with "--". "--greet 0102" consumes "0102", while "--greet
                    // --tcp 0" sends the default greeting and leaves "--tcp" for the next round.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        options.Greeting = Hex.Parse(args[++i]);
                    else
                        options.Greeting = DefaultGreeting;
                    break;
                case "--flood":
                    // Two values follow, so the index moves twice and the order of these two lines
                    // matters: in "--flood 3 0102" the count is 3 and the payload the bytes 01 02.
                    options.FloodCount = Number(args, ++i, "--flood");
                    options.FloodPayload = Hex.Parse(Value(args, ++i, "--flood"));
                    break;
                case "--script":
                    options.Script = ServerScript.Load(Value(args, ++i, "--script"));
                    break;
                case "--ws":
                    options.WebSocketPort = Port(args, ++i);
                    break;
                case "--ws-flood":
                    options.WebSocketFloodCount = Number(args, ++i, "--ws-flood");
                    options.WebSocketFloodText = Value(args, ++i, "--ws-flood");
                    break;
                case "--ws-script":
                    options.WebSocketScript = WebSocketScript.Load(Value(args, ++i, "--ws-script"));
                    break;
                case "--ws-refuse":
                    var status = Number(args, ++i, "--ws-refuse");
                    if (status is < 400 or > 599) throw new FormatException("--ws-refuse needs an error status from 400 to 599");
                    options.WebSocketRefuseStatus = status;
                    break;
                case "--ws-cert":
                    options.WebSocketCertificate = Certificate(Value(args, ++i, "--ws-cert"));
                    break;
                case "--snake":
                    options.Snake = true;
                    break;
                case "--snake-food":
                    options.SnakeFood = Number(args, ++i, "--snake-food");
                    // Only the upper bound needs a check, because Number refuses a minus sign.
                    if (options.SnakeFood > 4000) throw new FormatException("--snake-food needs 0 to 4000");
                    break;
                case "--snake-bots":
                    options.SnakeBots = Number(args, ++i, "--snake-bots");
                    if (options.SnakeBots > 32) throw new FormatException("--snake-bots needs 0 to 32");
                    break;
                case "--ws-chat":
                    options.WebSocketChat = true;
                    break;
                case "--no-echo":
                    options.Echo = false;
                    break;
                case "--seconds":
                    var seconds = Number(args, ++i, "--seconds");
                    // Zero gets through Number, so it is refused here.
                    if (seconds < 1) throw new FormatException("--seconds needs at least 1");
                    options.Lifetime = TimeSpan.FromSeconds(seconds);
                    break;
                default:
                    throw new FormatException("unknown argument \"" + args[i] + "\"");
            }
        }
        // These checks wait until the loop ends because options may come in any order. They
        // compare with null, not 0, since port 0 is a valid request for a free port.
        if (options.TcpPort == null && options.KcpPort == null && options.HttpPort == null && options.WebSocketPort == null)
            throw new FormatException("give at least one of --tcp PORT, --kcp PORT, --http PORT and --ws PORT");
        // An HTTP or WebSocket port satisfies the check above but not this one.
        if (options.Snake && options.TcpPort == null && options.KcpPort == null)
            throw new FormatException("--snake needs --tcp PORT or --kcp PORT: the players connect there");
        if (options.WebSocketCertificate != null && options.WebSocketPort == null)
            throw new FormatException("--ws-cert needs --ws PORT: the certificate is for the WebSocket endpoint");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, int i, string name) =>
        i < args.Count ? args[i] : throw new FormatException(name + " needs a value");

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+5", " 7" and values above int.MaxValue all
    /// fail. Value runs first and throws when the index is past the end, so args[i] in the message
    /// exists.
    /// </summary>
    private static int Number(IReadOnlyList<string> args, int i, string name) =>
        int.TryParse(Value(args, i, name), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException(name + " needs a whole number, not \"" + args[i] + "\"");

    // A PKCS#12 file without a password that holds the certificate and its private key.
    private static X509Certificate2 Certificate(string path)
    {
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(path, null);
        }
        catch (CryptographicException e)
        {
            throw new FormatException("--ws-cert: '" + path + "' is not a PKCS#12 (.pfx) file without a password: " + e.Message, e);
        }
        if (!certificate.HasPrivateKey)
        {
            // The certificate is released here because the throw keeps it from reaching a caller;
            // on success the options hold it.
            certificate.Dispose();
            throw new FormatException("--ws-cert: '" + path + "' holds no private key; export the certificate with its key");
        }
        return certificate;
    }

    private static int Port(IReadOnlyList<string> args, int i)
    {
        // Callers pass the index just after the option, so args[i - 1] is the option's own name
        // for the error message: with "--tcp" at 0 and i = 1 it is "--tcp".
        var port = Number(args, i, args[i - 1]);
        // Number has ruled out negatives, so 0 to 65535 pass and 65536 is the first refused.
        return port <= 65535 ? port : throw new FormatException("port " + port + " is out of range");
    }
}
