using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Pins its object to a point of a role's skin. Before its first frame it takes the vertex of the
/// attachment's mesh nearest to itself; after all per-frame updates it recomputes that vertex with
/// the binder's current expression weights and the current bones, and moves itself there. The
/// offset from the vertex at attach time is kept in the vertex's bind space, so an object placed
/// off the surface stays where it was placed and turns with the skin.
/// </summary>
public sealed class SkinAttachTarget : Behaviour, IComparable<SkinAttachTarget>
{
    public static readonly string TAG = "SkinAttachTarget";

    /// <summary>The attachment followed.</summary>
    public SkinAttachment? targetAttachment;

    /// <summary>Path of the attachment's mesh node below the top of its hierarchy, as <see cref="GetBonePath"/> makes it.</summary>
    public string attachmentNode = "";

    /// <summary>The chosen vertex; -1 for none.</summary>
    public int closestIndex = -1;

    /// <summary>World-space offset from the chosen vertex to this object when it attached.</summary>
    public Vector3 closestIndexDirection;

    /// <summary>Bone indices of the chosen vertex.</summary>
    public int[] mIsolatedBones = [];

    /// <summary>Bone weights of the chosen vertex, matching <see cref="mIsolatedBones"/>.</summary>
    public float[] mIsolatedBonesWeights = [];

    /// <summary>Rest position of the chosen vertex in the mesh.</summary>
    public Vector3 mAttachmentNodeLocalPos;

    // The attach-time offset expressed before skinning: skinning it with the vertex gives back the
    // world offset at that moment, and keeps it turning with the skin afterwards.
    private Vector3 _bindSpaceOffset;

    /// <summary>Orders targets by their vertex.</summary>
    public int CompareTo(SkinAttachTarget? other) => other is null ? 1 : closestIndex - other.closestIndex;

    /// <summary>
    /// Path of a node below the top of its hierarchy: its ancestors' names from just below the top
    /// down to the node, joined by "/"; empty for a node with no parent.
    /// </summary>
    public static string GetBonePath(Transform? node)
    {
        var names = new List<string>();
        for (var t = node; t is not null; t = t.Parent)
        {
            names.Add(t.Name);
        }

        if (names.Count < 2)
        {
            return "";
        }

        names.RemoveAt(names.Count - 1);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Registers with the attachment found at <see cref="attachmentNode"/>; needs an attached vertex.</summary>
    public void Init(NodeFinder nodeFinder)
    {
        if (closestIndex == -1 || string.IsNullOrEmpty(attachmentNode))
        {
            Debug("init warn, data not prepared, index: " + closestIndex.ToString(CultureInfo.InvariantCulture) + ", node: " + attachmentNode);
            return;
        }

        var node = nodeFinder?.findNode(attachmentNode);
        if (node is null)
        {
            Debug("init warn, node cannot find: " + attachmentNode);
            return;
        }

        var attachment = node.GetComponent<SkinAttachment>();
        if (attachment is null)
        {
            Debug("init warn, attachment cannot find: " + attachmentNode);
            return;
        }

        targetAttachment = attachment;
        attachment.AddSkinAttachTarget(this);
    }

    /// <summary>Withdraws from the attachment it registered with.</summary>
    public void Destroy(NodeFinder nodeFinder)
    {
        _ = nodeFinder;
        if (targetAttachment.IsAlive())
        {
            targetAttachment.RemoveSkinAttachTarget(this);
        }
    }

    /// <summary>Forgets the vertex, the offset and the node.</summary>
    public void detach()
    {
        closestIndexDirection = Vector3.Zero;
        _bindSpaceOffset = Vector3.Zero;
        closestIndex = -1;
        attachmentNode = "";
    }

    /// <summary>
    /// Takes the vertex of the attachment's current pose nearest to this object, and the world
    /// offset from it. Does nothing without an attachment or its skinned mesh.
    /// </summary>
    public void attachClosestNode()
    {
        var renderer = targetAttachment.IsAlive() ? targetAttachment.GetSkinnedMesh() : null;
        if (renderer is null)
        {
            return;
        }

        var baked = new Mesh("BakeMesh");
        renderer.BakeMesh(baked);
        var vertices = baked.Vertices;
        var tree = new KdTree(vertices);
        var rendererToWorld = renderer.Transform.LocalToWorldMatrix;
        var query = renderer.Transform.InverseTransformPoint(Transform.Position);
        int found = tree.FindNearest(query, out _);
        if (found >= 0)
        {
            Debug("find near from: " + closestIndex.ToString(CultureInfo.InvariantCulture) + ", to: " + found.ToString(CultureInfo.InvariantCulture));
            var vertexWorld = Vector3.Transform(vertices[found], rendererToWorld);
            closestIndex = found;
            closestIndexDirection = Transform.Position - vertexWorld;
        }

        baked.Vertices = [];
        baked.Normals = [];
        baked.UV = [];
        baked.Colors = [];
        DestroyImmediate(baked);
        PvLog.i(TAG, "Destroy BakeMesh");
        attachmentNode = GetBonePath(renderer.Transform);
    }

    /// <summary>
    /// Copies the chosen vertex's bone indices and weights and its rest position out of the mesh, and
    /// turns the attach-time offset into the vertex's bind space.
    /// </summary>
    public void recountIsolatedBones()
    {
        var renderer = targetAttachment.IsAlive() ? targetAttachment.GetSkinnedMesh() : null;
        var mesh = renderer?.SharedMesh;
        if (mesh is null || mesh.IsDestroyed || (uint)closestIndex >= (uint)mesh.VertexCount)
        {
            return;
        }

        var influences = mesh.GetBoneWeights(closestIndex);
        mIsolatedBones = new int[influences.Length];
        mIsolatedBonesWeights = new float[influences.Length];
        for (int k = 0; k < influences.Length; k++)
        {
            mIsolatedBones[k] = influences[k].BoneIndex;
            mIsolatedBonesWeights[k] = influences[k].Weight;
        }

        mAttachmentNodeLocalPos = mesh.Vertices[closestIndex];
        var skin = SkinMatrix(renderer!.Bones, mesh.BindPoses);
        _bindSpaceOffset = Matrix4x4.Invert(skin, out var unskin)
            ? Vector3.TransformNormal(closestIndexDirection, unskin)
            : closestIndexDirection;
    }

    /// <summary>
    /// The chosen vertex's current world position plus the kept offset: rest position, the binder's
    /// weighted blend-shape offsets, skinned by the current bones. Null when a piece is missing or the
    /// vertex no longer exists in the mesh.
    /// </summary>
    public Vector3? CurrentPosition()
    {
        var attachment = targetAttachment.IsAlive() ? targetAttachment : null;
        if (mIsolatedBones.Length == 0 || attachment is null)
        {
            return null;
        }

        var weights = attachment.getBlendShapeWeights();
        var bindPoses = attachment.getSkinBindPoses();
        var bones = attachment.getSkinBones();
        var mesh = attachment.GetSkinnedMesh()?.SharedMesh;
        if (weights is null || bindPoses is null || bones is null || bindPoses.Length == 0 || bones.Length == 0
            || mesh is null || mesh.IsDestroyed || (uint)closestIndex >= (uint)mesh.VertexCount)
        {
            return null;
        }

        var v = mAttachmentNodeLocalPos;
        var shapes = attachment.GetBlendShapeInfo();
        if (shapes is not null)
        {
            if (shapes.Length != weights.Length && PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
            {
                Debug("recountVertexWidthExpression get blendShapeInfo: " + shapes.Length.ToString(CultureInfo.InvariantCulture)
                    + "weights: " + weights.Length.ToString(CultureInfo.InvariantCulture));
            }

            int count = Math.Min(shapes.Length, weights.Length);
            for (int i = 0; i < count; i++)
            {
                var offsets = shapes[i];
                if ((uint)closestIndex < (uint)offsets.Length)
                {
                    v += offsets[closestIndex] * weights[i];
                }
            }
        }

        return Vector3.Transform(v + _bindSpaceOffset, SkinMatrix(bones, bindPoses));
    }

    protected override void Start()
    {
        attachClosestNode();
        recountIsolatedBones();
    }

    protected override void LateUpdate()
    {
        if (CurrentPosition() is { } position)
        {
            Transform.Position = position;
        }
    }

    private static void Debug(string text)
    {
        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, text);
        }
    }

    /// <summary>The chosen vertex's blend of bone matrices (bind pose × bone local-to-world), skipping indices outside either array.</summary>
    private Matrix4x4 SkinMatrix(Transform?[] bones, Matrix4x4[] bindPoses)
    {
        var sum = new Matrix4x4();
        for (int k = 0; k < mIsolatedBones.Length && k < mIsolatedBonesWeights.Length; k++)
        {
            int j = mIsolatedBones[k];
            if ((uint)j >= (uint)bones.Length || (uint)j >= (uint)bindPoses.Length || !bones[j].IsAlive())
            {
                continue;
            }

            sum += (bindPoses[j] * bones[j]!.LocalToWorldMatrix) * mIsolatedBonesWeights[k];
        }

        return sum;
    }
}
