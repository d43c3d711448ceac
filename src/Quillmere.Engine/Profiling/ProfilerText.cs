using System.Globalization;

namespace Quillmere.Engine;

/// <summary>The texts of the profiler's overlay for one second; made once a second so that frames draw them without allocating.</summary>
public sealed class ProfilerText
{
    private const int NameChars = 44;

    /// <summary>The texts shown until the first second has passed.</summary>
    public static readonly ProfilerText Measuring = new()
    {
        Title = "profiler (F4): measuring",
        Frame = "frame time: the first second is being measured",
    };

    /// <summary>The title line with the frame rate.</summary>
    public string Title { get; private init; } = "";

    /// <summary>The frame time line.</summary>
    public string Frame { get; private init; } = "";

    /// <summary>Time in scripts per frame.</summary>
    public string Script { get; private init; } = "";

    /// <summary>Time drawing per frame.</summary>
    public string Draw { get; private init; } = "";

    /// <summary>The rest of the engine per frame.</summary>
    public string Engine { get; private init; } = "";

    /// <summary>The lines under the graph: draw calls, memory, collections, then the slowest script functions.</summary>
    public IReadOnlyList<string> Details { get; private init; } = [];

    /// <summary>Makes the texts of a second's figures and its slowest functions.</summary>
    public static ProfilerText Describe(in ProfiledSecond second, IReadOnlyList<ProfiledFunction> slowest)
    {
        var details = new List<string>
        {
            "draw calls " + Whole(second.DrawCalls) + ", triangles " + Whole(second.Triangles) + " per frame",
            "Lua memory " + Megabytes(second.ScriptMemoryBytes) + ", " + Fixed(second.CollectionsPerSecond, 1) + " collections/s",
            "host memory " + Megabytes(second.ManagedMemoryBytes) + " managed, " + Megabytes(second.ProcessMemoryBytes) + " process",
        };
        if (second.Samples == 0) details.Add("slowest script functions: no samples in the last second");
        else
        {
            details.Add("slowest script functions, last second (" + second.Samples.ToString(CultureInfo.InvariantCulture) + (second.Samples == 1 ? " sample):" : " samples):"));
            // A function's share of the samples is its share of the second's script time.
            var scriptMs = second.ScriptMs * second.Frames;
            foreach (var f in slowest)
            {
                var share = f.Samples / (double)second.Samples;
                details.Add(Fixed(share * scriptMs, 2).PadLeft(7) + " ms " + Fixed(share * 100, 0).PadLeft(3) + "%  " + Shorten(f.Name));
            }
        }
        return new ProfilerText
        {
            Title = "profiler (F4)   " + Fixed(second.FramesPerSecond, 0) + " fps",
            Frame = "frame " + Fixed(second.FrameMs, 2) + " ms, longest " + Fixed(second.MaxFrameMs, 2) + " ms",
            Script = "script " + Fixed(second.ScriptMs, 2) + " ms",
            Draw = "draw " + Fixed(second.DrawMs, 2) + " ms",
            Engine = "engine " + Fixed(second.EngineMs, 2) + " ms",
            Details = details,
        };
    }

    private static string Fixed(double value, int digits) => value.ToString("F" + digits, CultureInfo.InvariantCulture);

    private static string Whole(double value) => Math.Round(value).ToString("N0", CultureInfo.InvariantCulture);

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture) + " MB";

    // Long chunk paths keep their end, where the file and function are.
    private static string Shorten(string name) => name.Length <= NameChars ? name : "…" + name[^(NameChars - 1)..];
}
