using System.Numerics;

namespace Engine.Flythrough;

/// <summary>
/// Moves a target object along a smooth path through its points of interest (a uniform
/// Catmull-Rom curve through the points' current world positions), at speeds blended from
/// point to point, looking along the path or at the points' look-at locations, with damped position
/// and rotation and an optional automatic roll into turns. Points are read live every frame, so
/// moving the manager moves the path.
/// </summary>
public sealed class FlythroughManager : Behaviour
{
    private const float MinSegmentLength = 1e-4f;

    /// <summary>The frame rates of the settings 0 to 6; 7 lifts the cap, 8 and others leave the rate alone.</summary>
    private static readonly int[] FrameRates = [9, 15, 24, 25, 30, 60, 90];

    private readonly List<FlythroughPoi> _points = new();

    private int _segment;

    private float _t;

    private float _roll;

    private float _lastYaw;

    [NonSerialized]
    public Transform? Target;

    public FlythroughPlayMode PlayMode = FlythroughPlayMode.SingleShot;

    public FlythroughEndAction EndAction = FlythroughEndAction.Stop;

    public FlythroughHeightCheck HeightCheck = FlythroughHeightCheck.None;

    /// <summary>Seconds the target takes to close most of the gap to its path rotation; 0 follows at once.</summary>
    public float RotationDamping;

    /// <summary>Seconds the target takes to close most of the gap to its path position; 0 follows at once.</summary>
    public float PositionDamping;

    /// <summary>Degrees per second the automatic roll may change by; 0 or less allows no roll.</summary>
    public float MaxAutoRollSpeed = 30f;

    /// <summary>Degrees the automatic roll may reach either way; 0 or less allows no roll.</summary>
    public float MaxAutoRollAngle = 20f;

    /// <summary>The speed of points that set none.</summary>
    public float DefaultSpeed = 1f;

    /// <summary>The last frame-rate setting handed in.</summary>
    public int FrameRateSetting = 8;

    public FlythroughState State { get; private set; } = FlythroughState.Stopped;

    /// <summary>The points in path order.</summary>
    public IReadOnlyList<FlythroughPoi> Points => _points;

    #region operations

    /// <summary>Initialises <paramref name="poi"/> for this manager and appends it to the path.</summary>
    public void AddPoint(FlythroughPoi poi)
    {
        ArgumentNullException.ThrowIfNull(poi);
        poi.Manager = this;
        _points.Add(poi);
    }

    /// <summary>Forgets every point (their objects stay).</summary>
    public void ClearPoints() => _points.Clear();

    /// <summary>Applies a frame-rate setting: 0-6 cap the frame rate at 9, 15, 24, 25, 30, 60 or 90, 7 lifts the cap, anything else leaves it.</summary>
    public void ChangeFrameRate(int setting)
    {
        FrameRateSetting = setting;
        if (setting >= 0 && setting < FrameRates.Length)
        {
            Time.TargetFrameRate = FrameRates[setting];
        }
        else if (setting == 7)
        {
            Time.TargetFrameRate = -1;
        }
    }

    /// <summary>Starts from the first point (the one flagged first, else the first in order), placing the target there.</summary>
    public void StartFromBeginning()
    {
        _points.RemoveAll(p => !p.IsAlive());
        int first = _points.FindIndex(p => p.IsFirst);
        if (first > 0)
        {
            var head = _points.GetRange(first, _points.Count - first);
            _points.RemoveRange(first, _points.Count - first);
            _points.InsertRange(0, head);
        }

        _segment = 0;
        _t = 0f;
        _roll = 0f;
        if (_points.Count == 0)
        {
            State = FlythroughState.Stopped;
            return;
        }

        State = FlythroughState.Playing;
        if (Target.IsAlive())
        {
            Target.Position = PointPosition(0);
            Target.Rotation = GoalRotation(0, 0f, Target.Rotation);
            _lastYaw = Target.EulerAngles.Y;
        }
    }

    /// <summary>Stops where the target is.</summary>
    public void Stop() => State = FlythroughState.Stopped;

    /// <summary>The path position at parameter <paramref name="t"/> (0-1) of segment <paramref name="segment"/>.</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        var p1 = PointPosition(segment);
        var p2 = PointPosition(segment + 1);
        var p0 = segment > 0 || PlayMode == FlythroughPlayMode.Loop ? PointPosition(segment - 1) : p1 - (p2 - p1);
        var p3 = segment + 2 < _points.Count || PlayMode == FlythroughPlayMode.Loop ? PointPosition(segment + 2) : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    #endregion

    #region path

    private int SegmentCount => _points.Count < 2 ? 0 : PlayMode == FlythroughPlayMode.Loop ? _points.Count : _points.Count - 1;

    private Vector3 PointPosition(int index)
    {
        int n = _points.Count;
        return _points[((index % n) + n) % n].Transform.Position;
    }

    private FlythroughPoi Point(int index) => _points[((index % _points.Count) + _points.Count) % _points.Count];

    private Quaternion GoalRotation(int segment, float t, Quaternion current)
    {
        var poi = Point(segment);
        var here = SegmentCount == 0 ? PointPosition(0) : Evaluate(segment, t);
        Vector3 direction;
        if (poi.LookType == FlythroughLookType.LookAt)
        {
            direction = poi.LookAtLocation - here;
        }
        else if (SegmentCount == 0)
        {
            direction = Vector3.Zero;
        }
        else
        {
            float ahead = Math.Min(t + 0.01f, 1f);
            direction = ahead > t ? Evaluate(segment, ahead) - here : here - Evaluate(segment, t - 0.01f);
        }

        return direction.LengthSquared() < 1e-10f ? current : Transform.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    private void Advance(float dt)
    {
        float remaining = dt;
        int guard = 0;
        while (remaining > 0f && guard++ < 64)
        {
            float length = Math.Max(Vector3.Distance(PointPosition(_segment), PointPosition(_segment + 1)), MinSegmentLength);
            float speed = float.Lerp(Point(_segment).EffectiveSpeed, Point(_segment + 1).EffectiveSpeed, _t);
            float step = speed * remaining / length;
            if (_t + step < 1f)
            {
                _t += step;
                return;
            }

            remaining -= (1f - _t) * length / speed;
            _t = 0f;
            _segment++;
            if (_segment >= SegmentCount)
            {
                if (PlayMode == FlythroughPlayMode.Loop)
                {
                    _segment = 0;
                }
                else
                {
                    _segment = SegmentCount - 1;
                    _t = 1f;
                    if (EndAction == FlythroughEndAction.Stop)
                    {
                        State = FlythroughState.Stopped;
                    }

                    return;
                }
            }
        }
    }

    private static float Follow(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping);

    #endregion

    #region engine hooks

    protected internal override void Update()
    {
        if (State != FlythroughState.Playing)
        {
            return;
        }

        _points.RemoveAll(p => !p.IsAlive());
        if (_points.Count == 0)
        {
            State = FlythroughState.Stopped;
            return;
        }

        float dt = Time.DeltaTime;
        if (SegmentCount > 0)
        {
            Advance(dt);
        }
        else if (EndAction == FlythroughEndAction.Stop && PlayMode == FlythroughPlayMode.SingleShot)
        {
            State = FlythroughState.Stopped;
        }

        if (!Target.IsAlive())
        {
            return;
        }

        var goal = SegmentCount > 0 ? Evaluate(_segment, _t) : PointPosition(0);
        bool ended = State == FlythroughState.Stopped;
        Target.Position = ended ? goal : Vector3.Lerp(Target.Position, goal, Follow(PositionDamping, dt));
        var rotation = GoalRotation(Math.Min(_segment, Math.Max(SegmentCount - 1, 0)), _t, Target.Rotation);
        if (Point(_segment).AutoRoll)
        {
            float yaw = MathUtil.ToEuler(rotation).Y;
            float turn = ((yaw - _lastYaw + 540f) % 360f) - 180f;
            _lastYaw = yaw;
            // A negative limit allows no roll (the clamps would otherwise get crossed bounds and throw every frame).
            float maxAngle = Math.Max(MaxAutoRollAngle, 0f);
            float goalRoll = Math.Clamp(dt > 0f ? -turn / dt : 0f, -maxAngle, maxAngle);
            float maxStep = Math.Max(MaxAutoRollSpeed, 0f) * dt;
            _roll += Math.Clamp(goalRoll - _roll, -maxStep, maxStep);
            rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _roll * MathF.PI / 180f);
        }
        else
        {
            _roll = 0f;
        }

        Target.Rotation = Quaternion.Slerp(Target.Rotation, rotation, Follow(RotationDamping, dt));
    }

    #endregion
}
