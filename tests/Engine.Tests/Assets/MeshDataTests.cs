/*
 * Checks mesh data in memory and through MeshCodec, with a small PNG round trip at the end. The
 * tests build meshes, change them or their copies, and compare names, frames and arrays
 * afterwards. Those that need stored bytes call the codec's Write and Create directly, without an
 * archive file, passing a null writer and a resolver that finds nothing, so they rely on a mesh
 * referring to no other asset.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Assets;

public class MeshDataTests
{
    private static Mesh Triangle()
    {
        var mesh = new Mesh("tri") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.SetTriangles([0, 1, 2], 0);
        // The first list gives the influences per vertex, the second holds them end to end: 1 + 2
        // + 1 = 4. Vertex 1 thus owns the second and third, half on bone 0 and half on bone 1.
        mesh.SetBoneWeights([1, 2, 1], [new(0, 1f), new(0, 0.5f), new(1, 0.5f), new(1, 1f)]);
        mesh.AddBlendShapeFrame("smile", 100f, [Vector3.UnitZ, Vector3.Zero, Vector3.Zero]);
        return mesh;
    }

    [Fact]
    public void Blend_shape_frame_of_wrong_length_is_refused_and_changes_nothing()
    {
        var mesh = Triangle();
        // One delta is given for three vertices. The refusal must come before the name is
        // recorded, or the two checks below would find a shape without a frame.
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShapeFrame("frown", 100f, [Vector3.UnitZ]));
        Assert.Equal(1, mesh.BlendShapeCount);
        Assert.Equal(-1, mesh.GetBlendShapeIndex("frown"));
    }

    [Fact]
    public void Blend_shape_names_keep_finding_their_shapes_through_frames_copies_and_clears()
    {
        var mesh = Triangle();
        Vector3[] deltas = [Vector3.UnitX, Vector3.Zero, Vector3.Zero];
        mesh.AddBlendShapeFrame("frown", 50f, deltas);
        // "smile" already has a frame at weight 100, so one at 50 is refused, while "frown" may go
        // from 50 up to 100.
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShapeFrame("smile", 50f, deltas));
        mesh.AddBlendShapeFrame("frown", 100f, deltas);

        var copy = mesh.Copy();
        // Clearing must also empty the copy's name lookup: "wink" then takes index 0 and "frown"
        // is no longer found, while the original keeps both its shapes.
        copy.ClearBlendShapes();
        copy.AddBlendShapeFrame("wink", 100f, deltas);

        Assert.Equal((0, 1, 2, 2), (mesh.GetBlendShapeIndex("smile"), mesh.GetBlendShapeIndex("frown"), mesh.BlendShapeCount, mesh.GetBlendShapeFrameCount(1)));
        Assert.Equal((-1, 0, 1), (copy.GetBlendShapeIndex("frown"), copy.GetBlendShapeIndex("wink"), copy.BlendShapeCount));
        Assert.Equal(-1, mesh.GetBlendShapeIndex("wink"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Thousands_of_shapes_are_found_by_name_after_frames_copies_and_a_read_back(bool reserved)
    {
        const int shapes = 5_000;
        var mesh = new Mesh("many");
        // Reserving may not change any result, so both cases run through the same checks.
        if (reserved) mesh.ReserveBlendShapes(shapes);
        // The mesh has no vertices, so empty delta arrays are of the right length and keep 5,000
        // shapes cheap.
        for (int i = 0; i < shapes; i++) mesh.AddBlendShapeFrame("s" + i, 50f, []);
        // This adds a frame to a shape in the middle of the list, so it must be found by name. Its
        // normals are empty but not null, a difference that has to survive both the copy and the
        // read back.
        mesh.AddBlendShapeFrame("s4321", 100f, [], deltaNormals: []);
        mesh.AddBlendShapeFrame("s7", 100f, []);
        var codec = new Engine.Archives.MeshCodec();
        var read = (Mesh)codec.Create(codec.Write(mesh, new Engine.Archives.ArchiveWriteContext(null!, mesh)), "read", typeof(Mesh), new Engine.Archives.ArchiveReadContext("test", _ => null), out _);
        var copy = mesh.Copy();
        // Clearing the original after copying shows that the copy has its own lookup; "s4999" then
        // starts again at index 0 in the original only.
        mesh.ClearBlendShapes();
        mesh.AddBlendShapeFrame("s4999", 50f, []);

        foreach (var m in new[] { read, copy })
        {
            Assert.Equal(shapes, m.BlendShapeCount);
            for (int i = 0; i < shapes; i += 97) Assert.Equal(i, m.GetBlendShapeIndex("s" + i));
            // Steps of 97 end at 4947, so the last shape is checked separately, together with the
            // first name past the end.
            Assert.Equal((4999, -1), (m.GetBlendShapeIndex("s4999"), m.GetBlendShapeIndex("s5000")));
            Assert.Equal((2, 2, 1), (m.GetBlendShapeFrameCount(4321), m.GetBlendShapeFrameCount(7), m.GetBlendShapeFrameCount(8)));
            Assert.Equal((50f, 100f), (m.GetBlendShapeFrameWeight(4321, 0), m.GetBlendShapeFrameWeight(4321, 1)));
            Assert.Equal((false, true), (m.GetBlendShapeFrame(4321, 0).DeltaNormals is not null, m.GetBlendShapeFrame(4321, 1).DeltaNormals is not null));
        }
        Assert.Equal((1, 0, -1), (mesh.BlendShapeCount, mesh.GetBlendShapeIndex("s4999"), mesh.GetBlendShapeIndex("s0")));
    }

    [Fact]
    public void Frames_that_move_few_vertices_are_stored_sparse_and_read_back_bit_for_bit()
    {
        const int n = 1_000;
        var mesh = new Mesh("face") { Vertices = new Vector3[n] };
        // Builds a full array of n deltas that is zero except at the vertices listed.
        Vector3[] Rows(params (int Vertex, Vector3 Delta)[] rows)
        {
            var deltas = new Vector3[n];
            foreach (var (vertex, delta) in rows) deltas[vertex] = delta;
            return deltas;
        }
        // A -0 delta and a vertex moved only in its tangent are moved vertices too.
        mesh.AddBlendShapeFrame("few", 100f,
            Rows((0, Vector3.UnitX), (7, new Vector3(-0f, 0f, 0f)), (n - 1, new Vector3(1e-30f, 2f, -3f))),
            Rows((0, Vector3.UnitY)), Rows((500, Vector3.UnitZ)));
        var all = new Vector3[n];
        for (int v = 0; v < n; v++) all[v] = new Vector3(v, -v, 0.5f);
        mesh.AddBlendShapeFrame("all", 100f, all);
        // No vertex moves in this frame, yet its normals are present and must come back as zeros,
        // not as null.
        mesh.AddBlendShapeFrame("none", 50f, new Vector3[n], new Vector3[n]);
        mesh.AddBlendShapeFrame("none", 100f, Rows((3, Vector3.One)));
        var codec = new Engine.Archives.MeshCodec();
        var context = new Engine.Archives.ArchiveWriteContext(null!, mesh);

        // Two blocks need all 1,000 rows of 12 bytes, the vertex positions and the "all" frame,
        // which makes 24,000 bytes. The range below leaves up to 1,000 more for everything else.
        byte[] written = codec.Write(mesh, context);
        var read = (Mesh)codec.Create(written, "face", typeof(Mesh), new Engine.Archives.ArchiveReadContext("test", _ => null), out _);

        // Dense, the first and third shapes alone would take 60 kB; sparse they take a few hundred bytes.
        Assert.InRange(written.Length, n * 12 * 2, n * 12 * 2 + 1_000);
        // Writing the mesh that was read must give the same bytes, so the choice between sparse
        // and dense does not drift from one save to the next.
        Assert.Equal(written, codec.Write(read, context));
        for (int b = 0; b < mesh.BlendShapeCount; b++)
        {
            for (int f = 0; f < mesh.GetBlendShapeFrameCount(b); f++)
            {
                var (expected, actual) = (mesh.GetBlendShapeFrame(b, f), read.GetBlendShapeFrame(b, f));
                // Bytes are compared because -0 equals 0 as a float, and a lost sign would go
                // unnoticed.
                Assert.Equal(Bits(expected.DeltaVertices), Bits(actual.DeltaVertices));
                Assert.Equal(Bits(expected.DeltaNormals), Bits(actual.DeltaNormals));
                Assert.Equal(Bits(expected.DeltaTangents), Bits(actual.DeltaTangents));
            }
        }
    }

    /// <summary>
    /// The mesh has 4 vertices, so indices must lie in 0 to 3 and strictly rise: 4, -1, a step back
    /// and a repeat all fail. Five indices are refused for their count alone. In the last case two
    /// indices need 6 floats, but one row supplies only 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4 }, 1, "not ascending below 4")]
    [InlineData(new[] { -1 }, 1, "not ascending below 4")]
    [InlineData(new[] { 2, 1 }, 2, "not ascending below 4")]
    [InlineData(new[] { 1, 1 }, 2, "not ascending below 4")]
    [InlineData(new[] { 0, 1, 2, 3, 3 }, 5, "a sparse frame of 5 vertices for 4")]
    [InlineData(new[] { 0, 1 }, 1, "a count of 2 does not fit the data")]
    public void A_sparse_frame_with_bad_indices_or_rows_is_a_broken_mesh(int[] indices, int rows, string problem)
    {
        byte[] binary = Support.HostileFixtures.SparseShapeMesh(4, 1, w =>
        {
            w.Write((byte)4);
            w.Write(indices.Length);
            foreach (int index in indices) w.Write(index);
            // The number of rows is separate from the number of indices, so a case can leave the
            // data too short.
            for (int r = 0; r < rows * 3; r++) w.Write(1f);
        });
        var codec = new Engine.Archives.MeshCodec();

        var error = Assert.Throws<InvalidDataException>(() => codec.Create(binary, "bad", typeof(Mesh), new Engine.Archives.ArchiveReadContext("test", _ => null), out _));

        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null stays null, so a missing array is told apart from one filled with zeros.
    /// </summary>
    private static byte[]? Bits(Vector3[]? values) => values is null ? null : System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).ToArray();

    [Fact]
    public void Copy_shares_no_data_with_its_original()
    {
        var mesh = Triangle();
        var copy = mesh.Copy();
        // The edits go through the arrays the copy hands out, so any array shared with the
        // original would change there too.
        copy.Vertices[0] = new Vector3(9, 9, 9);
        copy.GetTriangles(0)[0] = 2;
        copy.ClearBlendShapes();

        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(0, mesh.GetTriangles(0)[0]);
        Assert.Equal(1, mesh.BlendShapeCount);
        Assert.Equal(2, copy.GetBoneWeights(1).Length);
        // Vertex 1's second influence still reads correctly, which needs both the counts and the
        // flat weight list to have been copied.
        Assert.Equal(new BoneInfluence(1, 0.5f), copy.GetBoneWeights(1)[1]);
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_and_row_order()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));   // bottom left
        tex.SetPixel(1, 1, new Color32(0, 0, 255, 128));   // top right
        // PNG stores the top row first while y 0 is the bottom here, so a flip made in only one
        // direction would move the two coloured corners.
        var back = Texture2D.FromPng(tex.EncodeToPNG());

        Assert.NotNull(back);
        Assert.Equal(new Color32(255, 0, 0, 255), back!.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), back.GetPixel(1, 1));
        // Four bytes are shorter than the 8-byte PNG signature, and such input answers null
        // instead of throwing.
        Assert.Null(Texture2D.FromPng([1, 2, 3, 4]));
    }
}
