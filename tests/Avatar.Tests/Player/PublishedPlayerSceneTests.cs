using Authoring.Content;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using OpvCore;

namespace Avatar.Tests.Player;

/// <summary>
/// Scene files given to the published Player: the runtime's components found by name, the one engine
/// root decided by the component (added on a file's node "OrvyAvatarRoot" that lacks it, two refused),
/// and a bad file refused in one line.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class PublishedPlayerSceneTests : IClassFixture<PublishedPlayer>
{
    private readonly ContentFixture _content;
    private readonly PublishedPlayer _player;

    /// <summary>
    /// xUnit makes a new instance of this class for each test but passes in the same fixtures, so
    /// the slow publish is done once for the whole class.
    /// </summary>
    public PublishedPlayerSceneTests(ContentFixture content, PublishedPlayer player)
    {
        _content = content;
        _player = player;
    }

    [Fact]
    public void The_content_boot_scene_brings_the_one_engine_root_with_its_profile_and_no_host_option_is_needed()
    {
        string scene = Path.Combine(_content.Root, BootSceneBuilder.RelativePath);
        // Checks the premise first: the boot scene must name the root by its full type name in
        // quotes, or the counts below would prove nothing about a root that comes from a file.
        Assert.Contains("\"" + typeof(OrvyAvatarEngineRoot).FullName + "\"", File.ReadAllText(scene), StringComparison.Ordinal);

        var (code, output, errors, calls) = RunWithStandIn("--headless", "--frames", "3", "--content", _content.Root, "--scene", scene);

        Assert.True(code == 0, output + errors);
        // The file's root is the only one: one room manager, the records handed over once.
        Assert.Equal(27, calls.Count(c => c.Name.EndsWith("_bridge_register", StringComparison.Ordinal)));
        // A second root waking would notify again, so a single call here backs up the count of 27
        // registrations above.
        Assert.Single(calls, c => c.Name == "VqNativeBridge_NotifyBridge_Ready");
        // Its profile is an asset reference, resolved among the content's resources.
        Assert.Single(calls, c => c.Name == "engineLogInfo" && c.Text.EndsWith("Current SDK Version -- " + BootSceneBuilder.SdkVersion, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_naming_the_engine_root_loads_whatever_options_come_before()
    {
        var folder = Directory.CreateTempSubdirectory("orvy-published-scene-").FullName;
        try
        {
            string scene = Path.Combine(folder, "root.scene.json");
            File.WriteAllText(scene, """{"name":"T","objects":[{"name":"OrvyAvatarRoot","components":[{"type":"OpvCore.OrvyAvatarEngineRoot","fields":{"showFPS":false}}]}]}""");

            // The scene is given first here, before --headless and --content, whereas the other
            // tests give it last; its component type must be found in either order.
            var (code, output, errors, _) = RunWithStandIn("--scene", scene, "--frames", "3", "--headless", "--content", _content.Root);

            Assert.True(code == 0, output + errors);
            // Refusals start with "Player: " on the error stream, as the tests of bad files show,
            // so its absence means the scene was taken without complaint.
            Assert.DoesNotContain("Player: ", errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_node_OrvyAvatarRoot_without_the_root_gets_it_so_the_bridge_comes_up_once_and_the_demo_makes_its_rooms()
    {
        var folder = Directory.CreateTempSubdirectory("orvy-published-scene-").FullName;
        try
        {
            string scene = Path.Combine(folder, "light.scene.json");
            // The node has the name the host looks for but carries only a light, so the engine
            // root has to be added to this node, not to a second one of the same name.
            File.WriteAllText(scene, """{"objects":[{"name":"OrvyAvatarRoot","eulerAngles":[50,30,0],"components":[{"type":"Engine.Rendering.Light","fields":{"color":[1,0.9,0.8],"intensity":1.2}}]}]}""");

            var (code, output, errors, calls) = RunWithStandIn("--headless", "--frames", "3", "--content", _content.Root, "--scene", scene);

            Assert.True(code == 0, output + errors);
            // The same 27 as for the boot scene: the added root hands its records over once, just
            // as a root written in the file does.
            Assert.Equal(27, calls.Count(c => c.Name.EndsWith("_bridge_register", StringComparison.Ordinal)));
            Assert.Single(calls, c => c.Name == "VqNativeBridge_NotifyBridge_Ready");
            // The root added on the file's node carries the boot scene's profile.
            Assert.Single(calls, c => c.Name == "engineLogInfo" && c.Text.EndsWith("Current SDK Version -- " + BootSceneBuilder.SdkVersion, StringComparison.Ordinal));
            // The rooms come from the demo host, which runs when no --host is given. Their log
            // lines show that the added root answers the host's requests and has not merely been
            // created.
            foreach (var room in new[] { "Room A", "Room B" })
            {
                Assert.Single(calls, c => c.Name == "engineLogInfo" && c.Text.EndsWith("[OrvyAvatarEngineRoot]] CreateAvatarRoom room:" + room, StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_file_with_two_engine_roots_or_one_the_host_cannot_find_is_one_line_and_exit_code_2_before_anything_of_it_wakes()
    {
        const string Root = """{"type":"OpvCore.OrvyAvatarEngineRoot"}""";
        var folder = Directory.CreateTempSubdirectory("orvy-published-scene-").FullName;
        try
        {
            // The cases are two sibling roots, a root nested below the first, a root on the wrong
            // node and a root under an inactive parent. Reasons give zero-based paths: in the
            // second case the outer root is objects[0].components[0], and the one on its child
            // "Rig" is objects[0].children[0].components[0]. In the last case the root's own node
            // is not marked inactive; it inherits that from "Stage".
            foreach (var (objects, reason) in new[]
            {
                ("""[{"name":"OrvyAvatarRoot","components":[""" + Root + """]},{"name":"OrvyAvatarRoot","components":[""" + Root + """]}]""",
                    "objects[1].components[0]: a second engine root (the first is at objects[0].components[0])"),
                ("""[{"name":"OrvyAvatarRoot","components":[""" + Root + """,{"type":"Engine.Rendering.Light"}],"children":[{"name":"Rig","components":[""" + Root + """]}]}]""",
                    "objects[0].children[0].components[0]: a second engine root (the first is at objects[0].components[0])"),
                ("""[{"name":"Stage","components":[""" + Root + """]}]""",
                    "objects[0].components[0]: the engine root is on the node \"Stage\"; it belongs on the node \"OrvyAvatarRoot\", where the host finds it."),
                ("""[{"name":"Stage","active":false,"children":[{"name":"OrvyAvatarRoot","components":[""" + Root + """]}]}]""",
                    "objects[0].children[0].components[0]: the engine root's node is inactive, so the root would never start."),
            })
            {
                // Each turn overwrites the same file, so the run must have ended before the next
                // case is written.
                string scene = Path.Combine(folder, "roots.scene.json");
                File.WriteAllText(scene, """{"objects":""" + objects + "}");

                var (code, output, errors, calls) = RunWithStandIn("--headless", "--frames", "3", "--content", _content.Root, "--scene", scene);

                // The message starts with the scene's objects, because a failure inside the loop
                // would not otherwise say which case it was.
                Assert.True(code == 2, objects + ": " + output + errors);
                // A stack trace or a second complaint would add lines, so a single line also shows
                // that the failure was handled and did not escape as an unhandled exception.
                var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("Player: --scene: " + scene + ": ", line, StringComparison.Ordinal);
                Assert.Contains(reason, line, StringComparison.Ordinal);
                // Refused before any root woke: no room manager, no log line, no record handed over.
                Assert.Empty(calls);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_malformed_scene_file_is_one_line_naming_the_option_the_file_and_the_reason_and_exit_code_2()
    {
        var folder = Directory.CreateTempSubdirectory("orvy-published-scene-").FullName;
        try
        {
            // The cases fail at successive stages: text that is not JSON, a type name that exists
            // in .NET but is no component, and a known component whose asset reference finds
            // nothing. The first holds a real line break inside the bad token, which has to come
            // out escaped for the message to stay on one line.
            foreach (var (text, reason) in new[]
            {
                // The reader quotes the bad token, line break included.
                ("{\"name\": tru\n}", "not valid JSON: 'tru\\n}' is an invalid JSON literal."),
                ("""{"objects":[{"components":[{"type":"System.IO.File"}]}]}""", "objects[0].components[0].type: \"System.IO.File\" is not a component type of ours."),
                ("""{"objects":[{"components":[{"type":"OpvCore.OrvyAvatarEngineRoot","fields":{"AvatarSDKProfile":{"asset":"NoSuchProfile"}}}]}]}""", "no AvatarSDKCommonProfile asset \"NoSuchProfile\"."),
            })
            {
                string scene = Path.Combine(folder, "bad.scene.json");
                File.WriteAllText(scene, text);

                var (code, output, errors, _) = RunWithStandIn("--headless", "--frames", "3", "--content", _content.Root, "--scene", scene);

                Assert.True(code == 2, output + errors);
                var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("Player: --scene: " + scene + ": ", line, StringComparison.Ordinal);
                Assert.Contains(reason, line, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs the published Player against the stand-in; what it wrote, and the stand-in's calls with their first text argument.</summary>
    private (int Code, string Output, string Errors, List<(string Name, string Text)> Calls) RunWithStandIn(params string[] arguments)
    {
        // A fresh name for each run keeps calls logged by one Player out of the list of another.
        var dump = Path.Combine(Path.GetTempPath(), "orvy-stand-in-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var (code, output, errors) = ChildProcess.RunProgram(_player.Program, arguments, start =>
            {
                // Set for the child process only, so the test process and other runs keep their
                // own environment.
                start.Environment[OrvyAvatarNativeLibrary.PathVariable] = StandInLocator.Library("liborvy-avatar.so");
                start.Environment["ORVY_STAND_IN_LOG"] = dump;
            });
            // A logged line is split at tabs: the first field is the call's name and the second
            // its first argument, whose two leading characters are cut off. A call without
            // arguments gets an empty text. When the library was never asked to log, no file
            // exists and the list is empty, which is what the refusal test relies on.
            var calls = File.Exists(dump)
                ? File.ReadAllLines(dump).Select(l => l.Split('\t')).Select(f => (f[0], f.Length > 1 ? f[1][2..] : "")).ToList()
                : [];
            return (code, output, errors, calls);
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so a run that logged no call needs
            // no check here.
            File.Delete(dump);
        }
    }
}
