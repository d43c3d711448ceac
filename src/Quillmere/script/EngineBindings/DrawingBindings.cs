/*
 * Builds the script tables for everything drawn in the world: cameras, textures and sprites,
 * materials and meshes, lines and text. The tables are static and are built once, then RegisterAll
 * adds them to a given Lua state. Scripts usually make a resource first, such as a Texture,
 * Sprite, Material or Mesh, and then assign it to a drawer component. Properties without a setter
 * are fixed from the script's side, so changing such a value means making a new object.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of world drawing: cameras, textures, sprites and sprite drawers under Engine.</summary>
internal static class DrawingBindings
{
    /// <summary>
    /// The projection enum is shown to scripts as a boolean, and a value other than Orthographic
    /// reads as false. The projection decides which size setting counts: with halfHeight 5 an
    /// orthographic view is 10 world units high, while perspective uses verticalFov.
    /// ProjectToScreen returns the depth in z, and UnprojectFromScreen expects a depth in the same
    /// place, so a script must fill in z when it starts from a plain pixel position.
    /// </summary>
    public static readonly LuaClass<SceneCamera> Camera = LuaClass.For<SceneCamera>("Engine.SceneCamera", "A camera: projection, background, drawing order, screen projections.")
        .Property("orthographic", static c => c.Projection == CameraProjection.Orthographic,
            static (c, v) => c.Projection = v ? CameraProjection.Orthographic : CameraProjection.Perspective, doc: "True for an orthographic projection (the default), false for perspective.")
        .Property("halfHeight", static c => c.HalfHeight, static (c, v) => c.HalfHeight = v, doc: "Orthographic: half the view's height in world units.")
        .Property("verticalFov", static c => c.VerticalFov, static (c, v) => c.VerticalFov = v, doc: "Perspective: the vertical angle of view in degrees.")
        .Property("nearPlane", static c => c.NearPlane, static (c, v) => c.NearPlane = v, doc: "Nearest depth drawn, in world units in front of the camera.")
        .Property("farPlane", static c => c.FarPlane, static (c, v) => c.FarPlane = v, doc: "Farthest depth drawn, in world units.")
        .Property("background", static c => c.Background, static (c, v) => c.Background = v, doc: "The colour the viewport is cleared to.")
        .Property("order", static c => c.Order, static (c, v) => c.Order = v, doc: "Cameras with lower orders draw first; higher ones end up on top.")
        .Method("ProjectToScreen", static (SceneCamera c, Vector3 p) => c.ProjectToScreen(p), doc: "A world point on the screen: x and y in pixels from the lower left, z its depth.")
        .Method("UnprojectFromScreen", static (SceneCamera c, Vector3 p) => c.UnprojectFromScreen(p), doc: "The world point under a screen pixel (x, y from the lower left) at depth z.");

    /// <summary>
    /// WritePixel and Fill change the pixels but do not show until Upload, so a script can make
    /// many writes and upload once. Rows count upwards: in a 4 by 2 texture, (3, 1) is the upper
    /// right pixel. Decode and Load sit on this table for scripts, though TextureFiles does the
    /// work.
    /// </summary>
    public static readonly LuaClass<Texture> TextureTable = LuaClass.For<Texture>("Engine.Texture", "A 2D texture: made, decoded, written pixel by pixel and uploaded.")
        .Ctor(static (int w, int h) => new Texture(w, h), doc: "Makes a texture of a size in pixels, all transparent black.")
        .Static("Decode", static (byte[] data) => TextureFiles.Decode(data), doc: "A texture decoded from the bytes of an image file (PNG, JPG and other common formats).")
        .Static("Load", static (string path) => TextureFiles.Load(path), doc: "A texture decoded from an image file at a path.")
        .Property("width", static t => t.Width, doc: "Width in pixels.")
        .Property("height", static t => t.Height, doc: "Height in pixels.")
        .Property("name", static t => t.Name, doc: "A name for messages (usually the asset path).")
        .Method("ReadPixel", static (Texture t, int x, int y) => t.ReadPixel(x, y), doc: "The colour of a pixel, (0, 0) being the lower-left one.")
        .Method("WritePixel", static (Texture t, int x, int y, Colour c) => t.WritePixel(x, y, c), doc: "Sets a pixel, (0, 0) being the lower-left one; shows after Upload.")
        .Method("Fill", static (Texture t, Colour c) => t.Fill(c), doc: "Fills every pixel with one colour; shows after Upload.")
        .Method("Upload", static (Texture t) => t.Upload(), doc: "Marks the pixels as changed, so the next draw shows them.");

    /// <summary>
    /// The constructor forms differ in argument count, so a border can be given only together with
    /// pixelsPerUnit. Named arguments leave the other optional parameters, such as the pivot, at
    /// their defaults. The scale sets the world size: a 200 by 100 pixel texture is 2 by 1 units at
    /// 100 pixels per unit, and 4 by 2 at 50.
    /// </summary>
    public static readonly LuaClass<Sprite> SpriteTable = LuaClass.For<Sprite>("Engine.Sprite", "A rectangle of a texture drawn as a picture.")
        .Ctor(static (Texture t) => new Sprite(t), doc: "A sprite of the whole texture, pivot at its centre, 100 pixels (or pixelsPerUnit) to a world unit.")
        .Ctor(static (Texture t, float pixelsPerUnit) => new Sprite(t, pixelsPerWorldUnit: pixelsPerUnit))
        .Ctor(static (Texture t, float pixelsPerUnit, Vector4 border) => new Sprite(t, pixelsPerWorldUnit: pixelsPerUnit, border: border))
        .Property("texture", static s => s.Texture, doc: "The texture shown.")
        .Property("pivot", static s => s.Pivot, doc: "The point placed at the object's position, in fractions of the rectangle (0..1).")
        .Property("pixelsPerUnit", static s => s.PixelsPerWorldUnit, doc: "Texture pixels per world unit.")
        .Property("worldSize", static s => s.WorldSize, doc: "Size in world units.")
        .Property("border", static s => s.Border, doc: "The nine-slice border in texture pixels, a Vector4 (x left, y bottom, z right, w top); zeros without one.");

    /// <summary>
    /// The order property is declared here on the base type and not repeated in the drawer tables
    /// below.
    /// </summary>
    public static readonly LuaClass<WorldDrawer> Drawer = LuaClass.For<WorldDrawer>("Engine.WorldDrawer", "The base of components that draw in the world, in drawing order.")
        .Property("order", static d => d.Order, static (d, v) => d.Order = v, doc: "Drawers with higher orders draw later, on top; ties keep the order they came to life in.");

    public static readonly LuaClass<SpriteDrawer> SpriteDrawerTable = LuaClass.For<SpriteDrawer>("Engine.SpriteDrawer", "A component that draws a sprite in the world.")
        .Property("sprite", static d => d.Sprite, static (d, v) => d.Sprite = v, doc: "The sprite shown; nothing is drawn without one.")
        .ValueProperty("colour", static d => d.Colour, static (d, v) => d.Colour = v, doc: "The colour the sprite is multiplied by, a Color (0..1).")
        .Property("flipX", static d => d.FlipX, static (d, v) => d.FlipX = v, doc: "Mirrors the sprite left to right.")
        .Property("flipY", static d => d.FlipY, static (d, v) => d.FlipY = v, doc: "Mirrors the sprite top to bottom.");

    /// <summary>
    /// Copy shares the texture, so pixels written through one material's mainTexture show in the
    /// other too after Upload. Assigning a different mainTexture affects just the material it is
    /// set on. Setting shaderSource only stores text and does not change how things are drawn.
    /// </summary>
    public static readonly LuaClass<Material> MaterialTable = LuaClass.For<Material>("Engine.Material", "A material: shader text, colour and main texture.")
        .Ctor(static () => new Material(), doc: "A new material: white tint, no texture, alpha blend.")
        .Property("name", static m => m.Name, static (m, v) => m.Name = v, doc: "A name for messages.")
        .Property("tint", static m => m.Tint, static (m, v) => m.Tint = v, doc: "Multiplies the texture and the vertex colours.")
        .Property("mainTexture", static m => m.MainTexture, static (m, v) => m.MainTexture = v, doc: "The texture sampled; white when nil.")
        .Property("blend", static m => m.Blend, static (m, v) => m.Blend = v, doc: "How drawn pixels combine with the frame: an Engine.DrawBlend value.")
        .Property("shaderName", static m => m.ShaderName, static (m, v) => m.ShaderName = v, doc: "The shader's name as the content gives it.")
        .Property("shaderSource", static m => m.ShaderSource, static (m, v) => m.ShaderSource = v, doc: "The shader's source text, kept unchanged (not compiled).")
        .Method("Copy", static (Material m) => m.Copy(), doc: "A copy with the same values, sharing the texture.");

    /// <summary>
    /// The arrays depend on one another: texCoords runs parallel to positions, and indices refers
    /// into positions from 0, not from 1 as Lua tables usually count. A rectangle needs 4
    /// positions, 4 texCoords and 6 indices, for example 0, 1, 2, 0, 2, 3. When the number of
    /// vertices changes, replace all three.
    /// </summary>
    public static readonly LuaClass<Mesh> MeshTable = LuaClass.For<Mesh>("Engine.Mesh", "Vertices, texture coordinates, colours and triangles.")
        .Ctor(static () => new Mesh(), doc: "A new empty mesh.")
        .Property("name", static m => m.Name, static (m, v) => m.Name = v, doc: "A name for messages.")
        .Property("positions", static m => m.Positions, static (m, v) => m.Positions = v, doc: "Vertex positions in the mesh's own space.")
        .Property("texCoords", static m => m.TexCoords, static (m, v) => m.TexCoords = v, doc: "Texture coordinates, one per vertex; empty means (0, 0).")
        .Property("indices", static m => m.Indices, static (m, v) => m.Indices = v, doc: "Three vertex indices (from 0) for each triangle.");

    /// <summary>
    /// Drawing a mesh takes two components on one object: this one supplies the geometry and
    /// MeshDrawer the material. Without the drawer, the mesh is held but not shown.
    /// </summary>
    public static readonly LuaClass<MeshHolder> MeshHolderTable = LuaClass.For<MeshHolder>("Engine.MeshHolder", "A component that holds its object's mesh.")
        .Property("mesh", static h => h.Mesh, static (h, v) => h.Mesh = v, doc: "The object's mesh, drawn by a MeshDrawer on the same object.");

    /// <summary>
    /// The material may stay nil, in which case the mesh is drawn plain white.
    /// </summary>
    public static readonly LuaClass<MeshDrawer> MeshDrawerTable = LuaClass.For<MeshDrawer>("Engine.MeshDrawer", "A component that draws its object's mesh with a material.")
        .Property("material", static d => d.Material, static (d, v) => d.Material = v, doc: "Tint, texture and blend; white, untextured and alpha-blended when nil.");

    /// <summary>
    /// The points are in world space, so moving the object does not change the coordinates a script
    /// has set. A single point draws nothing.
    /// </summary>
    public static readonly LuaClass<LineDrawer> LineDrawerTable = LuaClass.For<LineDrawer>("Engine.LineDrawer", "A component that draws a line through points in the world.")
        .Property("points", static d => d.Points, static (d, v) => d.Points = v, doc: "The points in world space; two or more draw something.")
        .Property("width", static d => d.Width, static (d, v) => d.Width = v, doc: "Width in world units.")
        .Property("startColour", static d => d.StartColour, static (d, v) => d.StartColour = v, doc: "The colour at the first point.")
        .Property("endColour", static d => d.EndColour, static (d, v) => d.EndColour = v, doc: "The colour at the last point.")
        .Property("material", static d => d.Material, static (d, v) => d.Material = v, doc: "Tint, texture and blend; the texture runs along the whole line.");

    /// <summary>
    /// The size in the world comes from emHeight, and pixelSize sets the sharpness alone: raising
    /// pixelSize from 48 to 96 with emHeight 1 gives finer glyphs that are still one unit to the
    /// em. An anchor of (0.5, 0.5) centres the text's box on the object, while align places the
    /// lines within that box.
    /// </summary>
    public static readonly LuaClass<WorldTextDrawer> WorldTextTable = LuaClass.For<WorldTextDrawer>("Engine.WorldTextDrawer", "A component that draws a text in the world.")
        .Property("text", static d => d.Text, static (d, v) => d.Text = v, doc: "The text drawn; \"\\n\" breaks lines, nothing wraps.")
        .Property("pixelSize", static d => d.PixelSize, static (d, v) => d.PixelSize = v, doc: "The size the glyphs are rasterised at, in pixels to the em (48 by default); larger is sharper.")
        .Property("emHeight", static d => d.EmHeight, static (d, v) => d.EmHeight = v, doc: "The height of one em in world units (1 by default).")
        .Property("colour", static d => d.Colour, static (d, v) => d.Colour = v, doc: "The text colour.")
        .Property("anchor", static d => d.Anchor, static (d, v) => d.Anchor = v, doc: "The point of the text's box placed at the object's position, in fractions of the box (0, 0 lower left).")
        .Property("align", static d => d.Align, static (d, v) => d.Align = v, doc: "How lines of different widths line up: an Engine.TextAlign value.");

    /// <summary>
    /// Call this once for each Lua state that should see these types; the tables themselves are
    /// shared static objects.
    /// </summary>
    public static void RegisterAll(LuaState lua)
    {
        // A new table in this class must also be added to this array, since declaring the field
        // does not register it. The base type LuaClass lets tables for different host types share
        // one array.
        foreach (var table in new LuaClass[] { Camera, TextureTable, SpriteTable, Drawer, SpriteDrawerTable, MaterialTable, MeshTable, MeshHolderTable, MeshDrawerTable, LineDrawerTable, WorldTextTable })
            lua.Register(table);
    }
}
