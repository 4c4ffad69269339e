using System.Numerics;
using Avatar.Tests.Content;
using Avatar.Tests.Rooms;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using OrvyAvatar;
using OrvyAvatarSDK;
using OrvyPackage;

namespace Avatar.Tests.Avatar;

/// <summary>
/// Head tracking and face tracking on the content's role templates, entered into a room through
/// the stand-in as a host does, with the content's idle playing.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class ContentRoleTrackingTests : IDisposable
{
    private const float Frame = RoomHost.Frame;
    private const int JawOpen = 24;

    private readonly ContentFixture _content;

    public ContentRoleTrackingTests(ContentFixture content)
    {
        _content = content;
        ContentState.ClearForRoles();
    }

    public void Dispose() => ContentState.ReleaseAfterRoles();

    public static TheoryData<string> Roles => new() { "boy.template", "Girl.template" };

    /// <summary>A content role entered into a fresh room whose camera has captured, stepped one frame.</summary>
    private OrvyAvatarController Enter(string model)
    {
        RoomHost.Boot();
        int room = RoomHost.CreateRoom("tracking");
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 256, 256);
        RoomHost.Step();
        RoomHost.RegisterCreated(room, 1, RoomHost.NewCreatedCallback());
        RoomHost.Enter(room, 1, _content.ModelPath(model));
        RoomHost.Step();
        return Assert.IsType<OrvyAvatarController>(RoomHost.RoomOf(room).avatarRoomComponent!.getCurrentRoles()[1]);
    }

    private static Transform Bone(OrvyAvatarController role, string name) =>
        role.GetComponentsInChildren<Transform>().First(t => t.Name == name);

    /// <summary>The signed yaw, in degrees, from the role's facing to where <paramref name="bone"/> faces.</summary>
    private static float Yaw(OrvyAvatarController role, Transform bone)
    {
        var local = Vector3.Transform(bone.Forward, Quaternion.Inverse(role.Transform.Rotation));
        return MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
    }

    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * (180f / MathF.PI);

    [Theory]
    [MemberData(nameof(Roles))]
    public void Head_tracking_turns_the_head_toward_a_target_on_the_right_and_the_chest_never_drifts_from_its_animated_pose(string model)
    {
        var role = Enter(model);
        var head = Bone(role, "head");
        var chest = role.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Chest)!;
        var probe = role.SceneObject.AddComponent<AnimatedPoseProbe>();
        probe.Bone = chest;
        var target = new SceneObject("target");
        target.Transform.Position = head.Position + Vector3.Transform(new Vector3(1.2f, 0f, 2f), role.Transform.Rotation);
        float toTarget = MathF.Atan2(1.2f, 2f) * (180f / MathF.PI);
        float before = Yaw(role, head);

        role.SetHeadTrackingTarget(target.Transform);
        role.EnableHeadTracking(true);
        RoomHost.Step(30);
        float after30 = Yaw(role, head);

        // The chest turns by its share of the look-at on top of each frame's animated pose, never by more.
        float share = 0.1f * toTarget;
        var deviations = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            RoomHost.Step();
            deviations.Add(Degrees(probe.Animated, chest.LocalRotation));
        }

        Assert.True(MathF.Abs(before) < 1f, "the head starts facing ahead, at " + before);
        Assert.True(after30 > 5f, "after 30 frames the head has turned " + after30 + " degrees toward the target");
        Assert.True(MathF.Abs(Yaw(role, head) - toTarget) < 1f, "the head faces the target, at " + Yaw(role, head));
        Assert.All(deviations, d => Assert.True(d <= share + 1f, "the chest is " + d + " degrees off its animated pose"));
        Assert.True(deviations.Skip(300).Max() - deviations.Skip(300).Min() < 1f, "the chest's turn holds steady");
    }

    [Theory]
    [MemberData(nameof(Roles))]
    public void A_held_head_turn_shows_in_full_with_the_idle_playing_and_a_held_jaw_comes_back_after_EnableAnimation(string model)
    {
        var role = Enter(model);
        var head = Bone(role, "head");
        var face = role._baseInfo!.headMesh!;
        int jaw = Enumerable.Range(0, face.SharedMesh!.BlendShapeCount).First(i => face.SharedMesh.GetBlendShapeName(i).Contains("jawOpen", StringComparison.OrdinalIgnoreCase));
        var weights = new float[52];
        weights[JawOpen] = 1f;
        void Hold(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                role.SetExpressions(new OrvyExpression { angleY = 30f, expressions = weights });
                RoomHost.Step();
            }
        }

        // The sample's angles are mirrored onto the head: a turn of 30 shows as -30 about the vertical.
        Hold(120);
        Assert.True(MathF.Abs(Yaw(role, head) + 30f) < 1f, "a held 30-degree turn shows as " + Yaw(role, head));
        Assert.Equal(100f, face.GetBlendShapeWeight(jaw), 3);

        // The face reset of EnableAnimation(true) keys no tracked channel: within its blend time the held jaw shows again.
        role.EnableAnimation(true);
        Hold(15);
        Assert.Equal(100f, face.GetBlendShapeWeight(jaw), 3);
        Assert.True(MathF.Abs(Yaw(role, head) + 30f) < 1f, "the turn still shows, at " + Yaw(role, head));
    }

    /// <summary>Records a bone's local rotation in the IK pass, before the look-at turns it: the frame's animated pose.</summary>
    private sealed class AnimatedPoseProbe : Behaviour
    {
        public Transform? Bone;

        public Quaternion Animated { get; private set; } = Quaternion.Identity;

        protected override void OnAnimatorIK(int layerIndex)
        {
            if (Bone is not null)
            {
                Animated = Bone.LocalRotation;
            }
        }
    }
}
