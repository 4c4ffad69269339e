using System.Globalization;
using Engine;
using Engine.Rendering;
using KxCamera;
using OpvAvatar;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

/// <summary>
/// Host emulations: engine behaviours (<see cref="IMock"/>) that call the entries a host reaches
/// through the bridge, in the host's order (engine root, room, character-created callback,
/// role entry at the screen's size, driving the role, exit and leave), with fixed data, on timers
/// and keys. Nothing in the runtime depends on them. Their folders come from
/// <see cref="DevScenesSettings"/>.
/// </summary>
public static partial class MockNativeBridge
{
    public static readonly string TAG = "MockNativeBridge";

    /// <summary>The mock a scene would pick; nothing reads it.</summary>
    public static MockType MOCK_INDEX = MockType.MockType_TwoRoomsMock;

    public static readonly string OrvyAvatarViewPortType_FullBody_JsonStr =
        "{\"posX\":0.0,\"posY\":0.95,\"posZ\":3.66,\"rotateX\":3.0,\"rotateY\":180.0,\"rotateZ\":0.0,\"near\":2.5,\"far\":30.0,\"focalLength\":33.3}";

    public static readonly string OrvyAvatarViewPortType_HalfBody_JsonStr =
        "{\"posX\":0.0,\"posY\":1.22,\"posZ\":1.5,\"rotateX\":-1,\"rotateY\":180.0,\"rotateZ\":0.0,\"near\":1.0,\"far\":2.5,\"focalLength\":33.3}";

    public static readonly string OrvyAvatarViewPortType_Head_JsonStr =
        "{\"posX\":0.0,\"posY\":1.19,\"posZ\":1.05,\"rotateX\":-2,\"rotateY\":180.0,\"rotateZ\":0.0,\"near\":0.5,\"far\":2.0,\"focalLength\":33.3}";

    public static readonly string OrvyAvatarViewPortType_Waist_JsonStr =
        "{\"posX\":0.0,\"posY\":1.09,\"posZ\":2.11,\"rotateX\":1,\"rotateY\":180.0,\"rotateZ\":0.0,\"near\":1.5,\"far\":3.0,\"focalLength\":33.3}";

    /// <summary>The avatar command that sets the role camera from a viewport text.</summary>
    public const string CameraCommand = "cmd_setCameraParam";

    /// <summary>The avatar command that switches the animator on or off.</summary>
    public const string AnimatorCommand = "cmd_enableAnimator";

    /// <summary>The character-created line every mock's callback writes.</summary>
    public const string CreatedLine = "创建角色回调";

    /// <summary>The body-shape sample's 15 entries, as the inside of the "deformation" object.</summary>
    public static readonly string BodyShapeEntries =
        "{\"bodyshape_head_size\":-0.09420295,\"bodyshape_neck_Ysize\":-0.8985508,\"bodyshape_arm_Xsize\":-0.884058058,"
        + "\"bodyshape_hand_size\":-0.496376872,\"bodyshape_big_arm_Xsize\":-0.0724638253,\"bodyshape_lower_arm_Xsize\":-0.4528986,"
        + "\"bodyshape_waist_Ysize\":-1.0,\"bodyshape_pelvis_Xsize\":-0.003623299,\"bodyshape_leg_Ysize\":-1.0,"
        + "\"bodyshape_leg_XZsize\":0.003623133,\"bodyshape_foot_size\":-0.634058058,\"bodyshape_big_leg_Ysize\":-1.0,"
        + "\"bodyshape_big_leg_XZsize\":-0.3007247,\"bodyshape_lower_leg_Ysize\":-1.0,\"bodyshape_lower_leg_XZsize\":-0.5}";

    /// <summary>The body-shape sample several mocks send: a shaping text of 15 entries.</summary>
    public static readonly string BodyShapeSample = "{\"deformation\":" + BodyShapeEntries + "}";

    /// <summary>The same entries in the order the capture test sends them.</summary>
    public static readonly string CaptureBodyShapeSample =
        "{\"deformation\":{\"bodyshape_lower_leg_XZsize\":-0.5,\"bodyshape_lower_leg_Ysize\":-1.0,\"bodyshape_big_leg_XZsize\":-0.3007247,"
        + "\"bodyshape_big_leg_Ysize\":-1.0,\"bodyshape_foot_size\":-0.634058058,\"bodyshape_leg_XZsize\":0.003623133,"
        + "\"bodyshape_leg_Ysize\":-1.0,\"bodyshape_pelvis_Xsize\":-0.003623299,\"bodyshape_waist_Ysize\":-1.0,"
        + "\"bodyshape_lower_arm_Xsize\":-0.4528986,\"bodyshape_big_arm_Xsize\":-0.0724638253,\"bodyshape_hand_size\":-0.496376872,"
        + "\"bodyshape_arm_Xsize\":-0.884058058,\"bodyshape_neck_Ysize\":-0.8985508,\"bodyshape_head_size\":-0.09420295}}";

    /// <summary>The model template names of the developer asset tree.</summary>
    public const string BoyTemplate = "Boy.template", GirlTemplate = "Girl.template", LowerBoyTemplate = "boy.template",
        LowerGirlTemplate = "girl.template", QGirlTemplate = "qgirl.template";

    /// <summary>A room added to the engine root's object as a host does by class name; null without a root.</summary>
    public static OrvyAvatarRoom? AddRoomToRoot()
    {
        var root = OrvyAvatarEngineRoot.GetInstance();
        return root is null ? null : root.AddComponent<OrvyAvatarQRoom>();
    }

    /// <summary>A registered room made through the engine root; null without a root.</summary>
    public static OrvyAvatarRoom? CreateRoom(string name) => OrvyAvatarEngineRoot.GetInstance()?.CreateAvatarRoom(name);

    /// <summary>
    /// Lets a role enter as a host does: at the screen's size in pixels, no exported texture, no
    /// properties. A room that is missing or gone takes the call as the runtime answers it.
    /// </summary>
    public static void Enter(OrvyAvatarRoom? room, long roleID, int displayID, string modelPath)
    {
        var device = GraphicsDevice.Current;
        if (room is null || room.IsDestroyed)
        {
            OLog.w(TAG, string.Format(CultureInfo.InvariantCulture, "role {0} enters no room", roleID));
            return;
        }

        room.onRoleEnter(roleID, displayID, modelPath, device.ScreenWidth, device.ScreenHeight, false, [], []);
    }

    /// <summary>Registers a character-created callback, wrapped as a host wraps it.</summary>
    public static void OnCreated(OrvyAvatarRoom? room, long roleID, Action<long, int, SceneObject?, SceneObject?> callback)
    {
        if (room is null || room.IsDestroyed)
        {
            OLog.w(TAG, string.Format(CultureInfo.InvariantCulture, "role {0}'s callback has no room", roleID));
            return;
        }

        room.RegisterCharacterCreatedCallBack(roleID, PvIntPtrIntSceneObjectSceneObjectAction.Create(callback));
    }

    /// <summary>The role's host adapter (added as a host adds it when the role has none) and its avatar component.</summary>
    public static (PvAvatarComponent? Adapter, OrvyAvatarComponent? Avatar) Components(SceneObject? role)
    {
        if (!role.IsAlive())
        {
            return (null, null);
        }

        var adapter = role.GetComponent<PvAvatarComponent>() ?? role.AddComponent<PvAvatarComponent>();
        return (adapter, role.GetComponent<OrvyAvatarComponent>());
    }

    /// <summary>The capture component among a room object's descendants, or null.</summary>
    public static KxCameraCaptureComponent? Capture(OrvyAvatarRoom? room) =>
        room.IsAlive() ? room.SceneObject.GetComponentInChildren<KxCameraCaptureComponent>(includeInactive: true) : null;

    /// <summary>Hands a room and a role to the first live knead panel of the scene; with none, nothing happens.</summary>
    public static void HandToKneadPanel(OrvyAvatarRoom? room, OrvyAvatarComponent? avatarComponent)
    {
        foreach (var root in World.Current.Scene.GetRootObjects())
        {
            foreach (var panel in root.GetComponentsInChildren<IKneadPanel>())
            {
                if (panel is Behaviour behaviour && behaviour.IsAlive())
                {
                    panel.Init(room, avatarComponent, 0);
                    return;
                }
            }
        }

        OLog.d(TAG, "no knead panel in the scene");
    }
}
