using Quillmere.Engine.Skeletons;

namespace Quillmere.Engine.Tests.Skeletons;

public sealed class SkeletonPoseTests
{
    private const string Chain = """
        {
         "bones": [
          { "name": "root" },
          { "name": "b1", "parent": "root", "x": 10, "rotation": 90 },
          { "name": "b2", "parent": "b1", "x": 20, "rotation": -90, "scaleX": 2 },
          { "name": "b3", "parent": "b2", "x": 5, "y": 3, "shearY": 45 },
          { "name": "b4", "parent": "b2", "x": 10, "inherit": "noScale" },
          { "name": "b5", "parent": "b1", "transform": "onlyTranslation" }
         ]
        }
        """;

    // World transforms worked out by hand from the local transforms above: (a, b, c, d, worldX, worldY).
    public static TheoryData<string, float, float, float, float, float, float> ChainPose => new()
    {
        { "root", 1, 0, 0, 1, 0, 0 },
        { "b1", 0, -1, 1, 0, 10, 0 },                      // turned 90 degrees
        { "b2", 2, 0, 0, 1, 10, 20 },                      // turned back, X axis twice as long
        { "b3", 2, -1.414f, 0, 0.707f, 20, 23 },       // Y axis sheared 45 degrees, in b2's scale
        { "b4", 1, 0, 0, 1, 30, 20 },                      // no scale: b2's rotation (none) with unit axes
        { "b5", 1, 0, 0, 1, 10, 0 },                       // only b1's position
    };

    [Theory]
    [MemberData(nameof(ChainPose))]
    public void A_chain_of_rotated_scaled_and_sheared_bones_has_the_hand_computed_world_transforms(string bone, float a, float b, float c, float d, float x, float y)
    {
        var skeleton = new Skeleton(SkeletonSamples.Data(Chain, atlas: null));
        skeleton.UpdateWorldTransform();
        var world = skeleton.FindBone(bone)!;
        Assert.Equal((a, b, c, d, x, y), (R(world.A), R(world.B), R(world.C), R(world.D), R(world.WorldX), R(world.WorldY)));
    }

    [Fact]
    public void The_skeleton_place_and_a_negative_scale_move_and_flip_the_root()
    {
        var skeleton = new Skeleton(SkeletonSamples.Data(Chain, atlas: null)) { X = 100, Y = 50, ScaleX = -1 };
        skeleton.UpdateWorldTransform();
        var b1 = skeleton.FindBone("b1")!;
        Assert.Equal((0f, 1f, 1f, 0f, 90f, 50f), (R(b1.A), R(b1.B), R(b1.C), R(b1.D), R(b1.WorldX), R(b1.WorldY)));
    }

    private const string Ik = """
        {
         "bones": [
          { "name": "root" },
          { "name": "upper", "parent": "root", "length": 10 },
          { "name": "lower", "parent": "upper", "x": 10, "length": 10 },
          { "name": "target", "parent": "root", "x": 10, "y": 10 },
          { "name": "aim", "parent": "root", "x": -5 }
         ],
         "ik": [
          { "name": "arm", "bones": [ "upper", "lower" ], "target": "target", "bendPositive": BEND },
          { "name": "look", "order": 1, "bones": [ "aim" ], "target": "target", "mix": 0.5 }
         ]
        }
        """;

    // Limbs of 10 reaching (10, 10): 45 degrees either side of the line to the target, so the elbow is at (10, 0) or (0, 10).
    [Theory]
    [InlineData(true, 0f, 90f, 10f, 0f)]
    [InlineData(false, 90f, -90f, 0f, 10f)]
    public void A_two_bone_ik_constraint_bends_the_chain_to_reach_the_target(bool bendPositive, float upper, float lower, float elbowX, float elbowY)
    {
        var skeleton = new Skeleton(SkeletonSamples.Data(Ik.Replace("BEND", bendPositive ? "true" : "false"), atlas: null));
        skeleton.UpdateWorldTransform();
        var u = skeleton.FindBone("upper")!;
        var l = skeleton.FindBone("lower")!;
        Assert.Equal((upper, lower), (R(u.AppliedRotation), R(l.AppliedRotation)));
        Assert.Equal((elbowX, elbowY), (R(l.WorldX), R(l.WorldY)));
        // The lower bone's tip is on the target.
        Assert.Equal((10f, 10f), (R(l.A * 10 + l.WorldX), R(l.C * 10 + l.WorldY)));
    }

    [Fact]
    public void A_one_bone_ik_constraint_turns_the_bone_toward_the_target_by_its_mix()
    {
        var skeleton = new Skeleton(SkeletonSamples.Data(Ik.Replace("BEND", "true"), atlas: null));
        skeleton.UpdateWorldTransform();
        // From (-5, 0) the target (10, 10) lies at atan(10 / 15) = 33.69 degrees; half of it at mix 0.5.
        Assert.Equal(16.845, skeleton.FindBone("aim")!.AppliedRotation, 0.001);
        skeleton.FindIkConstraint("look")!.Mix = 1f;
        skeleton.UpdateWorldTransform();
        Assert.Equal(33.690, skeleton.FindBone("aim")!.WorldRotationX, 0.001);
    }

    // The weighted head of a body that points up: its lower vertices follow the body, its upper ones 30 % body, 70 % head.
    private const string Mesh = """
        {
         "bones": [
          { "name": "root" },
          { "name": "body", "parent": "root", "y": 20, "rotation": 90, "length": 60 },
          { "name": "head", "parent": "body", "x": 60, "length": 40 }
         ],
         "slots": [ { "name": "head", "bone": "head", "attachment": "head" } ],
         "skins": [ { "name": "default", "attachments": { "head": { "head": { "type": "mesh", "path": "red", "hull": 4,
           "uvs": [ 0,1, 1,1, 1,0, 0,0 ],
           "triangles": [ 0,1,2, 2,3,0 ],
           "vertices": [ 1, 1, 55, 25, 1,
                         1, 1, 55, -25, 1,
                         2, 1, 105, -25, 0.3, 2, 45, -25, 0.7,
                         2, 1, 105, 25, 0.3, 2, 45, 25, 0.7 ] } } } } ]
        }
        """;

    [Theory]
    [InlineData(0f, new float[] { -25, 75, 25, 75, 25, 125, -25, 125 })]
    // Head turned a further 90 degrees: its binds land at (-45, 105) and (-45, 55); 30/70 with the body's (25, 125) and (-25, 125).
    [InlineData(90f, new float[] { -25, 75, 25, 75, -24, 111, -39, 76 })]
    public void A_weighted_mesh_places_each_vertex_by_its_weighted_bones(float headRotation, float[] expected)
    {
        var skeleton = new Skeleton(SkeletonSamples.Data(Mesh));
        skeleton.FindBone("head")!.Rotation = headRotation;
        skeleton.UpdateWorldTransform();
        var slot = skeleton.FindSlot("head")!;
        var mesh = Assert.IsType<MeshAttachment>(slot.Attachment);
        var world = new float[8];
        mesh.ComputeWorldVertices(slot, world);
        Assert.Equal(expected, world.Select(R));
    }

    [Fact]
    public void A_mesh_uv_maps_into_its_region_of_the_page()
    {
        var data = SkeletonSamples.Data(Mesh);
        var mesh = (MeshAttachment)data.DefaultSkin!.GetAttachment(0, "head")!;
        // "red" is the left half of the 64x32 page; texture coordinates count from the bottom.
        Assert.Equal(new float[] { 0, 0, 0.5f, 0, 0.5f, 1, 0, 1 }, mesh.Uvs);
    }

    private static float R(float v) => MathF.Round(v, 3) + 0f;
}
