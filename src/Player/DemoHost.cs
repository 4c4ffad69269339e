using System.Globalization;
using Engine;
using Engine.Rendering;
using KxCamera;
using OpvCore;
using OrvyAvatar;

namespace Player;

/// <summary>
/// Plays a host app inside the Player, with the calls a host makes through the bridge: it makes two
/// rooms, registers the camera-update and character-created callbacks, starts capture at 720×1280
/// on the capture node the callback names, lets a role from the content enter each room and shows
/// every room's captured picture in the host view once the role was reported created. Once shown,
/// each room gets a shadow floor and a camera set from the host's camera JSON, the first room plays
/// a camera motion along an arc in front of its role, and with the content's sample packages each
/// role waves once and dances on. The pointer over a room's picture is forwarded to that room's
/// event surface, so a drag orbits and the wheel zooms that room's camera. From its appearance on,
/// each role gets a face-tracking record per frame and keeps its head turned toward its room's
/// camera; the second room's role is turned away for a while, to show it (<see cref="DemoHeadTurn"/>).
/// </summary>
internal sealed class DemoHost : Behaviour
{
    public const string TAG = "DemoHost";

    private const int CaptureWidth = 720, CaptureHeight = 1280;

    /// <summary>How many rooms the demo makes unless told otherwise.</summary>
    public const int DefaultRooms = 2;

    /// <summary>The most rooms the demo makes: one render layer each must stay free.</summary>
    public const int MaxRooms = 8;

    private static readonly string[] RoomNames = ["Room A", "Room B", "Room C", "Room D", "Room E", "Room F", "Room G", "Room H"];

    private readonly List<OrvyAvatarRoom> _rooms = [];
    private HostView? _view;
    private EventImageHandler? _pressed;
    private DemoFaceFeed? _faces;
    private int _roomCount = DefaultRooms;

    /// <summary>
    /// Starts the demo under its own scene object, showing <paramref name="rooms"/> rooms (1 to
    /// <see cref="MaxRooms"/>) in <paramref name="view"/>; the roles alternate between the demo's models.
    /// </summary>
    public static DemoHost Start(HostView view, int rooms = DefaultRooms)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rooms, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rooms, MaxRooms);
        DemoTemplates.RegisterMissing();
        var host = new SceneObject(TAG).AddComponent<DemoHost>();
        host._view = view;
        host._roomCount = rooms;
        host._faces = host.SceneObject.AddComponent<DemoFaceFeed>();
        host.SceneObject.AddComponent<DemoRecording>();
        return host;
    }

    /// <summary>The rooms the demo made, in order.</summary>
    public IReadOnlyList<OrvyAvatarRoom> Rooms => _rooms;

    /// <summary>How many roles the rooms reported created so far.</summary>
    public int RolesShown { get; private set; }

    /// <summary>The camera motion's answer once it came, else null.</summary>
    public int? MotionCode { get; private set; }

    /// <summary>A sample file shipped beside the Player.</summary>
    public static string? Sample(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Samples", name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    protected override void Start()
    {
        var root = OrvyAvatarEngineRoot.GetInstance();
        if (root is null)
        {
            return;
        }

        var sun = new SceneObject("Demo Light").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.9f, 1f);
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Transform.LookRotation(System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-0.4f, -0.6f, -0.7f)), System.Numerics.Vector3.UnitY);
        new SceneObject("Demo Ambient").AddComponent<AmbientLight>().Color = new Color(0.22f, 0.23f, 0.27f, 1f);

        // The last room's role is the shaped one.
        DemoShaping.Preset(roleID: _roomCount, RoomNames[_roomCount - 1]);
        for (int i = 0; i < _roomCount; i++)
        {
            Enter(root, RoomNames[i], roleID: i + 1, DemoRole.ModelPath(DemoRole.Models[i % DemoRole.Models.Length]));
        }
    }

    private void Enter(OrvyAvatarEngineRoot root, string name, long roleID, string modelPath)
    {
        var room = root.CreateAvatarRoom(name);
        if (room is null)
        {
            return;
        }

        _rooms.Add(room);
        bool first = _rooms.Count == 1;

        KxCameraCaptureComponent? capture = null;
        var cameraUpdate = PvIntPtrIntSceneObjectIntAction.CreateByNative();
        cameraUpdate.mAction = (_, _, node, _) =>
        {
            capture = node?.GetComponent<KxCameraCaptureComponent>();
            capture?.startCameraCapture(CaptureWidth, CaptureHeight);
        };
        room.RegisterCameraUpdateCallBack(cameraUpdate);
        room.RegisterCharacterCreatedCallBack(roleID, PvIntPtrIntSceneObjectSceneObjectAction.Create((role, display, roleObject, node) =>
        {
            RolesShown++;
            PvLog.i(TAG, string.Create(CultureInfo.InvariantCulture, $"role {role} shown in {name}: {roleObject?.Name}"));
            _view?.Show(name, () => NativeTexture(capture), CaptureWidth / (float)CaptureHeight);
            Stage(room, first);
            DemoDressing.Dress(roleObject, role);
            DemoColours.Colour(roleObject, role);
            Perform(roleObject, role);
            _faces?.Add(roleObject);
            DemoHeadTurn.Track(roleObject, show: !first);
        }));
        room.onRoleEnter(roleID, 0, modelPath, CaptureWidth, CaptureHeight, false, null, null);
    }

    /// <summary>
    /// Lets a role that appeared wave once and then dance on, as a host plays animation packages:
    /// by package path, the dance only once the wave reported its end.
    /// </summary>
    private static void Perform(SceneObject? roleObject, long roleID)
    {
        if (roleObject?.GetComponent<OrvyAvatarSDK.OrvyAvatarComponent>() is not { } avatar || Resources.ContentRoot is not { } content)
        {
            return;
        }

        string packages = Path.Combine(content, Resources.PackagesFolderName);
        avatar.PlayAnimation(Path.Combine(packages, DemoContent.WavePackage), PvIntAction.Create(code =>
        {
            PvLog.i(TAG, string.Create(CultureInfo.InvariantCulture, $"role {roleID} waved: {code}"));
            if (code == OrvyAvatarErrorCode.SUCCESS && avatar.IsAlive())
            {
                avatar.PlayAnimation(Path.Combine(packages, DemoContent.DancePackage), true, 1f, true, PvIntAction.Create(danced =>
                    PvLog.i(TAG, string.Create(CultureInfo.InvariantCulture, $"role {roleID} dancing: {danced}"))));
            }
        }));
    }

    /// <summary>Shows the floor and frames the role; the first room then flies its camera along the front arc.</summary>
    private void Stage(OrvyAvatarRoom room, bool withMotion)
    {
        room.LoadShadowFloor();
        room.SetCameraByConfig(Sample(DemoShaping.CameraName));
        if (!withMotion || room.avatarRoomComponent?.playerGroupObj is not { } group)
        {
            return;
        }

        // The path is authored around the origin; it is aligned to this room's player group.
        var at = group.Transform.Position;
        room.PlayCameraMotion(Sample("motion-front-arc.json"), at.X, at.Y, at.Z, PvIntAction.Create(code =>
        {
            MotionCode = code;
            PvLog.i(TAG, string.Create(CultureInfo.InvariantCulture, $"camera motion in {room.m_RoomID} answered {code}"));
        }));
    }

    /// <summary>Forwards the pointer to the event surface of the room whose picture it is over, as a host view does with touches.</summary>
    protected override void Update()
    {
        if (_view is null || _view.Tiles.Count == 0)
        {
            return;
        }

        var device = GraphicsDevice.Current;
        var rects = HostView.Layout(_view.Tiles.Count, _view.Tiles[0].Aspect, device.ScreenWidth, device.ScreenHeight);
        var pointer = Engine.Input.Input.MousePosition;
        EventImageHandler? over = null;
        for (int i = 0; i < rects.Length && i < _rooms.Count; i++)
        {
            var r = rects[i];
            if (pointer.X >= r.X && pointer.X < r.X + r.Width && pointer.Y >= r.Y && pointer.Y < r.Y + r.Height)
            {
                over = _rooms[i].avatarRoomComponent?._imageHandler;
            }
        }

        if (ReferenceEquals(over, _pressed))
        {
            return;
        }

        if (_pressed.IsAlive())
        {
            _pressed.OnPointerUp(null!);
        }

        _pressed = over;
        if (_pressed.IsAlive())
        {
            _pressed.OnPointerDown(null!);
        }
    }

    /// <summary>The native id the frame notice carries: that of the texture the room camera renders into.</summary>
    private static long NativeTexture(KxCameraCaptureComponent? capture) =>
        capture.IsAlive() && capture.m3DContentTexture.IsAlive() ? GraphicsDevice.Current.GetNativeTextureId(capture.m3DContentTexture) : 0;
}
