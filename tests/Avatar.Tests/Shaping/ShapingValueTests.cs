/*
 * Checks how shaping values move bones and how they read back, each test on a fresh role that is
 * nearly always built by Shaped(). A test sets values one part at a time or as a JSON set, then
 * compares bone transforms, the value texts and the captured log lines. Expected numbers come from
 * the min and max entries of the fixture configuration, so changing that configuration changes
 * them too. Values are held per area, face and body, and this decides what a JSON set resets and
 * which value a key in both areas reports.
 */
using System.Numerics;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using OrvyAvatar;
using static Avatar.Tests.Shaping.ShapingRole;

namespace Avatar.Tests.Shaping;

/// <summary>Shaping values on the fixture configuration: single parts, JSON sets, resets, reading back.</summary>
[Collection(NativeCollection.Name)]
public sealed class ShapingValueTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this runs before every
    /// case. Several tests compare whole lists or exact counts of log lines, which only works if
    /// nothing captured earlier is left.
    /// </summary>
    public ShapingValueTests()
    {
        World.Reset();
        StandIn.Clear();
    }

    /// <summary>
    /// Keeps only the info lines under the shaping tag, in order, so lines logged under other tags
    /// cannot upset an exact comparison.
    /// </summary>
    private static List<string> Info() => BridgeHost.Lines("engineLogInfo").Where(l => l.Tag == OrvyAvatarDeformation.TAG).Select(l => l.Text).ToList();

    /// <summary>
    /// The jaw entry has min 0.2 and max 0.5 on X. A value above zero adds value times max to the
    /// scale, so 0.5 gives 1 + 0.25; one below zero uses min, so -1 gives 1 - 0.2. 2.5 is clamped
    /// to 1 and also reads back as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(-1f, 0.8f)]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 1.5f)]
    [InlineData(0.5f, 1.25f)]
    public void A_scale_part_moves_by_max_above_zero_and_min_below(float value, float expected)
    {
        var (shaping, _, _) = Shaped();

        shaping.SetDeformation("faceshape_jaw_size", value);

        Assert.Equal(expected, shaping.Find("jaw").LocalScale.X, 5);
        Assert.Equal(Math.Clamp(value, -1f, 1f).ToString(System.Globalization.CultureInfo.InvariantCulture), shaping.GetDeformation("faceshape_jaw_size"));
    }

    /// <summary>
    /// Both parts move the shin on Y: the leg by -0.05 and the thigh by -0.1 at full value,
    /// together -0.15. Setting the leg to 0 takes back only its own share.
    /// </summary>
    [Fact]
    public void Parts_on_one_axis_keep_each_others_share_and_a_part_set_again_replaces_its_own()
    {
        var (shaping, _, _) = Shaped();
        var shin = shaping.Find("rShin");

        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        shaping.SetDeformation("bodyshape_big_leg_Ysize", 1f);
        Assert.Equal(ShinY - 0.15f, shin.LocalPosition.Y, 5);

        shaping.SetDeformation("bodyshape_leg_Ysize", 0f);
        Assert.Equal(ShinY - 0.1f, shin.LocalPosition.Y, 5);

        // Setting 0.5 twice must leave -0.05, not -0.1: a part's new share replaces its last one
        // instead of adding to it.
        shaping.SetDeformation("bodyshape_big_leg_Ysize", 0.5f);
        shaping.SetDeformation("bodyshape_big_leg_Ysize", 0.5f);
        Assert.Equal(ShinY - 0.05f, shin.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_growing_parent_scales_its_listed_child_back_and_the_childs_own_part_rebases_on_that()
    {
        var (shaping, _, _) = Shaped();
        var jaw = shaping.Find("jaw");

        // At 1 the head grows to 1.5, and the jaw is scaled by 1 / 1.5 to keep its size. Only the
        // head's X entry lists the jaw, so its Y stays 1; the listed name without a bone is passed
        // over.
        shaping.SetDeformation("bodyshape_head_size", 1f);
        Assert.Equal(1.5f, shaping.Find("head").LocalScale.X, 5);
        Assert.Equal(1f / 1.5f, jaw.LocalScale.X, 5);
        Assert.Equal(1f, jaw.LocalScale.Y, 5);

        // The jaw's own 0.5 is added before the compensation divides: (1 + 0.5) / 1.5 = 1, not 1 /
        // 1.5 + 0.5.
        shaping.SetDeformation("faceshape_jaw_size", 1f);
        Assert.Equal((1f + 0.5f) / 1.5f, jaw.LocalScale.X, 5);
    }

    [Fact]
    public void A_rotation_part_turns_the_bone_by_degrees()
    {
        var (shaping, _, _) = Shaped();

        // Below zero the min of 10 degrees applies: -0.5 * 10 = -5, which the Euler angles report
        // as 355.
        shaping.SetDeformation("faceshape_head_turn", -0.5f);

        Assert.Equal(355f, shaping.Find("head").LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Unknown_parts_axes_and_bones_change_nothing()
    {
        var (shaping, _, _) = Shaped();
        var spine = shaping.Find("Spine");
        var before = (spine.LocalPosition, spine.LocalScale);

        // Three ways to have no effect: a key the configuration lacks, a part with axis "W", a
        // lower-case "x" and a missing bone, and a part in the "tail" area. Only the second keeps
        // its value, since its key belongs to the body area.
        shaping.SetDeformation("no_such_part", 1f);
        shaping.SetDeformation("bodyshape_odd", 1f);
        shaping.SetDeformation("tail_size", 1f);

        Assert.Equal(before, (spine.LocalPosition, spine.LocalScale));
        Assert.Equal("1", shaping.GetDeformation("bodyshape_odd"));
        Assert.Null(shaping.GetDeformation("tail_size"));
        Assert.Contains("GetDeformation Fail. Part:tail_size", Info());
    }

    [Fact]
    public void A_value_that_is_not_finite_is_ignored_with_a_warning()
    {
        var (shaping, _, _) = Shaped();
        shaping.SetDeformation("faceshape_jaw_size", 0.5f);

        shaping.SetDeformation("faceshape_jaw_size", float.NaN);
        // 1e39 is past a float's range and is skipped, but the set holds face keys and so resets
        // the face first. That is why the jaw reads 0 and not the earlier 0.5, while the valid key
        // beside it still applies. The two warnings come from NaN and from 1e39.
        shaping.SetDeformation("""{"deformation":{"faceshape_jaw_size":1e39,"faceshape_head_turn":1}}""");

        Assert.Equal("0", shaping.GetDeformation("faceshape_jaw_size"));
        Assert.Equal("1", shaping.GetDeformation("faceshape_head_turn"));
        Assert.Equal(2, BridgeHost.Lines("engineLogWarn").Count(l => l.Text.StartsWith("SetDeformation Error -- value not finite", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_json_set_of_face_keys_resets_the_face_keeps_the_body_and_applies_the_given_keys()
    {
        var (shaping, _, _) = Shaped();
        shaping.SetDeformation("faceshape_jaw_size", 1f);
        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);

        // Only a face key is given, so the jaw goes back to 0 while the leg keeps its -0.05. The
        // head turns by 0.5 * 20 = 10 degrees.
        shaping.SetDeformation("""{"deformation":{"faceshape_head_turn":0.5}}""");

        Assert.Equal("0", shaping.GetDeformation("faceshape_jaw_size"));
        Assert.Equal(1f, shaping.Find("jaw").LocalScale.X, 5);
        Assert.Equal("0.5", shaping.GetDeformation("faceshape_head_turn"));
        Assert.Equal("1", shaping.GetDeformation("bodyshape_leg_Ysize"));
        Assert.Equal(ShinY - 0.05f, shaping.Find("rShin").LocalPosition.Y, 5);
        Assert.Equal(10f, shaping.Find("head").LocalEulerAngles.Y, 3);
        Assert.True(shaping.lateLoockPosition);
        Assert.Contains("SetDeformation -- values:{\"deformation\":{\"faceshape_head_turn\":0.5}}", Info());
    }

    [Fact]
    public void A_json_set_that_touches_both_areas_puts_every_bone_back_first()
    {
        var (shaping, _, _) = Shaped();
        shaping.SetDeformation("bodyshape_leg_Ysize", 1f);
        shaping.SetDeformation("bodyshape_head_size", -1f);

        shaping.SetDeformation("""{"deformation":{"faceshape_jaw_size":1,"bodyshape_big_leg_Ysize":-1}}""");

        // The thigh's min is itself negative, so -1 * -0.1 raises the shin by 0.1, with nothing
        // left of the leg's earlier -0.05.
        Assert.Equal(ShinY + 0.1f, shaping.Find("rShin").LocalPosition.Y, 5);
        Assert.Equal(Vector3.One, shaping.Find("head").LocalScale);
        Assert.Equal(1.5f, shaping.Find("jaw").LocalScale.X, 5);
        Assert.Equal("""{"deformation":{"faceshape_jaw_size":1.0,"bodyshape_big_leg_Ysize":-1.0}}""", shaping.GetDeformationValues());
    }

    [Theory]
    [InlineData("""{"other":{"a":1}}""")]
    [InlineData("not json")]
    [InlineData("""{"deformation":{"faceshape_jaw_size":"big"}}""")]
    // Valid JSON whose key is an escaped lone surrogate: it parses but is no text.
    [InlineData("""{"deformation":{"\ud800":1}}""")]
    [InlineData("""{"deformatio\udc00":{}}""")]
    public void A_json_set_that_cannot_be_read_writes_the_error_line_and_still_locks_the_feet(string text)
    {
        var (shaping, _, _) = Shaped();
        shaping.SetDeformation("faceshape_jaw_size", 1f);
        // This step clears any foot lock still pending, as the last step below does, so the flag
        // seen after the failed set comes from that call.
        World.Step(1f / 30f);

        shaping.SetDeformation(text);

        Assert.True(shaping.lateLoockPosition);
        Assert.Single(BridgeHost.Errors(), e => e.StartsWith("SetDeformation Error -- massage : ", StringComparison.Ordinal));
        // The earlier value survives, so an unreadable text fails before anything is reset.
        Assert.Equal("1", shaping.GetDeformation("faceshape_jaw_size"));
        World.Step(1f / 30f);
        Assert.False(shaping.lateLoockPosition);
    }

    [Fact]
    public void The_values_text_is_compact_json_face_first_with_seven_or_nine_digits_and_a_shared_key_once_with_the_body_value()
    {
        var (shaping, _, _) = Shaped();
        shaping.SetDeformation("bodyshape_head_size", -0.884058058f);
        shaping.SetDeformation("shared_key", 0.3f);
        shaping.SetDeformation("faceshape_head_turn", 0.1f);
        shaping.SetDeformation("bodyshape_leg_Ysize", -1f);
        shaping.SetDeformation("faceshape_jaw_size", 0f);

        // Keys follow the configuration's order, not the order they were set in. The jaw is left
        // out because its value is 0, and the shared key stands at its face position. Whole
        // numbers get ".0", and -0.884058058 needs nine digits to read back exactly.
        Assert.Equal(
            """{"deformation":{"faceshape_head_turn":0.1,"shared_key":0.3,"bodyshape_leg_Ysize":-1.0,"bodyshape_head_size":-0.884058058}}""",
            shaping.GetDeformationValues());
        Assert.Contains(Info(), l => l.StartsWith("GetDeformationValues -- {", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_in_both_areas_reads_the_body_value()
    {
        var (shaping, _, _) = Shaped();
        // The dictionaries are written directly to give the two areas different values under one
        // key.
        shaping.kneadDataDic[BelongArea.face]["shared_key"] = 0.25f;
        shaping.kneadDataDic[BelongArea.body]["shared_key"] = -0.5f;

        Assert.Equal("-0.5", shaping.GetDeformation("shared_key"));
        Assert.Equal("""{"deformation":{"shared_key":-0.5}}""", shaping.GetDeformationValues());
    }

    /// <summary>
    /// Seven significant digits are used where they give the same float back, otherwise nine:
    /// 16777216 would round to 16777220 with seven. A text with an exponent gets no ".0".
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(-1f, "-1.0")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(0.003623133f, "0.003623133")]
    [InlineData(-0.0724638253f, "-0.0724638253")]
    [InlineData(1e-7f, "1E-07")]
    public void Numbers_read_back_to_the_same_float(float value, string text)
    {
        Assert.Equal(text, OrvyAvatarDeformation.NumberText(value));
        Assert.Equal(value, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Configuration_lines_keep_their_blanks_and_an_unreadable_configuration_leaves_values_only()
    {
        // Create() is used because Shaped() would already have configured the part with readable
        // text.
        var (role, _, _) = Create();
        var shaping = role.AddComponent<OrvyAvatarDeformation>();

        shaping.InitDeformation("{ broken", null);
        shaping.SetDeformation("faceshape_jaw_size", 1f);

        // The whole list is compared, including the blanks around the first line. The set is still
        // logged although no part exists to take the value.
        Assert.Equal([" InitDeformation ", "Init Deformation Begin", "SetDeformation shaped part: faceshape_jaw_size  value: 1"], Info());
        Assert.Null(shaping.GetDeformation("faceshape_jaw_size"));
        Assert.Equal("""{"deformation":{}}""", shaping.GetDeformationValues());
        Assert.Same(role.Transform.Find("Root"), shaping.RootBone);
    }

    [Fact]
    public void Release_drops_the_states_and_the_skeleton_listener()
    {
        var (shaping, _, _) = Shaped();
        // The role is taken before the release, and the jaw is then looked up by path, because the
        // bone dictionary behind Find is null afterwards.
        var role = shaping.SceneObject;

        shaping.OnRelease();
        shaping.SetDeformation("faceshape_jaw_size", 1f);

        Assert.Null(shaping.AvatarBoneDic);
        Assert.Equal(Vector3.One, role.Transform.Find("Root/Hips/Spine/head/jaw")!.LocalScale);
        Assert.Empty(OpvCore.OrvyAvatarCommonInfoUpdateHelper.avatarSkeletonBoneUpdateDelegates[role]);
        Assert.Contains("Destroy -- UnRegisterAvatarSkeletonBoneUpdateEvent -- " + shaping.skeletonUpdateEventID, Info());
    }
}
