namespace Quillmere;

/// <summary>HTTP requests for the scripts (filled in with networking).</summary>
public class HttpManager : Manager
{
}
