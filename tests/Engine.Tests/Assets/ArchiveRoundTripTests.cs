/*
 * Checks that what an asset archive is written from comes back whole when it is loaded. Many tests
 * open the shared sample at TestContent.SamplePath, load assets by name and compare values, or
 * compare object identity where references should resolve to one shared instance. The PNG tests
 * build their own zip files, so that they control how the image data is cut up, and the writer
 * tests run AssetArchiveWriter directly. The open archives and the shader registry are reached
 * through static calls, so a test that unloads all archives or clears the registry acts on state
 * beyond its own variables.
 */
using System.Numerics;
using Engine.Tests.Assets.Support;

namespace Engine.Tests.Assets;

public class ArchiveRoundTripTests : ArchiveTest
{
    [Fact]
    public void Data_asset_loads_with_its_references_resolved_inside_the_archive()
    {
        // LoadFromFile answers null for a file it cannot open, so a missing or broken sample shows
        // up here as a null reference on the next use.
        var archive = AssetArchive.LoadFromFile(TestContent.SamplePath)!;

        var data = archive.LoadAsset<SampleData>("data")!;

        Assert.Equal("data", data.Name);
        // JSON has no number for infinity, so the ratio shows that a non-finite float survives
        // being stored.
        Assert.Equal((42, "hello", float.PositiveInfinity), (data.count, data.label, data.ratio));
        Assert.Equal([new Vector3(1, 2, 3)], data.points);
        Assert.Equal(SampleKind.Hand, Assert.Single(data.parts).kind);
        Assert.Equal(new Color(1, 0, 0, 0.5f), data.Tint);
        // The asset refers to itself, so the loader has to hand out the instance it is still
        // filling. Building a second one would fail this check or never end.
        Assert.Same(data, data.other);
        Assert.Same(data.texture, data.material!.MainTexture);
        Assert.Same(Shader, data.material.Shader);
        // A reference to a scene object inside a template must lead to the template's own root,
        // not to a separate copy of it.
        Assert.Same(data.template!.Root, data.templateRoot);
        var holder = data.templateRoot!.GetComponent<BoneHolder>()!;
        Assert.Same(data.material, Assert.Single(holder.materials));
        Assert.Same(holder, holder.peer);
        Assert.Equal(["Hips", "Spine"], holder.bones.Select(b => b.SceneObject.Name));
        // Loading again, by any route, answers the same instances.
        Assert.Same(data.texture, archive.LoadAsset<Texture2D>("tex"));
        // The one name "Rig" serves two requests: asked for as a Template it answers the template,
        // asked for as a SceneObject it answers that template's root.
        Assert.Same(data.template, archive.LoadAsset("Rig", typeof(Template)));
        Assert.Same(data.templateRoot, archive.LoadAsset<SceneObject>("Rig"));
    }

    [Fact]
    public void Lookups_answer_none_for_a_wrong_name_or_type_and_load_all_lists_every_object()
    {
        var archive = AssetArchive.LoadFromFile(TestContent.SamplePath)!;

        Assert.Null(archive.LoadAsset<SampleData>("nothing"));
        // The name exists but belongs to a texture, and a type mismatch answers null instead of
        // throwing.
        Assert.Null(archive.LoadAsset<Mesh>("tex"));
        // This succeeds only if names are matched without regard to case and a base type such as
        // Texture accepts a Texture2D.
        Assert.NotNull(archive.LoadAsset<Texture>("TEX"));
        var all = archive.LoadAllAssets();
        // The order matters here: the expected list is compared position by position, and the
        // names must come in the same order as the loaded objects.
        Assert.Equal(["data", "notes", "tex", "mat", "Rig", "body"], all.Select(o => o.Name));
        Assert.Equal(archive.GetAllAssetNames(), all.Select(o => o.Name));
        Assert.Equal("a text", archive.LoadAsset<TextAsset>("notes")!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_destroys_what_was_loaded(bool destroy)
    {
        var archive = AssetArchive.LoadFromFile(TestContent.SamplePath)!;
        var data = archive.LoadAsset<SampleData>("data")!;
        Assert.Contains(archive, AssetArchive.GetAllLoadedArchives());

        // With destroy false the loaded objects outlive the archive; with true they die with it.
        // Hence the expected value of the checks below is !destroy.
        archive.Unload(destroy);

        Assert.DoesNotContain(archive, AssetArchive.GetAllLoadedArchives());
        Assert.Equal(!destroy, data.IsAlive());
        // These fields are read through data even when it has been destroyed, so a destroyed
        // object must still keep its references readable.
        Assert.Equal(!destroy, data.texture.IsAlive());
        Assert.Equal(!destroy, data.templateRoot.IsAlive());
        // A closed archive answers null for either flag, even though the asset itself may still be
        // alive.
        Assert.Null(archive.LoadAsset<SampleData>("data"));
    }

    [Fact]
    public void Unloading_all_archives_closes_every_open_one()
    {
        var first = AssetArchive.LoadFromFile(TestContent.SamplePath)!;
        // The same file is opened a second time while the first archive is still open, which has
        // to succeed.
        var second = AssetArchive.LoadFromFile(TestContent.SamplePath)!;
        var texture = second.LoadAsset<Texture2D>("tex")!;

        AssetArchive.UnloadAllArchives(false);

        Assert.Empty(AssetArchive.GetAllLoadedArchives());
        Assert.False(first.IsLoaded || second.IsLoaded);
        // False was passed to the unload, so the texture taken from the second archive stays
        // usable.
        Assert.True(texture.IsAlive());
    }

    [Fact]
    public void Destroying_a_loaded_asset_is_allowed_and_a_later_load_rebuilds_it()
    {
        var archive = AssetArchive.LoadFromFile(TestContent.SamplePath)!;
        var texture = archive.LoadAsset<Texture2D>("tex")!;

        EngineObject.DestroyImmediate(texture);
        // The archive answers repeated loads with the same instance, so here it must notice that
        // the remembered one is dead and build a new one.
        var again = archive.LoadAsset<Texture2D>("tex")!;

        Assert.False(texture.IsAlive());
        Assert.NotSame(texture, again);
        Assert.True(again.IsAlive());
    }

    [Fact]
    public void Instances_of_a_loaded_template_are_independent_and_point_into_their_own_copy()
    {
        var template = AssetArchive.LoadFromFile(TestContent.SamplePath)!.LoadAsset<Template>("Rig")!;

        var a = template.Instantiate();
        // Both ways of instantiating, the template's own method and the static one, must give the
        // same kind of independent copy.
        var b = EngineObject.Instantiate(template);

        var ha = a.GetComponent<BoneHolder>()!;
        var hb = b.GetComponent<BoneHolder>()!;
        Assert.NotSame(a, b);
        // References into the template's hierarchy are redirected to the matching object of the
        // copy. Without that, the bones of both instances would point into the template.
        Assert.Same(a.Transform.Find("Hips"), ha.rootBone);
        Assert.Same(b.Transform.Find("Hips/Spine"), hb.bones[1]);
        Assert.Same(ha, ha.peer);
        Assert.Same(hb, hb.peer);
        // Assets such as meshes and materials lie outside the hierarchy, so the copies share them
        // instead of duplicating them.
        Assert.Same(ha.mesh, hb.mesh);
        Assert.Same(ha.materials[0], hb.materials[0]);
        Assert.True(a.ActiveInHierarchy);
        // Instantiating must leave the template itself out of the scene, while the copy is active
        // in it.
        Assert.True(template.Root.IsDetachedRoot);
        Assert.Equal(new Vector3(0, 1, 0), ha.rootBone!.LocalPosition);
        // Destroying one instance is the final proof of independence: a bone shared between the
        // two would now be dead in the other.
        EngineObject.DestroyImmediate(a);
        Assert.True(hb.bones.All(t => t.IsAlive()));
    }

    [Fact]
    public void Texture_comes_back_with_its_pixels_orientation_and_settings()
    {
        var archive = AssetArchive.LoadFromFile(TestContent.SamplePath)!;
        var texture = archive.LoadAsset<Texture2D>("tex")!;

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (texture.FilterMode, texture.WrapMode));
        // Opposite corners of the 3 by 2 image are read, so an image turned by half would fail.
        // The alpha of 253 also shows that nearly opaque pixels are not rounded to 255.
        Assert.Equal(new Color32(160, 200, 7, 253), texture.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 7, 255), texture.GetPixel(0, 0));
    }

    [Fact]
    public void Png_encoding_and_decoding_keeps_every_pixel()
    {
        var texture = new Texture2D(5, 3);
        var random = new Random(3);
        // This counts on GetRawData exposing the texture's own storage, so that the noise becomes
        // its pixels. The fixed seed makes a failure repeatable.
        random.NextBytes(texture.GetRawData());

        var decoded = Texture2D.FromPng(texture.EncodeToPNG())!;

        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.True(texture.GetRawData().SequenceEqual(decoded.GetRawData()));
    }

    /// <summary>How a PNG's image data may be split into IDAT chunks: one chunk, chunks just past the 64 KB the decoder is given at a time, small ones.</summary>
    public static TheoryData<int> ImageDataChunks => new() { int.MaxValue, 64 * 1024 + 1, 1000 };

    [Theory]
    [MemberData(nameof(ImageDataChunks))]
    public void A_png_decodes_to_the_same_pixels_however_its_image_data_is_split_into_chunks(int chunk)
    {
        // Noise hardly compresses, which keeps the image data long enough to be cut into many
        // chunks. A plain image could shrink into a single one and make the cases alike.
        byte[] png = HostileFixtures.Png(300, 200, noise: true, chunk: chunk);
        string path = Path.Combine(TestContent.Folder, "chunks-" + Guid.NewGuid().ToString("N") + ".archive");
        HostileFixtures.Zip(path, ("catalog.json", HostileFixtures.Catalogue((1, "tex", "Engine.Texture2D"))), ("objects/1.png", png));

        var texture = AssetArchive.LoadFromFile(path)!.LoadAsset<Texture2D>("tex")!;

        // The expected pixels come from decoding the same bytes directly, so the check is that the
        // archive's way of reading agrees with Texture2D.FromPng.
        var direct = Texture2D.FromPng(png)!;
        Assert.Equal((300, 200), (texture.Width, texture.Height));
        Assert.True(direct.GetRawData().SequenceEqual(texture.GetRawData()));
    }

    /// <summary>Where a PNG may carry empty IDAT chunks: before its image data, after it, between 1-byte chunks of it.</summary>
    public static TheoryData<int, bool, bool, bool> EmptyImageDataChunks => new()
    {
        { int.MaxValue, true, false, false },
        { int.MaxValue, false, true, false },
        { 1, true, true, true },
    };

    [Theory]
    [MemberData(nameof(EmptyImageDataChunks))]
    public void A_png_with_empty_image_data_chunks_loads_with_the_pixels_of_the_same_file_without_them(int chunk, bool first, bool last, bool between)
    {
        byte[] plain = HostileFixtures.Png(30, 20, noise: true);
        string path = Path.Combine(TestContent.Folder, "empty-chunks-" + Guid.NewGuid().ToString("N") + ".archive");
        // Both variants go into one archive under different names, so they take the same loading
        // path and differ only in the empty chunks.
        HostileFixtures.Zip(path, ("catalog.json", HostileFixtures.Catalogue((1, "tex", "Engine.Texture2D"), (2, "plain", "Engine.Texture2D"))),
            ("objects/1.png", HostileFixtures.WithEmptyImageDataChunks(plain, chunk, first, last, between)), ("objects/2.png", plain));
        var archive = AssetArchive.LoadFromFile(path)!;

        var texture = archive.LoadAsset<Texture2D>("tex");
        var expected = archive.LoadAsset<Texture2D>("plain")!;

        Assert.NotNull(texture);
        Assert.Equal((30, 20), (texture.Width, texture.Height));
        Assert.True(expected.GetRawData().SequenceEqual(texture.GetRawData()));
    }

    [Fact]
    public void Mesh_comes_back_with_every_stream_weight_and_blend_shape()
    {
        // The expected mesh is built afresh instead of being read from anywhere, so Meshes.Skinned
        // has to produce the same data as the "body" mesh stored in the sample.
        var original = Meshes.Skinned("body");
        var loaded = AssetArchive.LoadFromFile(TestContent.SamplePath)!.LoadAsset<Mesh>("body")!;

        Assert.Equal(original.Vertices, loaded.Vertices);
        Assert.Equal(original.Normals, loaded.Normals);
        Assert.Equal(original.Tangents, loaded.Tangents);
        Assert.Equal(original.UV2, loaded.UV2);
        Assert.Equal(original.Colors, loaded.Colors);
        Assert.Equal(original.BindPoses, loaded.BindPoses);
        Assert.Equal(original.Bounds, loaded.Bounds);
        Assert.Equal(original.GetTriangles(1), loaded.GetTriangles(1));
        Assert.Equal(original.GetAllBoneWeights().ToArray(), loaded.GetAllBoneWeights().ToArray());
        // Vertex 3 carries three influences, which shows that the number of weights per vertex is
        // kept and not padded or cut to a fixed count.
        Assert.Equal(3, loaded.GetBoneWeights(3).Length);
        Assert.Equal(2, loaded.GetBlendShapeFrameCount(0));
        var frame = loaded.GetBlendShapeFrame(0, 0);
        Assert.Equal((50f, Vector3.UnitY), (frame.Weight, frame.DeltaNormals![0]));
        // The second frame has no normals, and that must come back as null, distinct from an array
        // of zeros.
        Assert.Null(loaded.GetBlendShapeFrame(0, 1).DeltaNormals);
    }

    [Fact]
    public void Writing_the_same_content_twice_gives_the_same_bytes()
    {
        var first = TestContent.SampleWriter(Shader).ToBytes();
        var second = TestContent.SampleWriter(Shader).ToBytes();

        Assert.Equal(first, second);
        // The sample on disk must match as well. Zip entries carry a modification time, so this
        // holds only if the writer does not store the current one.
        Assert.Equal(File.ReadAllBytes(TestContent.SamplePath), first);
    }

    [Fact]
    public void Writer_refuses_references_it_cannot_keep()
    {
        var inScene = new SceneObject("live");
        var holder = SceneObject.CreateDetached("holder").AddComponent<BoneHolder>();
        // The bone lies in the live scene, outside the detached hierarchy that becomes the
        // template, so there is nothing in the archive it could point to.
        holder.rootBone = inScene.Transform;
        var writer = new AssetArchiveWriter();
        writer.Add(new Template(holder.SceneObject));

        // Adding the template was accepted; the bad reference is refused only when the bytes are
        // produced, and the message names the object it leads to.
        var error = Assert.Throws<InvalidOperationException>(() => writer.ToBytes());
        Assert.Contains("live", error.Message);
        // An unsupported type, by contrast, is refused as soon as it is added.
        Assert.Throws<ArgumentException>(() => new AssetArchiveWriter().Add(new UnlistedThing()));
        var unregistered = new AssetArchiveWriter();
        unregistered.Add(new Material(new Shader("Test/Unregistered", "", "", []), "odd"));
        Assert.Contains("Test/Unregistered", Assert.Throws<InvalidOperationException>(() => unregistered.ToBytes()).Message);
    }

    [Fact]
    public void Material_whose_shader_is_not_registered_answers_none()
    {
        string path = TempFile("shaderless.archive");
        var writer = new AssetArchiveWriter();
        writer.Add(new Material(Shader, "mat"));
        writer.Write(path);
        // The registry is cleared only after writing, because the writer refuses a material whose
        // shader is not registered. The load then meets a shader name it cannot find.
        Shader.ClearRegistry();

        Assert.Null(AssetArchive.LoadFromFile(path)!.LoadAsset<Material>("mat"));
        Assert.Contains(Warnings, w => w.Contains(ShaderName, StringComparison.Ordinal));
    }
}
