namespace Quillmere.Packer;

/// <summary>
/// A temporary folder beside the output that becomes the output only on <see cref="Commit"/>, so a failed run leaves
/// the old content folder (or none) and never half a new one.
/// </summary>
internal sealed class StagingFolder : IDisposable
{
    private readonly string _output;
    private bool _committed;

    /// <summary>Starts the folder; an output that is a file, or a folder that is neither empty nor packed content, is refused before any work.</summary>
    public StagingFolder(string output)
    {
        _output = output;
        if (File.Exists(output))
            throw new PackerFailure("packer: output '" + output + "' is a file; give the content folder to write with --out");
        // Only a folder this packer wrote is replaced, so a mistyped --out cannot wipe unrelated files.
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any() && !File.Exists(System.IO.Path.Combine(output, FileList.FileName)))
            throw new PackerFailure("packer: output '" + output + "' is a folder that is neither empty nor packed content (no " + FileList.FileName + "); give an empty or new folder with --out");
        var parent = System.IO.Path.GetDirectoryName(output) ?? ".";
        Path = System.IO.Path.Combine(parent, "." + System.IO.Path.GetFileName(output) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot create a folder beside output '" + output + "' (" + e.Message + "); check that its parent folder is writable");
        }
    }

    /// <summary>The temporary folder to fill.</summary>
    public string Path { get; }

    /// <summary>Puts the filled folder in the output's place, replacing an earlier one.</summary>
    public void Commit()
    {
        var old = Path[..^".tmp".Length] + ".old";
        try
        {
            if (Directory.Exists(_output)) Directory.Move(_output, old);
            Directory.Move(Path, _output);
            _committed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!Directory.Exists(_output) && Directory.Exists(old)) Directory.Move(old, _output);
            throw new PackerFailure("packer: cannot move the new content into '" + _output + "' (" + e.Message + "); check that nothing holds files there open");
        }
        if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
    }

    public void Dispose()
    {
        if (_committed) return;
        try { Directory.Delete(Path, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
