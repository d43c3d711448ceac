using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the managers; each later subsystem adds its members to its own table.</summary>
internal static class ManagerBindings
{
    public static readonly LuaClass<GameManager> Game = LuaClass.For<GameManager>("Quillmere.GameManager", "Starts the game's scripts and owns the frame counter.")
        .Static("TickToMilliSec", static (long tick) => GameManager.TickToMilliSec(tick))
        .Method("Init", static (GameManager m) => m.Init())
        .Method("OnResourceInited", static (GameManager m) => m.OnResourceInited());

    public static readonly LuaClass<LuaManager> Lua = LuaClass.For<LuaManager>("Quillmere.LuaManager", "The script VM's manager: runs files, calls functions, collects garbage.")
        .Method("InitStart", static (LuaManager m) => m.InitStart())
        .Method("StopAllCo", static (LuaManager m) => m.StopAllCo())
        .Method("DoFile", static (LuaManager m, string name) => m.DoFile(name))
        .Raw("CallFunction", ScriptCalls.CallFunction, 1)
        .Method("LuaGC", static (LuaManager m) => m.LuaGC())
        .Method("Close", static (LuaManager m) => m.Close())
        .Property("lua", static m => m.lua, static (m, v) => m.lua = v);

    public static readonly LuaClass<PanelManager> Panel = LuaClass.For<PanelManager>("Quillmere.PanelManager", "Creates panels from templates under the GUI camera.")
        .Method("CreatePanel", static (PanelManager m, string name, LuaFunction? f) => m.CreatePanel(name, f));

    // PlayEffect: (name, volume scale) first, so a number never reaches the position form.
    public static readonly LuaClass<SoundManager> Sound = LuaClass.For<SoundManager>("Quillmere.SoundManager", "Music and sound effects, with their persistent switches.")
        .Method("LoadAudioClip", static (SoundManager m, string path) => m.LoadAudioClip(path))
        .Method("SetVolume", static (SoundManager m, float volume) => m.SetVolume(volume))
        .Method("CanPlayBackSound", static (SoundManager m) => m.CanPlayBackSound())
        .Method("SetCanPlayBackSound", static (SoundManager m, bool play) => m.SetCanPlayBackSound(play))
        .Method("PlayBacksound", static (SoundManager m, string name) => m.PlayBacksound(name))
        .Method("PlayEffect", static (SoundManager m, string name, float volumeScale) => m.PlayEffect(name, volumeScale))
        .Method("PlayEffect", static (SoundManager m, string name, Vector3 position) => m.PlayEffect(name, position))
        .Method("CanPlaySoundEffect", static (SoundManager m) => m.CanPlaySoundEffect())
        .Method("SetCanPlayEffect", static (SoundManager m, bool play) => m.SetCanPlayEffect(play))
        .Method("Play", static (SoundManager m, AudioClip? clip, Vector3 position) => m.Play(clip, position));

    // Timer records come from host code only: scripts pass along the ones they were given.
    public static readonly LuaClass<TimerManager> Timer = LuaClass.For<TimerManager>("Quillmere.TimerManager", "Ticks timer records once per interval of frame time.")
        .Method("StartTimer", static (TimerManager m, float value) => m.StartTimer(value))
        .Method("StopTimer", static (TimerManager m) => m.StopTimer())
        .Method("AddTimerEvent", static (TimerManager m, TimerInfo info) => m.AddTimerEvent(info))
        .Method("RemoveTimerEvent", static (TimerManager m, TimerInfo info) => m.RemoveTimerEvent(info))
        .Method("StopTimerEvent", static (TimerManager m, TimerInfo info) => m.StopTimerEvent(info))
        .Method("ResumeTimerEvent", static (TimerManager m, TimerInfo info) => m.ResumeTimerEvent(info))
        .Property("Interval", static m => m.Interval, static (m, v) => m.Interval = v);

    // Script listeners run on the frame thread, never on the download threads that raise the notices.
    public static readonly LuaClass<ThreadManager> Thread = LuaClass.For<ThreadManager>("Quillmere.ThreadManager", "The download worker and its listeners.")
        .Method("AddEvent", static (ThreadManager m, ThreadEvent ev) => m.AddEvent(ev))
        .Method("addListener", static (ThreadManager m, Action<NotiData> f) => m.addFrameListener(f))
        .Method("removeListener", static (ThreadManager m, Action<NotiData> f) => m.removeFrameListener(f));

    public static readonly LuaClass<ThreadEvent> Event = LuaClass.For<ThreadEvent>("Quillmere.ThreadEvent", "A work event of the download worker.")
        .Ctor(static () => new ThreadEvent())
        .Property("Key", static e => e.Key, static (e, v) => e.Key = v ?? "")
        .Method("AddParam", static (ThreadEvent e, object? v) => e.evParams.Add(v));

    // SendMessage: the component's forms by method name first, then the host's form taking a ByteBuffer.
    public static readonly LuaClass<NetworkManager> Network = SceneBindings.SendMessageForms(LuaClass.For<NetworkManager>("Quillmere.NetworkManager", "The game server session (TCP or KCP) and its messages to the scripts."))
        .Method("OnInit", static (NetworkManager m) => m.OnInit())
        .Method("Unload", static (NetworkManager m) => m.Unload())
        .Static("setNetWay", static (string way) => NetworkManager.setNetWay(way))
        .Static("AddEvent", static (int code, object? payload) => NetworkManager.AddEvent(code, payload))
        .Static("onMessage", static (ByteBuffer buffer) => NetworkManager.onMessage(buffer))
        .Static("setDataDes", static (string[] texts) => NetworkManager.setDataDes(texts))
        .Static("DecodeData", static (DataDescription obj, ByteBuffer buffer, LuaTable table, DecodedTables? tableList) => NetworkManager.DecodeData(obj, buffer, table, tableList))
        .Static("DecodeDataDict", static (DataDescription obj, ByteBuffer buffer, Dictionary<string, object> table) => NetworkManager.DecodeDataDict(obj, buffer, table))
        .Method("Reconnect", static (NetworkManager m) => m.Reconnect())
        .Raw("CallMethod", NetworkScriptCalls.CallMethod, 1)
        .Method("SendConnect", static (NetworkManager m) => m.SendConnect())
        .Method("SendMessage", static (NetworkManager m, ByteBuffer buffer) => m.SendMessage(buffer))
        .Method("SendMessageStr", static (NetworkManager m, string text) => m.SendMessageStr(text))
        .Method("Close", static (NetworkManager m) => m.Close())
        .StaticProperty("net_way", static () => NetworkManager.net_way, static v => NetworkManager.net_way = v)
        .StaticProperty("isClose", static () => NetworkManager.isClose, static v => NetworkManager.isClose = v)
        .StaticProperty("handlerWay", static () => NetworkManager.handlerWay, static v => NetworkManager.handlerWay = v)
        .StaticProperty("sEvents", static () => NetworkManager.sEvents, static v => NetworkManager.sEvents = v!);

    // What scripts need of the queue: its count, taking the oldest pair (code, payload; nil when empty) and
    // emptying it. Posting goes through NetworkManager.AddEvent, which also logs.
    public static readonly LuaClass<NetworkEventQueue> EventQueue = LuaClass.For<NetworkEventQueue>("Quillmere.NetworkEventQueue", "The queue of network events handed to the frame thread.")
        .Ctor(static () => new NetworkEventQueue())
        .Property("Count", static q => q.Count)
        .Raw("Take", NetworkScriptCalls.Take)
        .Method("Clear", static (NetworkEventQueue q) => q.Clear());

    public static readonly LuaClass<ResourceManager> Resource = LuaClass.For<ResourceManager>("Quillmere.ResourceManager", "Loads asset packages with their dependencies, and assets from them.")
        .Method("Initialize", static (ResourceManager m) => m.Initialize())
        .Method("LoadTexture2DFromAB", static (ResourceManager m, string name) => m.LoadTexture2DFromAB(name))
        .Method("LoadTextureFromAB", static (ResourceManager m, string name) => m.LoadTextureFromAB(name))
        .Method("LoadSpriteFromAB", static (ResourceManager m, string name) => m.LoadSpriteFromAB(name))
        .Method("LoadGameObject2DFromAB", static (ResourceManager m, string name) => m.LoadGameObject2DFromAB(name))
        .Method("LoadPrefab", static (ResourceManager m, string abName, string[] names, LuaFunction? f) => m.LoadPrefab(abName, names, f))
        .Method("clearAllLoadedName", static (ResourceManager m) => m.clearAllLoadedName())
        .Method("unLoadAssetBundle", static (ResourceManager m, string[] names) => m.unLoadAssetBundle(names))
        .Method("LoadAssetBundle", static (ResourceManager m, string name) => m.LoadAssetBundle(name))
        .Method("LoadTexture2DFromABAsync", static (ResourceManager m, string name, LuaFunction? f) => m.LoadTexture2DFromABAsync(name, f))
        .Method("LoadTextureFromABAsync", static (ResourceManager m, string name, LuaFunction? f) => m.LoadTextureFromABAsync(name, f))
        .Method("LoadSpriteFromABAsync", static (ResourceManager m, string name, LuaFunction? f) => m.LoadSpriteFromABAsync(name, f))
        .Method("LoadGameObject2DFromABAsync", static (ResourceManager m, string name, LuaFunction? f) => m.LoadGameObject2DFromABAsync(name, f))
        .Property("bundles", static m => m.bundles, static (m, v) => m.bundles = v ?? []);

    public static readonly LuaClass<LuaCallJavaObjManager> LuaCall = LuaClass.For<LuaCallJavaObjManager>("Quillmere.LuaCallJavaObjManager", "The bridge to native platform code.")
        .Static("CallJava", static (string className, string staticFucName, string param, LuaFunction? f) => LuaCallJavaObjManager.CallJava(className, staticFucName, param, f))
        .Static("clearAllFuction", static () => LuaCallJavaObjManager.clearAllFuction())
        .Static("CallObjc", static (string className, string staticFucName, string param, LuaFunction? f) => LuaCallJavaObjManager.CallObjc(className, staticFucName, param, f))
        .Method("onCallBackMessage", static (LuaCallJavaObjManager m, string data) => m.onCallBackMessage(data))
        .StaticProperty("callBackDict", static () => LuaCallJavaObjManager.callBackDict, static v => LuaCallJavaObjManager.callBackDict = v ?? []);

    public static readonly LuaClass<HttpManager> Http = LuaClass.For<HttpManager>("Quillmere.HttpManager", "HTTP GET and POST whose answers reach a script function.")
        .Method("httpGetData", static (HttpManager m, string url, LuaFunction? f, int timeOut) => m.httpGetData(url, f, timeOut))
        .Method("httpPostData", static (HttpManager m, string url, LuaTable table, LuaFunction? f, int timeOut) => m.httpPostData(url, table, f, timeOut));
}
