namespace Quillmere.Engine;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClear
{
    /// <summary>Fills the viewport with the camera's background colour.</summary>
    Background,

    /// <summary>Leaves what earlier cameras drew.</summary>
    Nothing,
}
