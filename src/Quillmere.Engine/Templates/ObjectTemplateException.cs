namespace Quillmere.Engine;

/// <summary>An object template that cannot be read; the message names the file and the place in it.</summary>
public sealed class ObjectTemplateException(string message, Exception? inner = null) : Exception(message, inner);
