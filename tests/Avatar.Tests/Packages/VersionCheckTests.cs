/*
 * Checks the comparison of dotted version texts and the match between an asset and the SDK profile
 * that is built on such versions. The match has two halves: the SDK must reach the asset's
 * minimum, and the asset must reach the minimum the SDK asks of it. Each group of tests keeps one
 * half satisfied so that the expected error can come only from the other.
 */
using OpvCore;

using OrvyPackage;

namespace Avatar.Tests.Packages;

public sealed class VersionCheckTests
{
    /// <summary>
    /// Parts compare as numbers, so "1.10" beats "1.2" because 10 is greater than 2. On a tie, such
    /// as "1.0" and "1.0.0", the second argument comes back as written. A null or blank text on
    /// either side gives an empty answer, and a part too large for an int still compares.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.10", "1.10")]
    [InlineData("1.10", "1.2", "1.10")]
    [InlineData("1.1", "1.0", "1.1")]
    [InlineData("1.9.9.9", "2.0.0.0", "2.0.0.0")]
    [InlineData("2.0.0", "1.9.9", "2.0.0")]
    [InlineData("1.0", "1.0.0", "1.0.0")]
    [InlineData("1.0.0", "1.0", "1.0")]
    [InlineData("ver1.2", "1.2", "1.2")]
    [InlineData("1.2b", "1.3", "1.3")]
    [InlineData("1.02", "1.2", "1.2")]
    [InlineData("1.99999999999", "1.2", "1.99999999999")]
    [InlineData("", "1.0", "")]
    [InlineData("1.0", " ", "")]
    [InlineData(null, "1.0", "")]
    public void VersionCompare_answers_the_numerically_greater_text_as_passed(string? version1, string? version2, string expected)
    {
        Assert.Equal(expected, VersionCheckUtil.VersionCompare(version1, version2));
    }

    /// <summary>
    /// An empty SDK version counts as "1.0" through the profile's default, so it passes a minimum
    /// of "1.0" but not "1.0.1". An empty minimum asks for nothing.
    /// </summary>
    [Theory]
    [InlineData("2.0.0", "1.9.9", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("1.0", "1.0.0", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("1.0", "1.0", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("1.0", "", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("", "1.0", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("2", "2.0", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("1.2", "1.10", OrvyAvatarErrorCode.SDKVERSION_LOWER_ASSET_MINVERSION)]
    [InlineData("", "1.0.1", OrvyAvatarErrorCode.SDKVERSION_LOWER_ASSET_MINVERSION)]
    public void A_runtime_older_than_the_asset_minimum_is_refused(string sdk, string minSdk, int expected)
    {
        var profile = new AvatarSDKCommonProfile { currentSDKVersion = sdk };
        // Version "1.0" satisfies the asset half of the check, leaving the SDK version to decide.
        var asset = new TextureAsset { minSdkVersion = minSdk, version = "1.0" };

        Assert.Equal(expected, VersionCheckUtil.ExamineVersionMatch(asset, profile));
    }

    [Theory]
    [InlineData("1.0.0", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("1.0", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("1", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("1.0.1", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData("0.9.9", OrvyAvatarErrorCode.ASSET_VERSION_LOWER_SDK_MINASSET_VERSION)]
    [InlineData(null, OrvyAvatarErrorCode.ASSET_VERSION_LOWER_SDK_MINASSET_VERSION)]
    public void A_derived_asset_is_measured_against_1_0(string? version, int expected)
    {
        // The profile asks more of hair, but only assets of the base class are measured by their type.
        var profile = ProfileWith(("Hair", "3.0"));
        var asset = new GeneralMakeupAsset { type = MakeupAssetType.Hair, version = version, minSdkVersion = "1.0" };

        Assert.Equal(expected, VersionCheckUtil.ExamineVersionMatch(asset, profile));
    }

    /// <summary>
    /// Coat and the undefined value 99 have no row in the profile, so they are held to 1.0: "1.0"
    /// passes and "0.5" is refused. Hair has a row, so "2.9" falls short of "3.0" while "3" equals
    /// it.
    /// </summary>
    [Theory]
    [InlineData(MakeupAssetType.Hair, "2.9", OrvyAvatarErrorCode.ASSET_VERSION_LOWER_SDK_MINASSET_VERSION)]
    [InlineData(MakeupAssetType.Hair, "3", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData(MakeupAssetType.Coat, "1.0", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData((MakeupAssetType)99, "1.0", OrvyAvatarErrorCode.SUCCESS)]
    [InlineData((MakeupAssetType)99, "0.5", OrvyAvatarErrorCode.ASSET_VERSION_LOWER_SDK_MINASSET_VERSION)]
    public void A_base_class_asset_is_measured_by_its_type_with_1_0_for_unlisted_types(MakeupAssetType type, string version, int expected)
    {
        var profile = ProfileWith(("Hair", "3.0"));
        var asset = new PackageAsset { type = type, version = version, minSdkVersion = "1.0" };

        Assert.Equal(expected, VersionCheckUtil.ExamineVersionMatch(asset, profile));
    }

    [Fact]
    public void Without_a_profile_the_check_passes()
    {
        // Both values would be refused against a profile of version 1.0, so success shows that
        // nothing is compared.
        var asset = new PackageAsset { version = "0.1", minSdkVersion = "99.0" };

        Assert.Equal(OrvyAvatarErrorCode.SUCCESS, VersionCheckUtil.ExamineVersionMatch(asset, null));
    }

    /// <summary>
    /// Adds the rows before anyone reads TypeVersions, since that table is built only once. SDK
    /// version "1.0" meets the minimum the callers' assets set.
    /// </summary>
    private static AvatarSDKCommonProfile ProfileWith(params (string Type, string MinVersion)[] rows)
    {
        var profile = new AvatarSDKCommonProfile { currentSDKVersion = "1.0" };
        foreach (var (type, minVersion) in rows)
        {
            profile.typeVersions!.Add(new TypeItem { type = type, minVersion = minVersion });
        }
        return profile;
    }
}
