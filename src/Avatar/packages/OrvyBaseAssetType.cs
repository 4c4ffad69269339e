namespace OrvyPackage;

/// <summary>The broad kind of a package asset; kept as authored data.</summary>
public enum OrvyBaseAssetType
{
    MakeupAsset = 0,
    AnimationAsset = 1,
    SceneAsset = 2,
    EffectAsset = 3,
}
