using System.Numerics;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using Engine.Input;
using Engine.Rendering;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

/// <summary>
/// A room camera without a room: a room root with a player group, a camera object carrying the
/// engine camera and <see cref="OrvyAvatarCamera"/> with a few authored setups, and scripted input.
/// </summary>
internal sealed class CameraRig
{
    public const float Frame = 1f / 30f;

    public static readonly Vector3 GroupPosition = new(1f, 0f, 2f);

    public readonly ScriptedInputSource Input = new();
    public readonly SceneObject Root;
    public readonly Transform Group;
    public readonly OrvyAvatarCamera Camera;
    public readonly Camera Lens;

    public CameraRig(float initialYaw = 0f, float initialPitch = 20f)
    {
        World.Reset();
        StandIn.Clear();
        InputSystem.For(World.Current).Source = Input;
        Root = new SceneObject("RoomTemplate");
        var group = new SceneObject("PlayerGroup");
        group.Transform.SetParent(Root.Transform, keepWorld: false);
        group.Transform.Position = GroupPosition;
        Group = group.Transform;

        var cameraObject = new SceneObject("AvatarCamera");
        cameraObject.Transform.Rotation = MathUtil.Euler(0f, initialYaw, 0f);
        Lens = cameraObject.AddComponent<Camera>();
        Camera = cameraObject.AddComponent<OrvyAvatarCamera>();
        Camera.y = initialPitch;
        Camera.distanceMin = 0.5f;
        Camera.distanceMax = 20f;
        Camera.AlignItems.AddRange(
        [
            new AlignItem { IDName = "Whole", Distance = 4f, IsDefualt = true, HorizontalOffset = 0.5f, VerticalOffset = 1f, VerticalAngle = 10f, ViewDictance = 40f, Near = 0.3f, Far = 50f },
            new AlignItem { IDName = "Close", Distance = 2f, VerticalOffset = 1.5f, ViewDictance = 25f },
            new AlignItem { IDName = "Face", NodeName = "head", isBoneSetup = true, FollowBone = true, Distance = 1f, ViewDictance = 20f },
        ]);
    }

    /// <summary>Binds the camera to the player group without a room, which initialises it.</summary>
    public CameraRig Init()
    {
        Camera.InitCamera(null, Group);
        return this;
    }

    /// <summary>A role under the player group with a "head" bone 1.6 above its root.</summary>
    public Transform AddRole(out Transform head)
    {
        var role = new SceneObject("Role");
        role.Transform.SetParent(Group, keepWorld: false);
        var headObject = new SceneObject("head");
        headObject.Transform.SetParent(role.Transform, keepWorld: false);
        headObject.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        head = headObject.Transform;
        return role.Transform;
    }

    public static void Step(int frames = 1) => World.Step(Frame, frames);

    public static List<string> Errors(string tag) =>
        BridgeHost.Lines("engineLogError").Where(l => l.Tag == tag).Select(l => l.Text).ToList();
}
