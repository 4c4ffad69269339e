using Engine;

namespace OrvyAvatar;

/// <summary>
/// The controller a role template carries: the room hands it the role's creation record, lets it
/// assemble the role, tells it when the roles of the room change and releases it at exit.
/// This base keeps the role's identity; assembling parts belongs to the derived controller.
/// </summary>
public class AvatarControllerBase : Behaviour
{
    /// <summary>The role ID given at assembly.</summary>
    public long mRoleID;

    /// <summary>The display ID from the creation record.</summary>
    public int _displayID = -1;

    /// <summary>The host's export flag from the creation record.</summary>
    public bool _exportTexture;

    /// <summary>The model path the role was made from.</summary>
    public string? modelPath;

    /// <summary>Assembles the role and calls <paramref name="callBack"/> with true before it returns.</summary>
    public virtual void InitComponent(long roleID, Action<bool>? callBack)
    {
        mRoleID = roleID;
        callBack?.Invoke(true);
    }

    /// <summary>Takes the model path, display ID and export flag of a new role.</summary>
    public virtual void init(RoleCreateSettings roleCreateInfo)
    {
        ArgumentNullException.ThrowIfNull(roleCreateInfo);
        modelPath = roleCreateInfo.modelPath;
        _displayID = roleCreateInfo.cameraSettings.displayID;
        _exportTexture = roleCreateInfo.cameraSettings.exportTexture;
    }

    /// <summary>Releases the role's parts; the room destroys the role object right after.</summary>
    public virtual void OnAvatarRelease()
    {
    }

    /// <summary>Notes that the roles of the room changed.</summary>
    public virtual void roleChanged()
    {
    }

    /// <summary>Points the role's head tracking at <paramref name="cameraTransform"/>.</summary>
    public virtual void SetHeadTrackingTarget(Transform cameraTransform)
    {
    }

    public virtual long getRoleID() => mRoleID;

    public virtual int getDisplayID() => _displayID;
}
