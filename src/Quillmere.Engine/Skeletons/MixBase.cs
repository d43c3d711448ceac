namespace Quillmere.Engine.Skeletons;

/// <summary>What a timeline blends from when its weight is below one.</summary>
public enum MixBase
{
    /// <summary>From the setup pose: the lowest track, and properties only one side of a mix keys.</summary>
    Setup,

    /// <summary>From the pose as it stands: higher tracks, and the incoming side of a mix.</summary>
    Current,
}
