namespace Quillmere.ApiReference;

internal static class Program
{
    private const string Usage = "usage: Quillmere.ApiReference [--out FILE] [--check]\n" +
        "  writes the script API reference, generated from the host's registration tables, to FILE (default docs/api-reference.md);\n" +
        "  --check writes nothing and exits 1 when FILE differs from what would be written";

    private static int Main(string[] args)
    {
        string? file = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: file = args[++i]; break;
                case "--check": check = true; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine("api-reference: unknown argument '" + args[i] + "'\n" + Usage);
                    return 2;
            }
        }
        file ??= Path.Combine(ApiReferenceWriter.FindRepositoryRoot(Environment.CurrentDirectory), ApiReferenceWriter.DefaultPath);

        var text = ApiReferenceWriter.Generate();
        if (check)
        {
            if (ApiReferenceWriter.IsCurrent(file, text)) return 0;
            Console.Error.WriteLine(ApiReferenceWriter.StaleMessage(file));
            return 1;
        }
        File.WriteAllText(file, text);
        Console.WriteLine("api-reference: wrote " + file);
        return 0;
    }
}
