namespace OrvyAvatar;

/// <summary>The realistic beard: the package's beard mask drawn as the beard layer of every face material; it keeps its asset after release.</summary>
public sealed class BeardAssetHumanComponent : BeardAssetComponent
{
    public static readonly new string TAG = "BeardAssetHumanComponent";

    #region state

    protected override string LogTag => TAG;

    #endregion
}
