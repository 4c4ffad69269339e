using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.Rooms;

/// <summary>
/// Drives rooms as a host does: through the records the stand-in received, with host-made
/// callback wrappers, stepping frames with a fixed delta.
/// </summary>
internal static class RoomHost
{
    public const float Frame = BridgeHost.Frame;

    private const int SceneObjects = BridgeHost.SceneObjectRecord, IntActions = BridgeHost.IntActionRecord, CreatedCallbacks = 11,
        CameraUpdateCallbacks = 12, Rooms = BridgeHost.RoomRecord, Root = BridgeHost.RootRecord, Capture = BridgeHost.CaptureRecord;

    public const string CreatedNotice = "PvIntPtrIntSceneObjectSceneObjectAction_PvIntPtrIntSceneObjectSceneObjectAction_CallBack";
    public const string CameraUpdateNotice = "PvIntPtrIntSceneObjectIntAction_MPvIntPtrIntSceneObjectIntAction_CallBack";
    public const string FrameNotice = "KxCameraCaptureComponent_OnFrame";

    /// <summary>A fresh world with the room templates, booted and stepped one frame; the stand-in's log cleared.</summary>
    public static OrvyAvatarEngineRoot Boot(bool idleCamera = false)
    {
        World.Reset();
        OrvyAvatarEngineRoot.ResetProcessState();
        EngineMainThread.Bind();
        Resources.Reset();
        RoomFixtures.RegisterTemplates(idleCamera);
        StandIn.Clear();
        var root = OrvyAvatarBootScene.Build();
        World.Step(Frame);
        StandIn.Clear();
        return root;
    }

    public static void Step(int frames = 1) => World.Step(Frame, frames);

    public static int CreateRoom(string? id) => (int)StandIn.Call(Root, 3, "i(is)", BridgeHost.RootHandle(), id).I;

    public static void DestroyRoom(string id) => StandIn.Call(Root, 4, "v(is)", BridgeHost.RootHandle(), id);

    /// <summary>The engine-side room behind a handle.</summary>
    public static OrvyAvatarRoom RoomOf(int handle) => BehaviourBridge.GetObject<OrvyAvatarRoom>(handle)!;

    public static void Leave(int room) => StandIn.Call(Rooms, 3, "v(i)", room);

    public static void SetLeaveCallback(int room, int callback) => StandIn.Call(Rooms, 32, "v(ii)", room, callback);

    public static void EnableShowFPS(int room, bool show) => StandIn.Call(Rooms, 33, "v(ii)", room, show);

    public static int NewIntAction() => (int)StandIn.Call(IntActions, 0, "i()").I;

    public static int NewCreatedCallback() => (int)StandIn.Call(CreatedCallbacks, 0, "i()").I;

    public static void RegisterCreated(int room, long role, int callback) => StandIn.Call(Rooms, 7, "v(ili)", room, role, callback);

    public static void Enter(int room, long role, string path, int display = 0) =>
        StandIn.Call(Rooms, 4, "v(ilisiiipp)", room, role, display, path, 720, 1280, 0, (nint)0, (nint)0);

    public static void Exit(int room, long role) => StandIn.Call(Rooms, 5, "v(ili)", room, role, 0);

    public static int RoleCount(int room) => (int)StandIn.Call(Rooms, 6, "i(i)", room).I;

    /// <summary>The capture node's handle as the host learns it: from the camera-update callback, answered at registration.</summary>
    public static int CaptureNode(int room)
    {
        int callback = (int)StandIn.Call(CameraUpdateCallbacks, 0, "i()").I;
        StandIn.Call(Rooms, 9, "v(ii)", room, callback);
        var answer = StandIn.Events(CameraUpdateNotice).Last(e => (int)e.Args[0]! == callback);
        return (int)answer.Args[3]!;
    }

    /// <summary>The capture component's handle, found on the capture node by class name.</summary>
    public static int CaptureComponent(int room) =>
        (int)StandIn.Call(SceneObjects, 3, "i(is)", CaptureNode(room), "KxCamera.KxCameraCaptureComponent").I;

    public static void StartCapture(int capture, int width, int height) => StandIn.Call(Capture, 0, "v(iii)", capture, width, height);

    public static void StopCapture(int capture) => StandIn.Call(Capture, 1, "v(i)", capture);

    public static float RealFps(int capture) => StandIn.Call(Capture, 2, "f(i)", capture).F;

    /// <summary>The role IDs of the character-created notices so far, with their display IDs and role and node handles.</summary>
    public static List<(long Role, int Display, int RoleObject, int Node)> Created() =>
        StandIn.Events(CreatedNotice).Select(e => ((long)e.Args[1]!, (int)e.Args[2]!, (int)e.Args[3]!, (int)e.Args[4]!)).ToList();

    public static List<string> Infos() => BridgeHost.Lines("engineLogInfo").Select(l => l.Text).ToList();
}
