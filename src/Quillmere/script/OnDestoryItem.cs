using Quillmere.Engine;

namespace Quillmere;

/// <summary>Runs a stored callback when its scene object is destroyed.</summary>
public class OnDestoryItem : SceneComponent
{
    /// <summary>The callback type.</summary>
    public delegate void DestoryFuc();

    /// <summary>The stored callback, or null.</summary>
    public DestoryFuc? destoryFuc;

    /// <summary>Stores the callback, replacing the previous one.</summary>
    public void SetDestoryItem(DestoryFuc? destory) => destoryFuc = destory;

    /// <inheritdoc/>
    protected override void OnDestroyed() => destoryFuc?.Invoke();
}
