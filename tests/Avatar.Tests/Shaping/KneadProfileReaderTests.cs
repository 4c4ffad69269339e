using System.Text.Json;
using OrvyAvatar;

namespace Avatar.Tests.Shaping;

/// <summary>
/// The shaping configuration's own reader reads every text as the general serializer reads these
/// types with fields included: the same structure, or an unreadable text where that serializer fails.
/// </summary>
public sealed class KneadProfileReaderTests
{
    private static readonly JsonSerializerOptions General = new() { IncludeFields = true };

    // Writes the structures back for comparison; a number past a float's range reads as infinity.
    private static readonly JsonSerializerOptions Writing = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static TheoryData<string> Texts() =>
    [
        ShapingRole.Config,
        "{}",
        "null",
        """{"ProfileData":null}""",
        """{"ProfileData":[null,{"area":null,"part_data":[null]}]}""",
        """{"ProfileData":[{"area":"face","Area":"body","extra":{"deep":[1,{"x":[]}]},"part_data":[]}]}""",
        """{"ProfileData":[{"area":"face"}],"ProfileData":[{"area":"body"}]}""",
        """{"ProfileData":[{"part_data":[{"influence_bones":[{"bone_name":"a","bone_params":{"position":[{"axis":"X","min":-1e2,"max":0.25,"irrelevant_child_bones":[null,"b"]}]}}]}]}]}""",
        """{"ProfileData":[{"part_data":[{"influence_bones":[{"bone_params":null}]}]}]}""",
        """{"ProfileData":[{"part_data":[{"influence_bones":[{"bone_params":{"scale":[null]}}]}]}]}""",
        """{"ProfileData":[{"part_data":[{"influence_bones":[{"bone_params":{"scale":[{"min":null}]}}]}]}]}""",
        """{"ProfileData":[{"part_data":[{"influence_bones":[{"bone_params":{"scale":[{"min":"1"}]}}]}]}]}""",
        """{"ProfileData":[{"part_data":[{"influence_bones":[{"bone_params":{"scale":[{"max":1e39}]}}]}]}]}""",
        """{"ProfileData":[{"part_data":[{"influence_bones":[{"skeleton_bone":"true"}]}]}]}""",
        """{"ProfileData":[{"area":3}]}""",
        """{"ProfileData":{}}""",
        """[]""",
        """{"ProfileData":[]} {}""",
        """{"ProfileData":[],}""",
        """{"ProfileData":[""",
        "{ broken",
        """{"ProfileData":[{"area":"\ud800"}]}""",
        """{"Profile\udc00":[]}""",
    ];

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_what_the_general_serializer_reads(string text)
    {
        string? expected = Outcome(() => JsonSerializer.Deserialize<KneadProfileData>(text, General));
        string? actual = Outcome(() => KneadProfileReader.Read(text));

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_fixture_configuration_reads_in_full()
    {
        var data = KneadProfileReader.Read(ShapingRole.Config)!;

        var head = data.ProfileData![1].part_data![2].influence_bones![0];
        Assert.Equal(["face", "body", "tail"], data.ProfileData.Select(a => a.area));
        Assert.True(head.camera_fit);
        Assert.Equal(["jaw", "NoSuchChild"], head.bone_params.scale![0].irrelevant_child_bones!);
        Assert.Equal(0.5f, head.bone_params.scale[0].max);
    }

    // The structure written back as text, or "error" for a text the readers cannot read (anything else fails the test).
    private static string? Outcome(Func<KneadProfileData?> read)
    {
        try
        {
            return JsonSerializer.Serialize(read(), Writing);
        }
        catch (Exception e) when (OpvCore.JsonText.IsUnreadable(e))
        {
            return "error";
        }
    }
}
