using System.Numerics;
using DevScenes;
using Engine;
using Engine.Rendering;
using KxCamera;
using OrvyAvatar;

namespace Player;

/// <summary>
/// Runs a host emulation (<see cref="MockHosts"/>) and shows what its host app would: every room
/// in the scene, registered or added to an object, in the host view, in the order they appeared.
/// A host starts each room's capture, so this view starts it at the window's picture size when
/// the room's capture node appears, unless the mock started it already; without that no role
/// would ever show. A room that leaves drops out of the view. Roles sharing a room are set side
/// by side, as a host places them, since they all enter at the room's centre.
/// </summary>
internal sealed class DevHost : Behaviour
{
    public const string TAG = "DevHost";

    private const float RoleSpacing = 0.7f;

    private readonly List<OrvyAvatarRoom> _rooms = [];
    private readonly HashSet<OrvyAvatarRoom> _captureStarted = [];
    private readonly Dictionary<OrvyAvatarRoom, int> _placedRoles = [];
    private HostView? _view;

    /// <summary>The host emulation this view runs.</summary>
    public DevScenes.MockNativeBridge.IMock? Mock { get; private set; }

    /// <summary>The rooms shown, in order.</summary>
    public IReadOnlyList<OrvyAvatarRoom> Rooms => _rooms;

    /// <summary>Starts the named mock and a host view over its rooms; lights the scene as the demo does.</summary>
    public static DevHost Start(string hostName, HostView view)
    {
        var sun = new SceneObject("Dev Light").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.9f, 1f);
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.6f, -0.7f)), Vector3.UnitY);
        new SceneObject("Dev Ambient").AddComponent<AmbientLight>().Color = new Color(0.22f, 0.23f, 0.27f, 1f);

        var host = new SceneObject(TAG).AddComponent<DevHost>();
        host._view = view;
        host.Mock = MockHosts.Start(hostName) ?? throw new InvalidOperationException("no host emulation named \"" + hostName + "\"");
        return host;
    }

    protected override void LateUpdate()
    {
        var live = new List<OrvyAvatarRoom>();
        foreach (var root in World.Current.Scene.GetRootObjects())
        {
            foreach (var room in root.GetComponentsInChildren<OrvyAvatarRoom>(includeInactive: true))
            {
                if (room.IsAlive() && !room.isLeaving)
                {
                    live.Add(room);
                }
            }
        }

        bool changed = _rooms.RemoveAll(r => !live.Contains(r)) > 0;
        foreach (var room in live)
        {
            if (!_rooms.Contains(room))
            {
                _rooms.Add(room);
                changed = true;
            }

            if (!_captureStarted.Contains(room) && room.avatarRoomComponent?.cameraCaptureComponent is { } capture && capture.IsAlive())
            {
                _captureStarted.Add(room);
                if (!capture.mStarted)
                {
                    var device = GraphicsDevice.Current;
                    var (width, height) = _view?.PictureArea(device.ScreenWidth, device.ScreenHeight) ?? (device.ScreenWidth, device.ScreenHeight);
                    capture.startCameraCapture(width, height);
                }

                changed = true;
            }
        }

        _captureStarted.RemoveWhere(r => !r.IsAlive());
        foreach (var gone in _placedRoles.Keys.Where(r => !_rooms.Contains(r)).ToList())
        {
            _placedRoles.Remove(gone);
        }

        foreach (var room in _rooms)
        {
            PlaceRoles(room);
        }

        if (changed && _view is not null)
        {
            _view.Clear();
            foreach (var room in _rooms)
            {
                var shown = room;
                _view.Show(Label(room), () => NativeTexture(shown), () => Aspect(shown));
            }
        }
    }

    protected override void OnDestroy() => _view?.Close();

    /// <summary>Spreads a room's roles along x, by role ID, whenever their number changes; a lone role stays where it entered.</summary>
    private void PlaceRoles(OrvyAvatarRoom room)
    {
        if (room.avatarRoomComponent?.getCurrentRoles() is not { } roles || (_placedRoles.TryGetValue(room, out int placed) && placed == roles.Count))
        {
            return;
        }

        _placedRoles[room] = roles.Count;
        if (roles.Count < 2)
        {
            return;
        }

        int index = 0;
        foreach (var (_, controller) in roles.OrderBy(r => r.Key))
        {
            if (controller.IsAlive() && controller.SceneObject.GetComponentInParent<OrvyAvatarSDK.OrvyAvatarComponent>() is { } avatar)
            {
                avatar.SetPosition(new Vector3((index - (roles.Count - 1) * 0.5f) * RoleSpacing, 0f, 0f));
            }

            index++;
        }
    }

    private static string Label(OrvyAvatarRoom room) => room.m_RoomID.Length > 0 ? room.m_RoomID : room.GetType().Name;

    private static KxCameraCaptureComponent? Capture(OrvyAvatarRoom room) =>
        room.IsAlive() ? room.avatarRoomComponent?.cameraCaptureComponent : null;

    private static long NativeTexture(OrvyAvatarRoom room) =>
        Capture(room) is { } c && c.IsAlive() && c.m3DContentTexture.IsAlive() ? GraphicsDevice.Current.GetNativeTextureId(c.m3DContentTexture) : 0;

    private static float Aspect(OrvyAvatarRoom room)
    {
        var device = GraphicsDevice.Current;
        return Capture(room) is { currentWidth: > 0, currentHeight: > 0 } c
            ? c.currentWidth / (float)c.currentHeight
            : device.ScreenWidth / (float)Math.Max(1, device.ScreenHeight);
    }
}
