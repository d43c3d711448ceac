using Quillmere.Debugger.Protocol;

namespace Quillmere.Debugger;

/// <summary>One line breakpoint as the editor set it, with its hit count.</summary>
internal sealed class LineBreakpoint(int id, int line, string? condition, HitCondition? hit)
{
    public int Id { get; } = id;
    public int Line { get; } = line;
    public string? Condition { get; } = condition;
    public HitCondition? Hit { get; } = hit;
    public int Hits { get; set; }
}

/// <summary>
/// Which breakpoints belong to which loaded chunk. Editors name files by path ("/home/me/game/lua/Logic/Game.lua");
/// chunks are named by the script's name ("@Logic/Game") or, with openZbsDebugger, by its full path: a file
/// belongs to a chunk when its path without ".lua" is the chunk's or ends with "/" and the chunk's name. The
/// hook finds a chunk's lines by the address of its source text, so one line event costs one lookup.
/// </summary>
internal sealed unsafe class SourceMap
{
    private readonly Dictionary<string, LineBreakpoint[]> _byFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> _chunks = new(StringComparer.Ordinal);
    // Every file the editor named, also after its breakpoints were removed: frames keep naming it.
    private readonly HashSet<string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<nint, ChunkLines> _bySource = [];
    private readonly List<string> _references = [];

    /// <summary>A chunk's breakpoints by line (null where none), and its name's bytes to check the address is still its.</summary>
    public sealed class ChunkLines(byte[] name, LineBreakpoint?[]? lines)
    {
        public readonly byte[] Name = name;
        public readonly LineBreakpoint?[]? Lines = lines;
    }

    // Which line numbers have a breakpoint in any file: most line events stop at this check, before any lookup.
    private bool[] _anyAtLine = [];

    /// <summary>True while some loaded chunk has a breakpoint.</summary>
    public bool AnyInLoadedChunks { get; private set; }

    /// <summary>True when some file has a breakpoint at this line number.</summary>
    public bool MayStopAt(int line) => (uint)line < (uint)_anyAtLine.Length && _anyAtLine[line];

    /// <summary>Replaces the breakpoints of a file; an empty list removes them.</summary>
    public void Set(string file, LineBreakpoint[] breakpoints)
    {
        _files.Add(Normalise(file));
        if (breakpoints.Length == 0) _byFile.Remove(Normalise(file));
        else _byFile[Normalise(file)] = breakpoints;
        Changed();
    }

    /// <summary>Notes a chunk the VM loaded ("@Logic/Game"); true when it has breakpoints.</summary>
    public bool NoteChunk(string chunkName)
    {
        if (!chunkName.StartsWith('@') || !_chunks.Add(chunkName)) return false;
        // A new chunk may be the better match of a file another chunk held so far.
        Changed();
        return LinesOf(chunkName) != null;
    }

    /// <summary>Forgets the chunks (a new VM).</summary>
    public void ForgetChunks()
    {
        _chunks.Clear();
        Changed();
    }

    /// <summary>The breakpoints of the chunk whose source text is at <paramref name="source"/>, by line, or null.</summary>
    public LineBreakpoint?[]? Lookup(byte* source)
    {
        if (source == null) return null;
        if (_bySource.TryGetValue((nint)source, out var entry) && NameIs(entry.Name, source)) return entry.Lines;
        return Learn(source);
    }

    private LineBreakpoint?[]? Learn(byte* source)
    {
        var bytes = LuaDebugBytes(source);
        var name = System.Text.Encoding.UTF8.GetString(bytes);
        // A chunk the loader did not announce (loaded before the debugger came, or by other means).
        if (name.StartsWith('@') && _chunks.Add(name)) Changed();
        var lines = LinesOf(name);
        _bySource[(nint)source] = new ChunkLines(bytes, lines);
        return lines;
    }

    // Byte by byte, so a shorter text stops at its terminator (which differs from every byte of a name).
    private static bool NameIs(byte[] name, byte* source)
    {
        for (var i = 0; i < name.Length; i++)
        {
            if (source[i] != name[i]) return false;
        }
        return source[name.Length] == 0;
    }

    private static byte[] LuaDebugBytes(byte* s)
    {
        var n = 0;
        while (s[n] != 0) n++;
        return new ReadOnlySpan<byte>(s, n).ToArray();
    }

    /// <summary>The editor's file that holds a chunk's breakpoints, if any does.</summary>
    public string? FileOf(string chunkName)
    {
        var key = ChunkKey(chunkName);
        foreach (var file in _files)
        {
            if (Holds(file, key)) return file;
        }
        return null;
    }

    /// <summary>A number the editor can ask the text of a chunk by (the source request).</summary>
    public int ReferenceOf(string chunkName)
    {
        var at = _references.IndexOf(chunkName);
        if (at < 0)
        {
            _references.Add(chunkName);
            at = _references.Count - 1;
        }
        return at + 1;
    }

    /// <summary>The chunk of a reference from <see cref="ReferenceOf"/>, or null.</summary>
    public string? ChunkOfReference(int reference) => reference >= 1 && reference <= _references.Count ? _references[reference - 1] : null;

    /// <summary>A chunk name without "@" and ".lua", with "/" separators: "Logic/Game", "/abs/path/Logic/Game".</summary>
    public static string ChunkKey(string chunkName)
    {
        var key = chunkName.StartsWith('@') ? chunkName[1..] : chunkName;
        key = key.Replace('\\', '/');
        return key.EndsWith(".lua", StringComparison.Ordinal) ? key[..^4] : key;
    }

    private LineBreakpoint?[]? LinesOf(string chunkName)
    {
        if (!chunkName.StartsWith('@') || _byFile.Count == 0) return null;
        var key = ChunkKey(chunkName);
        foreach (var (file, breakpoints) in _byFile)
        {
            if (!Holds(file, key)) continue;
            var max = breakpoints.Max(b => b.Line);
            var lines = new LineBreakpoint?[max + 1];
            foreach (var b in breakpoints) lines[b.Line] ??= b;
            return lines;
        }
        return null;
    }

    // A file is the script of the longest loaded chunk name its path ends with: ".../lua/Logic/Game.lua" is
    // "Logic/Game" when that is loaded, though it ends with "Game" too.
    private bool Holds(string file, string key)
    {
        if (!Belongs(file, key)) return false;
        foreach (var other in _chunks)
        {
            var k = ChunkKey(other);
            if (k.Length > key.Length && Belongs(file, k)) return false;
        }
        return true;
    }

    private static bool Belongs(string file, string key)
    {
        var path = file.EndsWith(".lua", StringComparison.Ordinal) ? file[..^4] : file;
        return path == key || (path.EndsWith(key, StringComparison.Ordinal) && path.Length > key.Length && path[path.Length - key.Length - 1] == '/');
    }

    private static string Normalise(string file) => file.Replace('\\', '/');

    private void Changed()
    {
        var max = _byFile.Values.SelectMany(b => b).Select(b => b.Line).DefaultIfEmpty(-1).Max();
        var lines = new bool[max + 1];
        foreach (var b in _byFile.Values.SelectMany(b => b))
        {
            if (b.Line >= 0) lines[b.Line] = true;
        }
        _anyAtLine = lines;
        _bySource.Clear();
        AnyInLoadedChunks = _chunks.Any(c => LinesOf(c) != null);
    }

    /// <summary>The breakpoints of a file as the editor gave its path, for the response.</summary>
    public static Breakpoint Verified(LineBreakpoint b, string path) => new()
    {
        Id = b.Id,
        Verified = true,
        Line = b.Line,
        Source = new Source { Path = path, Name = Path.GetFileName(path) },
    };
}

/// <summary>A hit condition: "N" (the Nth hit), "== N", "&gt;= N", "&gt; N", "&lt; N", "&lt;= N" or "% N" (every Nth hit).</summary>
internal sealed record HitCondition(string Operator, int Count)
{
    /// <summary>Reads a hit condition; null when it is empty, and an exception naming it when it is not one.</summary>
    public static HitCondition? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        var op = "==";
        foreach (var candidate in new[] { "==", ">=", "<=", ">", "<", "%", "=" })
        {
            if (!t.StartsWith(candidate, StringComparison.Ordinal)) continue;
            op = candidate == "=" ? "==" : candidate;
            t = t[candidate.Length..].Trim();
            break;
        }
        if (!int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 0 || (op == "%" && n == 0))
            throw new FormatException("the hit condition '" + text + "' is not a count; write N, == N, >= N, > N, < N, <= N or % N");
        return new HitCondition(op, n);
    }

    /// <summary>True when the hit with this number (from 1) stops.</summary>
    public bool Stops(int hits) => Operator switch
    {
        "==" => hits == Count,
        ">=" => hits >= Count,
        ">" => hits > Count,
        "<" => hits < Count,
        "<=" => hits <= Count,
        _ => hits % Count == 0,
    };
}
