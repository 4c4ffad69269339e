/*
 * Bakes the vertices of a mesh, scale included, into the host body's frame and gives the physics
 * library one triangle shape for each usable triangle. CreateShapes fills a map from shape to
 * triangle number while its caller enumerates it, and TriangleIndexOf reads that map, so a hit
 * resolves only for shapes already handed out. Assigning a mesh only marks the shape changed; the
 * geometry is made when shapes are next created.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Static triangle geometry from a mesh (every sub-mesh). It never moves with a body; ray hits
/// report the triangle by its index in the mesh's triangle list.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Serialized] private Mesh? _sharedMesh;

    private readonly Dictionary<RigidBodyShape, int> _triangleOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>The mesh whose triangles make the collider.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            MarkShapeChanged();
        }
    }

    internal override bool AlwaysStatic => true;

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale) => null;

    internal override IEnumerable<RigidBodyShape> CreateShapes(Quaternion rotation, Vector3 position, Vector3 scale)
    {
        _triangleOf.Clear();
        if (!_sharedMesh.IsAlive()) yield break;
        var source = _sharedMesh!.Vertices;
        var vertices = new JVector[source.Length];
        var toHost = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        for (int i = 0; i < source.Length; i++) vertices[i] = JitterMath.ToJ(Vector3.Transform(source[i], toHost));
        var indices = new List<int>();
        var original = new List<int>();
        int triangleBase = 0;
        for (int sub = 0; sub < _sharedMesh.SubMeshCount; sub++)
        {
            var triangles = _sharedMesh.GetTriangles(sub);
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                // Numbered before the checks below, so a skipped triangle leaves a gap and later
                // ones keep their number in the mesh: after a sub-mesh of 6 indices, t = 3 gives 2
                // + 1 = 3.
                int index = triangleBase + t / 3;
                // The cast turns a negative index into a huge one, so one comparison catches both
                // ends of the range.
                if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) continue;
                var n = JVector.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                if (n.LengthSquared() < 1e-16f) continue; // degenerate triangles make no surface
                indices.Add(a);
                indices.Add(b);
                indices.Add(c);
                original.Add(index);
            }
            triangleBase += triangles.Length / 3;
        }
        if (indices.Count == 0) yield break;
        var mesh = new TriangleMesh(vertices, indices.ToArray(), false);
        for (int i = 0; i < original.Count; i++)
        {
            var shape = new TriangleShape(mesh, i);
            _triangleOf[shape] = original[i];
            yield return shape;
        }
    }

    /// <summary>
    /// Empty because a static collider follows its transform through its host body, which PushPoses
    /// moves.
    /// </summary>
    internal override void MoveShapes(Quaternion rotation, Vector3 position, Vector3 scale)
    {
    }

    internal override int TriangleIndexOf(RigidBodyShape shape) => _triangleOf.TryGetValue(shape, out int index) ? index : -1;
}
