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
        "usage: Quillmere.Packer scripts --source DIR --out FILE [--settings quillmere.json]\n" +
        "  scripts   packs every *.lua file under DIR, scrambled, into the script package FILE (e.g. textureimage.unity3d)";

    /// <summary>Runs a command line; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
            {
                output.WriteLine(Usage);
                return args.Length == 0 ? ExitUsage : ExitOk;
            }
            switch (args[0])
            {
                case "scripts":
                    var result = ScriptPacker.Pack(ParseScripts(args[1..]), output);
                    output.WriteLine("scripts: packed " + result.Files + " files (" + result.ScriptBytes + " bytes of script, " + result.PackageBytes + " bytes packed) into " + result.Output);
                    return ExitOk;
                default:
                    throw new PackerFailure("packer: unknown command '" + args[0] + "'\n" + Usage, ExitUsage);
            }
        }
        catch (PackerFailure failure)
        {
            error.WriteLine(failure.Message);
            return failure.ExitCode;
        }
    }

    private static ScriptPackOptions ParseScripts(string[] args)
    {
        string? source = null, output = null, settings = null;
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            if (option is not ("--source" or "--out" or "--settings"))
                throw new PackerFailure("packer: unknown option '" + option + "' for 'scripts'\n" + Usage, ExitUsage);
            if (i + 1 >= args.Length)
                throw new PackerFailure("packer: option '" + option + "' needs a value\n" + Usage, ExitUsage);
            var value = args[++i];
            switch (option)
            {
                case "--source": source = value; break;
                case "--out": output = value; break;
                default: settings = value; break;
            }
        }
        if (source == null) throw new PackerFailure("packer: 'scripts' needs --source DIR, the folder of the .lua files\n" + Usage, ExitUsage);
        if (output == null) throw new PackerFailure("packer: 'scripts' needs --out FILE, the package to write\n" + Usage, ExitUsage);
        return new ScriptPackOptions(source, output, settings);
    }
}
