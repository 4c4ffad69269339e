/*
 * Checks that PvCombiner joins the skinned meshes below an object into one renderer on that
 * object, and that TexturePacker places their textures in one atlas. Part builds a one-triangle
 * child with its own material and bone, and Solid gives it a plain texture, so atlas pixels and
 * remapped coordinates can be worked out by hand. Each test starts from a reset world.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using OrvyAvatar;

namespace Avatar.Tests.Outfits;

/// <summary>The mesh combiner's merge and its atlas: textures packed, coordinates remapped in walk order.</summary>
public sealed class PvCombinerTests
{
    public PvCombinerTests() => World.Reset();

    private static SkinnedMeshRenderer Part(SceneObject parent, string name, Texture2D? texture, Vector2 uv)
    {
        var node = new SceneObject(name);
        node.Transform.SetParent(parent.Transform, keepWorld: false);
        // The third vertex lies outside the 0 to 1 range on purpose, to show what the combiner
        // does with such coordinates.
        var mesh = new Mesh(name) { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], UV = [uv, uv, new Vector2(2f, -1f)] };
        mesh.SetTriangles([0, 1, 2], 0);
        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!, name + "_mat") { MainTexture = texture };
        renderer.Bones = [node.Transform];
        return renderer;
    }

    private static Texture2D Solid(int size, Color32 colour)
    {
        var texture = new Texture2D(size, size);
        for (int i = 0; i < size * size; i++)
        {
            texture.SetPixel(i % size, i / size, colour);
        }

        return texture;
    }

    [Fact]
    public void Meshes_merge_into_one_and_each_coordinate_array_takes_the_next_packed_rectangle()
    {
        var root = new SceneObject("outfit");
        var red = Part(root, "a", Solid(512, new Color32(255, 0, 0, 255)), new Vector2(0.5f, 0.5f));
        Part(root, "b", null, new Vector2(0.5f, 0.5f));
        Part(root, "c", Solid(256, new Color32(0, 0, 255, 255)), new Vector2(0.25f, 0.25f));
        var combiner = root.AddComponent<PvCombiner>();

        combiner.StartCombiner();

        var merged = root.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(9, merged.SharedMesh!.VertexCount);
        Assert.Equal(9, merged.SharedMesh.GetTriangles(0).Length);
        Assert.Equal(3, merged.Bones.Length);
        // The source parts are switched off, not destroyed; left active they would be drawn
        // together with the merged mesh.
        Assert.All(root.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Same(red.SharedMaterial!.Shader, merged.SharedMaterial!.Shader);
        var atlas = Assert.IsType<Texture2D>(merged.Material!.MainTexture);
        Assert.Equal((1024, 1024), (atlas.Width, atlas.Height));
        var uv = merged.SharedMesh.UV;
        // "a" sits in the first (512) rectangle, "b" borrows the second (256, right of it) and "c" has none left.
        Assert.Equal(new Vector2(0.25f, 0.25f), uv[0]);
        // The coordinate (2, -1) is first clamped to (1, 0), then scaled by 512/1024, which gives
        // (0.5, 0).
        Assert.Equal(new Vector2(0.5f, 0f), uv[2]);
        // The second rectangle starts at 512/1024 = 0.5 and is 256/1024 = 0.25 wide, so 0.5
        // becomes 0.5 + 0.5 * 0.25 = 0.625 across and 0.125 up.
        Assert.Equal(new Vector2(0.5f + 0.125f, 0.125f), uv[3]);
        Assert.Equal(new Vector2(0.25f, 0.25f), uv[6]);
        Assert.Equal(new Color32(255, 0, 0, 255), atlas.GetPixel(100, 100));
        Assert.Equal(new Color32(0, 0, 255, 255), atlas.GetPixel(600, 100));
    }

    [Fact]
    public void An_object_carrying_a_mesh_of_its_own_name_builds_nothing()
    {
        var root = new SceneObject("outfit");
        // A skinned renderer already on the object stops the combiner before it changes anything:
        // the renderer gets no mesh and the child stays active.
        var own = root.AddComponent<SkinnedMeshRenderer>();
        Part(root, "a", Solid(8, new Color32(1, 2, 3, 255)), Vector2.Zero);

        root.AddComponent<PvCombiner>().StartCombiner();

        Assert.Null(own.SharedMesh);
        Assert.True(root.Transform.Children.Single().SceneObject.ActiveSelf);
    }

    [Fact]
    public void Textures_that_do_not_fit_are_scaled_down_together()
    {
        var atlas = new Texture2D(64, 64);
        // Side by side the two textures need 128 pixels where the atlas has 64, so both are halved
        // to 32. The null entry keeps its place in the result with an empty rectangle.
        var rects = TexturePacker.Pack(atlas, [Solid(64, new Color32(9, 9, 9, 255)), Solid(64, new Color32(7, 7, 7, 255)), null], 0);

        Assert.Equal(new Rect(0f, 0f, 0.5f, 0.5f), rects[0]);
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 0.5f), rects[1]);
        Assert.Equal(default, rects[2]);
        // Pixel 40 lies in the second texture's span, 32 to 63.
        Assert.Equal(new Color32(7, 7, 7, 255), atlas.GetPixel(40, 10));
    }
}
