/*
 * Compares the two ways a binder can deform a face: a compute program that writes vertices to its
 * own buffer, and the weights of the engine's renderer. The tests assign the shader before the
 * first world step, push a sample through onAIExpression and step again before reading anything.
 * Program results come from the custom blend shape's vertex buffer, CPU results from a baked mesh
 * or from renderer weights. World and platform are global state, so the constructor resets the one
 * and the platform test restores the other.
 */
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using OrvyAvatar;

namespace Avatar.Tests.Face;

/// <summary>The blend-shape program path of template binders against the engine's CPU deformer.</summary>
[Collection(NativeCollection.Name)]
public sealed class BlendShapeKernelTests
{
    private const float Frame = 1f / 30f;

    public BlendShapeKernelTests() => World.Reset();

    [Fact]
    public void The_program_path_deforms_the_head_like_the_cpu_path()
    {
        var mesh = FaceFixtures.HumanoidHead();
        var cpu = FaceFixtures.Renderer(mesh, "cpu");
        var gpu = FaceFixtures.Renderer(mesh, "gpu");
        var cpuBinder = cpu.SceneObject.AddComponent<FemaleBodyBlendShapeBinder>();
        var gpuBinder = gpu.SceneObject.AddComponent<FemaleBodyBlendShapeBinder>();
        gpuBinder.blendShapeShader = new BlendShapeComputeShader();
        World.Step(Frame);

        // Blink and brow take the other kernel; the tiny smile stays under the 0.005 cut on both paths' inputs.
        var sample = FaceFixtures.Sample((24, 0.7f), (8, 1f), (0, 0.4f), (43, 0.6f), (20, 0.3f), (31, 0.2f), (44, 0.003f));
        cpuBinder.onAIExpression(sample);
        gpuBinder.onAIExpression(sample);
        World.Step(Frame);

        var baked = new Mesh("baked");
        cpu.BakeMesh(baked);
        var stream = gpuBinder.CustomBlendShape!.GpuVertexBuffer!;
        // The stride is in bytes and a word is a four-byte float, so this is the number of floats
        // from one vertex to the next; the position is the first three of them.
        int words = stream.Stride / 4;
        int moved = 0;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var expected = baked.Vertices[v];
            var w = stream.Words.Slice(v * words, 3);
            Assert.True(MathF.Abs(expected.X - w[0]) <= 1e-4f && MathF.Abs(expected.Y - w[1]) <= 1e-4f && MathF.Abs(expected.Z - w[2]) <= 1e-4f,
                $"vertex {v}: cpu {expected}, program ({w[0]}, {w[1]}, {w[2]})");
            // Measured against the undeformed mesh: if both paths left the head at rest, they
            // would agree above and prove nothing.
            if ((expected - mesh.Vertices[v]).Length() > 1e-3f)
            {
                moved++;
            }
        }

        Assert.True(moved > 0, "the sample should move the face");
        // The program path must leave the renderer's own weights at 0, since its deformation is
        // carried by the stream alone.
        for (int s = 0; s < gpu.BlendShapeCount; s++)
        {
            Assert.Equal(0f, gpu.GetBlendShapeWeight(s));
        }
    }

    [Fact]
    public void Android_and_the_force_flag_keep_a_program_binder_on_the_cpu_path()
    {
        var previous = Application.Platform;
        try
        {
            var mesh = FaceFixtures.ShapeMesh("jawOpen");
            var android = FaceFixtures.Renderer(mesh, "android");
            var forced = FaceFixtures.Renderer(mesh, "forced");
            var first = android.SceneObject.AddComponent<BlendShapeBinder>();
            var second = forced.SceneObject.AddComponent<BlendShapeBinder>();
            first.blendShapeShader = new BlendShapeComputeShader();
            second.blendShapeShader = new BlendShapeComputeShader();
            second.setUseDefaultBlendShapeForce(true);
            World.Step(Frame);

            Application.Platform = RuntimePlatform.Android;
            first.onAIExpression(FaceFixtures.Sample((24, 1f)));
            World.Step(Frame);
            // Restored before the second sample, so that only the force flag can explain the
            // second binder's CPU path.
            Application.Platform = previous;
            second.onAIExpression(FaceFixtures.Sample((24, 1f)));
            World.Step(Frame);

            Assert.Equal(100f, android.GetBlendShapeWeight(0), 3);
            Assert.Equal(100f, forced.GetBlendShapeWeight(0), 3);
            // The custom blend shape still reports GPU use, so this flag alone does not tell which
            // path a sample takes.
            Assert.True(first.CustomBlendShape!.UseGpu);
        }
        finally
        {
            Application.Platform = previous;
        }
    }

    [Fact]
    public void Only_vertices_that_a_shape_moves_enter_its_sparse_list()
    {
        var mesh = FaceFixtures.ShapeMesh("jawOpen", "mouthClose");
        var still = new System.Numerics.Vector3[mesh.VertexCount];
        // A nonzero move of 0.00009 on one vertex is still too small to count, so this third shape
        // must end up with an empty list.
        still[0] = new System.Numerics.Vector3(0f, 0.00009f, 0f);
        mesh.AddBlendShapeFrame("noseSneer_L", 100f, still);
        var renderer = FaceFixtures.Renderer(mesh);
        var binder = renderer.SceneObject.AddComponent<BlendShapeBinder>();
        binder.blendShapeShader = new BlendShapeComputeShader();
        World.Step(Frame);

        Assert.Equal([1, 1, 0], binder.CustomBlendShape!.IndexLengths.ToArray());
    }
}
