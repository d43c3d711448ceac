using Quillmere.FuzzBench.Targets;

namespace Quillmere.FuzzBench;

/// <summary>Every target, in the order a run without --target goes through them.</summary>
public static class FuzzTargets
{
    /// <summary>New instances of all targets.</summary>
    public static IReadOnlyList<FuzzTarget> All() =>
    [
        new TcpFramerTarget(),
        new KcpFramerTarget(),
        new ByteBufferTarget(),
        new KcpInputTarget(),
        new DataDescriptionTarget(),
        new DigestListTarget(),
        new StartupFileTarget(),
        new NativeAnswerTarget(),
        new ReplayTarget(),
        new TemplateTarget(),
        new BootSceneTarget(),
        new AssetPackageTarget(),
    ];

    /// <summary>The target of a name, or null.</summary>
    public static FuzzTarget? Find(string name) => All().FirstOrDefault(t => t.Name == name);
}
