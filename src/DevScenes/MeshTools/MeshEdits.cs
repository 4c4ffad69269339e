using Engine;

namespace DevScenes;

/// <summary>
/// Edits the mesh tools make to a mesh in memory (a shared mesh changes for everything that uses
/// it). A mesh's index list is that of all its sub-meshes one after the other, as the mesh
/// collider numbers its triangles.
/// </summary>
internal static class MeshEdits
{
    /// <summary>The index lists of every sub-mesh, in order, as one list.</summary>
    public static int[] AllTriangles(Mesh mesh)
    {
        var all = new List<int>();
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            all.AddRange(mesh.GetTriangles(sub));
        }

        return all.ToArray();
    }

    /// <summary>
    /// Removes triangle <paramref name="triangle"/> of the index list (entries 3t+2, 3t+1 and 3t,
    /// in that order, from the sub-mesh holding it), stores the list and recomputes normals and
    /// bounds. False, with the mesh unchanged, when the list has no such triangle.
    /// </summary>
    public static bool RemoveTriangle(Mesh mesh, int triangle)
    {
        if (triangle < 0)
        {
            return false;
        }

        int first = 0;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var list = mesh.GetTriangles(sub);
            int count = list.Length / 3;
            if (triangle < first + count)
            {
                int t = triangle - first;
                var kept = new List<int>(list);
                kept.RemoveAt(3 * t + 2);
                kept.RemoveAt(3 * t + 1);
                kept.RemoveAt(3 * t);
                mesh.SetTriangles(kept.ToArray(), sub);
                mesh.RecalculateNormals();
                mesh.RecalculateBounds();
                return true;
            }

            first += count;
        }

        return false;
    }
}
