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
        var jewel = role.Transform.Find("FaceJewel")!;
        World.Step(Frame);

        var target = jewel.GetComponent<SkinAttachTarget>()!;
        var head = controller._baseInfo!.headMesh!;
        Assert.Same(head.GetComponent<SkinAttachment>(), target.targetAttachment);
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
        Assert.True(jewel.Position.Y > before.Y + 0.002f, "the smile did not lift the jewel: " + before + " to " + jewel.Position);
        Assert.Equal(gap, Vector3.Distance(vertex, jewel.Position), 3);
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
        Assert.Same(camera, fit.FittingCamera);
        Assert.Equal(FaceMaskSampleRole.RoleName, fit.Transform.Parent!.Name);
    }

    private static Vector3 DrawnVertex(SkinnedMeshRenderer renderer, int index)
    {
        var baked = new Mesh("check");
        renderer.BakeMesh(baked);
        return renderer.Transform.TransformPoint(baked.Vertices[index]);
    }
}
