namespace Quillmere;

/// <summary>Carries the game's network traffic to the scripts (filled in with networking).</summary>
public class NetworkManager : Manager
{
}
