using System.Collections;
using System.Globalization;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// The registry of rooms by ID, one per process on the "RoomManager" template. It builds rooms,
/// releases every cached package, archive and template when the last room is gone, runs a deferred
/// unload of unreferenced assets after every room destroy and role exit, and while no room exists
/// switches the idle camera on for one second every 30 seconds. Main thread only.
/// </summary>
public class RoomManager : Behaviour
{
    public static readonly string TAG = "RoomManager";

    /// <summary>The registered rooms by ID.</summary>
    public static readonly Dictionary<string, OrvyAvatarRoom> _orvyAvatarRooms = new(StringComparer.Ordinal);

    /// <summary>The x of every room object's world position.</summary>
    public static long roomPositionX;

    /// <summary>The idle camera.</summary>
    public SceneObject? CPUCamera;

    /// <summary>Seconds between idle-camera switch-ons.</summary>
    public float cpuReleaseTime = 30f;

    /// <summary>Seconds the idle camera stays on.</summary>
    public float cpuCameraStagnateTime = 1f;

    /// <summary>The idle timer.</summary>
    public float currentTime;

    /// <summary>The idle camera is on.</summary>
    public bool isActiveCPUCamera;

    private Routine? _runningUnload;

    public RoomManager() => PvLog.d(TAG, "RoomManager construct");

    /// <summary>The number of registered rooms.</summary>
    public static int RoomCount => _orvyAvatarRooms.Count;

    #region operations

    /// <summary>
    /// The registered room of that ID, or a new registered room. Null for a null ID and when no
    /// render layer is free (with an error line).
    /// </summary>
    public virtual OrvyAvatarRoom? CreateRoom(string? roomIDName)
    {
        if (roomIDName is null)
        {
            return null;
        }

        if (_orvyAvatarRooms.TryGetValue(roomIDName, out var existing))
        {
            // A room that is being left no longer answers for its ID; the ID makes a fresh room.
            if (existing.IsAlive() && !existing.isLeaving)
            {
                return existing;
            }

            _orvyAvatarRooms.Remove(roomIDName);
        }

        PvLog.i(TAG, "CreateAvatarRoom room:" + roomIDName);
        if (!LayerUtils.hasFreeLayer())
        {
            PvLog.e(TAG, "CreateAvatarRoom room:" + roomIDName + " failed, no free render layer");
            return null;
        }

        var roomObject = CreateAvatarRoom(roomIDName);
        roomObject.Transform.Position = new System.Numerics.Vector3(roomPositionX, 0f, 0f);
        roomObject.Transform.SetParent(Transform, keepWorld: true);
        var room = roomObject.AddComponent<OrvyAvatarRoom>();
        room.SetOnRoomDestroyCallBack(id => OnRoomDestroy(id, room));
        room.SetOnRoleExitCallBack(OnRoleExit);
        room.m_RoomID = roomIDName;
        room.InitCameraComponent();
        _orvyAvatarRooms.TryAdd(roomIDName, room);
        OrvyAvatarPresetHelper.OnAvatarRoomCreated(roomIDName, room);
        return room;
    }

    /// <summary>
    /// Finishes the registered room as its <see cref="OrvyAvatarRoom.Leave"/> does: the leave
    /// callback is answered once with 0, the room object goes with its subtree, its layer is given
    /// back, it is unregistered (the caches go with the last room) and its handle is gone, so a
    /// later leave on the old handle finds no room. A host that never calls leave after destroying
    /// a room so leaves nothing of it in the scene.
    /// </summary>
    public virtual void DestroyRoom(string? roomIDName)
    {
        // A room already leaving (destroyed from its own leave callback) is finished by that leave.
        if (roomIDName is null || !_orvyAvatarRooms.TryGetValue(roomIDName, out var room) || room.isLeaving)
        {
            return;
        }

        if (room.IsAlive())
        {
            room.Leave();
        }

        // A room whose object went some other way must not stay registered either.
        if (_orvyAvatarRooms.TryGetValue(roomIDName, out var still) && still == room)
        {
            OnRoomDestroy(roomIDName, room);
        }
    }

    /// <summary>
    /// A left room: unregistered when the registry holds that very room; when no room of any kind
    /// is left open, registered or not, every package, archive and cached template is released.
    /// Then the deferred unload.
    /// </summary>
    public void OnRoomDestroy(string RoomID) => OnRoomDestroy(RoomID, null);

    /// <summary>A role left a room: the deferred unload.</summary>
    public void OnRoleExit(string roomID, long roleID)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "OnRoleExit room:{0} role:{1}", roomID, roleID));
        AsyncGC();
    }

    /// <summary>Writes a package manager line under its own tag.</summary>
    public void PackageLoadAction(string tag, string content) => PvLog.i(tag, content);

    /// <summary>A new room object named by the ID, or "NewAvatarRoom" for an empty one.</summary>
    public SceneObject CreateAvatarRoom(string? roomName) => new(string.IsNullOrEmpty(roomName) ? "NewAvatarRoom" : roomName);

    /// <summary>Forgets every room, held layer and cached template, for a fresh world in tests.</summary>
    internal static void ResetProcessState()
    {
        _orvyAvatarRooms.Clear();
        OrvyAvatarRoom.ForgetOpenRooms();
        LayerUtils.ResetProcessState();
        OrvyAvatarRoom.ForgetTemplates();
        AvatarRoom.ForgetTemplates();
        PackageManager.Reset();
        OrvyAvatarPresetHelper.ResetProcessState();
    }

    internal void OnRoomDestroy(string RoomID, OrvyAvatarRoom? room)
    {
        PvLog.i(TAG, "OnRoomDestroy room:" + RoomID);
        OrvyAvatarPresetHelper.OnAvatarRoomDestroy(RoomID);
        if (_orvyAvatarRooms.TryGetValue(RoomID, out var registered) && (room is null || registered == room))
        {
            _orvyAvatarRooms.Remove(RoomID);
        }

        // Rooms added to objects by class name are never registered, yet their roles use the caches too.
        if (_orvyAvatarRooms.Count == 0 && OrvyAvatarRoom.OpenRoomCount == 0)
        {
            PvLog.i(TAG, "AvatarRoom -- Release All");
            PackageManager.ReleaseAllAssets();
            OrvyResources.ReleaseResources();
            AssetArchive.UnloadAllArchives(true);
            OrvyAvatarRoom.ForgetTemplates();
            AvatarRoom.ForgetTemplates();
        }

        AsyncGC();
    }

    /// <summary>Restarts the deferred unload; a running one is stopped first.</summary>
    public void AsyncGC()
    {
        if (_runningUnload is not null)
        {
            StopRoutine(_runningUnload);
        }

        _runningUnload = IsActiveAndEnabled ? StartRoutine(AsyncUnload()) : null;
    }

    private IEnumerator AsyncUnload()
    {
        Resources.RequestUnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        yield return new WaitForSeconds(1f);
        yield return Resources.UnloadUnusedAssets();
        GC.Collect();
        PvLog.i(TAG, "AsyncUnload End");
        _runningUnload = null;
    }

    #endregion

    #region engine hooks

    protected override void Awake() => OLog.InitCrashReport();

    protected override void Start()
    {
        SceneObject.AddComponent<PvNativeBridgeManager>();
        if (Resources.Load<Template>("CPUCamera") is { } idle)
        {
            CPUCamera = idle.Instantiate();
        }

        if (CPUCamera.IsAlive())
        {
            CPUCamera.SetActive(false);
        }

        PackageManager.SetLogEvent(PackageLoadAction);
    }

    protected override void Update()
    {
        if (!CPUCamera.IsAlive() || _orvyAvatarRooms.Count > 0)
        {
            return;
        }

        currentTime += Time.DeltaTime;
        if (isActiveCPUCamera && currentTime >= cpuCameraStagnateTime)
        {
            CPUCamera.SetActive(false);
            isActiveCPUCamera = false;
            currentTime = 0f;
        }
        else if (!isActiveCPUCamera && currentTime >= cpuReleaseTime)
        {
            CPUCamera.SetActive(true);
            isActiveCPUCamera = true;
            currentTime = 0f;
            PvLog.i(TAG, "Open Camera Release CPU");
        }
    }

    protected override void OnDestroy()
    {
        PvLog.d(TAG, "OnDestroy");
        OLog.UnInitCrashReport();
        // The listener is this manager: left in place it would keep the destroyed manager and its tree.
        PackageManager.RemoveLogEvent(PackageLoadAction);
        foreach (var room in _orvyAvatarRooms.Values.ToArray())
        {
            if (room.IsAlive())
            {
                room.Release();
            }
        }
    }

    #endregion
}
