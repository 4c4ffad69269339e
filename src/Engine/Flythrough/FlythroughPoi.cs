using System.Numerics;

namespace Engine.Flythrough;

/// <summary>
/// One point of interest of a flythrough, on a child of its manager: the path passes through its
/// position; from here on the target moves at <see cref="CustomStartSpeed"/> (blending to the next
/// point's speed) and looks along the path or at <see cref="LookAtLocation"/>.
/// </summary>
public sealed class FlythroughPoi : Behaviour
{
    public FlythroughPoiKind Kind = FlythroughPoiKind.Manual;

    /// <summary>Speed in units per second when the target leaves this point; a non-positive speed counts as one unit per second.</summary>
    public float CustomStartSpeed = 1f;

    public FlythroughLookType LookType = FlythroughLookType.Path;

    /// <summary>The world position looked at when <see cref="LookType"/> is <see cref="FlythroughLookType.LookAt"/>.</summary>
    public Vector3 LookAtLocation;

    /// <summary>The target banks into turns while it leaves this point.</summary>
    public bool AutoRoll;

    /// <summary>The path starts here.</summary>
    public bool IsFirst;

    public FlythroughHeightCheck HeightCheck = FlythroughHeightCheck.None;

    [NonSerialized]
    public FlythroughManager? Manager;

    /// <summary>The speed the path uses when leaving this point.</summary>
    public float EffectiveSpeed => Kind == FlythroughPoiKind.Manual && CustomStartSpeed > 0f
        ? CustomStartSpeed
        : Manager is { } manager && manager.DefaultSpeed > 0f ? manager.DefaultSpeed : 1f;

    /// <summary>Moves the look-at location by <paramref name="offset"/>.</summary>
    public void MoveLookAt(Vector3 offset) => LookAtLocation += offset;
}
