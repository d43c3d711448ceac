namespace Quillmere.Engine.Tests;

/// <summary>The frame loop collects the youngest generation now and then, so a game's trickle of garbage does not pile up.</summary>
public sealed class YoungCollectionTests
{
    [Fact]
    public void Frames_spanning_the_interval_collect_the_youngest_generation()
    {
        using var t = new TestEngine(frameTime: 0.5);
        t.Engine.YoungCollectionSeconds = 1;
        t.Frames(1);
        var before = GC.CollectionCount(0);

        t.Frames(10); // five seconds of frame time

        Assert.True(GC.CollectionCount(0) >= before + 4, $"{GC.CollectionCount(0) - before} young collections");
    }
}
