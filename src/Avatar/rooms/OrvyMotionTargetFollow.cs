using System.Numerics;
using Engine;
using Engine.Flythrough;

namespace OrvyAvatar;

/// <summary>
/// Keeps a camera-motion path at its offset from a moving bone: every frame the manager's object
/// (carrying its points) eases toward the bone plus that offset, and the points' look-at locations
/// move with it.
/// </summary>
public class OrvyMotionTargetFollow : Behaviour
{
    [NonSerialized]
    public List<FlythroughPoi> _flythroughPois = new();

    /// <summary>The manager's position minus the followed position, taken when following starts.</summary>
    [NonSerialized]
    public Vector3 distance;

    public float smooth = 2f;

    [NonSerialized]
    public Transform? followTarget;

    [NonSerialized]
    public FlythroughManager? _flythroughManager;

    #region operations

    /// <summary>Starts following <paramref name="target"/> with the manager's points as they stand now.</summary>
    public void SetFollowTarget(FlythroughManager manager, Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        followTarget = target;
        _flythroughManager = manager;
        _flythroughPois.Clear();
        _flythroughPois.AddRange(SceneObject.GetComponentsInChildren<FlythroughPoi>(includeInactive: true));
        distance = Transform.Position - target.Position;
    }

    public void Clear() => _flythroughPois.Clear();

    #endregion

    #region engine hooks

    protected override void Update()
    {
        if (!followTarget.IsAlive() || !_flythroughManager.IsAlive())
        {
            return;
        }

        var goal = followTarget.Position + distance;
        float t = Math.Clamp(Time.DeltaTime * smooth, 0f, 1f);
        var old = Transform.Position;
        var moved = goal + (old - goal) * t;
        Transform.Position = moved;
        foreach (var poi in _flythroughPois)
        {
            if (poi.IsAlive())
            {
                poi.MoveLookAt(moved - old);
            }
        }
    }

    #endregion
}
