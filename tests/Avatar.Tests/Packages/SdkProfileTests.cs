/*
 * Checks how AvatarSDKCommonProfile turns its plain fields into a default version and a lookup
 * table of minimum versions by type.
 */
using OrvyPackage;

namespace Avatar.Tests.Packages;

public sealed class SdkProfileTests
{
    /// <summary>
    /// Null and empty both fall back to "1.0"; a set value passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0")]
    [InlineData("", "1.0")]
    [InlineData("2.3.1", "2.3.1")]
    public void CurrentSDKVersion_defaults_to_1_0(string? set, string expected)
    {
        Assert.Equal(expected, new AvatarSDKCommonProfile { currentSDKVersion = set }.CurrentSDKVersion);
    }

    [Fact]
    public void A_profile_without_types_has_no_table()
    {
        Assert.Null(new AvatarSDKCommonProfile().TypeVersions);
        Assert.Null(new AvatarSDKCommonProfile { typeVersions = null }.TypeVersions);
    }

    [Fact]
    public void The_table_keeps_the_first_minimum_of_a_type_and_is_built_once()
    {
        var profile = new AvatarSDKCommonProfile
        {
            typeVersions =
            [
                new TypeItem { type = "Hair", minVersion = "1.2" },
                new TypeItem { type = "Coat", minVersion = "1.1" },
                new TypeItem { type = "Hair", minVersion = "9.9" },
            ],
        };

        var table = profile.TypeVersions;
        // Added after the first read of TypeVersions, so it must not appear in the table already
        // built. Of the two Hair rows, the earlier "1.2" wins over "9.9".
        profile.typeVersions.Add(new TypeItem { type = "Suit", minVersion = "3.0" });

        Assert.NotNull(table);
        Assert.Equal("1.2", table["Hair"]);
        Assert.Equal("1.1", table["Coat"]);
        Assert.False(profile.TypeVersions!.ContainsKey("Suit"));
    }
}
