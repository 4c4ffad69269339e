/*
 * Guards the rule that a frame, once warmed up, allocates no managed memory on the thread that
 * steps the world. Both tests build a skinned scene, run five frames to settle it, then compare
 * the thread's allocation counter before and after twenty more. Mover changes a blend weight and a
 * bone in every Update, so each frame has new deformation work, and the deform counts prove that
 * the work really ran.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SteadyFrameTests : RenderTestBase
{
    [Fact]
    public void A_frame_with_a_moving_skinned_mesh_two_cameras_and_lights_allocates_nothing()
    {
        // Replaces the recording device of the base class, because a growing list of draw calls
        // would itself allocate.
        GraphicsDevice.Current = new HeadlessDevice(8, 6);
        var mesh = Quad("skin");
        // The first array gives the number of weights per vertex: 1 + 1 + 2 + 2 = 6 entries in the
        // second. Vertices 0 and 1 follow one bone each, while 2 and 3 are split half and half.
        mesh.SetBoneWeights([1, 1, 2, 2], [new(0, 1f), new(1, 1f), new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), new(1, 0.5f)]);
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        mesh.AddBlendShapeFrame("s", 100f, [Vector3.UnitY, Vector3.Zero, Vector3.Zero, Vector3.UnitY]);
        var bone0 = new SceneObject("b0").Transform;
        var bone1 = new SceneObject("b1").Transform;
        var skinned = new SceneObject("skinned").AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = [bone0, bone1];
        skinned.SharedMaterials = [Lit()];
        // Makes the renderer's own material copies now, so the measured frames draw with copies
        // that already exist.
        _ = skinned.Materials;
        AddQuad("plain", 0, new Material(Shader.Find(BuiltinShaders.UnlitColor)!));
        AddCamera("screen", -1);
        AddCamera("texture", -1, new RenderTexture(4, 4));
        new SceneObject("sun").AddComponent<Light>();
        new SceneObject("ambient").AddComponent<AmbientLight>();
        var mover = skinned.SceneObject.AddComponent<Mover>();
        mover.Bone = bone1;
        // A handler is attached so that raising the event is part of the measured frames. The
        // event is static, so it must be detached in the finally block or it would outlive this
        // test.
        Camera.Rendered += Ignore;
        try
        {
            World.Step(Dt, 5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            World.Step(Dt, 20);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            // 5 warm-up frames plus 20 measured ones make 25 deformations; a lower count would
            // mean that the zero was reached by skipping work.
            Assert.True(skinned.Deformer!.DeformCount >= 25);
        }
        finally
        {
            Camera.Rendered -= Ignore;
        }

        static void Ignore(Camera camera, RenderTexture? target)
        {
        }
    }

    [Fact]
    public void Frames_deforming_several_skinned_meshes_on_the_workers_allocate_nothing()
    {
        GraphicsDevice.Current = new HeadlessDevice(8, 6);
        // Both settings go in before the first step, so the warm-up frames already take the worker
        // path. The limit of 0 vertices lets even these four-vertex meshes qualify.
        RenderSystem.For(World.Current).DeformWorkers = 4;
        RenderSystem.For(World.Current).ParallelDeformVertices = 0;
        var renderers = new List<SkinnedMeshRenderer>();
        for (int r = 0; r < 6; r++)
        {
            var mesh = Quad("skin" + r);
            mesh.SetBoneWeights([1, 1, 1, 1], [new(0, 1f), new(1, 1f), new(0, 1f), new(1, 1f)]);
            mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
            mesh.AddBlendShapeFrame("s", 100f, [Vector3.UnitY, Vector3.Zero, Vector3.Zero, Vector3.UnitY]);
            var skinned = new SceneObject("skinned" + r).AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = mesh;
            skinned.Bones = [new SceneObject("b0").Transform, new SceneObject("b1").Transform];
            // Vertices 1 and 3 are bound fully to the second bone, so moving it changes half of
            // each quad.
            skinned.SceneObject.AddComponent<Mover>().Bone = skinned.Bones[1];
            renderers.Add(skinned);
        }
        AddCamera("screen", -1);

        World.Step(Dt, 5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(Dt, 20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(renderers, r => Assert.True(r.Deformer!.DeformCount >= 25));
    }

    private sealed class Mover : Behaviour
    {
        public Transform? Bone;

        protected internal override void Update()
        {
            var renderer = GetComponent<SkinnedMeshRenderer>()!;
            // Frames 1 to 25 give weights 1 to 25, so no two neighbouring frames share an input;
            // the remainder keeps the weight below the shape's full value of 100.
            renderer.SetBlendShapeWeight(0, Time.FrameCount % 100);
            Bone!.LocalPosition = new Vector3(0, Time.FrameCount * 0.01f, 0);
        }
    }
}
