namespace OrvyAvatar;

/// <summary>
/// The outfit of realistic roles. Their registry holds only face layers, lip colour and contact
/// lenses, whose components are not part of this build, so every package answers as unregistered.
/// </summary>
public sealed class OrvyAvatarMakeupHuman : OrvyAvatarMakeup
{
    public override void InitComponent()
    {
    }
}
