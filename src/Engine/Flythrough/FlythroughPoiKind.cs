namespace Engine.Flythrough;

/// <summary>How a point's speed is set: by hand (its custom start speed) or from the manager's default.</summary>
public enum FlythroughPoiKind
{
    Manual,
    Automatic,
}
