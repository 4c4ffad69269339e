/*
 * Tests rooms that hold the shipped role templates, driven through RoomHost as a host would drive
 * them. ContentFixture supplies the model paths. The constructor and Dispose both release the
 * loaded resources, so no test starts with another's meshes or materials. One test plays a camera
 * motion on each body part of a role. The other follows which room's leaving triggers the shared
 * release.
 */
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Rooms;

/// <summary>The content's role templates in rooms made through the stand-in: camera motions aligned to body parts, rooms of other kinds.</summary>
[Collection(ContentCollection.Name)]
public sealed class ContentRoomTests : IDisposable
{
    /// <summary>
    /// A looping motion of two points, the first at (0,1,3) and the second at (2,1,2). Neither has
    /// to match a bone's position, so when the camera stands at a bone it is the alignment that put
    /// it there.
    /// </summary>
    private const string Motion =
        """
        {"motion":{"loop":true,"id_name":"m","framerate":8,"rotation_damping":0,"position_damping":0,"max_roll_speed":1,"max_roll_angle":1,
          "position":{"x":0,"y":0,"z":0},"poi":[
          {"first":true,"auto_roll":false,"look_type":0,"look_position":{"x":0,"y":1,"z":0},"speed":1,"name":"a","position":{"x":0,"y":1,"z":3},"rotation":{"x":0,"y":0,"z":0}},
          {"first":false,"auto_roll":false,"look_type":0,"look_position":{"x":0,"y":1,"z":0},"speed":1,"name":"b","position":{"x":2,"y":1,"z":2},"rotation":{"x":0,"y":0,"z":0}}]}}
        """;

    private readonly ContentFixture _content;

    public ContentRoomTests(ContentFixture content)
    {
        _content = content;
        // Released here as well as in Dispose, so resources left loaded by tests outside this
        // class do not carry over. Each test calls RoomHost.Boot itself.
        OrvyResources.ReleaseResources();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public void Dispose() => OrvyResources.ReleaseResources();

    public static TheoryData<string> ShippedRoles => new() { "Boy.template", "Girl.template", "boy.template", "girl.template", "qgirl.template" };

    private static void Show(int room, long role, string path)
    {
        RoomHost.RegisterCreated(room, role, RoomHost.NewCreatedCallback());
        RoomHost.Enter(room, role, path);
    }

    [Theory]
    [MemberData(nameof(ShippedRoles))]
    public void The_body_part_form_of_a_camera_motion_plays_on_every_part_of_every_shipped_role(string model)
    {
        RoomHost.Boot();
        int handle = RoomHost.CreateRoom("motion");
        Show(handle, 1, _content.ModelPath(model));
        var room = RoomHost.RoomOf(handle);
        var codes = new List<int>();

        foreach (var part in Enum.GetValues<AvatarPart>())
        {
            // The alignment flag is true for the head and false for the other parts. A result code
            // reaches the list when the next motion replaces this one, so n parts give n - 1
            // codes.
            room.PlayCameraMotion(Motion, (int)part, part == AvatarPart.Head, PvIntAction.Create(codes.Add));
            var bone = room.avatarRoomComponent!.GetAvatarPartBone((int)part);
            Assert.True(bone.IsAlive(), model + " maps " + part);
            // No frame is stepped after PlayCameraMotion, so the camera has to be at the bone's
            // position by the time that call returns.
            Assert.Equal(bone.Position, room.avatarRoomComponent.MotionController()!._flythroughManagerCamera!.Transform.Position);
        }

        // Each newer motion replaced the one before it; the last one still plays.
        Assert.Equal(Enumerable.Repeat(86004, Enum.GetValues<AvatarPart>().Length - 1), codes);
        Assert.True(room.avatarRoomComponent!._avatarCamera!.disable);
    }

    [Fact]
    public void A_cartoon_room_added_to_an_object_keeps_its_role_s_meshes_and_materials_when_the_last_registered_room_leaves()
    {
        RoomHost.Boot();
        int registered = RoomHost.CreateRoom("a");
        Show(registered, 1, _content.ModelPath("boy.template"));
        _ = new SceneObject("CartoonRoom");
        // Adds the room as a component by class name instead of through RoomHost.CreateRoom. The
        // returned handle works with the same room calls.
        int cartoon = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 2, "i(is)", BridgeHost.Find("CartoonRoom"), "OrvyAvatar.OrvyAvatarQRoom").I;
        RoomHost.StartCapture(RoomHost.CaptureComponent(cartoon), 64, 64);
        RoomHost.Step();
        Show(cartoon, 2, _content.ModelPath("Boy.template"));
        var role = RoomHost.RoomOf(cartoon).avatarRoomComponent!.getCurrentRoles()[2];
        var renderers = role.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.NotEmpty(renderers);

        RoomHost.Leave(registered);
        // Forty frames leave time for an unload that runs over later frames, so meshes lost late
        // would show in the checks below.
        RoomHost.Step(40);

        Assert.DoesNotContain("AvatarRoom -- Release All", RoomHost.Infos());
        Assert.All(renderers, r => Assert.True(r.SharedMesh.IsAlive() && r.SharedMaterials.All(m => m.IsAlive()), r.SceneObject.Name + " keeps its mesh and materials"));

        // Once the cartoon room has left too, the next registered room to leave is the last one open.
        RoomHost.Leave(cartoon);
        // Room b is opened and the log checked before it leaves, which shows that the cartoon
        // room's leaving did not release anything by itself.
        int later = RoomHost.CreateRoom("b");
        Assert.DoesNotContain("AvatarRoom -- Release All", RoomHost.Infos());
        RoomHost.Leave(later);
        Assert.Contains("AvatarRoom -- Release All", RoomHost.Infos());
    }
}
