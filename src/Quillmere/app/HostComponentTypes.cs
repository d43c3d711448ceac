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
        AudioComponentTypes.RegisterAll(types);
        types.Register<ContactBox2D>();
        types.Register<ContactCircle>();
        types.Register<ContactBox3D>();
        types.Register<ContactSphere>();
        types.Register<Main>();
        types.Register<LogFileManager>();
        // So scripts find them with GetComponent on the manager host object.
        types.Register<SoundManager>();
        types.Register<TimerManager>();
        types.Register<LuaBehaviour>();
        types.Register<HalvornBehaviour>();
        types.Register<OnDestoryItem>();
        types.Register<EventTriggerListener>();
        types.Register<HalvornPing>();
        types.Register<HalvornPingSearch>();
        types.Register<HalvornWebSocket>();
        types.Register<Joy>();
        types.Register<JoyOld>();
        types.Register<PageView>();
        types.Register<TweenValue>();
        types.Register<SpriteAnimation>();
        types.Register<HalvornAndroidBackButton>();
        types.Register<HalvornAdvertisement>();
    }
}
