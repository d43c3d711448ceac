/*
 * Checks the script operations CombineAll, CombineAllTexture and CreateLineMaterial by running Lua
 * chunks in a booted host and reading the resulting scene objects from C#. Part builds a textured
 * strip, Combine hands such objects to Lua as globals and runs one operation on them, and the
 * tests inspect the meshes, materials and pixels left behind. xUnit makes a new instance for each
 * test case, so cases do not share this host, its Lua state or its scene. The constructor sets the
 * Lua global H, which the chunks rely on.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Scriptlib;

/// <summary>The line material and the combination of textured meshes into an atlas and a few large meshes, from scripts.</summary>
public sealed class MeshOperationTests : IDisposable
{
    /// <summary>
    /// Dispose releases this one object and nothing else; lua is obtained from it by
    /// BootWithScripts.
    /// </summary>
    private readonly HostFixture host = new();
    private readonly LuaState lua;

    public MeshOperationTests()
    {
        // The two stub scripts define the Game and Network tables with empty functions, which
        // keeps game logic out of the tests.
        lua = host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        lua.DoString("H = Quillmere.HalvornBehaviour");
    }

    public void Dispose() => host.Dispose();

    private static Texture Solid(int side, Colour colour)
    {
        var texture = new Texture(side, side, "solid");
        texture.Fill(colour);
        return texture;
    }

    // A strip of vertices at x = 0..n-1 with texture coordinates running 0..1 across it.
    private SceneObject Part(string name, int vertices, Material? material, Vector3 position)
    {
        var obj = host.Engine.Scene.CreateObject(name);
        obj.Transform.Position = position;
        var positions = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        for (var i = 0; i < vertices; i++)
        {
            positions[i] = new Vector3(i, i % 2, 0);
            // The divisor is at least 1 so that a single vertex gets 0/1 = 0 and not 0/0, which is
            // NaN. With 6 vertices u runs 0, 0.2 and so on to 1 while v alternates between 0 and
            // 1, so the coordinates span the whole texture.
            uvs[i] = new Vector2(i / (float)Math.Max(1, vertices - 1), i % 2);
        }
        // One triangle is enough to follow how indices are shifted. Parts with one or two vertices
        // get no indices, since 0, 1, 2 would point past their end.
        obj.AddComponent<MeshHolder>().Mesh = new Mesh { Name = name, Positions = positions, TexCoords = uvs, Indices = vertices >= 3 ? [0, 1, 2] : [] };
        obj.AddComponent<MeshDrawer>().Material = material;
        return obj;
    }

    /// <summary>
    /// The parts become the Lua globals p0, p1 and so on, so two of them give the chunk "result =
    /// H.CombineAll({ p0, p1 })". For an operation other than CombineAll the returned array is
    /// empty, and the caller reads the Lua global result itself.
    /// </summary>
    private SceneObject[] Combine(string operation, params SceneObject[] parts)
    {
        for (var i = 0; i < parts.Length; i++) lua.SetGlobal("p" + i, parts[i]);
        var list = string.Join(", ", parts.Select((_, i) => "p" + i));
        lua.DoString($"result = H.{operation}({{ {list} }})");
        return operation == "CombineAll" ? (SceneObject[])lua.GetGlobal("result")! : [];
    }

    [Fact]
    public void CombineAll_starts_a_new_mesh_after_the_one_that_passes_30000_vertices_and_deactivates_the_parts()
    {
        var material = new Material { Name = "stone", Tint = new Colour(1, 0.5f, 0.5f), Blend = DrawBlend.Additive, MainTexture = Solid(16, new Colour(1, 0, 0)) };
        // The 20000 vertices of a do not pass 30000, so b joins them and brings the mesh to 35000.
        // That passes the limit, so c starts a second mesh with its 5000.
        var a = Part("a", 20000, material, new Vector3(0, 0, 0));
        var b = Part("b", 15000, material, new Vector3(100, 0, 0));
        var c = Part("c", 5000, material, new Vector3(0, 50, 0));
        var made = Combine("CombineAll", a, b, c);

        Assert.Equal([35000, 5000], made.Select(o => o.GetComponent<MeshHolder>()!.Mesh!.Positions.Length));
        Assert.Equal(2, (double)lua.DoString("return result.Length")[0]!);
        Assert.All(new[] { a, b, c }, p => Assert.False(p.ActiveSelf));
        Assert.All(made, o => Assert.Null(o.Transform.Parent));

        // World space: b's first vertex moved by its position, c's into the second mesh.
        var first = made[0].GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal(new Vector3(100, 0, 0), first.Positions[20000]);
        // The triangle 0, 1, 2 of b is shifted by the 20000 vertices of a that come before it.
        Assert.Equal([0, 1, 2, 20000, 20001, 20002], first.Indices);
        Assert.Equal(new Vector3(1, 51, 0), made[1].GetComponent<MeshHolder>()!.Mesh!.Positions[1]);

        // One copy of the first material shows the atlas, for every new object.
        var combined = made[0].GetComponent<MeshDrawer>()!.Material!;
        Assert.NotSame(material, combined);
        Assert.Same(combined, made[1].GetComponent<MeshDrawer>()!.Material);
        Assert.Equal(("stone", new Colour(1, 0.5f, 0.5f), DrawBlend.Additive), (combined.Name, combined.Tint, combined.Blend));
        Assert.Equal((1024, 1024), (combined.MainTexture!.Width, combined.MainTexture.Height));
        Assert.NotSame(material.MainTexture, combined.MainTexture);

        // The parts' own mesh copies go when the frame ends.
        Assert.NotNull(a.GetComponent<MeshHolder>()!.Mesh);
        host.Engine.RunFrame();
        Assert.All(new[] { a, b, c }, p => Assert.Null(p.GetComponent<MeshHolder>()!.Mesh));
    }

    /// <summary>
    /// A mesh is closed when its count is above 30000, not when it reaches it. In the first row
    /// 30000 stays open and takes one more vertex, and the last part then stands alone. In the
    /// second, 29999 + 1 = 30000 is still open and takes 5 more, giving 30005. A part that is too
    /// large by itself stays whole.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30000, 1, 1 }, new[] { 30001, 1 })]
    [InlineData(new[] { 29999, 1, 5 }, new[] { 30005 })]
    [InlineData(new[] { 30001, 30001 }, new[] { 30001, 30001 })]
    [InlineData(new[] { 3 }, new[] { 3 })]
    public void The_vertex_count_is_tested_after_each_mesh_is_added(int[] sizes, int[] expected)
    {
        var material = new Material { MainTexture = Solid(4, Colour.White) };
        var parts = sizes.Select((n, i) => Part("part " + i, n, material, Vector3.Zero)).ToArray();
        Assert.Equal(expected, Combine("CombineAll", parts).Select(o => o.GetComponent<MeshHolder>()!.Mesh!.Positions.Length));
    }

    [Fact]
    public void A_texture_shared_by_several_objects_is_packed_once_and_their_coordinates_land_in_its_rectangle()
    {
        var red = Solid(64, new Colour(1, 0, 0));
        var blue = Solid(32, new Colour(0, 0, 1));
        // Two materials showing the same texture still share its place; an untextured object gets white.
        var parts = new[]
        {
            Part("red 1", 6, new Material { MainTexture = red }, Vector3.Zero),
            Part("blue", 6, new Material { MainTexture = blue }, Vector3.Zero),
            Part("red 2", 6, new Material { MainTexture = red }, Vector3.Zero),
            Part("plain", 6, new Material(), Vector3.Zero),
        };
        var shared = parts[0].GetComponent<MeshHolder>()!.Mesh!;
        // Both red objects now point at one mesh instance. Remapping it in place would move the
        // same coordinates twice, which the equal bounds below would reveal.
        parts[2].GetComponent<MeshHolder>()!.Mesh = shared;
        // This operation leaves the atlas itself in the Lua global, so the empty array from
        // Combine is ignored.
        Combine("CombineAllTexture", parts);
        var atlas = (Texture)lua.GetGlobal("result")!;
        Assert.Equal((1024, 1024), (atlas.Width, atlas.Height));
        Assert.All(parts, p => Assert.Same(atlas, p.GetComponent<MeshDrawer>()!.Material!.MainTexture));
        Assert.All(parts, p => Assert.True(p.ActiveSelf));

        // Truncates a 0..1 coordinate to an atlas pixel. A coordinate of exactly 1 would give
        // 1024, one past the last pixel, so this suits points inside a patch, such as its centre.
        Colour Sample(Vector2 uv) => atlas.ReadPixel((int)(uv.X * 1024), (int)(uv.Y * 1024));
        // The coordinates of a part reached 0 and 1 on both axes before the call, so the box
        // around the remapped ones is the rectangle its texture was given.
        Area Bounds(SceneObject p)
        {
            var uvs = p.GetComponent<MeshHolder>()!.Mesh!.TexCoords;
            float x0 = uvs.Min(u => u.X), y0 = uvs.Min(u => u.Y), x1 = uvs.Max(u => u.X), y1 = uvs.Max(u => u.Y);
            return new Area(x0, y0, x1 - x0, y1 - y0);
        }
        var r1 = Bounds(parts[0]);
        Assert.Equal(r1, Bounds(parts[2]));
        // Multiplying by the atlas side gives pixels again: 64 by 64 means the texture was packed
        // without scaling.
        Assert.Equal((64f, 64f), (r1.Width * 1024, r1.Height * 1024));
        Assert.Equal(32f, Bounds(parts[1]).Width * 1024);
        Assert.Equal(new Colour(1, 0, 0), Sample(new Vector2(r1.X + r1.Width / 2, r1.Y + r1.Height / 2)));
        var b = Bounds(parts[1]);
        Assert.Equal(new Colour(0, 0, 1), Sample(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2)));
        // The untextured object samples the middle of a white patch wherever its coordinates were.
        var plain = parts[3].GetComponent<MeshHolder>()!.Mesh!.TexCoords;
        Assert.All(plain, uv => Assert.Equal(Colour.White, Sample(uv)));
        Assert.Equal(0, Bounds(parts[3]).Width);

        // The two red objects had one mesh: each remapped its own copy, once, and the original is untouched.
        Assert.NotSame(parts[0].GetComponent<MeshHolder>()!.Mesh, parts[2].GetComponent<MeshHolder>()!.Mesh);
        // Vertex 5 of 6 started at (5/5, 5 % 2) = (1, 1).
        Assert.Equal(new Vector2(1, 1), shared.TexCoords[5]);
    }

    [Theory]
    [InlineData("holder", "has no mesh holder")]
    [InlineData("drawer", "has no mesh drawer")]
    [InlineData("material", "has no material")]
    public void Objects_that_cannot_be_combined_fail_with_a_message_naming_them(string missing, string message)
    {
        var obj = host.Engine.Scene.CreateObject("odd");
        if (missing != "holder") obj.AddComponent<MeshHolder>().Mesh = new Mesh { Positions = [Vector3.Zero] };
        // The drawer gets no material, so in the "holder" row two things are missing and the
        // holder must be the one reported.
        if (missing != "drawer") obj.AddComponent<MeshDrawer>();
        lua.SetGlobal("odd", obj);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("H.CombineAll({ odd })"));
        Assert.Contains("'odd' " + message, e.Message);
        Assert.True(obj.ActiveSelf);
        // CombineAllTexture must report a missing component in the same words; the missing
        // material is tried with CombineAll alone.
        if (missing != "material") Assert.Contains("'odd' " + message, Assert.Throws<LuaScriptException>(() => lua.DoString("H.CombineAllTexture({ odd })")).Message);
    }

    [Fact]
    public void A_bad_mesh_anywhere_stops_the_combination_before_any_object_changes()
    {
        var material = new Material { MainTexture = Solid(4, Colour.White) };
        // These 40000 vertices pass the limit by themselves, so code that checked parts while
        // combining would have finished a mesh before it met the bad one.
        var good = Part("good", 40000, material, Vector3.Zero);
        var bad = Part("bad", 3, material, Vector3.Zero);
        bad.GetComponent<MeshHolder>()!.Mesh!.Indices = [0, 1, 7];
        lua.SetGlobal("good", good);
        lua.SetGlobal("bad", bad);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("H.CombineAll({ good, bad })"));
        Assert.Contains("has index 7 for 3 vertices; 'bad' cannot be combined", e.Message);
        Assert.True(good.ActiveSelf && bad.ActiveSelf);
        // The last u is 39999/39999 = 1, and finding it unchanged shows that the coordinates were
        // not moved into an atlas.
        Assert.Equal(1f, good.GetComponent<MeshHolder>()!.Mesh!.TexCoords[^1].X);
        Assert.Equal(2, host.Engine.Scene.Roots.Count(r => r.Name is "good" or "bad"));
        Assert.DoesNotContain(host.Engine.Scene.Roots, r => r.Name == "Combined mesh");
    }

    [Fact]
    public void The_line_material_keeps_its_shader_text_hidden_and_unsaved_and_draws_alpha_blended_vertex_colours()
    {
        lua.DoString("m1 = H.CreateLineMaterial() m2 = H.CreateLineMaterial()");
        var m1 = (Material)lua.GetGlobal("m1")!;
        // Each call has to return its own instance, so that a script changing one line material
        // leaves the others alone.
        Assert.NotSame(m1, lua.GetGlobal("m2"));
        Assert.Equal(
            "Shader \"Lines/Colored Blended\" {SubShader { Pass {  Blend SrcAlpha OneMinusSrcAlpha  ZWrite Off Cull Off Fog { Mode Off }  BindChannels { Bind \"vertex\", vertex Bind \"color\", color }} } }",
            lua.DoString("return m1.shaderSource")[0]);
        Assert.Equal((61, DrawBlend.Alpha, "Lines/Colored Blended", (Texture?)null), (m1.HideFlags, m1.Blend, m1.ShaderName, m1.MainTexture));

        var camera = host.Engine.Scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var c = camera.AddComponent<SceneCamera>();
        c.HalfHeight = 6f;
        c.Background = new Colour(0, 0, 1);
        var quad = host.Engine.Scene.CreateObject("quad");
        // Two triangles share the diagonal from corner 0 to corner 2 and cover -2 to 2 on both
        // axes, with each vertex red at alpha 128.
        quad.AddComponent<MeshHolder>().Mesh = new Mesh
        {
            Positions = [new(-2, -2, 0), new(2, -2, 0), new(2, 2, 0), new(-2, 2, 0)],
            Colours = [.. Enumerable.Repeat(new Colour32(255, 0, 0, 128), 4)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        quad.AddComponent<MeshDrawer>().Material = m1;
        host.Engine.RunFrame();
        var frame = ((HeadlessDrawDevice)host.Backend.Draw).LastFrame!;
        var (r, g, b, _) = frame.GetPixel(160, 120);
        // Alpha 128/255 is about 0.502, so red becomes 255 * 0.502 = 128 and the blue background
        // keeps 255 * 0.498 = 127. The tolerance of 2 absorbs rounding, while green must be
        // exactly 0.
        Assert.True(Math.Abs(r - 128) <= 2 && g == 0 && Math.Abs(b - 127) <= 2, $"({r}, {g}, {b}) is not half red over blue");
    }
}
