namespace Quillmere.Packer;

/// <summary>
/// What one <see cref="ContentCache.Update"/> did: the packages written again and those left as they were, the source
/// files (relative, '/'-separated) added, changed or removed since the last update, and how long it took.
/// </summary>
internal sealed record ContentCacheUpdate(IReadOnlyList<string> Rebuilt, IReadOnlyList<string> Unchanged, IReadOnlyList<string> ChangedSources, TimeSpan Elapsed);
