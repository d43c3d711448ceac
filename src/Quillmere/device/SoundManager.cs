namespace Quillmere;

/// <summary>Background music and sound effects (filled in with the device services).</summary>
public class SoundManager : Manager
{
}
