namespace Quillmere.Engine.Tests;

/// <summary>A resolver over a fixed set of assets; records what it was asked for.</summary>
internal sealed class TemplateAssets : ITemplateAssets
{
    public Dictionary<string, object> Items { get; } = new(StringComparer.Ordinal);

    public List<(string Name, Type Wanted)> Asked { get; } = [];

    public object? Find(string relativeName, Type wanted)
    {
        Asked.Add((relativeName, wanted));
        return Items.TryGetValue(relativeName, out var item) && wanted.IsInstanceOfType(item) ? item : null;
    }
}
