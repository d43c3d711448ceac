namespace Quillmere.Engine;

/// <summary>A replay file that cannot be read; the message names the file, the line (0 for the whole file) and the reason.</summary>
public sealed class ReplayFormatException(string fileName, int line, string reason, Exception? inner = null)
    : Exception("REPLAY: '" + fileName + "'" + (line > 0 ? " line " + line : "") + ": " + reason, inner)
{
    /// <summary>The file (or other name) the replay came from.</summary>
    public string FileName { get; } = fileName;

    /// <summary>The line, counted from 1; 0 when the whole file is at fault.</summary>
    public int Line { get; } = line;

    /// <summary>What is wrong, without the file and line.</summary>
    public string Reason { get; } = reason;
}
