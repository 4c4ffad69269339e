/*
 * Writes archives that sit just over, or just within, the loader's limits and checks what opening
 * and loading them gives. Limits on a single object let the archive open and make the load return
 * null, while limits on the whole archive make the opening itself return null. Each test builds
 * its file through HostileFixtures, opens it with AssetArchive and then reads the Warnings list,
 * which has to hold exactly the expected refusals or nothing. The rig tests apply the same pattern
 * to bones with missing or repeated names and paths.
 */
using Engine.Animation;
using Engine.Archives;
using Engine.Tests.Assets.Support;

namespace Engine.Tests.Assets;

/// <summary>
/// Archives that declare more than any content needs are refused as broken ones: one warning
/// naming the budget, null to the caller, nothing of the object left behind, no exception.
/// </summary>
public class ArchiveBudgetTests : ArchiveTest
{
    private const string Clip = "Engine.Animation.AnimationClip";
    private const string RigType = "Engine.Animation.Rig";

    /// <summary>
    /// The first string selects a case in the test's switch and must match it letter for letter,
    /// since that switch has no default and an unmatched kind would write no archive. The second is
    /// the budget name that has to end the warning.
    /// </summary>
    public static TheoryData<string, string> OverBudget => new()
    {
        { "template of 100,000 children", ArchiveLimits.NodesBudget },
        { "node of 65 components", ArchiveLimits.ComponentsBudget },
        { "mesh of 80,000 shapes", ArchiveLimits.BlendShapesBudget },
        { "shape of 257 frames", ArchiveLimits.FramesPerShapeBudget },
        { "mesh of 300 shapes of 256 frames", ArchiveLimits.FramesPerMeshBudget },
        { "mesh whose sparse frames spread past 256 MB", ArchiveLimits.MeshShapeBytesBudget },
        { "curve of 100,001 keys", ArchiveLimits.CurveKeysBudget },
        { "rig of 1,025 bones", ArchiveLimits.RigBonesBudget },
        { "rig description of 1,025 bones", ArchiveLimits.RigBonesBudget },
    };

    [Theory]
    [MemberData(nameof(OverBudget))]
    public void An_object_over_a_budget_is_refused_whole(string kind, string budget)
    {
        string path = TempFile("budget.archive");
        switch (kind)
        {
            case "template of 100,000 children": HostileFixtures.Template(path, 100_000); break;
            case "node of 65 components": HostileFixtures.Template(path, 0, components: 65); break;
            case "mesh of 80,000 shapes": HostileFixtures.SingleObject(path, "Engine.Mesh", "objects/1.mesh", HostileFixtures.ShapeOnlyMesh(80_000, 1)); break;
            case "shape of 257 frames": HostileFixtures.SingleObject(path, "Engine.Mesh", "objects/1.mesh", HostileFixtures.ShapeOnlyMesh(1, 257)); break;
            // Each shape has 256 frames, a count that loads in the test of objects within their
            // budgets, so only the total can be refused: 300 x 256 = 76,800 frames, against 256 x
            // 256 = 65,536 there.
            case "mesh of 300 shapes of 256 frames": HostileFixtures.SingleObject(path, "Engine.Mesh", "objects/1.mesh", HostileFixtures.ShapeOnlyMesh(300, 256)); break;
            // 230 frames of 100,000 vertices at 12 bytes each come to 276,000,000 bytes, past 256
            // MB (268,435,456), while 230 frames stay below the 257 that break the per-shape
            // limit.
            case "mesh whose sparse frames spread past 256 MB":
                // Each empty sparse frame is five bytes on disk and 1.2 MB once spread over the vertices.
                HostileFixtures.SingleObject(path, "Engine.Mesh", "objects/1.mesh", HostileFixtures.SparseShapeMesh(100_000, 230, w =>
                {
                    w.Write((byte)4);
                    w.Write(0);
                }));
                break;
            case "curve of 100,001 keys":
                // The text before the count opens the nested JSON and the text after it closes the
                // same brackets, so the two must be edited together.
                HostileFixtures.SingleObject(path, Clip, "objects/1.json",
                    HostileFixtures.FieldsWithArray("{\"fields\":{\"_transforms\":[{\"Path\":\"a\",\"Position\":{\"_keys\":[", 100_001, "]}}]}}"));
                break;
            case "rig of 1,025 bones":
                HostileFixtures.SingleObject(path, RigType, "objects/1.json", HostileFixtures.FieldsWithArray("{\"fields\":{\"_bones\":[", 1_025, "]}}"));
                break;
            case "rig description of 1,025 bones":
                HostileFixtures.SingleObject(path, RigType, "objects/1.json",
                    HostileFixtures.FieldsWithArray("{\"fields\":{\"_description\":{\"Skeleton\":[", 1_025, "]}}}"));
                break;
        }
        var archive = AssetArchive.LoadFromFile(path)!;
        // Taken after the archive is open, so that whatever opening creates is part of the
        // baseline and only the refused load is measured.
        long live = LiveAfterCollection();

        var loaded = archive.LoadAsset("obj", typeof(EngineObject));

        Assert.Null(loaded);
        Assert.Equal(live, LiveAfterCollection());
        // Checked before LoadAllAssets below, so that a warning from that second attempt cannot
        // disturb the count of one.
        var warning = Assert.Single(Warnings);
        Assert.Contains("cannot load \"obj\"", warning, StringComparison.Ordinal);
        Assert.Contains("over the budget of", warning, StringComparison.Ordinal);
        // The leading space and the closing full stop tie the match to the whole budget name at
        // the end of the message.
        Assert.EndsWith(" " + budget + ".", warning, StringComparison.Ordinal);
        Assert.Empty(archive.LoadAllAssets());
    }

    [Fact]
    public void Objects_just_within_their_budgets_load()
    {
        string path = TempFile("within.archive");
        // The root counts as a node too, hence one child fewer than the node limit. The root also
        // carries the full number of components, so both limits are met by one template.
        HostileFixtures.Zip(path,
            ("catalog.json", HostileFixtures.Catalogue((1, "tree", "Engine.Template"), (2, "mesh", "Engine.Mesh"))),
            ("objects/1.json", TemplateOf(ArchiveLimits.MaxTemplateNodes - 1, ArchiveLimits.MaxComponentsPerNode)),
            ("objects/2.mesh", HostileFixtures.ShapeOnlyMesh(256, 256)));
        var archive = AssetArchive.LoadFromFile(path)!;

        var tree = archive.LoadAsset<Template>("tree")!;
        var mesh = archive.LoadAsset<Mesh>("mesh")!;

        Assert.Equal(ArchiveLimits.MaxTemplateNodes - 1, tree.Root.Transform.ChildCount);
        Assert.Equal(ArchiveLimits.MaxComponentsPerNode, tree.Root.GetComponents<BoneHolder>().Count);
        Assert.Equal(256, mesh.BlendShapeCount);
        // Shapes are numbered from zero, so the last of 256 is "shape255" at index 255.
        Assert.Equal(255, mesh.GetBlendShapeIndex("shape255"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The third value is the limit itself, which the warning has to quote in front of the budget
    /// name.
    /// </summary>
    public static TheoryData<string, string, long> OverBudgetArchives => new()
    {
        { "three entries of 127 MB", ArchiveLimits.ArchiveBytesBudget, ArchiveLimits.MaxArchiveBytes },
        { "catalogue of 50,001 objects", ArchiveLimits.ObjectsBudget, ArchiveLimits.MaxObjects },
        { "two JSON entries of 9 MB", ArchiveLimits.ArchiveJsonBytesBudget, ArchiveLimits.MaxArchiveJsonBytes },
    };

    [Theory]
    [MemberData(nameof(OverBudgetArchives))]
    public void An_archive_over_a_budget_does_not_open(string kind, string budget, long limit)
    {
        string path = TempFile("budget.archive");
        switch (kind)
        {
            // Each entry is 127 MiB, and only their sum of 381 MiB goes over the archive's limit.
            case "three entries of 127 MB":
                HostileFixtures.Zip(path,
                    ("catalog.json", HostileFixtures.Catalogue((1, "a", "Engine.TextAsset"), (2, "b", "Engine.TextAsset"), (3, "c", "Engine.TextAsset"))),
                    ("objects/1.txt", HostileFixtures.Spaces(127L << 20)), ("objects/2.txt", HostileFixtures.Spaces(127L << 20)), ("objects/3.txt", HostileFixtures.Spaces(127L << 20)));
                break;
            case "catalogue of 50,001 objects":
                // The count follows the constant, one past the limit. The zip holds the catalogue
                // alone, without any of the objects it lists, so the refusal has to come from the
                // catalogue.
                var objects = Enumerable.Range(1, ArchiveLimits.MaxObjects + 1).Select(i => (i, "t", "Engine.TextAsset")).ToArray();
                HostileFixtures.Zip(path, ("catalog.json", HostileFixtures.Catalogue(objects)));
                break;
            default:
                // Nine megabytes of white space each: a text entry of that size would open.
                HostileFixtures.Zip(path,
                    ("catalog.json", HostileFixtures.Catalogue((1, "a", "Engine.Template"), (2, "b", "Engine.Template"), (3, "c", "Engine.TextAsset"))),
                    ("objects/1.json", HostileFixtures.Spaces(9L << 20)), ("objects/2.json", HostileFixtures.Spaces(9L << 20)), ("objects/3.txt", HostileFixtures.Spaces(9L << 20)));
                break;
        }

        var archive = AssetArchive.LoadFromFile(path);

        Assert.Null(archive);
        // A refused archive must not stay registered as loaded either.
        Assert.Empty(AssetArchive.GetAllLoadedArchives());
        var warning = Assert.Single(Warnings);
        Assert.StartsWith("AssetArchive: cannot open", warning, StringComparison.Ordinal);
        Assert.EndsWith("over the budget of " + limit + " " + budget + ".", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void The_templates_of_an_archive_share_one_budget_of_scene_objects_and_components_each_counted_once()
    {
        // 59,991 scene objects and components each: either template alone is within the budget.
        string path = TempFile("shared.archive");
        // Each template has 6,000 nodes, its root and 5,999 children, with 9 components on a
        // child. That is about 60,000 objects, so the two together reach about 120,000 and pass
        // the shared limit.
        HostileFixtures.Templates(path, 2, 5_999, 9);
        var archive = AssetArchive.LoadFromFile(path)!;

        var first = archive.LoadAsset<Template>("t1")!;
        // Loading t1 again after destroying it must not charge it twice: a second 60,000 would go
        // over the limit and make the next load null.
        EngineObject.DestroyImmediate(first);
        Assert.NotNull(archive.LoadAsset<Template>("t1"));
        Assert.Empty(Warnings);

        Assert.Null(archive.LoadAsset<Template>("t2"));
        var warning = Assert.Single(Warnings);
        Assert.Contains("cannot load \"t2\"", warning, StringComparison.Ordinal);
        Assert.EndsWith("over the budget of " + ArchiveLimits.MaxArchiveTemplateObjects + " " + ArchiveLimits.TemplateObjectsBudget + ".", warning, StringComparison.Ordinal);
    }

    public static TheoryData<string> BadRigs => new()
    {
        "a bone without a path", "a bone without a name", "a bone path listed twice",
    };

    [Theory]
    [MemberData(nameof(BadRigs))]
    public void A_rig_whose_bones_do_not_name_their_nodes_once_is_refused(string kind)
    {
        // Each list has a valid first bone and a single defect in the second: no Path, no Name, or
        // the path "Hips" again under a different name. The last kind is caught by the discard
        // arm, so a new kind needs its own arm above it.
        string bones = kind switch
        {
            "a bone without a path" => "{\"Name\":\"Hips\",\"Path\":\"Hips\",\"Human\":0},{\"Name\":\"Spine\",\"Human\":1}",
            "a bone without a name" => "{\"Name\":\"Hips\",\"Path\":\"Hips\",\"Human\":0},{\"Path\":\"Hips/Spine\",\"Human\":1}",
            _ => "{\"Name\":\"Hips\",\"Path\":\"Hips\",\"Human\":0},{\"Name\":\"Spine\",\"Path\":\"Hips\",\"Human\":1}",
        };
        string path = TempFile("rig.archive");
        HostileFixtures.SingleObject(path, RigType, "objects/1.json", "{\"fields\":{\"_bones\":[" + bones + "]}}");

        var rig = AssetArchive.LoadFromFile(path)!.LoadAsset<Rig>("obj");

        Assert.Null(rig);
        Assert.Contains(Warnings, w => w.Contains("cannot load \"obj\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_rig_read_back_binds_to_its_tree()
    {
        string path = TempFile("rig.archive");
        // Human is stored as a number, and the 7 given to Spine is the value cast to HumanBone in
        // the assertion below.
        HostileFixtures.SingleObject(path, RigType, "objects/1.json",
            "{\"fields\":{\"_bones\":[{\"Name\":\"Hips\",\"Path\":\"Hips\",\"Human\":0,\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]},"
            + "{\"Name\":\"Spine\",\"Path\":\"Hips/Spine\",\"Human\":7,\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}}");
        var rig = AssetArchive.LoadFromFile(path)!.LoadAsset<Rig>("obj")!;
        // Bone paths start below the root, so "Hips/Spine" is found from here without the name
        // "Root" in it.
        var root = new SceneObject("Root");
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform, false);
        new SceneObject("Spine").Transform.SetParent(hips.Transform, false);

        var target = new TransformPoseTarget(root.Transform);
        // The rig is set before binding, so the path is resolved with the rig in place.
        target.SetRig(rig);

        Assert.Equal("Hips/Spine", rig.GetBonePath((HumanBone)7));
        Assert.True(target.BindNode("Hips/Spine") >= 0);
    }

    private static long LiveAfterCollection()
    {
        // The first collection queues finalizers, the wait lets them run, and the second
        // collection frees what they had kept alive. Without this, unreachable objects could still
        // be counted and make the comparison of live objects unsteady.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return World.LiveObjectCount;
    }

    /// <summary>
    /// Builds a template's JSON with every component on the root and every child an empty object.
    /// TemplateOf(2, 1) gives one BoneHolder in "components" and [{},{}] in "children"; a count of
    /// zero leaves that array empty.
    /// </summary>
    private static string TemplateOf(int children, int components)
    {
        var sb = new System.Text.StringBuilder("{\"root\":{\"name\":\"r\",\"components\":[");
        // The type is given by its full name in text, so renaming or moving BoneHolder means
        // changing this string as well.
        sb.AppendJoin(",", Enumerable.Repeat("{\"type\":\"Engine.Tests.Assets.Support.BoneHolder\",\"fields\":{}}", components));
        sb.Append("],\"children\":[");
        sb.AppendJoin(",", Enumerable.Repeat("{}", children));
        return sb.Append("]}}").ToString();
    }
}
