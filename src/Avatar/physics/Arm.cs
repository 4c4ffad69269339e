using System.Numerics;
using Engine;

namespace OrvyAvatar;

/// <summary>
/// One arm: three driven parts, the target its real hand reaches for through inverse kinematics and
/// the elbow hint that keeps the elbow on the natural side.
/// </summary>
[Serializable]
public class Arm
{
    public BodyPart upperArm = new();
    public BodyPart lowerArm = new();
    public BodyPart hand = new();
    public Transform? handTarget;
    public SceneObject? ElbowHint;
    public Vector3 shoulderLocal;
    public Vector3 localPosition;
    public Quaternion rotation = Quaternion.Identity;
    public bool IsIK = true;
    public bool adjust;
    public BodyState armState;
    public float ModelHalfArmLen;
    public Vector3 F;
    public float middleLen;
    public Vector3 middleLocal;
    public Vector3 shoulderToHand;
    public Vector3 middlePlane;

    /// <summary>
    /// Makes the hand target (the real hand's name + "HandTarget", at the real hand) and the elbow hint
    /// (the real hand's name + "Elbow") under <paramref name="parent"/>, the real body's root, and
    /// records the shoulder's place in that root's space.
    /// </summary>
    public void SetElbowHint(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!hand.RealTran.IsAlive()) return;
        var realHand = hand.RealTran!;
        var target = new SceneObject(realHand.Name + "HandTarget");
        target.Transform.SetParent(parent, false);
        target.Transform.Position = realHand.Position;
        target.Transform.Rotation = realHand.Rotation;
        handTarget = target.Transform;
        localPosition = handTarget.LocalPosition;
        rotation = handTarget.Rotation;
        ElbowHint = new SceneObject(realHand.Name + "Elbow");
        ElbowHint.Transform.SetParent(parent, false);
        if (upperArm.RealTran.IsAlive()) shoulderLocal = parent.InverseTransformPoint(upperArm.RealTran!.Position);
    }

    /// <summary>Stores the state and switches the three parts with joint control; with <paramref name="cancelGravity"/> they lose gravity.</summary>
    public void ChangeState(BodyState state, float DensityZoom, float strength, bool cancelGravity)
    {
        armState = state;
        foreach (var part in (ReadOnlySpan<BodyPart>)[upperArm, lowerArm, hand])
        {
            part.ChangeState(state, true, DensityZoom, strength);
            if (cancelGravity && part.thisRigidbody.IsAlive()) part.thisRigidbody!.UseGravity = false;
        }
    }

    /// <summary>The three parts follow their real bones by at most <paramref name="maxDegreesDelta"/>.</summary>
    public void ChangeTargetRotation(float maxDegreesDelta)
    {
        upperArm.SetTargetRotation(maxDegreesDelta);
        lowerArm.SetTargetRotation(maxDegreesDelta);
        hand.SetTargetRotation(maxDegreesDelta);
    }

    /// <summary>
    /// The spring-damper force that pulls the physics hand to the real hand: F = m·b²·(r − p) − m·b·v,
    /// kept in <see cref="F"/>; the answer is F shortened to m·b when longer, zero when <see cref="adjust"/> is set.
    /// </summary>
    public Vector3 SupportForce(float attractBeta)
    {
        if (adjust || !hand.IsSet) return Vector3.Zero;
        var rb = hand.thisRigidbody!;
        float m = rb.Mass;
        var r = hand.RealTran!.Position;
        var p = rb.Transform.Position;
        var v = rb.Velocity;
        F = m * attractBeta * attractBeta * (r - p) - m * attractBeta * v;
        float limit = m * attractBeta;
        float length = F.Length();
        return length > limit ? F * (limit / length) : F;
    }

    /// <summary>Moves the smoothed target towards the hand target by at most <paramref name="maxDelta"/> and turns it by at most <paramref name="maxAngularDelta"/> degrees.</summary>
    public void UpdateLocal(float maxDelta, float maxAngularDelta)
    {
        if (!handTarget.IsAlive()) return;
        localPosition = BodyMath.MoveTowards(localPosition, handTarget!.LocalPosition, maxDelta);
        rotation = BodyMath.RotateTowards(rotation, handTarget.Rotation, maxAngularDelta);
    }

    /// <summary>
    /// Where the elbow hint goes for a hand at <paramref name="handLocal"/> and a shoulder at
    /// <paramref name="shoulderLocal"/> (the real root's space): on the perpendicular bisector of the two,
    /// at the distance two half-arms need, towards the horizontal direction of their midpoint; the
    /// midpoint itself when the hand is out of reach.
    /// </summary>
    public Vector3 ElbowLocal(Vector3 handLocal, Vector3 shoulderLocal)
    {
        var d = handLocal - shoulderLocal;
        var mid = (handLocal + shoulderLocal) / 2f;
        shoulderToHand = d;
        middleLocal = mid;
        double half = ModelHalfArmLen;
        double squared = half * half + 0.05 - (double)d.LengthSquared() / 4.0;
        if (squared < 0)
        {
            middleLen = 0f;
            return mid;
        }
        middleLen = (float)Math.Sqrt(squared);
        var u = d == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(d);
        var w = new Vector3(mid.X, 0f, mid.Z);
        w = w == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(w);
        w -= Vector3.Dot(w, u) * u;
        w = w.LengthSquared() < 1e-10f ? -Vector3.UnitZ : Vector3.Normalize(w);
        middlePlane = w;
        return mid + w * middleLen;
    }
}
