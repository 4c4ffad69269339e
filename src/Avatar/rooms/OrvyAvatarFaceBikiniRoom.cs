using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// A room in face-mask overlay mode: it builds from the "FBRoom" template (unless a room template
/// is cached already) and loads no floor. Made only where a scene adds it by class name; such rooms
/// are not registered.
/// </summary>
public class OrvyAvatarFaceBikiniRoom : OrvyAvatarRoom
{
    public static new readonly string TAG = "OrvyAvatarFaceBikiniRoom";

    private bool _destroyLogged;

    /// <summary>Logs under this kind's tag, then sends the component-destroyed notice; both once.</summary>
    public override void NotifyDestroyed()
    {
        if (!_destroyLogged)
        {
            _destroyLogged = true;
            PvLog.i(TAG, "OrvyAvatarRoom OnDestroy");
        }

        base.NotifyDestroyed();
    }

    protected override void Awake()
    {
        MarkOpen();
        LoadRoomSceneObject("FBRoom");
        PvLog.i(TAG, "OrvyAvatarFaceBikiniRoom room awake");
        PvLog.i(TAG, "Orvy engine code version:" + VersionName.EngineCodeVersion);
    }
}
