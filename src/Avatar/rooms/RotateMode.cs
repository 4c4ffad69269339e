namespace OrvyAvatar;

/// <summary>What a drag on the room's surface turns.</summary>
public enum RotateMode
{
    /// <summary>A drag spins the player group around the vertical axis.</summary>
    Avatar = 0,

    /// <summary>A drag orbits the camera around its pivot.</summary>
    Camera = 1,
}
