/*
 * Draws a block-compressed texture through the whole engine into a real window and reads the
 * pixels back from a screenshot. The test runs once opaque and once see-through, as the alpha
 * decides which block format Compress picks. Each run opens an engine on a temporary folder, shows
 * a two-coloured sprite over black and compares single pixels; Dispose then removes the folder.
 */
using System.Numerics;
using Quillmere.Engine.Raylib;
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

public sealed class RaylibBlockTextureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each data row, so the two runs do not share a folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmere-raylib-blocks", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(255, TextureStorage.Bc1)]
    [InlineData(160, TextureStorage.Bc3)]
    public void A_compressed_texture_goes_to_the_GPU_as_blocks_and_draws_its_colours(byte alpha, TextureStorage storage)
    {
        RaylibTestSession.RequireDisplay();
        var backend = RaylibBackend.Create();
        var root = Path.Combine(_folder, storage.ToString());
        var folders = new AppFolders(AppFolders.Normalise(root), AppFolders.Normalise(Path.Combine(root, "data")), AppFolders.Normalise(root));
        using var engine = new Engine(new EngineOptions { Folders = folders, Width = 320, Height = 240, FixedFrameTime = 0.02 }, backend);
        engine.Open();
        var camera = engine.Scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var c = camera.AddComponent<SceneCamera>();
        c.HalfHeight = 6f;
        c.Background = new Colour(0, 0, 0);

        // Left half red, right half yellow, 16x16 texels on a 160x160 pixel quad in the middle of the screen.
        var texture = new Texture(16, 16, "halves") { Sampling = TextureSampling.Nearest };
        var rgba = texture.Rgba;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Four bytes make a texel, so i / 4 is the texel index and its remainder by 16 the
            // column: i = 36 is texel 9, in the right half.
            var left = i / 4 % 16 < 8;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = left ? ((byte)255, (byte)0, (byte)0, alpha) : ((byte)255, (byte)255, (byte)0, alpha);
        }
        Assert.True(texture.Compress());
        Assert.Equal(storage, texture.Storage);
        // The quad is 8 world units wide at 20 pixels a unit, so it covers columns 80 to 240 and
        // rows 40 to 200.
        engine.Scene.CreateObject("picture").AddComponent<SpriteDrawer>().Sprite = new Sprite(texture, pixelsPerWorldUnit: 2f);
        engine.RunFrame();
        engine.RunFrame();
        var path = Path.Combine(_folder, storage + ".png");
        backend.Draw.SaveScreenshot(path);
        var shot = Screenshot.Load(path);

        Assert.Equal(1, ((RaylibTextures)backend.Draw.Textures).BlockTextureCount);
        // Still in blocks after drawing: the upload did not unpack the texture.
        Assert.Equal(storage, texture.Storage);
        // Over black, blending leaves colour times alpha: alpha 160 turns 255 into 160.
        var a = alpha / 255f;
        Assert.Equal(new Color((byte)MathF.Round(255 * a), (byte)0, (byte)0, (byte)255), shot[120, 120], Near);
        Assert.Equal(new Color((byte)MathF.Round(255 * a), (byte)MathF.Round(255 * a), (byte)0, (byte)255), shot[200, 120], Near);
        Assert.Equal(new Color(0, 0, 0, 255), shot[20, 20]);
    }

    /// <summary>
    /// Allows three steps a channel for rounding and ignores alpha.
    /// </summary>
    private static readonly IEqualityComparer<Color> Near = EqualityComparer<Color>.Create(
        static (x, y) => Math.Abs(x.R - y.R) <= 3 && Math.Abs(x.G - y.G) <= 3 && Math.Abs(x.B - y.B) <= 3);
}
