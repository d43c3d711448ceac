/*
 * Gives a test a temp folder of its own with a source tree to fill, and runs the packer's command
 * line on it inside the test process. A test writes inputs below Source, calls Pack or Run, then
 * judges the exit code, the captured output and the packages found under Out. A new Run replaces
 * the captured output of the last one. Dispose deletes the whole tree, so opened packages should
 * be closed first.
 */
using Quillmere.Engine;

namespace Quillmere.Packer.Tests;

/// <summary>A content source tree in a temp folder and the "content" command run in-process on it.</summary>
internal sealed class ContentSource : IDisposable
{
    public ContentSource()
    {
        Root = Path.Combine(Path.GetTempPath(), "qm-content-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "src");
        // Only the path is set here; the folder is not created, so a test can take its existence
        // as proof that the packer wrote something.
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Source);
    }

    public string Root { get; }

    public string Source { get; }

    public string Out { get; }

    public string StdOut { get; private set; } = "";

    public string StdErr { get; private set; } = "";

    public string In(string relative) => System.IO.Path.Combine(Source, relative);

    public string Write(string relative, string text)
    {
        var path = In(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A real PNG of the given size, every pixel one colour.</summary>
    public string Png(string relative, int width = 4, int height = 4, byte red = 200)
    {
        var pixels = new byte[width * height * 4];
        // Four bytes per pixel: red at offset 0 and full alpha at offset 3, with the two between
        // left at zero. The default 4 x 4 image is 64 bytes, 16 steps of this loop.
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = red; pixels[i + 3] = 255; }
        PngWriter.Write(In(relative), pixels, width, height);
        return In(relative);
    }

    /// <summary>
    /// Names go into the JSON unescaped, so they must hold no quote or backslash. Without assets
    /// the components array is empty.
    /// </summary>
    public static string Template(string name, params string[] assets) =>
        "{ \"name\": \"" + name + "\", \"components\": [" +
        string.Join(", ", assets.Select(a => "{ \"type\": \"UiImage\", \"fields\": { \"sprite\": { \"asset\": \"" + a + "\" } } }")) + "] }";

    public int Pack(string? output = null, params string[] extra) => Run(["content", "--source", Source, "--out", output ?? Out, .. extra]);

    /// <summary>Runs the packer's command line in-process and keeps what it printed.</summary>
    public int Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = PackerCommandLine.Run(args, stdout, stderr);
        StdOut = stdout.ToString();
        StdErr = stderr.ToString();
        return code;
    }

    public AssetPackage Package(string file) => AssetPackage.LoadFromFile(System.IO.Path.Combine(Out, file), new EngineLog())!;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
