namespace Quillmere.Engine;

/// <summary>A scene document that cannot be read; the message names the file and the place in it.</summary>
public sealed class SceneDocumentException(string message, Exception? inner = null) : Exception(message, inner);
