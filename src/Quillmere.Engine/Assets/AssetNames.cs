using System.Text;

namespace Quillmere.Engine;

// Names and text shared by every asset kind, so each reports its name the same way.
internal static class AssetNames
{
    /// <summary>The file name without its extension: a known compound one ("Glow" for "UI/Glow.mat.json"), else the last ("Main.lua" for "Main.lua.bytes").</summary>
    public static string Stem(string assetPath)
    {
        var file = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        if (ResourceExtensions.Classify(file) is { } known) return known.Stem;
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The folder of an asset path with its trailing '/', or "" at the top.</summary>
    public static string Folder(string assetPath) => assetPath[..(assetPath.LastIndexOf('/') + 1)];

    /// <summary>UTF-8 text without a leading byte-order mark.</summary>
    public static string Utf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
