using System.Numerics;

using Engine;
using Engine.Rendering;
using OrvyAvatar;

namespace Authoring.Avatars;

/// <summary>
/// Pins a small jewel to a role's cheek: the head mesh gets a <see cref="SkinAttachment"/> and the
/// role a "FaceJewel" object with a <see cref="SkinAttachTarget"/>, placed a hair off the skin in
/// the middle of the cheek, which a smile lifts, so the jewel shows both the bones and the
/// expressions moving it.
/// </summary>
public static class FaceJewelSetup
{
    /// <summary>The role models that wear the jewel.</summary>
    public static IReadOnlyList<string> Roles { get; } = ["Girl.template"];

    public const string JewelName = "FaceJewel";

    private const string CheekShape = "cheekSquint_L";
    private const string HeadBone = "head";

    /// <summary>Adds the attachment and the jewel when <paramref name="objectName"/> is one of <see cref="Roles"/>.</summary>
    public static void AddTo(HumanoidAdapter.RoleParts parts, string objectName)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (!Roles.Contains(objectName))
        {
            return;
        }

        var head = parts.Head;
        var mesh = head.SharedMesh!;
        var attachment = head.SceneObject.AddComponent<SkinAttachment>();
        var (vertex, normal, headSize) = CheekPoint(mesh);

        var jewel = SceneObject.CreateDetached(JewelName);
        jewel.Transform.SetParent(parts.Role.Transform, keepWorld: false);
        float radius = headSize * 0.035f;
        // Head vertices are in role space at the bind pose, and the head node sits at the role's origin.
        jewel.Transform.LocalPosition = vertex + (normal * (radius * 0.6f));
        jewel.Transform.LocalRotation = Transform.LookRotation(normal, Vector3.UnitY);
        // Carried by the head bone until it attaches, so a head shaped before the first frame
        // (scaled about that bone) still has the jewel just off its cheek when the nearest vertex is taken.
        if (parts.Bones.FirstOrDefault(b => b.Name == HeadBone) is { } headBone)
        {
            jewel.Transform.SetParent(headBone, keepWorld: true);
        }
        jewel.AddComponent<MeshFilter>().SharedMesh = Octahedron(radius);
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!, "FaceJewelMat");
        material.SetColor(Material.ColorProperty, new Color(HumanoidAdapter.ToLinear(0.95f), HumanoidAdapter.ToLinear(0.12f), HumanoidAdapter.ToLinear(0.45f), 1f));
        jewel.AddComponent<MeshRenderer>().SharedMaterial = material;
        jewel.AddComponent<SkinAttachTarget>().targetAttachment = attachment;
    }

    /// <summary>The skin vertex the cheek squint (which comes with a smile) lifts most: the middle of the cheek.</summary>
    private static (Vector3 Position, Vector3 Normal, float HeadSize) CheekPoint(Mesh mesh)
    {
        var skin = mesh.GetTriangles(0).Distinct().ToArray();
        float height = skin.Max(v => mesh.Vertices[v].Y) - skin.Min(v => mesh.Vertices[v].Y);
        int shape = Enumerable.Range(0, mesh.BlendShapeCount).First(s => mesh.GetBlendShapeName(s).EndsWith(CheekShape, StringComparison.Ordinal));
        var deltas = mesh.GetBlendShapeFrame(shape, 0).DeltaVertices;
        int cheek = skin.MaxBy(v => deltas[v].LengthSquared());
        var normal = mesh.Normals.Length > cheek ? Vector3.Normalize(mesh.Normals[cheek]) : Vector3.UnitZ;
        return (mesh.Vertices[cheek], normal, height);
    }

    private static Mesh Octahedron(float radius)
    {
        Vector3[] corners =
        [
            new(radius, 0f, 0f), new(-radius, 0f, 0f),
            new(0f, radius, 0f), new(0f, -radius, 0f),
            new(0f, 0f, radius * 0.6f), new(0f, 0f, -radius * 0.6f),
        ];
        int[][] faces =
        [
            [0, 2, 4], [2, 1, 4], [1, 3, 4], [3, 0, 4],
            [2, 0, 5], [1, 2, 5], [3, 1, 5], [0, 3, 5],
        ];
        // Flat faces: three own vertices per face, so each face catches the light as one facet.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var face in faces)
        {
            foreach (int c in face)
            {
                triangles.Add(vertices.Count);
                vertices.Add(corners[c]);
            }
        }

        var mesh = new Mesh("FaceJewel") { Vertices = [.. vertices] };
        mesh.SetTriangles([.. triangles], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
