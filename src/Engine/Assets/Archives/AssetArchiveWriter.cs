using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Engine.Archives;

namespace Engine;

/// <summary>
/// Writes an archive that <see cref="AssetArchive"/> reads. Objects get ids in the order they are
/// added; assets they refer to that were not added are added after them, under their own names.
/// The output depends only on the objects: entries in id order, fixed entry times, JSON members in
/// field order, so writing the same content twice gives the same bytes.
/// </summary>
public sealed class AssetArchiveWriter
{
    /// <summary>The time stamp of every entry: the earliest a zip can hold.</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(EngineObject Obj, string Name, ArchiveCodec Codec)> _objects = new();
    private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many objects the archive holds so far (referenced assets are added while writing).</summary>
    public int Count => _objects.Count;

    /// <summary>
    /// Adds an object under <paramref name="name"/> (its own name when null) and answers its id; an
    /// object added twice keeps its first id. A template's root stands for its template. Throws for
    /// objects no codec keeps.
    /// </summary>
    public int Add(EngineObject obj, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed)
        {
            throw new ArgumentException("\"" + obj.Name + "\" has been destroyed.", nameof(obj));
        }
        if (obj is SceneObject root && Template.OfRoot(root) is { } template)
        {
            obj = template;
        }
        if (_ids.TryGetValue(obj, out int id))
        {
            return id;
        }
        var codec = ArchiveCodecs.ForObject(obj)
            ?? throw new ArgumentException(obj.GetType().FullName + " is not a kind archives keep (see ArchiveCodecs).", nameof(obj));
        name ??= obj.Name;
        if (name.Length > ArchiveLimits.MaxNameLength)
        {
            throw new ArgumentException("The name is longer than " + ArchiveLimits.MaxNameLength.ToString(CultureInfo.InvariantCulture) + " characters.", nameof(name));
        }
        _objects.Add((obj, name, codec));
        id = _objects.Count;
        _ids[obj] = id;
        return id;
    }

    /// <summary>Writes the archive to a file, replacing it only once the whole archive is written.</summary>
    public void Write(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var bytes = ToBytes();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temporary = full + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>The archive's bytes.</summary>
    public byte[] ToBytes()
    {
        var entries = new List<byte[]>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var (obj, _, codec) = _objects[i];
            entries.Add(codec.Write(obj, new ArchiveWriteContext(this, obj)));
        }
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, AssetArchive.CatalogueEntryName, Catalogue(), CompressionLevel.Optimal);
            for (int i = 0; i < _objects.Count; i++)
            {
                var codec = _objects[i].Codec;
                // PNG data is compressed already.
                var level = codec is TextureCodec ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                AddEntry(zip, AssetArchive.EntryNameOf(i + 1, codec), entries[i], level);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The id of a referenced object, adding it when it is an asset not yet in the archive.</summary>
    internal int IdFor(EngineObject target, EngineObject from)
    {
        if (target is SceneObject root && Template.OfRoot(root) is { } template)
        {
            target = template;
        }
        if (_ids.TryGetValue(target, out int id))
        {
            return id;
        }
        if (target is SceneObject or Component)
        {
            throw new InvalidOperationException("\"" + from.Name + "\" refers to " + target + ", a scene object outside what is written; only templates and assets can be referred to.");
        }
        if (ArchiveCodecs.ForObject(target) is null)
        {
            throw new InvalidOperationException("\"" + from.Name + "\" refers to " + target + ", which is neither kept by archives nor a built-in resource.");
        }
        return Add(target);
    }

    private byte[] Catalogue()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", AssetArchive.FormatName);
            json.WriteNumber("version", AssetArchive.FormatVersion);
            json.WriteStartArray("objects");
            for (int i = 0; i < _objects.Count; i++)
            {
                json.WriteStartObject();
                json.WriteNumber("id", i + 1);
                json.WriteString("name", _objects[i].Name);
                json.WriteString("type", _objects[i].Obj.GetType().FullName);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
