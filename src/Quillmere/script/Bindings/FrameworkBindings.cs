/*
 * Gives scripts class tables for the framework's component bases and for the notice record. Base
 * and Manager are registered by name and description alone, View adds its message method, and only
 * NotiData can be constructed through its table and has its fields read and written.
 */
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the framework's classes: the globals Base, Manager, View and NotiData.</summary>
internal static class FrameworkBindings
{
    public static readonly LuaClass<Base> BaseTable = LuaClass.For<Base>("Base", "The framework's base component: cached getters of the common managers.");

    /// <summary>
    /// The chain ends at For, so no constructor or member is added here.
    /// </summary>
    public static readonly LuaClass<Manager> ManagerTable = LuaClass.For<Manager>("Manager", "The base of every manager on the manager host object.");

    // Listeners of the download worker receive these; scripts read the two fields.
    public static readonly LuaClass<NotiData> NotiDataTable = LuaClass.For<NotiData>("NotiData", "The download worker's notice record: event name and parameter.")
        .Ctor(static (string name, object? param) => new NotiData(name, param), doc: "A notice with an event name and a parameter.")
        .Property("evName", static n => n.evName, static (n, v) => n.evName = v, doc: "The notice's name, such as \"UpdateDownload\" or \"UpdateProgress\".")
        .Property("evParam", static n => n.evParam, static (n, v) => n.evParam = v, doc: "The notice's parameter.");

    /// <summary>
    /// No constructor is registered; a script calls OnMessage on a view it was handed.
    /// </summary>
    public static readonly LuaClass<View> ViewTable = LuaClass.For<View>("View", "The framework's base view, which receives notifications.")
        .Method("OnMessage", static (View v, IMessage message) => v.OnMessage(message), doc: "Receives a notification; the base view ignores it.");
}
