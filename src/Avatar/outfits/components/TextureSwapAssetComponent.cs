using Engine;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Base of the components that swap one texture of one target material: the texture the role
/// starts with is remembered and put back when the package is taken off.
/// </summary>
public abstract class TextureSwapAssetComponent<TAsset> : MakeupComponent
    where TAsset : PackageAsset
{
    [NonSerialized] public TAsset? asset;
    [NonSerialized] public string propertyName;
    [NonSerialized] public Texture? initalTexture;

    #region construction

    /// <summary>Swaps the texture property <paramref name="propertyName"/> of the target material.</summary>
    protected TextureSwapAssetComponent(string propertyName)
    {
        this.propertyName = propertyName;
    }

    #endregion

    #region state

    /// <summary>The style's log tag.</summary>
    protected abstract string LogTag { get; }

    /// <summary>The material whose texture is swapped; null without the outfit.</summary>
    protected abstract Material? Target { get; }

    #endregion

    #region operations

    /// <summary>True when the outfit, the target material and its texture property are there (each failure warns).</summary>
    public bool CheckMaterial() => TextureSwap.CheckMaterial(LogTag, _AvatarMakeup, Target, propertyName);

    /// <summary>Remembers the texture the role starts with.</summary>
    public override void InitMakeup()
    {
        if (CheckMaterial())
        {
            initalTexture = Target!.GetTexture(propertyName);
        }
    }

    /// <summary>Puts the starting texture back and takes the record off; when the check fails nothing happens.</summary>
    public override void UnBind(MakeupAssetType type)
    {
        if (!CheckMaterial())
        {
            return;
        }

        Target!.SetTexture(propertyName, initalTexture);
        base.UnBind(type);
    }

    public override void OnRelease()
    {
        asset = null;
        initalTexture = null;
        base.OnRelease();
    }

    #endregion
}
