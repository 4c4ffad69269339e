using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh deformed on the CPU by its blend shapes (weights by index, 0–100) and its bones.
/// Deformation runs in the Deform stage when something changed, for renderers some enabled camera
/// can see by layer (or all, with <see cref="UpdateWhenOffscreen"/>), and again on demand for an
/// on-demand render or a bake; drawing and <see cref="BakeMesh"/> use the same result. Animators
/// write its weights through <see cref="Animation.IBlendShapeTarget"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer, Animation.IBlendShapeTarget
{
    [Serialized]
    private Mesh? _sharedMesh;

    [Serialized]
    private Transform?[] _bones = [];

    [Serialized]
    private Transform? _rootBone;

    [Serialized]
    private float[] _blendShapeWeights = [];

    [Serialized]
    private bool _updateWhenOffscreen;

    private SkinDeformer? _deformer;
    private Matrix4x4[] _skin = [];

    /// <summary>The mesh deformed and drawn; an asset shared with whatever else uses it.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    /// <summary>The bone transforms, in the order the mesh's influences and bind poses index them.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set => _bones = (Transform?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The bone the skeleton hangs from; kept for bounds and for code that walks the skeleton.</summary>
    public Transform? RootBone
    {
        get => _rootBone;
        set => _rootBone = value;
    }

    /// <summary>Whether deformation also runs while no enabled camera's culling mask holds this object's layer.</summary>
    public bool UpdateWhenOffscreen
    {
        get => _updateWhenOffscreen;
        set => _updateWhenOffscreen = value;
    }

    /// <summary>The number of blend shapes of the mesh (0 without a mesh).</summary>
    public int BlendShapeCount => _sharedMesh?.BlendShapeCount ?? 0;

    /// <summary>The index of the mesh's blend shape of that name, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName) => _sharedMesh?.GetBlendShapeIndex(shapeName) ?? -1;

    /// <summary>The weight (0–100 scale) of a blend shape; 0 for one never set.</summary>
    public float GetBlendShapeWeight(int index)
    {
        CheckShape(index);
        return index < _blendShapeWeights.Length ? _blendShapeWeights[index] : 0f;
    }

    /// <summary>Sets the weight of a blend shape on the 0–100 scale (100 applies its full deltas).</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckShape(index);
        if (index >= _blendShapeWeights.Length)
        {
            Array.Resize(ref _blendShapeWeights, _sharedMesh!.BlendShapeCount);
        }
        _blendShapeWeights[index] = weight;
    }

    /// <summary>
    /// Writes the current deformed pose into <paramref name="mesh"/> in this renderer's local space:
    /// positions, normals, uv, colours and sub-meshes; no bone weights or blend shapes.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var source = _sharedMesh;
        if (source is null || source.IsDestroyed || !UpdateDeformation())
        {
            mesh.ClearBlendShapes();
            mesh.SetSubMeshCount(0);
            mesh.Vertices = [];
            mesh.Normals = [];
            mesh.UV = [];
            mesh.Colors = [];
            mesh.RecalculateBounds();
            return;
        }
        var output = _deformer!.Output!;
        mesh.ClearBlendShapes();
        mesh.SetSubMeshCount(0);
        mesh.Vertices = (Vector3[])output.Positions.Clone();
        mesh.Normals = (Vector3[])output.Normals.Clone();
        mesh.UV = (Vector2[])source.UV.Clone();
        mesh.Colors = (Color[])source.Colors.Clone();
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            mesh.SetTriangles((int[])source.GetTriangles(s).Clone(), s);
        }
        mesh.RecalculateBounds();
    }

    /// <summary>The deformer's output, deforming first if anything changed; false when there is nothing to deform.</summary>
    internal bool UpdateDeformation()
    {
        if (!PrepareDeformation(out bool changed))
        {
            return false;
        }
        if (changed)
        {
            _deformer!.Compute();
        }
        return true;
    }

    /// <summary>
    /// The main-thread half of <see cref="UpdateDeformation"/>: the skin matrices from the bones and
    /// the deformer's inputs. Answers false when there is nothing to deform; <paramref name="changed"/>
    /// tells whether <see cref="SkinDeformer.Compute"/> must run before the output is used.
    /// </summary>
    internal bool PrepareDeformation(out bool changed)
    {
        changed = false;
        var mesh = _sharedMesh;
        if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0 || IsDestroyed)
        {
            return false;
        }
        _deformer ??= new SkinDeformer();
        bool skinning = mesh.HasBoneWeights && _bones.Length > 0;
        if (skinning)
        {
            if (_skin.Length != _bones.Length)
            {
                _skin = new Matrix4x4[_bones.Length];
            }
            var worldToLocal = Transform.WorldToLocalMatrix;
            var bindPoses = mesh.BindPoses;
            for (int j = 0; j < _bones.Length; j++)
            {
                var bone = _bones[j];
                if (bone is null || bone.IsDestroyed)
                {
                    _skin[j] = Matrix4x4.Identity;
                    continue;
                }
                var bind = j < bindPoses.Length ? bindPoses[j] : Matrix4x4.Identity;
                _skin[j] = bind * bone.LocalToWorldMatrix * worldToLocal;
            }
        }
        changed = _deformer.Prepare(mesh, _blendShapeWeights, _skin, skinning);
        return true;
    }

    /// <summary>The deformer of this renderer (the Deform stage computes it, tests read it); null before the first deformation.</summary>
    internal SkinDeformer? Deformer => _deformer;

    internal override void CollectDrawCalls(List<DrawCall> calls, Vector3 cameraPosition)
    {
        if (!UpdateDeformation())
        {
            return;
        }
        AddMeshCalls(calls, _sharedMesh!, Transform.LocalToWorldMatrix, _deformer!.Output, cameraPosition);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RenderSystem.For(World.Current).RegisterSkinned(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        RenderSystem.For(World.Current).UnregisterSkinned(this);
    }

    protected internal override void OnDestroy()
    {
        _deformer?.Output?.Dispose();
        _deformer = null;
    }

    private void CheckShape(int index)
    {
        int count = BlendShapeCount;
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Blend shape index out of range: the mesh of \"{Name}\" has {count}.");
        }
    }
}
