using System.Globalization;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Assets;

/// <summary>
/// Loads that must grow linearly with their input: a mesh of many named blend shapes (no vertices,
/// so the names are all the work), a catalogue of many objects, each loaded by name, and a template
/// of many scene objects and components, built, copied into the scene and destroyed. Compare the
/// two sizes of each: ten times the input should cost about ten times the time (at most 12).
/// </summary>
[MemoryDiagnoser]
public class ArchiveLoadBenchmarks
{
    private string _folder = "";
    private string _meshArchive = "";
    private string _catalogueArchive = "";
    private string _templateArchive = "";
    private string[] _names = [];

    [Params(2_000, 20_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        TypeRegistry.Register(typeof(ArchiveLoadBenchmarks).Assembly);
        _folder = Directory.CreateTempSubdirectory("orvy-archive-bench-").FullName;
        _meshArchive = Path.Combine(_folder, "shapes.archive");
        _catalogueArchive = Path.Combine(_folder, "catalogue.archive");
        using (var zip = ZipFile.Open(_meshArchive, ZipArchiveMode.Create))
        {
            Write(zip, "catalog.json", Encoding.UTF8.GetBytes("{\"format\":\"orvy.asset-archive\",\"version\":1,\"objects\":[{\"id\":1,\"name\":\"mesh\",\"type\":\"Engine.Mesh\"}]}"));
            Write(zip, "objects/1.mesh", ShapeOnlyMesh(Count));
        }
        _templateArchive = Path.Combine(_folder, "template.archive");
        using (var zip = ZipFile.Open(_templateArchive, ZipArchiveMode.Create))
        {
            Write(zip, "catalog.json", Encoding.UTF8.GetBytes("{\"format\":\"orvy.asset-archive\",\"version\":1,\"objects\":[{\"id\":1,\"name\":\"tree\",\"type\":\"Engine.Template\"}]}"));
            Write(zip, "objects/1.json", Encoding.UTF8.GetBytes(TemplateOf(Count)));
        }
        _names = Enumerable.Range(0, Count).Select(i => "text" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        using (var zip = ZipFile.Open(_catalogueArchive, ZipArchiveMode.Create))
        {
            var objects = _names.Select((n, i) => "{\"id\":" + (i + 1).ToString(CultureInfo.InvariantCulture) + ",\"name\":\"" + n + "\",\"type\":\"Engine.TextAsset\"}");
            Write(zip, "catalog.json", Encoding.UTF8.GetBytes("{\"format\":\"orvy.asset-archive\",\"version\":1,\"objects\":[" + string.Join(",", objects) + "]}"));
            for (int i = 0; i < Count; i++)
            {
                Write(zip, "objects/" + (i + 1).ToString(CultureInfo.InvariantCulture) + ".txt", "x"u8.ToArray());
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetArchive.UnloadAllArchives(true);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Opens the archive and loads its mesh of <see cref="Count"/> named shapes.</summary>
    [Benchmark]
    public int MeshOfNamedShapes()
    {
        var archive = AssetArchive.LoadFromFile(_meshArchive)!;
        int shapes = archive.LoadAsset<Mesh>("mesh")!.BlendShapeCount;
        archive.Unload(true);
        return shapes;
    }

    /// <summary>Opens an archive of <see cref="Count"/> objects and loads every one by its name.</summary>
    [Benchmark]
    public int CatalogueLoadedByName()
    {
        var archive = AssetArchive.LoadFromFile(_catalogueArchive)!;
        int loaded = 0;
        foreach (string name in _names)
        {
            loaded += archive.LoadAsset<TextAsset>(name) is null ? 0 : 1;
        }
        archive.Unload(true);
        return loaded;
    }

    /// <summary>Opens the archive, builds its template of <see cref="Count"/> scene objects and components, copies it into the scene and destroys both.</summary>
    [Benchmark]
    public int TemplateBuiltCopiedAndDestroyed()
    {
        var archive = AssetArchive.LoadFromFile(_templateArchive)!;
        var copy = archive.LoadAsset<Template>("tree")!.Instantiate();
        int children = copy.Transform.ChildCount;
        EngineObject.DestroyImmediate(copy);
        archive.Unload(true);
        return children;
    }

    /// <summary>A root of nodes of nine components each: <paramref name="objects"/> scene objects and components.</summary>
    private static string TemplateOf(int objects)
    {
        string component = "{\"type\":\"" + typeof(BenchBehaviour).FullName + "\",\"fields\":{}}";
        string node = "{\"components\":[" + string.Join(",", Enumerable.Repeat(component, 9)) + "]}";
        return "{\"root\":{\"children\":[" + string.Join(",", Enumerable.Repeat(node, objects / 10)) + "]}}";
    }

    private static void Write(ZipArchive zip, string name, byte[] data)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(data);
    }

    private static byte[] ShapeOnlyMesh(int shapes)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("OMSH"u8);
            w.Write(1);
            w.Write(0);
            for (int i = 0; i < 5; i++) w.Write(0);
            w.Write(0);
            w.Write((byte)0);
            w.Write(0);
            for (int i = 0; i < 6; i++) w.Write(0f);
            w.Write(shapes);
            for (int s = 0; s < shapes; s++)
            {
                w.Write("shape" + s.ToString(CultureInfo.InvariantCulture));
                w.Write(1);
                w.Write(1f);
                w.Write((byte)0);
            }
        }
        return buffer.ToArray();
    }
}
