/*
 * Checks what a material takes from shader source text and how such a material draws.
 * Material.FromShaderSource keeps the text, reads the shader name and maps the Blend factors to a
 * DrawBlend. The first test compares these values for short sources; the second renders a
 * vertex-coloured mesh with LineShader in a DrawingScene and reads pixels back from the frame.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Drawing;

public sealed class ShaderTextTests
{
    // The shape of the game's line shader: alpha blending, no depth writes, no culling, vertex colours.
    internal const string LineShader =
        "Shader \"Lines/Colored Blended\" {SubShader { Pass {  Blend SrcAlpha OneMinusSrcAlpha  ZWrite Off Cull Off Fog { Mode Off }  BindChannels { Bind \"vertex\", vertex Bind \"color\", color }} } }";

    /// <summary>
    /// The odd rows set the rules: keywords match in any case, an unlisted pair of factors falls
    /// back to Alpha, and neither BlendOp nor a name that contains Blend counts as a Blend command.
    /// Text without a shader gives an empty name and Alpha.
    /// </summary>
    [Theory]
    [InlineData(LineShader, "Lines/Colored Blended", DrawBlend.Alpha)]
    [InlineData("Shader \"Glow\" { Pass { Blend SrcAlpha One } }", "Glow", DrawBlend.Additive)]
    [InlineData("Shader \"Shade\" { Pass { Blend DstColor OneMinusSrcAlpha } }", "Shade", DrawBlend.Multiply)]
    [InlineData("Shader \"Solid\" { Pass { Blend Off } }", "Solid", DrawBlend.Opaque)]
    [InlineData("Shader \"Copy\" { Pass { blend one zero } }", "Copy", DrawBlend.Opaque)]
    [InlineData("Shader \"Odd\" { Pass { Blend OneMinusDstColor One } }", "Odd", DrawBlend.Alpha)]
    [InlineData("Shader \"Blender\" { Pass { BlendOp Add } }", "Blender", DrawBlend.Alpha)]
    [InlineData("// no shader here", "", DrawBlend.Alpha)]
    public void A_material_from_shader_text_keeps_the_text_and_takes_its_name_and_blend(string source, string name, DrawBlend blend)
    {
        var material = Material.FromShaderSource(source);
        Assert.Equal((source, name, name, blend), (material.ShaderSource, material.ShaderName, material.Name, material.Blend));
        Assert.Null(material.MainTexture);
        Assert.Equal(Colour.White, material.Tint);
    }

    [Fact]
    public void The_line_shader_draws_vertex_colours_alpha_blended_on_both_sides()
    {
        using var s = new DrawingScene();
        // Size 4 covers x and y from -2 to 2, so x -1.5 lies over green and x -2.5 over bare
        // background.
        s.Square("green", Vector3.Zero, new Colour(0, 1, 0), size: 4f);
        var obj = s.Test.Scene.CreateObject("colours");
        // One unit nearer the camera than the green square, which has to lie underneath for the
        // blend to show.
        obj.Transform.Position = new Vector3(0, 0, -1);
        // Left quad wound one way, right quad the other: both show, since nothing is culled.
        obj.AddComponent<MeshHolder>().Mesh = new Mesh
        {
            Positions = [new(-3, -1, 0), new(-1, -1, 0), new(-1, 1, 0), new(-3, 1, 0), new(1, -1, 0), new(3, -1, 0), new(3, 1, 0), new(1, 1, 0)],
            Colours = [.. Enumerable.Repeat(new Colour32(255, 0, 0, 128), 4), .. Enumerable.Repeat(new Colour32(0, 0, 255, 255), 4)],
            Indices = [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6],
        };
        obj.AddComponent<MeshDrawer>().Material = Material.FromShaderSource(LineShader);
        s.Frame();

        // Half-transparent red over green at x -1.5 (inside the green square), over the background at x -2.5.
        AssertNear((128, 127, 0), s.At(-1.5f, 0));
        // Alpha 128 of 255 adds 128 of red and leaves about half the background, which is 25 a
        // channel. Red is therefore 128 + 25 = 153.
        AssertNear((153, 25, 25), s.At(-2.5f, 0));
        // This blue has alpha 255, so nothing beneath it shows through.
        AssertNear((0, 0, 255), s.At(2, 0));
    }

    /// <summary>
    /// Two levels of slack a channel absorb rounding in the blend. Alpha is not compared.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2, $"expected {expected}, got {actual}");
}
