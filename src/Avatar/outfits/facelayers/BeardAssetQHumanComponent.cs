namespace OrvyAvatar;

/// <summary>The cartoon beard: the package's beard mask drawn as the beard layer of every face material.</summary>
public sealed class BeardAssetQHumanComponent : BeardAssetComponent
{
    public static readonly new string TAG = "BeardAssetQHumanComponent";

    #region state

    protected override string LogTag => TAG;

    #endregion

    #region operations

    public override void OnRelease()
    {
        base.OnRelease();
        asset = null;
    }

    #endregion
}
