/*
 * Reads hand-written keyframe text into shape tables, samples the frames and applies them to
 * bones, and checks which textures and blend a skin colour value selects. Table and sampling tests
 * work on plain objects, while tests that need a live component enter a role from Girl.template
 * and add the component to its object. Messages are checked through a static log, so StandIn.Clear
 * runs before the calls whose warnings or errors are asserted.
 */
using System.Numerics;
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using Engine;
using OrvyAvatar;
using OrvyPackage;
using static Avatar.Tests.Outfits.OutfitLog;

namespace Avatar.Tests.Outfits;

/// <summary>Shape keyframe tables, the shape-table component on a role, and the skin-colour ramp.</summary>
[Collection(ContentCollection.Name)]
public sealed class ShapeTableTests : IDisposable
{
    private readonly OutfitRoom _room;

    public ShapeTableTests(ContentFixture content) => _room = new OutfitRoom(content);

    public void Dispose() => _room.Dispose();

    private static string Numbers(int count, float start = 0f) =>
        string.Join(' ', Enumerable.Range(0, count).Select(i => (start + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_table_keeps_its_good_lines_and_warns_about_short_lines_and_a_double_blank()
    {
        StandIn.Clear();
        // Two names and five numbers make the size 7 named in the warning. A frame takes ten
        // numbers, so this line is dropped while the good lines around it are kept.
        string shortLine = "Other bone " + Numbers(5);
        string config = "Nose nose " + Numbers(10) + "\r\n"
            + "\n   \n"
            + "Nose tip " + Numbers(29, 100f) + "\n"
            + shortLine + "\n"
            + "Cheek cheek " + Numbers(3) + "  " + Numbers(6) + "\n"
            + "Late bone " + Numbers(10) + "\n";
        var table = new ShapeConfigTable();

        // Nose tip has 29 numbers: two frames of ten, the second starting at 110, with the nine
        // left over ignored. The double blank in the Cheek line ends the reading of that config,
        // so Late is not reached, yet Init goes on to config b and answers true. There 1e999 costs
        // the bone its good first frame as well.
        Assert.True(table.Init(new ShapeAsset { configs = { ["a"] = config, ["b"] = "Second b " + Numbers(10) + " 1e999 " + Numbers(9) } }));

        Assert.True(table.IsInit);
        Assert.Equal(["Nose", "Cheek", "Second"], table.PrefaceMap.Keys);
        var nose = table.PrefaceMap["Nose"];
        Assert.Equal(["nose", "tip"], nose.BoneList.Select(b => b.BoneId));
        Assert.Single(nose.BoneList[0].BoneFrame);
        Assert.Equal(9f, nose.BoneList[0].BoneFrame[0].TargetRw);
        Assert.Equal(2, nose.BoneList[1].BoneFrame.Count);
        Assert.Equal(110f, nose.BoneList[1].BoneFrame[1].TargetPx);
        Assert.Equal(2, nose._frameCount);
        Assert.Equal(0.5f, nose.GetDegree());
        Assert.Empty(table.PrefaceMap["Cheek"].BoneList);
        Assert.Empty(table.PrefaceMap["Second"].BoneList);
        Assert.False(table.PrefaceMap.ContainsKey("Late"));
        Assert.Contains("item error: " + shortLine + ", size: 7", Warnings());
        Assert.Contains(Warnings(), w => w.StartsWith("Add config error: ", StringComparison.Ordinal) && w.EndsWith(", config: " + config, StringComparison.Ordinal));
        Assert.Contains(Warnings(), w => w.StartsWith("Add config error: ", StringComparison.Ordinal) && w.Contains("1e999", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_asset_warns_and_still_marks_the_table_read()
    {
        StandIn.Clear();
        var table = new ShapeConfigTable();

        // The answer is false while IsInit turns true, so IsInit tells that a read was tried, not
        // that it succeeded.
        Assert.False(table.Init(null));

        Assert.True(table.IsInit);
        Assert.Contains(Warnings(), w => w.StartsWith("table init error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs of degree and expected value. With three frames the place is degree times 2, so 0.5
    /// falls exactly on the middle frame and 1 on the last, while -1 and 2 take the end frames.
    /// </summary>
    public static TheoryData<float, float> Samples => new()
    {
        { 0.75f, 20f },
        { 0f, 0f },
        { 0.5f, 10f },
        { 1f, 30f },
        { -1f, 0f },
        { 2f, 30f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Three_frames_sample_between_their_neighbours_and_clamp_outside_0_to_1(float degree, float x)
    {
        var bone = new OneBone("jaw");
        foreach (float px in new[] { 0f, 10f, 30f })
        {
            bone.AddFrame(new OneBoneFrame { TargetPx = px, TargetRw = px });
        }

        // Frames 0, 10 and 30: 0.75 lies halfway between frames 1 and 2.
        Assert.Equal(new Vector4(x, 0f, 0f, 0f), ShapeAssetComponent.GetTransform(degree, bone, ShapeAssetComponent.TransformType.Position));
        Assert.Equal(x, ShapeAssetComponent.GetTransform(degree, bone, ShapeAssetComponent.TransformType.Rotation).W);
    }

    [Fact]
    public void The_shape_component_moves_bones_by_the_difference_of_two_degrees()
    {
        var role = _room.Enter(1, "Girl.template");
        var jaw = role.Node("jaw")!;
        var component = role.Object.AddComponent<ShapeAssetComponent>();
        var codes = new List<int>();
        string frame0 = "0 0 0 0 0 0 0 0 0 0", frame1 = "1 0 0 0 0 0 0 0 0 0";
        var asset = new ShapeAsset { configs = { ["t"] = "Open jaw " + frame0 + " " + frame1 + "\nOpen missingBone " + frame0 + " " + frame1 } };

        component.Bind(role.Makeup, asset, codes.Add);
        var start = jaw.LocalPosition;
        var rotation = jaw.LocalRotation;
        component.SetDegree("Open", 0.5f);
        Assert.Equal(start, jaw.LocalPosition);

        StandIn.Clear();
        component.SetDegree("Open", 1f);
        Assert.Equal(start.X + 0.5f, jaw.LocalPosition.X, 5);
        Assert.Contains("transformBone error, cannot find node with id: missingBone", Warnings());
        jaw.LocalPosition += new Vector3(0f, 0.25f, 0f);

        // SetDegree adds the change since the last degree. From 0.5 to 1 the jaw gained 0.5; from
        // 1 to 0 it loses 1, which leaves start.X - 0.5. The Y offset set by hand in between
        // survives, because the position is moved and not rewritten.
        component.SetDegree("Open", 0f);
        Assert.Equal(start.X - 0.5f, jaw.LocalPosition.X, 5);
        Assert.Equal(start.Y + 0.25f, jaw.LocalPosition.Y, 5);
        Assert.Equal(rotation, jaw.LocalRotation);

        component.SetDegree("Closed", 1f);
        Assert.Contains("set degree: Closed error, cannot find id!", Warnings());
        Assert.Equal([0], codes);
    }

    /// <summary>
    /// Position times (count - 1) gives the pair and the blend: 0.3 * 4 = 1.2 is textures 1 and 2
    /// at 0.2. A value of 1 comes out as 0.98, so 0.98 * 4 = 3.92 blends textures 3 and 4 at 0.92
    /// and no texture beyond the last is asked for. Blanks around the numbers are accepted.
    /// </summary>
    [Theory]
    [InlineData("0.3,0.3", 5, 1, 2, 0.2f, 0.3f, true)]
    [InlineData("1,1", 5, 3, 4, 0.92f, 0.98f, false)]
    [InlineData(" 0 , 0 ", 2, 0, 1, 0f, 0f, false)]
    public void The_skin_ramp_picks_the_pair_and_blend_at_its_position(string value, int count, int source, int destination, float blend, float scale, bool compress)
    {
        var textures = Enumerable.Range(0, count).Select(i => (Texture)new Texture2D(1, 1, TextureFormat.RGBA32, "t" + i)).ToArray();
        var component = _room.Enter(1, "Girl.template").Object.AddComponent<SkinColorAssetComponent>();

        var data = component.UpdateSkinData("SkinColor", value, textures)!;

        Assert.Same(textures[source], data._srcTex);
        Assert.Same(textures[destination], data._dstTex);
        Assert.Equal(blend, data._blendScale, 5);
        Assert.Equal(scale, data._SkinScale, 5);
        Assert.Equal(compress, data.needCompress);
    }

    /// <summary>
    /// One number, no numbers, and a ramp with no second texture to blend towards all end the same
    /// way: null and the same error, which quotes the value as given.
    /// </summary>
    [Theory]
    [InlineData("0.3", 5)]
    [InlineData("", 5)]
    [InlineData("0.3,0.3", 1)]
    public void A_skin_value_that_cannot_be_read_or_a_ramp_of_one_texture_gives_the_error_and_no_record(string value, int count)
    {
        var textures = Enumerable.Range(0, count).Select(i => (Texture)new Texture2D(1, 1, TextureFormat.RGBA32, "t" + i)).ToArray();
        var component = _room.Enter(1, "Girl.template").Object.AddComponent<SkinColorAssetComponent>();
        StandIn.Clear();

        Assert.Null(component.UpdateSkinData("SkinColor", value, textures));

        Assert.Contains("updateSkinData value invaild id: SkinColor, value:" + value, BridgeHost.Errors());
    }
}
