/*
 * Checks asset requests that finish through the engine's frame loop instead of inside the call.
 * Each test builds a TestEngine, writes a sample package under its root and steps frames by hand,
 * so the state between two steps is predictable. Asset loads and package file opens both go
 * through the queue at t.Engine.AssetLoads. Completion is then observed through callbacks, through
 * the request's result, or by a routine that yields the request.
 */
using System.Collections;

namespace Quillmere.Engine.Tests.Assets;

public sealed class AssetLoadAsyncTests
{
    private sealed class Host : SceneComponent;

    [Fact]
    public void Requests_complete_in_a_later_frame_in_the_order_made_with_their_callbacks()
    {
        using var t = new TestEngine();
        using var package = AssetPackage.LoadFromFile(AssetSamples.WriteEveryKind(t.Root), t.Engine.Log)!;
        var queue = t.Engine.AssetLoads;
        var order = new List<string>();
        // The third path repeats the first in another case and must share its object; the fourth
        // is absent and must still complete, with null, so that a waiting caller is not left
        // hanging.
        var requests = new[] { ("UI/Icon.png", typeof(Texture)), ("UI/Update.prefab", typeof(ObjectTemplate)), ("ui/icon.png", typeof(Texture)), ("UI/Nothing.png", typeof(Texture)) }
            .Select((r, i) =>
            {
                var request = package.LoadAssetAsync(r.Item1, r.Item2, queue);
                // An entry reads index, type, frame: "0:Texture@1" is the first request, completed
                // while FrameCount was 1.
                request.AddCompletedCallback(asset => order.Add(i + ":" + (asset?.GetType().Name ?? "null") + "@" + t.Engine.Time.FrameCount));
                return request;
            })
            .ToArray();

        t.Frames(1); // made during frame 0 (before it ran), so not finished in it
        Assert.All(requests, r => Assert.False(r.IsDone));
        Assert.Null(requests[0].Asset);

        t.Frames(1);
        Assert.Equal(["0:Texture@1", "1:ObjectTemplate@1", "2:Texture@1", "3:null@1"], order);
        Assert.Same(requests[0].Asset, requests[2].Asset);
        Assert.Same(package.LoadAsset<Texture>("UI/Icon.png"), requests[0].Asset);
        Assert.Contains(t.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("UI/Nothing.png", StringComparison.Ordinal));
        Assert.Equal(0, queue.PendingCount);

        string? late = null;
        // The request is already done, so the callback has to run inside this call; no frame is
        // stepped before the check.
        requests[1].AddCompletedCallback(asset => late = ((ObjectTemplate)asset!).Name);
        Assert.Equal("Update", late);
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_in_the_frame_it_completes()
    {
        using var t = new TestEngine();
        using var package = AssetPackage.LoadFromFile(AssetSamples.WriteEveryKind(t.Root), t.Engine.Log)!;
        var host = t.Scene.CreateObject("host").AddComponent<Host>();
        var seen = new List<string>();
        IEnumerator Body()
        {
            // Skipping frame 0 means the request is made while a frame is running, unlike the test
            // above, which asks before the first one.
            yield return null;
            var request = package.LoadAssetAsync("UI/Hero.png", typeof(Sprite), t.Engine.AssetLoads);
            seen.Add("asked@" + t.Engine.Time.FrameCount);
            yield return request;
            seen.Add(((Sprite)request.Asset!).Name + "@" + t.Engine.Time.FrameCount);
        }
        host.StartRoutine(Body());

        t.Frames(4);

        Assert.Equal(["asked@1", "Hero@2"], seen);
    }

    [Fact]
    public void A_package_file_opens_in_a_later_frame_and_a_missing_one_gives_null()
    {
        using var t = new TestEngine();
        var file = AssetSamples.WriteEveryKind(t.Root, "async");
        var good = AssetPackage.LoadFromFileAsync(file, t.Engine.Log, t.Engine.AssetLoads);
        var missing = AssetPackage.LoadFromFileAsync(Path.Combine(t.Root, "none.pkg"), t.Engine.Log, t.Engine.AssetLoads);
        var finished = new List<string>();
        good.AddCompletedCallback(p => finished.Add("good"));
        missing.AddCompletedCallback(p => finished.Add("missing"));

        // Both opens were queued before frame 0, so that frame must leave them pending; the second
        // one finishes them in request order.
        t.Frames(1);
        Assert.False(good.IsDone);

        t.Frames(1);
        Assert.Equal(["good", "missing"], finished);
        // The opened package belongs to the caller, so the test disposes it.
        using var package = good.Package!;
        Assert.Equal("async", package.Name);
        Assert.NotNull(package.LoadAsset<AudioClip>("Sound/Click.wav"));
        Assert.True(missing.IsDone);
        Assert.Null(missing.Package);
        Assert.Contains(t.Log, l => l.Level == LogLevel.Error && l.Message.Contains("none.pkg", StringComparison.Ordinal));
    }
}
