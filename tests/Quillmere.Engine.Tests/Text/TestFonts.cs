using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Text;

/// <summary>The system fonts the text tests run against, loaded once and shared (fonts are immutable).</summary>
internal static class TestFonts
{
    public const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DroidPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static readonly Lazy<FontFace> LazyDejaVu = new(() => FontFace.Load(DejaVuPath));
    private static readonly Lazy<FontFace> LazyDroid = new(() => FontFace.Load(DroidPath));

    public static FontFace DejaVu => LazyDejaVu.Value;
    public static FontFace Droid => LazyDroid.Value;

    /// <summary>A fresh cache over the Latin-first stack; caches are not thread-safe, so each test makes its own.</summary>
    public static GlyphCache NewCache() => new([DejaVu, Droid]);
}
