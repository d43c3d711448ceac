namespace Quillmere.Lua;

/// <summary>Where the VM reads script files from: the script loader (loose files and the script package).</summary>
public interface IScriptFileSource
{
    /// <summary>The bytes of a script by name ("Main.lua", "Logic/Game"), or null when it is found nowhere.</summary>
    byte[]? ReadFile(string fileName);

    /// <summary>The lines that say where a missing script was looked for, appended to the "cannot open" error.</summary>
    string FindFileError(string fileName);

    /// <summary>Adds a search template (a folder, "/" and "?.lua"); false when it is already listed.</summary>
    bool AddSearchPath(string path, bool front);

    /// <summary>The full path of the file a script is read from, or null when it comes from no file of its own (a package).</summary>
    string? FullPath(string fileName) => null;
}
