using System.Runtime.CompilerServices;

namespace Quillmere.Engine;

/// <summary>
/// Which texture owns each device copy, held weakly per device, so the copies of textures that were collected can be
/// freed: a texture has no finalizer, because device calls belong on the frame thread.
/// </summary>
internal static class TextureDeviceCopies
{
    private static readonly ConditionalWeakTable<ITextureDevice, Dictionary<int, WeakReference<Texture>>> Owners = new();

    /// <summary>Notes that a handle on a device is the copy of a texture.</summary>
    public static void Track(ITextureDevice device, int handle, Texture owner) =>
        Owners.GetOrCreateValue(device)[handle] = new WeakReference<Texture>(owner);

    /// <summary>Forgets a handle its texture released itself.</summary>
    public static void Forget(ITextureDevice device, int handle)
    {
        if (Owners.TryGetValue(device, out var owners)) owners.Remove(handle);
    }

    /// <summary>Frees the copies on a device whose textures were collected; returns how many. On the device's frame thread.</summary>
    public static int ReleaseCollected(ITextureDevice device)
    {
        if (!Owners.TryGetValue(device, out var owners)) return 0;
        var released = 0;
        foreach (var (handle, owner) in owners)
        {
            if (owner.TryGetTarget(out _)) continue;
            owners.Remove(handle);
            device.ReleaseTexture(handle);
            released++;
        }
        return released;
    }
}
