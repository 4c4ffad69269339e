using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One sub-mesh drawn with one material at one placement. A skinned renderer's calls carry its
/// deformed vertices, which replace the mesh's positions and normals.
/// </summary>
public readonly struct DrawCall
{
    public DrawCall(Renderer renderer, Mesh mesh, int subMesh, Material material, in Matrix4x4 objectToWorld, DeformedMesh? deformed, float sortDistance)
    {
        Renderer = renderer;
        Mesh = mesh;
        SubMesh = subMesh;
        Material = material;
        ObjectToWorld = objectToWorld;
        Deformed = deformed;
        SortDistance = sortDistance;
    }

    public Renderer Renderer { get; }
    public Mesh Mesh { get; }
    public int SubMesh { get; }
    public Material Material { get; }
    public Matrix4x4 ObjectToWorld { get; }

    /// <summary>The deformed vertices in the renderer's local space, or null to draw the mesh as stored.</summary>
    public DeformedMesh? Deformed { get; }

    /// <summary>Squared distance from the camera, for drawing blended calls back to front.</summary>
    public float SortDistance { get; }
}
