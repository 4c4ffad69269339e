/*
 * Builds a four-bone humanoid in code and checks how OrvyAvatarHeadTrack turns its head toward a
 * camera. The constructor makes the bones, describes them as a rig, gives the animator a neutral
 * idle clip and points the tracker at the camera object; the tests then move that object, step the
 * world and read the tracker's weight and the head's direction. The bones must exist before
 * Rig.Build, which receives the role they hang under.
 */
using System.Numerics;
using Avatar.Tests.Native;
using Engine;
using Engine.Animation;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

[Collection(NativeCollection.Name)]
public sealed class HeadTrackTests
{
    private const float Frame = 1f / 30f;

    private readonly Transform _head;
    private readonly Transform _camera;
    private readonly OrvyAvatarHeadTrack _track;

    /// <summary>A humanoid role (hips, spine, chest, head) facing +Z, with head tracking and an IK pass, and a camera object.</summary>
    public HeadTrackTests()
    {
        World.Reset();
        StandIn.Clear();
        var role = new SceneObject("Role");
        var hips = Bone("Hips", role.Transform, new Vector3(0f, 1f, 0f));
        var spine = Bone("Spine", hips, new Vector3(0f, 0.1f, 0f));
        var chest = Bone("Chest", spine, new Vector3(0f, 0.2f, 0f));
        // The local heights add up to 1 + 0.1 + 0.2 + 0.3 = 1.6, which is the camera height used
        // in the turning test.
        _head = Bone("Head", chest, new Vector3(0f, 0.3f, 0f));
        var skeleton = new List<SkeletonBone> { new("Role", "", Vector3.Zero, Quaternion.Identity, Vector3.One) };
        // Each entry names its parent, so the role is listed first and the bones follow from the
        // hips up.
        foreach (var bone in new[] { hips, spine, chest, _head })
        {
            skeleton.Add(new SkeletonBone(bone.Name, bone.Parent!.Name, bone.LocalPosition, bone.LocalRotation, Vector3.One));
        }

        var description = new RigDescription([.. skeleton],
            [new(HumanBone.Hips, "Hips"), new(HumanBone.Spine, "Spine"), new(HumanBone.Chest, "Chest"), new(HumanBone.Head, "Head")]);
        var controller = new AnimatorController();
        var idle = new AnimationClip("idle") { WrapMode = WrapMode.Loop };
        // Constant identity rotations keep the animated pose facing +Z, so a turn of the head
        // comes from the tracking. The paths start below the role and leave its name out.
        foreach (var path in (string[])["Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Head"])
        {
            idle.SetRotationCurve(path, QuaternionCurve.Constant(0, 1f, Quaternion.Identity));
        }
        controller.AddLayer("Base Layer").StateMachine.AddState("BaseIdle", idle);
        controller.Layers[0].IKPass = true;
        var animator = role.AddComponent<Animator>();
        animator.Rig = Rig.Build(role, description);
        animator.Controller = controller;

        _track = role.AddComponent<OrvyAvatarHeadTrack>();
        _camera = new SceneObject("Camera").Transform;
        _track.SetTrackTarget(_camera);
        _track.EnableTracking(true);
    }

    private static Transform Bone(string name, Transform parent, Vector3 position)
    {
        var bone = new SceneObject(name).Transform;
        bone.SetParent(parent, keepWorld: false);
        bone.LocalPosition = position;
        return bone;
    }

    /// <summary>
    /// 1 means looking straight at the camera, and 0.99 is about 8 degrees off. The camera must not
    /// stand exactly at the head, where there is no direction to normalise.
    /// </summary>
    private float FacingCamera() => Vector3.Dot(_head.Forward, Vector3.Normalize(_camera.Position - _head.Position));

    [Fact]
    public void The_head_turns_toward_a_camera_in_front_and_eases_back_when_it_goes_behind()
    {
        _camera.Position = new Vector3(2f, 1.6f, 3f);
        // The gap to 1 shrinks by a hundredth per frame, so after 900 frames about 0.0001 is left.
        World.Step(Frame, 30 * 30);
        Assert.True(_track.weight > 0.99f, "weight " + _track.weight);
        Assert.True(FacingCamera() > 0.99f, "the head looks at the camera: " + FacingCamera());

        _camera.Position = new Vector3(2f, 1.6f, -3f);
        // Behind, 0.965 of the weight remains after each frame; 300 frames bring it far below
        // 0.01.
        World.Step(Frame, 30 * 10);
        Assert.True(_track.weight < 0.01f, "weight " + _track.weight);
        Assert.True(Vector3.Dot(_head.Forward, Vector3.UnitZ) > 0.999f, "the head is back to the front");
    }

    // Easing per frame at 30 fps with speed 0.3: in front toward 1 by 0.01, behind (or within half a
    // unit of the front) toward 0 by 3.5 times that; too far in front also eases toward 0, slowly.
    [Theory]
    [InlineData(0f, 0f, 3f, 0.01f)]
    [InlineData(0.5f, 0f, 0.4f, 0.5f - 0.5f * 0.035f)]
    [InlineData(0.5f, 0f, -3f, 0.5f - 0.5f * 0.035f)]
    [InlineData(0.5f, 0f, 12f, 0.5f - 0.5f * 0.01f)]
    public void The_weight_eases_by_where_the_camera_is(float start, float x, float z, float expected)
    {
        _camera.Position = new Vector3(x, 0f, z);
        // Set directly so that a single frame shows the step: 0.5 becomes 0.4825 at the fast rate
        // and 0.495 at the slow one, which four decimals tell apart.
        _track.weight = start;

        World.Step(Frame);

        Assert.Equal(expected, _track.weight, 4);
    }

    [Fact]
    public void A_missing_target_is_refused_and_the_old_one_kept()
    {
        _track.SetTrackTarget(null);

        Assert.Same(_camera, _track.trackTarget);
    }
}
