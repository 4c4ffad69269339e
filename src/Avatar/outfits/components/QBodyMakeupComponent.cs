using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Records the role's own body mesh as its worn <c>Body</c> entry (with an empty package name), so colours can find it.</summary>
public sealed class QBodyMakeupComponent : MakeupComponent
{
    public new static readonly string TAG = "QBodyMakeupComponent ";

    [NonSerialized] private GeneralMakeupAsset? _placeholder;

    public override void InitMakeup()
    {
        if (!_AvatarMakeup.IsAlive())
        {
            PvLog.w(TAG, "_AvatarMakeup Missing");
            return;
        }

        if (_AvatarMakeup!.baseInfo?.bodyMesh is not { } body || !body.IsAlive())
        {
            PvLog.w(TAG, "Missing Model Configuration");
            return;
        }

        _placeholder = RoleEntry.Record(_AvatarMakeup, MakeupAssetType.Body, body.SceneObject);
    }

    public override void OnRelease()
    {
        RoleEntry.Drop(ref _placeholder);
        base.OnRelease();
    }
}
