using System.IO.Compression;
using System.Numerics;
using Engine.Archives;
using Engine.Tests.Assets.Support;

namespace Engine.Tests.Assets;

/// <summary>
/// The first load of an archive decodes its textures and meshes on worker threads; what it builds
/// must match reading each entry on its own, and a failure must still leave nothing built.
/// </summary>
public class ParallelDecodeTests : ArchiveTest
{
    private const int Count = 12;

    [Fact]
    public void Objects_decoded_ahead_equal_those_each_entry_reads_into_alone()
    {
        string path = TempFile("many.archive");
        WriteMany(path, withData: true);

        var archive = AssetArchive.LoadFromFile(path)!;
        Assert.NotNull(archive.LoadAsset<SampleData>("data"));

        Assert.Equal(3 * Count, archive.LoadAllAssets().Length);
        using var zip = ZipFile.OpenRead(path);
        var context = new ArchiveReadContext("serial", _ => null);
        for (int i = 0; i < Count; i++)
        {
            var texture = Assert.IsType<Texture2D>(archive.LoadAsset<Texture2D>("tex" + i));
            var alone = (Texture2D)new TextureCodec().Create(Entry(zip, texture, archive), texture.Name, typeof(Texture2D), context, out _);
            Assert.Equal((alone.Width, alone.Height, alone.FilterMode, alone.WrapMode), (texture.Width, texture.Height, texture.FilterMode, texture.WrapMode));
            Assert.Equal(alone.GetRawData().ToArray(), texture.GetRawData().ToArray());

            var mesh = archive.LoadAsset<Mesh>("mesh" + i)!;
            var codec = new MeshCodec();
            var meshAlone = (Mesh)codec.Create(Entry(zip, mesh, archive), mesh.Name, typeof(Mesh), context, out _);
            Assert.Equal(codec.Write(meshAlone, null!), codec.Write(mesh, null!));
            Assert.Equal(i + 1, mesh.Vertices[0].X);
        }
    }

    [Fact]
    public void A_broken_entry_among_many_fails_the_load_once_and_builds_nothing()
    {
        string path = TempFile("one-broken.archive");
        int brokenId = WriteMany(path, withData: true);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
        {
            // The header still passes the size checks; the image data behind it does not inflate.
            string name = "objects/" + brokenId + ".png";
            byte[] png;
            using (var input = zip.GetEntry(name)!.Open())
            using (var copy = new MemoryStream())
            {
                input.CopyTo(copy);
                png = copy.ToArray();
            }
            int idat = png.AsSpan().IndexOf("IDAT"u8);
            png[idat + 4] = png[idat + 5] = 0xFF;
            zip.GetEntry(name)!.Delete();
            using var output = zip.CreateEntry(name).Open();
            output.Write(png);
        }
        var archive = AssetArchive.LoadFromFile(path)!;
        long live = World.LiveObjectCount;

        Assert.Null(archive.LoadAsset<SampleData>("data"));

        Assert.Equal(live, World.LiveObjectCount);
        Assert.Single(Warnings, w => w.Contains("cannot load \"data\"", StringComparison.Ordinal) && w.Contains("does not decode", StringComparison.Ordinal));
        // What did decode stays usable; the broken one fails again on its own.
        Assert.NotNull(archive.LoadAsset<Mesh>("mesh0"));
        Assert.NotNull(archive.LoadAsset<Texture2D>("tex1"));
        Assert.Null(archive.LoadAsset<Texture2D>("tex0"));
    }

    /// <summary>Writes textures "tex0".. and meshes "mesh0".., each different; optionally a chain of data objects from "data" reaching all of them (the answer is tex0's id).</summary>
    private static int WriteMany(string path, bool withData = false)
    {
        var writer = new AssetArchiveWriter();
        var random = new Random(5);
        int firstTexture = 0;
        var textures = new List<Texture2D>();
        var meshes = new List<Mesh>();
        for (int i = 0; i < Count; i++)
        {
            var texture = new Texture2D(16 + i, 9 + 2 * i, TextureFormat.RGBA32, "tex" + i) { FilterMode = FilterMode.Point };
            random.NextBytes(texture.GetRawData());
            int id = writer.Add(texture);
            if (i == 0) firstTexture = id;
            textures.Add(texture);
            var mesh = Meshes.Skinned("mesh" + i);
            var vertices = mesh.Vertices;
            vertices[0] = new Vector3(i + 1, 0, 0);
            mesh.Vertices = vertices;
            var moved = new Vector3[vertices.Length];
            moved[i % vertices.Length] = new Vector3(0, i + 1, 0);
            mesh.AddBlendShapeFrame("shape", 100f, moved);
            writer.Add(mesh);
            meshes.Add(mesh);
        }
        if (withData)
        {
            // A chain of objects, each with its own texture and mesh: loading the first reaches them all.
            SampleData? next = null;
            for (int i = Count - 1; i >= 0; i--)
            {
                next = new SampleData { Name = i == 0 ? "data" : "data" + i, texture = textures[i], mesh = meshes[i], other = next };
            }
            writer.Add(next!);
        }
        writer.Write(path);
        return firstTexture;
    }

    private static byte[] Entry(ZipArchive zip, EngineObject obj, AssetArchive archive)
    {
        string ext = obj is Mesh ? "mesh" : "png";
        int index = Array.IndexOf(archive.GetAllAssetNames(), obj.Name) + 1;
        using var input = zip.GetEntry("objects/" + index + "." + ext)!.Open();
        using var copy = new MemoryStream();
        input.CopyTo(copy);
        return copy.ToArray();
    }
}
