using System.Numerics;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.RoomCameras;

/// <summary>
/// Camera JSON whose lens the engine camera refuses or whose numbers the orbit cannot carry, given
/// through the stand-in to a content room (whose camera has authored setups) or to the preset for a
/// room not yet made: refused by the reader, so no later valid request and no role entry can trip
/// over it.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class CameraJsonRefusalTests : IDisposable
{
    private const int Room = BridgeHost.RoomRecord, Preset = BridgeHost.PresetRecord;
    private const int SetCameraByConfigSlot = 21, PresetCameraByConfigSlot = 9;
    private const string RoomID = "lens";

    private const string Valid =
        """{"config":{"id_name":"host","distance":5,"near":0.2,"far":80,"horizontal_offset":-0.25,"vertical_offset":1.2,"vertical_angle":-5,"view_distance":35,"bone_camera":false}}""";

    // A field of view of 200, then 0, then a near plane of 0; then numbers the orbit cannot carry: a
    // distance of 3e38 (taken, it left the camera 19 s away from a valid setup) and an offset of 3.4e38.
    private static readonly string[] Refused =
    [
        Valid.Replace("\"view_distance\":35", "\"view_distance\":200", StringComparison.Ordinal),
        Valid.Replace("\"view_distance\":35", "\"view_distance\":0", StringComparison.Ordinal),
        Valid.Replace("\"near\":0.2", "\"near\":0", StringComparison.Ordinal),
        Valid.Replace("\"distance\":5", "\"distance\":3e38", StringComparison.Ordinal),
        Valid.Replace("\"horizontal_offset\":-0.25", "\"horizontal_offset\":3.4e38", StringComparison.Ordinal),
    ];

    private readonly ContentFixture _content;
    private readonly List<string> _exceptions = [];

    public CameraJsonRefusalTests(ContentFixture content) => _content = content;

    public void Dispose()
    {
        ContentState.ReleaseAfterRoles();
        ContentState.StopServingResources();
    }

    /// <summary>Where the camera stands and how it sees, and what it has in force.</summary>
    private sealed record Placement(string? Setup, float FieldOfView, float Near, float Far, float Distance, Vector3 Position, Quaternion Rotation, Vector3 Offset);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_lens_leaves_the_camera_as_it_was_and_a_valid_json_then_places_it_as_without_them(bool throughPreset)
    {
        var alone = Run(throughPreset, []);
        var afterRefused = Run(throughPreset, Refused);

        Assert.Equal(alone, afterRefused);
        Assert.Equal(("host", 35f, 0.2f, 80f), (afterRefused.Setup, afterRefused.FieldOfView, afterRefused.Near, afterRefused.Far));
    }

    /// <summary>
    /// Boots with the content's resources, gives the refused texts and then the valid one to the
    /// room (a role already in it) or to the preset before the room is made, lets the camera settle
    /// and a role enter, and answers where the camera ended.
    /// </summary>
    private Placement Run(bool throughPreset, string[] refused)
    {
        Boot();
        int preset = throughPreset ? PresetHandle() : 0;
        int room = 0;
        if (!throughPreset)
        {
            room = CapturingRoom();
            Enter(room, 1);
        }

        foreach (string text in refused)
        {
            StandIn.Clear();
            var before = throughPreset ? null : Snapshot(room);
            var setupBefore = throughPreset ? null : Camera(room).currentSetup;

            if (throughPreset)
            {
                StandIn.Call(Preset, PresetCameraByConfigSlot, "v(iss)", preset, RoomID, text);
                Assert.Empty(OrvyAvatarPresetHelper.presetCameraDic);
            }
            else
            {
                StandIn.Call(Room, SetCameraByConfigSlot, "v(is)", room, text);
                Assert.Equal(before, Snapshot(room));
                Assert.Same(setupBefore, Camera(room).currentSetup);
            }

            var error = Assert.Single(BridgeHost.Lines("engineLogError"));
            Assert.Equal(OrvyAvatarCamera.TAG, error.Tag);
            Assert.StartsWith("SetCameraByConfig Error:member ", error.Text, StringComparison.Ordinal);
        }

        if (throughPreset)
        {
            StandIn.Call(Preset, PresetCameraByConfigSlot, "v(iss)", preset, RoomID, Valid);
            room = CapturingRoom();
        }
        else
        {
            StandIn.Call(Room, SetCameraByConfigSlot, "v(is)", room, Valid);
        }

        RoomHost.Step(40);
        var placement = Snapshot(room);

        StandIn.Clear();
        Enter(room, 2);
        Assert.Contains(RoomHost.Created(), c => c.Role == 2);
        Assert.Empty(BridgeHost.Errors());
        Assert.Empty(_exceptions);
        return placement;
    }

    private void Boot()
    {
        World.Reset();
        OrvyAvatarEngineRoot.ResetProcessState();
        EngineMainThread.Bind();
        ContentState.ServeResources(_content.Root);
        ContentState.ClearForRoles();
        _exceptions.Clear();
        EngineConsole.MessageReceived += (text, _, kind) =>
        {
            if (kind == LogKind.Exception)
            {
                _exceptions.Add(text);
            }
        };
        OrvyAvatarBootScene.Build();
        RoomHost.Step();
        StandIn.Clear();
    }

    private static int PresetHandle()
    {
        new SceneObject("preset").AddComponent<OrvyAvatarPreset>();
        return (int)StandIn.Call(BridgeHost.SceneObjectRecord, 3, "i(is)", BridgeHost.Find("preset"), "OpvCore.OrvyAvatarPreset").I;
    }

    private static int CapturingRoom()
    {
        int room = RoomHost.CreateRoom(RoomID);
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 64, 64);
        RoomHost.Step();
        return room;
    }

    private void Enter(int room, long role)
    {
        RoomHost.RegisterCreated(room, role, RoomHost.NewCreatedCallback());
        RoomHost.Enter(room, role, _content.ModelPath("Boy.template"));
        RoomHost.Step(2);
    }

    private static OrvyAvatarCamera Camera(int room) => RoomHost.RoomOf(room).avatarRoomComponent!.GetAvatarCamera()!;

    private static Placement Snapshot(int room)
    {
        var camera = Camera(room);
        var lens = camera.GetCamera()!;
        return new Placement(
            camera.currentSetup?.name,
            lens.FieldOfView,
            lens.NearClipPlane,
            lens.FarClipPlane,
            camera.distance,
            camera.Transform.Position,
            camera.Transform.Rotation,
            camera.FollowTargetActive!.LocalPosition);
    }
}
