using Engine;

namespace OrvyAvatar;

/// <summary>One entry of a role's base skeleton: the bone that stands for a body part.</summary>
[Serializable]
public sealed class BaseSkeleton
{
    public AvatarPart part;

    public Transform? bone;
}
