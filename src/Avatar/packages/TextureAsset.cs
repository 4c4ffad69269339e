/*
 * Carries one texture, which Release unloads and forgets before DestroySelf, and which validation
 * passes to NameAfter.
 */
using Engine;

namespace OrvyPackage;

/// <summary>A texture package.</summary>
public class TextureAsset : PackageAsset
{
    public Texture2D? asset;

    public override void Release()
    {
        Unload(asset);
        asset = null;
        DestroySelf();
    }

    public override void OnValidate() => NameAfter(asset);

    public override void UpdateData() => OnValidate();
}
