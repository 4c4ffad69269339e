/*
 * Starts one host emulation by name in each test, presses its keys or lets time pass, and then
 * reads the rooms, roles, motions and log lines that result. MockScene does the booting and
 * stepping; a Tap already costs two frames, and the further steps give roles time to load. The
 * scene replaces process-wide state such as the resources and the current settings, so the tests
 * share one collection, which keeps them from running side by side, and dispose the scene at their
 * end.
 */
using Avatar.Tests.Content;
using DevScenes;
using Engine;
using Engine.Input;
using OpvCore;
using OrvyAvatar;
using OrvyAvatarSDK;
using static DevScenes.MockNativeBridge;

namespace Avatar.Tests.DevScenes;

/// <summary>The scripted and two-room host emulations, driven by keys and time as the Player drives them.</summary>
[Collection(ContentCollection.Name)]
public sealed class ScriptedMockTests(ContentFixture content)
{
    [Fact]
    public void Key_B_registers_role_0_but_lets_role_1_in_so_its_shaping_waits_for_role_0_made_by_I()
    {
        using var scene = MockScene.Start(content, "two-rooms");
        var mock = scene.As<TwoRoomsMock>();
        mock.initHuman("Room1");
        scene.Tap(KeyCode.B);
        scene.Step(5);

        var room = MockScene.Room("Room1")!;
        var roles = MockScene.Roles(room);
        Assert.Equal([1L], roles.Keys);
        Assert.True(room._characterCreatedCallBackDic!.ContainsKey(0), "role 0's callback waits");

        scene.Tap(KeyCode.I);
        scene.Step(5);

        Assert.Equal([0L, 1L], roles.Keys.Order());
        Assert.False(room._characterCreatedCallBackDic!.ContainsKey(0));
        var role0 = roles[0].SceneObject.GetComponentInParent<OrvyAvatarComponent>()!;
        // The shaping asked for under B was held until role 0 existed. Role 1 stays at 0, which
        // shows that it did not take the waiting values instead.
        Assert.Equal(-1f, Waist(role0));
        Assert.Equal(0f, Waist(roles[1].SceneObject.GetComponentInParent<OrvyAvatarComponent>()));
    }

    [Fact]
    public void The_dance_presets_of_P_play_on_Room2_s_pair_and_never_reach_the_roles_I_makes_later()
    {
        using var scene = MockScene.Start(content, "two-rooms");
        scene.Tap(KeyCode.P);
        scene.Step(10);
        var room2 = MockScene.Roles(MockScene.Room("Room2"));
        Assert.Equal(TwoRoomsMock.DancePackage, MockScene.BodyMotion(room2[0]));
        Assert.Equal(TwoRoomsMock.LeisurePackage, MockScene.BodyMotion(room2[1]));

        scene.Tap(KeyCode.I);
        scene.Step(10);
        var room1 = MockScene.Roles(MockScene.Room("Room1"));
        Assert.Equal(2, room1.Count);
        // Room1's pair is made after P was pressed, so a preset that was stored and replayed for
        // later roles would show up here.
        Assert.All(room1.Values, role => Assert.NotEqual(TwoRoomsMock.DancePackage, MockScene.BodyMotion(role)));
        Assert.Equal(["Room2", "Room1"], scene.Host.Rooms.Select(r => r.m_RoomID));

        // U lets role 0 go and leaves Room1; V leaves Room2; the view follows.
        scene.Tap(KeyCode.U);
        scene.Tap(KeyCode.V);
        scene.Step();
        Assert.Null(MockScene.Room("Room1"));
        Assert.Null(MockScene.Room("Room2"));
        Assert.Empty(scene.Host.Rooms);
    }

    [Fact]
    public void Staggered_roles_1_and_2_enter_one_room_two_seconds_apart_both_on_display_0()
    {
        using var scene = MockScene.Start(content, "staggered");
        var mock = scene.As<StaggeredRolesMock>();
        scene.Wait(1.2f);
        // Read only once the room exists, because a null room yields a separate empty dictionary
        // that would never fill.
        var roles = MockScene.Roles(mock.avatarRoom);
        Assert.Equal([1L], roles.Keys);

        // The clock stands at about 2.8 s after this wait and at 3.2 s after the next, so role 2
        // has to enter between the two.
        scene.Wait(1.6f);
        Assert.Single(roles);
        scene.Wait(0.4f);

        Assert.Equal([1L, 2L], roles.Keys.Order());
        Assert.All(roles.Values, role => Assert.Equal(0, role.SceneObject.GetComponentInParent<OrvyAvatarComponent>()!.getDisplayID()));
        Assert.Single(scene.Host.Rooms);
        // The room component sits on the engine root's own object, not on a new one.
        Assert.Same(OrvyAvatarEngineRoot.GetInstance()!.SceneObject, mock.avatarRoom!.SceneObject);
    }

    [Fact]
    public void The_starter_outfit_goes_on_in_its_order_then_the_leisure_motion()
    {
        using var scene = MockScene.Start(content, "starter-outfit");
        scene.Wait(3.3f);

        string packages = DevScenesSettings.Current.Packages + "/";
        var putOn = scene.Console.Where(l => l.StartsWith("role:0 SetPackage path:", StringComparison.Ordinal))
            .Select(l => l["role:0 SetPackage path:".Length..]).ToList();
        // The whole list is compared, so a package that is missing, repeated or out of order
        // fails, as does a leisure motion that comes before the clothes.
        Assert.Equal([.. StarterOutfitMock.StarterPackages.Append(StarterOutfitMock.LeisurePackage).Select(p => packages + p)], putOn);
        var mock = scene.As<StarterOutfitMock>();
        Assert.NotNull(mock.avatarComponent);
        Assert.NotNull(mock.avatarComp);
    }

    [Fact]
    public void The_capture_test_keeps_its_own_capture_sizes_and_the_view_starts_every_other_room_at_the_window_s_size()
    {
        using var scene = MockScene.Start(content, "capture-test");
        scene.Tap(KeyCode.I);
        scene.Step(3);
        var tall = Capture(MockScene.Room("Room1"))!;
        Assert.Equal((800, 1640), (tall.currentWidth, tall.currentHeight));

        scene.Tap(KeyCode.O);
        scene.Step(5);
        var room2 = MockScene.Room("Room2")!;
        Assert.Equal([2L], MockScene.Roles(room2).Keys);
        // Room2 ends at its own 800 x 800 although the view had already started it at the window's
        // size: the later start wins.
        Assert.Equal((800, 800), (Capture(room2)!.currentWidth, Capture(room2)!.currentHeight));
        Assert.Equal(-1f, Waist(scene.As<TestImage>().avatarComponent1));
        // Role 2's callback starts its capture only once it shows, which needs a first picture: the view's capture gave it.
        var device = Engine.Rendering.GraphicsDevice.Current;
        string viewStart = FormattableString.Invariant($"startCameraCapture width:{device.ScreenWidth} height:{device.ScreenHeight} currentQuality:Origin");
        // Exactly one start at the window's size is logged for the two rooms, so Room1, which
        // starts its own capture, gets none from the view.
        Assert.Single(MockScene.InfoLines(), l => l == viewStart);

        scene.Tap(KeyCode.B);
        Assert.Null(MockScene.Room("Room2"));
        Assert.NotNull(MockScene.Room("Room1"));
    }

    /// <summary>
    /// Fails the test by an exception when the avatar or the value is missing. The value comes as
    /// text with a decimal point, hence the invariant culture.
    /// </summary>
    private static float Waist(OrvyAvatarComponent? avatar) =>
        float.Parse(avatar!.GetDeformation("bodyshape_waist_Ysize")!, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Coat_keys_of_the_knead_room_reach_the_boy_and_it_goes_on_without_a_knead_panel()
    {
        using var scene = MockScene.Start(content, "knead-room");
        scene.Wait(4.2f);
        var mock = scene.As<KneadRoomMock>();
        Assert.NotNull(mock.avatarComponent);

        scene.Tap(KeyCode.Alpha3);
        Assert.Contains("role:0 SetPackage path:" + DevScenesSettings.Current.Packages + "/" + KneadRoomMock.Coat(3), scene.Console);

        // W walks the package test folders backwards: the first step lands on the last folder.
        scene.Tap(KeyCode.W);
        // Sorted ordinally, because the file system promises no order and the expected folder must
        // not depend on the machine.
        string last = Directory.GetDirectories(DevScenesSettings.Current.AssetRoot + "/" + DevScenesSettings.PackageTestFolder).Order(StringComparer.Ordinal).Last();
        Assert.Equal("role:0 SetPackage path:" + last, scene.Console.Last(l => l.StartsWith("role:0 SetPackage", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pants_key_puts_on_its_variant_first_match_only_and_without_the_pants_folder_only_warns_once()
    {
        using var scene = MockScene.Start(content, "pants");
        scene.Wait(3.2f);
        // Both keys go down in the same frame, yet a single path is logged, that of variant 3.
        scene.Tap(KeyCode.C, KeyCode.E);
        var putOn = scene.Console.Where(l => l.StartsWith("role:0 SetPackage path:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["role:0 SetPackage path:" + DevScenesSettings.Current.PantsPackages + "/" + PantsVariantMock.Variant(3)], putOn);

        string elsewhere = Directory.CreateTempSubdirectory("pants-settings-").FullName;
        try
        {
            // Keeps the asset root but names a pants folder that does not exist, so only the pants
            // lookup can fail.
            File.WriteAllText(Path.Combine(elsewhere, DevScenesSettings.FileName),
                "{\"assetRoot\":\"" + DevScenesSettings.Current.AssetRoot + "\",\"pantsPackages\":\"no-pants\"}");
            DevScenesSettings.Current = DevScenesSettings.Load(elsewhere, null);
            // Drops what the host library has received so far, so the warning counted below can
            // only come from the two taps.
            global::Avatar.Tests.Native.StandIn.Clear();
            scene.Tap(KeyCode.A);
            scene.Tap(KeyCode.B);

            Assert.Equal(putOn.Count, scene.Console.Count(l => l.StartsWith("role:0 SetPackage path:", StringComparison.Ordinal)));
            // Two keys were tapped without a folder, but only one warning may appear.
            Assert.Single(global::Avatar.Tests.Bridge.BridgeHost.Lines("engineLogWarn"), l => l.Tag == DevScenesSettings.TAG);
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }
}
