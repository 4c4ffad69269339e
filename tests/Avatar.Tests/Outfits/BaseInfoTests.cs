/*
 * Checks the record of head, body and eyelash renderers and materials that a role carries in
 * _baseInfo. xUnit builds the class anew for each test, so every test gets its own Wardrobe over
 * the shared content and disposes it afterwards. Two tests take the record from a Wardrobe role,
 * while the third hands MaterialsLoader a node built in place and needs no role.
 */
using Avatar.Tests.Content;
using Engine;
using Engine.Rendering;
using OrvyAvatar;

namespace Avatar.Tests.Outfits;

/// <summary>A content role's base data: the materials it finds by name, once, and its release.</summary>
[Collection(ContentCollection.Name)]
public sealed class BaseInfoTests : IDisposable
{
    private readonly Wardrobe _wardrobe;

    public BaseInfoTests(ContentFixture content) => _wardrobe = new Wardrobe(content);

    public void Dispose() => _wardrobe.Dispose();

    [Theory]
    [InlineData("Boy.template")]
    [InlineData("girl.template")]
    public void The_base_data_finds_the_roles_own_material_copies_by_name_and_keeps_them(string model)
    {
        var info = _wardrobe.Role(model, withDefaults: false)._baseInfo!;

        var face = Assert.Single(info.faceMaterials);
        var body = Assert.Single(info.bodyMaterials);
        Assert.Contains(face, info.headMesh!.Materials);
        Assert.Contains(body, info.bodyMesh!.Materials);
        Assert.Equal(info.faceMaterialName, face.Name);
        Assert.Equal("ORVYQ_Eye", info.missEyeMaterial!.Name);
        Assert.Contains(info.missEyeMaterial, info.headMesh.Materials);
        Assert.Equal(info.eyelashMaterialName, info.eyelashMaterial!.Name);
        Assert.Same(face, info.faceMaterials[0]);
        // A second read must yield the same object, so a getter that copied the material on each
        // access would fail here.
        Assert.Same(info.missEyeMaterial, info.missEyeMaterial);
        Assert.NotNull(info.lipMask);
        Assert.True(info.lipColor.A > 0f);
    }

    [Fact]
    public void Equally_named_materials_of_a_renderer_become_one_copy_when_found()
    {
        var node = new SceneObject("Node");
        var renderer = node.AddComponent<MeshRenderer>();
        var shader = Shader.Find(BuiltinShaders.Lit)!;
        // The first two share a name but are separate objects, so a single result can only come
        // from merging them by name.
        renderer.SharedMaterials = [new Material(shader, "Cloth_A"), new Material(shader, "Cloth_A"), new Material(shader, "Trim")];

        var found = MaterialsLoader.LoadAllSoleMaterials(node, null, ["Cloth"]);

        var pick = Assert.Single(found);
        Assert.Same(pick, renderer.Materials[0]);
        Assert.Same(pick, renderer.Materials[1]);
        Assert.Equal("Trim", renderer.Materials[2]!.Name);
        Assert.Null(MaterialsLoader.GetSkinnedMeshes(node, "NoSuchNode"));
    }

    [Fact]
    public void Releasing_the_base_data_destroys_the_head_and_body_renderers_only()
    {
        var info = _wardrobe.Role(withDefaults: false)._baseInfo!;
        // Held before the release, so the checks need nothing from the record's renderer fields
        // afterwards.
        var (head, body, eyelash) = (info.headMesh!, info.bodyMesh!, info.eyelashMesh!);

        info.Release();

        Assert.False(head.IsAlive());
        Assert.False(body.IsAlive());
        // The head loses its renderer component but keeps its scene object.
        Assert.True(eyelash.IsAlive() && head.SceneObject.IsAlive());
        Assert.Empty(info.defaultMakeup);
    }
}
