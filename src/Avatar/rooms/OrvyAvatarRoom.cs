using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// The room the host sees and drives through its record, on the room object: it holds the room
/// ID, the host's callbacks and the room-wide flags, builds its <see cref="AvatarRoom"/> from the
/// room template at creation, lets roles enter and exit, shows them once the room camera has
/// captured its first frame, and ends the room with <see cref="Leave"/>. Main thread only.
/// </summary>
public partial class OrvyAvatarRoom : PvComponent, IAvatarRoleHolder
{
    public static readonly string TAG = "OrvyAvatarRoom";

    /// <summary>The loaded room template: one cache for every room and kind, until the last room is gone.</summary>
    public static Template? roomSourceObj;

    /// <summary>The loaded "ShadowFloor" template, cached like <see cref="roomSourceObj"/>.</summary>
    public static Template? shadownSource;

    // Every room made and not yet left, of any kind, registered with the room manager or not.
    private static readonly HashSet<OrvyAvatarRoom> s_openRooms = new();

    /// <summary>The room ID; "" until the room manager sets it.</summary>
    public string m_RoomID = string.Empty;

    /// <summary>The room's content; null when the template did not load.</summary>
    public AvatarRoom? avatarRoomComponent;

    /// <summary>The room template instance.</summary>
    public SceneObject? _roomTemplate;

    /// <summary>The shadow floor instance.</summary>
    public SceneObject? _roomFloor;

    /// <summary>Character-created callbacks by role ID; dropped when the room is left.</summary>
    public ConcurrentDictionary<long, PvIntPtrIntSceneObjectSceneObjectAction?>? _characterCreatedCallBackDic = new();

    /// <summary>Set at the room camera's first captured frame; never reset.</summary>
    public bool cameraReady;

    /// <summary>Role shows waiting for the camera, oldest first.</summary>
    public readonly Queue<Action> roleEnterCallBackAction = new();

    /// <summary>The room manager's handler of a left room.</summary>
    public Action<string>? OnRoomDestroyCallBack;

    /// <summary>The room manager's handler of a role exit.</summary>
    public Action<string, long>? OnRoleExitCallBack;

    /// <summary>The callback fired with 0 when the room is left; set by the host.</summary>
    public PvIntAction? _leaveRoomCallBack;

    /// <summary>The room was left.</summary>
    public bool isDestroy;

    /// <summary>The room is being left or was left.</summary>
    public bool isLeaving;

    /// <summary>The frame-rate overlay while it is on.</summary>
    public AvatarRoomShowFPS? _roomShowFPS;

    // Roles whose show waits for the camera, so that their exit drops the callback with the show.
    private readonly HashSet<long> _rolesAwaitingShow = new();

    #region operations

    /// <summary>Only logs: roles enter through <see cref="onRoleEnter"/>.</summary>
    public virtual void CreateAvatar(string? userID, string? templatePath, int renderWidth, int renderHeight) =>
        PvLog.i(TAG, "OrvyAvatarRoom CreateAvatar");

    /// <summary>Disables the room camera; nothing without the room's content.</summary>
    public virtual void Pause()
    {
        if (avatarRoomComponent is null)
        {
            return;
        }

        PvLog.i(TAG, "roomID: " + m_RoomID + " pause camera.");
        avatarRoomComponent.Pause();
    }

    /// <summary>Enables the room camera; nothing without the room's content.</summary>
    public virtual void Resume()
    {
        if (avatarRoomComponent is null)
        {
            return;
        }

        PvLog.i(TAG, "roomID: " + m_RoomID + " resume camera.");
        avatarRoomComponent.Resume();
    }

    /// <summary>
    /// Ends the room: tears its content down, destroys the room object, calls the host's leave
    /// callback with 0 and tells the room manager. A second call, also one made from the leave
    /// callback, only logs.
    /// </summary>
    public virtual void Leave()
    {
        if (isLeaving)
        {
            PvLog.i(TAG, "Room Is Leave");
            return;
        }

        PvLog.i(TAG, "Leave");

        // From here on the room counts as left: the room manager no longer answers its ID with it
        // (a leave callback may ask for a fresh room of the same ID) nor counts it as open.
        isLeaving = true;
        s_openRooms.Remove(this);
        ReleaseRecorder();
        StopAllRoutines();
        if (avatarRoomComponent is not null)
        {
            avatarRoomComponent.LeaveRoom();
            DestroyImmediate(avatarRoomComponent);
            avatarRoomComponent = null;
        }

        // The component-destroyed notice goes out once, from this destruction.
        var roomObject = SceneObject;
        if (roomObject.IsAlive())
        {
            DestroyImmediate(roomObject);
        }

        OnRoleExitCallBack = null;
        var leave = _leaveRoomCallBack;
        _leaveRoomCallBack = null;
        leave?.Invoke(0);

        isDestroy = true;
        _characterCreatedCallBackDic = null;
        roleEnterCallBackAction.Clear();
        _rolesAwaitingShow.Clear();
        DestroyIfAlive(_roomTemplate);
        DestroyIfAlive(_roomFloor);
        _roomTemplate = _roomFloor = null;
        NotifyDestroyed();

        var destroyed = OnRoomDestroyCallBack;
        OnRoomDestroyCallBack = null;
        destroyed?.Invoke(m_RoomID);
    }

    /// <summary>Lets a role enter: builds it now and shows it now or at the first captured frame.</summary>
    public virtual void onRoleEnter(long roleID, int displayID, string? modelPath, int width, int height, bool exportTexture, string?[]? keys, string?[]? values)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "onRoleEnter roleID:{0} roomID:{1}", roleID, m_RoomID));
        var room = avatarRoomComponent;
        if (room is null)
        {
            PvLog.i(TAG, "onRoleEnter:avatarRoomComponent is null");
            return;
        }

        if (room.CheckRoleExist(roleID))
        {
            PvLog.i(TAG, "onRoleEnter: RoleExist");
            return;
        }

        var role = room.onRoleEnter(roleID, displayID, modelPath, width, height, exportTexture, keys, values);
        if (role is null)
        {
            PvLog.e(TAG, "Role Enter Error -- obj load failed");
            _characterCreatedCallBackDic?.TryRemove(roleID, out _);
            return;
        }

        var controller = role.GetComponentInChildren<AvatarControllerBase>(includeInactive: true);
        var cameraNode = room.captureNode;
        room.InitCameraComponent(this);
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "onRoleEnter roleID:{0} InitComponent Begin", roleID));
        void Done(bool _)
        {
            PvLog.i(TAG, "Avatar InitComponent Success");
            if (controller is OrvyAvatarController avatar)
            {
                OrvyAvatarPresetHelper.OnAvatarCreated(roleID, avatar);
            }

            room.SetAvatarTrackTarget(controller);
            PvLog.i(TAG, "Show Avatar Begin");
            AsyncShowAvatar(roleID, displayID, role, cameraNode);
        }

        if (controller is null)
        {
            Done(true);
        }
        else
        {
            controller.InitComponent(roleID, Done);
        }
    }

    /// <summary>Releases and destroys a role, then tells the room manager.</summary>
    public virtual void onRoleExit(long roleID, int displayID)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "onRoleExit id:{0}", roleID));
        if (avatarRoomComponent is null)
        {
            PvLog.i(TAG, "onRoleExit:_baseRoomComponent is null");
            return;
        }

        avatarRoomComponent.onRoleExit(roleID, displayID);

        // A show still waiting for the camera would hand the host a destroyed role.
        if (_rolesAwaitingShow.Remove(roleID))
        {
            _characterCreatedCallBackDic?.TryRemove(roleID, out _);
        }

        OnRoleExitCallBack?.Invoke(m_RoomID, roleID);
    }

    /// <summary>The number of live roles; 0 without the room's content.</summary>
    public virtual int totalCharacterCount()
    {
        if (avatarRoomComponent is null)
        {
            PvLog.i(TAG, "totalCharacterCount:_baseRoomComponent is null");
            return 0;
        }

        return avatarRoomComponent.getCurrentRoles().Count;
    }

    /// <summary>Stores the character-created callback of a role, replacing an earlier one.</summary>
    public virtual void RegisterCharacterCreatedCallBack(long roleID, PvIntPtrIntSceneObjectSceneObjectAction? callback)
    {
        PvLog.d(TAG, "set characterCreatedCallBack start");
        if (_characterCreatedCallBackDic is { } callbacks)
        {
            callbacks[roleID] = callback;
        }
    }

    /// <summary>Accepted and not kept: no character-destroyed notice is ever sent.</summary>
    public virtual void RegisterCharacterDestroyedCallBack(PvIntPtrAction? callback)
    {
    }

    /// <summary>Stores the host's camera-update callback in the room's content, which answers it at once.</summary>
    public virtual void RegisterCameraUpdateCallBack(PvIntPtrIntSceneObjectIntAction? callback)
    {
        PvLog.i(TAG, "RegisterCameraUpdateCallBack start");
        avatarRoomComponent?.RegisterCameraUpdateCallBack(callback);
    }

    /// <summary>Sets <see cref="_leaveRoomCallBack"/>; null clears it.</summary>
    public virtual void SetLeaveCallback(PvIntAction? callback) => _leaveRoomCallBack = callback;

    /// <summary>Turns the frame-rate overlay on (one at most) or off (removing it and its canvas).</summary>
    public virtual void EnableShowFPS(bool show)
    {
        PvLog.i(TAG, "EnableShowFPS show:" + (show ? "True" : "False"));
        if (show)
        {
            if (!_roomShowFPS.IsAlive())
            {
                _roomShowFPS = SceneObject.AddComponent<AvatarRoomShowFPS>();
            }
        }
        else if (_roomShowFPS is not null)
        {
            if (_roomShowFPS.IsAlive())
            {
                _roomShowFPS.Remove();
            }

            _roomShowFPS = null;
        }
    }

    /// <summary>Moves a role camera target; the room camera is bound to the live role.</summary>
    public virtual void SetCameraAvatar(long character)
    {
        PvLog.i(TAG, "SetCameraAvatar role:" + character.ToString(CultureInfo.InvariantCulture));
        avatarRoomComponent?.SetCameraAvatar(character);
    }

    /// <summary>
    /// True when one of the room's live roles sits on <paramref name="role"/>; the notification
    /// hub sends camera notices only to such rooms. False without the room's content.
    /// </summary>
    public virtual bool CheckAvatarIsRoom(SceneObject role) => avatarRoomComponent?.CheckAvatarIsRoom(role) ?? false;

    /// <summary>Tears the room's content down; the room object and its registration stay until <see cref="Leave"/>.</summary>
    public void Release() => avatarRoomComponent?.LeaveRoom();

    /// <summary>Binds the room camera to the room again.</summary>
    public void InitCameraComponent() => avatarRoomComponent?.InitCameraComponent(this);

    /// <summary>The room's render layer; -1 without content or after teardown.</summary>
    public int GetLayerID() => avatarRoomComponent?._layerID ?? -1;

    /// <summary>The camera-ready handler: from true on, role shows run at once, and queued ones run now in entry order.</summary>
    public void CameraReadyEvent(bool ready)
    {
        if (!ready)
        {
            return;
        }

        cameraReady = true;
        CallEnterCallback();
    }

    public void SetOnRoomDestroyCallBack(Action<string>? callback) => OnRoomDestroyCallBack = callback;

    public void SetOnRoleExitCallBack(Action<string, long>? callback) => OnRoleExitCallBack = callback;

    /// <summary>Shows a role now when the camera is ready, else queues the show for the first captured frame.</summary>
    public void AsyncShowAvatar(long roleID, int displayID, SceneObject roleObj, SceneObject? cameraNode)
    {
        PvLog.i(TAG, "Show Avatar check camera");
        if (cameraReady)
        {
            PvLog.i(TAG, "Show Avatar camera ready");
            ShowRole(roleID, displayID, roleObj, cameraNode);
        }
        else
        {
            _rolesAwaitingShow.Add(roleID);
            roleEnterCallBackAction.Enqueue(() =>
            {
                // A role that exited before the camera was ready is gone; so is its show.
                if (!roleObj.IsAlive())
                {
                    return;
                }

                _rolesAwaitingShow.Remove(roleID);
                PvLog.i(TAG, "Show Avatar CheckCameraReady finish");
                ShowRole(roleID, displayID, roleObj, cameraNode);
            });
            PvLog.i(TAG, "Show Avatar wait camera ready");
        }

        Resources.RequestUnloadUnusedAssets();
    }

    /// <summary>Loads the named room template (or uses the cached one) and instantiates it under the room object.</summary>
    public virtual void LoadRoomSceneObject(string roomName)
    {
        PvLog.i(TAG, "LoadRoomSceneObject roomName:" + roomName);
        avatarRoomComponent = null;
        try
        {
            roomSourceObj ??= Resources.Load<Template>(roomName);
            if (roomSourceObj is null)
            {
                PvLog.i(TAG, "LoadRoomSceneObject Error -- Load Null");
                return;
            }

            _roomTemplate = roomSourceObj.Instantiate(Transform, keepWorld: true);
            _roomTemplate.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            avatarRoomComponent = _roomTemplate.GetComponent<AvatarRoom>();
            PvLog.i(TAG, "LoadRoomSceneObject roomNode" + _roomTemplate);
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "LoadRoomSceneObject fail please check resource path: " + e.Message + ", trace: " + e.StackTrace);
        }

        if (avatarRoomComponent is null)
        {
            PvLog.i(TAG, "LoadRoomSceneObject doesn't find the room:" + roomName);
        }
        else
        {
            avatarRoomComponent.SetCameraReadyCallback(CameraReadyEvent);
            PvLog.i(TAG, "LoadRoomSceneObject success");
        }
    }

    /// <summary>The number of rooms of any kind, registered or not, that exist and have not begun to leave.</summary>
    public static int OpenRoomCount
    {
        get
        {
            s_openRooms.RemoveWhere(room => !room.IsAlive() || room.isLeaving);
            return s_openRooms.Count;
        }
    }

    /// <summary>Counts this room as open until it leaves or is destroyed.</summary>
    protected void MarkOpen() => s_openRooms.Add(this);

    /// <summary>Forgets every open room, for a fresh world in tests.</summary>
    internal static void ForgetOpenRooms() => s_openRooms.Clear();

    /// <summary>Forgets the cached room and floor templates, once the last room is gone.</summary>
    internal static void ForgetTemplates()
    {
        roomSourceObj = null;
        shadownSource = null;
    }

    #endregion

    #region engine hooks

    protected override void OnDestroy()
    {
        s_openRooms.Remove(this);
        base.OnDestroy();
    }

    protected override void Awake()
    {
        PvLog.i(TAG, "OrvyAvatarRoom room awake");
        MarkOpen();
        LoadRoomSceneObject("Room");
        shadownSource ??= Resources.Load<Template>("ShadowFloor");
    }

    #endregion

    private void ShowRole(long roleID, int displayID, SceneObject roleObj, SceneObject? cameraNode)
    {
        LayerUtils.setLayerRecursion(roleObj, GetLayerID());
        PvIntPtrIntSceneObjectSceneObjectAction? callback = null;
        if (_characterCreatedCallBackDic is { } callbacks && callbacks.TryRemove(roleID, out callback))
        {
            PvLog.i(TAG, "Show Avatar callback");
            callback?.Invoke(roleID, displayID, roleObj, cameraNode);
        }
        else
        {
            PvLog.i(TAG, "Show Avatar callback is Null");
        }
    }

    private void CallEnterCallback()
    {
        while (roleEnterCallBackAction.TryDequeue(out var show))
        {
            show();
        }
    }

    private static void DestroyIfAlive(SceneObject? obj)
    {
        if (obj.IsAlive())
        {
            DestroyImmediate(obj);
        }
    }
}
