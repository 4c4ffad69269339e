using System.Globalization;

using Engine;
using OpvCore;

namespace OrvyPackage;

/// <summary>
/// Tests a package asset against the runtime's SDK profile: the runtime must not be older than the
/// asset's <see cref="OrvyBaseAsset.minSdkVersion"/>, and the asset not older than the minimum its
/// type requires. Versions are compared numerically, component by component, a missing component
/// counting as 0; characters other than digits and points are ignored.
/// </summary>
public static class VersionCheckUtil
{
    public const string TAG = "VersionCheckUtil";

    private const string DefaultRequiredVersion = "1.0";

    /// <summary>
    /// Where the engine root's SDK profile is read from; null when there is no root or it has no
    /// profile. The engine root points this at its own profile field.
    /// </summary>
    internal static Func<AvatarSDKCommonProfile?> ProfileSource { get; set; } = static () => OrvyAvatarEngineRoot.GetInstance()?.AvatarSDKProfile;

    /// <summary>
    /// <see cref="OrvyAvatarErrorCode.SUCCESS"/>, <see cref="OrvyAvatarErrorCode.SDKVERSION_LOWER_ASSET_MINVERSION"/>
    /// when the runtime is numerically older than the asset's minimum, or
    /// <see cref="OrvyAvatarErrorCode.ASSET_VERSION_LOWER_SDK_MINASSET_VERSION"/> when the asset is
    /// numerically older than the version its type requires. Without a profile nothing can be
    /// checked: a warning line, and success.
    /// </summary>
    public static int ExamineVersionMatch(OrvyBaseAsset asset) => ExamineVersionMatch(asset, ProfileSource());

    internal static int ExamineVersionMatch(OrvyBaseAsset asset, AvatarSDKCommonProfile? profile)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!profile.IsAlive())
        {
            OLog.w(TAG, "ExamineVersionMatch: no engine root or SDK profile, version check skipped");
            return OrvyAvatarErrorCode.SUCCESS;
        }
        string sdk = Normalise(profile.CurrentSDKVersion);
        string min = Normalise(asset.minSdkVersion);
        var table = profile.TypeVersions;
        OLog.i(TAG, "current sdk version:" + sdk + " asset minSdkVersion:" + min);
        if (!string.Equals(sdk, min, StringComparison.Ordinal) && Compare(sdk, min) < 0)
        {
            OLog.e(TAG, Format("The current sdk version is smaller than the minimum sdk version supported by the asset errorCode: {0}", OrvyAvatarErrorCode.SDKVERSION_LOWER_ASSET_MINVERSION));
            return OrvyAvatarErrorCode.SDKVERSION_LOWER_ASSET_MINVERSION;
        }

        // Only assets of the base class itself are measured by their type; every concrete package
        // class derives from it and is measured against the default.
        string? required = DefaultRequiredVersion;
        if (table is not null && asset.GetType() == typeof(PackageAsset))
        {
            string typeName = Enum.GetName(((PackageAsset)asset).type) ?? "";
            if (!table.TryGetValue(typeName, out required))
            {
                required = DefaultRequiredVersion;
            }
        }
        string version = Normalise(asset.version);
        required = Normalise(required);
        if (string.Equals(version, required, StringComparison.Ordinal) || Compare(version, required) >= 0)
        {
            return OrvyAvatarErrorCode.SUCCESS;
        }
        OLog.i(TAG, Format("The current asset version is less than the minimum version supported by the current sdk errorCode: {0}", OrvyAvatarErrorCode.ASSET_VERSION_LOWER_SDK_MINASSET_VERSION));
        return OrvyAvatarErrorCode.ASSET_VERSION_LOWER_SDK_MINASSET_VERSION;
    }

    /// <summary>
    /// The numerically greater of two version texts, returned as passed; <paramref name="version2"/>
    /// when they are equal (1.0 and 1.0.0 are); "" when either is null, empty or blank.
    /// </summary>
    public static string VersionCompare(string? version1, string? version2)
    {
        if (string.IsNullOrWhiteSpace(version1) || string.IsNullOrWhiteSpace(version2))
        {
            return "";
        }
        return Compare(version1, version2) > 0 ? version1 : version2;
    }

    /// <summary>Orders two version texts numerically, component by component, a missing component counting as 0.</summary>
    internal static int Compare(string version1, string version2)
    {
        var pieces1 = Clean(version1).Split('.');
        var pieces2 = Clean(version2).Split('.');
        int count = Math.Max(pieces1.Length, pieces2.Length);
        for (int i = 0; i < count; i++)
        {
            int order = CompareNumber(i < pieces1.Length ? pieces1[i] : "", i < pieces2.Length ? pieces2[i] : "");
            if (order != 0)
            {
                return order;
            }
        }
        return 0;
    }

    /// <summary>A text without any point gets ".0", so "2" reads as "2.0"; null reads as empty.</summary>
    private static string Normalise(string? version)
    {
        version ??= "";
        return version.Contains('.') ? version : version + ".0";
    }

    private static string Clean(string version) => string.Concat(version.Where(c => char.IsAsciiDigit(c) || c == '.'));

    /// <summary>Compares two runs of digits as numbers of any size; an empty run is 0.</summary>
    private static int CompareNumber(string digits1, string digits2)
    {
        var a = digits1.AsSpan().TrimStart('0');
        var b = digits2.AsSpan().TrimStart('0');
        if (a.Length != b.Length)
        {
            return a.Length < b.Length ? -1 : 1;
        }
        return Math.Sign(a.SequenceCompareTo(b));
    }

    private static string Format(string format, int code) => string.Format(CultureInfo.InvariantCulture, format, code);
}
