using System.Diagnostics;
using System.Numerics;
using System.Text;
using Quillmere.Engine;

// 1,000 UI texts of 20 mixed characters (Chinese, Latin, digits, punctuation) on one canvas of the headless backend:
// laid out and drawn every frame with a new text each (the text stack's whole path), and drawn unchanged (a steady
// frame). Uses only what every version of the text stack offers, so compare.sh can run it on an older commit too.
// A third figure, texts never seen before each frame, shows the cost when no earlier shaping can be reused.
// Arguments: [rounds] [frames per round]; prints one "RESULT" line for compare.sh.
const int Count = 1000, Chars = 20, Width = 1280, Height = 720;
var rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
var framesPerRound = args.Length > 1 ? int.Parse(args[1]) : 40;

var root = Path.Combine(Path.GetTempPath(), "qm-textbench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
try
{
    var folders = new AppFolders(AppFolders.Normalise(root), AppFolders.Normalise(Path.Combine(root, "data")), AppFolders.Normalise(root));
    using var engine = new Engine(new EngineOptions { Folders = folders, Width = Width, Height = Height, FixedFrameTime = 1.0 / 60 }, HeadlessBackend.Create());
    engine.Open();
    var canvas = engine.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
    canvas.ReferenceResolution = new Vector2(Width, Height);
    var canvasRect = canvas.Owner.GetComponent<UiRect>()!;

    // Two sets of distinct texts, so every frame of the changing run gives each text one it did not have.
    var random = new Random(11);
    var sets = new[] { MakeTexts(random), MakeTexts(random) };
    var texts = new UiText[Count];
    for (var i = 0; i < Count; i++)
    {
        var obj = engine.Scene.CreateObject("text " + i, canvasRect.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.Size = new Vector2(200, 24);
        rect.AnchoredPosition = new Vector2(i % 6 * 210, i / 6 % 30 * 24);
        var text = obj.AddComponent<UiText>();
        text.FontSize = 16;
        text.Wrap = false;
        text.Text = sets[0][i];
        texts[i] = text;
    }

    var flip = 0;
    double Changing(int frames)
    {
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            flip ^= 1;
            var set = sets[flip];
            for (var i = 0; i < Count; i++) texts[i].Text = set[i];
            engine.RunFrame();
        }
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    double Steady(int frames)
    {
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++) engine.RunFrame();
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    Console.WriteLine($"TEXTBENCH: {Count} UI texts of {Chars} mixed characters at 16 px, {Width}x{Height} headless; {rounds} rounds of {framesPerRound} frames");
    Changing(framesPerRound); Steady(framesPerRound); // warm up: glyphs rasterised, code compiled
    var changing = new List<double>();
    var steady = new List<double>();
    for (var r = 0; r < rounds; r++)
    {
        changing.Add(Changing(framesPerRound));
        steady.Add(Steady(framesPerRound));
        Console.WriteLine($"  round {r + 1}/{rounds}: texts changing {changing[^1]:F3} ms/frame, unchanged {steady[^1]:F3} ms/frame");
    }

    // Texts never laid out before, each frame: nothing to reuse from earlier shaping (information, no target).
    var freshSets = new string[framesPerRound][];
    for (var f = 0; f < framesPerRound; f++) freshSets[f] = MakeTexts(random);
    var freshWatch = Stopwatch.StartNew();
    for (var f = 0; f < framesPerRound; f++)
    {
        var set = freshSets[f];
        for (var i = 0; i < Count; i++) texts[i].Text = set[i];
        engine.RunFrame();
    }
    var fresh = freshWatch.Elapsed.TotalMilliseconds / framesPerRound;

    Steady(5);
    // Frames alone, without the stopwatch, so only the frames' own allocation counts.
    var allocated = GC.GetAllocatedBytesForCurrentThread();
    for (var f = 0; f < 50; f++) engine.RunFrame();
    allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 50;

    changing.Sort();
    steady.Sort();
    var atlas = engine.Drawing.Glyphs?.Texture;
    var atlasBytes = atlas == null ? 0L : (long)atlas.Width * atlas.Height * 4;
    Console.WriteLine($"texts changing: {changing[rounds / 2]:F3} ms/frame (median); unchanged: {steady[rounds / 2]:F3} ms/frame (median); never seen before: {fresh:F3} ms/frame");
    Console.WriteLine($"glyph atlas: {atlas?.Width}x{atlas?.Height} RGBA, {atlasBytes / 1024} KB");
    Console.WriteLine($"target 0 bytes allocated a steady frame: {(allocated == 0 ? "met" : "NOT met")} ({allocated} bytes a frame)");
    Console.WriteLine("time target (at most 1.5x the earlier text stack): run compare.sh BEFORE to compare two commits in one run");
    Console.WriteLine($"RESULT changing {changing[rounds / 2]:F4} steady {steady[rounds / 2]:F4} allocated {allocated} atlas {atlasBytes} fresh {fresh:F4}");
    return 0;
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

static string[] MakeTexts(Random random)
{
    const string chinese = "更新资源游戏开始设置背包任务商店好友聊天公会排行活动奖励等级经验金币钻石";
    const string latin = "AVWaveToyLevelGoldScoreplayer";
    const string other = "0123456789:!?,.";
    var texts = new string[Count];
    var seen = new HashSet<string>();
    var b = new StringBuilder();
    for (var i = 0; i < Count; i++)
    {
        do
        {
            b.Clear();
            while (b.Length < Chars)
            {
                var pick = random.Next(10);
                var from = pick < 4 ? chinese : pick < 8 ? latin : other;
                b.Append(from[random.Next(from.Length)]);
                if (pick == 9 && b.Length < Chars) b.Append(' ');
            }
        } while (!seen.Add(b.ToString()));
        texts[i] = b.ToString();
    }
    return texts;
}
