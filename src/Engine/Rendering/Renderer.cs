using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Base of everything cameras draw: a mesh's sub-mesh i is drawn with material slot i, by every
/// camera whose culling mask holds the object's layer, while the renderer is enabled and its
/// object active. <see cref="SharedMaterials"/> are the assigned materials (assets shared with
/// templates and packages); <see cref="Materials"/> are this renderer's own copies, made on first
/// access and kept, so changing them never touches a shared asset.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Serialized]
    private Material?[] _sharedMaterials = [];

    private Material?[]? _instances;
    // Copies this renderer made; they stay assets of their own (freed by the unused-asset sweep),
    // since code may keep them beyond the renderer's life.
    private HashSet<Material>? _own;

    /// <summary>The assigned materials, one per sub-mesh slot; setting them drops the own copies from drawing.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterials = (Material?[])value.Clone();
            _instances = null;
        }
    }

    /// <summary>The first assigned material, or null.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            var copy = _sharedMaterials.Length > 0 ? (Material?[])_sharedMaterials.Clone() : new Material?[1];
            copy[0] = value;
            SharedMaterials = copy;
        }
    }

    /// <summary>
    /// This renderer's own material copies, one per slot, made from the assigned materials on first
    /// access and the same objects on every later read. Assigning a list makes those the assigned
    /// materials; entries that are not already this renderer's own copies get copied on the next read.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            EnsureInstances();
            return (Material?[])_instances!.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>The first of <see cref="Materials"/>, or null when there is no slot.</summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterials.Length == 0)
            {
                return null;
            }
            EnsureInstances();
            return _instances![0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>
    /// The material each slot draws now: this renderer's own copy where one was made, else the
    /// assigned one. Reading it makes no copies, so it shows what a renderer draws without changing
    /// what it will draw.
    /// </summary>
    public Material?[] DrawnMaterials
    {
        get
        {
            var drawn = new Material?[_sharedMaterials.Length];
            for (int i = 0; i < drawn.Length; i++)
            {
                drawn[i] = DrawnMaterial(i);
            }
            return drawn;
        }
    }

    /// <summary>How many material slots the renderer has.</summary>
    public int MaterialCount => _sharedMaterials.Length;

    /// <summary>The material drawn in slot i: the own copy when one was made, else the assigned one.</summary>
    internal Material? DrawnMaterial(int slot)
    {
        if ((uint)slot >= (uint)_sharedMaterials.Length)
        {
            return null;
        }
        var m = _instances is not null && slot < _instances.Length ? _instances[slot] : null;
        return m ?? _sharedMaterials[slot];
    }

    /// <summary>Adds this renderer's draw calls for one camera.</summary>
    internal abstract void CollectDrawCalls(List<DrawCall> calls, Vector3 cameraPosition);

    protected internal override void OnEnable() => RenderSystem.For(World.Current).Register(this);

    protected internal override void OnDisable() => RenderSystem.For(World.Current).Unregister(this);

    /// <summary>Adds the draw calls of one mesh, sub-mesh i with material slot i.</summary>
    private protected void AddMeshCalls(List<DrawCall> calls, Mesh mesh, in Matrix4x4 objectToWorld, DeformedMesh? deformed, Vector3 cameraPosition)
    {
        int count = Math.Min(mesh.SubMeshCount, _sharedMaterials.Length);
        if (count == 0)
        {
            return;
        }
        float distance = Vector3.DistanceSquared(objectToWorld.Translation, cameraPosition);
        for (int i = 0; i < count; i++)
        {
            var material = DrawnMaterial(i);
            if (material is null || material.IsDestroyed || material.Shader.IsDestroyed || mesh.GetTriangles(i).Length == 0)
            {
                continue;
            }
            calls.Add(new DrawCall(this, mesh, i, material, objectToWorld, deformed, distance));
        }
    }

    private void EnsureInstances()
    {
        if (_instances is not null && _instances.Length == _sharedMaterials.Length)
        {
            bool complete = true;
            for (int i = 0; i < _instances.Length; i++)
            {
                complete &= _instances[i] is not null || _sharedMaterials[i] is null;
            }
            if (complete)
            {
                return;
            }
        }
        var instances = new Material?[_sharedMaterials.Length];
        for (int i = 0; i < instances.Length; i++)
        {
            var shared = _sharedMaterials[i];
            if (shared is null || shared.IsDestroyed)
            {
                continue;
            }
            _own ??= [];
            if (_own.Contains(shared))
            {
                instances[i] = shared;
                continue;
            }
            var copy = new Material(shared);
            _own.Add(copy);
            instances[i] = copy;
        }
        _instances = instances;
    }
}
