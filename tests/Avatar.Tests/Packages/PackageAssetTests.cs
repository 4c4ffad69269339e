/*
 * Checks the asset classes that packages contain: their defaults, what Release frees, what a copy
 * carries over, and a flag test. Release behaviour is table driven: each named case builds a fresh
 * asset together with the objects expected to be freed and kept, and one theory releases the asset
 * and compares. ReferencedObjects then searches the asset by reflection, so a freed object left in
 * a public field or list fails as well. Small helpers make the clips, textures and materials the
 * cases need.
 */
using System.Collections;
using System.Numerics;

using Engine;
using Engine.Animation;

using OrvyPackage;

namespace Avatar.Tests.Packages;

public sealed class PackageAssetTests
{
    /// <summary>
    /// Materials need a shader to be built. One instance can serve them all because no case expects
    /// the shader to be freed.
    /// </summary>
    private static readonly Shader TestShader = new("Test/Unlit", "", "", []);

    /// <summary>What one class's release must do: what is freed, what survives, and whether the asset itself goes.</summary>
    private sealed record ReleaseCase(Func<(PackageAsset Asset, EngineObject[] Freed, EngineObject[] Kept)> Build, bool AssetDestroyed);

    /// <summary>
    /// Build is a delegate so that each run gets new objects; instances stored in this static table
    /// would stay destroyed after their first release. Ownership differs by class: template and
    /// custom scene assets leave their template and themselves alive, blend shape and garment
    /// assets free the template, and a lip shape frees its texture only. A new asset class with its
    /// own Release needs a row here to be covered.
    /// </summary>
    private static readonly Dictionary<string, ReleaseCase> ReleaseCases = new()
    {
        ["PackageAsset"] = new(() => (new PackageAsset(), [], []), false),
        ["ShapeAsset"] = new(() => (new ShapeAsset(), [], []), false),
        ["TemplateAsset"] = new(() => { var t = new Template("Hat"); return (new TemplateAsset { asset = t }, [], [t]); }, false),
        ["CustomSceneAsset"] = new(() => { var t = new Template("Beach"); return (new CustomSceneAsset { asset = t }, [], [t]); }, false),
        ["AnimationAsset"] = new(() => { var c = ClipWithEvent(); return (new AnimationAsset { clip = c }, [], [c]); }, true),
        ["AnimationAsset without a live clip"] = new(() =>
        {
            var c = ClipWithEvent();
            // Destroying the clip first makes Release meet a reference that is set but dead, and
            // then the asset itself is expected to survive. The clip goes in neither list: it was
            // dead before the call, so its state would say nothing about Release.
            EngineObject.DestroyImmediate(c);
            return (new AnimationAsset { clip = c }, [], []);
        }, false),
        ["BeardAsset"] = new(() => { var a = Tex(); var b = Tex(); return (new BeardAsset { beardTex = a, beardNorm = b }, [a, b], []); }, true),
        ["BlendShapeAsset"] = new(() => { var t = new Template("Shapes"); return (new BlendShapeAsset { asset = t }, [t], []); }, true),
        ["LipShapeAsset"] = new(() =>
        {
            // One asset with both outcomes: the texture goes, the template stays, and the asset is
            // still destroyed.
            var t = new Template("Lips");
            var x = Tex();
            return (new LipShapeAsset { asset = t, lipShapeTexture = x }, [x], [t]);
        }, true),
        ["EyelashAsset"] = new(() => { var a = Tex(); return (new EyelashAsset { baseMap = a }, [a], []); }, true),
        ["MeiTongAsset"] = new(() => { var a = Tex(); return (new MeiTongAsset { baseMap = a }, [a], []); }, true),
        ["FacePaintAsset"] = new(() => { var a = Tex(); var b = Tex(); return (new FacePaintAsset { facePaintTex = a, facePaintNormTex = b }, [a, b], []); }, true),
        ["LipColorAsset"] = new(() => { var a = Tex(); return (new LipColorAsset { lipTex = a }, [a], []); }, true),
        ["MaterialAsset"] = new(() => { var a = Mat(); var b = Mat(); return (new MaterialAsset { materials = [a, b] }, [a, b], []); }, true),
        ["MaterialAsset without materials"] = new(() => (new MaterialAsset(), [], []), true),
        ["GeneralMakeupAsset"] = new(() => { var t = new Template("Coat"); return (new GeneralMakeupAsset { asset = t }, [t], []); }, true),
        ["SkinColorAsset"] = new(() =>
        {
            // The face and body arrays have different lengths, so a release that walked both by
            // the length of the first would leave b2 alive.
            var f = Tex(); var b1 = Tex(); var b2 = Tex();
            return (new SkinColorAsset { faceTextures = [f], bodyTextures = [b1, b2] }, [f, b1, b2], []);
        }, true),
        ["TextureAsset"] = new(() => { var a = Tex(); return (new TextureAsset { asset = a }, [a], []); }, true),
    };

    /// <summary>
    /// Theory rows carry only the name, which the test runner can serialize and show. The delegates
    /// stay in the table and are looked up by that name.
    /// </summary>
    public static TheoryData<string> ReleaseCaseNames => new(ReleaseCases.Keys);

    [Fact]
    public void A_fresh_asset_has_its_defaults()
    {
        var asset = new PackageAsset();
        Assert.Equal("", asset.packageName);
        Assert.True(asset.repel);
        Assert.True(asset.updateVersionLog);
        Assert.True(asset.outputConfiguration);
        // Assert.Empty also fails on null, so this and the checks like it below require the
        // collections to exist on a new asset, not just to have no entries.
        Assert.Empty(asset.selfTags);
        Assert.Equal(OrvyPackage.Platform.Android, asset.platform);
        Assert.Equal(MakeupAssetType.None, asset.type);

        var animation = new AnimationAsset();
        Assert.True(animation.autoCrossBase);
        Assert.Empty(animation.overrideLayers);

        var garment = new GeneralMakeupAsset();
        Assert.Empty(garment.makeupAffectParts);
        Assert.Empty(garment.exclusiveTypes);
        Assert.Empty(garment.exclusiveAssetIDList);
        Assert.Empty(garment.affectSkeletonBones);
        Assert.Empty(garment.makeupSubMeshInfos);
    }

    [Theory]
    [MemberData(nameof(ReleaseCaseNames))]
    public void Release_frees_what_the_class_holds(string name)
    {
        var rule = ReleaseCases[name];
        var (asset, freed, kept) = rule.Build();

        asset.Release();

        // Compared in both directions: an asset that should survive but is destroyed fails just
        // like one that should go but stays.
        Assert.Equal(rule.AssetDestroyed, !asset.IsAlive());
        Assert.All(freed, o => Assert.False(o.IsAlive(), o + " should be freed"));
        Assert.All(kept, o => Assert.True(o.IsAlive(), o + " should be kept"));
        // Nothing freed may still be reachable through the asset.
        Assert.All(freed, o => Assert.DoesNotContain(o, ReferencedObjects(asset)));
    }

    [Fact]
    public void Releasing_an_animation_strips_its_clip_events_but_keeps_the_clip()
    {
        var clip = ClipWithEvent();
        var asset = new AnimationAsset { clip = clip };

        asset.Release();

        // The clip outlives the asset, so its events have to be removed from the clip itself. The
        // helper puts one event on it; without that, the check for an empty list would pass even
        // if Release did nothing.
        Assert.True(clip.IsAlive());
        Assert.Empty(clip.Events);
    }

    [Fact]
    public void A_lip_shape_keeps_its_template_where_a_blend_shape_frees_it()
    {
        var lipTemplate = new Template("Lips");
        var lips = new LipShapeAsset { asset = lipTemplate, meshName = [new KeyValueData("k", "v")] };
        // Release destroys the lip asset, yet its fields can still be read afterwards, and both
        // the template and the mesh names must be as they were.
        lips.Release();
        Assert.Same(lipTemplate, lips.asset);
        Assert.NotNull(lips.meshName);

        var shapes = new BlendShapeAsset { asset = new Template("Shapes"), meshName = [new KeyValueData("k", "v")] };
        shapes.Release();
        // Assert.Null asks for the field itself to be cleared; a reference to a destroyed template
        // would not pass.
        Assert.Null(shapes.asset);
        Assert.Null(shapes.meshName);
    }

    [Fact]
    public void Copies_keep_every_authored_field_of_a_garment()
    {
        var template = new Template("Coat");
        // The values are chosen to differ from what a new garment would hold, so a field the copy
        // skipped shows up. The nested lists matter most, because their items are plain objects
        // with fields and lists of their own, such as the blend shape item two levels down.
        var garment = new GeneralMakeupAsset
        {
            type = MakeupAssetType.Coat,
            version = "1.2.3",
            selfTags = ["long"],
            asset = template,
            makeupMode = MakeupMode.Append,
            affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Upper_Part | AffectBodySubMesh.ORVYQ_Body_Submesh_High_Waist,
            makeupAffectParts = [new MakeupAffectPart { type = MakeupAssetType.Hair, hiddenSubMesh = AffectMakeupSubMesh.SubMesh_0003, blendShapeItem = [new MakeupBlendShapeItem { blendShape = "collar", value = 40 }] }],
            exclusiveTypes = [new ExclusiveType { type = MakeupAssetType.Suit, tags = ["formal"] }],
            affectSkeletonBones = [new AffectSkeletonBone { boneName = "Spine", scale = new Vector3(1, 2, 3) }],
            makeupSubMeshInfos = [new MakeupSubMeshInfo { makeupSubMesh = AffectMakeupSubMesh2.SubMesh_0002, materialIndex = 1 }],
        };

        var copy = EngineObject.Instantiate(garment);

        Assert.NotSame(garment, copy);
        Assert.Equal("1.2.3", copy.version);
        Assert.Equal(["long"], copy.selfTags);
        // The template is shared with the original, not duplicated. For the nested lists only the
        // values are compared, so this test does not settle whether copy and original share the
        // list objects.
        Assert.Same(template, copy.asset);
        Assert.Equal(MakeupMode.Append, copy.makeupMode);
        Assert.Equal(garment.affectBodySubMesh, copy.affectBodySubMesh);
        var part = Assert.Single(copy.makeupAffectParts);
        Assert.Equal(AffectMakeupSubMesh.SubMesh_0003, part.hiddenSubMesh);
        Assert.Equal(40, Assert.Single(part.blendShapeItem).value);
        Assert.Equal(["formal"], Assert.Single(copy.exclusiveTypes).tags);
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(copy.affectSkeletonBones).scale);
        Assert.Equal(1, Assert.Single(copy.makeupSubMeshInfos).materialIndex);
    }

    [Fact]
    public void A_shape_table_keeps_its_texts_in_order_through_a_copy()
    {
        var shape = new ShapeAsset();
        shape.configs["b"] = "second";
        shape.configs["a"] = "first";
        // Setting an existing key replaces its text but keeps its place: b, a, b again leaves
        // b="again" first and a="first" second. Sorting by key, or moving the rewritten key to the
        // end, would put a first.
        shape.configs["b"] = "again";

        var copy = EngineObject.Instantiate(shape);

        Assert.Equal([new("b", "again"), new KeyValuePair<string, string?>("a", "first")], copy.configs.Entries.ToList());
    }

    /// <summary>
    /// One common flag is enough. Suit and Hair tested against Hair share Hair, so the answer is
    /// true, although the two values are not equal; Suit against Hair and Tail shares nothing.
    /// </summary>
    [Theory]
    [InlineData(ExclusiveTypeEnum.Suit | ExclusiveTypeEnum.Hair, ExclusiveTypeEnum.Hair, true)]
    [InlineData(ExclusiveTypeEnum.Suit, ExclusiveTypeEnum.Hair | ExclusiveTypeEnum.Tail, false)]
    public void IsSelectEnumType_tests_for_a_shared_flag(ExclusiveTypeEnum type, ExclusiveTypeEnum enumType, bool expected)
    {
        Assert.Equal(expected, GeneralMakeupAsset.IsSelectEnumType(type, enumType));
    }

    private static AnimationClip ClipWithEvent()
    {
        var clip = new AnimationClip("Wave");
        clip.AddEvent(new AnimationEvent(0.5f, "OnStep"));
        return clip;
    }

    private static Texture2D Tex() => new(1, 1);

    private static Material Mat() => new(TestShader);

    /// <summary>
    /// Collects the engine objects an asset refers to directly: those in its public fields and
    /// those that are items of a public collection field. Private fields, properties and objects
    /// nested deeper, such as inside a list item's own fields, are not seen, so a class that kept a
    /// freed object there would pass unnoticed.
    /// </summary>
    private static List<object> ReferencedObjects(object asset)
    {
        var found = new List<object>();
        foreach (var field in asset.GetType().GetFields())
        {
            var value = field.GetValue(asset);
            // The engine object test comes first, so such a value is added as itself even if it
            // could be enumerated. OfType skips null items and items of other types.
            if (value is EngineObject o) found.Add(o);
            else if (value is IEnumerable items and not string) found.AddRange(items.OfType<EngineObject>());
        }
        return found;
    }
}
