using System.Globalization;
using System.Numerics;

using Authoring.Content;
using Authoring.DevAssets;
using Authoring.Outfits;

using DevScenes;

using Engine;
using Engine.Physics;
using Engine.Rendering;

using OrvyPackage;

namespace Authoring.DevTools;

/// <summary>
/// The developer tools' content: the knead panel's row template and panel (<see cref="KneadPanelObjects"/>),
/// the test files under the developer data folder (<see cref="DevScenesSettings.DefaultDataFolder"/>:
/// "MakeupTest/*_Test.json" package lists naming packages of the developer asset tree,
/// "CameraTest/CameraTest001.json" and "002.json", "FlythroughTest/Flythrough002.json"), the
/// packages the panel's keys name outright (added to the tree's "Packages" when it lacks them), and
/// the scenes of the Player's camera-tools and mesh-tools hosts.
/// </summary>
public sealed class DevToolsContentBuilder : IContentBuilder
{
    public const string CameraToolsScene = "CameraToolsScene";
    public const string MeshToolsScene = "MeshToolsScene";
    public const string RebindGarment = "RebindGarment";

    /// <summary>The role the tool scenes show and their garment and packages are made around.</summary>
    private const string GirlRole = "Girl.template";

    /// <summary>The package lists of the test files, by file, in the panel's reading order.</summary>
    public static IReadOnlyList<(string File, string[] Packages)> PackageLists { get; } =
    [
        ("/MakeupTest/Hair_Test.json", ["ORVYQ_Girl_Hair_0001_0001", "ORVYQ_Girl_Hair_0002_0001", "ORVYQ_Girl_Hair_0003_0001"]),
        ("/MakeupTest/Cap_Test.json", ["ORVYQ_Share_Cap_0001_0001", "ORVYQ_Share_Cap_0001_0002"]),
        ("/MakeupTest/Earrings_Test.json", ["ORVYQ_Share_Earrings_0001_0001"]),
        // The panel dresses the knead rooms' cartoon boy, so not the pants host's variants, which fit its comic girl.
        ("/MakeupTest/Pants_Test.json", ["ORVY_Man_Pants_0001_0003", "ORVYQ_Man_Pants_0001_0004"]),
        ("/MakeupTest/Skirt_Test.json", ["ORVYQ_Girl_Skirt_0001_0001"]),
        ("/MakeupTest/Coat_Test.json", [KneadRoomMock.Coat(1), KneadRoomMock.Coat(2), KneadRoomMock.Coat(3)]),
        ("/MakeupTest/Suit_Test.json", ["ORVYQ_Girl_Suit_0001_0001"]),
        ("/MakeupTest/Shoes_Test.json", ["ORVYQ_Share_Shoes_0002_0001"]),
        ("/MakeupTest/Headset_Test.json", ["ORVYQ_Share_Headset_0001_0001"]),
        ("/MakeupTest/Headwear_Test.json", ["ORVYQ_Share_Headwear_0001_0001"]),
        ("/MakeupTest/Back_Test.json", ["ORVYQ_Share_Back_0001_0001"]),
        ("/MakeupTest/Prop_Test.json", ["ORVYQ_Share_Prop_0001_0001"]),
        ("/MakeupTest/FaceShape_Test.json", ["ORVYQ_EyeShape_XiaChui_Girl"]),
        ("/MakeupTest/Animation_Test.json", [TestKnead.LeisurePackage]),
        ("/MakeupTest/EyelashShape_Test.json", ["ORVYQ_Man_Eyelash_0001_0002_BaseColor"]),
    ];

    /// <summary>Kinds for the names the tree's reading of names cannot place.</summary>
    private static readonly Dictionary<string, MakeupAssetType> Kinds = new(StringComparer.Ordinal)
    {
        ["ORVYQ_Browshape_01_Girl"] = MakeupAssetType.Brow,
        ["ORVYQ_Share_Eye_0005_Basecolor"] = MakeupAssetType.ContactLens,
        [TestKnead.KShoesPackage] = MakeupAssetType.Coat,
    };

    public string Name => "developer tools";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var row = KneadPanelObjects.BuildRowTemplate();
        context.Resources.Add(row, KneadPanelObjects.RowTemplateName);
        context.Resources.Add(KneadPanelObjects.BuildPanelTemplate(row), KneadPanelObjects.PanelTemplateName);

        var girl = OutfitPackagesBuilder.Model(GirlRole);
        var garment = Garments.Skirt(girl, RebindGarment, enableCloth: false).asset!;
        context.Resources.Add(garment, RebindGarment);
        var shown = Shown(GirlRole);
        context.Resources.Add(ToolScenes.CameraTools(shown, CameraToolsScene), CameraToolsScene);
        context.Resources.Add(ToolScenes.MeshTools(shown, garment, MeshToolsScene), MeshToolsScene);

        AddPackages(context, girl);
        WriteTestFiles(Path.Combine(context.OutputFolder, DevScenesSettings.DefaultDataFolder));
    }

    /// <summary>
    /// A role's character as its template is generated, for the scenes that show it. The garments
    /// and packages take the shapes only (<see cref="OutfitPackagesBuilder.Model"/>), whose face
    /// texture is cut to 16 pixels: too few for the brow arcs, the lash strands and the mouth line,
    /// which blur into a dark band across the forehead or vanish.
    /// </summary>
    private static Procedural.HumanoidModel Shown(string objectName) =>
        Procedural.HumanoidBuilder.Build((Avatars.RoleModel.Find(objectName) ?? throw new ContentBuildException("no role model " + objectName)).Parameters);

    /// <summary>Every package the test files or the keys name that the developer tree does not already carry.</summary>
    private static void AddPackages(ContentContext context, Procedural.HumanoidModel girl)
    {
        var kinds = new DevPackageKinds(girl);
        var present = new HashSet<string>(DevAssetNames.Packages(), StringComparer.Ordinal);
        string packages = DevScenesSettings.DefaultAssetRoot + "/" + DevScenesSettings.PackagesFolder + "/";
        foreach (string id in PackageLists.SelectMany(l => l.Packages).Concat(TestKnead.KeyPackages).Distinct(StringComparer.Ordinal))
        {
            if (present.Add(id))
            {
                var asset = Kinds.TryGetValue(id, out var type) ? kinds.For(type, id) : kinds.For(id);
                context.Archive(packages + id + "/" + id.ToLowerInvariant() + ".bundle").Add(asset, id);
            }
        }
    }

    private static void WriteTestFiles(string dataFolder)
    {
        foreach (var (file, list) in PackageLists)
        {
            Write(dataFolder, file, "{\n  \"package\": [" + string.Join(", ", list.Select(p => "\"" + p + "\"")) + "]\n}\n");
        }

        Write(dataFolder, "/CameraTest/CameraTest001.json", Camera("knead_whole", 3.4f, 0.85f, 4f));
        Write(dataFolder, "/CameraTest/CameraTest002.json", Camera("knead_legs", 2.2f, 0.45f, 10f));
        Write(dataFolder, TestFlythrough.TestFile,
            """
            {
              "motion": {
                "loop": true, "framerate": 8, "rotation_damping": 0.05, "position_damping": 0,
                "max_roll_speed": 10, "max_roll_angle": 4,
                "poi": [
                  { "id_name": "left", "first": true, "auto_roll": false, "look_type": 1, "speed": 1.4,
                    "position": { "x": -2.2, "y": 1.0, "z": 2.0 }, "rotation": { "x": 0, "y": 132, "z": 0 }, "look_position": { "x": 0, "y": 0.8, "z": 0 } },
                  { "id_name": "front", "first": false, "auto_roll": true, "look_type": 1, "speed": 1.0,
                    "position": { "x": 0, "y": 1.2, "z": 2.6 }, "rotation": { "x": 8, "y": 180, "z": 0 }, "look_position": { "x": 0, "y": 0.8, "z": 0 } },
                  { "id_name": "right", "first": false, "auto_roll": false, "look_type": 1, "speed": 1.4,
                    "position": { "x": 2.2, "y": 1.0, "z": 2.0 }, "rotation": { "x": 0, "y": 228, "z": 0 }, "look_position": { "x": 0, "y": 0.8, "z": 0 } }
                ]
              }
            }
            """);
    }

    /// <summary>A camera text of the room camera's configuration form: the whole group framed from <paramref name="distance"/>.</summary>
    private static string Camera(string id, float distance, float verticalOffset, float angle) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"config\":{{\"id_name\":\"{id}\",\"distance\":{distance},\"near\":0.3,\"far\":60,\"horizontal_offset\":0,\"vertical_offset\":{verticalOffset},\"vertical_angle\":{angle},\"view_distance\":30,\"bone_camera\":false}}}}\n");

    private static void Write(string dataFolder, string file, string text)
    {
        string path = dataFolder + file;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
