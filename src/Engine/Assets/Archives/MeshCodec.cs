using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Archives;

/// <summary>
/// Keeps a <see cref="Mesh"/> in a compact little-endian binary: "OMSH", version, vertex count,
/// the vertex streams (each with its own count: 0 or the vertex count), sub-mesh triangle lists,
/// bone influences and bind poses, bounds, and blend shapes with their frames. Every count read
/// is checked against the bytes that remain before anything is allocated.
/// </summary>
public sealed class MeshCodec : ArchiveCodec
{
    private const int Version = 1;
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
                    w.Write((byte)((frame.DeltaNormals is null ? 0 : 1) | (frame.DeltaTangents is null ? 0 : 2)));
                    WriteArray(w, frame.DeltaVertices, withCount: false);
                    if (frame.DeltaNormals is not null) WriteArray(w, frame.DeltaNormals, withCount: false);
                    if (frame.DeltaTangents is not null) WriteArray(w, frame.DeltaTangents, withCount: false);
                }
            }
        }
        return buffer.ToArray();
    }

    public override EngineObject Create(byte[] data, string name, Type type, ArchiveReadContext context, out object? pending)
    {
        pending = null;
        var r = new Reader(data, context.Source);
        if (!r.Bytes(4).SequenceEqual(Magic) || r.Int() != Version)
        {
            throw r.Error("not a mesh of a known version");
        }
        var mesh = new Mesh(name);
        try
        {
            int vertexCount = r.Count(12);
            mesh.Vertices = r.Array<Vector3>(vertexCount);
            mesh.Normals = r.Stream<Vector3>(vertexCount);
            mesh.Tangents = r.Stream<Vector4>(vertexCount);
            mesh.UV = r.Stream<Vector2>(vertexCount);
            mesh.UV2 = r.Stream<Vector2>(vertexCount);
            mesh.Colors = r.Stream<Color>(vertexCount);
            int subMeshes = r.Count(4);
            mesh.SetSubMeshCount(subMeshes);
            for (int s = 0; s < subMeshes; s++) mesh.SetTriangles(r.Array<int>(r.Count(4)), s);
            if (r.Byte() != 0)
            {
                var counts = r.Bytes(vertexCount).ToArray();
                mesh.SetBoneWeights(counts, r.Array<BoneInfluence>(r.Count(8)));
            }
            mesh.BindPoses = r.Array<Matrix4x4>(r.Count(64));
            var bounds = r.Array<Vector3>(2);
            mesh.Bounds = new Bounds(bounds[0], bounds[1]);
            int shapes = r.Count(5);
            ArchiveLimits.Check(shapes, ArchiveLimits.MaxBlendShapes, ArchiveLimits.BlendShapesBudget, context.Source);
            mesh.ReserveBlendShapes(shapes);
            long meshFrames = 0;
            // Without vertices a frame is only its weight and flags, so equal frames share one object.
            BlendShapeFrame? emptyFrame = null;
            for (int b = 0; b < shapes; b++)
            {
                string shapeName = r.Text();
                int frames = r.Count(5);
                ArchiveLimits.Check(frames, ArchiveLimits.MaxFramesPerShape, ArchiveLimits.FramesPerShapeBudget, context.Source);
                meshFrames += frames;
                ArchiveLimits.Check(meshFrames, ArchiveLimits.MaxFramesPerMesh, ArchiveLimits.FramesPerMeshBudget, context.Source);
                for (int f = 0; f < frames; f++)
                {
                    float weight = r.Float();
                    byte flags = r.Byte();
                    var deltas = r.Array<Vector3>(vertexCount);
                    var normals = (flags & 1) != 0 ? r.Array<Vector3>(vertexCount) : null;
                    var tangents = (flags & 2) != 0 ? r.Array<Vector3>(vertexCount) : null;
                    BlendShapeFrame frame;
                    if (vertexCount == 0)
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
            if (!r.AtEnd) throw r.Error("unexpected bytes after the mesh");
            return mesh;
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            EngineObject.DestroyImmediate(mesh);
            throw r.Error(e.Message);
        }
        catch
        {
            EngineObject.DestroyImmediate(mesh);
            throw;
        }
    }

    private static void WriteArray<T>(BinaryWriter w, T[] values, bool withCount = true) where T : unmanaged
    {
        if (withCount) w.Write(values.Length);
        w.Write(MemoryMarshal.AsBytes(values.AsSpan()));
    }

    /// <summary>Reads the binary with every length checked against what is left.</summary>
    private ref struct Reader(byte[] data, string source)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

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
            return MemoryMarshal.Cast<byte, T>(Bytes(count * size)).ToArray();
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
