/*
 * Puts eyelash, lens, lip colour and material packages on roles in a room and checks the materials
 * they change. Unlike garments, these items alter textures, colours or material lists on renderers
 * the role already has, so the tests record the starting values and compare them after removal.
 * Packages with an ID go through the role's PutOn, while assets built in code are handed straight
 * to MakeupImpl with a list collecting the codes. Reference counts show whether a package is still
 * held after it was replaced, refused or taken off.
 */
using Authoring.Outfits;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Outfits;

/// <summary>Eyelashes, lenses, lip colour and material packages on roles entered through the stand-in.</summary>
[Collection(ContentCollection.Name)]
public sealed class LookPackageStandInTests : IDisposable
{
    private readonly OutfitRoom _room;

    public LookPackageStandInTests(ContentFixture content) => _room = new OutfitRoom(content);

    public void Dispose() => _room.Dispose();

    private static AvatarBaseInfo Info(OutfitRoom.Role role) => role.Makeup.baseInfo!;

    /// <summary>
    /// A package without an entry counts as 0, so a check for 0 holds whether the manager dropped
    /// the entry or kept it unused.
    /// </summary>
    private static int References(string packageID) => PackageManager.FindEntry(packageID)?.refCount ?? 0;

    [Fact]
    public void Eyelashes_and_lenses_swap_their_textures_and_taking_them_off_leaves_the_textures_of_the_start()
    {
        var role = _room.Enter(1, "Girl.template");
        var lashes = Info(role).eyelashMaterial!;
        var eye = Info(role).missEyeMaterial!;
        var startLashes = lashes.GetTexture("_BaseMap");
        var startEye = eye.GetTexture("_MainTex");

        Assert.Equal([0], role.PutOn(MakeupPackages.Eyelash));
        // The second pair replaces the first without a removal between them, so the later restore
        // must reach back past the first pair's texture.
        Assert.Equal([0], role.PutOn(MakeupPackages.OtherEyelash));
        Assert.Equal([0], role.PutOn(MakeupPackages.Lens));
        Assert.Same(((EyelashAsset)role.Worn(MakeupAssetType.Eyelash)!.asset!).baseMap, lashes.GetTexture("_BaseMap"));
        Assert.Same(((MeiTongAsset)role.Worn(MakeupAssetType.ContactLens)!.asset!).baseMap, eye.GetTexture("_MainTex"));
        // Being replaced is enough to return the first pair's reference; no explicit removal was
        // made.
        Assert.Equal(0, References(MakeupPackages.Eyelash));

        role.TakeOff(MakeupAssetType.Eyelash);
        role.TakeOff(MakeupAssetType.ContactLens);

        Assert.Same(startLashes, lashes.GetTexture("_BaseMap"));
        Assert.Same(startEye, eye.GetTexture("_MainTex"));
        Assert.Null(role.Worn(MakeupAssetType.Eyelash));
        Assert.Equal(0, References(MakeupPackages.Lens));
    }

    /// <summary>
    /// None of these types is served by SkinColorAsset, the class the test sends under each of
    /// them. The lower-case model is the realistic role.
    /// </summary>
    public static TheoryData<string, MakeupAssetType> WrongClasses => new()
    {
        { "Girl.template", MakeupAssetType.Eyelash },
        { "Girl.template", MakeupAssetType.ContactLens },
        { "Girl.template", MakeupAssetType.LipColor },
        { "Girl.template", MakeupAssetType.NoseShape },
        { "Girl.template", MakeupAssetType.LipShape },
        { "Girl.template", MakeupAssetType.Material },
        { "girl.template", MakeupAssetType.ContactLens },
        { "girl.template", MakeupAssetType.LipColor },
    };

    [Theory]
    [MemberData(nameof(WrongClasses))]
    public void A_package_of_the_wrong_class_answers_81002_and_changes_nothing(string model, MakeupAssetType type)
    {
        var role = _room.Enter(1, model);
        var head = Info(role).headMesh!;
        var mesh = head.SharedMesh;
        var eyeTexture = Info(role).missEyeMaterial!.GetTexture("_MainTex");
        // This may be null when the role starts without a record of the type; the later check then
        // requires that there is still none.
        var before = role.Worn(type);
        // The type picks the handler and the class contradicts it, which has to be noticed before
        // anything on the role is touched.
        var wrong = new SkinColorAsset { type = type, packageName = "ORVYQ_Wrong_Class_0001", version = "1.0", minSdkVersion = "1.0" };
        var codes = new List<int>();

        role.Makeup.MakeupImpl(wrong, codes.Add);

        Assert.Equal([81002], codes);
        Assert.Same(before, role.Worn(type));
        Assert.Same(mesh, head.SharedMesh);
        Assert.Same(eyeTexture, Info(role).missEyeMaterial!.GetTexture("_MainTex"));
    }

    [Fact]
    public void Material_packages_swap_the_tops_materials_for_the_requesting_role_only_and_taking_them_off_restores_them()
    {
        var first = _room.Enter(1);
        var second = _room.Enter(2);
        Assert.Equal([0], first.PutOn(OutfitPackages.Top));
        // Both roles wear the same top package, so a change made to shared materials instead of to
        // one renderer would show on the second role.
        Assert.Equal([0], second.PutOn(OutfitPackages.Top));
        var firstTop = first.Worn(MakeupAssetType.Coat)!.skinnedMesh!;
        var secondTop = second.Worn(MakeupAssetType.Coat)!.skinnedMesh!;
        var firstBefore = firstTop.Materials;
        var secondBefore = secondTop.SharedMaterials;

        // The package finds no matching node and is refused with 81014. It is tried first, so the
        // restore further down also shows that the failed attempt left nothing behind.
        Assert.Equal([81014], first.PutOn(MakeupPackages.MissingNodeMaterial));
        Assert.Null(first.Worn(MakeupAssetType.Material));
        Assert.Equal(0, References(MakeupPackages.MissingNodeMaterial));

        Assert.Equal([0], first.PutOn(MakeupPackages.TopMaterial));
        var package = (MaterialAsset)first.Worn(MakeupAssetType.Material)!.asset!;
        Assert.Equal(package.materials!, firstTop.SharedMaterials);
        // The result of a material record is the name of its first material, not a scene object as
        // it is for garments.
        Assert.Equal(package.materials![0].Name, first.Worn(MakeupAssetType.Material)!.result);
        Assert.Equal(secondBefore, secondTop.SharedMaterials);

        first.TakeOff(MakeupAssetType.Material);
        Assert.Equal(firstBefore, firstTop.SharedMaterials);
        Assert.Null(first.Worn(MakeupAssetType.Material));
    }

    [Fact]
    public void A_material_package_replacing_another_still_restores_the_materials_from_before_both()
    {
        var role = _room.Enter(1);
        Assert.Equal([0], role.PutOn(OutfitPackages.Top));
        var top = role.Worn(MakeupAssetType.Coat)!.skinnedMesh!;
        var before = top.Materials;
        Assert.Equal([0], role.PutOn(MakeupPackages.TopMaterial));
        var plain = new Material(Shader.Find(BuiltinShaders.Lit)!, "Plain");
        // relationPackageName picks the worn item and meshNodeName the mesh node within it, here
        // the top's ID followed by "_Mesh". Both must match for the material to land on the top.
        var second = new MaterialAsset
        {
            type = MakeupAssetType.Material, packageName = "ORVYQ_Boy_Top_Material_Plain", version = "1.0", minSdkVersion = "1.0",
            relationPackageName = OutfitPackages.Top, meshNodeName = OutfitPackages.Top + "_Mesh", materials = [plain],
        };
        var codes = new List<int>();

        role.Makeup.MakeupImpl(second, codes.Add);
        Assert.Equal([0], codes);
        Assert.Equal([plain], top.SharedMaterials);

        // Had the second package saved the materials it found, the first package's would come back
        // here. The ones from before both must return.
        role.TakeOff(MakeupAssetType.Material);
        Assert.Equal(before, top.SharedMaterials);
    }

    [Fact]
    public void A_material_package_for_an_item_the_role_does_not_wear_answers_81013_and_keeps_no_reference()
    {
        var role = _room.Enter(1, "Girl.template");
        var other = _room.Enter(2);
        // Another role in the room wears the top, so the refusal below shows that the item is
        // looked for on the requesting role.
        Assert.Equal([0], other.PutOn(OutfitPackages.Top));

        Assert.Equal([81013], role.PutOn(MakeupPackages.TopMaterial));

        Assert.Null(role.Worn(MakeupAssetType.Material));
        Assert.Equal(0, References(MakeupPackages.TopMaterial));
    }

    [Fact]
    public void A_cartoon_lip_colour_answers_0_sets_the_lips_and_keeps_its_package_until_another_replaces_it()
    {
        var role = _room.Enter(1, "Girl.template");
        var face = Info(role).faceMaterials[0];
        // Lip smoothness is read from the head's first material, while the lip texture and colour
        // are read from the face material.
        var headFirst = Info(role).headMesh!.Material!;

        Assert.Equal([0], role.PutOn(MakeupPackages.LipColor));

        Assert.Equal(0.8f, headFirst.GetFloat("_SmoothnessLip"));
        Assert.Equal("ORVYQ_LipColor_Red_Tex", face.GetTexture("_LipTex")!.Name);
        var lip = face.GetColor("_LipBaseColor");
        // The colour is stored as fractions of 255, so 185 becomes about 0.725.
        Assert.Equal((185 / 255f, 48 / 255f, 66 / 255f, 1f), (lip.R, lip.G, lip.B, lip.A));
        // A cartoon lip colour leaves no worn record although its package stays referenced. A
        // missing record therefore does not mean that the package is free.
        Assert.Null(role.Worn(MakeupAssetType.LipColor));
        Assert.Equal(1, References(MakeupPackages.LipColor));

        Assert.Equal([0], role.PutOn(MakeupPackages.LipColor));
        // Putting the same colour on again loads it once more, and the count staying at 1 shows
        // that one of the two references was given back.
        Assert.Equal(1, References(MakeupPackages.LipColor));
    }

    [Fact]
    public void On_a_realistic_role_the_lens_answers_0_and_taking_it_off_restores_the_eye_and_the_lip_colour_answers_0()
    {
        var role = _room.Enter(1, "girl.template");
        var eye = Info(role).missEyeMaterial!;
        var start = eye.GetTexture("_MainTex");

        Assert.Equal([0], role.PutOn(MakeupPackages.Lens));
        // Confirms that the lens really changed the eye; otherwise the restore check below would
        // pass without any change.
        Assert.NotSame(start, eye.GetTexture("_MainTex"));
        role.TakeOff(MakeupAssetType.ContactLens);
        Assert.Same(start, eye.GetTexture("_MainTex"));

        Assert.Equal([0], role.PutOn(MakeupPackages.LipColor));
        // On the realistic role too, the lip texture must arrive on the first face material, so
        // the answer 0 is backed by a visible effect.
        Assert.Equal("ORVYQ_LipColor_Red_Tex", Info(role).faceMaterials[0].GetTexture("_LipTex")!.Name);
    }
}
