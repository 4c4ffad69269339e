using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// The put-on, take-off and release steps the beard and face-paint components share; each
/// component says which layer, texture and warning texts are its own.
/// </summary>
internal static class FaceLayerRoad
{
    /// <summary>
    /// The put-on after the asset was taken: guards (outfit 81010, face materials 81011, asset
    /// 81002) that record nothing, else the layer drawn on every face material, the item recorded
    /// with its texture and 0 answered.
    /// </summary>
    public static void Bind(string tag, OrvyAvatarMakeup? makeup, PackageAsset? asset, Texture2D? texture, MakeupCombiner.SupportType layer, string makeupMissing, Action<int>? finishCallBack)
    {
        if (!makeup.IsAlive())
        {
            PvLog.w(tag, makeupMissing);
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_MAKEUP_NULL);
            return;
        }

        if (FaceMaterials(makeup) is not { Count: > 0 } faces)
        {
            PvLog.w(tag, "FaceMaterial Missing");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_FACE_MATERALS_NULL);
            return;
        }

        if (asset is null)
        {
            PvLog.w(tag, "Asset Missing");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_NULL);
            return;
        }

        foreach (var material in faces)
        {
            CombineUtils.Combine(material, layer, texture);
        }

        MakeupHelper.UpdateMakeupAsset(makeup, asset, texture);
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    /// <summary>The take-off's guards and layer clearing; false when a guard stopped it (each with its warning).</summary>
    public static bool ClearLayer(string tag, OrvyAvatarMakeup? makeup, PackageAsset? asset, MakeupCombiner.SupportType layer)
    {
        if (!makeup.IsAlive())
        {
            PvLog.w(tag, "_AvatarMakeup Missing");
            return false;
        }

        if (FaceMaterials(makeup) is not { Count: > 0 } faces)
        {
            PvLog.w(tag, "FaceMaterial Missing");
            return false;
        }

        if (asset is null)
        {
            PvLog.w(tag, "Asset Missing");
            return false;
        }

        foreach (var material in faces)
        {
            CombineUtils.Combine(material, layer, null);
        }

        return true;
    }

    /// <summary>Forgets the layer on every face material, without a render.</summary>
    public static void Release(string tag, OrvyAvatarMakeup? makeup, MakeupCombiner.SupportType layer)
    {
        foreach (var material in FaceMaterials(makeup) ?? [])
        {
            CombineUtils.ClearCombineData(material, layer);
        }

        PvLog.d(tag, "OnRelease Finished");
    }

    private static List<Material>? FaceMaterials(OrvyAvatarMakeup? makeup) => makeup.IsAlive() ? makeup!.baseInfo?.faceMaterials : null;
}
