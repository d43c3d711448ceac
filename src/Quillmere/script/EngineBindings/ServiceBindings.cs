using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the engine's services: Engine.Time, Engine.Screen, Engine.App, Engine.Settings, Engine.Log.</summary>
internal static class ServiceBindings
{
    private static Engine.Engine Current => Engine.Engine.Current ?? throw new InvalidOperationException("ENGINE: no engine is running");

    public static readonly LuaClass<object> Time = LuaClass.Module("Engine.Time", "Frame time: time, deltas, time scale, frame count.")
        .StaticProperty("time", static () => Current.Time.Time)
        .StaticProperty("deltaTime", static () => Current.Time.DeltaTime)
        .StaticProperty("unscaledDeltaTime", static () => Current.Time.UnscaledDeltaTime)
        .StaticProperty("fixedDeltaTime", static () => Current.Time.FixedDeltaTime, static v => Current.Time.FixedDeltaTime = v)
        .StaticProperty("timeScale", static () => Current.Time.TimeScale, static v => Current.Time.TimeScale = v)
        .StaticProperty("frameCount", static () => Current.Time.FrameCount)
        .StaticProperty("realtimeSinceStartup", static () => Current.Time.RealtimeSinceStartup);

    public static readonly LuaClass<object> Screen = LuaClass.Module("Engine.Screen", "The window's size in pixels and the sleep timeout.")
        .StaticProperty("width", static () => Current.Screen.Width)
        .StaticProperty("height", static () => Current.Screen.Height)
        .StaticProperty("sleepTimeout", static () => Current.Screen.SleepTimeout, static v => Current.Screen.SleepTimeout = v);

    public static readonly LuaClass<object> App = LuaClass.Module("Engine.App", "The running application: platform, editor flag, folders, reachability, frame rate, cursor, Quit.")
        .StaticProperty("platform", static () => Current.App.Platform.ToString().ToLowerInvariant())
        .StaticProperty("isEditor", static () => Current.App.IsEditor)
        .StaticProperty("engineDataPath", static () => Current.App.Folders.EngineDataPath)
        .StaticProperty("persistentDataPath", static () => Current.App.Folders.PersistentDataPath)
        .StaticProperty("contentPath", static () => Current.App.Folders.PackagedContentPath)
        .StaticProperty("internetReachability", static () => Current.App.InternetReachability.ToString())
        .StaticProperty("targetFrameRate", static () => Current.App.TargetFrameRate, static v => Current.App.TargetFrameRate = v)
        .StaticProperty("cursorVisible", static () => Current.App.CursorVisible, static v => Current.App.CursorVisible = v)
        .Static("Quit", static () => Current.App.Quit());

    public static readonly LuaClass<object> Settings = LuaClass.Module("Engine.Settings", "Persistent key-value settings, kept in settings.json of the data folder.")
        .Static("HasKey", static (string key) => Current.Settings.HasKey(key))
        .Static("GetInt", static (string key) => Current.Settings.GetInt(key))
        .Static("GetInt", static (string key, int fallback) => Current.Settings.GetInt(key, fallback))
        .Static("SetInt", static (string key, int value) => Current.Settings.SetInt(key, value))
        .Static("GetFloat", static (string key) => Current.Settings.GetFloat(key))
        .Static("GetFloat", static (string key, float fallback) => Current.Settings.GetFloat(key, fallback))
        .Static("SetFloat", static (string key, float value) => Current.Settings.SetFloat(key, value))
        .Static("GetString", static (string key) => Current.Settings.GetString(key))
        .Static("GetString", static (string key, string fallback) => Current.Settings.GetString(key, fallback))
        .Static("SetString", static (string key, string value) => Current.Settings.SetString(key, value))
        .Static("DeleteKey", static (string key) => Current.Settings.DeleteKey(key))
        .Static("DeleteAll", static () => Current.Settings.DeleteAll())
        .Static("Save", static () => Current.Settings.Save());

    public static readonly LuaClass<object> Log = LuaClass.Module("Engine.Log", "The engine log at the levels information, warning and error.")
        .Static("Info", static (string message) => Current.Log.Script(LogLevel.Information, message))
        .Static("Warning", static (string message) => Current.Log.Script(LogLevel.Warning, message))
        .Static("Error", static (string message) => Current.Log.Script(LogLevel.Error, message));
}
