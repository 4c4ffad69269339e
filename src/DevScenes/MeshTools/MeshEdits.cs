using Engine;

namespace DevScenes;

/// <summary>Edits the mesh tools make to a mesh in memory (a shared mesh changes for everything that uses it).</summary>
internal static class MeshEdits
{
    /// <summary>
    /// Removes triangle <paramref name="triangle"/> from the first index list (entries 3t+2, 3t+1
    /// and 3t, in that order), stores the list and recomputes normals and bounds. False, with the
    /// mesh unchanged, when the list has no such triangle.
    /// </summary>
    public static bool RemoveTriangle(Mesh mesh, int triangle)
    {
        if (mesh.SubMeshCount == 0 || triangle < 0)
        {
            return false;
        }

        var list = new List<int>(mesh.GetTriangles(0));
        if (3 * triangle + 2 >= list.Count)
        {
            return false;
        }

        list.RemoveAt(3 * triangle + 2);
        list.RemoveAt(3 * triangle + 1);
        list.RemoveAt(3 * triangle);
        mesh.SetTriangles(list.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return true;
    }
}
