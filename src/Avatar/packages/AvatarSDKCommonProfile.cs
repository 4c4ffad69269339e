using Engine;

namespace OrvyPackage;

/// <summary>
/// The SDK profile set on the engine root: the runtime's version and the lowest asset version
/// accepted per asset type.
/// </summary>
public class AvatarSDKCommonProfile : DataAsset
{
    private const string DefaultSDKVersion = "1.0";

    public string? currentSDKVersion;

    /// <summary>The lowest asset version per <see cref="MakeupAssetType"/> member name.</summary>
    public List<TypeItem>? typeVersions = [];

    /// <summary>The lookup built from <see cref="typeVersions"/> on first use; run-time only.</summary>
    public Dictionary<string, string?> TypeVersionsDic = new(StringComparer.Ordinal);

    /// <summary>The runtime's version; "1.0" when none is set.</summary>
    public string CurrentSDKVersion => string.IsNullOrEmpty(currentSDKVersion) ? DefaultSDKVersion : currentSDKVersion;

    /// <summary>
    /// The type table, or null when the profile lists no types. Built once from the list, where a
    /// type listed twice keeps its first minimum; later edits of the list are not seen.
    /// </summary>
    public Dictionary<string, string?>? TypeVersions
    {
        get
        {
            if (typeVersions is null || typeVersions.Count == 0)
            {
                return null;
            }
            if (TypeVersionsDic.Count == 0)
            {
                foreach (var item in typeVersions)
                {
                    if (item?.type is not null)
                    {
                        TypeVersionsDic.TryAdd(item.type, item.minVersion);
                    }
                }
            }
            return TypeVersionsDic;
        }
    }
}
