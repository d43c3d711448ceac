namespace Quillmere.Engine;

/// <summary>The platform the application runs on, or emulates.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    Ios,
}
