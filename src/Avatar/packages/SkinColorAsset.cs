/*
 * Release passes both texture sets to Unload before the asset destroys itself; UpdateData only
 * reruns validation, which hands skinColorName to OverridePackageName.
 */
using Engine;

namespace OrvyPackage;

/// <summary>A skin-colour package: texture sets for the face and body materials.</summary>
public class SkinColorAsset : PackageAsset
{
    public string? skinColorName;
    public Texture[]? faceTextures;
    public Texture[]? bodyTextures;
    public string? matNameFace;
    public string? matMeshNodeNameFace;
    public string? matNameBody;
    public string? matMeshNodeNameBody;

    public override void Release()
    {
        UnloadAll(faceTextures);
        UnloadAll(bodyTextures);
        // Cleared so that a repeated Release finds null, which UnloadAll skips, and passes no
        // texture to Unload twice.
        faceTextures = null;
        bodyTextures = null;
        DestroySelf();
    }

    public override void OnValidate() => OverridePackageName(skinColorName);

    public override void UpdateData() => OnValidate();

    /// <summary>
    /// A null array counts as empty, but null elements still reach Unload.
    /// </summary>
    private static void UnloadAll(Texture[]? textures)
    {
        if (textures is null)
        {
            return;
        }
        foreach (var texture in textures)
        {
            Unload(texture);
        }
    }
}
