using Avatar.Tests.Content;
using Avatar.Tests.Rooms;
using Engine;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Shaping;

/// <summary>A role template whose knead configuration cannot be read still enters a room through the stand-in, without shaping.</summary>
[Collection(ContentCollection.Name)]
public sealed class UnreadableKneadConfigurationTests(ContentFixture content) : IDisposable
{
    public void Dispose() => ContentState.ReleaseAfterRoles();

    [Theory]
    // Valid JSON with an escaped lone surrogate, in a value and in a member name: it parses but is no text.
    [InlineData("""{"ProfileData":[{"area":"body","part_data":[{"part_key":"bodyshape_leg_Ysize","influence_bones":[{"bone_name":"\ud800"}]}]}]}""")]
    [InlineData("""{"ProfileData":[{"area":"face","\udc00":1}]}""")]
    [InlineData("{ broken")]
    public void The_role_is_created_and_answered_with_no_shaping_parts(string config)
    {
        RoomHost.Boot();
        ContentState.ClearForRoles();
        string model = content.ModelPath("Boy.template");
        // The entry loads the very template the model loader caches.
        var template = OrvyResourcesProvider.getResources().LoadFromFile<Template>(model)!;
        template.Root.GetComponent<OrvyAvatarController>()!.deformationConfig = new TextAsset(config);
        int room = RoomHost.CreateRoom("knead");
        RoomHost.StartCapture(RoomHost.CaptureComponent(room), 64, 64);
        RoomHost.Step();

        RoomHost.RegisterCreated(room, 1, RoomHost.NewCreatedCallback());
        RoomHost.Enter(room, 1, model);
        RoomHost.Step();

        Assert.Equal(1L, Assert.Single(RoomHost.Created()).Role);
        var controller = (OrvyAvatarController)RoomHost.RoomOf(room).avatarRoomComponent!.getCurrentRoles()[1];
        var shaping = Assert.IsType<OrvyAvatarDeformation>(controller.Deformation);
        Assert.Empty(shaping.kneadDataDic);
        Assert.Null(controller.GetDeformation("bodyshape_leg_Ysize"));
    }
}
