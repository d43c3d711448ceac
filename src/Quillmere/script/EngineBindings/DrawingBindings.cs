using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of world drawing: cameras, textures, sprites and sprite drawers under Engine.</summary>
internal static class DrawingBindings
{
    public static readonly LuaClass<SceneCamera> Camera = LuaClass.For<SceneCamera>("Engine.SceneCamera", "A camera: projection, background, drawing order, screen projections.")
        .Property("orthographic", static c => c.Projection == CameraProjection.Orthographic,
            static (c, v) => c.Projection = v ? CameraProjection.Orthographic : CameraProjection.Perspective)
        .Property("halfHeight", static c => c.HalfHeight, static (c, v) => c.HalfHeight = v)
        .Property("verticalFov", static c => c.VerticalFov, static (c, v) => c.VerticalFov = v)
        .Property("nearPlane", static c => c.NearPlane, static (c, v) => c.NearPlane = v)
        .Property("farPlane", static c => c.FarPlane, static (c, v) => c.FarPlane = v)
        .Property("background", static c => c.Background, static (c, v) => c.Background = v)
        .Property("order", static c => c.Order, static (c, v) => c.Order = v)
        .Method("ProjectToScreen", static (SceneCamera c, Vector3 p) => c.ProjectToScreen(p))
        .Method("UnprojectFromScreen", static (SceneCamera c, Vector3 p) => c.UnprojectFromScreen(p));

    public static readonly LuaClass<Texture> TextureTable = LuaClass.For<Texture>("Engine.Texture", "A 2D texture: made, decoded, written pixel by pixel and uploaded.")
        .Ctor(static (int w, int h) => new Texture(w, h))
        .Static("Decode", static (byte[] data) => TextureFiles.Decode(data))
        .Static("Load", static (string path) => TextureFiles.Load(path))
        .Property("width", static t => t.Width)
        .Property("height", static t => t.Height)
        .Property("name", static t => t.Name)
        .Method("ReadPixel", static (Texture t, int x, int y) => t.ReadPixel(x, y))
        .Method("WritePixel", static (Texture t, int x, int y, Colour c) => t.WritePixel(x, y, c))
        .Method("Fill", static (Texture t, Colour c) => t.Fill(c))
        .Method("Upload", static (Texture t) => t.Upload());

    public static readonly LuaClass<Sprite> SpriteTable = LuaClass.For<Sprite>("Engine.Sprite", "A rectangle of a texture drawn as a picture.")
        .Ctor(static (Texture t) => new Sprite(t))
        .Ctor(static (Texture t, float pixelsPerUnit) => new Sprite(t, pixelsPerWorldUnit: pixelsPerUnit))
        .Property("texture", static s => s.Texture)
        .Property("pivot", static s => s.Pivot)
        .Property("pixelsPerUnit", static s => s.PixelsPerWorldUnit)
        .Property("worldSize", static s => s.WorldSize);

    public static readonly LuaClass<WorldDrawer> Drawer = LuaClass.For<WorldDrawer>("Engine.WorldDrawer", "The base of components that draw in the world: order, material.")
        .Property("order", static d => d.Order, static (d, v) => d.Order = v);

    public static readonly LuaClass<SpriteDrawer> SpriteDrawerTable = LuaClass.For<SpriteDrawer>("Engine.SpriteDrawer", "A component that draws a sprite in the world.")
        .Property("sprite", static d => d.Sprite, static (d, v) => d.Sprite = v)
        .ValueProperty("colour", static d => d.Colour, static (d, v) => d.Colour = v, doc: "The colour the sprite is multiplied by, a Color (0..1).")
        .Property("flipX", static d => d.FlipX, static (d, v) => d.FlipX = v)
        .Property("flipY", static d => d.FlipY, static (d, v) => d.FlipY = v);

    public static readonly LuaClass<Material> MaterialTable = LuaClass.For<Material>("Engine.Material", "A material: shader text, colour and main texture.")
        .Ctor(static () => new Material())
        .Property("name", static m => m.Name, static (m, v) => m.Name = v)
        .Property("tint", static m => m.Tint, static (m, v) => m.Tint = v)
        .Property("mainTexture", static m => m.MainTexture, static (m, v) => m.MainTexture = v)
        .Property("blend", static m => m.Blend, static (m, v) => m.Blend = v)
        .Property("shaderName", static m => m.ShaderName, static (m, v) => m.ShaderName = v)
        .Property("shaderSource", static m => m.ShaderSource, static (m, v) => m.ShaderSource = v)
        .Method("Copy", static (Material m) => m.Copy());

    public static readonly LuaClass<Mesh> MeshTable = LuaClass.For<Mesh>("Engine.Mesh", "Vertices, texture coordinates, colours and triangles.")
        .Ctor(static () => new Mesh())
        .Property("name", static m => m.Name, static (m, v) => m.Name = v)
        .Property("positions", static m => m.Positions, static (m, v) => m.Positions = v)
        .Property("texCoords", static m => m.TexCoords, static (m, v) => m.TexCoords = v)
        .Property("indices", static m => m.Indices, static (m, v) => m.Indices = v);

    public static readonly LuaClass<MeshHolder> MeshHolderTable = LuaClass.For<MeshHolder>("Engine.MeshHolder", "A component that holds its object's mesh.")
        .Property("mesh", static h => h.Mesh, static (h, v) => h.Mesh = v);

    public static readonly LuaClass<MeshDrawer> MeshDrawerTable = LuaClass.For<MeshDrawer>("Engine.MeshDrawer", "A component that draws its object's mesh with a material.")
        .Property("material", static d => d.Material, static (d, v) => d.Material = v);

    public static readonly LuaClass<LineDrawer> LineDrawerTable = LuaClass.For<LineDrawer>("Engine.LineDrawer", "A component that draws a line through points in the world.")
        .Property("points", static d => d.Points, static (d, v) => d.Points = v)
        .Property("width", static d => d.Width, static (d, v) => d.Width = v)
        .Property("startColour", static d => d.StartColour, static (d, v) => d.StartColour = v)
        .Property("endColour", static d => d.EndColour, static (d, v) => d.EndColour = v)
        .Property("material", static d => d.Material, static (d, v) => d.Material = v);

    public static readonly LuaClass<WorldTextDrawer> WorldTextTable = LuaClass.For<WorldTextDrawer>("Engine.WorldTextDrawer", "A component that draws a text in the world.")
        .Property("text", static d => d.Text, static (d, v) => d.Text = v)
        .Property("pixelSize", static d => d.PixelSize, static (d, v) => d.PixelSize = v)
        .Property("emHeight", static d => d.EmHeight, static (d, v) => d.EmHeight = v)
        .Property("colour", static d => d.Colour, static (d, v) => d.Colour = v)
        .Property("anchor", static d => d.Anchor, static (d, v) => d.Anchor = v)
        .Property("align", static d => d.Align, static (d, v) => d.Align = v);

    public static void RegisterAll(LuaState lua)
    {
        foreach (var table in new LuaClass[] { Camera, TextureTable, SpriteTable, Drawer, SpriteDrawerTable, MaterialTable, MeshTable, MeshHolderTable, MeshDrawerTable, LineDrawerTable, WorldTextTable })
            lua.Register(table);
    }
}
