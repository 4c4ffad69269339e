using System.Globalization;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// The fixed table that turns a colour property of an asset type into a shader-property record.
/// Built once; only a row's <c>value</c> is ever written, by each lookup. Main thread only.
/// </summary>
public static class MakeupPropertyDataHelper
{
    public const string TAG = "MakeupPropertyDataHelper";

    private static Dictionary<(OrvyPropertyType, MakeupAssetType), ShaderPropertyConfig>? _dicShaderPropertyConfigMap;

    #region state

    /// <summary>The rows by (property, asset type).</summary>
    public static IReadOnlyDictionary<(OrvyPropertyType, MakeupAssetType), ShaderPropertyConfig> Rows => Map;

    private static Dictionary<(OrvyPropertyType, MakeupAssetType), ShaderPropertyConfig> Map => _dicShaderPropertyConfigMap ??= new()
    {
        [(OrvyPropertyType.SkinColor, MakeupAssetType.Head)] = Row("ORVYQ_Head", "Skin", "_Color"),
        [(OrvyPropertyType.SkinColor, MakeupAssetType.Body)] = Row("ORVYQ_Body_Mesh", "qhuman_body", "_Color"),
        [(OrvyPropertyType.SkinColor, MakeupAssetType.WholeRole)] = Row("", "qhuman_body", "_Color"),
        [(OrvyPropertyType.LipColor, MakeupAssetType.Head)] = Row("ORVYQ_Head", "Skin", "_MakeupTexture"),
        [(OrvyPropertyType.HairStartColor, MakeupAssetType.Hair)] = Row("", "", "_RootColor"),
        [(OrvyPropertyType.HairEndColor, MakeupAssetType.Hair)] = Row("", "", "_MainColor"),
    };

    #endregion

    #region operations

    /// <summary>
    /// The JSON of the row of (<paramref name="orvyPropertyType"/>, <paramref name="type"/>) with
    /// <paramref name="value"/> as its value; false with a warning when there is no such row.
    /// </summary>
    public static bool TryGetShaderPropertyConfig(MakeupAssetType type, OrvyPropertyType orvyPropertyType, string? value, out string json)
    {
        if (!Map.TryGetValue((orvyPropertyType, type), out var row))
        {
            PvLog.w(TAG, string.Format(CultureInfo.InvariantCulture, "assetType:{0} orvyPropertyType{1} not exist matched shader property config", type, orvyPropertyType));
            json = "";
            return false;
        }

        row.value = value ?? "";
        json = row.ToJson();
        return true;
    }

    #endregion

    private static ShaderPropertyConfig Row(string meshNodeName, string materialName, string key) =>
        new() { meshNodeName = meshNodeName, materialName = materialName, key = key };
}
