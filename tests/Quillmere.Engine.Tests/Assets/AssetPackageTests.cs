/*
 * Checks the package container itself: writing, opening, lookup, unloading and the refusal of
 * damaged archives. Valid bytes come from the writer or PackageFiles; the damage tests then cut,
 * flip or patch them, or build an archive around a handmade index. A fault in the index refuses
 * the whole package, whereas a fault in one entry costs only that asset. Opening and reading must
 * answer bad input with null and a logged error instead of an exception, so _lines is checked
 * beside the result.
 */
using System.Text;

namespace Quillmere.Engine.Tests.Assets;

public sealed class AssetPackageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-assets-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private readonly List<LogEntry> _lines = [];

    public AssetPackageTests()
    {
        Directory.CreateDirectory(_root);
        _log.Subscribe(e => _lines.Add(e));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Filters _lines again on each read, so it follows a Clear and lines added later; a stored
    /// copy would go stale.
    /// </summary>
    private string[] Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    [Fact]
    public void A_written_file_loads_back_with_every_asset_its_name_and_bytes()
    {
        var file = Path.Combine(_root, "textureimage.unity3d");
        var writer = new AssetPackageWriter("textureimage");
        foreach (var (path, text) in PackageFiles.Sample) writer.AddText(path, Encoding.UTF8.GetBytes(text));
        writer.WriteToFile(file);

        using var package = AssetPackage.LoadFromFile(file, _log);

        Assert.NotNull(package);
        Assert.Equal("textureimage", package.Name);
        // The index is sorted by lower-case path in ordinal order, but the paths given back keep
        // the case they were added with.
        Assert.Equal(PackageFiles.Sample.Select(s => s.Path).OrderBy(p => p.ToLowerInvariant(), StringComparer.Ordinal), package.AssetPaths);
        foreach (var (path, text) in PackageFiles.Sample)
        {
            var asset = package.LoadText(path);
            Assert.NotNull(asset);
            Assert.Equal(text, asset.Text);
            Assert.Equal(Encoding.UTF8.GetBytes(text), asset.Bytes);
            Assert.Equal(path, asset.AssetPath);
        }
        // Only the last extension is cut from the name: Game.lua.bytes becomes Game.lua.
        Assert.Equal("Game.lua", package.LoadText("Assets/Lua/Logic/Game.lua.bytes")!.Name);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("Assets/Lua/Logic/Game.lua.bytes")]
    [InlineData("assets/lua/logic/game.lua.bytes")]
    [InlineData("ASSETS/LUA/LOGIC/GAME.LUA.BYTES")]
    public void Lookup_ignores_case(string asked)
    {
        using var package = AssetPackage.LoadFromMemory(PackageFiles.SampleBytes(), "mem", _log)!;
        Assert.True(package.Contains(asked));
        Assert.Equal("return { name = \"游戏\" }", package.LoadText(asked)!.Text);
    }

    [Fact]
    public void An_absent_asset_is_null_without_an_error_and_bytes_are_a_fresh_copy_each_time()
    {
        using var package = AssetPackage.LoadFromMemory(PackageFiles.SampleBytes(), "mem", _log)!;
        Assert.False(package.Contains("Assets/Lua/Main.lua.64.bytes"));
        // LoadText treats an absent path as a normal answer and logs nothing, so callers can probe
        // for optional files; LoadAsset warns in the same situation.
        Assert.Null(package.LoadText("Assets/Lua/Main.lua.64.bytes"));

        var asset = package.LoadText("Assets/Lua/Main.lua.bytes")!;
        var first = asset.Bytes;
        // Changes the returned array in place. If Bytes handed out its inner buffer, the next read
        // would show the altered first byte.
        first[0] ^= 0xFF;
        Assert.Equal(Encoding.UTF8.GetBytes("print('main')"), asset.Bytes);
        Assert.Empty(_lines);
    }

    [Theory]
    [InlineData(false, "print('main')")]
    [InlineData(true, "")]
    public void Unload_closes_the_package_and_with_true_empties_loaded_assets(bool unloadLoaded, string textAfter)
    {
        var package = AssetPackage.LoadFromMemory(PackageFiles.SampleBytes(), "mem", _log)!;
        var asset = package.LoadText("Assets/Lua/Main.lua.bytes")!;

        package.Unload(unloadLoaded);

        Assert.False(package.IsLoaded);
        Assert.False(package.Contains("Assets/Lua/Main.lua.bytes"));
        Assert.Empty(package.AssetPaths);
        // With false the asset outlives its package and keeps its text; with true the same object
        // stays valid but its text becomes empty.
        Assert.Equal(textAfter, asset.Text);
        Assert.Equal(unloadLoaded, asset.IsUnloaded);
        Assert.Null(package.LoadText("Assets/Lua/Main.lua.bytes"));
        // Contains and AssetPaths answer quietly after unloading, but LoadText logs an error,
        // since loading from a closed package is a mistake in the caller.
        Assert.Contains(Errors, e => e.Contains("is unloaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_null_with_an_error_naming_it()
    {
        var file = Path.Combine(_root, "nothing.unity3d");
        Assert.Null(AssetPackage.LoadFromFile(file, _log));
        Assert.Equal(["ASSETS: package file '" + file + "' does not exist; check the path or copy the package there"], Errors);
    }

    [Fact]
    public void Every_truncation_of_a_file_is_null_with_an_error_never_an_exception()
    {
        var bytes = PackageFiles.SampleBytes();
        var file = Path.Combine(_root, "cut.unity3d");
        // Runs from the empty file up to one byte short of the whole. A zip keeps its directory at
        // the end, so even the smallest cut damages what the reader needs first.
        for (var length = 0; length < bytes.Length; length++)
        {
            File.WriteAllBytes(file, bytes[..length]);
            // Cleared on each pass so that Assert.Single counts the errors of this cut alone.
            _lines.Clear();
            Assert.Null(AssetPackage.LoadFromFile(file, _log));
            Assert.Single(Errors);
            Assert.Contains("cut.unity3d", Errors[0]);
        }
    }

    [Fact]
    public void Any_corrupted_byte_gives_null_or_the_exact_original_data_and_never_an_exception()
    {
        var original = PackageFiles.SampleBytes();
        for (var position = 0; position < original.Length; position++)
        {
            // 0x01 flips the lowest bit, a small change that may still look plausible; 0xFF
            // inverts the whole byte.
            foreach (var flip in new byte[] { 0x01, 0xFF })
            {
                // Works on a copy, so exactly one byte is wrong on each pass and damage does not
                // pile up.
                var bytes = (byte[])original.Clone();
                bytes[position] ^= flip;
                _lines.Clear();
                // The package may be null here; a using declaration skips Dispose for null.
                using var package = AssetPackage.LoadFromMemory(bytes, "bad", _log);
                if (package == null)
                {
                    Assert.Single(Errors);
                    continue;
                }
                foreach (var (path, text) in PackageFiles.Sample)
                {
                    var asset = package.LoadText(path);
                    // Some flips hit bytes the reader does not depend on, and others spoil only
                    // one entry, so null is allowed. What must not happen is an asset that loads
                    // with different text.
                    if (asset != null) Assert.Equal(text, asset.Text);
                }
            }
        }
    }

    /// <summary>
    /// The real content, print('main'), is 13 bytes. The first claim exceeds the limit and is
    /// refused from the number alone; 1000 is within the limit but more than the entry holds; 3 is
    /// too short.
    /// </summary>
    [Theory]
    [InlineData("Assets/Lua/Main.lua.bytes", 0xFFFFFFF0u, "more than the limit")]
    [InlineData("Assets/Lua/Main.lua.bytes", 1000u, "not the 1000 it claims")]
    // The zip reader stops at the claimed size, so a short claim shows as a checksum mismatch.
    [InlineData("Assets/Lua/Main.lua.bytes", 3u, "checksum does not match")]
    public void An_entry_whose_claimed_size_is_wrong_is_refused_without_allocating_the_claim(string asset, uint claim, string reason)
    {
        var bytes = PackageFiles.SampleBytes();
        // Archive entries are named by the lower-case path, so the patch has to look for that
        // spelling.
        PackageFiles.PatchClaimedSize(bytes, asset.ToLowerInvariant(), claim);

        // Lowers the entry limit to 1 << 20, or 1048576 bytes, which the sample files fit but the
        // first claim does not.
        using var package = AssetPackage.LoadFromMemory(bytes, "claims", _log, maxEntryBytes: 1 << 20);

        Assert.NotNull(package);
        Assert.Null(package.LoadText(asset));
        Assert.True(Errors.Any(e => e.Contains(reason, StringComparison.Ordinal) && e.Contains("Main.lua.bytes", StringComparison.Ordinal)), string.Join("\n", Errors));
        // Another entry still loads, which shows that a false size does not spoil its neighbours.
        Assert.Equal("return { name = \"游戏\" }", package.LoadText("Assets/Lua/Logic/Game.lua.bytes")!.Text);
    }

    [Fact]
    public void An_index_that_claims_more_than_the_limit_refuses_the_package()
    {
        var bytes = PackageFiles.SampleBytes();
        PackageFiles.PatchClaimedSize(bytes, AssetPackageFormat.IndexEntryName, 0xFFFFFFF0u);
        // The index is subject to a size limit too, here the default one. Without a readable index
        // nothing can be looked up, so the whole package is refused.
        Assert.Null(AssetPackage.LoadFromMemory(bytes, "claims", _log));
        Assert.Contains("more than the limit", Assert.Single(Errors));
    }

    /// <summary>
    /// Each row is an index text and a fragment of the expected reason; null leaves the index entry
    /// out. The archive holds only a.txt, which is why missing.txt has no entry. The duplicate row
    /// differs only in the case of the name, so both map to one lower-case path.
    /// </summary>
    public static TheoryData<string?, string> BadIndexes => new()
    {
        { null, "no index entry" },
        { "not json", "not a readable" },
        { "[1,2]", "not a JSON object" },
        { PackageFiles.Index(PackageFiles.Asset("a.txt", "A.txt"), format: 2), "versions are not compatible" },
        { "{\"name\":\"p\",\"assets\":[]}", "whole-number \"format\"" },
        { PackageFiles.Index("", name: "\"\""), "no \"name\"" },
        { "{\"format\":1,\"name\":\"p\"}", "no \"assets\" list" },
        { PackageFiles.Index(PackageFiles.Asset("b.txt", "A.txt")), "not the lower case" },
        { PackageFiles.Index(PackageFiles.Asset("../a.txt", "../A.txt")), "disallowed name" },
        { PackageFiles.Index(PackageFiles.Asset("/a.txt", "/A.txt")), "disallowed name" },
        { PackageFiles.Index(PackageFiles.Asset("a.txt", "A.txt", kind: "movie")), "unknown kind" },
        { PackageFiles.Index(PackageFiles.Asset("missing.txt", "Missing.txt")), "no entry in the archive" },
        { PackageFiles.Index(PackageFiles.Asset("a.txt", "A.txt") + "," + PackageFiles.Asset("a.txt", "a.TXT")), "listed twice" },
        { PackageFiles.Index("{\"path\":\"a.txt\"}"), "lacks a" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void A_bad_index_is_null_with_the_reason_in_the_error(string? index, string reason)
    {
        var bytes = PackageFiles.Handmade(index, ("a.txt", "hello"));
        Assert.Null(AssetPackage.LoadFromMemory(bytes, "handmade", _log));
        // Exactly one error is expected, so a refusal must not log follow-up messages about the
        // same index.
        var error = Assert.Single(Errors);
        Assert.StartsWith("ASSETS: package 'handmade' cannot be loaded: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_handmade_index_with_a_known_kind_loads_and_a_non_text_asset_is_not_a_text()
    {
        var index = PackageFiles.Index(PackageFiles.Asset("a.txt", "A.txt") + "," + PackageFiles.Asset("b.png", "B.png", kind: "texture"));
        // The content "PNG" is not a real image, yet the package opens, because content is not
        // decoded at that point.
        using var package = AssetPackage.LoadFromMemory(PackageFiles.Handmade(index, ("a.txt", "hello"), ("b.png", "PNG")), "handmade", _log)!;
        Assert.Equal("hello", package.LoadText("a.TXT")!.Text);
        Assert.True(package.Contains("B.PNG"));
        // The kind is checked before the bytes are used, so a texture is refused as text with a
        // warning and its bytes are not returned as a string.
        Assert.Null(package.LoadText("b.png"));
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Message.Contains("is a texture, not a text asset", StringComparison.Ordinal));
    }
}
