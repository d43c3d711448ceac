namespace Quillmere.Packer;

/// <summary>A failure the packer reports as one clear line and a non-zero exit code.</summary>
internal sealed class PackerFailure(string message, int exitCode = PackerCommandLine.ExitFailed) : Exception(message)
{
    /// <summary>The process exit code for this failure.</summary>
    public int ExitCode { get; } = exitCode;
}
