/*
 * Builds the script API reference and the list of incomplete members, each from a freshly
 * registered VM, then writes the text to a file or, with --check, only compares it with that file.
 * Exit code 0 means success, 1 a stale or incomplete reference, 2 an unknown argument.
 */
namespace Quillmere.ApiReference;

internal static class Program
{
    private const string Usage = "usage: Quillmere.ApiReference [--out FILE] [--check]\n" +
        "  writes the script API reference, generated from the host's registration tables, to FILE (default docs/api-reference.md);\n" +
        "  --check writes nothing and exits 1 when FILE differs from what would be written;\n" +
        "  either way it exits 1, naming them, when members lack a description or a raw function a signature";

    private static int Main(string[] args)
    {
        string? file = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A trailing --out with no value fails the guard and falls to default, which exits
                // 2. Otherwise ++i consumes the value, so the loop does not read it as an option.
                case "--out" when i + 1 < args.Length: file = args[++i]; break;
                case "--check": check = true; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine("api-reference: unknown argument '" + args[i] + "'\n" + Usage);
                    return 2;
            }
        }
        // A given --out skips the search for the root, which throws outside the repository.
        file ??= Path.Combine(ApiReferenceWriter.FindRepositoryRoot(Environment.CurrentDirectory), ApiReferenceWriter.DefaultPath);

        var text = ApiReferenceWriter.Generate();
        var incomplete = ApiReferenceWriter.Incomplete();
        if (check)
        {
            // Both problems are reported before the exit code is chosen, so one run shows them
            // together.
            var current = ApiReferenceWriter.IsCurrent(file, text);
            if (!current) Console.Error.WriteLine(ApiReferenceWriter.StaleMessage(file));
            if (incomplete.Count > 0) Console.Error.WriteLine(ApiReferenceWriter.IncompleteMessage(incomplete));
            return current && incomplete.Count == 0 ? 0 : 1;
        }
        File.WriteAllText(file, text);
        Console.WriteLine("api-reference: wrote " + file);
        if (incomplete.Count == 0) return 0;
        // The file is written, so the reference can be read, but an incomplete one fails the run as the test does.
        Console.Error.WriteLine(ApiReferenceWriter.IncompleteMessage(incomplete));
        return 1;
    }
}
