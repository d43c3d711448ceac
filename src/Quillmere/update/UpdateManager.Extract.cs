using System.Collections;
using Quillmere.Engine;

namespace Quillmere;

// First run: the packaged content is copied into the data folder, one file a frame, "files.txt" first.
public partial class UpdateManager
{
    /// <summary>Copies every file that "files.txt" lists from the packaged content into an emptied data folder.</summary>
    public IEnumerator OnExtractResource()
    {
        var dataPath = Util.DataPath;
        var contentPath = Util.AppContentPath();
        var android = Engine.App.Platform == PlatformKind.Android;
        // Where the data folder is the packaged content itself, emptying it would destroy the application's content.
        if (SameFolder(dataPath, contentPath))
        {
            Util.LogWarning("UPDATE: the data folder is the packaged content folder '" + dataPath + "'; nothing to extract");
            StartRoutine(OnUpdateResource());
            yield break;
        }
        if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
        Directory.CreateDirectory(dataPath);
        // Until the last file is copied, the next start extracts again: "files.txt" alone does not make a whole content.
        var marker = dataPath + ExtractionMarker;
        Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
        File.WriteAllText(marker, "");

        var source = contentPath + "files.txt";
        var target = dataPath + "files.txt";
        using (var manifest = WebRequest.Get(source))
        {
            if (manifest.IsDone && manifest.Error != null)
            {
                File.Delete(marker);
                Util.LogWarning("UPDATE: no packaged manifest '" + source + "' (" + manifest.Error + "); the update check fills the data folder");
                StartRoutine(OnUpdateResource());
                yield break;
            }
            textTop_message = "正在解压资源，解压过程不消耗流量";
            textBottom_message = "正在解包文件:>files.txt";
            Util.Log(source);
            Util.Log(target);
            if (android)
            {
                yield return manifest;
                if (manifest.Bytes != null) File.WriteAllBytes(target, manifest.Bytes);
                yield return null;
            }
            else
            {
                File.Create(target).Dispose();
                if (File.Exists(source)) File.Copy(source, target, overwrite: true);
            }
        }
        yield return WaitFrameEnd.Instance;

        var lines = File.ReadAllLines(target);
        for (var n = 1; n <= lines.Length; n++)
        {
            var line = lines[n - 1];
            if (line.Length == 0) continue;
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            var relative = bar < 0 ? line : line[..bar];
            var from = contentPath + relative;
            var to = dataPath + relative;
            textBottom_message = "正在解包文件:>" + relative;
            Util.Log("正在解包文件:>" + from);
            var folder = Path.GetDirectoryName(to);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (android)
            {
                using var request = WebRequest.Get(from);
                yield return request;
                try { if (request.Bytes != null) File.WriteAllBytes(to, request.Bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                yield return null;
            }
            else
            {
                // A file that cannot be copied is left to the update check, which downloads what is missing.
                try
                {
                    if (File.Exists(to)) File.Delete(to);
                    File.Copy(from, to);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Util.LogError("UPDATE: '" + relative + "' was not extracted: " + e.Message);
                }
            }
            slider_value = n * 100 / lines.Length;
            yield return WaitFrameEnd.Instance;
        }

        File.Delete(marker);
        textBottom_message = "解包成功，检查资源更新";
        yield return new WaitSeconds(0.1f);
        StartRoutine(OnUpdateResource());
    }

    /// <summary>The file, relative to the data folder, that marks an extraction under way; a start that finds it extracts again.</summary>
    public const string ExtractionMarker = ThreadManager.TransferFolder + "/extraction-under-way";

    private static bool SameFolder(string a, string b)
    {
        if (b.Contains("://", StringComparison.Ordinal)) return false;
        static string Full(string p) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p));
        return string.Equals(Full(a), Full(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
