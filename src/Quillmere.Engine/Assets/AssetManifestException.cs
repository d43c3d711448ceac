namespace Quillmere.Engine;

/// <summary>A manifest document that cannot be read; the message names its source and the problem.</summary>
public sealed class AssetManifestException(string message, Exception? inner = null) : Exception(message, inner);
