namespace OrvyPackage;

/// <summary>How a template garment is attached to a role.</summary>
public enum MakeupMode
{
    /// <summary>The garment's skin is bound to the role's skeleton.</summary>
    Rebind = 0,

    /// <summary>The garment is hung under a node of the role.</summary>
    Append = 1,
}
