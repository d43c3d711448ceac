/*
 * Hands the arguments and console streams to PackerCommandLine.Run, whose result becomes the
 * process exit code.
 */
namespace Quillmere.Packer;

internal static class Program
{
    private static int Main(string[] args) => PackerCommandLine.Run(args, Console.Out, Console.Error);
}
