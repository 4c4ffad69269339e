using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// A room for cartoon-style roles: it behaves as the plain room apart from its tag and its destroy
/// line. Made only where a scene adds it by class name; such rooms are not registered.
/// </summary>
public class OrvyAvatarQRoom : OrvyAvatarRoom
{
    public static new readonly string TAG = "OrvyAvatarQRoom";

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
}
