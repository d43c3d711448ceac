namespace Quillmere.Lua.Pb;

/// <summary>A failure of a pb function; the message is what the script sees (it starts with "PB: ").</summary>
internal sealed class PbException(string message) : Exception(message);
