/*
 * Describes the managers and their helper objects to scripts, one static table per host type,
 * built once when the class is initialized. Most entries are typed lambdas that forward to the
 * host method, so the lambda's parameter list fixes which arguments a script must give. Raw
 * entries go to functions that read the Lua stack themselves, for calls with a varying number of
 * arguments or results. Several collection setters replace null with an empty collection, so that
 * later lookups still find an object. Where a name has several forms, as PlayEffect has, the order
 * of registration matters.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the managers; each later subsystem adds its members to its own table.</summary>
internal static class ManagerBindings
{
    /// <summary>
    /// TickToMilliSec is static and needs no manager, while the other two act on the instance a
    /// script holds. One millisecond is 10,000 ticks of 100 ns, so 25,000 ticks give 2 and -25,000
    /// give -2, because the fraction is cut off and not rounded. OnResourceInited repeats the whole
    /// script start and not just a notification, so a script that calls it must expect Main.lua and
    /// the Logic files to run again and Network.Start to be called before Game.OnInitOK.
    /// </summary>
    public static readonly LuaClass<GameManager> Game = LuaClass.For<GameManager>("Quillmere.GameManager", "Starts the game's scripts and owns the frame counter.")
        .Static("TickToMilliSec", static (long tick) => GameManager.TickToMilliSec(tick), doc: "Ticks of 100 ns to milliseconds, truncated toward zero.")
        .Method("Init", static (GameManager m) => m.Init(), doc: "Starts the game: keeps the manager object across scene loads, runs the scripts, keeps the screen on at 60 frames per second.")
        .Method("OnResourceInited", static (GameManager m) => m.OnResourceInited(), doc: "Runs the game start again: Main.lua, Logic/Game, Logic/Network, Network.Start, Game.OnInitOK.");

    /// <summary>
    /// InitStart comes first, since the VM that the other calls work on is nil until then and again
    /// after Close. DoFile and CallFunction hand back one array and not several Lua results, so a
    /// script has to index it. CallFunction is raw because its argument count varies:
    /// manager:CallFunction("Game.Score", 3, 4) puts the manager at stack index 1, the name at 2
    /// and the arguments at 3 and 4. The lua setter here only assigns the object; starting and
    /// closing a VM belong to InitStart and Close.
    /// </summary>
    public static readonly LuaClass<LuaManager> Lua = LuaClass.For<LuaManager>("Quillmere.LuaManager", "The script VM's manager: runs files, calls functions, collects garbage.")
        .Method("InitStart", static (LuaManager m) => m.InitStart(), doc: "Creates and starts the script VM: loader, script package, libraries, host classes, Main.lua and Main, the looper.")
        .Method("StopAllCo", static (LuaManager m) => m.StopAllCo(), doc: "Stops every frame routine of the script manager and its looper.")
        .Method("DoFile", static (LuaManager m, string name) => m.DoFile(name), doc: "Runs a script file by name (\"Logic/Game\") and returns one array of the chunk's results.")
        .Raw("CallFunction", ScriptCalls.CallFunction, 1, doc: "manager:CallFunction(name, ...) calls a script function by dotted global name (\"Game.Score\") with the other arguments; one array of its results, nil when it is missing.", signature: "(manager: Quillmere.LuaManager, name: string, ...) → System.Array?")
        .Method("LuaGC", static (LuaManager m) => m.LuaGC(), doc: "Runs one full garbage collection of the script VM.")
        .Method("Close", static (LuaManager m) => m.Close(), doc: "Destroys the looper, then closes the script VM.")
        .Property("lua", static m => m.lua, static (m, v) => m.lua = v, doc: "The script VM object; nil before InitStart and after Close.");

    /// <summary>
    /// The one name gives both the package and the template: "Shop" asks for ShopPanel from package
    /// Shop. The function is nullable, so a script may create a panel without waiting for it. When
    /// the panel already exists nothing happens, and that includes the callback, so a script must
    /// not put steps in it that have to run on every call. The parent is found by its "GuiCamera"
    /// tag, which means the scene needs an object with that tag before a panel can be placed.
    /// </summary>
    public static readonly LuaClass<PanelManager> Panel = LuaClass.For<PanelManager>("Quillmere.PanelManager", "Creates panels from templates under the GUI camera.")
        .Method("CreatePanel", static (PanelManager m, string name, LuaFunction? f) => m.CreatePanel(name, f), doc: "Makes the template NAMEPanel of package NAME under the object tagged \"GuiCamera\" and calls the function with it; nothing when it is there already.");

    // PlayEffect: (name, volume scale) first, so a number never reaches the position form.
    public static readonly LuaClass<SoundManager> Sound = LuaClass.For<SoundManager>("Quillmere.SoundManager", "Music and sound effects, with their persistent switches.")
        .Method("LoadAudioClip", static (SoundManager m, string path) => m.LoadAudioClip(path), doc: "The clip of a name, loaded once by the named asset lookup and kept; nil when none.")
        .Method("SetVolume", static (SoundManager m, float volume) => m.SetVolume(volume), doc: "Sets the music source's volume, 0..1.")
        .Method("CanPlayBackSound", static (SoundManager m) => m.CanPlayBackSound(), doc: "True unless music was switched off.")
        .Method("SetCanPlayBackSound", static (SoundManager m, bool play) => m.SetCanPlayBackSound(play), doc: "Switches music on (playing the last requested track from its start) or off; the switch persists.")
        .Method("PlayBacksound", static (SoundManager m, string name) => m.PlayBacksound(name), doc: "Loops the track from its start when music is on; with music off, stops the music and remembers the name.")
        .Method("PlayEffect", static (SoundManager m, string name, float volumeScale) => m.PlayEffect(name, volumeScale), doc: "Plays an effect once, when effects are on: over the music at a volume scale, or at a world position.")
        .Method("PlayEffect", static (SoundManager m, string name, Vector3 position) => m.PlayEffect(name, position))
        .Method("CanPlaySoundEffect", static (SoundManager m) => m.CanPlaySoundEffect(), doc: "True unless effects were switched off.")
        .Method("SetCanPlayEffect", static (SoundManager m, bool play) => m.SetCanPlayEffect(play), doc: "Switches effects on or off; the switch persists.")
        .Method("Play", static (SoundManager m, AudioClip? clip, Vector3 position) => m.Play(clip, position), doc: "Plays a clip once at a world position, on a short-lived object of its own, when effects are on.");

    // Timer records come from host code only: scripts pass along the ones they were given.
    public static readonly LuaClass<TimerManager> Timer = LuaClass.For<TimerManager>("Quillmere.TimerManager", "Ticks timer records once per interval of frame time.")
        .Method("StartTimer", static (TimerManager m, float value) => m.StartTimer(value), doc: "Sets the interval and ticks now, then every value seconds (once for 0); a value not above 0.00001 is an error.")
        .Method("StopTimer", static (TimerManager m) => m.StopTimer(), doc: "Cancels every schedule of ticks.")
        .Method("AddTimerEvent", static (TimerManager m, TimerInfo info) => m.AddTimerEvent(info), doc: "Lists a timer record unless it is listed already.")
        .Method("RemoveTimerEvent", static (TimerManager m, TimerInfo info) => m.RemoveTimerEvent(info), doc: "Marks a listed record for removal at the end of the next tick.")
        .Method("StopTimerEvent", static (TimerManager m, TimerInfo info) => m.StopTimerEvent(info), doc: "Stops a listed record for good: it never ticks again.")
        .Method("ResumeTimerEvent", static (TimerManager m, TimerInfo info) => m.ResumeTimerEvent(info), doc: "Cancels a removal not yet applied; a stopped record stays stopped.")
        .Property("Interval", static m => m.Interval, static (m, v) => m.Interval = v, doc: "The tick interval in seconds.");

    // Script listeners run on the frame thread, never on the download threads that raise the notices.
    public static readonly LuaClass<ThreadManager> Thread = LuaClass.For<ThreadManager>("Quillmere.ThreadManager", "The download worker and its listeners.")
        .Method("AddEvent", static (ThreadManager m, ThreadEvent ev) => m.AddEvent(ev), doc: "Queues a work event for the download worker.")
        .Method("addListener", static (ThreadManager m, Action<NotiData> f) => m.addFrameListener(f), doc: "Adds a function (System.Action_NotiData(f)) that hears each notice of the worker on the frame thread, in a later frame.")
        .Method("removeListener", static (ThreadManager m, Action<NotiData> f) => m.removeFrameListener(f), doc: "Removes a function added with addListener.");

    /// <summary>
    /// A script makes an event, sets Key, appends the parameters in order and only then passes it
    /// to ThreadManager.AddEvent, because the worker may pick it up as soon as it is queued. For a
    /// download, Key is "UpdateDownload" and two AddParam calls leave evParams holding the address
    /// at index 0 and the destination at index 1; swapping the calls swaps their meaning. The Key
    /// setter stores "" for null, which matches neither known kind, so such an event is dropped.
    /// AddParam writes straight to the evParams list, and this table offers no way to take a
    /// parameter out again.
    /// </summary>
    public static readonly LuaClass<ThreadEvent> Event = LuaClass.For<ThreadEvent>("Quillmere.ThreadEvent", "A work event of the download worker.")
        .Ctor(static () => new ThreadEvent(), doc: "A new work event without a kind or parameters.")
        .Property("Key", static e => e.Key, static (e, v) => e.Key = v ?? "", doc: "The event kind: \"UpdateExtract\" or \"UpdateDownload\"; other kinds are dropped.")
        .Method("AddParam", static (ThreadEvent e, object? v) => e.evParams.Add(v), doc: "Appends a parameter; a download takes the address, then the destination.");

    // SendMessage: the component's forms by method name first, then the host's form taking a ByteBuffer.
    public static readonly LuaClass<NetworkManager> Network = SceneBindings.SendMessageForms(LuaClass.For<NetworkManager>("Quillmere.NetworkManager", "The game server session (TCP or KCP) and its messages to the scripts."),
            "With a ByteBuffer: sends its bytes as one message (2-byte length first) and closes the buffer; otherwise the component's SendMessage to the owner.")
        .Method("OnInit", static (NetworkManager m) => m.OnInit(), doc: "Calls the script function Network.Start.")
        .Method("Unload", static (NetworkManager m) => m.Unload(), doc: "Calls the script function Network.Unload, when the scripts have started.")
        .Static("setNetWay", static (string way) => NetworkManager.setNetWay(way), doc: "Sets the transport (\"tcp\" or \"kcp\") and drops the current session; the next use makes one of the new kind.")
        .Static("AddEvent", static (int code, object? payload) => NetworkManager.AddEvent(code, payload), doc: "Queues an event (code, payload) for Network.OnSocket in a later frame.")
        .Static("onMessage", static (ByteBuffer buffer) => NetworkManager.onMessage(buffer), doc: "Queues a received message buffer for the frame thread (code 105).")
        .Static("setDataDes", static (string[] texts) => NetworkManager.setDataDes(texts), doc: "Replaces the message data descriptions with the JSON texts; element i describes message type i + 1.")
        .Static("DecodeData", static (DataDescription obj, ByteBuffer buffer, LuaTable table, DecodedTables? tableList) => NetworkManager.DecodeData(obj, buffer, table, tableList), doc: "Decodes the buffer's next bytes by the description into the table and returns it (or the array an empty-key array record made).")
        .Static("DecodeDataDict", static (DataDescription obj, ByteBuffer buffer, Dictionary<string, object> table) => NetworkManager.DecodeDataDict(obj, buffer, table), doc: "Decodes the buffer's next bytes by the description into a host map of values.")
        .Method("Reconnect", static (NetworkManager m) => m.Reconnect(), doc: "Connects the session again to its last address.")
        .Raw("CallMethod", NetworkScriptCalls.CallMethod, 1, doc: "manager:CallMethod(func, ...) calls the script function Network.func with the other arguments; one array of its results, nil when it is missing.", signature: "(manager: Quillmere.NetworkManager, func: string, ...) → System.Array?")
        .Method("SendConnect", static (NetworkManager m) => m.SendConnect(), doc: "Marks the connection open, discards queued events and connects to AppConst.SocketAddress and SocketPort.")
        .Method("SendMessage", static (NetworkManager m, ByteBuffer buffer) => m.SendMessage(buffer))
        .Method("SendMessageStr", static (NetworkManager m, string text) => m.SendMessageStr(text), doc: "Sends the text's UTF-8 bytes followed by \"_halvorn_\", without a length.")
        .Method("Close", static (NetworkManager m) => m.Close(), doc: "Marks the connection closed and closes the session, keeping it for a later SendConnect.")
        .StaticProperty("net_way", static () => NetworkManager.net_way, static v => NetworkManager.net_way = v, doc: "The transport of the next session: \"tcp\" (the default) or \"kcp\".")
        .StaticProperty("isClose", static () => NetworkManager.isClose, static v => NetworkManager.isClose = v, doc: "True until SendConnect, true again after Close.")
        .StaticProperty("handlerWay", static () => NetworkManager.handlerWay, static v => NetworkManager.handlerWay = v, doc: "1 (the default) hands messages over as buffers; any other value as tables decoded by the data descriptions.")
        .StaticProperty("sEvents", static () => NetworkManager.sEvents, static v => NetworkManager.sEvents = v!, doc: "The queue every session posts its events to; may be replaced by a new queue, not by nil.");

    // What scripts need of the queue: its count, taking the oldest pair (code, payload; nil when empty) and
    // emptying it. Posting goes through NetworkManager.AddEvent, which also logs.
    public static readonly LuaClass<NetworkEventQueue> EventQueue = LuaClass.For<NetworkEventQueue>("Quillmere.NetworkEventQueue", "The queue of network events handed to the frame thread.")
        .Ctor(static () => new NetworkEventQueue(), doc: "A new, empty queue.")
        .Property("Count", static q => q.Count, doc: "The number of waiting events.")
        .Raw("Take", NetworkScriptCalls.Take, doc: "queue:Take() takes the oldest event out: two values, code and payload; nil when the queue is empty.", signature: "(queue: Quillmere.NetworkEventQueue) → number?, any")
        .Method("Clear", static (NetworkEventQueue q) => q.Clear(), doc: "Drops every waiting event.");

    /// <summary>
    /// Initialize comes before the loads, since the manifest it reads tells which packages depend
    /// on which. The direct loads return the asset itself, but the Async forms pass an array to the
    /// function, so a script takes its element. LoadPrefab's array holds just the assets found: of
    /// three names with the second missing, two come back, and positions no longer match the names.
    /// Unloading takes table names such as "ui.unity3d", the same keys bundles uses. Assigning
    /// bundles replaces the record of loaded packages; the setter itself unloads nothing.
    /// </summary>
    public static readonly LuaClass<ResourceManager> Resource = LuaClass.For<ResourceManager>("Quillmere.ResourceManager", "Loads asset packages with their dependencies, and assets from them.")
        .Method("Initialize", static (ResourceManager m) => m.Initialize(), doc: "Forgets the package table and loads the data folder's manifest package and its manifest.")
        .Method("LoadTexture2DFromAB", static (ResourceManager m, string name) => m.LoadTexture2DFromAB(name), doc: "The texture of a relative name (\"ui/icon.png\") from package \"ui\", else \"ui_res\"; nil when none.")
        .Method("LoadTextureFromAB", static (ResourceManager m, string name) => m.LoadTextureFromAB(name), doc: "The texture of a relative name from its package, as LoadTexture2DFromAB.")
        .Method("LoadSpriteFromAB", static (ResourceManager m, string name) => m.LoadSpriteFromAB(name), doc: "The sprite of a relative name from its package; nil when none.")
        .Method("LoadGameObject2DFromAB", static (ResourceManager m, string name) => m.LoadGameObject2DFromAB(name), doc: "The object template of a relative name from its package; nil when none.")
        .Method("LoadPrefab", static (ResourceManager m, string abName, string[] names, LuaFunction? f) => m.LoadPrefab(abName, names, f), doc: "Loads the named assets of a package and calls the function with an array of those found.")
        .Method("clearAllLoadedName", static (ResourceManager m) => m.clearAllLoadedName(), doc: "Forgets every name passed to LoadAssetBundle.")
        .Method("unLoadAssetBundle", static (ResourceManager m, string[] names) => m.unLoadAssetBundle(names), doc: "Unloads packages by their table names (with \".unity3d\"), keeping objects already loaded from them.")
        .Method("LoadAssetBundle", static (ResourceManager m, string name) => m.LoadAssetBundle(name), doc: "Loads a package and its dependencies; nil when it cannot be loaded.")
        .Method("LoadTexture2DFromABAsync", static (ResourceManager m, string name, LuaFunction? f) => m.LoadTexture2DFromABAsync(name, f), doc: "Loads the texture of a relative name later and calls the function with an array of the result.")
        .Method("LoadTextureFromABAsync", static (ResourceManager m, string name, LuaFunction? f) => m.LoadTextureFromABAsync(name, f), doc: "Loads the texture of a relative name later and calls the function with an array of the result.")
        .Method("LoadSpriteFromABAsync", static (ResourceManager m, string name, LuaFunction? f) => m.LoadSpriteFromABAsync(name, f), doc: "Loads the sprite of a relative name later and calls the function with an array of the result.")
        .Method("LoadGameObject2DFromABAsync", static (ResourceManager m, string name, LuaFunction? f) => m.LoadGameObject2DFromABAsync(name, f), doc: "Loads the object template of a relative name later and calls the function with an array of the result.")
        .Property("bundles", static m => m.bundles, static (m, v) => m.bundles = v ?? [], doc: "Every package loaded through this manager, by name with \".unity3d\".");

    /// <summary>
    /// CallJava and onCallBackMessage are the two halves of one exchange. The call stores f in
    /// callBackDict under a key, and the native side later sends that key back in front of its
    /// text: "K-+-done" gives "done" to the function waiting under K. Delivery is once, so a second
    /// answer with the same key finds no function. The dictionary is static and shared, so clearing
    /// or replacing it cuts off every call still waiting. A function given to CallObjc gets no
    /// answer from a transport and stays registered until it is cleared.
    /// </summary>
    public static readonly LuaClass<LuaCallJavaObjManager> LuaCall = LuaClass.For<LuaCallJavaObjManager>("Quillmere.LuaCallJavaObjManager", "The bridge to native platform code.")
        .Static("CallJava", static (string className, string staticFucName, string param, LuaFunction? f) => LuaCallJavaObjManager.CallJava(className, staticFucName, param, f), doc: "Calls a native class's static method with the text; f, when given, gets the answer text once.")
        .Static("clearAllFuction", static () => LuaCallJavaObjManager.clearAllFuction(), doc: "Forgets every function waiting for an answer.")
        .Static("CallObjc", static (string className, string staticFucName, string param, LuaFunction? f) => LuaCallJavaObjManager.CallObjc(className, staticFucName, param, f), doc: "Registers f as CallJava does but sends nothing (there is no iOS transport).")
        .Method("onCallBackMessage", static (LuaCallJavaObjManager m, string data) => m.onCallBackMessage(data), doc: "Delivers a native answer (key + \"-+-\" + text) to the function waiting under its key, once.")
        .StaticProperty("callBackDict", static () => LuaCallJavaObjManager.callBackDict, static v => LuaCallJavaObjManager.callBackDict = v ?? [], doc: "The functions waiting for their answer, by key.");

    /// <summary>
    /// Both calls return before the answer is there, so the work that needs the body belongs in f.
    /// An empty string stands for failure and timeout alike, and a server's empty body looks the
    /// same to the script. The timeout is in milliseconds but is checked every 500, so a limit of
    /// 1200 is noticed at about 1500. The function comes before the timeout in both argument lists;
    /// a script that wants no answer still has to pass nil in its place. In a POST, a value that
    /// starts with "file:" is taken as a path, and the file is sent instead of the text.
    /// </summary>
    public static readonly LuaClass<HttpManager> Http = LuaClass.For<HttpManager>("Quillmere.HttpManager", "HTTP GET and POST whose answers reach a script function.")
        .Method("httpGetData", static (HttpManager m, string url, LuaFunction? f, int timeOut) => m.httpGetData(url, f, timeOut), doc: "Starts a GET; f gets the body text later, or \"\" on failure or after timeOut milliseconds (checked every half second).")
        .Method("httpPostData", static (HttpManager m, string url, LuaTable table, LuaFunction? f, int timeOut) => m.httpPostData(url, table, f, timeOut), doc: "Starts a form POST of the table's pairs as text (\"file:PATH\" sends a file); f gets the body text, or \"\" as for httpGetData.");
}
