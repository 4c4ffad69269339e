/*
 * Exercises the custom scene, its scale and the shadow floor of a room created afresh for each
 * test. Calls go through OrvyAvatarRoom, while results are read from its AvatarRoom component: the
 * children and scale of the scene group, and the codes that the callbacks add to _codes. Package
 * state is static, so it is cleared before the room is booted and again in Dispose.
 */
using System.Numerics;
using Authoring.Packages;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Packages;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Rooms.Scenes;

[Collection(NativeCollection.Name)]
public sealed class SceneAndFloorTests : IClassFixture<PackageFixture>, IDisposable
{
    private readonly PackageFixture _packages;
    private readonly OrvyAvatarRoom _room;
    private readonly List<int> _codes = new();

    public SceneAndFloorTests(PackageFixture packages)
    {
        _packages = packages;
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
        RoomHost.Boot();
        _room = RoomHost.RoomOf(RoomHost.CreateRoom("scenes"));
        StandIn.Clear();
    }

    public void Dispose()
    {
        PackageManager.ReleaseAllAssets();
        PackageManager.Reset();
    }

    private AvatarRoom Content => _room.avatarRoomComponent!;

    private Transform SceneGroup => Content.customSceneObj!.Transform;

    private PvIntAction Callback() => PvIntAction.Create(_codes.Add);

    private string Beach => _packages.Package(SamplePackages.CustomScene);

    [Fact]
    public void A_scene_stands_with_the_player_group_at_its_player_position_on_the_room_layer_and_replaces_the_previous_one()
    {
        // Moves the group off its starting place, so a scene that ignored the group's position
        // would fail the check below.
        Content.playerGroupObj!.Transform.Position += new Vector3(0.5f, 0f, -1f);
        _room.SetScene(Beach, Callback());
        var first = Assert.Single(SceneGroup.Children);

        // A scale other than one is set between the two loads to show that loading a scene puts
        // the group back to one.
        _room.SetSceneScale(2f, 2f, 2f);
        _room.SetScene(Beach, Callback());

        var scene = Assert.Single(SceneGroup.Children);
        Assert.False(first.IsAlive());
        Assert.Equal(Vector3.One, SceneGroup.LocalScale);
        // Expressed in the scene's own space, the group must stand at the player position (0, 0,
        // 2), whatever offset the group has in the world.
        var inside = scene.InverseTransformPoint(Content.playerGroupObj.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 2f), inside) < 1e-5f, "the group stands at " + inside);
        Assert.Equal(_room.GetLayerID(), scene.SceneObject.Layer);
        Assert.Equal([0, 0], _codes);

        _room.RemoveScene();
        Assert.Empty(SceneGroup.Children);
        // Removing the scene destroys the instance but keeps the loaded asset referenced.
        Assert.NotNull(Content._customSceneAsset);
    }

    [Fact]
    public void An_empty_path_a_failed_or_mistyped_package_or_a_scene_without_template_answers_81004()
    {
        _room.SetScene("", Callback());
        _room.SetScene(_packages.Package("ORVYQ_Missing"), Callback());
        // This package loads, but its asset is an animation and not a scene, so it fails on type.
        // The next call skips loading and hands over a scene asset with no template.
        _room.SetScene(_packages.Package(SamplePackages.Animation), Callback());
        Content.SetScene(new CustomSceneAsset(), Callback());

        Assert.Equal([81004, 81004, 81004, 81004], _codes);
        Assert.Empty(SceneGroup.Children);
        Assert.Contains(("OrvyAvatarRoom", "Room:scenes SetScene path is empty "), BridgeHost.Lines("engineLogInfo"));
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 2f, 2f)]
    [InlineData(float.NaN, 1f, 1f)]
    [InlineData(2f, float.PositiveInfinity, 2f)]
    public void Scene_scales_must_be_positive_and_finite(float x, float y, float z)
    {
        // A valid scale of 1.5 comes first, so a rejected call can be told from one that resets to
        // one. A single bad component rejects the whole vector: (1, 0, 1) leaves 1.5 on all axes.
        _room.SetSceneScale(1.5f, 1.5f, 1.5f);

        _room.SetSceneScale(x, y, z);

        Assert.Equal(new Vector3(1.5f), SceneGroup.LocalScale);
        Assert.Single(BridgeHost.Lines("engineLogWarn"), l => l.Tag == AvatarRoom.TAG);
    }

    [Fact]
    public void The_floor_exists_once_on_the_room_layer_and_unloading_removes_it_at_the_end_of_the_frame()
    {
        _room.LoadShadowFloor();
        _room.LoadShadowFloor();

        // Counting the live children by name prefix shows that the second load added no floor.
        var floors = _room.Transform.Children.Where(c => c.SceneObject.IsAlive() && c.Name.StartsWith("ShadowFloor", StringComparison.Ordinal)).ToList();
        var floor = Assert.Single(floors);
        Assert.Equal(Vector3.Zero, floor.LocalPosition);
        Assert.Equal(_room.GetLayerID(), floor.SceneObject.Layer);

        _room.UnLoadShadowFloor();
        // Unloading defers the destruction, so the floor is still alive until the frame has been
        // stepped.
        Assert.True(floor.IsAlive());
        RoomHost.Step();
        Assert.False(floor.IsAlive());
        Assert.Null(_room._roomFloor);
    }
}
