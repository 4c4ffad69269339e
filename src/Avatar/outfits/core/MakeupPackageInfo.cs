namespace OrvyAvatar;

/// <summary>One asset type's entry under "packages" of an outfit configuration: the worn package ID, "" for none.</summary>
[Serializable]
public sealed class MakeupPackageInfo
{
    public string packageName = "";
}
