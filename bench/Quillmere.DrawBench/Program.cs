/*
 * Builds one scene and one list of raw quads from the same random places, then times whole frames
 * of each in alternating rounds and reports the ratio of the medians. The engine owns the window,
 * and the raw path draws into that same window, so the engine must be open before the raw texture
 * is loaded and stay open until it is unloaded. The 1.50 target is only printed: a miss does not
 * change the exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;
using Raylib_cs;

// 10,000 world sprites sharing one texture plus 2,000 UI images on a canvas sharing it too, drawn through the engine
// (camera, sprite drawers, canvas, batch, Raylib draw device) against raw Raylib-cs DrawTexturePro calls of the same quads.
const int Width = 1280, Height = 720, Sprites = 10_000, Images = 2_000;
const int Warmup = 60, FramesPerRound = 200, Rounds = 5;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("DRAWBENCH: no display; run it as: xvfb-run -a dotnet run -c Release --project bench/Quillmere.DrawBench");
    return 5;
}

var root = Path.Combine(Path.GetTempPath(), "quillmere-drawbench");
var folders = new AppFolders(AppFolders.Normalise(root), AppFolders.Normalise(Path.Combine(root, "data")), AppFolders.Normalise(root));
using var engine = new Engine(new EngineOptions { Folders = folders, Width = Width, Height = Height, FixedFrameTime = 1.0 / 60 }, RaylibBackend.Create());
engine.Open();

// The fixed seed gives the same layout on every run, so figures from different runs describe the
// same picture.
var random = new Random(7);
var texture = new Texture(16, 16, "bench sprite");
for (var y = 0; y < 16; y++)
for (var x = 0; x < 16; x++) texture.WritePixel(x, y, new Colour(x / 15f, y / 15f, 0.6f, (x + y) % 5 == 0 ? 0.5f : 1f));

// World: 20 px a unit; sprites 16 px (0.8 units) anywhere on screen.
var camera = engine.Scene.CreateObject("camera");
camera.Transform.Position = new Vector3(0, 0, -10);
// Half of the 720 px height at 20 px a unit: 720 / 40 = 18 units, so the view is 36 units high.
camera.AddComponent<SceneCamera>().HalfHeight = Height / 40f;
var sprite = new Sprite(texture, pixelsPerWorldUnit: 20f);
var worldPlaces = new Vector2[Sprites];
for (var i = 0; i < Sprites; i++)
{
    var place = new Vector2((float)(random.NextDouble() * Width), (float)(random.NextDouble() * Height));
    worldPlaces[i] = place;
    var obj = engine.Scene.CreateObject("sprite " + i);
    // Pixel places become world units around the screen's centre: x = 1280 gives (1280 - 640) / 20
    // = 32, and x = 640 gives 0.
    obj.Transform.Position = new Vector3((place.X - Width / 2f) / 20f, (place.Y - Height / 2f) / 20f, 0);
    obj.AddComponent<SpriteDrawer>().Sprite = sprite;
}
var imageRects = new Area[Images];
// Subtracting the image size of 24 keeps every image wholly on screen.
for (var i = 0; i < Images; i++) imageRects[i] = new Area((float)(random.NextDouble() * (Width - 24)), (float)(random.NextDouble() * (Height - 24)), 24, 24);
// UI: a canvas at the window's own resolution, so canvas units are pixels; images placed by their lower-left corner.
var canvas = engine.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
canvas.ReferenceResolution = new Vector2(Width, Height);
for (var i = 0; i < Images; i++)
{
    var rect = engine.Scene.CreateObject("image " + i, canvas.Transform).AddComponent<UiRect>();
    // With anchors and pivot all at zero, the anchored position is the lower-left corner in canvas
    // units.
    rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
    rect.AnchoredPosition = new Vector2(imageRects[i].X, imageRects[i].Y);
    rect.Size = new Vector2(imageRects[i].Width, imageRects[i].Height);
    rect.Owner.AddComponent<UiImage>().Sprite = sprite;
}

// Raw: the same pixels in a Raylib texture, the same quads (y flipped to Raylib's top-left origin).
Texture2D raw;
unsafe
{
    // The array is pinned only for this block, which is enough because the upload to the graphics
    // card ends inside it.
    fixed (byte* pixels = texture.Rgba)
    {
        var image = new Image { Data = pixels, Width = 16, Height = 16, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        raw = Raylib.LoadTextureFromImage(image);
    }
}
Raylib.SetTextureFilter(raw, TextureFilter.Bilinear);
var source = new Rectangle(0, 0, 16, 16);
void RawFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(48, 77, 120, 255));
    // A place is the sprite's centre with y upwards, so half of 16 comes off both axes: (100, 100)
    // draws at x = 92, y = 720 - 100 - 8 = 612.
    foreach (var p in worldPlaces) Raylib.DrawTexturePro(raw, source, new Rectangle(p.X - 8, Height - p.Y - 8, 16, 16), Vector2.Zero, 0, Color.White);
    foreach (var r in imageRects) Raylib.DrawTexturePro(raw, source, new Rectangle(r.X, Height - r.Top, r.Width, r.Height), Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();
}

// Wall-clock milliseconds per frame, so time spent presenting the frame counts on both sides.
double Time(Action frame, int count)
{
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < count; i++) frame();
    return watch.Elapsed.TotalMilliseconds / count;
}

Console.WriteLine($"DRAWBENCH: {Sprites} world sprites + {Images} UI images, {Width}x{Height}, {Rounds} rounds of {FramesPerRound} frames (warm-up {Warmup})");
Time(engine.RunFrame, Warmup);
Time(RawFrame, Warmup);
var engineMs = new List<double>();
var rawMs = new List<double>();
for (var round = 0; round < Rounds; round++)
{
    // Both paths run in each round, so a slow spell of the machine tends to touch both.
    engineMs.Add(Time(engine.RunFrame, FramesPerRound));
    rawMs.Add(Time(RawFrame, FramesPerRound));
    Console.WriteLine($"  round {round + 1}/{Rounds}: engine {engineMs[^1]:F3} ms/frame, raw Raylib {rawMs[^1]:F3} ms/frame");
}
// Taken after the timed rounds, so that first-use allocations are mostly past. The counter covers
// this thread only, and the result is divided by the 50 frames in whole bytes.
long allocated = GC.GetAllocatedBytesForCurrentThread();
Time(engine.RunFrame, 50);
allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
engineMs.Sort();
rawMs.Sort();
// Both lists are sorted by now, so index 5 / 2 = 2 is the middle of the five rounds.
double engineMedian = engineMs[Rounds / 2], rawMedian = rawMs[Rounds / 2];
Console.WriteLine($"engine layer: {engineMedian:F3} ms/frame (median), {engine.Drawing.LastDeviceCalls} device calls a frame, {allocated / 50} bytes allocated a frame");
Console.WriteLine($"raw Raylib:   {rawMedian:F3} ms/frame (median)");
Console.WriteLine($"ratio engine / raw: {engineMedian / rawMedian:F2}; target <= 1.50: {(engineMedian / rawMedian <= 1.50 ? "met" : "NOT met")}");
Raylib.UnloadTexture(raw);
return 0;
