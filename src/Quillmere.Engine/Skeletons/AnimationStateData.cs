namespace Quillmere.Engine.Skeletons;

/// <summary>Mix durations between pairs of animations, seconds, with a default for the rest.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(Animation From, Animation To), float> _mixes = [];

    public AnimationStateData(SkeletonData skeletonData) => SkeletonData = skeletonData;

    public SkeletonData SkeletonData { get; }

    public float DefaultMix { get; set; }

    /// <summary>Sets the mix from one animation to another by name.</summary>
    /// <exception cref="ArgumentException">Either animation does not exist.</exception>
    public void SetMix(string from, string to, float seconds) =>
        _mixes[(Find(from), Find(to))] = seconds;

    public float GetMix(Animation from, Animation to) => _mixes.TryGetValue((from, to), out var mix) ? mix : DefaultMix;

    private Animation Find(string name) =>
        SkeletonData.FindAnimation(name) ?? throw new ArgumentException("SKELETON: animation '" + name + "' is not in '" + SkeletonData.Name + "'");
}
