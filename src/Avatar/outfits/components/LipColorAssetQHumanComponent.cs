using Engine;
using Engine.Rendering;
using OrvyPackage;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Cartoon lip colour: the lip smoothness on the head's first material, the lip texture and base
/// colour on the face material. Nothing is recorded as worn, so the component keeps the package
/// itself (its texture is in use) until another lip colour replaces it or the role is released.
/// </summary>
public sealed class LipColorAssetQHumanComponent : LipColorAssetComponent
{
    public static readonly new string TAG = "LipColorAssetQHumanComponent";
    public static readonly string PROPERTY_LIP_COLOR_KEY = "_LipBaseColor";

    #region state

    protected override string LogTag => TAG;

    /// <summary>"ORVYQ_Head".</summary>
    protected override string DefaultNode => "ORVYQ_Head";

    #endregion

    #region style hooks

    protected override void Paint(LipColorAsset lip)
    {
        if (_comp.IsAlive() && new NodeFinder(_comp).findNode(DefaultNode) is { } head
            && head.GetComponentInChildren<SkinnedMeshRenderer>() is { Material: { } first })
        {
            first.SetFloat("_SmoothnessLip", lip.lipSmoothness);
        }

        if (_faceMaterial.IsAlive())
        {
            _faceMaterial!.SetTexture("_LipTex", lip.lipTex);
            if (!string.IsNullOrEmpty(lip.lipBaseColor))
            {
                MakeupHelper.MakeupMaterialColor(_faceMaterial, PROPERTY_LIP_COLOR_KEY, lip.lipBaseColor);
            }
        }
    }

    #endregion
}
