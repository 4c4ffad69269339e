using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object at the object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override void CollectDrawCalls(List<DrawCall> calls, Vector3 cameraPosition)
    {
        var mesh = SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
        {
            return;
        }
        AddMeshCalls(calls, mesh, Transform.LocalToWorldMatrix, null, cameraPosition);
    }
}
