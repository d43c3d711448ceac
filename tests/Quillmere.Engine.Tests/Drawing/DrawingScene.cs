using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Drawing;

/// <summary>A headless 320x240 engine with an orthographic camera at z = -10 showing 20 pixels per world unit.</summary>
internal sealed class DrawingScene : IDisposable
{
    public static readonly Colour Background = new(0.2f, 0.2f, 0.2f);

    public DrawingScene()
    {
        Test = new TestEngine();
        Camera = Add<SceneCamera>("camera", new Vector3(0, 0, -10));
        Camera.HalfHeight = 6f;
        Camera.Background = Background;
    }

    public TestEngine Test { get; }
    public Engine Engine => Test.Engine;
    public SceneCamera Camera { get; }
    public HeadlessDrawDevice Device => (HeadlessDrawDevice)Test.Backend.Draw;

    public T Add<T>(string name, Vector3 position) where T : SceneComponent, new()
    {
        var obj = Test.Scene.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<T>();
    }

    /// <summary>A sprite of one colour, size x size world units.</summary>
    public SpriteDrawer Square(string name, Vector3 position, Colour colour, float size = 1f, int order = 0)
    {
        var texture = new Texture(4, 4, name);
        texture.Fill(colour);
        var drawer = Add<SpriteDrawer>(name, position);
        drawer.Sprite = new Sprite(texture, pixelsPerWorldUnit: 4f / size);
        drawer.Order = order;
        return drawer;
    }

    public void Frame() => Test.Frames(1);

    /// <summary>The bytes that drawing the scene straight to the device allocates in 10 frames, after 3 to warm up (the least of the warm runs).</summary>
    public long DrawingAllocations()
    {
        var device = Device;
        for (var i = 0; i < 3; i++) Draw();
        return Allocations.LeastOfWarmRuns(() =>
        {
            for (var i = 0; i < 10; i++) Draw();
        });

        void Draw()
        {
            device.BeginFrame(Colour.Black);
            Engine.Drawing.Draw(device, 320, 240);
            device.EndFrame();
        }
    }

    /// <summary>A pixel of the last frame, (0, 0) at the lower left.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y) => Device.LastFrame!.GetPixel(x, Device.LastFrame.Height - 1 - y);

    /// <summary>The screen pixel of a world point.</summary>
    public (byte R, byte G, byte B, byte A) At(float x, float y)
    {
        var p = Camera.ProjectToScreen(new Vector3(x, y, 0));
        return Pixel((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
    }

    /// <summary>Pixels of the last frame that differ from the background by more than a few levels, inside an area or outside it.</summary>
    public int CountNonBackground(Area area, bool inside)
    {
        var bg = Bytes(Background);
        var frame = Device.LastFrame!;
        var count = 0;
        for (var y = 0; y < frame.Height; y++)
        for (var x = 0; x < frame.Width; x++)
        {
            if (area.Contains(x + 0.5f, y + 0.5f) != inside) continue;
            var p = Pixel(x, y);
            if (Math.Abs(p.R - bg.R) + Math.Abs(p.G - bg.G) + Math.Abs(p.B - bg.B) > 6) count++;
        }
        return count;
    }

    public static (byte R, byte G, byte B, byte A) Bytes(Colour c) => (Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A));

    public void Dispose() => Test.Dispose();
}
