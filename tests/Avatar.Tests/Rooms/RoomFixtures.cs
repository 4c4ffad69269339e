using Authoring.Content;
using Authoring.Packages;
using Engine;
using Engine.Rendering;
using Engine.UI;
using OrvyAvatar;

namespace Avatar.Tests.Rooms;

/// <summary>
/// The small engine templates rooms load by name, registered as built-ins, and role models written
/// once per run into an archive with the archive writer, the way the model loader finds them.
/// </summary>
internal static class RoomFixtures
{
    public const string ArchiveName = "roles";
    public const string Boy = "Boy";
    public const string Faulty = "Faulty";

    private static readonly Lazy<string> s_models = new(WriteModels);
    private static readonly Lazy<string> s_packages = new(WritePackages);

    /// <summary>The model path of a role template in the fixture archive.</summary>
    public static string Model(string name) => s_models.Value + "/" + ArchiveName + "/" + name;

    /// <summary>The folder of a sample package, built once per run.</summary>
    public static string Package(string packageID) => Path.Combine(s_packages.Value, packageID);

    /// <summary>Registers "Room", "AvatarCamera", "EventHandle", "ShadowFloor", "FPSCanvas" and, when asked, "CPUCamera".</summary>
    public static void RegisterTemplates(bool idleCamera)
    {
        Resources.RegisterBuiltin(RoomTemplate("first"));

        var camera = SceneObject.CreateDetached("AvatarCamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<OrvyAvatarCamera>();
        Resources.RegisterBuiltin(new Template(camera));

        var events = SceneObject.CreateDetached("EventHandle");
        events.AddComponent<Canvas>();
        var image = SceneObject.CreateDetached("Image");
        image.Transform.SetParent(events.Transform, keepWorld: false);
        image.AddComponent<EventImageHandler>();
        Resources.RegisterBuiltin(new Template(events));

        Resources.RegisterBuiltin(new Template("ShadowFloor"));

        var fps = SceneObject.CreateDetached("FPSCanvas");
        fps.AddComponent<Canvas>();
        var text = SceneObject.CreateDetached("fps");
        text.AddComponent<Text>();
        text.Transform.SetParent(fps.Transform, keepWorld: false);
        Resources.RegisterBuiltin(new Template(fps));

        if (idleCamera)
        {
            var idle = SceneObject.CreateDetached("CPUCamera");
            idle.AddComponent<Camera>();
            Resources.RegisterBuiltin(new Template(idle));
        }
    }

    /// <summary>A "Room" template whose root carries a child named <paramref name="marker"/>, to tell loads apart.</summary>
    public static Template RoomTemplate(string marker)
    {
        var room = SceneObject.CreateDetached("Room");
        room.AddComponent<AvatarRoom>();
        SceneObject.CreateDetached(marker).Transform.SetParent(room.Transform, keepWorld: false);
        return new Template(room);
    }

    private static string WriteModels()
    {
        TypeRegistry.Register(typeof(RoomFixtures).Assembly);
        string folder = Directory.CreateTempSubdirectory("orvy-rooms-").FullName;
        var writer = new AssetArchiveWriter();
        writer.Add(Role(Boy, typeof(OrvyAvatarController)));
        writer.Add(Role(Faulty, typeof(FaultyController)));
        writer.Write(Path.Combine(folder, ArchiveName));
        return folder;
    }

    private static string WritePackages()
    {
        string root = Directory.CreateTempSubdirectory("orvy-room-packages-").FullName;
        ContentBuild.Run(root, [new SamplePackagesBuilder()], TextWriter.Null);
        return Path.Combine(root, Resources.PackagesFolderName);
    }

    private static Template Role(string name, Type controller)
    {
        var root = SceneObject.CreateDetached(name);
        var component = (AvatarControllerBase)root.AddComponent(controller);
        var body = SceneObject.CreateDetached("Body");
        body.Transform.SetParent(root.Transform, keepWorld: false);
        var head = SceneObject.CreateDetached("Head");
        head.Transform.SetParent(root.Transform, keepWorld: false);
        // A template's base data names its body and head meshes; assembly reports them missing otherwise.
        component._baseInfo = new AvatarBaseInfo { bodyMesh = body.AddComponent<SkinnedMeshRenderer>(), headMesh = head.AddComponent<SkinnedMeshRenderer>() };
        return new Template(root);
    }
}

/// <summary>A role controller whose initialisation fails, as a broken template's would.</summary>
public sealed class FaultyController : AvatarControllerBase
{
    public override void init(RoleCreateSettings roleCreateInfo) => throw new InvalidOperationException("the template is broken");
}
