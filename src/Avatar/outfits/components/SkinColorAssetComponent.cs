using System.Globalization;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// A skin-colour ramp: a position on a row of textures picks a neighbouring pair and the blend
/// between them, for the face and the body material. No outfit registers it and nothing calls
/// <see cref="ApplySkinColor"/>.
/// </summary>
public sealed class SkinColorAssetComponent : MakeupComponent
{
    public static readonly new string TAG = "SkinColorAssetComponent";

    /// <summary>One material's place on the ramp.</summary>
    public sealed class SkinColorData
    {
        public Texture? _srcTex;
        public Texture? _dstTex;
        public float _blendScale;
        public float _SkinScale;
        public bool needCompress;
    }

    [NonSerialized] public string id = "SkinColor";
    [NonSerialized] public string colorValue = "0.3,0.3";
    [NonSerialized] public SkinColorAsset? asset;
    [NonSerialized] public Material? faceMaterial;
    [NonSerialized] public Material? bodyMaterial;
    [NonSerialized] public SkinColorData? faceSkinColorData;
    [NonSerialized] public SkinColorData? bodySkinColorData;

    #region operations

    /// <summary>Remembers the package (another class counts as none) and answers 0.</summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        asset = package as SkinColorAsset;
        _AvatarMakeup = makeup;
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    public string FaceMaterialName => string.IsNullOrWhiteSpace(asset?.matNameFace) ? "Skin" : asset!.matNameFace!;

    public string BodyMaterialName => string.IsNullOrWhiteSpace(asset?.matNameBody) ? "qhuman_body" : asset!.matNameBody!;

    public string FaceNodeName => string.IsNullOrWhiteSpace(asset?.matMeshNodeNameFace) ? "ORVYQ_Head" : asset!.matMeshNodeNameFace!;

    public string BodyNodeName => string.IsNullOrWhiteSpace(asset?.matMeshNodeNameBody) ? "ORVYQ_Body_Man_Mesh" : asset!.matMeshNodeNameBody!;

    /// <summary>Sets both materials from their ramp records when the materials and records can be had.</summary>
    public void ApplySkinColor()
    {
        if (!InitMeshMaterialData())
        {
            return;
        }

        SetMaterialData(faceMaterial!, faceSkinColorData!);
        SetMaterialData(bodyMaterial!, bodySkinColorData!);
    }

    /// <summary>Finds the face and body materials and computes their ramp records; true only when all four exist.</summary>
    public bool InitMeshMaterialData()
    {
        var info = _AvatarMakeup.IsAlive() ? _AvatarMakeup!.baseInfo : null;
        faceMaterial = MaterialsLoader.LoadSharedMaterial(info?.headMesh, FaceMaterialName);
        bodyMaterial = MaterialsLoader.LoadSharedMaterial(info?.bodyMesh, BodyMaterialName);
        faceSkinColorData = UpdateSkinData(id, colorValue, asset?.faceTextures);
        bodySkinColorData = UpdateSkinData(id, colorValue, asset?.bodyTextures);
        return faceMaterial is not null && bodyMaterial is not null && faceSkinColorData is not null && bodySkinColorData is not null;
    }

    /// <summary>"_MainTex", "_DstTex" and "_BlendScale" from the record.</summary>
    public static void SetMaterialData(Material material, SkinColorData data)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(data);
        material.SetTexture("_MainTex", data._srcTex);
        material.SetTexture("_DstTex", data._dstTex);
        material.SetFloat("_BlendScale", data._blendScale);
    }

    /// <summary>
    /// The ramp record of a value "x,y": position p = (x/2 + y/2) × 100 (whole, at most 98), step s
    /// = 100 / (n - 1) (whole) for n textures; the first k with p below k × s picks textures k - 1
    /// and k, blended by (p mod s) / s. A value that cannot be read, or fewer than two textures,
    /// gives the error line and no record.
    /// </summary>
    public SkinColorData? UpdateSkinData(string? id, string? value, Texture[]? textures)
    {
        string compact = string.Concat((value ?? "").Where(c => !char.IsWhiteSpace(c)));
        string[] parts = compact.Split(',');
        if (compact.Length < 2 || parts.Length < 2 || textures is not { Length: >= 2 }
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
        {
            PvLog.e(TAG, "updateSkinData value invaild id: " + id + ", value:" + value);
            return null;
        }

        int p = Math.Min((int)(((x * 0.5f) + (y * 0.5f)) * 100f), 98);
        int n = textures.Length;
        int s = 100 / (n - 1);
        var data = new SkinColorData();
        int sum = 0;
        for (int k = 1; k < n; k++)
        {
            sum += s;
            if (p < sum)
            {
                data._srcTex = textures[k - 1];
                data._dstTex = textures[k];
                data.needCompress = k != n - 1;
                break;
            }
        }

        data._SkinScale = p / 100f;
        data._blendScale = (float)(p % s) / s;
        return data;
    }

    public override void OnRelease()
    {
        asset = null;
        faceMaterial = null;
        bodyMaterial = null;
        faceSkinColorData = null;
        bodySkinColorData = null;
        base.OnRelease();
    }

    #endregion
}
