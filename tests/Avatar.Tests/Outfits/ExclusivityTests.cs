/*
 * Checks which items remain worn after put-ons and removals, and what worn items do to the body
 * and to each other. Make builds small garments in code with chosen exclusion rules, while the
 * later tests load authored packages through the wardrobe. The table of cases drives one theory
 * that dresses a role, puts one more item on and compares the text from Worn with the expected
 * entries. The default top and pants take part in most results, so tests that need bare slots ask
 * for a role without defaults.
 */
using Authoring.Outfits;
using Avatar.Tests.Content;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.Wardrobe;

namespace Avatar.Tests.Outfits;

/// <summary>What ends up worn: exclusivity by type, tag and package, the request's repel flag, and the default outfit coming back.</summary>
[Collection(ContentCollection.Name)]
public sealed class ExclusivityTests : IDisposable
{
    /// <summary>
    /// Both constants use the "Type=name" form that Worn produces, so they can be joined straight
    /// into an expected result.
    /// </summary>
    private const string DefTop = "Coat=ORVYQ_Boy_Default_Top", DefPants = "Pants=ORVYQ_Boy_Default_Pants";
    private readonly Wardrobe _wardrobe;

    public ExclusivityTests(ContentFixture content) => _wardrobe = new Wardrobe(content);

    public void Dispose() => _wardrobe.Dispose();

    /// <summary>
    /// Builds a new asset on every call, excluding others by type, by type and tag, or by package
    /// ID. An unknown name throws, so a misspelt case fails instead of testing nothing.
    /// </summary>
    private static GeneralMakeupAsset Make(string name) => name switch
    {
        "H" => Garment(name, MakeupAssetType.Hair),
        "P_long" => Garment(name, MakeupAssetType.Pants, tags: ["long"]),
        "P_short" => Garment(name, MakeupAssetType.Pants, tags: ["short"]),
        "C_exPants" => Garment(name, MakeupAssetType.Coat, excludes: [new ExclusiveType { type = MakeupAssetType.Pants }]),
        "C_exLong" => Garment(name, MakeupAssetType.Coat, excludes: [new ExclusiveType { type = MakeupAssetType.Pants, tags = ["long"] }]),
        "C_exID" => Garment(name, MakeupAssetType.Coat, excludedIDs: ["P_short"]),
        "Sk_byID" => Garment(name, MakeupAssetType.Skirt),
        "P_exSkirtID" => Garment(name, MakeupAssetType.Pants, excludedIDs: ["Sk_byID"]),
        "S_suit" => Garment(name, MakeupAssetType.Suit, excludes: [new ExclusiveType { type = MakeupAssetType.Coat }, new ExclusiveType { type = MakeupAssetType.Pants }]),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// With P_short worn, C_exPants and repel true leave just the coat, since the default pants are
    /// excluded too; with repel false both items stay. C_exLong names the tag "long", so P_short
    /// survives it and P_long does not. Exclusion also works backwards: P_short with repel removes
    /// S_suit, whose rule names pants, and the default coat returns.
    /// </summary>
    public static TheoryData<string, string, bool, string> Cases => new()
    {
        // worn before (put on in order), put on, repel, worn after
        { "", "H", true, string.Join(",", "Hair=H", DefTop, DefPants) },
        { "", "C_exPants", true, "Coat=C_exPants" },
        { "P_short", "C_exPants", true, "Coat=C_exPants" },
        { "P_short", "C_exPants", false, "Pants=P_short,Coat=C_exPants" },
        { "P_short", "C_exLong", true, "Pants=P_short,Coat=C_exLong" },
        { "P_long", "C_exLong", true, "Coat=C_exLong" },
        { "P_short", "C_exID", true, "Coat=C_exID," + DefPants },
        { "Sk_byID", "P_exSkirtID", true, DefTop + ",Pants=P_exSkirtID" },
        { "", "S_suit", true, "Suit=S_suit" },
        { "S_suit", "P_short", false, "Suit=S_suit,Pants=P_short" },
        { "S_suit", "P_short", true, "Pants=P_short,Coat=ORVYQ_Boy_Default_Top" },
        { "C_exPants", "C_exLong", true, "Coat=C_exLong" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Putting_an_item_on_leaves_worn_what_nothing_excludes(string before, string put, bool repel, string expected)
    {
        var role = _wardrobe.Role();
        // Dropping empty entries turns "" into no put-ons at all; otherwise Make would be called
        // with an empty name and throw.
        foreach (var name in before.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.Equal([0], PutOn(role, Make(name)));
        }

        Assert.Equal([0], PutOn(role, Make(put), repel));

        // Order sorts the expected entries by the numeric value of their type, as Worn lists them,
        // so a case may name its items in any order.
        Assert.Equal(Order(expected), Worn(role));
    }

    [Fact]
    public void Default_items_are_made_anew_at_every_put_on_and_come_back_when_their_excluder_goes()
    {
        var role = _wardrobe.Role();
        Assert.Equal(Order(DefTop + "," + DefPants), Worn(role));
        // The object is kept so that the next put-on can be shown to replace it, not merely to
        // leave a default top worn.
        var firstTop = Result(role, MakeupAssetType.Coat);

        // The hair excludes nothing, yet the default top is still rebuilt and its former object
        // destroyed. References to a default item's object therefore do not survive a put-on.
        PutOn(role, Make("H"));
        Assert.NotSame(firstTop, Result(role, MakeupAssetType.Coat));
        Assert.True(firstTop.IsDestroyed);

        PutOn(role, Make("S_suit"));
        Assert.Equal("Hair=H,Suit=S_suit", Worn(role));
        Outfit(role).RemoveMakeupImpl(MakeupAssetType.Suit);
        Assert.Equal(Order("Hair=H," + DefTop + "," + DefPants), Worn(role));
    }

    [Fact]
    public void A_default_the_host_took_off_stays_off_until_the_next_put_on()
    {
        var role = _wardrobe.Role();

        role.RemovePackage("ORVYQ_Boy_Default_Pants");
        Assert.Equal(DefTop, Worn(role));
        // The suit pushes the defaults out, and its put-on also ends the effect of the host's
        // removal, so both defaults return when the suit goes.
        PutOn(role, Make("S_suit"));
        Outfit(role).RemoveMakeupImpl(MakeupAssetType.Suit);
        Assert.Equal(Order(DefTop + "," + DefPants), Worn(role));

        // The same rule is checked for a removal by type, this time with an item that leaves the
        // pants slot free, so the default is back immediately.
        role.RemovePackage(MakeupAssetType.Pants);
        PutOn(role, Make("H"));
        Assert.Equal(Order("Hair=H," + DefTop + "," + DefPants), Worn(role));
    }

    [Fact]
    public void A_default_the_host_took_off_stays_off_through_put_ons_that_dress_no_defaults_and_removals_of_what_is_not_worn()
    {
        var role = _wardrobe.Role();
        role.RemovePackage("ORVYQ_Boy_Default_Pants");
        var heard = new List<(string, string)>();
        // Registered after the pants were taken off, so the list stays empty unless one of the
        // three calls below changes the outfit.
        Outfit(role).RegisterMakeupUpdateEvent((type, package) => heard.Add((type, package)));
        // The type says coat, but the asset is a plain TemplateAsset, which is answered with 81005
        // and dresses nothing.
        var plainCoat = new TemplateAsset { packageName = "C_plain", type = MakeupAssetType.Coat, version = "1.0", minSdkVersion = "1.0", asset = new Template("C_plain") };

        // Three calls that must not bring the pants back: a successful put-on that dresses no
        // defaults, a refused one, and the removal of hair that is not worn.
        Assert.Equal([0], _wardrobe.PutOn(role, MakeupPackages.LipColor));
        Assert.Equal([81005], PutOn(role, plainCoat));
        role.RemovePackage(MakeupAssetType.Hair);

        Assert.Equal(DefTop, Worn(role));
        Assert.Empty(heard);
    }

    [Fact]
    public void Removal_by_asset_takes_off_only_that_package_and_never_the_roles_own_entries()
    {
        var role = _wardrobe.Role();
        var outfit = Outfit(role);
        var other = Make("P_short");

        // P_short is not worn, but the default pants share its type. A removal that matched by
        // type alone would take them off here.
        outfit.RemoveMakeupImpl(other);
        outfit.RemoveMakeupImpl(Garment("", MakeupAssetType.Pants));
        outfit.RemoveMakeupImpl("");
        Assert.Equal(Order(DefTop + "," + DefPants), Worn(role));

        // Body, head and whole role have records beside the garments. Asking for their removal by
        // type must leave those records in place.
        foreach (var own in new[] { MakeupAssetType.Body, MakeupAssetType.Head, MakeupAssetType.WholeRole })
        {
            outfit.RemoveMakeupImpl(own);
            Assert.NotNull(MakeupHelper.GetOperate(outfit, own));
        }
    }

    [Fact]
    public void Sub_mesh_12_stays_hidden_until_trousers_and_skirt_are_both_off()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var body = role._baseInfo!.bodyMesh!;
        // A hidden slot is recognised by holding the shared HiddenMaterial instance, so the
        // comparison is by reference.
        bool Hidden() => ReferenceEquals(body.SharedMaterials[12], MakeupHelper.HiddenMaterial);
        Assert.False(Hidden());

        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.Trousers));
        // Without repel the trousers stay on under the skirt, which gives slot 12 two items that
        // hide it.
        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.StiffSkirt, repel: false));
        Assert.True(Hidden());
        role.RemovePackage(MakeupAssetType.Pants);
        // Restoring the slot on the first removal would show the body through the skirt, so it
        // must stay hidden while one hider remains.
        Assert.True(Hidden());
        role.RemovePackage(MakeupAssetType.Skirt);

        Assert.False(Hidden());
        Assert.Equal(role._baseInfo.bodyMaterials[0], body.SharedMaterials[12]);
    }

    [Fact]
    public void The_long_coat_hides_the_trousers_slot_and_tucks_them_until_it_goes()
    {
        var role = _wardrobe.Role(withDefaults: false);
        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.Trousers));
        var trousers = MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Pants)!.skinnedMesh!;
        // The cuff material is remembered before the coat hides it, because the removal has to put
        // this same instance back.
        var cuff = trousers.SharedMaterials[1];
        int tuck = trousers.GetBlendShapeIndex("tuck");

        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.TuckingCoat));
        Assert.Same(MakeupHelper.HiddenMaterial, trousers.SharedMaterials[1]);
        // Slot 0 keeps its material, which shows that the coat hides one slot and not the whole
        // renderer.
        Assert.NotSame(MakeupHelper.HiddenMaterial, trousers.SharedMaterials[0]);
        Assert.Equal(100f, trousers.GetBlendShapeWeight(tuck));

        role.RemovePackage(MakeupAssetType.Coat);
        Assert.Same(cuff, trousers.SharedMaterials[1]);
        Assert.Equal(0f, trousers.GetBlendShapeWeight(tuck));
    }

    [Fact]
    public void The_suits_body_copy_follows_the_bodys_fat_shape_and_wears_the_body_material()
    {
        var role = _wardrobe.Role(withDefaults: false);
        var body = role._baseInfo!.bodyMesh!;
        // The weight is set before the suit goes on, so the copy has to take over a value that
        // already exists.
        body.SetBlendShapeWeight(body.GetBlendShapeIndex("Body_Fat"), 60f);

        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.Suit));

        var suit = (SceneObject)MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Suit)!.result!;
        var copy = suit.Transform.Find("ORVYQ_Body_Mesh")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // The copy's shapes carry the prefix "Suit.", so weights must be matched by name without
        // it. Slim staying at 0 while fat is 60 shows that the shapes are mapped one by one.
        Assert.Equal(60f, copy.GetBlendShapeWeight(copy.GetBlendShapeIndex("Suit.Body_Fat")));
        Assert.Equal(0f, copy.GetBlendShapeWeight(copy.GetBlendShapeIndex("Suit.Body_Slim")));
        Assert.All(copy.SharedMaterials, m => Assert.Same(role._baseInfo.bodyMaterials[0], m));
        // The suit's record points at a renderer other than the body copy, so code working through
        // the record does not reach the copy.
        Assert.NotSame(copy, MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Suit)!.skinnedMesh);
    }

    /// <summary>
    /// Expects the type to be worn; with no record the call fails with a null reference instead of
    /// returning null.
    /// </summary>
    private static SceneObject Result(OrvyAvatarController role, MakeupAssetType type) => (SceneObject)MakeupHelper.GetOperate(Outfit(role), type)!.result!;

    /// <summary>"Type=name" entries in type order, as <see cref="Wardrobe.Worn"/> lists them.</summary>
    private static string Order(string entries) =>
        string.Join(",", entries.Split(',').OrderBy(e => (int)Enum.Parse<MakeupAssetType>(e.Split('=')[0])));
}
