using Engine;

namespace OrvyAvatar;

/// <summary>
/// A camera setup in force or kept by name: the authored <see cref="AlignItem"/> values, or those of
/// the host's camera JSON, with the bone of a bone setup resolved to a transform.
/// </summary>
public sealed class CameraSetup
{
    public string? name;

    public float Distance;

    /// <summary>The bone of a bone setup; none when the avatar target has no bone of that name.</summary>
    public Transform? node;

    public bool AutoFit;

    public float Near = 0.5f;

    public float Far = 120f;

    public float HorizontalOffset;

    public bool isBoneSetup;

    public float VerticalOffset;

    public bool FollowBone;

    public float VerticalAngle;

    public float ViewDictance = 60f;

    /// <summary>A setup with the item's values; its name stays empty and its node unset.</summary>
    public static CameraSetup From(AlignItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return new CameraSetup
        {
            Distance = item.Distance,
            AutoFit = item.AutoFit,
            Near = item.Near,
            Far = item.Far,
            HorizontalOffset = item.HorizontalOffset,
            VerticalOffset = item.VerticalOffset,
            FollowBone = item.FollowBone,
            VerticalAngle = item.VerticalAngle,
            ViewDictance = item.ViewDictance,
            isBoneSetup = item.isBoneSetup,
        };
    }
}
