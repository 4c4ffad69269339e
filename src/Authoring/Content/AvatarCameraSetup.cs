namespace Authoring.Content;

/// <summary>
/// One named set-up of the room camera, with the fields of the camera's authored set-ups: what it
/// looks at (the room's player group, or a bone of the avatar when <see cref="IsBoneSetup"/>), from
/// how far, with which offsets, pitch and field of view. Distances in metres, angles in degrees.
/// </summary>
public sealed record AvatarCameraSetup(
    string IDName,
    string NodeName,
    bool IsBoneSetup,
    float Distance,
    bool AutoFit,
    bool IsDefault,
    float Near,
    float Far,
    float HorizontalOffset,
    float VerticalOffset,
    bool FollowBone,
    float VerticalAngle,
    float FieldOfView)
{
    /// <summary>
    /// The set-ups the "AvatarCamera" template offers: "Default" (the whole character, chosen when no
    /// other is asked for; tall enough for the comic role as well as the cartoon ones), "FullBody",
    /// "HalfBody", and "Face", which follows the head bone; then the developer framings "whole",
    /// "half", "head", "waist", "head_global" and "whole2".
    /// </summary>
    public static IReadOnlyList<AvatarCameraSetup> All { get; } =
    [
        new("Default", "", false, 3.2f, true, true, 0.5f, 60f, 0f, 0.8f, false, 4f, 30f),
        new("FullBody", "", false, 3.8f, false, false, 0.5f, 60f, 0f, 0.85f, false, 3f, 30f),
        new("HalfBody", "", false, 1.5f, false, false, 0.3f, 30f, 0f, 0.75f, false, 0f, 30f),
        new("Face", "head", true, 0.9f, false, false, 0.1f, 20f, 0f, 0.13f, true, 0f, 25f),

        // The developer framings the knead test panel's keys ask for by name, placed around the knead
        // room's cartoon boy (about a metre tall, the head bone near 0.7 m); "whole2" stands further back.
        new("whole", "", false, 2.6f, false, false, 0.5f, 60f, 0f, 0.55f, false, 4f, 30f),
        new("half", "", false, 1.3f, false, false, 0.3f, 30f, 0f, 0.72f, false, 0f, 30f),
        new("head", "head", true, 1.1f, false, false, 0.1f, 20f, 0f, 0.14f, true, 0f, 25f),
        new("waist", "Spine1", true, 1.7f, false, false, 0.2f, 30f, 0f, 0.12f, true, 0f, 30f),
        new("head_global", "", false, 1.1f, false, false, 0.1f, 20f, 0f, 0.83f, false, 0f, 25f),
        new("whole2", "", false, 4.6f, false, false, 0.5f, 60f, 0f, 0.8f, false, 8f, 30f),
    ];

    /// <summary>The default set-up.</summary>
    public static AvatarCameraSetup Default => All.First(s => s.IsDefault);
}
