/*
 * Dresses roles inside a room and checks what a host would notice: result codes, worn records,
 * scene nodes, change notices and package reference counts. The test framework builds a new
 * instance for every test, so the constructor opens a fresh OutfitRoom and Dispose closes it
 * again. A test enters a role by number, puts packages on by ID and then reads back the role's
 * record for a makeup type. PackageManager and MakeupHelper are static, so the tests that compare
 * reference counts look there and not at the role.
 */
using Authoring.Outfits;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Outfits;

/// <summary>Dressing a cartoon role in a room through the stand-in, as a host does it.</summary>
[Collection(ContentCollection.Name)]
public sealed class DressingStandInTests : IDisposable
{
    private readonly OutfitRoom _room;

    public DressingStandInTests(ContentFixture content) => _room = new OutfitRoom(content);

    public void Dispose() => _room.Dispose();

    [Fact]
    public void A_top_goes_on_skinned_to_the_roles_nodes_with_its_whole_bone_list()
    {
        var role = _room.Enter(1);
        var roleRoot = role.Node("Root")!;

        // PutOn returns the list of codes it was answered with, so comparing with [0] fails on a
        // second answer as well as on a wrong code.
        Assert.Equal([0], role.PutOn(OutfitPackages.Top));

        var top = role.Worn(MakeupAssetType.Coat)!;
        Assert.Equal(OutfitPackages.Top, top.assetID);
        // The package's own template supplies the expected bone list. Inactive children are
        // included so that the search does not depend on the template being active.
        var template = ((GeneralMakeupAsset)top.asset!).asset!.Root.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        var bones = top.skinnedMesh!.Bones;
        // The names are compared in order, because skin weights refer to bones by index and a
        // swapped pair would deform the mesh.
        Assert.Equal(template.Bones.Select(b => b!.Name), bones.Select(b => b!.Name));
        // Matching names could also come from a second skeleton brought along by the garment, so
        // the bones must lie in the role's own hierarchy.
        Assert.All(bones, b => Assert.True(b!.IsChildOf(roleRoot) || b == roleRoot, b.Name + " is not the role's"));
        Assert.Null(((SceneObject)top.result!).Transform.Find("Root"));
        Assert.Equal(role.Object.Layer, ((SceneObject)top.result!).Layer);
    }

    [Fact]
    public void Hair_hangs_at_the_head_and_a_second_hair_replaces_it_under_one_holder()
    {
        var role = _room.Enter(1, "Girl.template");
        // Listening starts before the first hair, so the notices below cover both put-ons and the
        // removal.
        int listener = role.Listen();

        Assert.Equal([0], role.PutOn(OutfitPackages.Hair));
        var head = role.Node("head")!;
        var holder = Assert.Single(role.Object.GetComponentsInChildren<Transform>(), t => t.Name == "HAIR_ROOT");
        Assert.Same(head, holder.Parent);
        Assert.NotNull(role.Node("head_HAIR"));

        Assert.Equal([0], role.PutOn(OutfitPackages.OtherHair));
        // The holder is looked up again after the swap: a second HAIR_ROOT fails here, and a
        // leftover first hair fails on the holder's single child.
        holder = Assert.Single(role.Object.GetComponentsInChildren<Transform>(), t => t.Name == "HAIR_ROOT");
        Assert.Same((SceneObject)role.Worn(MakeupAssetType.Hair)!.result!, Assert.Single(holder.Children).SceneObject);

        role.TakeOff(MakeupAssetType.Hair);
        // A replacement sends one notice naming the new package, not a removal followed by a
        // put-on. Taking the hair off sends an empty package name.
        Assert.Equal([("Hair", OutfitPackages.Hair), ("Hair", OutfitPackages.OtherHair), ("Hair", "")], OutfitRoom.Notices(listener));
        Assert.Empty(holder.Children);
    }

    [Fact]
    public void A_listener_hears_changes_of_the_default_outfit_only_when_an_item_replaces_or_returns()
    {
        var role = _room.Enter(1);
        int listener = role.Listen();

        Assert.Equal([0], role.PutOn(OutfitPackages.Top));
        role.TakeOff(MakeupAssetType.Coat);
        role.TakeOff(MakeupAssetType.Pants);

        // Taking the top off brings the default back, so that notice names the default top. The
        // pants taken off were the default themselves, so nothing returns and the name is empty.
        Assert.Equal(
            [("Coat", OutfitPackages.Top), ("Coat", OutfitPackages.DefaultTop("Boy")), ("Pants", "")],
            OutfitRoom.Notices(listener));
    }

    [Fact]
    public void Re_dressing_a_worn_package_answers_0_without_notice_and_gives_its_reference_back()
    {
        var role = _room.Enter(1);
        Assert.Equal([0], role.PutOn(OutfitPackages.Shoes));
        // The count is taken while the shoes are worn once, so an equal count afterwards shows
        // that the second load's reference was returned.
        int count = PackageManager.FindEntry(OutfitPackages.Shoes)!.refCount;
        int listener = role.Listen();
        var worn = role.Worn(MakeupAssetType.Shoes);

        Assert.Equal([0], role.PutOn(OutfitPackages.Shoes));

        Assert.Empty(OutfitRoom.Notices(listener));
        Assert.Equal(count, PackageManager.FindEntry(OutfitPackages.Shoes)!.refCount);
        Assert.Same(worn, role.Worn(MakeupAssetType.Shoes));
    }

    [Theory]
    [InlineData(OutfitPackages.Mask, 81005)]
    [InlineData(OutfitPackages.FutureHat, 81000)]
    public void A_refused_package_answers_its_code_once_and_keeps_no_reference(string packageID, int code)
    {
        var role = _room.Enter(1);

        Assert.Equal([code], role.PutOn(packageID));

        // The manager may drop the entry or keep it with a count of zero; either one counts as
        // released.
        Assert.True(PackageManager.FindEntry(packageID) is null or { refCount: <= 0 });
    }

    [Fact]
    public void Every_package_gives_its_references_back_once_taken_off()
    {
        var role = _room.Enter(1, "Girl.template");
        string[] packages = [OutfitPackages.Hair, OutfitPackages.ClothSkirt, OutfitPackages.Shoes, OutfitPackages.Back, OutfitPackages.Prop, OutfitPackages.Top];
        foreach (var id in packages)
        {
            Assert.Equal([0], role.PutOn(id));
        }

        foreach (var id in packages)
        {
            role.TakeOffByID(id);
        }

        Assert.All(packages, id => Assert.True(PackageManager.FindEntry(id) is null or { refCount: <= 0 }, id + " is still held"));
        // The lookup by ID goes across outfits, so a record left behind under a package name is
        // found even when its reference was returned.
        Assert.All(packages, id => Assert.Null(MakeupHelper.GetGeneralMakeUpOperateById(id)));
    }

    [Fact]
    public void A_dressed_role_leaving_the_room_releases_its_outfit_without_error_lines()
    {
        var role = _room.Enter(1, "Girl.template");
        foreach (var id in new[] { OutfitPackages.Hair, OutfitPackages.ClothSkirt, OutfitPackages.Back })
        {
            Assert.Equal([0], role.PutOn(id));
        }

        // The outfit is fetched before the exit because it is the key for looking up its records
        // once the role has left.
        var outfit = role.Makeup;
        // Clearing just before the exit limits the error check to what leaving the room logs.
        StandIn.Clear();
        RoomHost.Exit(_room.Handle, 1);
        RoomHost.Step(2);

        Assert.Empty(BridgeHost.Errors());
        Assert.Null(MakeupHelper.GetOperates(outfit));
        Assert.All(new[] { OutfitPackages.Hair, OutfitPackages.ClothSkirt, OutfitPackages.Back },
            id => Assert.True(PackageManager.FindEntry(id) is null or { refCount: <= 0 }, id + " is still held"));
    }

    [Fact]
    public void An_append_item_with_an_extra_root_bone_grafts_it_and_a_second_put_on_replaces_the_branch()
    {
        var role = _room.Enter(1);
        var chest = role.Node("Chest")!;

        Assert.Equal([0], role.PutOn(OutfitPackages.Back));
        Assert.Same(chest, role.Node("Back_Root")!.Parent);
        role.TakeOff(MakeupAssetType.Back);
        Assert.Equal([0], role.PutOn(OutfitPackages.Back));

        // The first put-on already grafted a Back_Root under the chest. Two of them here would
        // mean the old branch outlived its item.
        Assert.Single(role.Object.GetComponentsInChildren<Transform>(), t => t.Name == "Back_Root");
        // The renderer must be bound to the node now in the hierarchy, not to the one from the
        // first put-on.
        Assert.Same(role.Node("Back_Root"), role.Worn(MakeupAssetType.Back)!.skinnedMesh!.Bones[0]);
    }
}
