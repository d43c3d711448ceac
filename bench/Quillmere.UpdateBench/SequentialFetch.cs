using System.Diagnostics;

namespace Quillmere.UpdateBench;

/// <summary>The baseline's transfer part: the same files one after another with a plain HttpClient, streamed to disk.</summary>
internal static class SequentialFetch
{
    public static double Run(HttpClient http, IReadOnlyList<string> urls, IReadOnlyList<string> destinations)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < urls.Count; i++)
        {
            var folder = Path.GetDirectoryName(destinations[i]);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var request = new HttpRequestMessage(HttpMethod.Get, urls[i]);
            // Synchronous, so the program stays on the main thread the engine runs on.
            using var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            using var source = response.Content.ReadAsStream();
            using var target = new FileStream(destinations[i], FileMode.Create, FileAccess.Write, FileShare.None, 81920);
            source.CopyTo(target);
        }
        return clock.Elapsed.TotalSeconds;
    }
}
