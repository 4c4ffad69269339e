/*
 * Checks that an object pinned to a skinned mesh follows its nearest vertex through bone movement
 * and blend shapes. Skin builds a four-vertex strip with two bones, an attachment and a blend
 * shape binder, and Pin places a target in the world and links it to the attachment. The next
 * world step binds the target to a vertex, and later steps move it. DrawnVertex bakes the
 * renderer's mesh and so gives the tests a second source for the expected position.
 */
using System.Numerics;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using OrvyAvatar;

namespace Avatar.Tests.Face;

/// <summary>Objects pinned to a skinned, expression-driven vertex.</summary>
[Collection(NativeCollection.Name)]
public sealed class SkinAttachmentTests
{
    private const float Frame = 1f / 30f;
    private const string Smile = "face.mouthSmile_L";

    public SkinAttachmentTests()
    {
        World.Reset();
        StandIn.Clear();
    }

    /// <summary>
    /// A strip of four vertices on two bones (root at the origin, "jaw" at y = 1): vertices 0, 1 on the
    /// root, 2, 3 half on each; the smile shape lifts vertex 2 by 0.5 on Y.
    /// </summary>
    private sealed class Skin
    {
        public Skin()
        {
            Top = new SceneObject("role");
            var model = Child(Top, "model");
            Root = Child(model, "root");
            Jaw = Child(Root, "jaw");
            Jaw.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var mesh = new Mesh("strip")
            {
                Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f)],
            };
            mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
            // The first array gives the number of influences per vertex, and the second lists them
            // end to end in vertex order: 1 + 1 + 2 + 2 makes the six entries. Changing one array
            // without the other shifts the weights of later vertices.
            mesh.SetBoneWeights([1, 1, 2, 2],
                [new(0, 1f), new(0, 1f), new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), new(1, 0.5f)]);
            // The jaw rests at y = 1, so its bind pose moves vertices down by 1. Both bones then
            // leave the strip unchanged in the rest pose.
            mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -1f, 0f)];
            var deltas = new Vector3[4];
            deltas[2] = new Vector3(0f, 0.5f, 0f);
            mesh.AddBlendShapeFrame(Smile, 100f, deltas);
            Face = FaceFixtures.Renderer(mesh, "face", model);
            Face.Bones = [Root.Transform, Jaw.Transform];
            Attachment = Face.SceneObject.AddComponent<SkinAttachment>();
            Binder = Face.SceneObject.AddComponent<BlendShapeBinder>();
        }

        public SceneObject Top { get; }

        public SceneObject Root { get; }

        public SceneObject Jaw { get; }

        public SkinnedMeshRenderer Face { get; }

        public SkinAttachment Attachment { get; }

        public BlendShapeBinder Binder { get; }

        /// <summary>
        /// Linking alone doesn't choose a vertex. Tests step the world once before they read
        /// closestIndex or move a bone, so that the offset is taken from the rest pose.
        /// </summary>
        public SkinAttachTarget Pin(Vector3 world)
        {
            var jewel = new SceneObject("jewel");
            jewel.Transform.Position = world;
            var target = jewel.AddComponent<SkinAttachTarget>();
            target.targetAttachment = Attachment;
            return target;
        }

        /// <summary>Vertex <paramref name="index"/> as the renderer deforms it now, in world space.</summary>
        public Vector3 DrawnVertex(int index)
        {
            var baked = new Mesh("check");
            Face.BakeMesh(baked);
            // Baked vertices are in the renderer's local space and need its transform to be
            // compared with world positions.
            return Face.Transform.TransformPoint(baked.Vertices[index]);
        }

        private static SceneObject Child(SceneObject parent, string name)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(parent.Transform, false);
            return child;
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_target_on_a_vertex_has_no_offset_and_moves_with_the_vertex_as_the_expression_changes_it()
    {
        var skin = new Skin();
        var target = skin.Pin(new Vector3(0f, 1f, 0f));
        World.Step(Frame);

        Assert.Equal(2, target.closestIndex);
        Assert.Equal(Vector3.Zero, target.closestIndexDirection);
        Assert.Equal([0, 1], target.mIsolatedBones);
        Assert.Equal("model/face", target.attachmentNode);
        Assert.Contains(BridgeHost.Lines("engineLogInfo"), l => l == ("SkinAttachTarget", "Destroy BakeMesh"));

        // At 60 percent the smile lifts vertex 2 by 0.3, to y = 1.3. The half weight on the jaw,
        // turned by 0.4 radians about y = 1, lowers that to about 1.288.
        skin.Binder.setBlendShapeWeight(Smile, 60f);
        skin.Jaw.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        World.Step(Frame);

        AssertNear(skin.DrawnVertex(2), target.Transform.Position);
        // The bound of 1.2 rules out a match in which neither the vertex nor the target left the
        // rest height of 1.
        Assert.True(target.Transform.Position.Y > 1.2f);
    }

    [Fact]
    public void With_every_weight_at_zero_the_target_follows_the_bones_of_the_rest_position()
    {
        var skin = new Skin();
        var target = skin.Pin(new Vector3(1.1f, 1f, 0f));
        World.Step(Frame);
        Assert.Equal(3, target.closestIndex);

        skin.Root.Transform.Position = new Vector3(0f, 0f, 2f);
        // The jaw carries half of vertex 3, so its shift of 0.4 moves the vertex by 0.2: x = 1 +
        // 0.2 + the 0.1 offset = 1.3.
        skin.Jaw.Transform.LocalPosition = new Vector3(0.4f, 1f, 0f);
        World.Step(Frame);

        // Half root (moved by z 2), half jaw (moved by z 2 and x 0.4): the rest vertex (1, 1, 0) plus the offset.
        AssertNear(new Vector3(1.3f, 1f, 2f), target.Transform.Position);
        AssertNear(skin.DrawnVertex(3) + new Vector3(0.1f, 0f, 0f), target.Transform.Position);
    }

    [Fact]
    public void An_off_surface_target_stays_where_it_was_placed_and_keeps_its_distance_as_the_skin_turns()
    {
        var skin = new Skin();
        var placed = new Vector3(0f, 0f, -0.3f);
        var target = skin.Pin(placed);
        World.Step(Frame);

        // Vertex 0 is 0.3 away and vertex 1 about 1.04, so the nearest one is unambiguous.
        Assert.Equal(0, target.closestIndex);
        AssertNear(placed, target.Transform.Position);

        // Turning the root a quarter about Y carries the offset with it: (0, 0, -0.3) becomes (-0.3, 0, 0).
        skin.Root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        World.Step(Frame);

        AssertNear(new Vector3(-0.3f, 0f, 0f), target.Transform.Position);
        Assert.Equal(0.3f, Vector3.Distance(skin.DrawnVertex(0), target.Transform.Position), 4);
    }

    [Fact]
    public void A_vertex_that_left_the_mesh_leaves_the_target_where_it_is()
    {
        var skin = new Skin();
        var target = skin.Pin(new Vector3(1f, 1f, 0f));
        World.Step(Frame);
        var before = target.Transform.Position;

        // The target is bound to vertex 3, and the new mesh ends at index 1.
        var smaller = new Mesh("smaller") { Vertices = [Vector3.Zero, Vector3.UnitX] };
        smaller.SetBoneWeights([1, 1], [new(0, 1f), new(0, 1f)]);
        smaller.BindPoses = [Matrix4x4.Identity];
        skin.Face.SharedMesh = smaller;
        // The root moves by 5 so that a target still following the skin would visibly leave its
        // place.
        skin.Root.Transform.Position = new Vector3(5f, 0f, 0f);
        World.Step(Frame);

        Assert.Equal(before, target.Transform.Position);
    }

    [Fact]
    public void The_binder_rebuilds_the_attachments_shape_offsets_when_the_mesh_shapes_change()
    {
        var skin = new Skin();
        World.Step(Frame);
        Assert.Single(skin.Attachment.GetBlendShapeInfo()!);

        var deltas = new Vector3[4];
        deltas[1] = Vector3.UnitZ;
        skin.Face.SharedMesh!.AddBlendShapeFrame("face.jawOpen", 100f, deltas);
        // Adding a shape to the mesh doesn't update the attachment's offsets by itself in this
        // test; the binder's refresh is the step under check.
        skin.Binder.refreshBlendshapeData();

        var info = skin.Attachment.GetBlendShapeInfo()!;
        Assert.Equal(2, info.Length);
        // The first index is the shape in the order it was added, the second the vertex, so this
        // is the jaw shape's lift of vertex 1.
        Assert.Equal(Vector3.UnitZ, info[1][1]);
    }

    [Theory]
    [InlineData(new[] { "top" }, "")]
    [InlineData(new[] { "top", "a" }, "a")]
    [InlineData(new[] { "top", "a", "b", "c" }, "a/b/c")]
    public void A_bone_path_leaves_out_the_top_of_the_hierarchy(string[] chain, string expected)
    {
        Transform? node = null;
        foreach (var name in chain)
        {
            // Each new object hangs below the previous one, so node ends at the deepest. The first
            // gets a null parent and becomes the top.
            var obj = new SceneObject(name);
            obj.Transform.SetParent(node, false);
            node = obj.Transform;
        }

        Assert.Equal(expected, SkinAttachTarget.GetBonePath(node));
    }

    [Fact]
    public void Init_registers_with_the_attachment_at_its_node_and_detach_forgets_the_vertex()
    {
        var skin = new Skin();
        var target = skin.Pin(new Vector3(0f, 1f, 0f));
        World.Step(Frame);

        target.Init(new OpvCore.NodeFinder(skin.Top));
        Assert.Same(target, Assert.Single(skin.Attachment.GetSkinAttachTargets()));
        // The target is unregistered before detach, so the list is already empty and the last
        // assertion shows that a detached target's Init adds nothing.
        target.Destroy(new OpvCore.NodeFinder(skin.Top));
        Assert.Empty(skin.Attachment.GetSkinAttachTargets());

        target.detach();
        Assert.Equal((-1, "", Vector3.Zero), (target.closestIndex, target.attachmentNode, target.closestIndexDirection));
        target.Init(new OpvCore.NodeFinder(skin.Top));
        Assert.Empty(skin.Attachment.GetSkinAttachTargets());
    }
}
