/*
 * Tests world points against a sphere recomputed from the object's transform on each call, so it
 * follows movement.
 */
using System.Numerics;

namespace Engine.Cloth;

/// <summary>A sphere cloth particles are kept out of.</summary>
public sealed class ClothSphereCollider : ClothCollider
{
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    public override bool PushOut(ref Vector3 point, float margin) => PushOutOfSphere(ref point, WorldCenter, WorldRadius + margin);

    /// <summary>
    /// No margin here, unlike PushOut: a point 0.03 from the centre with world radius 0.05 gives
    /// -0.02.
    /// </summary>
    public override float Distance(Vector3 point) => Vector3.Distance(point, WorldCenter) - WorldRadius;
}
