namespace Quillmere;

/// <summary>The update flow and its screen, registered as "update" (filled in with the hot update).</summary>
public class UpdateManager : Base
{
}
