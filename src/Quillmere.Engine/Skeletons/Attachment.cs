namespace Quillmere.Engine.Skeletons;

/// <summary>Something a slot can show; the kinds this runtime draws are regions and meshes.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => Name = name;

    /// <summary>The attachment's actual name (a skin maps its key to it).</summary>
    public string Name { get; }
}

/// <summary>An attachment kept but not drawn: bounding boxes, points, paths and clipping polygons.</summary>
public sealed class InertAttachment(string name, string type) : Attachment(name)
{
    /// <summary>The type as the data names it ("boundingbox", "point", "path", "clipping").</summary>
    public string Type { get; } = type;
}
