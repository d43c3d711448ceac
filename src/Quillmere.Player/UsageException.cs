namespace Quillmere.Player;

/// <summary>A wrong command line; the message says which argument and why.</summary>
internal sealed class UsageException(string message) : Exception(message);
