namespace OrvyPackage;

/// <summary>The animator layer a package's clip plays on.</summary>
public enum AnimationLayer
{
    Base = 0,
    Body = 1,
    UpperBody = 2,
    Arms = 3,
    Legs = 4,
    Head = 5,
    Face = 6,
    LeftArm = 7,
    RightArm = 8,
    LeftHand = 9,
    RightHand = 10,
}
