namespace Quillmere.KcpBench;

/// <summary>Every round of both clients at one loss rate.</summary>
internal sealed record LevelResult(double Loss, List<RoundResult> Host, List<RoundResult> Node)
{
    public bool AllSucceeded => Host.All(r => r.Succeeded) && Node.All(r => r.Succeeded);
}
