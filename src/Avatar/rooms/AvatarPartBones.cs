using Engine;

namespace OrvyAvatar;

/// <summary>
/// A role template's base skeleton entries, authored on the role: which bone stands for each body
/// part, so camera motions can be aligned to a part.
/// </summary>
public class AvatarPartBones : Behaviour
{
    public List<BaseSkeleton> baseSkeleton = new();

    /// <summary>The bone of the first entry for <paramref name="part"/> whose bone still lives; none without one.</summary>
    public Transform? Find(AvatarPart part)
    {
        foreach (var entry in baseSkeleton)
        {
            if (entry.part == part)
            {
                return entry.bone.IsAlive() ? entry.bone : null;
            }
        }

        return null;
    }
}
