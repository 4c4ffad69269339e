using Engine;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// What the avatar controller asks of a role's outfit part. The outfit classes implement it; the
/// controller adds the class its style names when that class exists.
/// </summary>
public interface IAvatarOutfitPart
{
    /// <summary>Starts the part with the template's base data and puts on the default outfit.</summary>
    void InitComponent(long roleID, SceneObject? rootBone, AvatarBaseInfo? baseInfo);

    /// <summary>
    /// Puts a package on, taking off what it excludes when <paramref name="repel"/> is set (the
    /// request's flag; the shared asset's own flag is never changed); <paramref name="onFinish"/>
    /// gets the result code once.
    /// </summary>
    void MakeupImpl(PackageAsset asset, bool repel, Action<int> onFinish);

    /// <summary>The outfit configuration text: compact JSON of the worn packages and raw property values, or "" without worn records.</summary>
    string GetMakeupConfig();

    /// <summary>
    /// Applies an outfit configuration text (its packages, which dress nothing, then its
    /// properties); false when the text cannot be read or a key names no asset type or property.
    /// </summary>
    bool ApplyMakeupConfig(string config);

    void RemoveMakeupImpl(PackageAsset asset);

    void RemoveMakeupImpl(string packageName);

    void RemoveMakeupImpl(MakeupAssetType type);

    /// <summary>Adds a listener of outfit changes: (asset type name, package name).</summary>
    void RegisterMakeupUpdateEvent(Action<string, string> listener);

    void UnRegisterMakeupUpdateEvent(Action<string, string> listener);

    void SetSkinColor(string? color);

    void SetHairColor(string? startColor, string? endColor);

    void SetLipColor(string? color);

    void EnableBlow(bool enable);

    void OnRelease(long roleID);
}
