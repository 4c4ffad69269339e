/*
 * Runs real content templates to check things fastened or fitted to a face. The jewel tests load
 * the girl, initialise her controller, step the world so that the attachment target can be read,
 * and then compare the jewel with the skin vertex it follows. DrawnVertex supplies that vertex in
 * world space as currently posed and shaped. The room test instantiates the face-mask room and
 * inspects its fitted role. Resource root, caches and world are global, so the constructor
 * prepares them and Dispose clears the resource state again.
 */
using System.Numerics;
using Authoring.Content;
using Avatar.Tests.Content;
using Engine;
using Engine.Rendering;
using OrvyAvatar;
using OrvyAvatarSDK;
using OrvyPackage;

namespace Avatar.Tests.Face;

/// <summary>The content's jewel on the girl's cheek and the face-mask room's fitted sample role.</summary>
[Collection(ContentCollection.Name)]
public sealed class ContentAttachmentTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private const int CheekSquintLeft = 6;
    private const int MouthSmileLeft = 43;
    private readonly ContentFixture _content;

    public ContentAttachmentTests(ContentFixture content)
    {
        _content = content;
        World.Reset();
        OrvyResources.ReleaseResources();
        Resources.Reset();
        Resources.ContentRoot = content.Root;
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    /// <summary>
    /// The content root is static; left set, it would carry over into tests that run later.
    /// </summary>
    public void Dispose()
    {
        OrvyResources.ReleaseResources();
        Resources.ContentRoot = null;
        Resources.Reset();
    }

    [Fact]
    public void The_girls_jewel_stays_on_her_cheek_and_rises_with_a_smile()
    {
        var role = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath("Girl.template"))!.Instantiate();
        var controller = role.GetComponent<OrvyAvatarController>()!;
        controller.init(_content.ModelPath("Girl.template"));
        controller.InitComponent(9, null);
        // Single also fails the test when the template holds no jewel or more than one.
        var jewel = role.GetComponentsInChildren<Transform>().Single(t => t.Name == "FaceJewel");
        World.Step(Frame);

        var target = jewel.GetComponent<SkinAttachTarget>()!;
        var head = controller._baseInfo!.headMesh!;
        Assert.Same(head.GetComponent<SkinAttachment>(), target.targetAttachment);
        // A negative index would mean that no skin vertex was found, and DrawnVertex could not
        // look it up.
        Assert.True(target.closestIndex >= 0);
        // Placed a hair off the skin; the idle pose has moved the head since, the gap stays.
        float gap = target.closestIndexDirection.Length();
        Assert.InRange(gap, 1e-4f, 0.05f);
        Assert.Equal(gap, Vector3.Distance(DrawnVertex(head, target.closestIndex), jewel.Position), 3);
        var before = jewel.Position;

        var smile = new float[52];
        smile[MouthSmileLeft] = 1f;
        smile[CheekSquintLeft] = 0.5f;
        for (int i = 0; i < 3; i++)
        {
            controller.SetExpressions(new OrvyExpression { expressions = smile });
            World.Step(Frame);
        }

        var vertex = DrawnVertex(head, target.closestIndex);
        // The gap check alone would also pass on a face that never moved, so the jewel must first
        // have risen by more than 0.002.
        Assert.True(jewel.Position.Y > before.Y + 0.002f, "the smile did not lift the jewel: " + before + " to " + jewel.Position);
        Assert.Equal(gap, Vector3.Distance(vertex, jewel.Position), 3);
    }

    [Fact]
    public void The_jewel_stays_on_the_cheek_of_a_head_shaped_before_its_first_frame()
    {
        var role = OrvyResourcesProvider.getResources().LoadFromFile<Template>(_content.ModelPath("Girl.template"))!.Instantiate();
        var controller = role.GetComponent<OrvyAvatarController>()!;
        controller.init(_content.ModelPath("Girl.template"));
        controller.InitComponent(9, null);
        var jewel = role.GetComponentsInChildren<Transform>().Single(t => t.Name == "FaceJewel");
        // The head is reshaped before the first step, so the attachment first meets the skin when
        // it is already deformed.
        controller.SetDeformation("{\"deformation\":{\"bodyshape_head_size\":1.0,\"faceshape_eye_size\":0.5}}");
        World.Step(Frame);
        var target = jewel.GetComponent<SkinAttachTarget>()!;
        // Taken after one step and compared after five more, so an offset that drifts from frame
        // to frame shows up.
        float gap = target.closestIndexDirection.Length();
        World.Step(Frame, 5);

        // Still just off the cheek of the bigger head: the offset points away from the head bone, not into the head.
        var headBone = role.GetComponentsInChildren<Transform>().Single(t => t.Name == "head");
        // A positive dot product means that the offset points the same way as the line from head
        // bone to jewel. The distance check below cannot tell this, because an offset of equal
        // length into the head would pass it.
        Assert.True(Vector3.Dot(target.closestIndexDirection, jewel.Position - headBone.Position) > 0f, "the jewel went into the head");

        var head = controller._baseInfo!.headMesh!;
        float now = Vector3.Distance(DrawnVertex(head, target.closestIndex), jewel.Position);
        Assert.True(MathF.Abs(now - gap) < 1e-3f, "the jewel is " + now + " from its vertex (gap " + gap + ") at " + jewel.Position + ", vertex " + DrawnVertex(head, target.closestIndex));
    }

    [Fact]
    public void The_face_mask_rooms_sample_role_is_fitted_through_the_room_camera()
    {
        var room = Resources.Load<Template>(ResourceTemplatesBuilder.FaceMaskRoom)!.Instantiate();
        World.Step(Frame);

        var fit = room.GetComponentInChildren<FaceBikiniComputer>()!;
        var mesh = fit.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
        Assert.True(mesh.VertexCount >= 5444, "the face has " + mesh.VertexCount + " vertices");
        Assert.NotNull(fit.AvatarIndexes);
        var camera = room.GetComponent<AvatarRoom>()!.GetComponentInChildren<OrvyAvatarCamera>()?.GetComponent<Camera>();
        Assert.NotNull(camera);
        // Compares instances: the fit has to use the camera found under this room, not merely some
        // camera.
        Assert.Same(camera, fit.FittingCamera);
        Assert.Equal(FaceMaskSampleRole.RoleName, fit.Transform.Parent!.Name);
    }

    /// <summary>
    /// Bakes the renderer's current shape into a temporary mesh and takes the vertex from the
    /// renderer's local space to world space, where it can be compared with a transform's Position.
    /// The index must be valid for the mesh.
    /// </summary>
    private static Vector3 DrawnVertex(SkinnedMeshRenderer renderer, int index)
    {
        var baked = new Mesh("check");
        renderer.BakeMesh(baked);
        return renderer.Transform.TransformPoint(baked.Vertices[index]);
    }
}
