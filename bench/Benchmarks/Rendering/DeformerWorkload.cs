/*
 * Generates a synthetic skinned mesh with matching shape weights and poses, all in the
 * constructor. A single seeded random sequence feeds the positions, bone choices and shape deltas
 * in turn, so each instance holds the same data, and adding or moving a draw changes everything
 * generated after it. Pose then derives the two matrix sets from the same bone offsets as the
 * mesh's bind poses.
 */
using System.Numerics;
using Engine;

namespace Benchmarks.Rendering;

/// <summary>
/// A face-and-body sized skinned mesh: 10,000 vertices, 60 bones, 4 influences per vertex, 52 blend
/// shapes each moving 15% of the vertices, 20 of them at non-zero weights; and two skeleton poses
/// to alternate, so every deformation has real work to do.
/// </summary>
internal sealed class DeformerWorkload
{
    public const int VertexCount = 10_000;
    public const int BoneCount = 60;
    public const int ShapeCount = 52;
    public const int ActiveShapes = 20;

    public DeformerWorkload()
    {
        var random = new Random(7);
        var vertices = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        for (int v = 0; v < VertexCount; v++)
        {
            vertices[v] = new Vector3(random.NextSingle(), random.NextSingle() * 2f, random.NextSingle());
            // Normals point away from (0.5, 1, 0.5), the middle of the 1 by 2 by 1 box; the small
            // offset keeps a vertex exactly there from normalising a zero vector.
            normals[v] = Vector3.Normalize(vertices[v] - new Vector3(0.5f, 1f, 0.5f) + new Vector3(1e-3f));
        }
        Mesh = new Mesh("bench") { Vertices = vertices, Normals = normals };
        var triangles = new int[(VertexCount - 2) * 3];
        for (int t = 0; t < VertexCount - 2; t++)
        {
            triangles[t * 3] = t;
            triangles[t * 3 + 1] = t + 1;
            triangles[t * 3 + 2] = t + 2;
        }
        Mesh.SetTriangles(triangles, 0);
        var counts = new byte[VertexCount];
        var influences = new BoneInfluence[VertexCount * 4];
        for (int v = 0; v < VertexCount; v++)
        {
            counts[v] = 4;
            for (int k = 0; k < 4; k++)
            {
                // Four weights of 0.25 sum to 1, though the same bone may be drawn more than once
                // for a vertex.
                influences[v * 4 + k] = new BoneInfluence(random.Next(BoneCount), 0.25f);
            }
        }
        Mesh.SetBoneWeights(counts, influences);
        Mesh.BindPoses = Enumerable.Range(0, BoneCount).Select(b => Matrix4x4.CreateTranslation(0, -b * 0.03f, 0)).ToArray();
        for (int s = 0; s < ShapeCount; s++)
        {
            var deltas = new Vector3[VertexCount];
            var deltaNormals = new Vector3[VertexCount];
            for (int v = 0; v < VertexCount; v++)
            {
                if (random.NextSingle() < 0.15f)
                {
                    deltas[v] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.01f;
                    deltaNormals[v] = deltas[v];
                }
            }
            Mesh.AddBlendShapeFrame("shape" + s, 100f, deltas, deltaNormals);
        }
        Weights = new float[ShapeCount];
        for (int s = 0; s < ActiveShapes; s++)
        {
            // Active shapes are every second one, indices 0 to 38, with weights from 10 to 86
            // against a frame weight of 100. The doubled index must stay below ShapeCount.
            Weights[s * 2] = 10f + s * 4f;
        }
        PoseA = Pose(0.1f);
        PoseB = Pose(-0.1f);
    }

    public Mesh Mesh { get; }
    public float[] Weights { get; }
    public Matrix4x4[] PoseA { get; }
    public Matrix4x4[] PoseB { get; }

    /// <summary>
    /// Each matrix already includes the bind pose: it moves a vertex into bone space, rotates it
    /// and moves it back. Bone 7 at 0.1 shifts by -0.21, turns 0.2 radians and returns by 0.21;
    /// bones divisible by 5 do not turn.
    /// </summary>
    private static Matrix4x4[] Pose(float angle) =>
        Enumerable.Range(0, BoneCount)
            .Select(b => BindPose(b) * Matrix4x4.CreateRotationZ(angle * (b % 5)) * Matrix4x4.CreateTranslation(0, b * 0.03f, 0))
            .ToArray();

    /// <summary>
    /// Must stay equal to the translation assigned to Mesh.BindPoses, or the poses would no longer
    /// rotate about the mesh's own bone origins.
    /// </summary>
    private static Matrix4x4 BindPose(int bone) => Matrix4x4.CreateTranslation(0, -bone * 0.03f, 0);
}
