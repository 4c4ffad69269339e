using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Joins the <see cref="Rigidbody"/> on its object to <see cref="ConnectedBody"/> (or to the world
/// without one). The joint's frame is the pose of both bodies when the joint was made (enabled):
/// limits and targets are relative to it. Unless <see cref="EnableCollision"/> is set the two
/// bodies' colliders make no contact with each other.
/// </summary>
public abstract class Joint : Behaviour
{
    [Serialized] private Rigidbody? _connectedBody;
    [Serialized] private bool _enableCollision;
    [Serialized] private bool _enablePreprocessing = true;

    internal readonly List<Constraint> Constraints = [];
    internal JBody? Body1;
    internal JBody? Body2;
    internal bool Built;
    internal bool Dirty = true;
    // The two bodies' key among the pairs that make no contact; null while not registered.
    internal (ulong, ulong)? PairKey;

    /// <summary>The poses when the joint was made: this body's and the connected body's world poses, this body's local rotation.</summary>
    internal Vector3 MadePosition;
    internal Quaternion MadeRotation = Quaternion.Identity;
    internal Vector3 MadeConnectedPosition;
    internal Quaternion MadeConnectedRotation = Quaternion.Identity;
    internal Quaternion MadeLocalRotation = Quaternion.Identity;

    /// <summary>The body joined to; null joins to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>True: the two bodies' colliders still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            World.Current.GetSystem<PhysicsSystem>()?.JointFilterChanged(this);
        }
    }

    /// <summary>Kept for scene data; the solver always works the same way.</summary>
    public bool EnablePreprocessing
    {
        get => _enablePreprocessing;
        set => _enablePreprocessing = value;
    }

    /// <summary>The force the joint's positional part applied in the last step, newtons, world space.</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>The body on this object.</summary>
    public Rigidbody? Body => IsAttached ? SceneObject.GetComponent<Rigidbody>() : null;

    /// <summary>Records the poses the joint is relative to.</summary>
    internal void RecordMadePose()
    {
        MadePosition = Transform.Position;
        MadeRotation = Transform.Rotation;
        MadeLocalRotation = Transform.LocalRotation;
        if (_connectedBody.IsAlive())
        {
            MadeConnectedPosition = _connectedBody!.Transform.Position;
            MadeConnectedRotation = _connectedBody.Transform.Rotation;
        }
        else
        {
            MadeConnectedPosition = Vector3.Zero;
            MadeConnectedRotation = Quaternion.Identity;
        }
    }

    /// <summary>Makes the constraints between the two bodies, which stand in the recorded poses while this runs.</summary>
    internal abstract void CreateConstraints(Jitter2.World world, JBody body1, JBody body2);

    /// <summary>Brings the constraints in line with the settings before a step of <paramref name="dt"/> in <paramref name="subSteps"/> sub-steps.</summary>
    internal abstract void UpdateConstraints(float dt, int subSteps);

    /// <summary>Reads the applied force after a step.</summary>
    internal virtual void ReadForces(float dt, int subSteps) => CurrentForce = Vector3.Zero;

    /// <summary>
    /// Whether the joint holds or drives anything now. One that does not keeps no constraints, so it
    /// neither costs solver work nor ties its bodies together (a limp body may sleep while the body it
    /// is joined to moves on); its constraints are made again, from the recorded poses, when it does.
    /// </summary>
    internal virtual bool Constrains => true;

    internal void ReleaseConstraints()
    {
        foreach (var c in Constraints)
            if (c.IsValid && Body2 is { } b && !b.World.IsDisposed) b.World.Remove(c);
        Constraints.Clear();
        Built = false;
        Body1 = Body2 = null;
        CurrentForce = Vector3.Zero;
        OnReleased();
    }

    /// <summary>The constraints are gone; drop references to them.</summary>
    internal virtual void OnReleased()
    {
    }

    /// <summary>Settings changed: the constraints are brought in line before the next step.</summary>
    protected void MarkChanged() => Dirty = true;

    /// <summary>The connected body or this body changed: constraints are made again from the current poses.</summary>
    protected void Rebuild()
    {
        Dirty = true;
        if (IsActiveAndEnabled) World.Current.GetSystem<PhysicsSystem>()?.RebuildJoint(this);
    }

    /// <summary>Softness and bias of the library's soft constraints for a spring and damper over one sub-step of <paramref name="h"/> in a step of <paramref name="step"/>.</summary>
    internal static (float Softness, float Bias) SoftParameters(float spring, float damper, float h, float step)
    {
        float denominator = h * spring + damper;
        if (!(denominator > 0f)) return (0f, 0f);
        return (1f / denominator, step * spring / denominator);
    }

    protected internal override void OnEnable()
    {
        RecordMadePose();
        PhysicsSystem.For(World.Current).Register(this);
    }

    protected internal override void OnDisable() => World.Current.GetSystem<PhysicsSystem>()?.Unregister(this);
}
