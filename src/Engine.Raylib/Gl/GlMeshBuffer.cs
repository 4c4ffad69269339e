using System.Numerics;

namespace Engine.Raylib.Gl;

/// <summary>
/// The GPU copy of a mesh: one vertex array with positions, normals, uv0 and colours in their own
/// buffers, and one index buffer per sub-mesh. Positions and normals can be re-uploaded every frame
/// for CPU-deformed meshes; <see cref="UpdateDeformed"/> compares against what the GPU already holds
/// and uploads only when something changed.
/// </summary>
public sealed unsafe class GlMeshBuffer : IDisposable
{
    /// <summary>The attribute slot of <c>in_position</c> (vec3).</summary>
    public const uint PositionSlot = 0;

    /// <summary>The attribute slot of <c>in_normal</c> (vec3).</summary>
    public const uint NormalSlot = 1;

    /// <summary>The attribute slot of <c>in_uv0</c> (vec2).</summary>
    public const uint Uv0Slot = 2;

    /// <summary>The attribute slot of <c>in_color</c> (vec4).</summary>
    public const uint ColorSlot = 3;

    private readonly Vector3[] uploadedPositions;
    private readonly Vector3[] uploadedNormals;
    private readonly uint[] indexBuffers;
    private readonly int[] indexCounts;
    private uint vertexArray;
    private uint positionBuffer;
    private uint normalBuffer;
    private uint uvBuffer;
    private uint colorBuffer;

    /// <summary>
    /// Uploads a mesh. Normals, uv0 and colours may be empty: they then default to +Y, zero and
    /// opaque white. Every index must address a vertex.
    /// </summary>
    public GlMeshBuffer(
        ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uv0,
        ReadOnlySpan<Vector4> colors,
        IReadOnlyList<int[]> subMeshIndices,
        bool dynamic = false)
    {
        ArgumentNullException.ThrowIfNull(subMeshIndices);
        GlContext.RequireCurrent();
        var count = positions.Length;
        if (count == 0)
        {
            throw new ArgumentException("A mesh needs at least one vertex.", nameof(positions));
        }
        RequireLength(normals.Length, count, nameof(normals));
        RequireLength(uv0.Length, count, nameof(uv0));
        RequireLength(colors.Length, count, nameof(colors));
        for (var s = 0; s < subMeshIndices.Count; s++)
        {
            var indices = subMeshIndices[s] ?? throw new ArgumentException($"Sub-mesh {s} has no index array.", nameof(subMeshIndices));
            if (indices.Length % 3 != 0)
            {
                throw new ArgumentException($"Sub-mesh {s} has {indices.Length} indices, not a multiple of 3.", nameof(subMeshIndices));
            }
            foreach (var index in indices)
            {
                if ((uint)index >= (uint)count)
                {
                    throw new ArgumentException($"Sub-mesh {s} uses vertex {index}, but the mesh has {count}.", nameof(subMeshIndices));
                }
            }
        }

        VertexCount = count;
        IsDynamic = dynamic;
        uploadedPositions = positions.ToArray();
        uploadedNormals = normals.IsEmpty ? Fill(count, Vector3.UnitY) : normals.ToArray();
        var uvs = uv0.IsEmpty ? new Vector2[count] : uv0.ToArray();
        var tints = colors.IsEmpty ? Fill(count, Vector4.One) : colors.ToArray();

        unsafe
        {
            uint name;
            Gl.GenVertexArrays(1, &name);
            vertexArray = name;
        }
        Gl.BindVertexArray(vertexArray);
        var usage = dynamic ? Gl.DynamicDraw : Gl.StaticDraw;
        positionBuffer = CreateAttribute<Vector3>(PositionSlot, 3, uploadedPositions, usage);
        normalBuffer = CreateAttribute<Vector3>(NormalSlot, 3, uploadedNormals, usage);
        uvBuffer = CreateAttribute<Vector2>(Uv0Slot, 2, uvs, Gl.StaticDraw);
        colorBuffer = CreateAttribute<Vector4>(ColorSlot, 4, tints, Gl.StaticDraw);
        // Core profiles only accept element buffers while a vertex array is bound.
        indexBuffers = new uint[subMeshIndices.Count];
        indexCounts = new int[subMeshIndices.Count];
        for (var s = 0; s < subMeshIndices.Count; s++)
        {
            indexBuffers[s] = CreateBuffer<int>(Gl.ElementArrayBuffer, subMeshIndices[s], Gl.StaticDraw);
            indexCounts[s] = subMeshIndices[s].Length;
        }
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
        Gl.Check("uploading a mesh");
    }

    /// <summary>The number of vertices.</summary>
    public int VertexCount { get; }

    /// <summary>The number of sub-meshes (index buffers).</summary>
    public int SubMeshCount => indexBuffers.Length;

    /// <summary>Whether positions and normals were allocated for frequent re-upload.</summary>
    public bool IsDynamic { get; }

    /// <summary>How many times positions and normals were re-uploaded after creation.</summary>
    public int DeformedUploadCount { get; private set; }

    /// <summary>The GL vertex array name; 0 once disposed.</summary>
    public uint VertexArray => vertexArray;

    /// <summary>The number of indices of a sub-mesh.</summary>
    public int IndexCount(int subMesh) => indexCounts[subMesh];

    /// <summary>
    /// Replaces positions and normals (an empty span keeps that attribute) and uploads them, but only
    /// when they differ from what the GPU holds. Returns whether an upload happened.
    /// </summary>
    public bool UpdateDeformed(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        CheckAlive();
        if (!positions.IsEmpty && positions.Length != VertexCount)
        {
            throw new ArgumentException($"Expected {VertexCount} positions, got {positions.Length}.", nameof(positions));
        }
        if (!normals.IsEmpty && normals.Length != VertexCount)
        {
            throw new ArgumentException($"Expected {VertexCount} normals, got {normals.Length}.", nameof(normals));
        }
        var positionsChanged = !positions.IsEmpty && !positions.SequenceEqual(uploadedPositions);
        var normalsChanged = !normals.IsEmpty && !normals.SequenceEqual(uploadedNormals);
        if (positionsChanged)
        {
            positions.CopyTo(uploadedPositions);
            Replace(positionBuffer, uploadedPositions);
        }
        if (normalsChanged)
        {
            normals.CopyTo(uploadedNormals);
            Replace(normalBuffer, uploadedNormals);
        }
        if (!positionsChanged && !normalsChanged)
        {
            return false;
        }
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
        DeformedUploadCount++;
        return true;
    }

    /// <summary>Draws one sub-mesh as triangles with the program currently in use.</summary>
    public unsafe void Draw(int subMesh)
    {
        CheckAlive();
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, indexBuffers.Length);
        if (indexCounts[subMesh] == 0)
        {
            return;
        }
        Gl.BindVertexArray(vertexArray);
        // The element binding is vertex-array state, so each sub-mesh swaps its own buffer in.
        Gl.BindBuffer(Gl.ElementArrayBuffer, indexBuffers[subMesh]);
        Gl.DrawElements(Gl.Triangles, indexCounts[subMesh], Gl.UnsignedInt, null);
        Gl.BindVertexArray(0);
    }

    /// <summary>Frees the vertex array and all buffers.</summary>
    public unsafe void Dispose()
    {
        if (vertexArray == 0)
        {
            return;
        }
        GlContext.RequireCurrent();
        var name = vertexArray;
        Gl.DeleteVertexArrays(1, &name);
        var buffers = stackalloc uint[] { positionBuffer, normalBuffer, uvBuffer, colorBuffer };
        Gl.DeleteBuffers(4, buffers);
        fixed (uint* indices = indexBuffers)
        {
            Gl.DeleteBuffers(indexBuffers.Length, indices);
        }
        vertexArray = positionBuffer = normalBuffer = uvBuffer = colorBuffer = 0;
    }

    private void CheckAlive()
    {
        ObjectDisposedException.ThrowIf(vertexArray == 0, this);
        GlContext.RequireCurrent();
    }

    private static unsafe uint CreateAttribute<T>(uint slot, int components, T[] data, uint usage)
        where T : unmanaged
    {
        var buffer = CreateBuffer<T>(Gl.ArrayBuffer, data, usage);
        Gl.EnableVertexAttribArray(slot);
        Gl.VertexAttribPointer(slot, components, Gl.Float, 0, sizeof(T), null);
        return buffer;
    }

    private static unsafe uint CreateBuffer<T>(uint target, T[] data, uint usage)
        where T : unmanaged
    {
        uint buffer;
        Gl.GenBuffers(1, &buffer);
        Gl.BindBuffer(target, buffer);
        fixed (T* pointer = data)
        {
            Gl.BufferData(target, (nint)data.Length * sizeof(T), pointer, usage);
        }
        return buffer;
    }

    private static unsafe void Replace(uint buffer, Vector3[] data)
    {
        Gl.BindBuffer(Gl.ArrayBuffer, buffer);
        fixed (Vector3* pointer = data)
        {
            Gl.BufferSubData(Gl.ArrayBuffer, 0, (nint)data.Length * sizeof(Vector3), pointer);
        }
    }

    private static void RequireLength(int length, int count, string name)
    {
        if (length != 0 && length != count)
        {
            throw new ArgumentException($"Expected {count} entries (or none), got {length}.", name);
        }
    }

    private static T[] Fill<T>(int count, T value)
    {
        var array = new T[count];
        Array.Fill(array, value);
        return array;
    }
}
