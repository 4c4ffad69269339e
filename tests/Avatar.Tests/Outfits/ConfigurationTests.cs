/*
 * Exercises the text that GetMakeupConfig writes and SetMakeupConfig reads, with package names in
 * one half and property texts in the other. Reading applies properties to what the role already
 * has and puts no package on, so tests that expect hair colours dress the hair first. A refusal
 * shows as a bridge error message, which Errors collects; entries read before the failing key stay
 * applied. Worn gives the dressed garments as text and is empty when there are none.
 */
using System.Text.Json;
using Authoring.Outfits;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.Wardrobe;

namespace Avatar.Tests.Outfits;

/// <summary>The outfit configuration text: written compactly in type order, read back into the same text, refused where a key names nothing.</summary>
[Collection(ContentCollection.Name)]
public sealed class ConfigurationTests : IDisposable
{
    private readonly Wardrobe _wardrobe;

    public ConfigurationTests(ContentFixture content) => _wardrobe = new Wardrobe(content);

    public void Dispose() => _wardrobe.Dispose();

    private static List<string> Errors() => BridgeHost.Errors();

    [Fact]
    public void A_role_answers_an_empty_text_without_worn_records_and_42_entries_in_each_half_with_them()
    {
        var realistic = _wardrobe.Role("boy.template", withDefaults: false);
        Assert.Equal("", realistic.GetMakeupConfig());

        // Putting on a first garment creates the worn records, and from then on types with nothing
        // worn are written as well.
        Assert.Equal([0], _wardrobe.PutOn(realistic, FaceLayerPackages.FullBeard));
        using var document = JsonDocument.Parse(realistic.GetMakeupConfig());
        var halves = document.RootElement.EnumerateObject().ToList();
        Assert.Equal(["packages", "propertys"], halves.Select(h => h.Name));
        foreach (var half in halves)
        {
            var names = half.Value.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(42, names.Count);
            Assert.Equal("Hair", names[0]);
            Assert.Equal("Material", names[^1]);
            Assert.DoesNotContain("None", names);
            Assert.DoesNotContain("Boundary", names);
        }

        Assert.Equal(FaceLayerPackages.FullBeard, document.RootElement.GetProperty("packages").GetProperty("Beard").GetProperty("packageName").GetString());
    }

    [Fact]
    public void A_written_configuration_read_back_gives_the_same_text_and_dresses_nothing()
    {
        var role = _wardrobe.Role(withDefaults: false);
        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.ShortHair));
        role.SetSkinColor("255,214,190,255");
        role.SetHairColor("8A2B12", "#F2C14E");
        role.SetLipColor("D62A3AFF");
        string written = role.GetMakeupConfig();

        // The second role needs the same hair, since hair colours for a type that is not worn
        // would be dropped and the texts would differ.
        var other = _wardrobe.Role(withDefaults: false);
        Assert.Equal([0], _wardrobe.PutOn(other, OutfitPackages.ShortHair));
        StandIn.Clear();
        // A beard package is slipped into the text; as reading dresses nothing, the role must
        // still wear just the hair and write back the text without the beard.
        other.SetMakeupConfig(written.Replace("\"Beard\":{\"packageName\":\"\"}", "\"Beard\":{\"packageName\":\"" + FaceLayerPackages.FullBeard + "\"}", StringComparison.Ordinal));

        Assert.Empty(Errors());
        Assert.Equal(written, other.GetMakeupConfig());
        Assert.Equal("Hair=" + OutfitPackages.ShortHair, Worn(other));
        var face = Outfit(other).baseInfo!.faceMaterials.Single();
        Assert.Equal(new Engine.Color(1f, 214 / 255f, 190 / 255f, 1f), face.GetColor("_Color"));
    }

    [Fact]
    public void The_sample_configuration_colours_a_cartoon_role_and_puts_nothing_on()
    {
        var role = _wardrobe.Role(withDefaults: false);
        Assert.Equal([0], _wardrobe.PutOn(role, OutfitPackages.ShortHair));
        StandIn.Clear();

        role.SetMakeupConfig(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Samples", "outfit-config.json")));

        Assert.Empty(Errors());
        Assert.Equal("Hair=" + OutfitPackages.ShortHair, Worn(role));
        var hair = MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Hair)!;
        // Keys are compared in order, start colour before end colour.
        Assert.Equal(["HairStartColor", "HairEndColor"], hair.property.Keys);
        Assert.Equal("D62A3AFF", MakeupHelper.GetOperate(Outfit(role), MakeupAssetType.Head)!.property["LipColor"]);
    }

    /// <summary>
    /// Accepted rows show that key case does not matter, unknown top-level fields are skipped, and
    /// unreadable colours or empty property names are no error. Refused rows hold an unknown type,
    /// a type named by number, a property repeated in another case, a value that is not text,
    /// broken or null JSON, and lone surrogate escapes.
    /// </summary>
    public static TheoryData<string, bool> Texts => new()
    {
        { """{"Packages":{"Hair":{"PackageName":"x"}},"PROPERTYS":{"WholeRole":{"SkinColor":"#00FF00"}},"extra":[1,2]}""", true },
        { """{"propertys":{"Hair":{}}}""", true },
        { """{"propertys":{"WholeRole":{"SkinColor":"NaN,0,0,255","":"#FFFFFF"},"Head":{"LipColor":""}}}""", true },
        { """{"propertys":{"WholeRole":{"SkinColor":"#00FF00"},"Hat":{}}}""", false },
        { """{"propertys":{"WholeRole":{"SkinColor":"#00FF00","skincolor":"#FF0000"}}}""", false },
        { """{"propertys":{"WholeRole":{"SkinColor":"#00FF00"},"41":{"SkinColor":"#FF0000"}}}""", false },
        { """{"propertys":{"WholeRole":{"SkinColor":7}}}""", false },
        { """{"propertys":""", false },
        { "null", false },
        { """{"propertys":{"WholeRole":{"SkinColor":"\ud800"}}}""", false },
        { """{"prop\udc00ertys":{}}""", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_configuration_applies_in_order_and_a_key_naming_nothing_fails_after_what_came_before(string config, bool accepted)
    {
        var role = _wardrobe.Role(withDefaults: false);
        var face = Outfit(role).baseInfo!.faceMaterials.Single();
        var before = face.GetColor("_Color");
        StandIn.Clear();

        role.SetMakeupConfig(config);

        // A refusal logs exactly one message, the same for each cause.
        Assert.Equal(accepted ? [] : ["SetMakeupConfig Error -- Json Field"], Errors());
        // Green is expected from refused texts too when the colour precedes the failing key, as
        // with the unknown Hat after WholeRole.
        bool green = config.Contains("#00FF00", StringComparison.Ordinal) && !config.Contains(":7", StringComparison.Ordinal);
        Assert.Equal(green ? new Engine.Color(0f, 1f, 0f, 1f) : before, face.GetColor("_Color"));
        Assert.Equal("", Worn(role));
    }
}
