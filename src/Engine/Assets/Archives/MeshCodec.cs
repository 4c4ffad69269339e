using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Archives;

/// <summary>
/// Keeps a <see cref="Mesh"/> in a compact little-endian binary: "OMSH", version, vertex count,
/// the vertex streams (each with its own count: 0 or the vertex count), sub-mesh triangle lists,
/// bone influences and bind poses, bounds, and blend shapes with their frames. A frame that moves
/// few vertices is kept sparse (since version 2): the indices of the vertices it moves, ascending,
/// then their rows of each stream, so a face's many small shapes neither fill the archive with
/// zeros nor cost their inflating; it reads back dense, bit for bit. Every count read is checked
/// against the bytes that remain before anything is allocated, and what the blend-shape frames
/// expand to (sparse ones spread to one row per vertex) against the mesh's budget, frame by frame.
/// What the mesh holds once decoded, its vertex streams, triangles, bone influences and bind
/// poses as well as its frames, counts against the archive's budget of decoded bytes before any
/// array is made: the arrays are about the size of the entry, but the inflated budget and the
/// decoded one would otherwise add up.
/// </summary>
public sealed class MeshCodec : ArchiveCodec
{
    private const int Version = 2;
    private const byte NormalsFlag = 1, TangentsFlag = 2, SparseFlag = 4;
    private static readonly byte[] Magic = "OMSH"u8.ToArray();

    public override string Extension => "mesh";

    public override byte[] Write(EngineObject obj, ArchiveWriteContext context)
    {
        var mesh = (Mesh)obj;
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(mesh.VertexCount);
            WriteArray(w, mesh.Vertices, withCount: false);
            WriteArray(w, mesh.Normals);
            WriteArray(w, mesh.Tangents);
            WriteArray(w, mesh.UV);
            WriteArray(w, mesh.UV2);
            WriteArray(w, mesh.Colors);
            w.Write(mesh.SubMeshCount);
            for (int s = 0; s < mesh.SubMeshCount; s++) WriteArray(w, mesh.GetTriangles(s));
            w.Write(mesh.HasBoneWeights);
            if (mesh.HasBoneWeights)
            {
                var starts = mesh.GetBoneWeightStarts();
                for (int v = 0; v < mesh.VertexCount; v++) w.Write(checked((byte)(starts[v + 1] - starts[v])));
                WriteArray(w, mesh.GetAllBoneWeights().ToArray());
            }
            WriteArray(w, mesh.BindPoses);
            WriteArray(w, [mesh.Bounds.Center, mesh.Bounds.Extents], withCount: false);
            w.Write(mesh.BlendShapeCount);
            for (int b = 0; b < mesh.BlendShapeCount; b++)
            {
                w.Write(mesh.GetBlendShapeName(b));
                int frames = mesh.GetBlendShapeFrameCount(b);
                w.Write(frames);
                for (int f = 0; f < frames; f++)
                {
                    var frame = mesh.GetBlendShapeFrame(b, f);
                    w.Write(frame.Weight);
                    WriteFrame(w, frame);
                }
            }
        }
        return buffer.ToArray();
    }

    public override bool DecodesAhead => true;

    public override EngineObject Create(byte[] data, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        context.CountDecodedBytes(CheckAhead(data, context.Source).Counted);
        return CreateDecoded(data, DecodeAhead(data, context.Source), name, type, context, out pending);
    }

    /// <summary>
    /// Checks every count and budget without making an array, and answers what the mesh holds once
    /// decoded: every array its decoder makes (blend-shape frames spread), with the bone counts
    /// held as one start per vertex. The decoder makes each array once, so it holds what it counts.
    /// </summary>
    public override DecodeCost CheckAhead(byte[] data, string source)
    {
        long bytes = Decode(data, source, skip: true).HeldBytes;
        return new DecodeCost(bytes, bytes);
    }

    public override object DecodeAhead(byte[] data, string source) => Decode(data, source, skip: false);

    public override EngineObject CreateDecoded(byte[] data, object decoded, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        pending = null;
        var d = (MeshData)decoded;
        var mesh = new Mesh(name);
        try
        {
            mesh.Vertices = d.Vertices;
            mesh.Normals = d.Normals;
            mesh.Tangents = d.Tangents;
            mesh.UV = d.UV;
            mesh.UV2 = d.UV2;
            mesh.Colors = d.Colors;
            mesh.SetSubMeshCount(d.Triangles.Length);
            for (int s = 0; s < d.Triangles.Length; s++) mesh.SetTriangles(d.Triangles[s], s);
            if (d.BoneCounts is not null)
            {
                mesh.SetBoneWeights(d.BoneCounts, d.Influences!);
            }
            mesh.BindPoses = d.BindPoses;
            mesh.Bounds = new Bounds(d.BoundsCenter, d.BoundsExtents);
            mesh.ReserveBlendShapes(d.Shapes.Count);
            // Without vertices a frame is only its weight and flags, so equal frames share one object.
            BlendShapeFrame? emptyFrame = null;
            foreach (var (shapeName, frames) in d.Shapes)
            {
                foreach (var (weight, deltas, normals, tangents) in frames)
                {
                    BlendShapeFrame frame;
                    if (d.Vertices.Length == 0)
                    {
                        // Empty arrays are the shared empty instances, so only the weight and which streams are present tell frames apart.
                        if (emptyFrame is null || BitConverter.SingleToInt32Bits(emptyFrame.Weight) != BitConverter.SingleToInt32Bits(weight)
                            || (emptyFrame.DeltaNormals is null) != (normals is null) || (emptyFrame.DeltaTangents is null) != (tangents is null))
                        {
                            emptyFrame = new BlendShapeFrame(weight, deltas, normals, tangents);
                        }
                        frame = emptyFrame;
                    }
                    else
                    {
                        // The arrays were made for this frame alone, so the mesh takes them without a copy.
                        frame = new BlendShapeFrame(weight, deltas, normals, tangents);
                    }
                    mesh.AddBlendShapeFrameOwned(shapeName, frame);
                }
            }
            return mesh;
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            EngineObject.DestroyImmediate(mesh);
            throw new InvalidDataException(context.Source + ": " + e.Message + ".");
        }
        catch
        {
            EngineObject.DestroyImmediate(mesh);
            throw;
        }
    }

    /// <summary>
    /// Reads the binary into plain arrays, checking every count and the mesh's own budgets; touches
    /// no engine object, so it runs on any thread. With <paramref name="skip"/> only the checks run
    /// and no array is copied (the answer then holds empty arrays and what the arrays would take).
    /// </summary>
    private static MeshData Decode(byte[] data, string source, bool skip)
    {
        var r = new Reader(data, source, skip);
        if (!r.Bytes(4).SequenceEqual(Magic))
        {
            throw r.Error("not a mesh of a known version");
        }
        int version = r.Int();
        if (version is not (1 or Version))
        {
            throw r.Error("not a mesh of a known version");
        }
        int vertexCount = r.Count(12);
        var d = new MeshData
        {
            Vertices = r.Array<Vector3>(vertexCount),
            Normals = r.Stream<Vector3>(vertexCount),
            Tangents = r.Stream<Vector4>(vertexCount),
            UV = r.Stream<Vector2>(vertexCount),
            UV2 = r.Stream<Vector2>(vertexCount),
            Colors = r.Stream<Color>(vertexCount),
        };
        int subMeshes = r.Count(4);
        d.Triangles = new int[subMeshes][];
        for (int s = 0; s < subMeshes; s++) d.Triangles[s] = r.Array<int>(r.Count(4));
        if (r.Byte() != 0)
        {
            d.BoneCounts = r.Array<byte>(vertexCount);
            d.Influences = r.Array<BoneInfluence>(r.Count(8));
        }
        d.BindPoses = r.Array<Matrix4x4>(r.Count(64));
        d.BoundsCenter = r.Vector();
        d.BoundsExtents = r.Vector();
        int shapes = r.Count(5);
        ArchiveLimits.Check(shapes, ArchiveLimits.MaxBlendShapes, ArchiveLimits.BlendShapesBudget, source);
        d.Shapes = new List<(string, List<(float, Vector3[], Vector3[]?, Vector3[]?)>)>(skip ? 0 : shapes);
        long meshFrames = 0;
        long shapeBytes = 0;
        for (int b = 0; b < shapes; b++)
        {
            string shapeName = r.Text();
            int frames = r.Count(5);
            ArchiveLimits.Check(frames, ArchiveLimits.MaxFramesPerShape, ArchiveLimits.FramesPerShapeBudget, source);
            meshFrames += frames;
            ArchiveLimits.Check(meshFrames, ArchiveLimits.MaxFramesPerMesh, ArchiveLimits.FramesPerMeshBudget, source);
            var list = new List<(float, Vector3[], Vector3[]?, Vector3[]?)>(skip ? 0 : frames);
            for (int f = 0; f < frames; f++)
            {
                float weight = r.Float();
                byte flags = r.Byte();
                bool hasNormals = (flags & NormalsFlag) != 0, hasTangents = (flags & TangentsFlag) != 0;
                shapeBytes += (long)vertexCount * 12 * (1 + (hasNormals ? 1 : 0) + (hasTangents ? 1 : 0));
                ArchiveLimits.Check(shapeBytes, ArchiveLimits.MaxMeshShapeBytes, ArchiveLimits.MeshShapeBytesBudget, source);
                Vector3[] deltas;
                Vector3[]? normals, tangents;
                if (version >= 2 && (flags & SparseFlag) != 0)
                {
                    var moved = r.SparseIndices(vertexCount, 1 + (hasNormals ? 1 : 0) + (hasTangents ? 1 : 0));
                    deltas = r.Scatter(moved, vertexCount);
                    normals = hasNormals ? r.Scatter(moved, vertexCount) : null;
                    tangents = hasTangents ? r.Scatter(moved, vertexCount) : null;
                }
                else
                {
                    deltas = r.Array<Vector3>(vertexCount);
                    normals = hasNormals ? r.Array<Vector3>(vertexCount) : null;
                    tangents = hasTangents ? r.Array<Vector3>(vertexCount) : null;
                }
                if (!skip) list.Add((weight, deltas, normals, tangents));
            }
            if (!skip) d.Shapes.Add((shapeName, list));
        }
        if (!r.AtEnd) throw r.Error("unexpected bytes after the mesh");
        // Every array made, frames spread; the mesh keeps its bone counts as where each vertex's
        // influences start, an int per vertex and the total.
        d.HeldBytes = r.Made + (d.BoneCounts is null ? 0 : 3L * vertexCount + 4);
        return d;
    }

    /// <summary>A mesh binary read into arrays, not yet a mesh.</summary>
    private sealed class MeshData
    {
        public Vector3[] Vertices = [];
        public Vector3[] Normals = [];
        public Vector4[] Tangents = [];
        public Vector2[] UV = [];
        public Vector2[] UV2 = [];
        public Color[] Colors = [];
        public int[][] Triangles = [];
        public byte[]? BoneCounts;
        public BoneInfluence[]? Influences;
        public Matrix4x4[] BindPoses = [];
        public Vector3 BoundsCenter;
        public Vector3 BoundsExtents;
        public List<(string Name, List<(float Weight, Vector3[] Deltas, Vector3[]? Normals, Vector3[]? Tangents)> Frames)> Shapes = [];

        /// <summary>The bytes the mesh holds once built, frames spread to one row per vertex (or, when only checked, that it would hold).</summary>
        public long HeldBytes;
    }

    /// <summary>
    /// Writes a frame's flags and streams, sparse when listing the moved vertices is smaller. A
    /// vertex counts as moved when any bit of its rows is set, so -0 deltas survive the trip.
    /// </summary>
    private static void WriteFrame(BinaryWriter w, BlendShapeFrame frame)
    {
        Vector3[]?[] streams = [frame.DeltaVertices, frame.DeltaNormals, frame.DeltaTangents];
        byte flags = (byte)((frame.DeltaNormals is null ? 0 : NormalsFlag) | (frame.DeltaTangents is null ? 0 : TangentsFlag));
        int present = 1 + (frame.DeltaNormals is null ? 0 : 1) + (frame.DeltaTangents is null ? 0 : 1);
        var moved = new List<int>();
        for (int v = 0; v < frame.DeltaVertices.Length; v++)
        {
            foreach (var stream in streams)
            {
                if (stream is not null && MemoryMarshal.AsBytes(stream.AsSpan(v, 1)).IndexOfAnyExcept((byte)0) >= 0)
                {
                    moved.Add(v);
                    break;
                }
            }
        }
        long dense = (long)frame.DeltaVertices.Length * 12 * present;
        long sparse = 4 + (long)moved.Count * (4 + 12 * present);
        if (sparse >= dense)
        {
            w.Write(flags);
            foreach (var stream in streams)
            {
                if (stream is not null) WriteArray(w, stream, withCount: false);
            }
            return;
        }
        w.Write((byte)(flags | SparseFlag));
        WriteArray(w, moved.ToArray());
        foreach (var stream in streams)
        {
            if (stream is null) continue;
            foreach (int v in moved) w.Write(MemoryMarshal.AsBytes(stream.AsSpan(v, 1)));
        }
    }

    private static void WriteArray<T>(BinaryWriter w, T[] values, bool withCount = true) where T : unmanaged
    {
        if (withCount) w.Write(values.Length);
        w.Write(MemoryMarshal.AsBytes(values.AsSpan()));
    }

    /// <summary>Reads the binary with every length checked against what is left.</summary>
    private ref struct Reader(byte[] data, string source, bool skip)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private readonly bool _skip = skip;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        /// <summary>The bytes of the arrays read so far, made or (skipping) not.</summary>
        public long Made { get; private set; }

        public ReadOnlySpan<byte> Bytes(int count)
        {
            if (count < 0 || count > _data.Length - _at) throw Error("the data ends early");
            var span = _data.Slice(_at, count);
            _at += count;
            return span;
        }

        public byte Byte() => Bytes(1)[0];

        public int Int() => BitConverter.ToInt32(Bytes(4));

        public float Float() => BitConverter.ToSingle(Bytes(4));

        /// <summary>A count of elements of at least <paramref name="elementSize"/> bytes each that can still follow.</summary>
        public int Count(int elementSize)
        {
            int count = Int();
            if (count < 0 || (long)count * elementSize > _data.Length - _at) throw Error("a count of " + Show(count) + " does not fit the data");
            return count;
        }

        public T[] Array<T>(int count) where T : unmanaged
        {
            int size = Unsafe.SizeOf<T>();
            if ((long)count * size > _data.Length - _at) throw Error("the data ends early");
            var bytes = Bytes(count * size);
            Made += bytes.Length;
            return _skip ? [] : MemoryMarshal.Cast<byte, T>(bytes).ToArray();
        }

        public Vector3 Vector() => MemoryMarshal.Read<Vector3>(Bytes(12));

        /// <summary>
        /// A sparse frame's vertex indices: a count whose rows of <paramref name="streams"/> streams
        /// can still follow, each index below <paramref name="vertexCount"/> and above the one before.
        /// </summary>
        public ReadOnlySpan<int> SparseIndices(int vertexCount, int streams)
        {
            int count = Count(4 + 12 * streams);
            if (count > vertexCount) throw Error("a sparse frame of " + Show(count) + " vertices for " + Show(vertexCount));
            var indices = MemoryMarshal.Cast<byte, int>(Bytes(count * 4));
            for (int i = 0; i < indices.Length; i++)
            {
                if (indices[i] >= vertexCount || (i == 0 ? indices[i] < 0 : indices[i] <= indices[i - 1]))
                {
                    throw Error("a sparse frame's vertex indices are not ascending below " + Show(vertexCount));
                }
            }
            return indices;
        }

        /// <summary>One stream of a sparse frame, spread into a dense array of <paramref name="vertexCount"/> rows.</summary>
        public Vector3[] Scatter(ReadOnlySpan<int> indices, int vertexCount)
        {
            var rows = MemoryMarshal.Cast<byte, Vector3>(Bytes(indices.Length * 12));
            Made += 12L * vertexCount;
            if (_skip)
            {
                return [];
            }
            var dense = new Vector3[vertexCount];
            for (int i = 0; i < indices.Length; i++)
            {
                dense[indices[i]] = rows[i];
            }
            return dense;
        }

        /// <summary>An optional vertex stream: either empty or one value per vertex.</summary>
        public T[] Stream<T>(int vertexCount) where T : unmanaged
        {
            int count = Int();
            if (count != 0 && count != vertexCount) throw Error("a vertex stream of " + Show(count) + " values for " + Show(vertexCount) + " vertices");
            return Array<T>(count);
        }

        public string Text()
        {
            // BinaryWriter writes a 7-bit encoded length before the UTF-8 bytes.
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw Error("a bad text length");
                byte b = Byte();
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (length > ArchiveLimits.MaxNameLength * 4) throw Error("a name is too long");
            return Encoding.UTF8.GetString(Bytes(length));
        }

        private static string Show(int value) => value.ToString(CultureInfo.InvariantCulture);

        public readonly InvalidDataException Error(string message) => new(source + ": " + message + ".");
    }
}
