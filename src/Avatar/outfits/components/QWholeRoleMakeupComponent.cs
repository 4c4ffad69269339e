using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Records the whole role model as its worn <c>WholeRole</c> entry (with an empty package name), so the skin colour can find it.</summary>
public sealed class QWholeRoleMakeupComponent : MakeupComponent
{
    public readonly new string TAG = "QRoleMakeupComponent ";

    [NonSerialized] private GeneralMakeupAsset? _placeholder;

    public override void InitMakeup()
    {
        if (!_AvatarMakeup.IsAlive())
        {
            PvLog.w(TAG, "_AvatarMakeup Missing");
            return;
        }

        if (_AvatarMakeup!.baseInfo?.wholeRole is not { } role || !role.IsAlive())
        {
            PvLog.w(TAG, "Missing Model Configuration");
            return;
        }

        _placeholder = RoleEntry.Record(_AvatarMakeup, MakeupAssetType.WholeRole, role);
        PvLog.d(TAG, " InitMakeup End");
    }

    public override void OnRelease()
    {
        RoleEntry.Drop(ref _placeholder);
        base.OnRelease();
    }
}
