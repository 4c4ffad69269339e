/*
 * Checks the skeleton that comes with each generated model: bone names and parents, stance and
 * mirror symmetry, the map to the engine's human bones, and the bind poses. These tests take their
 * models from the GeneratedModels cache and only read them. The last test instead constructs small
 * faulty skeletons by hand and expects the constructor to throw.
 */
using HumanBone = Engine.Animation.HumanBone;
using System.Numerics;
using Authoring.Procedural;

namespace Avatar.Tests.Procedural;

public class SkeletonTests
{
    public static TheoryData<HumanoidStyle, HumanoidType> Models => GeneratedModels.All();

    [Theory]
    [MemberData(nameof(Models))]
    public void Skeleton_has_the_bones_the_runtime_looks_up_under_a_single_Root(HumanoidStyle style, HumanoidType type)
    {
        var skeleton = GeneratedModels.Get(style, type).Skeleton;
        Assert.Equal("Root", skeleton.Bones[0].Name);
        Assert.Equal(-1, skeleton.Bones[0].Parent);
        Assert.Equal(1, skeleton.Bones.Count(b => b.Parent < 0));
        // Bone 0 was just shown to be Root, so parent 0 means that Hips hangs directly below it.
        Assert.Equal(0, skeleton.Bones[skeleton.IndexOf("Hips")].Parent);
        string[] required =
        [
            "Hips", "Spine", "Spine1", "Chest", "neckLower", "neckUpper", "head", "lEye", "rEye", "jaw", "lCollar", "rCollar",
            "lShldr", "lForeArm", "lHand", "lThumb3", "lIndex3", "lMid3", "lRing3", "lPinky3", "rPinky3", "lThigh", "lShin", "lFoot", "lToe", "rToe",
        ];
        foreach (var name in required)
        {
            Assert.True(skeleton.IndexOf(name) >= 0, name);
        }

        // neckUpper sits between neckLower and head, as the neck turn expects.
        Assert.Equal(skeleton.IndexOf("neckLower"), skeleton.Bones[skeleton.IndexOf("neckUpper")].Parent);
        Assert.Equal(skeleton.IndexOf("neckUpper"), skeleton.Bones[skeleton.IndexOf("head")].Parent);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Character_stands_on_the_floor_facing_plus_z_with_its_left_at_minus_x(HumanoidStyle style, HumanoidType type)
    {
        var model = GeneratedModels.Get(style, type);
        var s = model.Skeleton;
        // The lowest body vertex may miss the floor by 2 mm either way.
        Assert.InRange(model.Body.Positions.Min(p => p.Y), -0.002f, 0.002f);
        Assert.True(s.RestPosition(s.IndexOf("lToe")).Z > s.RestPosition(s.IndexOf("lFoot")).Z);
        Assert.True(s.RestPosition(s.IndexOf("jaw")).Z > s.RestPosition(s.IndexOf("head")).Z);
        foreach (var name in new[] { "lEye", "lCollar", "lHand", "lThigh", "lToe" })
        {
            Assert.True(s.RestPosition(s.IndexOf(name)).X < 0f, name);
            // Replaces the leading "l" by "r", so "lEye" is compared with "rEye". The two X values
            // must be opposite to five decimals.
            Assert.Equal(-s.RestPosition(s.IndexOf(name)).X, s.RestPosition(s.IndexOf("r" + name[1..])).X, 5);
        }

        Assert.True(s.RestPosition(s.IndexOf("head")).Y > s.RestPosition(s.IndexOf("Chest")).Y);
    }

    [Fact]
    public void Human_bone_map_covers_every_standard_bone_once_with_existing_bones()
    {
        var skeleton = GeneratedModels.Default.Skeleton;
        var ids = skeleton.HumanBones.Select(p => p.Key).ToArray();
        // Compares whole sequences, so a missing bone, a duplicate or an entry out of numeric enum
        // order fails.
        Assert.Equal(Enum.GetValues<HumanBone>().OrderBy(i => (int)i), ids);
        Assert.All(skeleton.HumanBones, pair => Assert.True(skeleton.IndexOf(pair.Value) >= 0, pair.Value));
        // Two human bones must not share one skeleton bone.
        Assert.Equal(skeleton.HumanBones.Count, skeleton.HumanBones.Select(p => p.Value).Distinct().Count());
        Assert.Equal("lCollar", skeleton.HumanBoneName(HumanBone.LeftShoulder));
        Assert.Equal("rToe", skeleton.HumanBoneName(HumanBone.RightToes));
        Assert.Equal("rPinky3", skeleton.HumanBoneName(HumanBone.RightLittleDistal));
    }

    [Fact]
    public void Bind_poses_invert_the_rest_world_matrices_built_from_the_local_chain()
    {
        var s = GeneratedModels.Default.Skeleton;
        for (var i = 0; i < s.Bones.Count; i++)
        {
            // Walks from the bone up to the root, whose parent of -1 ends the loop, and adds the
            // local positions. Leaving out rotations is right only while ancestors have none at
            // rest, so a rest rotation on a bone with offset children would fail here.
            var world = Vector3.Zero;
            for (var b = i; b >= 0; b = s.Bones[b].Parent)
            {
                world += s.Bones[b].LocalPosition;
            }

            Assert.True(Vector3.Distance(world, s.RestWorld[i].Translation) < 1e-5f, s.Bones[i].Name);
            var product = s.BindPoses[i] * s.RestWorld[i];
            Assert.True(IsIdentity(product), s.Bones[i].Name);
        }
    }

    [Fact]
    public void Bad_skeletons_are_refused()
    {
        var root = new SkeletonBone("Root", -1, Vector3.Zero, Quaternion.Identity);
        // The second bone has a valid parent but repeats the name Root, so the duplicate name is
        // the only thing wrong.
        Assert.Throws<ArgumentException>(() => new HumanoidSkeleton([root, root with { Parent = 0 }], []));
        // Hips would be bone 1 and names 1 as its parent, which is itself. A parent has to come
        // earlier in the list.
        Assert.Throws<ArgumentException>(() => new HumanoidSkeleton([root, new SkeletonBone("Hips", 1, Vector3.Zero, Quaternion.Identity)], []));
        // The map names Hips, but the skeleton holds only Root.
        Assert.Throws<ArgumentException>(() => new HumanoidSkeleton([root], [new(HumanBone.Hips, "Hips")]));
    }

    private static bool IsIdentity(Matrix4x4 m)
    {
        // Adds the absolute errors of all sixteen elements, so 1e-4 limits their total and not
        // each one. A NaN element makes the comparison false and fails the test.
        var d = m - Matrix4x4.Identity;
        return MathF.Abs(d.M11) + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M14) + MathF.Abs(d.M21) + MathF.Abs(d.M22)
            + MathF.Abs(d.M23) + MathF.Abs(d.M24) + MathF.Abs(d.M31) + MathF.Abs(d.M32) + MathF.Abs(d.M33) + MathF.Abs(d.M34)
            + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) + MathF.Abs(d.M44) < 1e-4f;
    }
}
