/*
 * Follows bone offsets from worn garments through putting on, replacing and removal. Each test
 * puts garments on a Wardrobe role, then compares the outfit's current bones in _skeletonBones
 * with their rest values in _skeletonBonesOrigin. RigRebuilds counts how often the rig was
 * rebuilt, and _affectSkeletonBones holds the offsets by garment type and bone name while they are
 * worn. The first test uses packaged garments and a playing animator; the other two build garments
 * in code to cover the ways of leaving and two garments naming one bone.
 */
using System.Numerics;
using Authoring.Outfits;
using Avatar.Tests.Content;
using Engine;
using Engine.Animation;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.Wardrobe;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace Avatar.Tests.Outfits;

/// <summary>Bones moved by worn garments: applied once, undone exactly when the garment leaves, one rig rebuild per change.</summary>
[Collection(ContentCollection.Name)]
public sealed class BoneOffsetTests : IDisposable
{
    private readonly Wardrobe _wardrobe;

    public BoneOffsetTests(ContentFixture content) => _wardrobe = new Wardrobe(content);

    public void Dispose() => _wardrobe.Dispose();

    private static float HipsY(OrvyAvatarController role) => role.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Hips").Position.Y;

    [Fact]
    public void Shoes_lift_the_hips_with_one_rebuild_that_keeps_the_clip_running_and_leaves_rigs_it_did_not_build_alone()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var other = _wardrobe.Role(withDefaults: false);
        var animator = role.GetComponent<Animator>()!;
        var roleRig = animator.Rig!;
        var otherRig = other.GetComponent<Animator>()!.Rig!;
        int begins = 0, rebuilt = 0;
        Hub.RegisterAvatarSkeletonBoneUpdateBeginEvent(role.SceneObject, "probe", () => begins++);
        Hub.RegisterAvatarSkeletonBoneUpdateEvent(role.SceneObject, "probe", () => rebuilt++);
        // Ten frames carry the clip away from its start, so a restart caused by the rebuild would
        // show as a different normalized time.
        World.Step(Frame, 10);
        float time = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.Shoes));
        // A zero step lets the animator evaluate without advancing the clip, which keeps the time
        // comparison below fair.
        animator.Update(0f);

        Assert.Equal((1, 1, 1), (Outfit(role).RigRebuilds, begins, rebuilt));
        Assert.NotSame(roleRig, animator.Rig);
        // Replacing the rig must not destroy the former one, which no rebuild had made.
        Assert.True(roleRig.IsAlive() && otherRig.IsAlive());
        Assert.Same(otherRig, other.GetComponent<Animator>()!.Rig);
        Assert.Equal(time, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        World.Step(Frame);
        // Both roles were stepped alike, so subtracting the undressed one's height cancels the
        // clip's motion and leaves the shoes' lift of 0.03.
        Assert.Equal(0.03f, HipsY(role) - HipsY(other), 3);

        // Nothing else moves a bone: no further rebuild.
        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.ShortHair));
        // Putting the same shoes on again succeeds but leaves the offsets as they were, so the
        // count stays at 1.
        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.Shoes));
        Assert.Equal(1, Outfit(role).RigRebuilds);

        role.RemovePackage(MakeupAssetType.Shoes);
        World.Step(Frame);

        Assert.Equal(2, Outfit(role).RigRebuilds);
        Assert.Equal(0f, HipsY(role) - HipsY(other), 4);
        // Compared without tolerance: the rest value itself must come back, not a sum that nearly
        // cancels out.
        Assert.Equal(Outfit(role)._skeletonBonesOrigin["Hips"].Position, Outfit(role)._skeletonBones["Hips"].Position);
        Assert.Empty(Outfit(role)._affectSkeletonBones);
    }

    public static TheoryData<string> Leaving => new() { "taken off", "replaced without offsets", "pushed off", "replaced naming other bones" };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Offsets_are_taken_back_exactly_when_their_garment_leaves(string how)
    {
        var role = _wardrobe.Role(withDefaults: false);
        var outfit = Outfit(role);
        var lifted = Garment("Lift", MakeupAssetType.Shoes);
        // The entries cover position with rotation, scale alone, and a bone the skeleton lacks;
        // the last must not make the put-on fail.
        lifted.affectSkeletonBones =
        [
            new AffectSkeletonBone { boneName = "Hips", position = new Vector3(0f, 0.02f, 0f), rotation = new Vector3(0f, 0f, 10f) },
            new AffectSkeletonBone { boneName = "Spine", scale = new Vector3(0.1f, 0.1f, 0.1f) },
            new AffectSkeletonBone { boneName = "NoSuchBone", position = Vector3.One },
        ];
        Assert.Equal([0], PutOn(role, lifted));
        var hips = outfit._skeletonBones["Hips"];
        var rest = outfit._skeletonBonesOrigin["Hips"];
        Assert.Equal(rest.Position + new Vector3(0f, 0.02f, 0f), hips.Position);
        Assert.Equal(10f, MathUtil.ToEuler(hips.Rotation).Z, 3);
        // Offsets add to the rest value, so a scale entry of 0.1 raises each axis by 0.1 instead
        // of multiplying it.
        Assert.Equal(outfit._skeletonBonesOrigin["Spine"].Scale + new Vector3(0.1f), outfit._skeletonBones["Spine"].Scale);

        switch (how)
        {
            case "taken off":
                role.RemovePackage(MakeupAssetType.Shoes);
                break;
            case "replaced without offsets":
                PutOn(role, Garment("Flat", MakeupAssetType.Shoes));
                break;
            case "pushed off":
                // Boots are socks that exclude shoes, so the lifting garment leaves without a
                // direct request and without a successor of its type.
                PutOn(role, Garment("Boots", MakeupAssetType.Socks, excludes: [new ExclusiveType { type = MakeupAssetType.Shoes }]));
                break;
            default:
                // The new shoes name only lFoot, so Hips and Spine must be reset although the
                // incoming offsets do not mention them.
                var feet = Garment("Feet", MakeupAssetType.Shoes);
                feet.affectSkeletonBones = [new AffectSkeletonBone { boneName = "lFoot", position = new Vector3(0f, 0.01f, 0f) }];
                PutOn(role, feet);
                break;
        }

        foreach (var name in new[] { "Hips", "Spine" })
        {
            var (now, origin) = (outfit._skeletonBones[name], outfit._skeletonBonesOrigin[name]);
            Assert.True(MathUtil.ApproximatelyEqual(origin.Position, now.Position), name + " position");
            Assert.True(MathUtil.ApproximatelyEqual(origin.Rotation, now.Rotation), name + " rotation");
            Assert.True(MathUtil.ApproximatelyEqual(origin.Scale, now.Scale), name + " scale");
        }

        // One rebuild for putting on and one for leaving; even a replacement with offsets of its
        // own folds undoing and applying into a single rebuild.
        Assert.Equal(2, outfit.RigRebuilds);
    }

    public static TheoryData<string, Vector3> Channels => new()
    {
        { "position", new Vector3(0f, 0.02f, 0f) },
        { "rotation", new Vector3(0f, 0f, 10f) },
        { "scale", new Vector3(0.1f, 0.1f, 0.1f) },
    };

    /// <summary>
    /// Socks whose hips entry is all zero hold the hips at rest while worn, beside shoes that lift
    /// them; no later pass may grow the shoes' offset, so taking both off leaves the hips at rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void A_garment_holding_a_bone_at_rest_gives_it_back_to_the_others_and_no_pass_grows_their_offset(string channel, Vector3 offset)
    {
        var role = _wardrobe.Role(withDefaults: false);
        var outfit = Outfit(role);
        var shoes = Garment("Lift", MakeupAssetType.Shoes);
        var entry = new AffectSkeletonBone { boneName = "Hips" };
        switch (channel)
        {
            case "position":
                entry.position = offset;
                break;
            case "rotation":
                entry.rotation = offset;
                break;
            default:
                entry.scale = offset;
                break;
        }

        shoes.affectSkeletonBones = [entry];
        var socks = Garment("Ankle", MakeupAssetType.Socks);
        socks.affectSkeletonBones = [new AffectSkeletonBone { boneName = "Hips" }];

        // How far the hips stand from rest in the channel: position and scale offsets, the turn in degrees.
        Vector3 Lift()
        {
            var (now, rest) = (outfit._skeletonBones["Hips"], outfit._skeletonBonesOrigin["Hips"]);
            // For rotation, the inverse of rest times now leaves just the turn away from rest, and
            // Signed maps a small negative angle reported near 360 back below zero.
            return channel switch
            {
                "position" => now.Position - rest.Position,
                "rotation" => Signed(MathUtil.ToEuler(Quaternion.Inverse(rest.Rotation) * now.Rotation)),
                _ => now.Scale - rest.Scale,
            };
        }

        void Expect(Vector3 lift, string when)
        {
            var (got, tolerance) = (Lift(), channel == "rotation" ? 1e-3f : 1e-5f);
            Assert.True(Vector3.Distance(lift, got) <= tolerance, $"{when}: {got}, expected {lift}");
            // While the shoes are worn, their record must still equal the authored offset, even
            // with the bone held at rest. Once they are gone the type has no entry to index, hence
            // the check.
            if (MakeupHelper.GetOperate(outfit, MakeupAssetType.Shoes) is not null)
            {
                var recorded = outfit._affectSkeletonBones[MakeupAssetType.Shoes]["Hips"];
                Assert.Equal(offset, channel switch { "position" => recorded.position, "rotation" => recorded.rotation, _ => recorded.scale });
            }
        }

        Assert.Equal([0], PutOn(role, shoes));
        Expect(offset, "shoes on");
        Assert.Equal([0], PutOn(role, socks));
        Expect(Vector3.Zero, "socks on");
        // These garments carry no offsets; each put-on is another pass over the outfit, which
        // would expose an offset being added a second time.
        foreach (var (name, type) in new[] { ("Cap", MakeupAssetType.Hair), ("Pack", MakeupAssetType.Back), ("Cane", MakeupAssetType.Prop) })
        {
            Assert.Equal([0], PutOn(role, Garment(name, type)));
            Expect(Vector3.Zero, name + " on");
        }

        role.RemovePackage(MakeupAssetType.Socks);
        Expect(offset, "socks off");
        role.RemovePackage(MakeupAssetType.Shoes);
        Expect(Vector3.Zero, "shoes off");
        Assert.Empty(outfit._affectSkeletonBones);
    }

    private static Vector3 Signed(Vector3 degrees) => new(Signed(degrees.X), Signed(degrees.Y), Signed(degrees.Z));

    /// <summary>
    /// Turns above 180 become their negative equal: 350 gives -10, while 180 stays 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
