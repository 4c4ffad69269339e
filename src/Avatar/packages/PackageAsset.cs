using Engine;
using Engine.Animation;

namespace OrvyPackage;

/// <summary>
/// Base of every concrete package asset. Besides the run-time fields (<see cref="type"/>,
/// <see cref="selfTags"/>, <see cref="repel"/>) it carries the authoring data of the package build,
/// and the authoring operations the package builder calls; nothing at run time calls those.
/// </summary>
public class PackageAsset : OrvyBaseAsset
{
    /// <summary>What the package dresses or does; keys the makeup registries and the profile's type table.</summary>
    public MakeupAssetType type = MakeupAssetType.None;

    public string? tag;
    public string? desc;

    /// <summary>Authoring data only: the archive to load follows the running platform, never this field.</summary>
    public Platform platform = Platform.Android;

    public bool updateVersionLog = true;
    public bool outputConfiguration = true;

    /// <summary>The asset's own tags, matched against other assets' exclusion tags.</summary>
    public List<string> selfTags = [];

    /// <summary>Authoring: raised by <see cref="BuildPackage"/>.</summary>
    public Action<bool>? OnValidateCallBack;

    public AnimationClip? animation;
    public int quoteCount;

    /// <summary>Whether putting this asset on applies exclusivity; callers overwrite it per request.</summary>
    public bool repel = true;

    /// <summary>Authoring: the version to publish.</summary>
    public string? preVersion;

    public override void Release()
    {
    }

    #region authoring

    /// <summary>
    /// Authoring: the validation hook, run whenever the asset is edited. Concrete classes name the
    /// package after their main object; the base does nothing.
    /// </summary>
    public virtual void OnValidate()
    {
    }

    /// <summary>Authoring: brings the asset up to date before it is written; the base publishes <see cref="preVersion"/>.</summary>
    public virtual void UpdateData() => ReloadVersion();

    /// <summary>Authoring: <see cref="OrvyBaseAsset.version"/> = <see cref="preVersion"/> when that is not empty.</summary>
    public void ReloadVersion()
    {
        if (!string.IsNullOrEmpty(preVersion))
        {
            version = preVersion;
        }
    }

    /// <summary>Authoring: the package was written; its version is now <see cref="preVersion"/>.</summary>
    public void BuildFinish() => version = preVersion;

    /// <summary>Authoring: stores the callback that <see cref="BuildPackage"/> raises.</summary>
    public void SetOnBuildPackageCallBack(Action<bool>? callback) => OnValidateCallBack = callback;

    /// <summary>Authoring: asks the package builder, through the stored callback, to build this package.</summary>
    public void BuildPackage() => OnValidateCallBack?.Invoke(true);

    /// <summary>Authoring: kept for the builder's version bookkeeping; does nothing.</summary>
    public void UpdateVersion(string? path)
    {
    }

    /// <summary>Names the package after an object when the object is alive and its name is not empty.</summary>
    protected void NameAfter(EngineObject? mainObject)
    {
        if (mainObject.IsAlive())
        {
            OverridePackageName(mainObject.Name);
        }
    }

    #endregion
}
