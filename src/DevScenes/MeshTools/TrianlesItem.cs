using System.Numerics;
using Engine.Physics;

namespace DevScenes;

/// <summary>A triangle selected by <see cref="SelectDraw"/>: its three positions in the index list, the mesh collider hit and the click's world point.</summary>
public sealed class TrianlesItem
{
    public int One;
    public int Two;
    public int Three;
    public MeshCollider? collider;
    public Vector3 hitPoint;
}
