using Quillmere.Engine;

namespace Quillmere;

/// <summary>The host's component types that scene documents may name.</summary>
public static class HostComponentTypes
{
    /// <summary>Registers the host's and the engine's scene components.</summary>
    public static void RegisterAll(ComponentTypes types)
    {
        types.Register<DebugTextLabel>();
        DrawingComponentTypes.RegisterAll(types);
        UiComponentTypes.RegisterAll(types);
        types.Register<ContactBox2D>();
        types.Register<ContactCircle>();
        types.Register<ContactBox3D>();
        types.Register<ContactSphere>();
        types.Register<Main>();
        types.Register<LogFileManager>();
        types.Register<LuaBehaviour>();
        types.Register<HalvornBehaviour>();
        types.Register<OnDestoryItem>();
        types.Register<EventTriggerListener>();
        types.Register<HalvornPing>();
        types.Register<HalvornPingSearch>();
        types.Register<HalvornWebSocket>();
        types.Register<TweenValue>();
        types.Register<SpriteAnimation>();
        types.Register<HalvornAndroidBackButton>();
        types.Register<HalvornAdvertisement>();
    }
}
