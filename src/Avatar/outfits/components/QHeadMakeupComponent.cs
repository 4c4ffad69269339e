using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Records the role's own head mesh as its worn <c>Head</c> entry (with an empty package name), so the lip colour can find it.</summary>
public sealed class QHeadMakeupComponent : MakeupComponent
{
    public readonly new string TAG = "QHeadMakeupComponent ";

    [NonSerialized] private GeneralMakeupAsset? _placeholder;

    public override void InitMakeup()
    {
        if (!_AvatarMakeup.IsAlive())
        {
            PvLog.w(TAG, "_AvatarMakeup Missing");
            return;
        }

        if (_AvatarMakeup!.baseInfo?.headMesh is not { } head || !head.IsAlive())
        {
            PvLog.w(TAG, "Missing Model Configuration");
            return;
        }

        _placeholder = RoleEntry.Record(_AvatarMakeup, MakeupAssetType.Head, head.SceneObject);
        PvLog.d(TAG, " InitMakeup End");
    }

    public override void OnRelease()
    {
        RoleEntry.Drop(ref _placeholder);
        base.OnRelease();
    }
}
