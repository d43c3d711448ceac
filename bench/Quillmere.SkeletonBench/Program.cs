/*
 * Compares the frame time of animated skeletons with that of plain sprites, then measures the
 * skeleton update and the frame's allocations separately. Both groups are created up front at
 * shared positions, and Show picks the active one before Time runs frames on the single engine.
 * The order of phases matters: both groups are warmed up, the rounds alternate between them, and
 * the skeletons stay shown for the update and allocation figures. Worm builds the skeleton's JSON
 * from the same constants that the printed figures use.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;

// 200 skeletons of 30 bones and 2 weighted meshes each, animating at once through the world skeleton drawer, against
// 200 static sprites of the same texture through the sprite drawer, in the same window and run.
const int Width = 1280, Height = 720, Count = 200, Bones = 30, MeshVertices = 24;
const int Warmup = 120, FramesPerRound = 300, Rounds = 5;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("SKELETONBENCH: no display; run it as: xvfb-run -a dotnet run -c Release --project bench/Quillmere.SkeletonBench");
    return 5;
}

var root = Path.Combine(Path.GetTempPath(), "quillmere-skeletonbench");
var folders = new AppFolders(AppFolders.Normalise(root), AppFolders.Normalise(Path.Combine(root, "data")), AppFolders.Normalise(root));
using var engine = new Engine(new EngineOptions { Folders = folders, Width = Width, Height = Height, FixedFrameTime = 1.0 / 60 }, RaylibBackend.Create());
engine.Open();
var camera = engine.Scene.CreateObject("camera");
camera.Transform.Position = new Vector3(0, 0, -10);
// HalfHeight is 720 / 200 = 3.6 units, so the view is 7.2 units high and 12.8 wide. The random
// positions below stay within 6 and 3 units of the centre, which keeps each object's origin in
// view.
camera.AddComponent<SceneCamera>().HalfHeight = Height / 200f; // 100 pixels a unit

var page = new Texture(64, 64, "bench.png");
for (var y = 0; y < 64; y++)
for (var x = 0; x < 64; x++) page.WritePixel(x, y, new Colour(x / 63f, y / 63f, 0.6f));
// The atlas has one region, skin, covering the whole page. The meshes in Worm refer to it by path,
// and the dictionary supplies the texture under the page name in the atlas's first line, so these
// names must change together.
var asset = SkeletonDataAsset.FromText("bench/worm.skel.json", Worm(), "bench/worm.atlas", "bench.png\nsize: 64, 64\nfilter: Linear, Linear\nskin\nbounds: 0, 0, 64, 64\n",
    new Dictionary<string, Texture?> { ["bench.png"] = page });

// The fixed seed repeats the same positions and animation offsets, so separate runs measure the
// same scene.
var random = new Random(7);
var sprite = new Sprite(page, pixelsPerWorldUnit: 100f);
var sprites = new List<SceneObject>();
var skeletons = new List<SkeletonDrawer>();
for (var i = 0; i < Count; i++)
{
    var at = new Vector3((float)(random.NextDouble() * 12 - 6), (float)(random.NextDouble() * 6 - 3), 0);
    var s = engine.Scene.CreateObject("sprite " + i);
    s.Transform.Position = at;
    s.AddComponent<SpriteDrawer>().Sprite = sprite;
    sprites.Add(s);
    var k = engine.Scene.CreateObject("skeleton " + i);
    k.Transform.Position = at;
    var drawer = k.AddComponent<SkeletonDrawer>();
    drawer.DataAsset = asset;
    drawer.Initialise(true);
    drawer.Loop = true;
    drawer.AnimationName = "wiggle";
    // The offset is under 1 s of a 2 s loop. It has to follow Initialise and AnimationName, which
    // give the state something to advance.
    drawer.AnimationState!.Update((float)random.NextDouble()); // out of step with each other
    skeletons.Add(drawer);
}

void Show(bool skeletonsOn)
{
    foreach (var s in sprites) s.SetActive(!skeletonsOn);
    foreach (var k in skeletons) k.Owner.SetActive(skeletonsOn);
}

double Time(int frames)
{
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) engine.RunFrame();
    return watch.Elapsed.TotalMilliseconds / frames;
}

Console.WriteLine($"SKELETONBENCH: {Count} skeletons of {Bones} bones and 2 weighted meshes of {MeshVertices} vertices, against {Count} sprites of the same texture; {Width}x{Height}, {Rounds} rounds of {FramesPerRound} frames");
// Each group gets its own warm-up, since the two use different drawers and the first timed round
// would otherwise carry start-up costs.
Show(true); Time(Warmup);
Show(false); Time(Warmup);
var skeletonMs = new List<double>();
var spriteMs = new List<double>();
for (var round = 0; round < Rounds; round++)
{
    // Alternating the groups within a round spreads any drift of the machine over both instead of
    // loading it on one.
    Show(true);
    skeletonMs.Add(Time(FramesPerRound));
    Show(false);
    spriteMs.Add(Time(FramesPerRound));
    Console.WriteLine($"  round {round + 1}/{Rounds}: skeletons {skeletonMs[^1]:F3} ms/frame, sprites {spriteMs[^1]:F3} ms/frame");
}

// The skeleton update alone: animation state, pose, constraints, world transforms and triangles.
Show(true);
// Step is called directly, with no RunFrame and so no drawing. The loop makes 500 * 200 = 100,000
// steps, so a total of 800 ms would come out as 8 us per skeleton.
var steps = Stopwatch.StartNew();
const int StepFrames = 500;
for (var f = 0; f < StepFrames; f++)
    foreach (var k in skeletons) k.Step(1f / 60);
var perSkeletonUs = steps.Elapsed.TotalMilliseconds * 1000 / (StepFrames * Count);

// Returns to whole frames after the bare steps, so that the frames counted next are steady ones.
Time(60);
// Frames alone, without the timing's stopwatch, so that only the frames' own allocation counts.
var allocated = GC.GetAllocatedBytesForCurrentThread();
for (var f = 0; f < 100; f++) engine.RunFrame();
allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

skeletonMs.Sort();
spriteMs.Sort();
// With five rounds the sorted lists are read at index 2, the middle value; an even Rounds would
// give the upper of the two middle values.
double skeletonMedian = skeletonMs[Rounds / 2], spriteMedian = spriteMs[Rounds / 2];
// LastDeviceCalls belongs to the skeletons because they were still active in the last frames run.
Console.WriteLine($"skeletons: {skeletonMedian:F3} ms/frame (median), {engine.Drawing.LastDeviceCalls} device calls a frame, {allocated / 100} bytes allocated a frame");
Console.WriteLine($"sprites:   {spriteMedian:F3} ms/frame (median)");
Console.WriteLine($"ratio skeletons / sprites: {skeletonMedian / spriteMedian:F2}");
Console.WriteLine($"skeleton update: {perSkeletonUs:F2} us per skeleton per frame");
// No time target is written down for skeletons yet; a steady frame allocates nothing, as everywhere in the frame.
Console.WriteLine($"target 0 bytes allocated a steady frame: {(allocated == 0 ? "met" : "NOT met")} ({allocated} bytes in 100 frames); frame ratio and update time: information, no target set");
// The exit code is 0 even when the allocation target is not met; the result is in the printed
// text.
return 0;

// A worm: a chain of bones, each turned by a curved rotate key that loops; two meshes weighted along its two halves.
static string Worm()
{
    var inv = CultureInfo.InvariantCulture;
    var json = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\" }");
    for (var i = 1; i < Bones; i++) json.Append(inv, $", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"x\": 8, \"length\": 8 }}");
    json.Append("], \"slots\": [ { \"name\": \"front\", \"bone\": \"b0\", \"attachment\": \"front\" }, { \"name\": \"back\", \"bone\": \"b0\", \"attachment\": \"back\" } ],");
    json.Append(" \"skins\": [ { \"name\": \"default\", \"attachments\": {");
    for (var m = 0; m < 2; m++)
    {
        var uvs = new List<string>();
        var vertices = new List<string>();
        var triangles = new List<string>();
        var columns = MeshVertices / 2;
        for (var c = 0; c < columns; c++)
        for (var row = 0; row < 2; row++)
        {
            // Spreads 12 columns over 15 bones by integer division: in the first mesh column 0
            // gives bone 0, column 5 gives 70 / 11 = 6 and column 11 gives 14. The second mesh
            // adds 15 and ends at bone 29.
            var bone = m * (Bones / 2) + c * (Bones / 2 - 1) / (columns - 1);
            uvs.Add(((float)c / (columns - 1)).ToString(inv));
            uvs.Add(row.ToString(inv));
            var y = row == 0 ? -6 : 6;
            // Each vertex lists its number of influences, then bone, x, y and weight for each; the
            // weights 0.6 and 0.4 add up to 1. The next bone sits 8 further along x, so -8 there
            // is the same unposed point as 0 on the first. Math.Min keeps the index at 29 in the
            // last column.
            vertices.Add(string.Create(inv, $"2, {bone}, 0, {y}, 0.6, {Math.Min(bone + 1, Bones - 1)}, -8, {y}, 0.4"));
        }
        for (var c = 0; c + 1 < columns; c++)
        {
            int a = c * 2;
            // Even indices are row 0 and odd ones row 1, so column 0 yields triangles 0, 1, 2 and
            // 1, 3, 2, which together fill the quad up to column 1.
            triangles.Add($"{a}, {a + 1}, {a + 2}, {a + 1}, {a + 3}, {a + 2}");
        }
        json.Append(m == 0 ? "" : ",").Append(inv, $" \"{(m == 0 ? "front" : "back")}\": {{ \"{(m == 0 ? "front" : "back")}\": {{ \"type\": \"mesh\", \"path\": \"skin\", \"uvs\": [{string.Join(",", uvs)}], \"triangles\": [{string.Join(",", triangles)}], \"vertices\": [{string.Join(",", vertices)}] }} }}");
    }
    json.Append(" } } ], \"animations\": { \"wiggle\": { \"bones\": {");
    for (var i = 1; i < Bones; i++)
        json.Append(inv, $"{(i == 1 ? "" : ",")} \"b{i}\": {{ \"rotate\": [ {{ \"value\": -12, \"curve\": [0.33, -12, 0.66, 12] }}, {{ \"time\": 1, \"value\": 12, \"curve\": [1.33, 12, 1.66, -12] }}, {{ \"time\": 2, \"value\": -12 }} ] }}");
    json.Append(" } } } }");
    return json.ToString();
}
