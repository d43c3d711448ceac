namespace Quillmere;

/// <summary>Runs the download worker (filled in with the hot update).</summary>
public class ThreadManager : Manager
{
}
