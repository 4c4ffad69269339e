using System.Numerics;
using Engine;
using Engine.Rendering;

namespace OrvyAvatar;

/// <summary>
/// Merges the skinned meshes under its object into one skinned mesh on the object, with their
/// main textures packed into one 1024 × 1024 atlas. Nothing in the runtime calls it; scene data may.
/// </summary>
public sealed class PvCombiner : Behaviour
{
    private const int AtlasSize = 1024;

    #region operations

    /// <summary>
    /// Walks the active skinned meshes under the object (its own included) in hierarchy order,
    /// collecting meshes, bones, texture coordinates and main textures and deactivating each mesh's
    /// object; a mesh on a node named like the object stops the walk and nothing is built. Then
    /// packs the textures, remaps each coordinate array into its texture's rectangle (an array
    /// without a rectangle keeps its coordinates) and gives the object's skinned mesh the merged
    /// mesh, the bones, the first material and the atlas.
    /// </summary>
    public void StartCombiner()
    {
        Material? material = null;
        var meshes = new List<Mesh>();
        var bones = new List<Transform>();
        var uvs = new List<Vector2[]>();
        var textures = new List<Texture2D?>();
        foreach (var skinned in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            material ??= skinned.SharedMaterial;
            if (skinned.SharedMesh is { } mesh)
            {
                meshes.Add(mesh);
            }

            foreach (var bone in skinned.Bones)
            {
                if (bone is not null && Find(bone.Name) is { } found)
                {
                    bones.Add(found);
                }
            }

            uvs.Add(skinned.SharedMesh?.UV ?? []);
            for (int sub = 1; sub < (skinned.SharedMesh?.SubMeshCount ?? 0); sub++)
            {
                foreach (var bone in skinned.Bones)
                {
                    if (bone is not null && Find(bone.Name) is { } found)
                    {
                        bones.Add(found);
                    }
                }
            }

            if (skinned.SharedMaterial?.MainTexture is { } main)
            {
                textures.Add(main as Texture2D);
            }

            if (skinned.SceneObject.Name == SceneObject.Name)
            {
                return;
            }

            skinned.SceneObject.SetActive(false);
        }

        var atlas = new Texture2D(AtlasSize, AtlasSize, TextureFormat.RGBA32, "combined_atlas");
        var rects = TexturePacker.Pack(atlas, textures, 0);
        var remapped = new List<Vector2>();
        for (int k = 0; k < uvs.Count; k++)
        {
            foreach (var uv in uvs[k])
            {
                remapped.Add(k < rects.Length
                    ? new Vector2(rects[k].X + (Math.Clamp(uv.X, 0f, 1f) * rects[k].Width), rects[k].Y + (Math.Clamp(uv.Y, 0f, 1f) * rects[k].Height))
                    : uv);
            }
        }

        var target = GetComponent<SkinnedMeshRenderer>() ?? SceneObject.AddComponent<SkinnedMeshRenderer>();
        var merged = Merge(meshes);
        if (merged.VertexCount == remapped.Count)
        {
            merged.UV = [.. remapped];
        }

        target.SharedMesh = merged;
        target.Bones = [.. bones];
        target.SharedMaterial = material;
        if (target.Material is { } own)
        {
            own.MainTexture = atlas;
        }
    }

    #endregion

    private Transform? Find(string name) =>
        SceneObject.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.Name == name);

    /// <summary>One sub-mesh of every mesh's triangles, vertices as they are (no matrices applied); bone indices follow the concatenated bind poses.</summary>
    private static Mesh Merge(List<Mesh> meshes)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        var bindPoses = new List<Matrix4x4>();
        var counts = new List<byte>();
        var influences = new List<BoneInfluence>();
        bool weighted = meshes.All(m => m.HasBoneWeights);
        foreach (var mesh in meshes)
        {
            int first = vertices.Count, boneOffset = bindPoses.Count;
            vertices.AddRange(mesh.Vertices);
            normals.AddRange(mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : new Vector3[mesh.VertexCount]);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                triangles.AddRange(mesh.GetTriangles(s).Select(i => i + first));
            }

            bindPoses.AddRange(mesh.BindPoses);
            if (weighted)
            {
                for (int v = 0; v < mesh.VertexCount; v++)
                {
                    var weights = mesh.GetBoneWeights(v);
                    counts.Add((byte)weights.Length);
                    foreach (var w in weights)
                    {
                        influences.Add(new BoneInfluence(w.BoneIndex + boneOffset, w.Weight));
                    }
                }
            }
        }

        var merged = new Mesh("combined_mesh") { Vertices = [.. vertices], Normals = [.. normals], BindPoses = [.. bindPoses] };
        merged.SetTriangles([.. triangles], 0);
        if (weighted && counts.Count > 0)
        {
            merged.SetBoneWeights([.. counts], [.. influences]);
        }

        merged.RecalculateBounds();
        return merged;
    }
}
