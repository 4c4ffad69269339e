namespace OrvyAvatar;

/// <summary>
/// An outfit configuration as read: "packages" (asset-type name → worn package) and "propertys"
/// (asset-type name → property name → value text), in the text's order.
/// </summary>
[Serializable]
public sealed class MakeUpConfig
{
    public Dictionary<string, MakeupPackageInfo>? packages = [];
    public Dictionary<string, Dictionary<string, string?>?>? propertys = [];
}
