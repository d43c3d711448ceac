namespace Quillmere.Engine;

/// <summary>Registers the drawing components so scene documents may name them.</summary>
public static class DrawingComponentTypes
{
    /// <summary>Cameras, sprite, mesh, line and world text drawers, and mesh holders.</summary>
    public static void RegisterAll(ComponentTypes types)
    {
        types.Register<SceneCamera>();
        types.Register<SpriteDrawer>();
        types.Register<MeshHolder>();
        types.Register<MeshDrawer>();
        types.Register<LineDrawer>();
        types.Register<WorldTextDrawer>();
        types.Register<SkeletonDrawer>();
    }
}
