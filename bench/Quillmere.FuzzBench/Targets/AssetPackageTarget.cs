/*
 * Checks package loading through two input forms that share one expected outcome. Open must run
 * before Seed, because it makes the PNG bytes that seeds embed; Close gives the host back but
 * keeps those bytes. Seed draws a list of assets, has Expected describe it, then either packs it
 * or writes it out as a plain list. Run brings both forms to package bytes, through List and Pack
 * for the plain one, loads them and describes the result. Expected and Run build the same text
 * separately, so their wording and order must change together.
 */
using System.Buffers.Binary;
using System.Text;
using Quillmere.Engine;

namespace Quillmere.FuzzBench.Targets;

/// <summary>
/// The asset package reader and the decoders behind it. Input byte 0 picks the form: even, the rest is a package
/// file as the writer made it (mutations hit the archive and its index); odd, the rest is a list of assets (kind,
/// 2-byte little-endian length, bytes) that the writer packs first, so mutated asset bytes reach the picture, sound,
/// template, material, skeleton and manifest readers with sound checksums. Loading gives a package or null with a
/// log line, loading its assets gives objects or nulls, never an exception; valid packages give back every asset and
/// every text byte for byte.
/// </summary>
public sealed class AssetPackageTarget : FuzzTarget
{
    private const string Skeleton = "{ \"skeleton\": { \"spine\": \"3.8\" }, \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"root\" } ] }";
    private const string Material = "{ \"name\": \"Glow\", \"tint\": [1, 0.5, 0.25], \"blend\": \"additive\", \"shaderName\": \"Sprites/Glow\", \"shaderSource\": \"void main() {}\", \"mainTexture\": \"icon.png\" }";
    /// <summary>
    /// A position here is the kind byte of the list form: Seed writes it and List reads it back.
    /// Reordering the array changes what an already saved list input means.
    /// </summary>
    private static readonly string[] Kinds = [AssetKinds.Text, AssetKinds.Texture, AssetKinds.Sprite, AssetKinds.Template, AssetKinds.Material, AssetKinds.Audio, AssetKinds.Skeleton, AssetKinds.Manifest];
    /// <summary>
    /// Null until the first Open; every seed holds it as UI/Icon.png.
    /// </summary>
    private byte[]? png;

    public override string Name => "asset-package";

    public override string Description => "package files and every asset kind's reader: a package or null, objects or nulls, texts byte for byte";

    /// <summary>
    /// Latin-1 turns each of these characters into one byte, so the PK entries are exactly four
    /// bytes. The last entry is the six-character JSON escape of a lone surrogate, not the
    /// surrogate itself, and 1e39 is beyond the range of a float.
    /// </summary>
    public override IReadOnlyList<byte[]> Tokens { get; } =
        new[] { "quillmere-package.json", "\"format\"", "\"assets\"", "\"kind\"", "\"path\"", "\"name\"", "\"pivot\"", "1e39", "-1", "[]", "{}", "RIFF", "data", "IHDR", "IDAT", "PK\u0003\u0004", "PK\u0001\u0002", "PK\u0005\u0006", "\\uD800" }
            .Select(Encoding.Latin1.GetBytes).ToArray();

    public override void Open()
    {
        // Acquired on each call, even when the picture exists already, so that each Close has its
        // matching Release.
        FuzzHost.Acquire();
        if (png != null) return;
        var rgba = new byte[4 * 4 * 4];
        // A fixed pattern, wrapped to a byte (i = 7 gives 259, stored as 3), keeps the picture the
        // same in each run, so seeds depend on the random source alone.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        var file = Path.Combine(FuzzHost.Root, "seed.png");
        PngWriter.Write(file, rgba, 4, 4);
        png = File.ReadAllBytes(file);
    }

    public override void Close() => FuzzHost.Release();

    public override FuzzSeed Seed(Random random)
    {
        var assets = new List<(string Path, string Kind, byte[] Data)> { ("UI/Icon.png", AssetKinds.Texture, png!) };
        // Zero to six more assets, so a seed holds one to seven. The index i goes into each path,
        // which keeps paths distinct even when Texts.Name repeats itself; the counts in Expected
        // rely on that.
        var count = random.Next(0, 7);
        for (var i = 0; i < count; i++)
        {
            var kind = Kinds[random.Next(Kinds.Length)];
            var name = "Dir" + i + "/" + Texts.Name(random, 6);
            assets.Add(kind switch
            {
                AssetKinds.Text => (name + ".txt", kind, Encoding.UTF8.GetBytes(Texts.Random(random, 20))),
                AssetKinds.Texture or AssetKinds.Sprite => random.Next(3) == 0 ? (name + ".bmp", kind, Bmp(random.Next(1, 5), random.Next(1, 5))) : (name + ".png", kind, png!),
                AssetKinds.Template => (name + ".prefab", kind, Template(random)),
                AssetKinds.Material => ("UI/" + Texts.Name(random, 5) + i + ".mat.json", kind, Encoding.UTF8.GetBytes(Material)),
                AssetKinds.Audio => (name + ".wav", kind, Wav(random.Next(1, 3), 8000, random.Next(1, 400))),
                AssetKinds.Skeleton => (name + ".json", kind, Encoding.UTF8.GetBytes(Skeleton)),
                _ => (name + ".manifest", kind, Encoding.UTF8.GetBytes(new AssetManifest([("ui", ["common"]), ("common", [])], ["ui"]).ToJson())),
            });
        }
        // Worked out before the form is chosen, since both forms must load to the same outcome.
        var expected = Expected(assets);
        // Doubling a number below 128 gives an even byte from 0 to 254; the list form adds 1. Run
        // looks only at the lowest bit.
        if (random.Next(2) == 0) return new FuzzSeed([(byte)(random.Next(128) * 2), .. Pack(assets)], expected);
        var list = new List<byte> { (byte)(random.Next(128) * 2 + 1) };
        foreach (var (path, kind, data) in assets)
        {
            list.Add((byte)Array.IndexOf(Kinds, kind));
            var p = Encoding.UTF8.GetBytes(path);
            // One byte holds the path length and two hold the data length, so a seed's path must
            // stay within 255 UTF-8 bytes and its data within 65535; beyond that the high bits are
            // lost and List reads the fields out of step.
            list.Add((byte)p.Length);
            list.AddRange(p);
            list.Add((byte)data.Length);
            list.Add((byte)(data.Length >> 8));
            list.AddRange(data);
        }
        return new FuzzSeed([.. list], expected);
    }

    public override string Run(byte[] input)
    {
        if (input.Length == 0) return "";
        byte[] package;
        List<(string Path, string Kind, byte[] Data)>? listed = null;
        if ((input[0] & 1) == 0) package = input[1..];
        else
        {
            listed = List(input);
            try
            {
                package = Pack(listed);
            }
            catch (ArgumentException e)
            {
                // The writer refuses a path or a kind: nothing to read.
                return Refused(e);
            }
        }
        // Cleared before loading so that the check for a logged reason below sees only this case's
        // messages.
        FuzzHost.ClearLog();
        var log = FuzzHost.Engine.Log;
        var loaded = AssetPackage.LoadFromMemory(package, "fuzz", log);
        if (loaded == null)
        {
            Require(FuzzHost.Logged(LogLevel.Error).Any(l => l.StartsWith("ASSETS: package 'fuzz' cannot be loaded: ", StringComparison.Ordinal)), "a refused package logged no reason");
            // Only damaged package bytes may be refused. If the writer accepted the listed assets,
            // the reader has to accept the package, however broken the assets inside are.
            Require(listed == null, "a package the writer made was refused: " + string.Join(" | ", FuzzHost.Logged(LogLevel.Error)));
            return "refused: null";
        }
        using (loaded)
        {
            // Assets that do not decode lower this count without failing the case; only a seed
            // must have all of them loaded.
            var objects = loaded.LoadAllAssets(typeof(object));
            var texts = new StringBuilder();
            foreach (var path in loaded.AssetPaths)
            {
                // Paths without a text give null and add nothing. Hex makes the comparison exact
                // to the byte, including bytes that are not valid UTF-8.
                if (loaded.LoadText(path) is { } text) texts.Append(' ').Append(path).Append('=').Append(Convert.ToHexString(text.Bytes));
            }
            // Named lookups of whatever the index lists, as scripts make them.
            foreach (var path in loaded.AssetPaths)
            {
                // The results are dropped: the kind often does not fit the type asked for, and the
                // check is that no exception comes out.
                _ = loaded.LoadAsset<Sprite>(path);
                _ = loaded.LoadAsset<Texture>(path);
            }
            return "ok " + loaded.Name + " " + loaded.AssetPaths.Count + " assets, " + objects.Count + " loaded" + texts;
        }
    }

    private static string Expected(List<(string Path, string Kind, byte[] Data)> assets)
    {
        // Run lists texts in the order of AssetPaths, so this sort has to match the package's own
        // order: lower-cased paths compared by character code.
        var sorted = assets.OrderBy(a => a.Path.ToLowerInvariant(), StringComparer.Ordinal).ToList();
        var texts = string.Concat(sorted.Where(a => a.Kind == AssetKinds.Text).Select(a => " " + a.Path + "=" + Convert.ToHexString(a.Data)));
        // With the icon and a text Dir0/a.txt holding "hi" this gives "ok fuzz 2 assets, 2 loaded
        // Dir0/a.txt=6869". The word fuzz is the name that Pack gives the writer and Run gives the
        // loader.
        return "ok fuzz " + assets.Count + " assets, " + assets.Count + " loaded" + texts;
    }

    /// <summary>
    /// Lets the writer's ArgumentException through; Run turns it into an outcome.
    /// </summary>
    private static byte[] Pack(List<(string Path, string Kind, byte[] Data)> assets)
    {
        var writer = new AssetPackageWriter("fuzz");
        foreach (var (path, kind, data) in assets) writer.Add(path, kind, data);
        using var stream = new MemoryStream();
        writer.WriteTo(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Reads the list form without failing on any bytes: lengths are cut to what is left. The bytes
    /// 01 00 01 61 02 00 68 69 give one text at path "a" holding "hi"; without the final 69 the
    /// same entry holds just "h".
    /// </summary>
    private static List<(string Path, string Kind, byte[] Data)> List(byte[] input)
    {
        var assets = new List<(string, string, byte[])>();
        var at = 1;
        while (at + 2 <= input.Length)
        {
            // The remainder maps any byte to a kind, so with eight kinds a mutated 8 means the
            // same as 0.
            var kind = Kinds[input[at] % Kinds.Length];
            var pathLength = Math.Min(input[at + 1], input.Length - at - 2);
            var path = Encoding.UTF8.GetString(input, at + 2, pathLength);
            at += 2 + pathLength;
            // An entry whose path reaches the end, with no room for a data length, is dropped
            // rather than added empty.
            if (at + 2 > input.Length) break;
            var length = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(input.AsSpan(at)), input.Length - at - 2);
            assets.Add((path, kind, input.AsSpan(at + 2, length).ToArray()));
            at += 2 + length;
        }
        return assets;
    }

    private static byte[] Template(Random random)
    {
        var json = new StringBuilder();
        // Needed for the ref parameter only: however many objects a template has, Expected counts
        // it as one asset.
        var objects = 0;
        ObjectJson.Object(json, random, 2, rects: true, ref objects);
        return Encoding.UTF8.GetBytes(json.ToString());
    }

    // An uncompressed 24-bit BMP, rows padded to four bytes: the decoder's other formats start from here.
    private static byte[] Bmp(int width, int height)
    {
        // Rounds the row up to a multiple of four: width 1 needs 3 bytes and gets 4, width 2 gets
        // 8, width 4 stays at 12. A 1 by 1 picture is thus 58 bytes.
        var row = (width * 3 + 3) / 4 * 4;
        var bmp = new byte[54 + row * height];
        "BM"u8.CopyTo(bmp);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        // Pixels start at 54, after the 14-byte file header and the 40-byte info header. Fields
        // not set here stay zero, which for the compression field means uncompressed.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        for (var i = 54; i < bmp.Length; i++) bmp[i] = (byte)(i * 29);
        return bmp;
    }

    private static byte[] Wav(int channels, int sampleRate, int frames)
    {
        var wav = TestWaves.Wav(new float[frames * channels], channels, sampleRate);
        // Overwrites the silent samples from byte 44 on with a fixed pattern. The array keeps its
        // size, so lengths written in the header still hold.
        for (var i = 44; i < wav.Length; i++) wav[i] = (byte)(i * 13);
        return wav;
    }
}
