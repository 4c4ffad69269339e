using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Base of the components that paint on the face materials they find themselves: the role object
/// and the face and beard materials of the node and names the subclass gives.
/// </summary>
public abstract class FaceMakeupAssetBaseComponent : MakeupComponent
{
    public static readonly new string TAG = "FaceMakeupAssetBaseComponent";

    [NonSerialized] public SceneObject? _comp;
    [NonSerialized] public Material? _faceMaterial;
    [NonSerialized] public Material? _beardMaterial;

    #region operations

    /// <summary>Remembers the role object and the outfit; answers 0 when a callback is given.</summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        _comp = SceneObject;
        _AvatarMakeup = makeup;
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    /// <summary>The material names looked for; none in the base.</summary>
    public virtual List<string>? getDstMaterialName() => null;

    /// <summary>The node whose skinned meshes hold the materials; none in the base.</summary>
    public virtual string? getDstMatMeshNodeName() => null;

    /// <summary>Finds the face material (the first found) and the beard material (the second, or none).</summary>
    public virtual void loadDstMaterial()
    {
        var names = getDstMaterialName();
        var targetList = MaterialsLoader.loadMaterials(_comp ?? SceneObject, names?.ToArray(), getDstMatMeshNodeName());
        if (targetList.Count == 0)
        {
            PvLog.i(TAG, "targetList is empty or count=0");
            return;
        }

        _faceMaterial = targetList[0];
        _beardMaterial = targetList.Count > 1 ? targetList[1] : null;
    }

    public override void OnRelease()
    {
        _comp = null;
        _faceMaterial = null;
        _beardMaterial = null;
        base.OnRelease();
    }

    #endregion
}
