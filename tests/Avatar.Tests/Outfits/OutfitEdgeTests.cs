/*
 * Exercises what the makeup system does when a put-on is refused or fails, and what its records,
 * grafted bones and registry hold afterwards. A test gets a role from the wardrobe, builds a
 * garment in memory, puts it on with PutOn, which answers the result codes, and then reads the
 * state through MakeupHelper. Worn serves as a before-and-after picture of the outfit. The
 * registry and the package cache are static, so what they hold is not tied to one role; the
 * wardrobe is built anew for each test and disposed after it.
 */
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.Wardrobe;
using static Avatar.Tests.Outfits.OutfitLog;

namespace Avatar.Tests.Outfits;

/// <summary>The outfit's refusals and its bookkeeping at the edges: answers, references, grafting limits, releases.</summary>
[Collection(ContentCollection.Name)]
public sealed class OutfitEdgeTests : IDisposable
{
    private readonly Wardrobe _wardrobe;

    public OutfitEdgeTests(ContentFixture content) => _wardrobe = new Wardrobe(content);

    public void Dispose() => _wardrobe.Dispose();

    /// <summary>
    /// The text is more than a label: the test picks the role, the asset and the destroyed
    /// component from its exact wording or its first word. A reworded row can silently fall to the
    /// default arm and test plain hair instead.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "realistic role, hair", 81005 },
        { "cartoon role, its own body type", 81005 },
        { "clothing component destroyed", 81010 },
        { "not a garment asset", 81005 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Every_refused_put_on_answers_once_and_records_nothing(string situation, int code)
    {
        // Only the case of the first letter tells the two models apart: "boy.template" is the
        // realistic role, "Boy.template" the cartoon one. The comparison is ordinal, so the row
        // text must keep its lower-case start.
        var role = _wardrobe.Role(situation.StartsWith("realistic", StringComparison.Ordinal) ? "boy.template" : "Boy.template", withDefaults: false);
        var outfit = Outfit(role);
        // The default arm serves two rows, the realistic role and the destroyed component. Both
        // use ordinary hair, so the refusal must come from the role's state and not from the
        // asset.
        PackageAsset asset = situation switch
        {
            "cartoon role, its own body type" => Garment("Body_X", MakeupAssetType.Body),
            "not a garment asset" => new TextureAsset { packageName = "Tex_X", type = MakeupAssetType.Coat, version = "1.0", minSdkVersion = "1.0" },
            _ => Garment("Hair_X", MakeupAssetType.Hair),
        };
        if (situation.StartsWith("clothing", StringComparison.Ordinal))
        {
            // The outfit was fetched above, before this component goes, so the checks below still
            // have something to ask.
            EngineObject.DestroyImmediate(role.GetComponent<GeneralMakeupQComponent>());
        }

        var before = Worn(role);
        // Comparing with a one-element list checks the code and also that the callback ran exactly
        // once.
        Assert.Equal([code], PutOn(role, asset));
        Assert.Equal(before, Worn(role));
        // The null-conditional lets this pass both when the type has no record and when it still
        // holds an earlier item; only a record of the refused asset fails it.
        Assert.NotSame(asset, MakeupHelper.GetOperate(outfit, asset.type)?.asset);
    }

    [Fact]
    public void An_item_that_cannot_go_on_answers_81007_gives_its_reference_back_and_the_defaults_come_back()
    {
        // The role wears its defaults here, unlike in most of these tests, because the test has to
        // see them return after the failure.
        var role = _wardrobe.Role();
        var before = Worn(role);
        var broken = Garment(Authoring.Outfits.OutfitPackages.Top, MakeupAssetType.Coat);
        // The garment keeps its package name and type but has nothing to instantiate, so the
        // failure comes with 81007 and not with one of the refusal codes above.
        broken.asset = null;
        var codes = new List<int>();
        // The host's load: two references held on the package, one of them the put-on's. A holder
        // keeps what it was delivered: the cache holds the asset weakly, and an asset nobody holds
        // may be reclaimed at any collection, taking its entry and count with it.
        var delivered = new List<OrvyBaseAsset?>();
        for (int i = 0; i < 2; i++)
        {
            PackageManager.LoadPackage(_wardrobe.Path(Authoring.Outfits.OutfitPackages.Top), (_, asset) => delivered.Add(asset));
        }

        // The count is read after both loads and compared relatively, so references the role's own
        // defaults may hold on the same package do not matter.
        int held = PackageManager.FindEntry(Authoring.Outfits.OutfitPackages.Top)!.refCount;

        Outfit(role).MakeupImpl(broken, true, codes.Add);

        Assert.Equal([81007], codes);
        Assert.Equal(before, Worn(role));
        // Exactly one reference may go back. An entry that has vanished reads as zero, so with two
        // or more held, dropping them all fails the check as surely as dropping none.
        Assert.Equal(held - 1, PackageManager.FindEntry(Authoring.Outfits.OutfitPackages.Top)?.refCount ?? 0);
        // Without this use the runtime may treat the list as dead after the loads, and a
        // collection could then remove the entry before its count is read.
        GC.KeepAlive(delivered);
    }

    [Fact]
    public void A_rebound_mesh_keeps_its_bone_list_mapping_an_unknown_bone_to_the_root_bone_with_a_warning()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var garment = Garment("Vest", MakeupAssetType.Coat);
        garment.makeupMode = MakeupMode.Rebind;
        var root = garment.asset!.Root;
        // The garment carries its own small skeleton, Root with Hips below it, whose names match
        // the role's. "Stray" hangs beside that skeleton and has no counterpart in the role.
        var skeleton = SceneObject.CreateDetached("Root");
        skeleton.Transform.SetParent(root.Transform, keepWorld: false);
        var hips = SceneObject.CreateDetached("Hips");
        hips.Transform.SetParent(skeleton.Transform, keepWorld: false);
        var stray = SceneObject.CreateDetached("Stray");
        stray.Transform.SetParent(root.Transform, keepWorld: false);
        var mesh = SceneObject.CreateDetached("Vest_Mesh");
        mesh.Transform.SetParent(root.Transform, keepWorld: false);
        var renderer = mesh.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = new Mesh("vest");
        // One slot for each outcome: a bone the role has, an empty slot, and a bone the role
        // lacks.
        renderer.Bones = [hips.Transform, null, stray.Transform];
        renderer.RootBone = hips.Transform;
        // Cleared right before the put-on, so that the warnings read below come from the rebinding
        // and not from building the role.
        StandIn.Clear();

        Assert.Equal([0], PutOn(role, garment));

        var bones = MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Coat)!.skinnedMesh!.Bones;
        var roleRoot = role._rootBone!.Transform;
        // Skin weights refer to bones by index, so the list must keep its length and order.
        // Dropping the empty slot would move every later bone and deform the mesh.
        Assert.Equal(3, bones.Length);
        Assert.Same(roleRoot.Find("Hips"), bones[0]);
        Assert.Same(roleRoot, bones[1]);
        // The stray slot must not point into the garment's own instance; it would then follow a
        // node that the role's skeleton does not move.
        Assert.False(bones[2]!.IsChildOf(((SceneObject)MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Coat)!.result!).Transform));
        Assert.Contains(Warnings(), w => w.Contains("(missing)", StringComparison.Ordinal));
        Assert.Contains(Warnings(), w => w.Contains("Stray", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_keeps_one_copy_per_material_name_one_sub_mesh_record_per_material_and_hides_through_its_map()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var garment = Garment("Layered", MakeupAssetType.Coat);
        garment.makeupSubMeshInfos = [new MakeupSubMeshInfo { makeupSubMesh = AffectMakeupSubMesh2.SubMesh_0001, materialIndex = 2 }];
        var node = SceneObject.CreateDetached("Layered_Mesh");
        node.Transform.SetParent(garment.asset!.Root.Transform, keepWorld: false);
        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("layered");
        // Five sub-meshes against four materials, so the key check below shows that the records
        // follow the materials: 0 to 3, with no 4.
        mesh.SetSubMeshCount(5);
        renderer.SharedMesh = mesh;
        var shader = Shader.Find(BuiltinShaders.Lit)!;
        renderer.SharedMaterials = [new Material(shader, "Wool"), new Material(shader, "Wool"), new Material(shader, "Silk"), new Material(shader, "Trim")];
        Assert.Equal([0], PutOn(role, garment));
        var record = MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Coat)!;
        var own = record.skinnedMesh!;

        Assert.Equal([0, 1, 2, 3], record.subMeshDic.Keys);
        // The two "Wool" materials went in as separate objects; sharing one copy shows that copies
        // are made per name and not per slot.
        Assert.Same(own.SharedMaterials[0], own.SharedMaterials[1]);
        // These numbers are sub-mesh numbers of the garment's map, not material slots. Slots 0 and
        // 1 stay "Wool" while the mapped slot 2 turns hidden. The call also empties the list it is
        // given, so a caller that needs the numbers later must pass a copy.
        var hidden = new List<int> { 0, 1 };
        record.HiddenSubMeshs(hidden);
        Assert.Empty(hidden);
        Assert.Same(MakeupHelper.HiddenMaterial, own.SharedMaterials[2]);
        Assert.Equal(["Wool", "Wool", "HiddenMaterial", "Trim"], own.SharedMaterials.Select(m => m!.Name));

        role.RemovePackage(MakeupAssetType.Coat);
        // The hidden material is shared by the whole helper, so taking off a garment that draws
        // with it must not destroy it along with the garment's own copies.
        Assert.True(MakeupHelper.HiddenMaterial.IsAlive());
    }

    [Fact]
    public void Removing_a_grafted_branch_never_removes_a_bone_of_the_bare_skeleton()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var outfit = Outfit(role);
        var hips = role._rootBone!.Transform.Find("Hips")!;
        var graft = new SceneObject("Graft_1").Transform;
        graft.SetParent(hips, keepWorld: false);
        var tip = new SceneObject("Graft_2").Transform;
        tip.SetParent(graft, keepWorld: false);

        // Hips belongs to the bare skeleton, so asking for its removal must do nothing.
        MakeupHelper.RemoveRootBone(outfit, hips);
        // Only the tip is passed, yet its parent Graft_1 goes too: removal climbs the grafted
        // branch and stops below Hips.
        MakeupHelper.RemoveRootBone(outfit, tip);

        Assert.True(hips.IsAlive());
        Assert.False(graft.IsAlive());
        Assert.Null(hips.Find("Graft_1"));
    }

    [Fact]
    public void Taking_off_a_garment_named_like_the_head_node_destroys_it_and_leaves_the_head()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var head = role._baseInfo!.headMesh!;
        // The garment's name starts with the head node's name, so a removal that matched nodes by
        // a partial name could take the head instead.
        var hat = Garment(head.SceneObject.Name + "_Hat", MakeupAssetType.HeadWear);
        Assert.Equal([0], PutOn(role, hat));
        var result = (SceneObject)MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.HeadWear)!.result!;

        role.RemovePackage(MakeupAssetType.HeadWear);

        Assert.False(result.IsAlive());
        Assert.True(head.IsAlive() && head.SceneObject.IsAlive());
    }

    [Fact]
    public void Without_body_sub_mesh_records_the_hiding_pass_leaves_the_body_materials_alone()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var outfit = Outfit(role);
        var body = role._baseInfo!.bodyMesh!;
        // Passing null leaves the outfit without body sub-mesh records. The materials are read
        // after this call, so they are the state the put-on must preserve.
        MakeupHelper.InitBodySubMesh(outfit, null);
        var materials = body.SharedMaterials;

        var pants = Garment("P", MakeupAssetType.Pants);
        // This asks for part of the body to be hidden, which makes the put-on reach the hiding
        // pass; with no records to go by, the pass must still let the garment on with code 0.
        pants.affectBodySubMesh = AffectBodySubMesh.ORVYQ_Body_Submesh_Middle_Waist;
        Assert.Equal([0], PutOn(role, pants));

        Assert.Equal(materials, body.SharedMaterials);
    }

    [Fact]
    public void A_released_role_and_a_fresh_world_leave_nothing_in_the_registry()
    {
        var role = _wardrobe.Role();
        var outfit = Outfit(role);
        // Taken before the release, since the outfit's records are gone afterwards.
        var id = MakeupHelper.GetOperate(outfit, MakeupAssetType.Coat)!.assetID;
        var other = _wardrobe.Role();
        var otherOutfit = Outfit(other);

        role.OnAvatarRelease();

        Assert.Null(MakeupHelper.GetOperates(outfit));
        Assert.Null(MakeupHelper.RootBones(outfit));
        Assert.False(outfit.IsAlive());
        // The other role wears the same default coat, so a lookup by id must still find its record
        // after the first role has left.
        Assert.Equal(id, MakeupHelper.GetGeneralMakeUpOperateById(id)!.assetID);
        Assert.Null(MakeupHelper.GetGeneralMakeUpOperateById("  "));

        World.Reset();
        Assert.Null(MakeupHelper.GetOperates(otherOutfit));
        Assert.Null(MakeupHelper.GetGeneralMakeUpOperateById(id));
    }
}
