/*
 * Plays one animation package on two roles of a booted room and checks that a single result comes
 * back after both have ended. WriteModel builds a small role template and writes it to an archive
 * in a temporary folder, and both roles enter the room from that model path. RoomHost.Step then
 * advances frames by hand, so the test controls how far playback has got when it reads the
 * reports.
 */
using Authoring.Packages;
using Avatar.Tests.Avatar;
using Avatar.Tests.Native;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.Rooms.Scenes;

/// <summary>Multi-role animation through a room whose roles carry a real animation player.</summary>
[Collection(NativeCollection.Name)]
public sealed class RoomMultiAnimationTests
{
    /// <summary>
    /// Lazy defers WriteModel to the first read of Value and keeps the path, so both Enter calls
    /// share one archive.
    /// </summary>
    private static readonly Lazy<string> s_model = new(WriteModel);

    private static string WriteModel()
    {
        TypeRegistry.Register(typeof(RoomMultiAnimationTests).Assembly);
        var template = AnimatedRole.RoleTemplate("Dancer");
        var root = template.Root;
        var body = SceneObject.CreateDetached("Body");
        body.Transform.SetParent(root.Transform, keepWorld: false);
        var head = SceneObject.CreateDetached("Head");
        head.Transform.SetParent(root.Transform, keepWorld: false);
        // The renderers sit on the two children, so both must exist before _baseInfo can point at
        // them, and the template is complete before the writer gets it.
        root.GetComponent<OrvyAvatarController>()!._baseInfo = new AvatarBaseInfo
        {
            bodyMesh = body.AddComponent<SkinnedMeshRenderer>(),
            headMesh = head.AddComponent<SkinnedMeshRenderer>(),
        };
        string folder = Directory.CreateTempSubdirectory("orvy-dancers-").FullName;
        var writer = new AssetArchiveWriter();
        writer.Add(template);
        writer.Write(Path.Combine(folder, "dancers"));
        return folder + "/dancers/Dancer";
    }

    [Fact]
    public void Two_roles_play_one_package_each_from_json_and_one_final_report_arrives_after_both_end()
    {
        RoomHost.Boot();
        int handle = RoomHost.CreateRoom("dance");
        RoomHost.Enter(handle, 1, s_model.Value);
        RoomHost.Enter(handle, 2, s_model.Value);
        var room = RoomHost.RoomOf(handle);
        Assert.Equal(2, RoomHost.RoleCount(handle));
        string wave = RoomFixtures.Package(SamplePackages.Animation).Replace("\\", "\\\\", StringComparison.Ordinal);
        var reports = new List<int>();

        room.PlayMultiAvatarAnimation("{\"1\":\"" + wave + "\",\"2\":\"" + wave + "\"}", false, 1f, false, PvIntAction.Create(reports.Add));
        RoomHost.Step(3);
        Assert.Empty(reports);
        // Three frames in, both roles are still playing; 150 more are enough for both to end, and
        // two successes give one 0.
        RoomHost.Step(30 * 5);

        Assert.Equal([0], reports);
    }
}
