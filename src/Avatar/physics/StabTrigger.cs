using System.Numerics;
using Engine;
using Engine.Physics;

namespace OrvyAvatar;

/// <summary>
/// A blade's trigger: its collider becomes a trigger and its object is named "StabTrigger". It keeps
/// the colliders inside it, and when a solid collider leaves, that collider and
/// <see cref="bladeCollider"/> collide again if they were ignoring each other.
/// </summary>
public class StabTrigger : Behaviour
{
    public Collider? bladeCollider;

    private readonly HashSet<Collider> _inside = [];
    private Collider? _trigger;

    /// <summary>The colliders inside the trigger now.</summary>
    public IReadOnlyCollection<Collider> Inside => _inside;

    /// <summary>The trigger collider found at creation.</summary>
    public Collider? TriggerCollider => _trigger;

    /// <summary>A solid collider that left the trigger collides with the blade again if the pair was being ignored.</summary>
    public void RemoveTriggers(Collider collider)
    {
        if (!collider.IsAlive() || collider.IsTrigger || !bladeCollider.IsAlive()) return;
        if (Engine.Physics.Physics.GetIgnoreCollision(collider, bladeCollider!)) Engine.Physics.Physics.IgnoreCollision(collider, bladeCollider!, false);
    }

    /// <summary>
    /// The damage of a stab: the relative velocity projected onto the weapon's up axis (zero for an
    /// axis shorter than the float epsilon) × <paramref name="rMassMultiplyDrag"/>, plus the joint's
    /// current force, is F; the damage is |rV · F|.
    /// </summary>
    public static float StabDamage(Rigidbody weapon, Joint joint, float rMassMultiplyDrag, Vector3 rV)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        ArgumentNullException.ThrowIfNull(joint);
        var up = weapon.Transform.Up;
        float squared = up.LengthSquared();
        var projected = squared < float.Epsilon ? Vector3.Zero : up * (Vector3.Dot(rV, up) / squared);
        var force = projected * rMassMultiplyDrag + joint.CurrentForce;
        return Math.Abs(Vector3.Dot(rV, force));
    }

    protected override void Awake()
    {
        _trigger = GetComponent<Collider>();
        if (_trigger is null) return;
        _trigger.IsTrigger = true;
        SceneObject.Name = "StabTrigger";
    }

    protected override void OnTriggerEnter(Collider other) => _inside.Add(other);

    protected override void OnTriggerStay(Collider other) => _inside.Add(other);

    protected override void OnTriggerExit(Collider other)
    {
        _inside.Remove(other);
        RemoveTriggers(other);
    }
}
