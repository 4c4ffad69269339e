using System.Numerics;
using Engine;

namespace Benchmarks.Rendering;

/// <summary>
/// The workload of the C reference loop (bench/deformer-ref): 10,000 vertices with random positions
/// and normals, 4 random bone influences per vertex with normalised weights, 60 affine bone
/// matrices, 52 sparse blend shapes each moving 15% of the vertices with position and normal
/// deltas, 20 of them at half weight. Two poses alternate so that every call deforms from the rest data.
/// </summary>
internal sealed class ReferenceWorkload
{
    public const int VertexCount = 10_000;
    public const int BoneCount = 60;
    public const int Influences = 4;
    public const int ShapeCount = 52;
    public const int ActiveShapes = 20;

    public ReferenceWorkload(int seed = 11)
    {
        var random = new Random(seed);
        var vertices = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        var counts = new byte[VertexCount];
        var influences = new BoneInfluence[VertexCount * Influences];
        Span<float> weights = stackalloc float[Influences];
        for (int v = 0; v < VertexCount; v++)
        {
            vertices[v] = new Vector3(random.NextSingle(), random.NextSingle() * 2f, random.NextSingle());
            normals[v] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) + new Vector3(1e-4f));
            counts[v] = Influences;
            float sum = 0f;
            for (int k = 0; k < Influences; k++)
            {
                sum += weights[k] = random.NextSingle() + 1e-3f;
            }
            for (int k = 0; k < Influences; k++)
            {
                influences[v * Influences + k] = new BoneInfluence(random.Next(BoneCount), weights[k] / sum);
            }
        }
        Mesh = new Mesh("reference") { Vertices = vertices, Normals = normals };
        // A strip of triangles over the vertices, for the benchmarks that upload the output.
        var triangles = new int[(VertexCount - 2) * 3];
        for (int t = 0; t < VertexCount - 2; t++)
        {
            triangles[t * 3] = t;
            triangles[t * 3 + 1] = t + 1;
            triangles[t * 3 + 2] = t + 2;
        }
        Mesh.SetTriangles(triangles, 0);
        Mesh.SetBoneWeights(counts, influences);
        Mesh.BindPoses = Enumerable.Repeat(Matrix4x4.Identity, BoneCount).ToArray();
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
            Weights[s * 2] = 50f;
        }
        PoseA = Pose(0.1f);
        PoseB = Pose(0.1001f);
    }

    public Mesh Mesh { get; }
    public float[] Weights { get; }
    public Matrix4x4[] PoseA { get; }
    public Matrix4x4[] PoseB { get; }

    private static Matrix4x4[] Pose(float angle) =>
        Enumerable.Range(0, BoneCount)
            .Select(b => Matrix4x4.CreateRotationZ(angle * (b % 5)) * Matrix4x4.CreateTranslation(0.01f * b, 0.02f, -0.01f * b))
            .ToArray();
}
