using System.Collections;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    private const string LineShaderSource =
        "Shader \"Lines/Colored Blended\" {SubShader { Pass {  Blend SrcAlpha OneMinusSrcAlpha  ZWrite Off Cull Off Fog { Mode Off }  BindChannels { Bind \"vertex\", vertex Bind \"color\", color }} } }";

    // The engine's hide-and-don't-save flags.
    private const int HideAndDontSave = 61;

    private const int AtlasSide = 1024;
    private const int AtlasPadding = 10;

    // A combined mesh takes meshes until it holds more than this many vertices.
    private const int CombinedVertexLimit = 30000;

    /// <summary>The line material made last.</summary>
    private static Material? mat;

    /// <summary>A new material drawing alpha-blended vertex colours, untextured, both sides, no depth writes; it becomes the line material.</summary>
    public static Material CreateLineMaterial()
    {
        var material = Material.FromShaderSource(LineShaderSource);
        material.HideFlags = HideAndDontSave;
        mat = material;
        return material;
    }

    /// <summary>
    /// Packs the objects' main textures into one 1024 × 1024 atlas, moves their meshes' texture coordinates onto it
    /// (each object's own mesh copy) and points their materials at it; returns the atlas.
    /// </summary>
    public static Texture CombineAllTexture(SceneObject[] objects)
    {
        var gathered = Gather(objects, out var atlas);
        for (var i = 0; i < objects.Length; i++) RemapTexCoords(gathered, i);
        foreach (var drawer in gathered.Drawers)
        {
            if (drawer.Material != null) drawer.Material.MainTexture = atlas;
        }
        return atlas;
    }

    /// <summary>
    /// Packs the objects' textures into one atlas and merges their meshes, in world space, into as few new objects as
    /// the vertex limit allows, all drawn with a copy of the first object's material showing the atlas; the given
    /// objects are deactivated. Returns the new objects in the order they were made.
    /// </summary>
    public static SceneObject[] CombineAll(SceneObject[] objects)
    {
        var gathered = Gather(objects, out var atlas);
        var first = gathered.Drawers[0].Material
            ?? throw new InvalidOperationException("MESH: '" + objects[0].Name + "' has no material; CombineAll draws the combined meshes with a copy of the first object's");
        var combined = first.Copy();
        combined.MainTexture = atlas;

        var pending = new List<(Mesh Mesh, Matrix4x4 Transform)>();
        var pendingHolders = new List<MeshHolder>();
        var made = new List<SceneObject>();
        var vertices = 0;
        for (var i = 0; i < objects.Length; i++)
        {
            var mesh = RemapTexCoords(gathered, i);
            pending.Add((mesh, objects[i].Transform.WorldMatrix));
            pendingHolders.Add(gathered.Holders[i]);
            objects[i].SetActive(false);
            // Tested after adding, so a combined mesh may pass the limit by the mesh that crossed it.
            vertices += mesh.Positions.Length;
            if (vertices > CombinedVertexLimit)
            {
                made.Add(FlushCombined(pending, pendingHolders, combined));
                vertices = 0;
            }
        }
        if (vertices > 0) made.Add(FlushCombined(pending, pendingHolders, combined));
        return made.ToArray();
    }

    private sealed record Gathered(MeshHolder[] Holders, MeshDrawer[] Drawers, int[] TextureOf, Area[] Rects);

    private static Gathered Gather(SceneObject[] objects, out Texture atlas)
    {
        ArgumentNullException.ThrowIfNull(objects);
        if (objects.Length == 0) throw new ArgumentException("MESH: no objects to combine; pass at least one", nameof(objects));
        var holders = new MeshHolder[objects.Length];
        var drawers = new MeshDrawer[objects.Length];
        for (var i = 0; i < objects.Length; i++)
        {
            var obj = objects[i] ?? throw new ArgumentException("MESH: object " + (i + 1) + " of " + objects.Length + " is nil", nameof(objects));
            holders[i] = obj.GetComponent<MeshHolder>() ?? throw new InvalidOperationException("MESH: '" + obj.Name + "' has no mesh holder; give every object to combine a MeshHolder and a MeshDrawer");
            drawers[i] = obj.GetComponent<MeshDrawer>() ?? throw new InvalidOperationException("MESH: '" + obj.Name + "' has no mesh drawer; give every object to combine a MeshHolder and a MeshDrawer");
            // Checked before anything changes, so that a bad mesh leaves every object as it was.
            if (holders[i].Mesh?.Problem() is { } problem) throw new InvalidOperationException(problem + "; '" + obj.Name + "' cannot be combined until it is fixed");
        }

        // Distinct by identity; objects without a texture share one entry.
        var distinct = new List<Texture?>();
        var textureOf = new int[objects.Length];
        for (var i = 0; i < objects.Length; i++)
        {
            var texture = drawers[i].Material?.MainTexture;
            var k = IndexOfSame(distinct, texture);
            if (k < 0)
            {
                k = distinct.Count;
                distinct.Add(texture);
            }
            textureOf[i] = k;
        }

        // Untextured objects draw white: they get a white patch, and all their coordinates its centre, so that the
        // padding around it never shows.
        Texture? white = null;
        var packed = new Texture[distinct.Count];
        for (var k = 0; k < packed.Length; k++) packed[k] = distinct[k] ?? (white ??= WhitePatch());
        atlas = new Texture(AtlasSide, AtlasSide, "combined atlas");
        var rects = TextureAtlasPacker.PackInto(atlas, packed, AtlasPadding).TexCoords;
        for (var k = 0; k < rects.Length; k++)
        {
            if (distinct[k] == null) rects[k] = new Area(rects[k].X + rects[k].Width * 0.5f, rects[k].Y + rects[k].Height * 0.5f, 0f, 0f);
        }
        return new Gathered(holders, drawers, textureOf, rects);
    }

    private static int IndexOfSame(List<Texture?> list, Texture? texture)
    {
        for (var k = 0; k < list.Count; k++)
        {
            if (ReferenceEquals(list[k], texture)) return k;
        }
        return -1;
    }

    private static Texture WhitePatch()
    {
        var patch = new Texture(4, 4, "white");
        patch.Fill(Colour.White);
        return patch;
    }

    // Moves the texture coordinates of the object's own mesh copy into its texture's atlas rectangle. A mesh without
    // coordinates samples its texture's corner, as (0, 0) everywhere would.
    private static Mesh RemapTexCoords(Gathered gathered, int i)
    {
        var holder = gathered.Holders[i];
        holder.Mesh ??= new Mesh { Name = holder.Owner.Name };
        var mesh = holder.OwnMesh!;
        var uvs = mesh.TexCoords;
        if (uvs.Length == 0 && mesh.Positions.Length != 0) uvs = new Vector2[mesh.Positions.Length];
        var r = gathered.Rects[gathered.TextureOf[i]];
        for (var v = 0; v < uvs.Length; v++) uvs[v] = new Vector2(r.X + uvs[v].X * r.Width, r.Y + uvs[v].Y * r.Height);
        mesh.TexCoords = uvs;
        return mesh;
    }

    private static SceneObject FlushCombined(List<(Mesh Mesh, Matrix4x4 Transform)> pending, List<MeshHolder> holders, Material material)
    {
        var obj = NewObject("Combined mesh");
        var holder = obj.AddComponent<MeshHolder>();
        obj.AddComponent<MeshDrawer>().Material = material;
        holder.Mesh = MeshMerger.Merge(pending, obj.Name);
        ReleaseAtFrameEnd(holders.ToArray(), pending.ConvertAll(static p => p.Mesh).ToArray());
        pending.Clear();
        holders.Clear();
        return obj;
    }

    // The source meshes are gone once the frame ends: their objects keep holders without a mesh.
    private static void ReleaseAtFrameEnd(MeshHolder[] holders, Mesh[] meshes)
    {
        if (AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is { IsAlive: true } host) host.StartRoutine(Release(holders, meshes));
        else Release(holders, meshes, wait: false).MoveNext();

        static IEnumerator Release(MeshHolder[] holders, Mesh[] meshes, bool wait = true)
        {
            if (wait) yield return WaitFrameEnd.Instance;
            for (var i = 0; i < holders.Length; i++)
            {
                if (ReferenceEquals(holders[i].Mesh, meshes[i])) holders[i].Mesh = null;
            }
        }
    }
}
