using System.Text;

namespace Quillmere.Engine;

/// <summary>A text asset loaded from a package: raw bytes, also readable as UTF-8 text.</summary>
public sealed class TextAsset
{
    private byte[] _bytes;

    internal TextAsset(string assetPath, byte[] bytes)
    {
        AssetPath = assetPath;
        var slash = assetPath.LastIndexOf('/');
        var file = assetPath[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        Name = dot > 0 ? file[..dot] : file;
        _bytes = bytes;
    }

    /// <summary>The asset's name: its original-case file name without the last extension ("Main.lua" for "Assets/Lua/Main.lua.bytes").</summary>
    public string Name { get; }

    /// <summary>The asset's original-case path in its package.</summary>
    public string AssetPath { get; }

    /// <summary>A new copy of the bytes on each call, so a caller may change it in place; empty once unloaded.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text
    {
        get
        {
            ReadOnlySpan<byte> span = _bytes;
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>True once its package was unloaded together with its loaded objects.</summary>
    public bool IsUnloaded { get; private set; }

    internal void Release()
    {
        _bytes = [];
        IsUnloaded = true;
    }
}
