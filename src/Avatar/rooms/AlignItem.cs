namespace OrvyAvatar;

/// <summary>
/// A camera setup as authored in the "AvatarCamera" template: what the camera looks at (the player
/// group, or the bone <see cref="NodeName"/> of the avatar target for a bone setup), from how far,
/// with which offsets, pitch, clip planes and field of view. Angles in degrees.
/// </summary>
[Serializable]
public sealed class AlignItem
{
    public string IDName = string.Empty;

    /// <summary>The bone a bone setup frames, looked up by name below the avatar target.</summary>
    public string NodeName = string.Empty;

    public bool isBoneSetup;

    public float Distance;

    /// <summary>The pivot height and distance follow the avatar's height (<see cref="OrvyAvatarCamera.UpdateCameraHeight"/>).</summary>
    public bool AutoFit;

    /// <summary>The setup chosen at initialisation when none was asked for.</summary>
    public bool IsDefualt;

    public float Near = 0.5f;

    public float Far = 60f;

    public float HorizontalOffset;

    public float VerticalOffset;

    /// <summary>The pivot follows the bone every frame.</summary>
    public bool FollowBone;

    /// <summary>Added to the orbit pitch.</summary>
    public float VerticalAngle;

    /// <summary>The field of view, degrees.</summary>
    public float ViewDictance = 60f;
}
