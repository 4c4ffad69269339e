namespace Engine.Flythrough;

/// <summary>Where the target looks while it leaves a point of interest.</summary>
public enum FlythroughLookType
{
    /// <summary>Along the path.</summary>
    Path = 0,

    /// <summary>At the point's look-at location.</summary>
    LookAt = 1,
}
