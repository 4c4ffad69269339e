using Engine;
using Engine.Rendering;

namespace OrvyAvatar;

/// <summary>
/// Makes a copy of a role look as the role does. A copy made with <c>Instantiate</c> keeps what the
/// role's renderers were assigned, but not what the role made while it ran: the material copies its
/// renderers draw (the skin colour, the lash and lens textures and the face layers' picture in
/// "_MakeupTex" live there), the face texture combiner's layers (kept per material of the role) and
/// the blend-shape working copies of its shape packages. The copy would also share the materials
/// and meshes the role's worn items made, which the role frees when an item or a shape changes and
/// when it is released. <see cref="Take"/> gives the copy its own of each, so the copy shows what the
/// role showed at that moment, nothing the role changes or frees later reaches it, and nothing the
/// copy frees is the role's. The component it leaves on the copy frees what it made when the copy
/// goes, however the copy goes. Main thread only.
/// </summary>
public sealed class RoleLook : Behaviour
{
    // Run-time lists (readonly fields are not copied): a copy of a copy starts with empty ones.
    private readonly List<Material> _materials = [];
    private readonly List<Mesh> _meshes = [];

    #region state

    /// <summary>The material copies this copy draws, each made once however many slots draw it.</summary>
    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>The blend-shape working copies this copy draws.</summary>
    public IReadOnlyList<Mesh> Meshes => _meshes;

    #endregion

    #region operations

    /// <summary>
    /// Gives <paramref name="copy"/>, a fresh <c>Instantiate</c> of <paramref name="role"/> (or of
    /// another copy), what <paramref name="role"/> draws: for every renderer a copy of each material
    /// it draws now (one copy per material, shared by the slots and renderers that share it), the
    /// face layers of those materials combined into textures of the copy's own, and a copy of every
    /// blend-shape working copy. Answers the component that frees them with the copy.
    /// </summary>
    public static RoleLook Take(SceneObject role, SceneObject copy)
    {
        ArgumentNullException.ThrowIfNull(role);
        ArgumentNullException.ThrowIfNull(copy);
        var look = copy.GetComponent<RoleLook>() ?? copy.AddComponent<RoleLook>();
        var working = WorkingMeshes(role);
        var materials = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        Pair(role.Transform, copy.Transform, (from, to) => look.Copy(from, to, materials, working));
        return look;
    }

    #endregion

    #region engine hooks

    protected override void OnDestroy()
    {
        foreach (var material in _materials)
        {
            if (MakeupCombiner.Holds(material))
            {
                CombineUtils.ReleaseMat(material);
            }

            if (material.IsAlive())
            {
                DestroyImmediate(material);
            }
        }

        foreach (var mesh in _meshes)
        {
            if (mesh.IsAlive())
            {
                DestroyImmediate(mesh);
            }
        }

        _materials.Clear();
        _meshes.Clear();
    }

    #endregion

    private void Copy(Renderer from, Renderer to, Dictionary<Material, Material> materials, HashSet<Mesh> working)
    {
        var drawn = from.DrawnMaterials;
        var own = new Material?[drawn.Length];
        for (int i = 0; i < drawn.Length; i++)
        {
            if (drawn[i] is not { } material || !material.IsAlive())
            {
                continue;
            }

            if (!materials.TryGetValue(material, out var copy))
            {
                copy = new Material(material);
                _materials.Add(copy);
                materials[material] = copy;
                CombineUtils.CopyCombineData(material, copy);
            }

            own[i] = copy;
        }

        to.SharedMaterials = own;
        if (from is SkinnedMeshRenderer skinned && to is SkinnedMeshRenderer target && skinned.SharedMesh is { } mesh && working.Contains(mesh))
        {
            // Same shapes in the same order, so the weights the copy kept still belong to them.
            var meshCopy = mesh.Copy();
            _meshes.Add(meshCopy);
            target.SharedMesh = meshCopy;
        }
    }

    /// <summary>The meshes the role made while it ran and may free: its outfit's working copies, or what a copy's own look made.</summary>
    private static HashSet<Mesh> WorkingMeshes(SceneObject role)
    {
        var working = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        if (role.GetComponent<OrvyAvatarMakeup>() is { } outfit)
        {
            foreach (var info in outfit._nodeBlendShapeInfos.Values)
            {
                if (info.currentMesh is { } mesh && !ReferenceEquals(mesh, info.originalMesh))
                {
                    working.Add(mesh);
                }
            }
        }

        if (role.GetComponent<RoleLook>() is { } look)
        {
            working.UnionWith(look._meshes);
        }

        return working;
    }

    /// <summary>
    /// Walks the role and its copy side by side: renderers of a node pair up in order, children by
    /// position while their names agree (nodes a copy's creation hooks added come last and have no partner).
    /// </summary>
    private static void Pair(Transform from, Transform to, Action<Renderer, Renderer> each)
    {
        var fromRenderers = from.SceneObject.GetComponents<Renderer>();
        var toRenderers = to.SceneObject.GetComponents<Renderer>();
        for (int i = 0; i < fromRenderers.Count && i < toRenderers.Count; i++)
        {
            if (fromRenderers[i].GetType() == toRenderers[i].GetType())
            {
                each(fromRenderers[i], toRenderers[i]);
            }
        }

        for (int i = 0; i < from.ChildCount && i < to.ChildCount; i++)
        {
            var (child, copy) = (from.GetChild(i), to.GetChild(i));
            if (child.Name == copy.Name)
            {
                Pair(child, copy, each);
            }
        }
    }
}
