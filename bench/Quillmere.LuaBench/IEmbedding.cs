namespace Quillmere.LuaBench;

/// <summary>One Lua embedding set up with the workloads' host functions and objects.</summary>
internal interface IEmbedding : IDisposable
{
    /// <summary>A short name for the table.</summary>
    string Name { get; }

    /// <summary>Runs a chunk and returns its first result as a number (so the work cannot be dropped).</summary>
    double Run(string chunk);

    /// <summary>Calls the Lua function "inc" n times from the host, feeding each result into the next call.</summary>
    double CallLua(long n);
}
