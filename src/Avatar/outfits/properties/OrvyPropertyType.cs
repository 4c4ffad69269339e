namespace OrvyPackage;

/// <summary>The colour properties a worn item takes; the member names are also the configuration keys.</summary>
public enum OrvyPropertyType
{
    SkinColor = 0,
    LipColor = 1,
    HairStartColor = 2,
    HairEndColor = 3,
}
