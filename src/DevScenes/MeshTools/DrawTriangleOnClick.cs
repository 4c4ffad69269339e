using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace DevScenes;

/// <summary>A left click through the main camera cuts the triangle hit out of a skinned mesh that has a mesh collider; other hits are ignored.</summary>
public sealed class DrawTriangleOnClick : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.Main is not { } camera)
        {
            return;
        }

        if (!Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit) || hit.collider is not MeshCollider meshCollider)
        {
            return;
        }

        if (meshCollider.GetComponent<SkinnedMeshRenderer>()?.SharedMesh is not { } mesh || !mesh.IsAlive())
        {
            return;
        }

        if (MeshEdits.RemoveTriangle(mesh, hit.triangleIndex))
        {
            meshCollider.SharedMesh = mesh;
        }
    }
}
