/*
 * Update polls three keys and drives two rooms, each with its own room, role and component fields
 * but sharing one display counter. Both follow the order create, load the floor, register the
 * created callback, enter, so the callback is registered before the role goes in. The first room
 * requests its capture straight after entering, while the second requests it inside the callback,
 * once the body shape has been set.
 */
using Engine.Input;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace DevScenes;

/// <summary>
/// The capture test: I makes "Room1" with a boy captured at 800 × 1640, O makes "Room2" whose
/// shaped boy (role 2) is captured at 800 × 800 once shown, B leaves "Room2".
/// </summary>
public sealed class TestImage : MockNativeBridge.IMock
{
    public const string TAG = "TestImage";

    public const int TallWidth = 800, TallHeight = 1640, SquareSide = 800;

    public OrvyAvatarRoom? avatarRoom;
    public OrvyAvatarRoom? avatarRoom1;
    public long roleID;
    public long roleID2 = 2;
    public int displayID;
    public OrvyAvatarComponent? avatarComponent;
    public OrvyAvatarComponent? avatarComponent1;

    public override void mock(Engine.SceneObject node)
    {
    }

    public void leaveRoom() => avatarRoom?.Leave();

    public void roleExit()
    {
        if (avatarRoom is not null)
        {
            avatarRoom.onRoleExit(roleID, displayID);
        }
    }

    protected override void Update()
    {
        string boy = Settings.ModelPath(MockNativeBridge.BoyTemplate);
        if (Input.GetKeyDown(KeyCode.I))
        {
            avatarRoom = Track(MockNativeBridge.CreateRoom("Room1"));
            displayID++;
            avatarRoom?.LoadShadowFloor();
            MockNativeBridge.OnCreated(avatarRoom, roleID, (_, _, role, _) => avatarComponent = MockNativeBridge.Components(role).Avatar);
            MockNativeBridge.Enter(avatarRoom, roleID, displayID, boy);
            MockNativeBridge.Capture(avatarRoom)?.startCameraCapture(TallWidth, TallHeight);
        }

        if (Input.GetKeyDown(KeyCode.O))
        {
            avatarRoom1 = Track(MockNativeBridge.CreateRoom("Room2"));
            displayID++;
            avatarRoom1?.LoadShadowFloor();
            // The callback captures this local rather than the field, so a later press of O, which
            // reassigns the field, cannot redirect this callback's capture to the newer room.
            var room = avatarRoom1;
            MockNativeBridge.OnCreated(room, roleID2, (_, _, role, _) =>
            {
                avatarComponent1 = MockNativeBridge.Components(role).Avatar;
                // The shape is applied before the capture is requested on the next line.
                avatarComponent1?.SetDeformation(MockNativeBridge.CaptureBodyShapeSample);
                MockNativeBridge.Capture(room)?.startCameraCapture(SquareSide, SquareSide);
            });
            MockNativeBridge.Enter(avatarRoom1, roleID2, displayID, boy);
        }

        if (Input.GetKeyDown(KeyCode.B))
        {
            avatarRoom1?.Leave();
        }
    }
}
