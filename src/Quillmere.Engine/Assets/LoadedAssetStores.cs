namespace Quillmere.Engine;

/// <summary>Every package's and resources folder's loaded objects in the process, held weakly, so a sweep can reach them all. Any thread.</summary>
internal static class LoadedAssetStores
{
    private static readonly object Gate = new();
    private static readonly List<WeakReference<LoadedAssets>> Stores = [];

    /// <summary>Adds a store; it drops out by itself once its owner is collected.</summary>
    public static void Track(LoadedAssets store)
    {
        lock (Gate)
        {
            // Packages opened and dropped without end must not grow the list without bound.
            if (Stores.Count >= 64 && (Stores.Count & (Stores.Count - 1)) == 0) Stores.RemoveAll(s => !s.TryGetTarget(out _));
            Stores.Add(new WeakReference<LoadedAssets>(store));
        }
    }

    /// <summary>The stores alive now.</summary>
    public static List<LoadedAssets> Live()
    {
        var live = new List<LoadedAssets>();
        lock (Gate)
        {
            Stores.RemoveAll(s => !s.TryGetTarget(out _));
            foreach (var s in Stores)
            {
                if (s.TryGetTarget(out var store)) live.Add(store);
            }
        }
        return live;
    }
}
