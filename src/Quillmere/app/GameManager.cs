namespace Quillmere;

/// <summary>Starts the game scripts once content is ready (filled in with the script host).</summary>
public class GameManager : Manager
{
}
