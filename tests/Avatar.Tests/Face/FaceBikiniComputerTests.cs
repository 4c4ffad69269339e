using System.Numerics;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyAvatarSDK;

namespace Avatar.Tests.Face;

/// <summary>Fitting a face mesh's root bone to landmarks seen through the room camera.</summary>
[Collection(NativeCollection.Name)]
public sealed class FaceBikiniComputerTests
{
    private const float Frame = 1f / 30f;
    /// <summary>
    /// Vertices and Landmarks are matched by position: vertex 4435 goes with landmark 79, 1694 with
    /// 109, and so on. The order must equal the component's own tables, which the first test
    /// compares with these.
    /// </summary>
    private static readonly int[] Vertices = [4435, 1694, 5232, 78, 63, 60, 5443, 3892, 3916];
    private static readonly int[] Landmarks = [79, 109, 127, 128, 129, 130, 144, 139, 140];

    public FaceBikiniComputerTests()
    {
        World.Reset();
        // A square 8 by 8 view has an aspect of 1, so the horizontal half angle is the same 30
        // degrees as the vertical one, as the hand-worked distance needs.
        GraphicsDevice.Current = new HeadlessDevice(8, 8);
        StandIn.Clear();
    }

    /// <summary>
    /// room (camera at the origin looking along +Z, 60 degrees) / role / face: every vertex on the
    /// root bone, the nine fitted ones spread over a plane 5 in front of the camera.
    /// </summary>
    private static (FaceBikiniComputer Fit, Transform RootBone) Room(int vertexCount = 5444, Vector3? rootAt = null)
    {
        var room = new SceneObject("room");
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.SetParent(room.Transform, false);
        camera.FieldOfView = 60f;
        var role = new SceneObject("role");
        role.Transform.SetParent(room.Transform, false);
        var rootBone = new SceneObject("root").Transform;
        rootBone.SetParent(role.Transform, false);
        rootBone.Position = rootAt ?? Vector3.Zero;

        var positions = new Vector3[vertexCount];
        for (int k = 0; k < Vertices.Length; k++)
        {
            // Indices past the end of a short mesh are skipped. The highest one, 5443, just fits
            // in the default 5444 vertices.
            if (Vertices[k] < vertexCount)
            {
                // The remainder picks the column and the integer division the row: k = 5 gives
                // (0.4, 0, 5.25). Depth grows by 0.05 per vertex.
                positions[Vertices[k]] = new Vector3(k % 3 * 0.4f - 0.4f, k / 3 * 0.3f - 0.3f, 5f + k * 0.05f);
            }
        }

        var mesh = new Mesh("face") { Vertices = positions };
        mesh.SetBoneWeights(Enumerable.Repeat((byte)1, vertexCount).ToArray(), Enumerable.Repeat(new BoneInfluence(0, 1f), vertexCount).ToArray());
        // With the inverse of the bone's starting matrix as bind pose, skinning leaves the
        // vertices at their mesh positions until the bone moves, wherever rootAt placed it.
        var bind = Matrix4x4.Invert(rootBone.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        mesh.BindPoses = [bind];
        var face = FaceFixtures.Renderer(mesh, "face", role);
        face.Bones = [rootBone];
        face.RootBone = rootBone;
        var fit = face.SceneObject.AddComponent<FaceBikiniComputer>();
        World.Step(Frame);
        return (fit, rootBone);
    }

    private static OrvyFaceExpression Sample(Func<int, Vector2> landmarkOfPair, int values = OrvyFaceExpression.LandmarkCount)
    {
        var landmarks = new float[values];
        for (int k = 0; k < Landmarks.Length; k++)
        {
            var p = landmarkOfPair(k);
            int i = Landmarks[k];
            // Landmark i fills slots 2i and 2i + 1. With 200 values landmark 79 still fits in 158
            // and 159, but 109 would need 218, so no two landmarks are left to form a pair.
            if (2 * i + 1 < values)
            {
                (landmarks[2 * i], landmarks[2 * i + 1]) = (p.X, p.Y);
            }
        }

        return new OrvyFaceExpression { landmarks = landmarks, expressions = new float[52] };
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_pair_gives_the_root_position_worked_out_by_hand()
    {
        var (fit, root) = Room(rootAt: new Vector3(1f, 2f, 3f));
        Assert.Equal(Vertices, fit.AvatarIndexes);
        Assert.Equal(Landmarks, fit.LandmarkIndexes);

        // A on the view axis, B a quarter of the view to the right: the rays part by atan(0.5 tan 30°),
        // and the segment A-B (length 1, square to the first ray) spans them at 1 / (0.5 tan 30°).
        var candidate = fit.countAvatarPosition(new Vector2(0.5f, 0.5f), new Vector3(0f, 0f, 5f), new Vector2(0.75f, 0.5f), new Vector3(1f, 0f, 5f));

        // The distance is about 3.464, and 2.887 after dividing by 1.2. Bringing A from depth 5 to
        // there takes the root from z = 3 to about 0.887, while y drops by 0.02.
        double distance = 1.0 / (0.5 * Math.Tan(Math.PI / 6.0));
        AssertNear(new Vector3(1f, 2f - 0.02f, (float)(distance / 1.2 - 5.0 + 3.0)), candidate);
        Assert.Same(root, fit.RootBone);
    }

    [Fact]
    public void Vertices_are_skinned_by_the_current_bones_before_fitting()
    {
        var (fit, root) = Room();
        root.Position = new Vector3(0.5f, 0f, 1f);

        // With the landmarks all at one point no pair yields a finite candidate, so the root stays
        // where the test put it and the skinned vertex can be compared with that position.
        fit.UpdateFacePosition(Sample(k => new Vector2(0.5f, 0.5f)));

        AssertNear(fit.recountVertexWidthExpression(4) + new Vector3(0.5f, 0f, 1f), fit.CurrentVertices[4]);
    }

    [Fact]
    public void Two_landmarks_at_one_point_drop_their_pair_and_the_other_pairs_still_count()
    {
        var (fit, root) = Room();
        // Pair 0 also lands on (0.3, 0.4), so pairs 0 and 1 coincide. Nine points make 36
        // combinations, and losing that one leaves 35.
        var sample = Sample(k => k == 1 ? new Vector2(0.3f, 0.4f) : new Vector2(0.3f + k * 0.05f, 0.4f + k % 2 * 0.04f));
        // The candidates are collected before UpdateFacePosition runs, because they depend on the
        // root position it changes.
        var screen = Landmarks.Select(i => FaceBikiniComputer.getScreenPoint(sample, i)).ToArray();
        var vertices = Enumerable.Range(0, 9).Select(fit.countCurrentPoint).ToArray();
        var finite = new List<Vector3>();
        for (int i = 0; i < 9; i++)
        {
            for (int j = i + 1; j < 9; j++)
            {
                var c = fit.countAvatarPosition(screen[i], vertices[i], screen[j], vertices[j]);
                if (float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z))
                {
                    finite.Add(c);
                }
            }
        }

        fit.UpdateFacePosition(sample);

        Assert.Equal(35, finite.Count);
        var average = finite.Aggregate(Vector3.Zero, (a, b) => a + b) / finite.Count;
        AssertNear(average, root.Position);
    }

    [Theory]
    [InlineData(OrvyFaceExpression.LandmarkCount, true)]
    [InlineData(200, false)]
    public void Without_a_finite_candidate_the_root_bone_stays(int landmarkValues, bool allAtOnePoint)
    {
        // Every landmark at one point makes every pair's rays parallel; a short sample holds none of them.
        var (fit, root) = Room(rootAt: new Vector3(0.1f, 0.2f, 0.3f));
        var sample = Sample(k => allAtOnePoint ? new Vector2(0.5f, 0.5f) : new Vector2(0.1f * k, 0.5f), landmarkValues);

        fit.UpdateFacePosition(sample);

        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), root.Position);
    }

    [Fact]
    public void A_mesh_without_the_fitted_vertices_leaves_the_component_inert_with_one_warning()
    {
        // Indices end at 5442 here, one short of the fitted vertex 5443.
        var (fit, root) = Room(vertexCount: 5443);
        fit.UpdateFacePosition(Sample(k => new Vector2(0.1f * k, 0.5f)));
        World.Step(Frame);

        Assert.Null(fit.AvatarIndexes);
        Assert.Equal(Vector3.Zero, root.Position);
        // The count spans the step in Room, the update and one more step, so a warning repeated
        // per call or per frame would fail here.
        Assert.Single(BridgeHost.Lines("engineLogWarn"), l => l.Tag == "FaceBikiniComputer");
    }
}
