using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// The registry of rooms by name. Its creation installs the older facade's crash-report hook, its
/// start brings up the bridge by adding a <see cref="PvNativeBridgeManager"/> to its own object,
/// and its destruction removes the hook. Rooms come with the rooms feature; until then none is made.
/// </summary>
public class RoomManager : Behaviour
{
    public static readonly string TAG = "RoomManager";

    /// <summary>The room named <paramref name="roomIDName"/>, made when it does not exist yet; null when none can be had.</summary>
    public virtual OrvyAvatarRoom? CreateRoom(string? roomIDName) => null;

    /// <summary>Tears down the contents of the room named <paramref name="roomIDName"/>.</summary>
    public virtual void DestroyRoom(string? roomIDName)
    {
    }

    protected override void Awake() => OLog.InitCrashReport();

    protected override void Start() => SceneObject.AddComponent<PvNativeBridgeManager>();

    protected override void OnDestroy() => OLog.UnInitCrashReport();
}
