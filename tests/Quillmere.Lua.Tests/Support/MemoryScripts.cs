/*
 * Serves Lua sources from a dictionary, so that VM tests need no script files on disk; search
 * paths are only recorded and play no part in lookups.
 */
using System.Text;

namespace Quillmere.Lua.Tests;

/// <summary>A file source over an in-memory dictionary: names with or without ".lua".</summary>
internal sealed class MemoryScripts : IScriptFileSource
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public List<string> SearchPaths { get; } = [];

    /// <summary>
    /// Names need their ".lua" here, since ReadFile looks up only keys with that ending. Adding a
    /// name twice replaces its source.
    /// </summary>
    public MemoryScripts Add(string name, string source)
    {
        _files[name] = source;
        return this;
    }

    public byte[]? ReadFile(string fileName)
    {
        var key = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        return _files.TryGetValue(key, out var s) ? Encoding.UTF8.GetBytes(s) : null;
    }

    public string FindFileError(string fileName) => "\n\tno file '" + fileName + "' in memory";

    public bool AddSearchPath(string path, bool front)
    {
        // A known path keeps its place, even when front is true.
        if (SearchPaths.Contains(path)) return false;
        if (front) SearchPaths.Insert(0, path);
        else SearchPaths.Add(path);
        return true;
    }
}
