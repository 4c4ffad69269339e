/*
 * Checks how skinned meshes are deformed: blend shapes first, then bones, with baked results in
 * the renderer's space. Rig supplies a two-vertex mesh whose results can be worked out by hand.
 * Two larger tests use seeded random data to compare SkinDeformer with a plain loop, and a run on
 * several workers with a run on one. BakeMesh works without a step, but a renderer's Deformer is
 * null until a step has deformed it, so tests step the world before reading its counters or
 * output.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class DeformerTests : RenderTestBase
{
    /// <summary>
    /// Two vertices, two bones. Vertex 0 follows bone 0 fully, vertex 1 half bone 0 and half bone 1.
    /// One blend shape moves vertex 0 by (0, 2, 0) at weight 100.
    /// </summary>
    private static (SkinnedMeshRenderer Renderer, Transform Bone0, Transform Bone1) Rig()
    {
        var mesh = new Mesh("rig")
        {
            Vertices = [new(1, 0, 0), new(0, 0, 1)],
            Normals = [Vector3.UnitX, Vector3.UnitZ],
        };
        mesh.SetTriangles([0, 1, 0], 0);
        // The first array holds the number of influences per vertex, the second all influences in
        // vertex order: vertex 0 takes the first, vertex 1 the next two.
        mesh.SetBoneWeights([1, 2], [new(0, 1f), new(0, 0.5f), new(1, 0.5f)]);
        mesh.AddBlendShapeFrame("lift", 100f, [new(0, 2, 0), Vector3.Zero]);
        var root = new SceneObject("root");
        var bone0 = new SceneObject("b0").Transform;
        var bone1 = new SceneObject("b1").Transform;
        bone0.SetParent(root.Transform, false);
        bone1.SetParent(root.Transform, false);
        bone1.LocalPosition = new Vector3(0, 0, 1);
        // Bind poses: the inverse of each bone's placement at bind time.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 0, -1)];
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform, false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [bone0, bone1];
        return (renderer, bone0, bone1);
    }

    [Fact]
    public void Baked_vertices_are_blend_shapes_then_skinning_in_the_renderer_space()
    {
        var (renderer, bone0, bone1) = Rig();
        // The bones hang from the root and not from the renderer, so moving the renderer leaves
        // the skinned points in place in the world and only shifts their local coordinates.
        renderer.Transform.LocalPosition = new Vector3(10, 0, 0);
        renderer.SetBlendShapeWeight(0, 50f);
        // Bone 0 turns 90 degrees about +Y (left-handed: +X goes to -Z); bone 1 moves up by 4.
        bone0.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        bone1.LocalPosition = new Vector3(0, 4, 1);

        var baked = new Mesh("baked");
        renderer.BakeMesh(baked);

        // Vertex 0: (1, 0, 0) + 0.5 * (0, 2, 0) = (1, 1, 0), turned by bone 0 -> (0, 1, -1), world;
        // the renderer sits at x = 10, so its local space has it at (-10, 1, -1).
        // Vertex 1: rest (0, 0, 1); bone 0 turns it to (1, 0, 0); bone 1 lifts it to (0, 4, 1);
        // half of each is (0.5, 2, 0.5), local (-9.5, 2, 0.5).
        Assert.Equal(2, baked.VertexCount);
        AssertClose(new Vector3(-10, 1, -1), baked.Vertices[0]);
        AssertClose(new Vector3(-9.5f, 2, 0.5f), baked.Vertices[1]);
        // The normal turns with bone 0 from +X to -Z; the renderer's offset must not affect it,
        // since a direction has no position.
        AssertClose(-Vector3.UnitZ, baked.Normals[0]);
        Assert.Equal(renderer.SharedMesh!.GetTriangles(0), baked.GetTriangles(0));
        // The baked positions already contain the bones' effect, so keeping the weights would
        // allow it to be applied a second time.
        Assert.False(baked.HasBoneWeights);
    }

    [Theory]
    [InlineData(25f, 0.5f)]   // below the first frame: the first frame scaled by 25 / 50
    [InlineData(50f, 1f)]     // exactly the first frame
    [InlineData(75f, 2f)]     // halfway between the frames: (1 + 3) / 2
    [InlineData(100f, 3f)]    // the last frame
    public void Weights_interpolate_between_the_frames_of_a_shape(float weight, float expectedY)
    {
        var mesh = new Mesh("frames") { Vertices = [Vector3.Zero] };
        mesh.SetTriangles([0, 0, 0], 0);
        // Both frames carry the name "s", so they belong to one shape, addressed by index 0.
        mesh.AddBlendShapeFrame("s", 50f, [new(0, 1, 0)]);
        mesh.AddBlendShapeFrame("s", 100f, [new(0, 3, 0)]);
        // The renderer has no bones and the mesh no weights, so blend shapes must also work
        // without skinning.
        var renderer = new SceneObject("r").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SetBlendShapeWeight(0, weight);
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        AssertClose(new Vector3(0, expectedY, 0), baked.Vertices[0]);
    }

    [Fact]
    public void Deformation_reruns_only_when_a_weight_a_bone_or_the_mesh_changed()
    {
        var (renderer, bone0, _) = Rig();
        AddCamera("cam", -1);
        World.Step(Dt);
        var deformer = renderer.Deformer!;
        // Later counts are compared with this baseline, so the test does not depend on how often
        // the first step deformed.
        int first = deformer.DeformCount;
        World.Step(Dt, 3);
        Assert.Equal(first, deformer.DeformCount);

        // Each change gets a step of its own, because the total of three needs one rerun for each
        // kind of change.
        renderer.SetBlendShapeWeight(0, 10f);
        World.Step(Dt);
        bone0.LocalPosition = new Vector3(0, 1, 0);
        World.Step(Dt);
        // No mesh data is edited here: the call alone must force a rerun.
        renderer.SharedMesh!.MarkChanged();
        World.Step(Dt);
        Assert.Equal(first + 3, deformer.DeformCount);
    }

    [Fact]
    public void Renderers_no_camera_sees_are_deformed_only_when_asked_to_update_off_screen()
    {
        var (renderer, _, _) = Rig();
        renderer.SceneObject.Layer = 3;
        // The mask admits layer 4 alone while the renderer is on layer 3, so no camera sees it.
        AddCamera("cam", 1 << 4);
        World.Step(Dt);
        Assert.Null(renderer.Deformer);
        renderer.UpdateWhenOffscreen = true;
        World.Step(Dt);
        Assert.Equal(1, renderer.Deformer!.DeformCount);
    }

    [Fact]
    public void Blend_shape_weights_are_addressed_by_index_and_name()
    {
        var (renderer, _, _) = Rig();
        Assert.Equal(0, renderer.GetBlendShapeIndex("lift"));
        Assert.Equal(-1, renderer.GetBlendShapeIndex("nope"));
        Assert.Equal(0f, renderer.GetBlendShapeWeight(0));
        renderer.SetBlendShapeWeight(0, 42f);
        Assert.Equal(42f, renderer.GetBlendShapeWeight(0));
        // The rig has a single shape, so index 1 is out of range and must throw, whereas an
        // unknown name gives -1.
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetBlendShapeWeight(1, 1f));
    }

    [Fact]
    public void Skinning_gives_the_textbook_per_influence_sum_bit_for_bit()
    {
        // Random affine bones and influence counts 0 to 5, with bone indices past the skin that
        // must be skipped: the result must be exactly the textbook per-influence sum, so that no
        // vertex (and no pixel of a silhouette) moves against the plain loop.
        var random = new Random(3);
        // 97 is odd, so code that handles vertices in groups of 2, 4 or 8 would also have a
        // remainder to get right.
        const int vertices = 97, bones = 7;
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var counts = new byte[vertices];
        var influences = new List<BoneInfluence>();
        for (int v = 0; v < vertices; v++)
        {
            positions[v] = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
            normals[v] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() + 0.1f));
            // The counts cycle through 0 to 5, so vertices 0, 6, 12 and so on have no influence.
            counts[v] = (byte)(v % 6);
            for (int k = 0; k < counts[v]; k++)
            {
                // The index runs from 0 to 8, but the skin has only matrices 0 to 6, so 7 and 8
                // must be skipped. The weights are not made to add up to 1.
                influences.Add(new BoneInfluence(random.Next(bones + 2), random.NextSingle()));
            }
        }
        var mesh = new Mesh("random") { Vertices = positions, Normals = normals };
        mesh.SetBoneWeights(counts, influences.ToArray());
        // The scale grows with the bone number, so transformed normals lose their unit length and
        // the result depends on normalizing them.
        var skin = Enumerable.Range(0, bones).Select(b =>
            Matrix4x4.CreateScale(1f + b * 0.1f) * Matrix4x4.CreateFromYawPitchRoll(b, b * 0.5f, -b) * Matrix4x4.CreateTranslation(b, -b, b * 0.5f)).ToArray();

        var deformer = new SkinDeformer();
        // The empty list means no blend shape weights, and the matrices are passed in directly, so
        // neither a renderer nor bind poses take part.
        deformer.Deform(mesh, [], skin, skinning: true);

        // Running totals with one entry more than there are vertices: counts 0, 1, 2 give 0, 0, 1,
        // 3, so the influences of v run from starts[v] up to, but not including, starts[v + 1].
        var starts = mesh.GetBoneWeightStarts();
        for (int v = 0; v < vertices; v++)
        {
            var p = Vector3.Zero;
            var n = Vector3.Zero;
            for (int k = starts[v]; k < starts[v + 1]; k++)
            {
                var influence = influences[k];
                if (influence.BoneIndex >= bones) continue;
                // Floating-point sums depend on their order. Transforming, weighting and adding
                // influence by influence must stay as it is, or the last bits may differ.
                p += Vector3.Transform(positions[v], skin[influence.BoneIndex]) * influence.Weight;
                n += Vector3.TransformNormal(normals[v], skin[influence.BoneIndex]) * influence.Weight;
            }
            // Only a vertex with no influences at all keeps its rest values. One whose influences
            // were all skipped stays at the zero sum and gets the fallback normal below.
            if (starts[v] == starts[v + 1])
            {
                p = positions[v];
                n = normals[v];
            }
            float l = n.LengthSquared();
            // A sum too short to give a direction becomes +Y, which avoids a division by zero.
            n = l > 1e-20f ? n / MathF.Sqrt(l) : Vector3.UnitY;
            Assert.Equal(p, deformer.Output!.Positions[v]);
            Assert.Equal(n, deformer.Output.Normals[v]);
        }
    }

    [Fact]
    public void Renderers_deformed_on_worker_threads_match_the_main_thread_bit_for_bit()
    {
        var serial = DeformedFrames(workers: 1);
        // The second run starts from a reset world with the test's device set again. Each run
        // seeds its own generator with the same number, so both build the same scene and poses.
        World.Reset();
        GraphicsDevice.Current = Device;
        var parallel = DeformedFrames(workers: 4);
        Assert.Equal(serial, parallel);
    }

    /// <summary>
    /// Eight skinned roles (six share a mesh, two own one, the last large enough to be computed in
    /// several vertex ranges) deformed over four frames in which every bone and a shape weight move:
    /// the bits of every output position and normal, frame by frame.
    /// </summary>
    private static List<uint> DeformedFrames(int workers)
    {
        // One generator feeds the meshes and then the poses, so the order of the draws is part of
        // the data: an added or moved call changes every value after it.
        var random = new Random(5);
        Mesh MakeMesh(int vertices)
        {
            var mesh = new Mesh("m")
            {
                Vertices = Enumerable.Range(0, vertices).Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray(),
                Normals = Enumerable.Range(0, vertices).Select(_ => Vector3.Normalize(new Vector3(random.NextSingle(), 1f, random.NextSingle()))).ToArray(),
            };
            mesh.SetTriangles([0, 1, 2], 0);
            // Each vertex has three influences on bones 0 to 2, and the same bone may come up more
            // than once.
            mesh.SetBoneWeights(Enumerable.Repeat((byte)3, vertices).ToArray(),
                Enumerable.Range(0, vertices * 3).Select(_ => new BoneInfluence(random.Next(3), random.NextSingle())).ToArray());
            // These undo bones stacked one unit apart, at heights 0, 1 and 2.
            mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(0, -2, 0)];
            mesh.AddBlendShapeFrame("s", 100f, Enumerable.Range(0, vertices).Select(v => v % 7 == 0 ? new Vector3(0, 0.1f, 0) : Vector3.Zero).ToArray());
            // Moves the first vertex of every range too, where a range's run of a frame begins.
            mesh.AddBlendShapeFrame("t", 100f, Enumerable.Range(0, vertices).Select(v => v % 64 == 0 ? new Vector3(0.2f, 0, 0.3f) : Vector3.Zero).ToArray());
            return mesh;
        }

        // The setting belongs to the render system of the current world, so each run makes it for
        // itself, before the first step.
        RenderSystem.For(World.Current).DeformWorkers = workers;
        RenderSystem.For(World.Current).ParallelDeformVertices = 0;
        AddCamera("cam", -1);
        // Roles 0 to 5 share this mesh but have their own bones and weights, so the output must be
        // kept per renderer and not per mesh.
        var shared = MakeMesh(300);
        var roles = new List<(SkinnedMeshRenderer Renderer, Transform[] Bones)>();
        for (int r = 0; r < 8; r++)
        {
            var root = new SceneObject("role" + r);
            var bones = Enumerable.Range(0, 3).Select(b => new SceneObject("b" + b).Transform).ToArray();
            foreach (var bone in bones) bone.SetParent(root.Transform, false);
            var renderer = root.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = r < 6 ? shared : MakeMesh(r == 7 ? 5000 : 300);
            renderer.Bones = bones;
            roles.Add((renderer, bones));
        }
        var bits = new List<uint>();
        for (int frame = 0; frame < 4; frame++)
        {
            foreach (var (renderer, bones) in roles)
            {
                for (int b = 0; b < bones.Length; b++)
                {
                    // Each bone gets a new pose in every frame, so no renderer may reuse the
                    // output of the frame before.
                    bones[b].LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle(), random.NextSingle(), random.NextSingle());
                    bones[b].LocalPosition = new Vector3(0, b + random.NextSingle(), 0);
                }
                renderer.SetBlendShapeWeight(0, random.NextSingle() * 100f);
                renderer.SetBlendShapeWeight(1, random.NextSingle() * 100f);
            }
            World.Step(Dt);
            // The output is read after the step and in role order, so the order in which workers
            // finish cannot change the list, but all of them must be done when Step returns.
            foreach (var (renderer, _) in roles)
            {
                var output = renderer.Deformer!.Output!;
                // The version is 1 after the first frame and 4 after the last, so each renderer
                // must be deformed exactly once per step.
                Assert.Equal(frame + 1, output.Version);
                foreach (var p in output.Positions.Concat(output.Normals))
                {
                    // Comparing bits also tells 0 from -0, which compare as equal floats.
                    bits.Add(BitConverter.SingleToUInt32Bits(p.X));
                    bits.Add(BitConverter.SingleToUInt32Bits(p.Y));
                    bits.Add(BitConverter.SingleToUInt32Bits(p.Z));
                }
            }
        }
        return bits;
    }

    /// <summary>
    /// Measures the distance between the points, not each component, and names both in the message
    /// because a failed Assert.True would not show them.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
