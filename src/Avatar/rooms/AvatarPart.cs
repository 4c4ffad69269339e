namespace OrvyAvatar;

/// <summary>The body parts a camera motion can be aligned to; a role template maps them to bones in its base data.</summary>
public enum AvatarPart
{
    Head = 0,
    Neck = 1,
    Chest = 2,
    Waist = 3,
    Pygal = 4,
    LeftThigh = 5,
    LeftKnee = 6,
    LeftShank = 7,
    LeftSole = 8,
    RightThigh = 9,
    RightKnee = 10,
    RightShank = 11,
    RightSole = 12,
    LeftShoulder = 13,
    RightShoulder = 14,
    LeftArm = 15,
    RightArm = 16,
    LeftHand = 17,
    RightHand = 18,
}
