using Engine;

namespace OrvyAvatar;

/// <summary>What the avatar controller asks of a role's head tracker.</summary>
public interface IAvatarHeadTrackPart
{
    /// <summary>Whether the head follows the target.</summary>
    bool isTracking { get; set; }

    void SetTrackTarget(Transform? cameraTransform);
}
