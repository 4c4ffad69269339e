/*
 * Pins down how a renderer's own material copies relate to the shared materials assigned to it,
 * and which of the two reach the device. Each test builds quads with the base class helpers, then
 * either reads the material properties directly or steps the world and compares the draw calls
 * recorded by Device. Reading Materials has a lasting effect, so the order of reads, assignments
 * and steps within a test matters.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MaterialInstanceTests : RenderTestBase
{
    [Fact]
    public void Materials_are_own_copies_made_once_and_shared_materials_stay_the_originals()
    {
        var a = Lit("a");
        var b = Lit("b");
        var renderer = AddQuad("q", 0, a);
        renderer.SharedMaterials = [a, b];

        var first = renderer.Materials;
        var second = renderer.Materials;

        Assert.Equal(2, first.Length);
        Assert.Same(first[0], second[0]);
        Assert.Same(first[1], second[1]);
        Assert.NotSame(a, first[0]);
        Assert.NotSame(b, first[1]);
        Assert.Same(first[0], renderer.Material);
        Assert.Equal("a", first[0]!.Name);
        Assert.Equal([a, b], renderer.SharedMaterials);

        // Colouring the copy must not leak into the original, which is still at its default white.
        first[0]!.Color = new Color(1, 0, 0, 1);
        Assert.Equal(Color.White, a.Color);
    }

    [Fact]
    public void Assigned_materials_are_copied_on_the_next_read_unless_they_are_already_own_copies()
    {
        var shared = Lit("shared");
        var package = Lit("package");
        var renderer = AddQuad("q", 0, shared);
        // This read creates the copy, so the assignment below mixes one own copy with one material
        // the renderer has not copied yet.
        var own = renderer.Materials[0]!;

        // Own copies come back as they are: reassigning them (or passing them as shared) keeps identity.
        renderer.SharedMaterials = [own, package];
        var read = renderer.Materials;
        Assert.Same(own, read[0]);
        Assert.NotSame(package, read[1]);
        Assert.Equal("package", read[1]!.Name);
    }

    [Fact]
    public void Slot_i_of_the_materials_draws_sub_mesh_i_and_reading_them_changes_what_is_drawn()
    {
        var m0 = Lit("m0");
        var m1 = Lit("m1");
        var renderer = AddQuad("q", 0, m0);
        var mesh = renderer.GetComponent<MeshFilter>()!.SharedMesh!;
        // The quad comes with sub mesh 0 only; this adds sub mesh 1 so that the second material
        // has something to draw.
        mesh.SetTriangles([1, 2, 3], 1);
        renderer.SharedMaterials = [m0, m1];
        AddCamera("cam", -1);

        World.Step(Dt);
        Assert.Equal([(0, m0), (1, m1)], Device.Recorded.Select(d => (d.SubMesh, d.Material!)));

        // Draw calls pile up across frames, so without clearing, the second check would also see
        // the first frame's two.
        Device.Recorded.Clear();
        var own = renderer.Materials;
        World.Step(Dt);
        Assert.Equal([(0, own[0]!), (1, own[1]!)], Device.Recorded.Select(d => (d.SubMesh, d.Material!)));
    }

    [Fact]
    public void Alpha_blended_materials_draw_after_opaque_ones_farthest_first()
    {
        var unlit = Shader.Find(BuiltinShaders.UnlitColor)!;
        var near = AddQuad("near", 0, new Material(unlit, "near"));
        var far = AddQuad("far", 0, new Material(unlit, "far"));
        var solid = AddQuad("solid", 0, Lit("solid"));
        // The quads are created as near, far, solid but must draw as solid, far (z 9), near (z 2),
        // so creation order alone cannot satisfy the check.
        near.Transform.Position = new System.Numerics.Vector3(0, 0, 2);
        far.Transform.Position = new System.Numerics.Vector3(0, 0, 9);
        AddCamera("cam", -1);

        World.Step(Dt);

        Assert.Equal(["solid", "far", "near"], Device.Recorded.Select(d => d.Material!.Name));
        Assert.True(unlit.HasProperty("_Color"));
        Assert.Equal(BlendMode.AlphaBlend, unlit.Blend);
        _ = solid;
    }
}
