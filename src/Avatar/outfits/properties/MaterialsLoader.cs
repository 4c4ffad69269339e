using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Finds materials on a role by node and material name. The finders work on the renderers' own
/// material copies (made on first read), except <see cref="LoadSharedMaterial"/>.
/// </summary>
public static class MaterialsLoader
{
    public const string TAG = "MaterialsLoader";

    /// <summary>
    /// At most one material per active renderer under <paramref name="obj"/> (its own included), in
    /// hierarchy order: renderers on nodes named in <paramref name="matNodeNames"/> when given; the
    /// names looked for are <paramref name="matNames"/>, or else the distinct material names of the
    /// first renderer, kept for every later one (see <see cref="GetActiveMaterial"/>).
    /// </summary>
    public static List<Material> LoadAllSoleMaterials(SceneObject? obj, string[]? matNodeNames, string[]? matNames)
    {
        var found = new List<Material>();
        if (!obj.IsAlive())
        {
            return found;
        }

        string[]? names = matNames is { Length: > 0 } ? matNames : null;
        foreach (var renderer in obj!.GetComponentsInChildren<Renderer>())
        {
            if (matNodeNames is not null && Array.IndexOf(matNodeNames, renderer.SceneObject.Name) < 0)
            {
                continue;
            }

            names ??= renderer.Materials.Where(m => m is not null).Select(m => m!.Name).Distinct(StringComparer.Ordinal).ToArray();
            if (GetActiveMaterial(renderer, names) is { } pick)
            {
                found.Add(pick);
            }
        }

        return found;
    }

    /// <summary>
    /// The renderer's last own material whose name contains one of <paramref name="names"/>, or
    /// null; on the way every slot whose material has exactly a pick's name is set to the pick, so
    /// equal materials of one renderer become one instance.
    /// </summary>
    public static Material? GetActiveMaterial(Renderer? renderer, string[]? names)
    {
        if (!renderer.IsAlive() || names is null)
        {
            return null;
        }

        var materials = renderer!.Materials;
        Material? pick = null;
        bool changed = false;
        for (int i = 0; i < materials.Length; i++)
        {
            if (materials[i] is not { } material)
            {
                continue;
            }

            if (pick is not null && material.Name == pick.Name && !ReferenceEquals(material, pick))
            {
                materials[i] = pick;
                changed = true;
                continue;
            }

            if (names.Any(n => !string.IsNullOrEmpty(n) && material.Name.Contains(n, StringComparison.Ordinal)))
            {
                pick = material;
            }
        }

        if (changed)
        {
            renderer.Materials = materials;
        }

        return pick;
    }

    /// <summary>The renderer's first own material whose name contains <paramref name="matName"/>, or null.</summary>
    public static Material? LoadSoleMaterial(Renderer? renderer, string? matName)
    {
        if (!renderer.IsAlive() || string.IsNullOrEmpty(matName))
        {
            return null;
        }

        return renderer!.Materials.FirstOrDefault(m => m is not null && m.Name.Contains(matName, StringComparison.Ordinal));
    }

    /// <summary>The renderer's first assigned (shared) material whose name contains <paramref name="matName"/>, or null.</summary>
    public static Material? LoadSharedMaterial(Renderer? renderer, string? matName)
    {
        if (!renderer.IsAlive() || string.IsNullOrEmpty(matName))
        {
            return null;
        }

        return renderer!.SharedMaterials.FirstOrDefault(m => m is not null && m.Name.Contains(matName, StringComparison.Ordinal));
    }

    /// <summary>The active skinned meshes under the node named <paramref name="matNodeName"/> below <paramref name="go"/> (all under it when the name is empty); null when the node is missing.</summary>
    public static SkinnedMeshRenderer[]? GetSkinnedMeshes(SceneObject? go, string? matNodeName)
    {
        if (!go.IsAlive())
        {
            return null;
        }

        var node = go;
        if (!string.IsNullOrEmpty(matNodeName))
        {
            node = new NodeFinder(go).findNode(matNodeName);
            if (node is null)
            {
                PvLog.w(TAG, "getMaterial warn, cannot find node with name: " + matNodeName);
                return null;
            }
        }

        return [.. node!.GetComponentsInChildren<SkinnedMeshRenderer>()];
    }

    /// <summary>The active plain mesh renderers under <paramref name="obj"/> on nodes named <paramref name="meshNodeName"/>; null when there are none at all.</summary>
    public static MeshRenderer[]? GetMeshRenderer(SceneObject? obj, string? meshNodeName)
    {
        if (!obj.IsAlive())
        {
            return null;
        }

        var all = obj!.GetComponentsInChildren<MeshRenderer>();
        return all.Count == 0 ? null : [.. all.Where(r => r.SceneObject.Name == meshNodeName)];
    }

    /// <summary>Every own material of the skinned meshes under the node that contains an entry of <paramref name="matList"/> (once per matching entry).</summary>
    public static List<Material> loadMaterials(SceneObject? go, string[]? matList, string? matNodeName)
    {
        var targetList = new List<Material>();
        foreach (var mesh in GetSkinnedMeshes(go, matNodeName) ?? [])
        {
            loadUniqueMats(mesh, matList, targetList);
        }

        return targetList;
    }

    /// <summary>Adds to <paramref name="targetList"/> each own material of the mesh once per entry of <paramref name="matList"/> its name contains.</summary>
    public static void loadUniqueMats(SkinnedMeshRenderer? mesh, string[]? matList, List<Material> targetList)
    {
        ArgumentNullException.ThrowIfNull(targetList);
        if (!mesh.IsAlive() || matList is null)
        {
            return;
        }

        foreach (var material in mesh!.Materials)
        {
            if (material is null)
            {
                continue;
            }

            foreach (string name in matList)
            {
                if (!string.IsNullOrEmpty(name) && material.Name.Contains(name, StringComparison.Ordinal))
                {
                    PvLog.i(TAG, "set mat name: " + material.Name);
                    targetList.Add(material);
                }
            }
        }
    }
}
