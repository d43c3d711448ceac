/*
 * Builds package bytes in memory for tests, either through AssetPackageWriter or entry by entry as
 * a raw zip. The raw route takes an index made with Index and Asset, or any other text, so a test
 * can produce packages the writer would refuse to make. PatchClaimedSize then changes finished
 * bytes in place.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillmere.Engine.Tests.Assets;

/// <summary>Packages for tests: made by the writer, made by hand with any index, and patched in their central directory.</summary>
internal static class PackageFiles
{
    /// <summary>
    /// Unsorted, mixed in case, with one text outside ASCII and one empty, so ordering,
    /// lower-casing, UTF-8 and zero-length entries are all exercised.
    /// </summary>
    public static readonly (string Path, string Text)[] Sample =
    [
        ("Assets/Lua/Main.lua.bytes", "print('main')"),
        ("Assets/Lua/Logic/Game.lua.bytes", "return { name = \"游戏\" }"),
        ("Assets/Lua/Empty.lua.bytes", ""),
    ];

    public static byte[] Write(IEnumerable<(string Path, string Text)> assets, string name = "textureimage")
    {
        var writer = new AssetPackageWriter(name);
        foreach (var (path, text) in assets) writer.AddText(path, Encoding.UTF8.GetBytes(text));
        using var memory = new MemoryStream();
        writer.WriteTo(memory);
        return memory.ToArray();
    }

    public static byte[] SampleBytes() => Write(Sample);

    /// <summary>A zip with the given entries, the index written as given (null for none).</summary>
    public static byte[] Handmade(string? index, params (string Entry, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray. leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (index != null) Put(zip, AssetPackageFormat.IndexEntryName, index);
            foreach (var (entry, text) in entries) Put(zip, entry, text);
        }
        return memory.ToArray();
    }

    /// <summary>
    /// The name is inserted as raw JSON, which is why the default carries its own quotes. A caller
    /// can thus pass null or a number.
    /// </summary>
    public static string Index(string assetsJson, int format = 1, string name = "\"p\"") =>
        "{\"format\":" + format + ",\"name\":" + name + ",\"assets\":[" + assetsJson + "]}";

    /// <summary>
    /// Values are inserted without escaping, so a quote or backslash must arrive already escaped
    /// for JSON.
    /// </summary>
    public static string Asset(string path, string name, string kind = "text") =>
        "{\"path\":\"" + path + "\",\"kind\":\"" + kind + "\",\"name\":\"" + name + "\"}";

    /// <summary>Overwrites the uncompressed size that the central directory claims for an entry.</summary>
    public static void PatchClaimedSize(byte[] zip, string entryName, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        // A central directory header has 46 fixed bytes followed by the name, so the search stops
        // where no whole header fits.
        for (var i = 0; i + 46 <= zip.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) != 0x02014b50) continue;
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 28));
            if (!zip.AsSpan(i + 46, nameLength).SequenceEqual(name)) continue;
            // The size field is at offset 24 of the header. The local header and the data stay
            // unchanged, so the claim no longer matches the content.
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
            return;
        }
        throw new InvalidOperationException("test set-up: entry " + entryName + " not found in the central directory");
    }

    private static void Put(ZipArchive zip, string entryName, string text)
    {
        using var stream = zip.CreateEntry(entryName).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
