/*
 * Checks that RoleLook gives an instantiated copy of a role its own materials, combined face
 * picture and working meshes, and that these live and die apart from the role's. DemoRole makes a
 * dressed and coloured role; a copy then comes either from Instantiate followed by RoleLook.Take,
 * or from a GIFRecorder that makes one clone per requested animation. The tests compare role and
 * copy renderer by renderer, or compare the role's Snapshot and the global object counts before
 * and after a release. The graphics device, content root and data path are process-wide, so they
 * are set for each test; the device and content root are put back in Dispose.
 */
using Avatar.Tests.Content;
using Engine;
using Engine.Rendering;
using OpvCore;
using OrvyAvatar;
using OrvyAvatar.Gif;
using OrvyPackage;
using static Avatar.Tests.Outfits.ColourTests;
using static Avatar.Tests.Outfits.Wardrobe;

namespace Avatar.Tests.Outfits;

/// <summary>
/// Copies of the demo's dressed, coloured roles, as the multi-animation recorder makes them: what a
/// copy draws is its own and equal to the role's, releasing copies leaves the role as it was and
/// frees what they made, and what the role changes or frees later does not reach a copy.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class RoleLookTests : IDisposable
{
    private readonly ContentFixture _content;
    private readonly Wardrobe _wardrobe;
    private readonly string _data;
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the device that was
    /// current before the headless one replaced it.
    /// </summary>
    private readonly IGraphicsDevice _previous = GraphicsDevice.Current;

    public RoleLookTests(ContentFixture content)
    {
        _content = content;
        _wardrobe = new Wardrobe(content);
        GraphicsDevice.Current = new HeadlessDevice();
        Resources.ContentRoot = content.Root;
        _data = Directory.CreateTempSubdirectory("role-look-").FullName;
        Application.PersistentDataPath = _data;
    }

    /// <summary>
    /// The data folder goes last, after the wardrobe has been disposed, so nothing released here
    /// finds its folder already gone.
    /// </summary>
    public void Dispose()
    {
        GraphicsDevice.Current = _previous;
        Resources.Reset();
        _wardrobe.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    [InlineData("Boy")]
    [InlineData("Girl")]
    public void A_copy_draws_its_own_copy_of_every_material_and_working_mesh_the_role_draws(string model)
    {
        var role = DemoRole(model);
        var copy = EngineObject.Instantiate(role.SceneObject);

        var look = RoleLook.Take(role.SceneObject, copy);

        var pairs = Pairs(role.SceneObject, copy);
        // Compared by reference, because the final count is about distinct material objects; a
        // material shared by several slots or renderers counts once.
        var drawn = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in pairs)
        {
            var (fromMaterials, toMaterials) = (from.DrawnMaterials, to.DrawnMaterials);
            // The lengths must agree before the slots are compared, since the loop indexes both
            // arrays by the role's count.
            Assert.Equal(fromMaterials.Length, toMaterials.Length);
            for (int i = 0; i < fromMaterials.Length; i++)
            {
                var (original, own) = (fromMaterials[i]!, toMaterials[i]!);
                drawn.Add(original);
                Assert.NotSame(original, own);
                Assert.Contains(own, look.Materials);
                Assert.Equal((original.Name, original.Shader), (own.Name, own.Shader));
                Assert.Equal(original.Colors, own.Colors);
                Assert.Equal(original.Floats, own.Floats);
                Assert.Equal(original.Keywords.Order(), own.Keywords.Order());
                // The face-layer texture is left out because it must differ; it is checked
                // separately below. Every other texture entry must be equal in role and copy.
                Assert.Equal(original.Textures.Where(t => t.Key != "_MakeupTex"), own.Textures.Where(t => t.Key != "_MakeupTex"));
                if (original.GetTexture("_MakeupTex") is RenderTexture faceLayers)
                {
                    // The face layers are the copy's own picture of the same layers.
                    Assert.NotSame(faceLayers, own.GetTexture("_MakeupTex"));
                    Assert.Equal(Combined(original), Combined(own));
                }
            }

            if (from is SkinnedMeshRenderer skinned && to is SkinnedMeshRenderer target)
            {
                // A working mesh is one the outfit's blend-shape records name as their current
                // mesh. Only such a mesh must be copied; a renderer with any other mesh goes on
                // sharing it with the role.
                bool working = Outfit(role)._nodeBlendShapeInfos.Values.Any(i => ReferenceEquals(i.currentMesh, skinned.SharedMesh));
                Assert.Equal(working, !ReferenceEquals(skinned.SharedMesh, target.SharedMesh));
                // The weights belong to the renderer, so they must match whether the mesh was
                // copied or shared.
                Assert.Equal(ShapesAndWeights(skinned), ShapesAndWeights(target));
            }
        }

        // One copy per material, however many slots and renderers share it.
        Assert.Equal(drawn.Count, look.Materials.Count);
        Assert.Contains(look.Materials, m => m.GetTexture("_MakeupTex") is RenderTexture);
        // The dressed Girl has reshaped meshes and the Boy has none, so the two rows cover both
        // the copying and the sharing of meshes.
        Assert.Equal(model == "Girl", look.Meshes.Count > 0);
    }

    [Fact]
    public void Releasing_the_recorders_clones_frees_what_they_made_and_leaves_the_role_as_it_was()
    {
        var role = DemoRole("Girl");
        var before = Snapshot(role);
        // Read before any clone exists. Two clones with one combined face each must raise it by
        // exactly 2, and the release must bring it back to this number.
        int combined = MakeupCombiner.MaterialCount;
        var recorder = Recorder(role);

        Record(recorder, 2);
        // Everything is copied into lists before the release, because afterwards the recorder's
        // list and the looks can no longer be relied on to name what they held.
        var clones = recorder.Clones.ToList();
        var looks = clones.Select(c => c.GetComponent<RoleLook>()!).ToList();
        var made = looks.SelectMany(l => l.Materials).ToList();
        var meshes = looks.SelectMany(l => l.Meshes).ToList();
        var faceLayers = made.Select(m => m.GetTexture("_MakeupTex")).OfType<RenderTexture>().ToList();
        Assert.Equal(2, clones.Count);
        Assert.Equal(2, faceLayers.Count);
        Assert.Equal(combined + 2, MakeupCombiner.MaterialCount);

        recorder.Release();

        Assert.All(clones, c => Assert.False(c.IsAlive()));
        Assert.All(made, m => Assert.True(m.IsDestroyed));
        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        // A render texture holds device memory besides its object, so the check asks whether that
        // memory has been let go.
        Assert.All(faceLayers, t => Assert.False(t.IsCreated()));
        Assert.Equal(combined, MakeupCombiner.MaterialCount);
        Assert.Equal(before, Snapshot(role));
    }

    [Fact]
    public void What_the_role_changes_or_frees_later_does_not_reach_a_copy()
    {
        var role = DemoRole("Girl");
        var copy = EngineObject.Instantiate(role.SceneObject);
        var look = RoleLook.Take(role.SceneObject, copy);
        var head = copy.GetComponent<OrvyAvatarController>()!._baseInfo!.headMesh!;
        var face = head.DrawnMaterials[0]!;
        // The picture and the weights are captured while the role is still intact; they are the
        // values the copy must keep once the role is gone.
        var picture = Combined(face);
        var shapes = ShapesAndWeights(head);

        // Taking the face paint and the nose off frees the role's working mesh; leaving frees the
        // role's combined face, its worn items and the materials they made.
        role.RemovePackage(MakeupAssetType.FacePaint);
        role.RemovePackage(MakeupAssetType.NoseShape);
        role.OnAvatarRelease();
        EngineObject.DestroyImmediate(role.SceneObject);
        // One frame runs after the destruction so that work due in the next step also happens
        // before the copy is examined.
        World.Step(Frame);

        Assert.Equal(picture, Combined(face));
        Assert.True(head.SharedMesh.IsAlive());
        Assert.Equal(shapes, ShapesAndWeights(head));
        Assert.All(look.Materials, m => Assert.True(m.IsAlive()));
        // Inactive renderers are included, and an empty slot is accepted; what must not occur is a
        // slot that still points to a material destroyed with the role.
        Assert.All(copy.GetComponentsInChildren<Renderer>(true), r => Assert.All(r.DrawnMaterials, m => Assert.True(m is null || m.IsAlive())));
    }

    [Fact]
    public void Many_recordings_leave_nothing_behind()
    {
        var role = DemoRole("Boy");
        var recorder = Recorder(role);
        // A first round with the largest number of clones the loop uses, so that whatever is
        // created once on first use is already part of the baseline.
        Record(recorder, 4);
        recorder.Release();
        var (live, combined) = Counts();

        for (int i = 0; i < 30; i++)
        {
            // The count cycles through 1, 2, 3, 4, so the thirty rounds make 73 clones in all;
            // even one object left by each would show in the final comparison.
            Record(recorder, 1 + (i % 4));
            recorder.Release();
        }

        Assert.Equal((live, combined), Counts());

        static (long Live, int Combined) Counts()
        {
            World.Step(Frame);
            // The first collection finds unreachable objects, the wait lets their finalizers run,
            // and the second reclaims what those finalizers released. Without this the live count
            // would depend on when the collector last ran.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return (World.LiveObjectCount, MakeupCombiner.MaterialCount);
        }
    }

    /// <summary>The demo's role of that model, dressed and coloured as the Player does.</summary>
    private OrvyAvatarController DemoRole(string model)
    {
        var role = _wardrobe.Role(model + ".template");
        global::Player.DemoDressing.Dress(role.SceneObject, 1);
        global::Player.DemoColours.Colour(role.SceneObject, 1);
        World.Step(Frame);
        return role;
    }

    private static GIFRecorder Recorder(OrvyAvatarController role)
    {
        MainThreadExecutor.Init();
        var camera = new SceneObject("room camera").AddComponent<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0f, 1f, -3f);
        var recorder = new SceneObject("room").AddComponent<GIFRecorder>();
        recorder.Init(camera, role);
        return recorder;
    }

    /// <summary>A request of that many waves; its clones are made at once.</summary>
    private void Record(GIFRecorder recorder, int count)
    {
        // The check expects exactly the requested number of clones, so a caller that records
        // repeatedly has to release the recorder in between.
        string wave = System.IO.Path.Combine(_content.Root, Resources.PackagesFolderName, Authoring.Content.ContentPackagesBuilder.Wave);
        recorder.RecordAnimationsEmoji(
            [.. Enumerable.Range(0, count).Select(i => RecordAnimationInfo.Create("wave" + i, wave, 1))],
            PvIntStringStringAction.Create((_, _, _) => { }),
            PvIntAction.Create(_ => { }));
        Assert.Equal(count, recorder.Clones.Count);
    }

    /// <summary>The renderers of a role and its fresh copy, in the same tree order.</summary>
    private static List<(Renderer From, Renderer To)> Pairs(SceneObject role, SceneObject copy)
    {
        var from = role.GetComponentsInChildren<Renderer>(true);
        var to = copy.GetComponentsInChildren<Renderer>(true);
        // Zip stops at the shorter list without complaint, so the names are compared first; that
        // catches a missing, extra or reordered renderer. Call it while the copy still has the
        // role's tree, since pairs are formed by position alone.
        Assert.Equal(from.Select(r => r.SceneObject.Name), to.Select(r => r.SceneObject.Name));
        return from.Zip(to).ToList();
    }

    private static List<(string Shape, float Weight)> ShapesAndWeights(SkinnedMeshRenderer renderer) =>
        [.. Enumerable.Range(0, renderer.BlendShapeCount).Select(s => (renderer.SharedMesh!.GetBlendShapeName(s), renderer.GetBlendShapeWeight(s)))];

    /// <summary>Everything of the role a copy might disturb, as text: what each slot draws, its values and textures, the combined face, the worn items and their package references, the meshes.</summary>
    private static string Snapshot(OrvyAvatarController role)
    {
        var lines = new List<string>();
        foreach (var renderer in role.SceneObject.GetComponentsInChildren<Renderer>(true))
        {
            foreach (var material in renderer.DrawnMaterials)
            {
                lines.Add(renderer.SceneObject.Name + " " + Describe(material));
            }

            if (renderer is SkinnedMeshRenderer skinned)
            {
                lines.Add(skinned.SceneObject.Name + " mesh " + Describe(skinned.SharedMesh) + " " + string.Join(",", ShapesAndWeights(skinned)));
            }
        }

        foreach (var face in Outfit(role).baseInfo!.faceMaterials)
        {
            var (input, output) = MakeupCombiner.TexturesOf(face);
            // The pixels go in as a hash, which reveals any change to the combined picture without
            // putting the whole image into the text. The face must already have a combined output
            // when this runs.
            lines.Add("combined " + Describe(input) + " " + Describe(output) + " " + output?.IsCreated() + " "
                + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(output!.ReadPixels())));
        }

        foreach (var (type, operate) in MakeupHelper.GetOperates(Outfit(role))!)
        {
            // The reference count is included so that a clone which takes a package reference and
            // does not return it, or returns one too many, changes the text.
            lines.Add("worn " + type + " " + operate.assetID + " " + PackageManager.FindEntry(operate.assetID)?.refCount + " " + (operate.result as EngineObject)?.IsAlive());
        }

        return string.Join("\n", lines);

        // A destroyed object is marked as such and not skipped, and a null reads as "none". A
        // material also lists its colours and the ids of its textures.
        static string Describe(EngineObject? o) => o is null ? "none" : o.Name + "#" + o.InstanceId + (o.IsAlive() ? "" : " destroyed")
            + (o is Material m ? " " + string.Join(" ", m.Colors) + " " + string.Join(" ", m.Textures.Select(t => t.Key + "=" + t.Value?.InstanceId)) : "");
    }
}
