using System.Numerics;
using Engine;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// Drives the role's bones from a shape-table package: each shape of the table moves its bones by
/// the difference between two samples of their keyframes, so whatever else moved the same bones
/// stays in place. No outfit registers it; a role gets it only when added by hand.
/// </summary>
public sealed class ShapeAssetComponent : MakeupComponent
{
    public static readonly new string TAG = "ShapeAssetComponent";

    /// <summary>Which part of a keyframe is sampled.</summary>
    public enum TransformType
    {
        Position = 0,
        Scale = 1,
        Rotation = 2,
    }

    [NonSerialized] public ShapeConfigTable? _configTable = new();
    [NonSerialized] public NodeFinder? _nodeFinder;

    #region operations

    /// <summary>Parses the package's tables (anything but a shape package counts as absent) and always answers 0.</summary>
    public override void Bind(OrvyAvatarMakeup makeup, PackageAsset package, Action<int>? finishCallBack)
    {
        _AvatarMakeup = makeup;
        InitNodeFinder();
        (_configTable ??= new ShapeConfigTable()).Init(package as ShapeAsset);
        finishCallBack?.Invoke(OrvyAvatarErrorCode.SUCCESS);
    }

    /// <summary>Moves the bones of shape <paramref name="id"/> from its current degree to <paramref name="degree"/>.</summary>
    public void SetDegree(string id, float degree)
    {
        if (id is null || _configTable is null || !_configTable.PrefaceMap.TryGetValue(id, out var preface))
        {
            PvLog.w(TAG, "set degree: " + id + " error, cannot find id!");
            return;
        }

        float current = preface.GetDegree();
        if (current == degree)
        {
            PvLog.d(TAG, "Set degree not work , degree same");
            return;
        }

        foreach (var bone in preface.BoneList)
        {
            TransformBone(bone, current, degree);
        }

        preface.SetDegree(degree);
    }

    /// <summary>Adds the difference of the bone's samples at <paramref name="destDegree"/> and <paramref name="oldDegree"/> to its node's local position, rotation components and scale.</summary>
    public void TransformBone(OneBone bone, float oldDegree, float destDegree)
    {
        ArgumentNullException.ThrowIfNull(bone);
        var node = InitNodeFinder()?.findNode(bone.BoneId);
        if (node is null)
        {
            PvLog.w(TAG, "transformBone error, cannot find node with id: " + bone.BoneId);
            return;
        }

        if (bone.BoneFrame.Count == 0)
        {
            return;
        }

        var t = node.Transform;
        var position = GetTransform(destDegree, bone, TransformType.Position) - GetTransform(oldDegree, bone, TransformType.Position);
        var rotation = GetTransform(destDegree, bone, TransformType.Rotation) - GetTransform(oldDegree, bone, TransformType.Rotation);
        var scale = GetTransform(destDegree, bone, TransformType.Scale) - GetTransform(oldDegree, bone, TransformType.Scale);
        t.LocalPosition += ToV3(position);
        var q = t.LocalRotation;
        t.LocalRotation = new Quaternion(q.X + rotation.X, q.Y + rotation.Y, q.Z + rotation.Z, q.W + rotation.W);
        t.LocalScale += ToV3(scale);
    }

    /// <summary>The bone's keyframes sampled at <paramref name="degree"/> for one part (position and scale have 0 as fourth component).</summary>
    public static Vector4 GetTransform(float degree, OneBone bone, TransformType type)
    {
        ArgumentNullException.ThrowIfNull(bone);
        return type switch
        {
            TransformType.Position => bone.Sample(degree, static f => f.Position),
            TransformType.Scale => bone.Sample(degree, static f => f.Scale),
            _ => bone.Sample(degree, static f => f.Rotation),
        };
    }

    /// <summary>The first three components.</summary>
    public static Vector3 ToV3(Vector4 value) => new(value.X, value.Y, value.Z);

    /// <summary>The role controller's node finder, taken once.</summary>
    public NodeFinder? InitNodeFinder()
    {
        if (_nodeFinder is null && GetComponent<AvatarControllerBase>() is { } controller)
        {
            _nodeFinder = controller.GetNodeFinder();
        }

        return _nodeFinder;
    }

    public override void OnRelease()
    {
        _configTable = null;
        _nodeFinder = null;
        base.OnRelease();
    }

    #endregion
}
