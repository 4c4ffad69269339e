using System.Numerics;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Sits on a skinned mesh of the role and keeps what its targets need to compute one vertex's current
/// position on the CPU: the renderer's bones, the mesh's bind poses, every blend shape's first-frame
/// offsets and the object's blend-shape binder, whose weights drive the expressions. The binder
/// rebuilds the offsets whenever the mesh's blend shapes change.
/// </summary>
public sealed class SkinAttachment : Behaviour
{
    public static readonly string TAG = "SkinAttachment";

    private SkinnedMeshRenderer? skinnedMesh;
    private Matrix4x4[]? mSkinBindPoses;
    private Transform?[]? mSkinBones;
    private Vector3[][]? mBlendshapeInfo;
    private BlendShapeBinder? _blendShapeBinder;
    private readonly List<SkinAttachTarget> mSkinAttachTargets = [];

    /// <summary>The skinned-mesh component of this object, looked up on first need and kept.</summary>
    public SkinnedMeshRenderer? GetSkinnedMesh()
    {
        if (!skinnedMesh.IsAlive())
        {
            skinnedMesh = GetComponent<SkinnedMeshRenderer>();
        }

        return skinnedMesh;
    }

    /// <summary>
    /// The binder of this object, taken before the first frame (or when first asked for, since the
    /// controller may add it after the role is made); null without one.
    /// </summary>
    public BlendShapeBinder? GetBlendShapeBinder()
    {
        if (!_blendShapeBinder.IsAlive())
        {
            _blendShapeBinder = GetComponent<BlendShapeBinder>();
        }

        return _blendShapeBinder;
    }

    /// <summary>Per blend shape in mesh order, the first frame's offset of every vertex; null before the first rebuild.</summary>
    public Vector3[][]? GetBlendShapeInfo() => mBlendshapeInfo;

    /// <summary>The mesh's bind poses, one per bone; null before the first refresh.</summary>
    public Matrix4x4[]? getSkinBindPoses() => mSkinBindPoses;

    /// <summary>The renderer's bones in bone-index order; null before the first refresh.</summary>
    public Transform?[]? getSkinBones() => mSkinBones;

    /// <summary>The binder's current weights (0..1 per blend shape); null without a binder or before its first rebuild.</summary>
    public float[]? getBlendShapeWeights() => GetBlendShapeBinder()?.getLastWeights();

    /// <summary>The targets registered with this attachment, in registration order.</summary>
    public IReadOnlyList<SkinAttachTarget> GetSkinAttachTargets() => mSkinAttachTargets;

    /// <summary>Takes the renderer's bones and its mesh's bind poses again.</summary>
    public void refreshBonesStatus()
    {
        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, "SkinAttachment refreshBonesStatus");
        }

        var renderer = GetSkinnedMesh();
        if (renderer is null)
        {
            return;
        }

        mSkinBones = renderer.Bones;
        mSkinBindPoses = renderer.SharedMesh is { IsDestroyed: false } mesh ? (Matrix4x4[])mesh.BindPoses.Clone() : null;
    }

    /// <summary>
    /// Rebuilds the per-shape offsets from the mesh's blend shapes (the first frame of each); does
    /// nothing when the renderer or its mesh is missing.
    /// </summary>
    public void updateBlendshapeInfo()
    {
        var mesh = GetSkinnedMesh()?.SharedMesh;
        if (mesh is null || mesh.IsDestroyed)
        {
            return;
        }

        var info = new Vector3[mesh.BlendShapeCount][];
        for (int s = 0; s < info.Length; s++)
        {
            info[s] = mesh.GetBlendShapeFrameCount(s) > 0
                ? (Vector3[])mesh.GetBlendShapeFrame(s, 0).DeltaVertices.Clone()
                : new Vector3[mesh.VertexCount];
        }

        mBlendshapeInfo = info;
    }

    /// <summary>Registers a target once; null and repeated registrations are ignored.</summary>
    public void AddSkinAttachTarget(SkinAttachTarget? target)
    {
        if (target is not null && !mSkinAttachTargets.Contains(target))
        {
            mSkinAttachTargets.Add(target);
        }
    }

    /// <summary>Withdraws a target; an unknown one is ignored.</summary>
    public void RemoveSkinAttachTarget(SkinAttachTarget? target)
    {
        if (target is not null)
        {
            mSkinAttachTargets.Remove(target);
        }
    }

    protected override void Start()
    {
        GetSkinnedMesh();
        refreshBonesStatus();
        updateBlendshapeInfo();
        _blendShapeBinder = GetComponent<BlendShapeBinder>();
    }
}
