using System.Globalization;
using Authoring.Outfits;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.Wardrobe;
using static Avatar.Tests.Outfits.OutfitLog;

namespace Avatar.Tests.Outfits;

/// <summary>Colour texts, the skin, hair and lip colours of a role, and the raw values they leave on its worn records.</summary>
[Collection(ContentCollection.Name)]
public sealed class ColourTests : IDisposable
{
    private readonly Wardrobe _wardrobe;

    public ColourTests(ContentFixture content)
    {
        _wardrobe = new Wardrobe(content);
        // The material tests create no role and clear nothing themselves, so the log must start
        // empty here.
        StandIn.Clear();
    }

    public void Dispose() => _wardrobe.Dispose();

    /// <summary>
    /// Short hexadecimal doubles each digit, so the 8 in #0F08 becomes 0x88. Decimal parts are
    /// divided by 255, so 25.5 gives 0.1; blanks are allowed and a fifth part is ignored. Three
    /// parts, five digits and non-finite numbers are refused, and 1e39 belongs to the last group
    /// because it exceeds the float range.
    /// </summary>
    public static TheoryData<string, float[]?> ColourTexts => new()
    {
        { "#FF0000", [1f, 0f, 0f, 1f] },
        { "ff0000", [1f, 0f, 0f, 1f] },
        { "F00", [1f, 0f, 0f, 1f] },
        { "#0F08", [0f, 1f, 0f, 0x88 / 255f] },
        { "11223344", [0x11 / 255f, 0x22 / 255f, 0x33 / 255f, 0x44 / 255f] },
        { "185,48,66,255", [185 / 255f, 48 / 255f, 66 / 255f, 1f] },
        { "25.5, 51,0,127.5,99", [0.1f, 0.2f, 0f, 0.5f] },
        { "red", null },
        { "10,20,30", null },
        { "#12345", null },
        { "", null },
        { "NaN,0,0,255", null },
        { "0,Infinity,0,255", null },
        { "1e39,0,0,255", null },
        { "0,0,x,255", null },
    };

    [Theory]
    [MemberData(nameof(ColourTexts))]
    public void Colour_texts_read_as_hexadecimal_or_four_numbers_and_nothing_else(string text, float[]? expected)
    {
        bool parsed = MakeupPropertyUtils.ParseColor(text, out var color);
        Assert.Equal(expected is not null, parsed);
        if (expected is not null)
        {
            Assert.Equal(expected, [color.R, color.G, color.B, color.A], new ToleranceComparer(1e-5f));
        }
    }

    [Fact]
    public void Numbers_read_with_a_full_stop_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With these separators a culture-bound parse would take the full stop as grouping and
        // read 127.5 as 1275.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.True(MakeupPropertyUtils.ParseColor("127.5,0,0,255", out var color));
            Assert.Equal(0.5f, color.R, 5);
        }
        finally
        {
            // Restored even when an assert throws, since the culture would otherwise stay changed
            // for later code on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Alpha leads here: 255,185,48,66 means alpha 255, then red 185, green 48 and blue 66. A
    /// property the shader lacks sends the colour to _BaseColor instead.
    /// </summary>
    public static TheoryData<string, string, float[]?> AlphaFirstTexts => new()
    {
        { "_Color", "255,185,48,66", [185 / 255f, 48 / 255f, 66 / 255f, 1f] },
        { "_Missing", "255,0,255,0", [0f, 1f, 0f, 1f] },
        { "_Color", "10,20,30", null },
        { "_Color", "255,NaN,0,0", null },
    };

    [Theory]
    [MemberData(nameof(AlphaFirstTexts))]
    public void Alpha_first_colours_fall_back_to_the_base_colour_and_refuse_short_or_broken_texts(string prop, string text, float[]? expected)
    {
        var material = new Material(Shader.Find(ContentShaders.Body)!, "m");
        // Both properties are captured because a refused text must touch neither the named one nor
        // the fallback.
        var before = (material.GetColor("_Color"), material.GetColor("_BaseColor"));

        MakeupHelper.MakeupMaterialColor(material, prop, text);

        if (expected is null)
        {
            Assert.Equal(before, (material.GetColor("_Color"), material.GetColor("_BaseColor")));
            Assert.Single(Warnings(), w => w.StartsWith("set makeup color error", StringComparison.Ordinal));
            return;
        }

        var set = material.GetColor(prop == "_Color" ? "_Color" : "_BaseColor");
        Assert.Equal(expected, [set.R, set.G, set.B, set.A], new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void Hair_colours_reach_every_hair_material_and_the_configuration_keeps_the_texts_as_set()
    {
        var role = _wardrobe.Role(withDefaults: false);
        StandIn.Clear();
        Assert.Equal([0], _wardrobe.PutOn(role, FaceLayerPackages.TwoPartHair));
        var hair = (SceneObject)MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Hair)!.result!;
        var renderers = hair.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.Equal(2, renderers.Count);

        // One text has the leading # and the other lacks it; both parse, and both must come back
        // from the configuration unchanged.
        role.SetHairColor("ff0000", "#00ff00");

        foreach (var renderer in renderers)
        {
            // Each part of the hair has its own renderer with one material, so colouring just the
            // first would fail here.
            var material = Assert.Single(renderer.Materials)!;
            Assert.Equal(new Color(1f, 0f, 0f, 1f), material.GetColor("_RootColor"));
            Assert.Equal(new Color(0f, 1f, 0f, 1f), material.GetColor("_MainColor"));
        }

        // The template brings its own lip colour, so the expected text takes it from the Head
        // record rather than fixing a value.
        string lip = MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Head)!.property["LipColor"];
        Assert.Equal(HairConfig.Replace("$LIP", lip, StringComparison.Ordinal), role.GetMakeupConfig());
        Assert.DoesNotContain(Warnings(), w => w.Contains("not found", StringComparison.Ordinal));
    }

    // The configuration of a cartoon role wearing the two-renderer hair coloured red to green; $LIP is the template's lip colour.
    private const string HairConfig = """
        {"packages":{"Hair":{"packageName":"ORVYQ_Boy_Hair_0002"},"Cap":{"packageName":""},"Suit":{"packageName":""},"Shoes":{"packageName":""},"Pants":{"packageName":""},"Skirt":{"packageName":""},"Coat":{"packageName":""},"HeadWear":{"packageName":""},"Earrings":{"packageName":""},"Headset":{"packageName":""},"Glasses":{"packageName":""},"Socks":{"packageName":""},"Leglet":{"packageName":""},"Necklace":{"packageName":""},"Belt":{"packageName":""},"Ring":{"packageName":""},"Bracelet":{"packageName":""},"Mittens":{"packageName":""},"Mask":{"packageName":""},"Headgear":{"packageName":""},"Overall":{"packageName":""},"Back":{"packageName":""},"Prop":{"packageName":""},"Nail":{"packageName":""},"Tail":{"packageName":""},"Beard":{"packageName":""},"LipColor":{"packageName":""},"FacePaint":{"packageName":""},"Eyelash":{"packageName":""},"Brow":{"packageName":""},"ContactLens":{"packageName":""},"SkinColor":{"packageName":""},"FaceShape":{"packageName":""},"NoseShape":{"packageName":""},"EyeShape":{"packageName":""},"BrowShape":{"packageName":""},"Animation":{"packageName":""},"LipShape":{"packageName":""},"Body":{"packageName":""},"Head":{"packageName":""},"WholeRole":{"packageName":""},"Material":{"packageName":""}},"propertys":{"Hair":{"HairStartColor":"ff0000","HairEndColor":"#00ff00"},"Cap":{},"Suit":{},"Shoes":{},"Pants":{},"Skirt":{},"Coat":{},"HeadWear":{},"Earrings":{},"Headset":{},"Glasses":{},"Socks":{},"Leglet":{},"Necklace":{},"Belt":{},"Ring":{},"Bracelet":{},"Mittens":{},"Mask":{},"Headgear":{},"Overall":{},"Back":{},"Prop":{},"Nail":{},"Tail":{},"Beard":{},"LipColor":{},"FacePaint":{},"Eyelash":{},"Brow":{},"ContactLens":{},"SkinColor":{},"FaceShape":{},"NoseShape":{},"EyeShape":{},"BrowShape":{},"Animation":{},"LipShape":{},"Body":{},"Head":{"LipColor":"$LIP"},"WholeRole":{},"Material":{}}}
        """;

    [Fact]
    public void A_three_part_skin_colour_is_stored_and_changes_nothing_silently()
    {
        var role = _wardrobe.Role(withDefaults: false);
        StandIn.Clear();
        var outfit = Outfit(role);
        var face = outfit.baseInfo!.faceMaterials.Single();
        var before = face.GetColor("_Color");

        // Three parts make no colour, yet the raw text is kept on the WholeRole record; the
        // material stays as it was, without a warning.
        role.SetSkinColor("10,20,30");

        Assert.Equal("10,20,30", MakeupHelper.GetOperate(outfit, MakeupAssetType.WholeRole)!.property["SkinColor"]);
        Assert.Equal(before, face.GetColor("_Color"));
        Assert.Empty(Warnings());

        // A valid text afterwards reaches the same face material and the body materials, which
        // shows that the earlier lack of change came from the text and not from an unreachable
        // material.
        role.SetSkinColor("0,255,0,255");
        Assert.Equal(new Color(0f, 1f, 0f, 1f), face.GetColor("_Color"));
        Assert.All(outfit.baseInfo.bodyMaterials, m => Assert.Equal(new Color(0f, 1f, 0f, 1f), m.GetColor("_Color")));
    }

    [Fact]
    public void A_direct_colour_with_a_broken_number_warns_and_changes_nothing()
    {
        var role = _wardrobe.Role(withDefaults: false);
        StandIn.Clear();
        var outfit = Outfit(role);
        var face = outfit.baseInfo!.faceMaterials.Single();
        var before = face.GetColor("_Color");

        // Four parts with one unreadable number are treated differently from three parts: this
        // case warns, though it logs no error.
        role.SetSkinColor("1,2,NaN,4");

        Assert.Equal(before, face.GetColor("_Color"));
        Assert.Contains(Warnings(), w => w.Contains("Parse Error", StringComparison.Ordinal));
        Assert.Empty(BridgeHost.Errors());
    }

    [Fact]
    public void An_unreadable_lip_colour_warns_with_its_record_and_switches_the_lip_layer_off()
    {
        var role = _wardrobe.Role(withDefaults: false);
        StandIn.Clear();
        var outfit = Outfit(role);
        var face = outfit.baseInfo!.faceMaterials.Single();
        Assert.NotNull(Combined(face));
        var lit = Combined(face)!;
        // Some visible pixels must exist beforehand, or the zero alpha checked at the end would
        // prove nothing.
        Assert.Contains(lit, p => p.A > 0);

        role.SetLipColor("lipstick");

        Assert.Equal("lipstick", MakeupHelper.GetOperate(outfit, MakeupAssetType.Head)!.property["LipColor"]);
        // The warning quotes the record being applied as compact JSON, so a change in field order
        // or spacing breaks this match.
        string json = """{"meshNodeName":"ORVYQ_Head","materialName":"Skin","key":"_MakeupTexture","value":"lipstick"}""";
        Assert.Contains("set makeup color error, Color:" + json + " Parse Error ", Warnings());
        Assert.All(Combined(face)!, p => Assert.Equal(0, p.A));
    }

    [Fact]
    public void Properties_of_a_type_the_role_does_not_wear_are_dropped_silently_and_a_role_without_records_warns()
    {
        var role = _wardrobe.Role(withDefaults: false);
        StandIn.Clear();
        // Without hair there is no Hair record, and the setter neither creates one nor warns.
        role.SetHairColor("ff0000", "00ff00");
        Assert.Null(MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Hair));
        Assert.Empty(Warnings());

        var realistic = _wardrobe.Role("boy.template", withDefaults: false);
        StandIn.Clear();
        realistic.SetSkinColor("#FFFFFF");
        Assert.Equal(" Can't UpdateProperty Fail. assetType:WholeRole", Assert.Single(Warnings()));
    }

    /// <summary>The face material's combined layers as RGBA pixels, or null when it has none.</summary>
    internal static Color32[]? Combined(Material face)
    {
        // The pattern also turns away a missing texture, since null matches no type.
        if (face.GetTexture("_MakeupTex") is not RenderTexture output)
        {
            return null;
        }

        var bytes = output.ReadPixels();
        // Four bytes make a pixel, so pixel 2 is read from bytes 8 to 11.
        var pixels = new Color32[bytes.Length / 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(bytes[i * 4], bytes[(i * 4) + 1], bytes[(i * 4) + 2], bytes[(i * 4) + 3]);
        }

        return pixels;
    }

    /// <summary>
    /// Lets Assert.Equal compare float sequences element by element within a tolerance, which
    /// absorbs rounding from the divisions by 255.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the simple valid choice.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
