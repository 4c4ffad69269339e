using Avatar.Tests.Native;
using Engine;
using Engine.Serialization;
using OpvCore;

namespace Avatar.Tests.Bridge;

[Collection(NativeCollection.Name)]
public sealed class EngineRootTests
{
    private const int Root = BridgeHost.RootRecord;

    [Fact]
    public void GetInstance_gives_one_handle_and_minus_one_without_the_root_node()
    {
        var root = BridgeHost.Boot();

        var first = BridgeHost.RootHandle();
        Assert.Equal(root.InstanceId, first);
        Assert.Equal(first, BridgeHost.RootHandle());

        EngineObject.DestroyImmediate(root.SceneObject);
        StandIn.Clear();
        Assert.Equal(-1, BridgeHost.RootHandle());
        // The second call shows that a failed lookup is repeated and reported each time: two
        // calls, two errors.
        Assert.Equal(-1, BridgeHost.RootHandle());
        Assert.Equal(["GetInstance error, cannot find world node!", "GetInstance error, cannot find world node!"], BridgeHost.Errors());
    }

    [Theory]
    // A node of the name holding only a light comes first; the file's root is on the second.
    [InlineData("""[{"name":"OrvyAvatarRoot","components":[{"type":"Engine.Rendering.Light"}]},{"name":"OrvyAvatarRoot","components":[{"type":"OpvCore.OrvyAvatarEngineRoot"}]}]""", false)]
    // A file without a root: its node of the name, a child here, gets the boot scene's root.
    [InlineData("""[{"name":"Stage","children":[{"name":"OrvyAvatarRoot","components":[{"type":"Engine.Rendering.Light"}]}]}]""", true)]
    public void GetInstance_finds_a_scene_files_root_on_its_node_whatever_else_bears_the_name(string objects, bool besideTheLight)
    {
        // These steps prepare a fresh process state without a root in it. With BridgeHost.Boot a
        // root would already exist, and the single-root check below would fail.
        World.Reset();
        OrvyAvatarEngineRoot.ResetProcessState();
        EngineMainThread.Bind();
        Resources.Reset();
        OrvyAvatarBootScene.RegisterDefaultTemplates();
        StandIn.Clear();
        bool holdsRoot = false;
        // The callback gets the file's content and reports whether the scene holds a root. It must
        // say true in both cases, also when the file names none and the root is put on its node.
        SceneLoader.LoadFromText("{\"objects\":" + objects + "}", "T", file => holdsRoot = OrvyAvatarBootScene.PrepareSceneFile(file));
        World.Step(BridgeHost.Frame);

        // Inactive objects and children are searched too, so a second root anywhere in the scene
        // fails the test.
        var root = Assert.Single(World.Current.Scene.GetRootObjects().SelectMany(o => o.GetComponentsInChildren<OrvyAvatarEngineRoot>(includeInactive: true)));
        Assert.True(holdsRoot);
        // The light tells the two nodes apart. In the first case the root sits on the node without
        // it, in the second on the only node of that name, which has it.
        Assert.Equal(besideTheLight, root.SceneObject.GetComponent<Engine.Rendering.Light>() is not null);
        Assert.NotNull(root.RoomManager);
        Assert.Equal(root.InstanceId, BridgeHost.RootHandle());
    }

    /// <summary>
    /// Names must match in case and numbers must have no space: "Worst" and "2" are taken, "worst"
    /// and " 2" are refused with an error. A number without a named level, such as 7, is kept as it
    /// is. An unknown key, here one with a capital Q, changes nothing and gives no error.
    /// </summary>
    [Theory]
    [InlineData("qualityLevel", "Worst", OrvyAvatarQualityLevel.Worst, false)]
    [InlineData("qualityLevel", "2", OrvyAvatarQualityLevel.General, false)]
    [InlineData("qualityLevel", "7", (OrvyAvatarQualityLevel)7, false)]
    [InlineData("QualityLevel", "Worst", OrvyAvatarQualityLevel.Poor, false)]
    [InlineData("qualityLevel", "worst", OrvyAvatarQualityLevel.Poor, true)]
    [InlineData("qualityLevel", " 2", OrvyAvatarQualityLevel.Poor, true)]
    [InlineData("qualityLevel", null, OrvyAvatarQualityLevel.Poor, true)]
    public void ChangeEngineConfig_sets_the_quality_level_from_exact_names_and_numbers(string key, string? value, OrvyAvatarQualityLevel expected, bool refused)
    {
        BridgeHost.Boot();
        var root = BridgeHost.RootHandle();
        // No accepted row sets Poor, so a level that is still Poor afterwards shows that the call
        // changed nothing.
        OrvyAvatarEngineRoot.currentQualityLevel = OrvyAvatarQualityLevel.Poor;
        StandIn.Clear();

        StandIn.Call(Root, 2, "v(iss)", root, key, value);

        Assert.Equal(expected, OrvyAvatarEngineRoot.currentQualityLevel);
        // The warning comes with every call, also when the level was in fact changed.
        Assert.Equal([("OrvyAvatarEngineRoot", "ChangeEngineConfig is not used..... key: " + key + ", value: " + value)], BridgeHost.Lines("engineLogWarn"));
        Assert.Equal(refused, BridgeHost.Errors().Any(e => e.StartsWith("ChangeEngineConfigImpl failed: ", StringComparison.Ordinal)));
        Assert.Equal(refused ? 1 : 0, BridgeHost.Errors().Count);
    }

    [Fact]
    public void SetPhoneConfig_only_warns_whatever_the_pointer()
    {
        BridgeHost.Boot();
        var root = BridgeHost.RootHandle();
        StandIn.Clear();

        StandIn.Call(Root, 1, "v(il)", root, 0L);
        // 0x10 is no address that could be read, so an entry that followed the pointer would bring
        // the process down instead of logging.
        StandIn.Call(Root, 1, "v(il)", root, 0x10L);

        Assert.Equal(2, BridgeHost.Lines("engineLogWarn").Count(l => l == ("OrvyAvatarEngineRoot", "SetPhoneConfig is not used.....")));
    }

    [Fact]
    public void CreateAvatarRoom_asks_the_room_manager_and_answers_one_handle_per_name()
    {
        BridgeHost.Boot(BridgeHost.RecordingRoomManagerTemplate());
        var root = BridgeHost.RootHandle();
        StandIn.Clear();

        var first = (int)StandIn.Call(Root, 3, "i(is)", root, "room-1").I;
        var again = (int)StandIn.Call(Root, 3, "i(is)", root, "room-1").I;
        // A null name gives no room and answers -1, and it adds no line for room-1 to the two
        // counted below.
        var none = (int)StandIn.Call(Root, 3, "i(is)", root, null).I;
        StandIn.Call(Root, 4, "v(is)", root, "room-1");

        Assert.NotEqual(-1, first);
        Assert.Equal(first, again);
        Assert.Equal(-1, none);
        Assert.Equal(2, BridgeHost.Lines("engineLogInfo").Count(l => l == ("OrvyAvatarEngineRoot", "CreateAvatarRoom room:room-1")));
        var room = Assert.IsType<RecordingRoom>(BehaviourBridge.GetObject<OrvyAvatar.OrvyAvatarRoom>(first));
        // There is one room but two entries, because the repeated request switches the frame rate
        // display off on the existing room again.
        Assert.Equal([["EnableShowFPS", false], ["EnableShowFPS", false]], room.Calls);
        Assert.Equal(["room-1"], SceneObject.Find("RoomManager")!.GetComponent<RecordingRoomManager>()!.Destroyed);
    }

    /// <summary>
    /// The handle is valid but belongs to a room, so the lookup for a root finds nothing. The
    /// entries then do nothing, slot 3 answers -1, and not even the usual warnings are logged.
    /// </summary>
    [Fact]
    public void Root_entries_given_a_room_handle_read_as_missing()
    {
        BridgeHost.Boot(BridgeHost.RecordingRoomManagerTemplate());
        var room = (int)StandIn.Call(Root, 3, "i(is)", BridgeHost.RootHandle(), "room-1").I;
        // Set to something other than Worst, so that a change made by slot 2 would show.
        OrvyAvatarEngineRoot.currentQualityLevel = OrvyAvatarQualityLevel.Origin;
        StandIn.Clear();

        StandIn.Call(Root, 1, "v(il)", room, 0L);
        StandIn.Call(Root, 2, "v(iss)", room, "qualityLevel", "Worst");
        Assert.Equal(-1, StandIn.Call(Root, 3, "i(is)", room, "room-2").I);
        StandIn.Call(Root, 4, "v(is)", room, "room-1");

        Assert.Equal(OrvyAvatarQualityLevel.Origin, OrvyAvatarEngineRoot.currentQualityLevel);
        Assert.Empty(StandIn.Events());
    }

    [Fact]
    public void Pause_resume_and_quit_become_application_state_notices_in_order()
    {
        BridgeHost.Boot();
        StandIn.Clear();

        Application.RaisePause(true);
        Application.RaisePause(false);
        Application.Quit();

        // Only lines with the application state tag are compared, so info lines from other parts
        // do not disturb the order check.
        Assert.Equal(
            ["OnApplicationPause", "OnApplicationResume", "OnApplicationQuit"],
            BridgeHost.Lines("engineLogInfo").Where(l => l.Tag == "OrvyAvatarApplicationState").Select(l => l.Text));
    }

    [Fact]
    public void Destroying_the_root_logs_and_sends_no_destroyed_notice()
    {
        var root = BridgeHost.Boot();
        StandIn.Clear();

        EngineObject.DestroyImmediate(root.SceneObject);

        Assert.Equal([("OrvyAvatarEngineRoot", "AvatarEngineRoot OnDestroy")], BridgeHost.Lines("engineLogInfo"));
        Assert.Empty(StandIn.Events("PvComponent_OnDestroy"));
    }

    [Fact]
    public void Creation_sets_the_frame_rate_and_each_creation_without_an_emulation_template_says_so()
    {
        BridgeHost.Boot();
        Assert.Equal(30, Time.TargetFrameRate);
        // Boot creates a root as well, so the log is cleared to make sure the line found below
        // comes from the second one.
        StandIn.Clear();

        new SceneObject("second").AddComponent<OrvyAvatarEngineRoot>();

        Assert.Contains("init emulatorObj...", BridgeHost.Errors());
    }

    [Fact]
    public void A_root_with_an_SDK_profile_logs_its_version_when_created()
    {
        BridgeHost.Boot();
        var template = SceneObject.CreateDetached("OrvyAvatarRoot");
        // The version is logged when a root is created, so the profile has to be on the template
        // already. Clearing the log afterwards leaves Instantiate as the only source of the
        // expected line.
        template.AddComponent<OrvyAvatarEngineRoot>().AvatarSDKProfile = new OrvyPackage.AvatarSDKCommonProfile { currentSDKVersion = "2.3.1" };
        StandIn.Clear();

        new Template(template).Instantiate();

        Assert.Contains(("OrvyAvatarEngineRoot", "Current SDK Version -- 2.3.1"), BridgeHost.Lines("engineLogInfo"));
    }
}
