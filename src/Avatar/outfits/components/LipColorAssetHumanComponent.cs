using Engine;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Realistic lip colour: the lip texture on the face and beard materials. Nothing is recorded as
/// worn, so the component keeps the package itself until another lip colour replaces it or the
/// role is released.
/// </summary>
public sealed class LipColorAssetHumanComponent : LipColorAssetComponent
{
    public static readonly new string TAG = "LipColorAssetHumanComponent";

    #region state

    protected override string LogTag => TAG;

    /// <summary>"ORVY_Shape".</summary>
    protected override string DefaultNode => "ORVY_Shape";

    #endregion

    #region style hooks

    protected override void Paint(LipColorAsset lip)
    {
        if (_faceMaterial.IsAlive())
        {
            _faceMaterial!.SetTexture("_LipTex", lip.lipTex);
        }

        if (_beardMaterial.IsAlive())
        {
            _beardMaterial!.SetTexture("_LipTex", lip.lipTex);
        }
    }

    #endregion
}
