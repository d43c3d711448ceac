/*
 * Generates the debugger's C# message records from the TypeScript declarations in a package
 * folder, then writes them to a file or, with --check, only compares them with it. The
 * declarations must already be on disk. Exit code 0 means success, 1 missing declarations or a
 * stale file, 2 an unknown argument.
 */
namespace Quillmere.DapGen;

internal static class Program
{
    private const string Usage = "usage: Quillmere.DapGen [--package DIR] [--out FILE] [--check]\n" +
        "  writes the debugger's message records, generated from @vscode/debugprotocol's declarations in DIR\n" +
        "  (default " + ProtocolGenerator.DefaultPackageFolder + ", installed by npm install in tools/Quillmere.DapGen/node),\n" +
        "  to FILE (default " + ProtocolGenerator.DefaultOutput + "); --check writes nothing and exits 1 when FILE differs";

    private static int Main(string[] args)
    {
        string? package = null, file = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--package" when i + 1 < args.Length: package = args[++i]; break;
                case "--out" when i + 1 < args.Length: file = args[++i]; break;
                case "--check": check = true; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine("dapgen: unknown argument '" + args[i] + "'\n" + Usage);
                    return 2;
            }
        }
        // Looked up even when both paths are given, so a run outside the repository throws.
        var root = ProtocolGenerator.FindRepositoryRoot(Environment.CurrentDirectory);
        package ??= Path.Combine(root, ProtocolGenerator.DefaultPackageFolder);
        // Only the default is placed under the root; a relative --out is resolved against the
        // current directory.
        file ??= Path.Combine(root, ProtocolGenerator.DefaultOutput);
        if (!File.Exists(Path.Combine(package, ProtocolGenerator.DeclarationFile)))
        {
            Console.Error.WriteLine("dapgen: '" + Path.Combine(package, ProtocolGenerator.DeclarationFile) + "' is missing; run npm install in tools/Quillmere.DapGen/node");
            return 1;
        }
        var text = ProtocolGenerator.GenerateFromPackage(package);
        if (check)
        {
            // The comparison is exact, line endings included, and a missing file counts as stale.
            var same = File.Exists(file) && File.ReadAllText(file) == text;
            if (!same) Console.Error.WriteLine("dapgen: '" + file + "' is stale; run dotnet run --project tools/Quillmere.DapGen -c Release");
            return same ? 0 : 1;
        }
        // WriteAllText does not create folders, so the output's folder is made first; an existing
        // one is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Console.WriteLine("dapgen: wrote " + file);
        return 0;
    }
}
