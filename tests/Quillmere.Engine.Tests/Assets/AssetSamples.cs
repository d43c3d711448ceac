using System.Text;

namespace Quillmere.Engine.Tests.Assets;

/// <summary>Real asset bytes for tests: PNG from the engine's writer, a WAV built by hand, and a package with every kind.</summary>
internal static class AssetSamples
{
    public const string Template = "{ \"name\": \"Update\" }";
    public const string Skeleton = "{ \"skeleton\": { \"spine\": \"3.8\" }, \"bones\": [ { \"name\": \"root\" } ] }";
    public const string Material = "{ \"name\": \"Glow\", \"tint\": [1, 0.5, 0.25], \"blend\": \"additive\", \"shaderName\": \"Sprites/Glow\", \"shaderSource\": \"void main() {}\", \"mainTexture\": \"Icon.png\" }";

    /// <summary>A 4x2 PNG whose lower-left pixel is red and the rest blue.</summary>
    public static byte[] Png(string folder)
    {
        var rgba = new byte[4 * 2 * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (0, 0, 255, 255);
        var lowerLeft = 4 * 4; // rows are stored top to bottom
        (rgba[lowerLeft], rgba[lowerLeft + 2]) = (255, 0);
        var file = Path.Combine(folder, "sample-" + Guid.NewGuid().ToString("N") + ".png");
        PngWriter.Write(file, rgba, 4, 2);
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }

    /// <summary>A silent 16-bit PCM WAV of a length in sample frames.</summary>
    public static byte[] Wav(int channels, int sampleRate, int frames) => TestWaves.Wav(new float[frames * channels], channels, sampleRate);

    public static AssetManifest Manifest() => new(
        [("ui", ["common"]), ("common", []), ("battle", ["ui", "fx"]), ("fx", ["common"])],
        ["ui"]);

    /// <summary>A package file with one asset of every kind, under original-case paths.</summary>
    public static string WriteEveryKind(string folder, string name = "every")
    {
        var png = Png(folder);
        var writer = new AssetPackageWriter(name);
        writer.Add("UI/Icon.png", AssetKinds.Texture, png);
        writer.AddSprite("UI/Hero.png", png, new SpriteSettings(new System.Numerics.Vector2(0.25f, 0f), 2f, new Area(1, 0, 2, 2)));
        writer.Add("UI/Update.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes(Template));
        writer.Add("UI/Glow.mat.json", AssetKinds.Material, Encoding.UTF8.GetBytes(Material));
        writer.Add("Sound/Click.wav", AssetKinds.Audio, Wav(2, 8000, 4000));
        writer.Add("Sound/Theme.ogg", AssetKinds.Audio, [(byte)'O', (byte)'g', (byte)'g', (byte)'S']);
        writer.Add("Spine/Hero.json", AssetKinds.Skeleton, Encoding.UTF8.GetBytes(Skeleton));
        writer.AddText("Data/Table.txt", Encoding.UTF8.GetBytes("a=1"));
        writer.AddManifest("Manifest", Manifest());
        var file = Path.Combine(folder, name + ".pkg");
        writer.WriteToFile(file);
        return file;
    }
}
