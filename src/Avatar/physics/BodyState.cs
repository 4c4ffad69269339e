namespace OrvyAvatar;

/// <summary>How the parts of a physics body follow the real body.</summary>
public enum BodyState
{
    /// <summary>The parts copy the animation exactly.</summary>
    Kinematic = 0,

    /// <summary>The parts are driven by powered joints.</summary>
    Dynamic = 1,

    /// <summary>Limp: no joint drive, gravity on.</summary>
    Free = 2,

    /// <summary>Driven, with gravity.</summary>
    PartialDynamic = 3,
}
