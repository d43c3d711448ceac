namespace Quillmere.FuzzBench;

/// <summary>A script source with no scripts, for the VMs the targets make.</summary>
internal sealed class NoScripts : Lua.IScriptFileSource
{
    public byte[]? ReadFile(string fileName) => null;

    public string FindFileError(string fileName) => "";

    public bool AddSearchPath(string path, bool front) => false;
}
