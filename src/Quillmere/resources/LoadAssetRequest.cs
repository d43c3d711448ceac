using Quillmere.Lua;

namespace Quillmere;

/// <summary>One asynchronous asset request of a package: what to load, and whom to hand the results.</summary>
public class LoadAssetRequest
{
    /// <summary>The type of the assets wanted.</summary>
    public Type assetType = typeof(object);

    /// <summary>The asset paths, in order; the results have one element each.</summary>
    public string[] assetNames = [];

    /// <summary>The script function called with the results, or null.</summary>
    public LuaFunction? luaFunc;

    /// <summary>The host callback called with the results, or null.</summary>
    public Action<object?[]>? sharpFunc;
}
