using System.Numerics;

namespace Engine;

/// <summary>One bone influence of a vertex: a bone slot of the renderer and its weight.</summary>
public readonly record struct BoneInfluence(int BoneIndex, float Weight);

/// <summary>
/// Triangle mesh data on the CPU: vertex streams, sub-meshes as triangle lists, per-vertex bone
/// influences of any count with bind poses, and blend shapes with frames of deltas. Every change
/// bumps <see cref="Version"/>, which is how renderers know to re-deform and re-upload.
/// </summary>
public sealed class Mesh : Asset
{
    #region data

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private readonly List<int[]> _subMeshes = [];
    private int[] _influenceStart = [];
    private BoneInfluence[] _influences = [];
    private Matrix4x4[] _bindPoses = [];
    private BlendShapeTable _blendShapes = new();
    private Bounds _bounds;

    #endregion

    #region lifecycle

    public Mesh(string name = "Mesh") : base(name) { }

    /// <summary>A deep copy: every stream, sub-mesh, weight and blend shape is copied, nothing shared.</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _colors = (Color[])_colors.Clone(),
            _influenceStart = (int[])_influenceStart.Clone(),
            _influences = (BoneInfluence[])_influences.Clone(),
            _bindPoses = (Matrix4x4[])_bindPoses.Clone(),
            _bounds = _bounds,
        };
        foreach (var s in _subMeshes) copy._subMeshes.Add((int[])s.Clone());
        copy._blendShapes = _blendShapes.Copy();
        return copy;
    }

    #endregion

    #region state

    /// <summary>Grows on every change of the mesh's data.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Changed(); } }
    public Vector4[] Tangents { get => _tangents; set { _tangents = value ?? []; Changed(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? []; Changed(); } }
    public Vector2[] UV2 { get => _uv2; set { _uv2 = value ?? []; Changed(); } }
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Changed(); } }
    public Matrix4x4[] BindPoses { get => _bindPoses; set { _bindPoses = value ?? []; Changed(); } }
    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>Whether any vertex has bone influences.</summary>
    public bool HasBoneWeights => _influences.Length > 0;

    public int BlendShapeCount => _blendShapes.Count;

    #endregion

    #region operations

    /// <summary>Marks the data as changed after it was edited in place through the array getters.</summary>
    public void MarkChanged() => Changed();

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the triangle list of a sub-mesh, growing the sub-mesh count as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("A triangle list needs a multiple of three indices.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {i} is outside the {_vertices.Length} vertices.");
        while (_subMeshes.Count <= subMesh) _subMeshes.Add([]);
        _subMeshes[subMesh] = triangles;
        Changed();
    }

    /// <summary>Sets the number of sub-meshes; new ones are empty, extra ones are dropped.</summary>
    public void SetSubMeshCount(int count)
    {
        while (_subMeshes.Count < count) _subMeshes.Add([]);
        if (_subMeshes.Count > count) _subMeshes.RemoveRange(count, _subMeshes.Count - count);
        Changed();
    }

    /// <summary>
    /// Sets the bone influences: <paramref name="countPerVertex"/> holds, per vertex, how many of the
    /// following <paramref name="influences"/> belong to it, in vertex order.
    /// </summary>
    public void SetBoneWeights(ReadOnlySpan<byte> countPerVertex, ReadOnlySpan<BoneInfluence> influences)
    {
        if (countPerVertex.Length != _vertices.Length)
            throw new ArgumentException($"Expected {_vertices.Length} counts, got {countPerVertex.Length}.", nameof(countPerVertex));
        var start = new int[_vertices.Length + 1];
        int total = 0;
        for (int v = 0; v < countPerVertex.Length; v++) { start[v] = total; total += countPerVertex[v]; }
        start[^1] = total;
        if (total != influences.Length) throw new ArgumentException($"The counts add up to {total}, but {influences.Length} influences were given.", nameof(influences));
        _influenceStart = start;
        _influences = influences.ToArray();
        Changed();
    }

    /// <summary>The influences of one vertex; empty for an unskinned mesh.</summary>
    public ReadOnlySpan<BoneInfluence> GetBoneWeights(int vertex) =>
        _influences.Length == 0 ? default : _influences.AsSpan(_influenceStart[vertex], _influenceStart[vertex + 1] - _influenceStart[vertex]);

    /// <summary>All influences, in vertex order; <see cref="GetBoneWeightStarts"/> tells where each vertex begins.</summary>
    public ReadOnlySpan<BoneInfluence> GetAllBoneWeights() => _influences;

    /// <summary>Per vertex the offset of its first influence, plus one final entry holding the total.</summary>
    public ReadOnlySpan<int> GetBoneWeightStarts() => _influenceStart;

    public string GetBlendShapeName(int shape) => _blendShapes[shape].Name;

    /// <summary>The index of the named blend shape, or -1.</summary>
    public int GetBlendShapeIndex(string name) => name is null ? -1 : _blendShapes.IndexOf(name);

    public int GetBlendShapeFrameCount(int shape) => _blendShapes[shape].Count;

    public float GetBlendShapeFrameWeight(int shape, int frame) => _blendShapes[shape][frame].Weight;

    public BlendShapeFrame GetBlendShapeFrame(int shape, int frame) => _blendShapes[shape][frame];

    /// <summary>
    /// Adds a frame to the named blend shape (made when new). Delta arrays must have exactly one entry
    /// per vertex; normals and tangents may be null. Frame weights must grow within a shape.
    /// </summary>
    public void AddBlendShapeFrame(string name, float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        ArgumentNullException.ThrowIfNull(deltaVertices);
        AddBlendShapeFrameOwned(name, weight, (Vector3[])deltaVertices.Clone(), (Vector3[]?)deltaNormals?.Clone(), (Vector3[]?)deltaTangents?.Clone());
    }

    /// <summary>Makes room for <paramref name="shapes"/> blend shapes, for a reader that knows how many follow.</summary>
    internal void ReserveBlendShapes(int shapes) => _blendShapes.Reserve(shapes);

    /// <summary>As <see cref="AddBlendShapeFrame"/>, keeping the given arrays instead of copies; for callers that made them for this frame.</summary>
    internal void AddBlendShapeFrameOwned(string name, float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        CheckLength(deltaVertices.Length, nameof(deltaVertices));
        if (deltaNormals is not null) CheckLength(deltaNormals.Length, nameof(deltaNormals));
        if (deltaTangents is not null) CheckLength(deltaTangents.Length, nameof(deltaTangents));
        AddFrame(name, new BlendShapeFrame(weight, deltaVertices, deltaNormals, deltaTangents), nameof(weight));
        Changed();
    }

    /// <summary>
    /// As <see cref="AddBlendShapeFrameOwned(string, float, Vector3[], Vector3[], Vector3[])"/> with a
    /// frame already made, which may be shared with other shapes (frames are never edited once added).
    /// </summary>
    internal void AddBlendShapeFrameOwned(string name, BlendShapeFrame frame)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frame);
        CheckLength(frame.DeltaVertices.Length, nameof(frame));
        if (frame.DeltaNormals is not null) CheckLength(frame.DeltaNormals.Length, nameof(frame));
        if (frame.DeltaTangents is not null) CheckLength(frame.DeltaTangents.Length, nameof(frame));
        AddFrame(name, frame, nameof(frame));
        Changed();
    }

    /// <summary>Adds a frame to the named shape (made when new); its weight must be above the shape's last.</summary>
    private void AddFrame(string name, BlendShapeFrame frame, string paramName)
    {
        if (_blendShapes.TryAdd(name, frame, out int index))
        {
            return;
        }
        ref var shape = ref _blendShapes[index];
        var last = shape.Last;
        if (frame.Weight <= last.Weight)
            throw new ArgumentException($"Frame weight {frame.Weight} of blend shape \"{name}\" must be above {last.Weight}.", paramName);
        shape.Add(frame);
    }

    /// <summary>
    /// Appends every frame of the source mesh's blend shape <paramref name="sourceShape"/>, in frame
    /// order, to the blend shape of the same name here (made when new). The frame data is shared
    /// with the source, as <see cref="Copy"/> shares it: frames are never edited once added. The
    /// meshes must have equal vertex counts, and the frame weights must grow as in
    /// <see cref="AddBlendShapeFrame"/>.
    /// </summary>
    public void AddBlendShapeFrames(Mesh source, int sourceShape)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(sourceShape);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(sourceShape, source._blendShapes.Count);
        if (source._vertices.Length != _vertices.Length)
            throw new ArgumentException($"The source mesh has {source._vertices.Length} vertices, this one {_vertices.Length}.", nameof(source));
        var from = source._blendShapes[sourceShape];
        for (int f = 0; f < from.Count; f++)
        {
            AddFrame(from.Name, from[f], nameof(sourceShape));
        }
        Changed();
    }

    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals from the triangles of every sub-mesh.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Left-handed with clockwise front faces: (b - a) x (c - a) points out of the front.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        _normals = n;
        Changed();
    }

    #endregion

    private void CheckLength(int length, string param)
    {
        if (length != _vertices.Length)
            throw new ArgumentException($"A blend-shape frame needs {_vertices.Length} deltas, got {length}.", param);
    }

    private void Changed() => Version++;
}

/// <summary>One frame of a blend shape: the weight (0-100 scale) at which its deltas apply fully.</summary>
public sealed record BlendShapeFrame(float Weight, Vector3[] DeltaVertices, Vector3[]? DeltaNormals, Vector3[]? DeltaTangents);

/// <summary>An axis-aligned box given by centre and half extents.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
}
