using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatarSDK;

namespace OrvyAvatar;

/// <summary>
/// Fits an avatar face over a face seen by the device camera: nine fixed vertices of the face mesh
/// are paired with nine face-tracking landmarks (viewport positions of the room camera), and
/// <see cref="UpdateFacePosition"/> moves the mesh's root bone so that, seen through that camera,
/// the vertices line up with the landmarks. The data is prepared before the first frame; a mesh
/// without the nine vertices leaves the component inert.
/// </summary>
public sealed class FaceBikiniComputer : Behaviour
{
    public static readonly string TAG = "FaceBikiniComputer";

    private const float NearDepth = 0.2f;
    private const float FarDepth = 100f;

    private static readonly int[] AvatarIndices = [4435, 1694, 5232, 78, 63, 60, 5443, 3892, 3916];
    private static readonly int[] LandmarkIndices = [79, 109, 127, 128, 129, 130, 144, 139, 140];

    private SkinnedMeshRenderer? meshRenderer;
    private Matrix4x4[]? mSkinBindPoses;
    private Transform?[]? mSkinBones;
    private Vector3[][]? mBlendshapeInfo;
    private BlendShapeBinder? _blendShapeBinder;
    private int[]? mAvatarIndexs;
    private int[]? mLandmarkIndexs;
    private readonly List<int[]> mIsolatedBonesList = [];
    private readonly List<float[]> mIsolatedBonesWeightsList = [];
    private readonly Vector3[] mTargetVertexs = new Vector3[AvatarIndices.Length];
    private Camera? mCamera;
    private Transform? mRootBone;
    private readonly Vector3[] mCurrentVertexs = new Vector3[AvatarIndices.Length];

    /// <summary>The fitted vertices of the face mesh, in pair order; null while inert.</summary>
    public IReadOnlyList<int>? AvatarIndexes => mAvatarIndexs;

    /// <summary>The landmark paired with each fitted vertex; null while inert.</summary>
    public IReadOnlyList<int>? LandmarkIndexes => mLandmarkIndexs;

    /// <summary>The fitted vertices' world positions as of the last fitting.</summary>
    public IReadOnlyList<Vector3> CurrentVertices => mCurrentVertexs;

    /// <summary>The camera the landmarks are read through: the first under the object's grandparent.</summary>
    public Camera? FittingCamera => mCamera;

    /// <summary>The node the fitting moves.</summary>
    public Transform? RootBone => mRootBone;

    /// <summary>The rest position of fitted vertex <paramref name="k"/>; no expression offsets are added.</summary>
    public Vector3 recountVertexWidthExpression(int k) => mTargetVertexs[k];

    /// <summary>Fitted vertex <paramref name="k"/>'s rest position skinned by the current bones, in world space.</summary>
    public Vector3 countCurrentPoint(int k)
    {
        var p = recountVertexWidthExpression(k);
        var bones = mSkinBones;
        var bindPoses = mSkinBindPoses;
        if (bones is null || bindPoses is null || k >= mIsolatedBonesList.Count)
        {
            return p;
        }

        var indices = mIsolatedBonesList[k];
        var weights = mIsolatedBonesWeightsList[k];
        var sum = Vector3.Zero;
        for (int n = 0; n < indices.Length; n++)
        {
            int j = indices[n];
            if ((uint)j >= (uint)bones.Length || (uint)j >= (uint)bindPoses.Length || !bones[j].IsAlive())
            {
                continue;
            }

            sum += Vector3.Transform(p, bindPoses[j] * bones[j]!.LocalToWorldMatrix) * weights[n];
        }

        return sum;
    }

    /// <summary>The world point at viewport (x, y) of the fitting camera, 0.2 along its view axis.</summary>
    public Vector3 getNearPosition(float x, float y) => ViewportPoint(x, y, NearDepth);

    /// <summary>The world point at viewport (x, y) of the fitting camera, 100 along its view axis.</summary>
    public Vector3 getFarPosition(float x, float y) => ViewportPoint(x, y, FarDepth);

    /// <summary>
    /// Landmark <paramref name="index"/> of a sample as a viewport position; NaN for a landmark the
    /// sample does not hold, so the pairs using it are dropped.
    /// </summary>
    public static Vector2 getScreenPoint(OrvyFaceExpression expression, int index)
    {
        var landmarks = expression.landmarks;
        if (landmarks is null || index < 0 || 2L * index + 1 >= landmarks.Length)
        {
            return new Vector2(float.NaN);
        }

        return new Vector2(landmarks[2 * index], landmarks[2 * index + 1]);
    }

    /// <summary>
    /// The root-bone position that puts vertex <paramref name="a"/> on the camera ray through
    /// <paramref name="screenA"/> at the distance where the segment to <paramref name="b"/> spans the
    /// rays through both points. Non-finite when the two rays are parallel.
    /// </summary>
    public Vector3 countAvatarPosition(Vector2 screenA, Vector3 a, Vector2 screenB, Vector3 b)
    {
        var dA = Direction(getFarPosition(screenA.X, screenA.Y) - getNearPosition(screenA.X, screenA.Y));
        var dB = Direction(getFarPosition(screenB.X, screenB.Y) - getNearPosition(screenB.X, screenB.Y));
        float s = Vector3.Distance(b, a);
        float theta1 = Angle(dA, a - b);
        float theta2 = Angle(dA, dB);
        float distance = s * MathF.Cos(theta1) + s * MathF.Sin(theta1) / MathF.Tan(theta2);
        var cameraPosition = mCamera.IsAlive() ? mCamera.Transform.Position : Vector3.Zero;
        var rootPosition = mRootBone.IsAlive() ? mRootBone.Position : Vector3.Zero;
        var result = dA * distance / 1.2f + cameraPosition - a + rootPosition;
        result.Y -= 0.02f;
        return result;
    }

    /// <summary>
    /// One fitting step from a face-tracking sample: the average of the finite candidates of all 36
    /// vertex pairs becomes the root bone's world position; with none it stays.
    /// </summary>
    public void UpdateFacePosition(OrvyFaceExpression expression)
    {
        var avatar = mAvatarIndexs;
        var landmarks = mLandmarkIndexs;
        if (avatar is null || landmarks is null)
        {
            return;
        }

        for (int k = 0; k < avatar.Length; k++)
        {
            mCurrentVertexs[k] = countCurrentPoint(k);
        }

        if (!meshRenderer.IsAlive() || !mCamera.IsAlive() || !mRootBone.IsAlive())
        {
            return;
        }

        var sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < avatar.Length; i++)
        {
            for (int j = i + 1; j < avatar.Length; j++)
            {
                var candidate = countAvatarPosition(
                    getScreenPoint(expression, landmarks[i]), mCurrentVertexs[i],
                    getScreenPoint(expression, landmarks[j]), mCurrentVertexs[j]);
                if (!float.IsFinite(candidate.X) || !float.IsFinite(candidate.Y) || !float.IsFinite(candidate.Z))
                {
                    if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
                    {
                        PvLog.d(TAG, "new position, value have nan");
                    }

                    continue;
                }

                sum += candidate;
                count++;
            }
        }

        if (count > 0)
        {
            mRootBone.Position = sum / count;
        }
    }

    protected override void Start()
    {
        meshRenderer = GetComponent<SkinnedMeshRenderer>();
        mRootBone = meshRenderer?.RootBone;
        mSkinBones = meshRenderer?.Bones;
        var mesh = meshRenderer?.SharedMesh;
        mSkinBindPoses = mesh is { IsDestroyed: false } ? (Matrix4x4[])mesh.BindPoses.Clone() : null;
        mCamera = Transform.Parent?.Parent?.SceneObject.GetComponentInChildren<Camera>();
        _blendShapeBinder = GetComponent<BlendShapeBinder>();

        int needed = AvatarIndices.Max() + 1;
        if (mesh is null || mesh.IsDestroyed || mesh.VertexCount < needed)
        {
            PvLog.w(TAG, "face mesh has " + (mesh is { IsDestroyed: false } ? mesh.VertexCount : 0).ToString(CultureInfo.InvariantCulture)
                + " vertices, " + needed.ToString(CultureInfo.InvariantCulture) + " needed; face fitting is off");
            return;
        }

        mAvatarIndexs = (int[])AvatarIndices.Clone();
        mLandmarkIndexs = (int[])LandmarkIndices.Clone();
        mBlendshapeInfo = new Vector3[mesh.BlendShapeCount][];
        for (int s = 0; s < mBlendshapeInfo.Length; s++)
        {
            var deltas = mesh.GetBlendShapeFrameCount(s) > 0 ? mesh.GetBlendShapeFrame(s, 0).DeltaVertices : [];
            mBlendshapeInfo[s] = mAvatarIndexs.Select(v => v < deltas.Length ? deltas[v] : Vector3.Zero).ToArray();
        }

        var vertices = mesh.Vertices;
        for (int k = 0; k < mAvatarIndexs.Length; k++)
        {
            int vertex = mAvatarIndexs[k];
            mTargetVertexs[k] = vertices[vertex];
            var influences = mesh.GetBoneWeights(vertex);
            var bones = new int[influences.Length];
            var weights = new float[influences.Length];
            for (int n = 0; n < influences.Length; n++)
            {
                bones[n] = influences[n].BoneIndex;
                weights[n] = influences[n].Weight;
            }

            mIsolatedBonesList.Add(bones);
            mIsolatedBonesWeightsList.Add(weights);
        }
    }

    private static Vector3 Direction(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>The angle between two vectors in radians; 0 when either is (nearly) zero.</summary>
    private static float Angle(Vector3 from, Vector3 to)
    {
        float lengths = from.Length() * to.Length();
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f));
    }

    private Vector3 ViewportPoint(float x, float y, float depth) =>
        mCamera.IsAlive() ? mCamera.ViewportToWorldPoint(new Vector3(x, y, depth)) : new Vector3(float.NaN);
}
