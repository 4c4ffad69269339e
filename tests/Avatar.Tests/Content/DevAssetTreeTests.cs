/*
 * Checks the developer asset tree against the mocks that name folders in it, the settings'
 * defaults and the fit of garments on the girl. The tests take their paths from DevScenesSettings,
 * and those that load packages set the platform first and reset PackageManager at the end. The two
 * garment tests compare meshes at rest: Hits casts a ray from a point along its normal to learn
 * whether cloth lies over it, Cloth merges a garment's meshes into one triangle list, and Near
 * compares bind poses.
 */
using System.Numerics;

using DevScenes;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Content;

/// <summary>The developer asset tree the content build writes for the host emulations.</summary>
[Collection(ContentCollection.Name)]
public sealed class DevAssetTreeTests(ContentFixture content)
{
    /// <summary>
    /// Works in two stages: it gathers the folder paths the mocks can ask for and checks that they
    /// exist, then loads five of them in full.
    /// </summary>
    [Fact]
    public void Every_package_folder_a_mock_names_holds_a_package_that_loads_under_its_own_name()
    {
        var settings = DevScenesSettings.Load(content.Root, null);
        var folders = new List<string>();
        folders.AddRange(MockNativeBridge.StarterOutfitMock.StarterPackages.Append(MockNativeBridge.StarterOutfitMock.LeisurePackage).Select(p => settings.Packages + "/" + p));
        folders.AddRange(Enumerable.Range(1, 5).Select(i => settings.PantsPackages + "/" + MockNativeBridge.PantsVariantMock.Variant(i)));
        // The second argument of Range is a count, so this runs from Coat(1) to Coat(8).
        folders.AddRange(Enumerable.Range(1, 8).Select(i => settings.Packages + "/" + KneadRoomMock.Coat(i)));
        folders.AddRange(new[] { MockNativeBridge.TwoRoomsMock.DancePackage, MockNativeBridge.TwoRoomsMock.LeisurePackage }.Select(p => settings.DancePackages + "/" + p));
        folders.AddRange(DressAndRecordMock.allGirlAnimations.Concat(DressAndRecordMock.allManAnimations).Append(PackageCatalogMock.LeisurePackage).Select(p => settings.Packages + "/" + p));
        folders.AddRange(DressAndRecordMock.CategoryPackages.Values.SelectMany(p => p).Select(p => settings.Packages + "/" + p));
        // CatalogFolder's result is joined to the entry without a slash, unlike the paths above,
        // so it has to end in whatever separates the two.
        folders.AddRange(PackageCatalogMock.Tables.SelectMany(t => t.Entries.Select(e => settings.CatalogFolder(t.FolderWord) + e)));

        // Collected into a list so that a failure shows the missing folders together, not just the
        // first.
        var missing = folders.Where(f => !Directory.Exists(f)).ToList();
        Assert.Empty(missing);
        Assert.NotEmpty(Directory.GetDirectories(settings.AssetRoot + "/" + DevScenesSettings.PackageTestFolder));

        // A sample of each kind loads, named as its folder, of the kind its category asks for.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        foreach (var (folder, type) in new[]
        {
            (settings.Packages + "/" + MockNativeBridge.TwoRoomsMock.DancePackage, MakeupAssetType.Animation),
            (settings.Packages + "/" + KneadRoomMock.Coat(8), MakeupAssetType.Coat),
            (settings.Packages + "/ORVYQ_Beard_0002_0001_BaseColor", MakeupAssetType.Beard),
            (settings.CatalogFolder("missEye") + "ORVYQ_Share_Eye_0003_Basecolor", MakeupAssetType.ContactLens),
            (settings.CatalogFolder("Headwear") + "ORVYQ_Share_Headwear_0003_0001", MakeupAssetType.HeadWear),
        })
        {
            // Declared inside the loop, so a load that yields nothing leaves null and fails the
            // type check; it cannot pass on the asset of the round before.
            OrvyBaseAsset? loaded = null;
            PackageManager.LoadPackage(folder, (_, asset) => loaded = asset);
            var package = Assert.IsAssignableFrom<PackageAsset>(loaded);
            Assert.Equal(Path.GetFileName(folder), package.packageName);
            Assert.Equal(type, package.type);
        }

        PackageManager.Reset();
    }

    [Fact]
    public void The_tree_holds_the_five_model_templates_the_dressing_roles_cartoon_and_its_settings_file_names_the_defaults()
    {
        var written = DevScenesSettings.Load(content.Root, null);
        // An empty folder has no settings file, so loading from it yields the built-in defaults to
        // compare with.
        string withoutFile = Directory.CreateTempSubdirectory("no-settings-").FullName;
        var defaults = DevScenesSettings.Load(withoutFile, null);
        // This Delete is not recursive and throws on a folder with content, so Load must not write
        // anything there.
        Directory.Delete(withoutFile);

        // The two roots differ, so each path is made relative to its own root before comparing.
        Assert.Equal(Path.GetRelativePath(content.Root, written.AssetRoot), Path.GetRelativePath(withoutFile, defaults.AssetRoot));
        Assert.Equal(Path.GetRelativePath(content.Root, written.CatalogFolder("Coat")), Path.GetRelativePath(withoutFile, defaults.CatalogFolder("Coat")));
        Assert.Equal(defaults.Seed, written.Seed);
        var archive = AssetArchive.LoadFromFile(written.AssetRoot + "/" + DevScenesSettings.ModelFolder);
        Assert.NotNull(archive);
        // The dress-up emulation enters the lower-case roles and dresses them from the tree's cartoon
        // packages, which a realistic role's outfit refuses; the content's own lower-case roles stay realistic.
        foreach (var (template, style) in new[]
        {
            ("Boy.template", AvatarStyle.QAvatar), ("Girl.template", AvatarStyle.QAvatar), ("boy.template", AvatarStyle.QAvatar),
            ("girl.template", AvatarStyle.QAvatar), ("qgirl.template", AvatarStyle.MangaAvatar),
        })
        {
            Assert.Equal(style, Style(archive.LoadAsset<Template>(template)));
        }

        var shipped = AssetArchive.LoadFromFile(content.Root + "/" + Authoring.Avatars.RoleModel.ArchivePath)!;
        Assert.Equal(AvatarStyle.SimulatorAvatar, Style(shipped.LoadAsset<Template>("girl.template")));
    }

    [Fact]
    public void The_pants_variants_are_rigged_on_the_comic_girl_reach_under_her_tops_hem_and_differ_from_one_another()
    {
        var settings = DevScenesSettings.Load(content.Root, null);
        var archive = AssetArchive.LoadFromFile(settings.AssetRoot + "/" + DevScenesSettings.ModelFolder)!;
        var body = archive.LoadAsset<Template>("qgirl.template")!.Root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).Single(r => r.Name == "ORVYQ_Body_Mesh");
        // Bones and BindPoses run in parallel, index for index. Keying the poses by bone name lets
        // the pants list their bones in another order or use fewer of them; a repeated name would
        // throw here.
        var bindPoses = body.Bones.Select((b, i) => (b!.Name, Pose: body.SharedMesh!.BindPoses[i])).ToDictionary(p => p.Name, p => p.Pose);
        var top = archive.LoadAsset<Template>("ORVYQ_qgirl_Default_Top")!.Root.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!.SharedMesh!;
        // The submeshes index one shared vertex array, so their triangles can be joined without
        // shifting the indices.
        var topTriangles = Enumerable.Range(0, top.SubMeshCount).SelectMany(top.GetTriangles).ToArray();
        // The lowest vertex of the top stands for its hem; the height checks below are measured
        // from it.
        float hem = top.Vertices.Min(v => v.Y);

        Application.Platform = RuntimePlatform.LinuxPlayer;
        var variants = new List<(Vector3[] Vertices, Color Colour)>();
        for (int number = 1; number <= 5; number++)
        {
            string id = MockNativeBridge.PantsVariantMock.Variant(number);
            OrvyBaseAsset? loaded = null;
            PackageManager.LoadPackage(settings.PantsPackages + "/" + id, (_, asset) => loaded = asset);
            var pants = Assert.IsType<GeneralMakeupAsset>(loaded).asset!.Root.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
            var mesh = pants.SharedMesh!;

            // Bound as the girl's body is, the pants sit at rest where they were made: around her.
            for (int i = 0; i < pants.Bones.Length; i++)
            {
                string bone = pants.Bones[i]!.Name;
                Assert.True(bindPoses.TryGetValue(bone, out var pose), id + ": the girl has no bone " + bone);
                // Compares the pose of the same bone on both meshes, found by name on the girl and
                // by index on the pants.
                Assert.True(Near(pose, mesh.BindPoses[i]), id + ": bone " + bone + " is bound elsewhere than on the girl");
            }

            // The waist goes up under the top, and wherever the top reaches down to, it lies over the pants.
            Assert.True(mesh.Vertices.Max(v => v.Y) > hem + 0.05f, id + " stops below the top's hem");
            // A vertex counts as uncovered when a ray along its normal meets no triangle of the
            // top within 0.1. The 0.002 margin leaves out vertices level with the hem, where a ray
            // can pass just under the edge.
            var uncovered = Enumerable.Range(0, mesh.VertexCount)
                .Where(v => mesh.Vertices[v].Y > hem + 0.002f && !Hits(mesh.Vertices[v], mesh.Normals[v], top.Vertices, topTriangles, 0.1f))
                .Select(v => mesh.Vertices[v]).ToList();
            // The message is built even when the check passes, hence FirstOrDefault: First would
            // throw on the empty list.
            Assert.True(uncovered.Count == 0, id + ": " + uncovered.Count + " points above the hem show through the top, the first at " + uncovered.FirstOrDefault());
            variants.Add((mesh.Vertices, pants.SharedMaterials[0]!.Color));
        }

        // Starting b at a + 1 compares each pair once and no variant with itself; five variants
        // make ten pairs.
        for (int a = 0; a < variants.Count; a++)
        {
            for (int b = a + 1; b < variants.Count; b++)
            {
                var (one, other) = (variants[a], variants[b]);
                // Differing vertex counts already prove a different cut and skip the distance
                // test, which matters because Zip would silently stop at the shorter list. With
                // equal counts, one vertex moved by more than 0.005 is enough.
                Assert.True(one.Vertices.Length != other.Vertices.Length || one.Vertices.Zip(other.Vertices).Max(p => Vector3.Distance(p.First, p.Second)) > 0.005f,
                    "variants " + (a + 1) + " and " + (b + 1) + " have one cut");
                // Sums the differences of the three channels, so 0.04 in each gives 0.12 and
                // passes while 0.03 in each gives 0.09 and fails.
                Assert.True(MathF.Abs(one.Colour.R - other.Colour.R) + MathF.Abs(one.Colour.G - other.Colour.G) + MathF.Abs(one.Colour.B - other.Colour.B) > 0.1f,
                    "variants " + (a + 1) + " and " + (b + 1) + " have one colour");
            }
        }

        PackageManager.Reset();
    }

    [Fact]
    public void The_catalogues_suit_takes_off_trousers_and_skirts_and_covers_all_skin_they_cover()
    {
        var settings = DevScenesSettings.Load(content.Root, null);
        var archive = AssetArchive.LoadFromFile(settings.AssetRoot + "/" + DevScenesSettings.ModelFolder)!;
        var body = archive.LoadAsset<Template>("Girl.template")!.Root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true)
            .Single(r => r.Name == "ORVYQ_Body_Mesh").SharedMesh!;

        Application.Platform = RuntimePlatform.LinuxPlayer;
        // Loads the first entry of the one catalogue table for the category; Single throws if the
        // category has no table or more than one.
        GeneralMakeupAsset Catalogued(MakeupAssetType type)
        {
            var table = PackageCatalogMock.Tables.Single(t => t.Category == type);
            OrvyBaseAsset? loaded = null;
            PackageManager.LoadPackage(settings.CatalogFolder(table.FolderWord) + table.Entries[0], (_, asset) => loaded = asset);
            return Assert.IsType<GeneralMakeupAsset>(loaded);
        }

        var suitAsset = Catalogued(MakeupAssetType.Suit);
        var suit = Cloth(suitAsset);
        foreach (var type in new[] { MakeupAssetType.Pants, MakeupAssetType.Skirt })
        {
            // Null and empty tags both match, so the suit must exclude the whole category; an
            // entry narrowed by tags does not count.
            Assert.Contains(suitAsset.exclusiveTypes, e => e.type == type && e.tags is not { Count: > 0 });

            // Every point of the girl's skin under the catalogue's garment of that category (at
            // rest, where the garments were made around her) lies under the suit too.
            var garment = Cloth(Catalogued(type));
            // A skin vertex is bare when the garment covers it and the suit does not. Skin that
            // neither covers is ignored, so the suit may leave open what the garment leaves open
            // too.
            var bare = Enumerable.Range(0, body.VertexCount)
                .Where(v => Hits(body.Vertices[v], body.Normals[v], garment.Vertices, garment.Triangles, 0.15f)
                    && !Hits(body.Vertices[v], body.Normals[v], suit.Vertices, suit.Triangles, 0.15f))
                .Select(v => body.Vertices[v]).ToList();
            Assert.True(bare.Count == 0, bare.Count + " points of skin under the " + type + " are bare under the suit, the first at " + bare.FirstOrDefault());
        }

        PackageManager.Reset();
    }

    /// <summary>The cloth of a garment at rest: its meshes' vertices and triangles, the body copy a garment may carry left out.</summary>
    private static (Vector3[] Vertices, int[] Triangles) Cloth(GeneralMakeupAsset garment)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var renderer in garment.asset!.Root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).Where(r => r.Name != "ORVYQ_Body_Mesh"))
        {
            var mesh = renderer.SharedMesh!;
            // Taken before the vertices are added, since it is the offset for this mesh's indices:
            // after a first mesh of 100 vertices, index 0 of the second becomes 100.
            int first = vertices.Count;
            vertices.AddRange(mesh.Vertices);
            triangles.AddRange(Enumerable.Range(0, mesh.SubMeshCount).SelectMany(mesh.GetTriangles).Select(i => first + i));
        }

        return ([.. vertices], [.. triangles]);
    }

    /// <summary>
    /// Allows each of the sixteen elements to differ by up to 1e-4, so rounding does not count as a
    /// different pose.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Whether the ray from <paramref name="origin"/> along <paramref name="direction"/> meets one of the triangles within <paramref name="reach"/>.</summary>
    private static bool Hits(Vector3 origin, Vector3 direction, Vector3[] vertices, int[] triangles, float reach)
    {
        // Solves for the weights u and v of the hit point in each triangle and its distance along
        // the ray. For corners (0,0,0), (1,0,0), (0,1,0), origin (0.25,0.25,-0.05) and direction
        // (0,0,1), det is -1, u and v are 0.25 and along is 0.05, a hit for a reach of 0.1. The
        // sign of det is not tested, so triangles count from either side.
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var ab = vertices[triangles[t + 1]] - a;
            var ac = vertices[triangles[t + 2]] - a;
            var p = Vector3.Cross(direction, ac);
            float det = Vector3.Dot(ab, p);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area; skipping it avoids dividing by almost nothing.
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }

            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            var q = Vector3.Cross(s, ab);
            float v = Vector3.Dot(direction, q) / det;
            // Measured in lengths of direction, so reach is a true distance only when the
            // direction has length one, as a unit normal has.
            float along = Vector3.Dot(ac, q) / det;
            // A little slack on the edges: both shells lie over the same body vertices, so a ray often runs through a corner.
            if (u >= -1e-4f && v >= -1e-4f && u + v <= 1f + 1e-4f && along > 0f && along <= reach)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives null for a missing template, or one without a controller, so either fails the
    /// comparison with the expected style.
    /// </summary>
    private static AvatarStyle? Style(Template? template) =>
        template?.Root.GetComponentInChildren<OrvyAvatarController>(includeInactive: true)?.avatarStyle;
}
