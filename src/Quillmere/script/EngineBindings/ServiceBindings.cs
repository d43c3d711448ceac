/*
 * Builds the Lua modules for the engine's services: time, screen, application, stored settings and
 * log. No module keeps state of its own; every entry is a static lambda that goes through Current
 * to the running engine and reads or writes the service there. A property given one lambda is
 * read-only for scripts, and one given two can also be assigned. Values are passed on as they
 * come, so limits and defaults are the services' concern.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the engine's services: Engine.Time, Engine.Screen, Engine.App, Engine.Settings, Engine.Log.</summary>
internal static class ServiceBindings
{
    /// <summary>
    /// Evaluated on every access, so the modules can be built early and always follow the engine
    /// that is current at the call; without one, the script's call throws.
    /// </summary>
    private static Engine.Engine Current => Engine.Engine.Current ?? throw new InvalidOperationException("ENGINE: no engine is running");

    /// <summary>
    /// Scripts can change only fixedDeltaTime and timeScale; the rest is measured. Outside fixed
    /// steps, a real frame of 0.02 seconds at timeScale 0.5 gives a deltaTime of 0.01 and an
    /// unscaledDeltaTime of 0.02, so anything that must go on during a pause has to use the
    /// unscaled or real time.
    /// </summary>
    public static readonly LuaClass<object> Time = LuaClass.Module("Engine.Time", "Frame time: time, deltas, time scale, frame count.")
        .StaticProperty("time", static () => Current.Time.Time, doc: "Scaled seconds since the first frame, as of the start of this frame.")
        .StaticProperty("deltaTime", static () => Current.Time.DeltaTime, doc: "Scaled seconds of the last frame; the fixed step while fixed steps run.")
        .StaticProperty("unscaledDeltaTime", static () => Current.Time.UnscaledDeltaTime, doc: "Real seconds of the last frame, not scaled.")
        .StaticProperty("fixedDeltaTime", static () => Current.Time.FixedDeltaTime, static v => Current.Time.FixedDeltaTime = v, doc: "Seconds of elapsed time per fixed step; 0.02 by default.")
        .StaticProperty("timeScale", static () => Current.Time.TimeScale, static v => Current.Time.TimeScale = v, doc: "Factor applied to elapsed time; 0 pauses scaled time.")
        .StaticProperty("frameCount", static () => Current.Time.FrameCount, doc: "Frames completed since start; the first frame is frame 0.")
        .StaticProperty("realtimeSinceStartup", static () => Current.Time.RealtimeSinceStartup, doc: "Real seconds since the engine started.");

    /// <summary>
    /// The size is asked for on each read and not kept here, so scripts should read it again
    /// instead of storing it if the window can change. Only sleepTimeout can be assigned.
    /// </summary>
    public static readonly LuaClass<object> Screen = LuaClass.Module("Engine.Screen", "The window's size in pixels and the sleep timeout.")
        .StaticProperty("width", static () => Current.Screen.Width, doc: "The window's width in pixels.")
        .StaticProperty("height", static () => Current.Screen.Height, doc: "The window's height in pixels.")
        .StaticProperty("sleepTimeout", static () => Current.Screen.SleepTimeout, static v => Current.Screen.SleepTimeout = v, doc: "Seconds of inactivity before the screen dims; -1 keeps it on (a desktop only keeps the value).");

    public static readonly LuaClass<object> App = LuaClass.Module("Engine.App", "The running application: platform, editor flag, folders, reachability, frame rate, cursor, Quit.")
        .StaticProperty("platform", static () => Current.App.Platform.ToString().ToLowerInvariant(), doc: "The platform: \"desktop\", \"android\" or \"ios\".")
        .StaticProperty("isEditor", static () => Current.App.IsEditor, doc: "True when running as inside the development editor (--editor).")
        .StaticProperty("engineDataPath", static () => Current.App.Folders.EngineDataPath, doc: "The engine's application data folder.")
        .StaticProperty("persistentDataPath", static () => Current.App.Folders.PersistentDataPath, doc: "The writable folder that survives updates of the application.")
        .StaticProperty("contentPath", static () => Current.App.Folders.PackagedContentPath, doc: "The read-only content shipped with the application.")
        .StaticProperty("internetReachability", static () => Current.App.InternetReachability.ToString(), doc: "How the internet is reached: \"NotReachable\", \"ViaCarrierData\" or \"ViaLocalArea\".")
        .StaticProperty("targetFrameRate", static () => Current.App.TargetFrameRate, static v => Current.App.TargetFrameRate = v, doc: "Frames per second the loop aims for; 0 or less runs as fast as possible.")
        .StaticProperty("cursorVisible", static () => Current.App.CursorVisible, static v => Current.App.CursorVisible = v, doc: "Whether the mouse cursor shows over the window.")
        .Static("Quit", static () => Current.App.Quit(), doc: "Stops the frame loop after the current frame.");

    /// <summary>
    /// The getters without a fallback use the service's own default. A value of another kind also
    /// yields the fallback: after SetString("level", "3"), HasKey("level") is true but
    /// GetInt("level", 1) gives 1. Setters and deletions only leave pending changes; Save is for a
    /// script that cannot wait for the end of the frame.
    /// </summary>
    public static readonly LuaClass<object> Settings = LuaClass.Module("Engine.Settings", "Persistent key-value settings, kept in settings.json of the data folder.")
        .Static("HasKey", static (string key) => Current.Settings.HasKey(key), doc: "True when the key has a value.")
        .Static("GetInt", static (string key) => Current.Settings.GetInt(key), doc: "The whole number stored under the key, or the fallback (0) when absent or of another kind.")
        .Static("GetInt", static (string key, int fallback) => Current.Settings.GetInt(key, fallback))
        .Static("SetInt", static (string key, int value) => Current.Settings.SetInt(key, value), doc: "Stores a whole number under the key.")
        .Static("GetFloat", static (string key) => Current.Settings.GetFloat(key), doc: "The decimal stored under the key, or the fallback (0) when absent or of another kind.")
        .Static("GetFloat", static (string key, float fallback) => Current.Settings.GetFloat(key, fallback))
        .Static("SetFloat", static (string key, float value) => Current.Settings.SetFloat(key, value), doc: "Stores a decimal under the key.")
        .Static("GetString", static (string key) => Current.Settings.GetString(key), doc: "The text stored under the key, or the fallback (\"\") when absent or of another kind.")
        .Static("GetString", static (string key, string fallback) => Current.Settings.GetString(key, fallback))
        .Static("SetString", static (string key, string value) => Current.Settings.SetString(key, value), doc: "Stores a text under the key.")
        .Static("DeleteKey", static (string key) => Current.Settings.DeleteKey(key), doc: "Removes the key.")
        .Static("DeleteAll", static () => Current.Settings.DeleteAll(), doc: "Removes every key.")
        .Static("Save", static () => Current.Settings.Save(), doc: "Writes pending changes to settings.json now; the frame loop also saves at the end of every frame that changed something.");

    /// <summary>
    /// The three functions differ only in the level they pass; all go through the log's Script
    /// entry, so script messages take one path whatever their level.
    /// </summary>
    public static readonly LuaClass<object> Log = LuaClass.Module("Engine.Log", "The engine log at the levels information, warning and error.")
        .Static("Info", static (string message) => Current.Log.Script(LogLevel.Information, message), doc: "Writes the text to the engine log at level information.")
        .Static("Warning", static (string message) => Current.Log.Script(LogLevel.Warning, message), doc: "Writes the text to the engine log at level warning.")
        .Static("Error", static (string message) => Current.Log.Script(LogLevel.Error, message), doc: "Writes the text to the engine log at level error.");
}
