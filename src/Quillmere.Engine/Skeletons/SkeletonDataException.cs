namespace Quillmere.Engine.Skeletons;

/// <summary>Skeleton data or its atlas cannot be used; the message names the file and the place in it.</summary>
public sealed class SkeletonDataException(string message, Exception? inner = null) : Exception(message, inner);
