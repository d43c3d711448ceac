namespace Quillmere.Engine;

/// <summary>How loud a sound at a distance from the listener is: full within one world unit, then one over the distance, held from 500 units on.</summary>
public static class AudioDistance
{
    /// <summary>Within this distance, in world units, a sound plays at full gain.</summary>
    public const float NearDistance = 1f;

    /// <summary>From this distance, in world units, the gain stops falling.</summary>
    public const float FarDistance = 500f;

    /// <summary>The gain, 0..1, of a fully positional sound at a distance in world units.</summary>
    public static float Gain(float distance)
    {
        if (!(distance > NearDistance)) return 1f;
        return NearDistance / Math.Min(distance, FarDistance);
    }

    /// <summary>The gain of a sound blended between flat (0) and positional (1) by <paramref name="spatialBlend"/>.</summary>
    public static float Gain(float distance, float spatialBlend) => 1f + (Gain(distance) - 1f) * Math.Clamp(spatialBlend, 0f, 1f);
}
