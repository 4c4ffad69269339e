using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Assets.Support;

/// <summary>
/// Small generated archives that ask for far more than they weigh: each stands for what a mutated
/// archive can declare, and each is a few kilobytes on disk.
/// </summary>
public static class HostileFixtures
{
    /// <summary>A catalogue listing objects of the given ids, names and type names.</summary>
    public static string Catalogue(params (int Id, string Name, string Type)[] objects) =>
        "{\"format\":\"orvy.asset-archive\",\"version\":1,\"objects\":["
        + string.Join(",", objects.Select(o => "{\"id\":" + o.Id.ToString(CultureInfo.InvariantCulture) + ",\"name\":\"" + o.Name + "\",\"type\":\"" + o.Type + "\"}"))
        + "]}";

    /// <summary>Writes a zip of the given entries; data is text, bytes, or an action writing into the entry.</summary>
    public static void Zip(string path, params (string Name, object Data)[] entries) => Zip(path, CompressionLevel.Optimal, entries);

    /// <summary>As the other form, compressing each entry at <paramref name="level"/>.</summary>
    public static void Zip(string path, CompressionLevel level, params (string Name, object Data)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            using var stream = zip.CreateEntry(name, level).Open();
            switch (data)
            {
                case byte[] bytes: stream.Write(bytes); break;
                case string text: stream.Write(Encoding.UTF8.GetBytes(text)); break;
                case Action<Stream> write: write(stream); break;
                default: throw new ArgumentException("unknown entry data", nameof(entries));
            }
        }
    }

    /// <summary>One object of that type, with its entry.</summary>
    public static void SingleObject(string path, string type, string entryName, object data) =>
        Zip(path, ("catalog.json", Catalogue((1, "obj", type))), (entryName, data));

    /// <summary>A template whose root has <paramref name="children"/> empty children and <paramref name="components"/> transforms-free components.</summary>
    public static void Template(string path, int children, int components = 0)
    {
        SingleObject(path, "Engine.Template", "objects/1.json", (Action<Stream>)(stream =>
        {
            var w = new StreamWriter(stream, new UTF8Encoding(false));
            w.Write("{\"root\":{\"name\":\"r\",\"components\":[");
            for (int i = 0; i < components; i++) w.Write((i == 0 ? "" : ",") + "{\"type\":\"Engine.Tests.Assets.Support.BoneHolder\",\"fields\":{}}");
            w.Write("],\"children\":[");
            for (int i = 0; i < children; i++) w.Write(i == 0 ? "{}" : ",{}");
            w.Write("]}}");
            w.Flush();
        }));
    }

    /// <summary>
    /// An archive of <paramref name="templates"/> templates "t1", "t2", ...: each root has
    /// <paramref name="children"/> children of <paramref name="components"/> components each. With
    /// <paramref name="fillTo"/>, the first root also gets a component whose array field refers to
    /// the root's transform as often as keeps that entry within <paramref name="fillTo"/> bytes.
    /// </summary>
    public static void Templates(string path, int templates, int children, int components, long fillTo = 0)
    {
        const string Component = "{\"type\":\"Engine.Tests.Assets.Support.BoneHolder\",\"fields\":{}}";
        string child = "{\"components\":[" + string.Join(",", Enumerable.Repeat(Component, components)) + "]}";
        var entries = new List<(string, object)>
        {
            ("catalog.json", Catalogue(Enumerable.Range(1, templates).Select(i => (i, "t" + i.ToString(CultureInfo.InvariantCulture), "Engine.Template")).ToArray())),
        };
        for (int t = 1; t <= templates; t++)
        {
            long fill = t == 1 ? fillTo : 0;
            entries.Add(("objects/" + t.ToString(CultureInfo.InvariantCulture) + ".json", (Action<Stream>)(stream =>
            {
                const string Head = "{\"root\":{\"components\":[";
                const string Refs = "{\"type\":\"Engine.Tests.Assets.Support.BoneHolder\",\"fields\":{\"bones\":[";
                const string Tail = "]}}";
                long tree = ((long)child.Length + 1) * children;
                long references = fill > 0 ? (fill - Head.Length - Refs.Length - "]}}".Length - "],\"children\":[".Length - Tail.Length - tree) / 12 : 0;
                var w = new StreamWriter(stream, new UTF8Encoding(false));
                w.Write(Head);
                if (references > 0)
                {
                    w.Write(Refs);
                    for (long i = 0; i < references; i++) w.Write(i == 0 ? "{\"local\":1}" : ",{\"local\":1}");
                    w.Write("]}}");
                }
                w.Write("],\"children\":[");
                for (int i = 0; i < children; i++)
                {
                    if (i > 0) w.Write(',');
                    w.Write(child);
                }
                w.Write(Tail);
                w.Flush();
            })));
        }
        Zip(path, [.. entries]);
    }

    /// <summary>
    /// The binary of a mesh without vertices and with the given blend shapes, each of
    /// <paramref name="framesPerShape"/> frames: the cheapest way to declare many shapes.
    /// </summary>
    public static byte[] ShapeOnlyMesh(int shapes, int framesPerShape, string prefix = "shape")
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("OMSH"u8);
            w.Write(1);            // version
            w.Write(0);            // vertices
            for (int i = 0; i < 5; i++) w.Write(0); // optional streams
            w.Write(0);            // sub-meshes
            w.Write((byte)0);      // no bone weights
            w.Write(0);            // bind poses
            for (int i = 0; i < 6; i++) w.Write(0f); // bounds
            w.Write(shapes);
            for (int s = 0; s < shapes; s++)
            {
                w.Write(prefix + s.ToString(CultureInfo.InvariantCulture));
                w.Write(framesPerShape);
                for (int f = 0; f < framesPerShape; f++)
                {
                    w.Write(f + 1f);
                    w.Write((byte)0);
                }
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The binary of a current-version mesh of <paramref name="vertices"/> vertices at the origin
    /// and one shape of <paramref name="frames"/> frames, each written (flags and streams) by <paramref name="frame"/>.
    /// </summary>
    public static byte[] SparseShapeMesh(int vertices, int frames, Action<BinaryWriter> frame)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("OMSH"u8);
            w.Write(2);            // version
            w.Write(vertices);
            w.Write(new byte[vertices * 12]);
            for (int i = 0; i < 5; i++) w.Write(0); // optional streams
            w.Write(0);            // sub-meshes
            w.Write((byte)0);      // no bone weights
            w.Write(0);            // bind poses
            for (int i = 0; i < 6; i++) w.Write(0f); // bounds
            w.Write(1);
            w.Write("shape");
            w.Write(frames);
            for (int f = 0; f < frames; f++)
            {
                w.Write(f + 1f);
                frame(w);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The binary of a current-version mesh of <paramref name="vertices"/> vertices at the origin
    /// and nothing else, made in one array of its size: 11,000,000 vertices are 132 MB.
    /// </summary>
    public static byte[] VertexMesh(int vertices)
    {
        // Magic, version, vertex count, the positions; five empty streams, no sub-meshes, no bone
        // weights, no bind poses, the bounds, no blend shapes.
        var mesh = new byte[12 + 12L * vertices + 20 + 4 + 1 + 4 + 24 + 4];
        "OMSH"u8.CopyTo(mesh);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(mesh.AsSpan(4), 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(mesh.AsSpan(8), vertices);
        return mesh;
    }

    /// <summary>A serialised-fields entry whose one array field holds <paramref name="count"/> empty elements.</summary>
    public static Action<Stream> FieldsWithArray(string prefix, int count, string suffix) => stream =>
    {
        var w = new StreamWriter(stream, new UTF8Encoding(false));
        w.Write(prefix);
        for (int i = 0; i < count; i++) w.Write(i == 0 ? "{}" : ",{}");
        w.Write(suffix);
        w.Flush();
    };

    /// <summary>
    /// The PNG of a plain (all zero) RGBA image of that size, made row by row: an 8192 x 4096 image,
    /// 128 MB of pixels, is about 130 KB.
    /// </summary>
    public static byte[] PlainPng(int width, int height) => Png(width, height);

    /// <summary>
    /// The PNG of an image with that header (<paramref name="depth"/> bits per sample, PNG colour
    /// type <paramref name="colour"/>, Adam7 when <paramref name="interlaced"/>) whose IDAT inflates
    /// to <paramref name="inflated"/> bytes, by default the raw size the header implies. The rows are
    /// zero (every filter byte "none"), compressed as they are written, so that 1 GiB of them is
    /// about 1 MB and never in memory; with <paramref name="noise"/> they are random and stored
    /// uncompressed, so the file is as large as its rows. The image data is split into IDAT chunks
    /// of <paramref name="chunk"/> bytes (one chunk by default).
    /// </summary>
    public static byte[] Png(int width, int height, byte depth = 8, byte colour = 6, bool interlaced = false, long inflated = -1, bool noise = false, int chunk = int.MaxValue)
    {
        if (inflated < 0)
        {
            inflated = RawSize(width, height, depth, colour, interlaced);
        }
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, noise ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            var random = new Random(1);
            for (long left = inflated; left > 0; left -= block.Length)
            {
                int n = (int)Math.Min(block.Length, left);
                if (noise)
                {
                    // Random bytes with every byte a valid filter type: any row split decodes.
                    random.NextBytes(block.AsSpan(0, n));
                    for (int i = 0; i < n; i++) block[i] %= 5;
                }
                z.Write(block, 0, n);
            }
        }
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colour;
        header[12] = (byte)(interlaced ? 1 : 0);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        WriteChunk(png, "IHDR", header);
        if (colour == 3)
        {
            WriteChunk(png, "PLTE", new byte[3 << depth]);
        }
        byte[] data = idat.ToArray();
        for (int at = 0; at < data.Length; at += chunk)
        {
            WriteChunk(png, "IDAT", data[at..Math.Min(data.Length, at + chunk)]);
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The PNG of a 8-bit RGBA image of that size with a "CgBI" chunk, which has the image decoder
    /// read the image data as raw deflate, without the zlib header. The data is both: as a zlib
    /// stream, stored blocks holding exactly the rows the header implies; as raw deflate from its
    /// first byte, stored blocks of its own carry the zlib header and each stored block's header,
    /// and between them it inflates to <paramref name="bomb"/> bytes, the rows of the image first
    /// (the first row's filter "sub", then zeros). The bomb is compressed as it is written, in
    /// pieces of 32 MiB that each end on a byte (a flush), so the file is about a thousandth of it.
    /// </summary>
    public static byte[] CgbiPng(int width, int height, long bomb)
    {
        long rows = RawSize(width, height, 8, 6, interlaced: false);
        var pieces = new List<byte[]>();
        using (var deflated = new MemoryStream())
        {
            var z = new DeflateStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true);
            var zeros = new byte[1 << 20];
            for (long left = bomb; left > 0; left -= 32L << 20)
            {
                for (long n = Math.Min(left, 32L << 20); n > 0; n -= zeros.Length)
                {
                    z.Write(zeros, 0, (int)Math.Min(zeros.Length, n));
                }
                z.Flush();
                pieces.Add(deflated.ToArray());
                deflated.SetLength(0);
            }
            // Closing would end the stream with a final block; the raw view ends on a block of its own.
            z.Dispose();
        }

        // What the zlib view inflates to, block by block: each stored block's data.
        var blocks = new List<byte[]>();
        for (int i = 0; i < pieces.Count; i++)
        {
            // The first block's data is 65,534 bytes (its length is the raw view's first NLEN). It
            // opens with an empty raw stored block (the raw view's second block, whose header byte
            // is the zlib block's NLEN high byte).
            byte[] head = i == 0 ? [0, 0, 0xFF, 0xFF] : [];
            bool last = i == pieces.Count - 1;
            int size = i == 0 ? 0xFFFE : head.Length + pieces[i].Length + 5;
            var data = new byte[size];
            head.CopyTo(data, 0);
            pieces[i].CopyTo(data, head.Length);
            int at = head.Length + pieces[i].Length;
            if (last)
            {
                // The raw view ends: an empty final stored block.
                new byte[] { 1, 0, 0, 0xFF, 0xFF }.CopyTo(data, at);
            }
            else
            {
                // A raw stored block over the rest of this data and the next zlib block's 5-byte header.
                int length = size - at;
                data[at] = 0;
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at + 1), (ushort)length);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at + 3), (ushort)~length);
            }
            blocks.Add(data);
        }
        long filled = blocks.Sum(b => (long)b.Length);
        if (filled > rows || blocks[0].Length < 4 + pieces[0].Length + 5)
        {
            throw new ArgumentException("the bomb does not fit the image's rows", nameof(bomb));
        }
        for (long left = rows - filled; left > 0; left -= 0xFFFF)
        {
            blocks.Add(new byte[Math.Min(left, 0xFFFF)]);
        }

        using var idat = new MemoryStream();
        // The zlib header; as raw deflate, a stored block of 1 byte (0x78: not final, stored; then
        // LEN 0x0001 from this FLG and the next byte, the zlib block's header byte 0).
        idat.Write([0x78, 0x01]);
        uint a = 1, b = 0;
        for (int i = 0; i < blocks.Count; i++)
        {
            int length = blocks[i].Length;
            idat.WriteByte((byte)(i == blocks.Count - 1 ? 1 : 0));
            idat.Write([(byte)length, (byte)(length >> 8), (byte)~length, (byte)(~length >> 8)]);
            idat.Write(blocks[i]);
            foreach (byte x in blocks[i])
            {
                a = (a + x) % 65521;
                b = (b + a) % 65521;
            }
        }
        if (blocks.Count == pieces.Count)
        {
            // No filler block: the zlib view still needs a final one.
            idat.Write([1, 0, 0, 0xFF, 0xFF]);
        }
        idat.Write([(byte)(b >> 8), (byte)b, (byte)(a >> 8), (byte)a]);

        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "CgBI", [0x50, 0x00, 0x20, 0x06]);
        WriteChunk(png, "IDAT", idat.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// <paramref name="png"/> with a text chunk right after its header (where the texture codec
    /// writes its settings): <paramref name="keyword"/>, a zero byte, then <paramref name="text"/>
    /// repeated to <paramref name="bytes"/> bytes.
    /// </summary>
    public static byte[] WithTextChunk(byte[] png, string keyword, string text, long bytes)
    {
        byte[] pattern = Encoding.Latin1.GetBytes(text);
        var body = new byte[keyword.Length + 1 + bytes];
        Encoding.Latin1.GetBytes(keyword).CopyTo(body, 0);
        for (long at = 0; at < bytes; at += pattern.Length)
        {
            pattern.AsSpan(0, (int)Math.Min(pattern.Length, bytes - at)).CopyTo(body.AsSpan((int)(keyword.Length + 1 + at)));
        }
        using var result = new MemoryStream();
        result.Write(png, 0, 33);
        WriteChunk(result, "tEXt", body);
        result.Write(png, 33, png.Length - 33);
        return result.ToArray();
    }

    /// <summary>
    /// <paramref name="png"/> (its chunks other than image data before it) with its image data in
    /// chunks of <paramref name="chunk"/> bytes and empty IDAT chunks before the first, after the
    /// last or between every two of them, as asked.
    /// </summary>
    public static byte[] WithEmptyImageDataChunks(byte[] png, int chunk, bool first, bool last, bool between)
    {
        using var data = new MemoryStream();
        using var result = new MemoryStream();
        result.Write(png, 0, 8);
        for (int at = 8; at < png.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string kind = Encoding.ASCII.GetString(png, at + 4, 4);
            if (kind == "IDAT")
            {
                data.Write(png, at + 8, length);
            }
            else
            {
                if (kind == "IEND")
                {
                    byte[] bytes = data.ToArray();
                    if (first) WriteChunk(result, "IDAT", []);
                    for (int from = 0; from < bytes.Length; from += chunk)
                    {
                        if (between && from > 0) WriteChunk(result, "IDAT", []);
                        WriteChunk(result, "IDAT", bytes[from..Math.Min(bytes.Length, from + chunk)]);
                    }
                    if (last) WriteChunk(result, "IDAT", []);
                }
                result.Write(png, at, 12 + length);
            }
            at += 12 + length;
        }
        return result.ToArray();
    }

    /// <summary>What the rows of a PNG of that header inflate to: per row a filter byte and its samples, per Adam7 pass when interlaced.</summary>
    public static long RawSize(int width, int height, byte depth, byte colour, bool interlaced)
    {
        int samples = colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (w * samples * depth + 7) / 8);
        if (!interlaced)
        {
            return Rows(width, height);
        }
        (int X, int Y, int DX, int DY)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        return passes.Sum(p => Rows((width - p.X + p.DX - 1) / p.DX, (height - p.Y + p.DY - 1) / p.DY));
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
        return c;
    }).ToArray();

    private static void WriteChunk(Stream png, string kind, byte[] body)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(kind).CopyTo(head, 4);
        png.Write(head);
        png.Write(body);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in head.AsSpan(4))
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        foreach (byte b in body)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        png.Write(tail);
    }

    /// <summary>
    /// An archive of textures and meshes "obj1".. (PNGs and mesh binaries) behind a chain of data
    /// objects, "data" first, each referring to one of them and to the next data object: what a
    /// package asset holding its textures looks like, so loading "data" reaches them all at once.
    /// With <paramref name="texts"/>, text entries "text1".. written by them besides.
    /// </summary>
    public static void BehindData(string path, byte[][] objects, Action<Stream>[]? texts = null) => BehindData(path, CompressionLevel.Optimal, objects, texts);

    /// <summary>As the other form, compressing each entry at <paramref name="level"/> (large incompressible files are stored, which is quick).</summary>
    public static void BehindData(string path, CompressionLevel level, byte[][] objects, Action<Stream>[]? texts = null)
    {
        int n = objects.Length;
        var catalogue = new List<(int, string, string)>();
        var entries = new List<(string, object)>();
        for (int i = 0; i < n; i++)
        {
            bool png = objects[i].AsSpan().StartsWith((ReadOnlySpan<byte>)[137, 80, 78, 71]);
            string id = (i + 1).ToString(CultureInfo.InvariantCulture), target = (n + i + 1).ToString(CultureInfo.InvariantCulture);
            catalogue.Add((i + 1, i == 0 ? "data" : "data" + id, "Engine.Tests.Assets.Support.SampleData"));
            catalogue.Add((n + i + 1, "obj" + id, png ? "Engine.Texture2D" : "Engine.Mesh"));
            string next = i + 1 < n ? ",\"other\":{\"ref\":" + (i + 2).ToString(CultureInfo.InvariantCulture) + "}" : "";
            entries.Add(("objects/" + id + ".json", "{\"fields\":{\"" + (png ? "texture" : "mesh") + "\":{\"ref\":" + target + "}" + next + "}}"));
            entries.Add(("objects/" + target + (png ? ".png" : ".mesh"), objects[i]));
        }
        for (int i = 0; i < (texts?.Length ?? 0); i++)
        {
            int id = 2 * n + i + 1;
            catalogue.Add((id, "text" + (i + 1).ToString(CultureInfo.InvariantCulture), "Engine.TextAsset"));
            entries.Add(("objects/" + id.ToString(CultureInfo.InvariantCulture) + ".txt", texts![i]));
        }
        entries.Insert(0, ("catalog.json", Catalogue([.. catalogue.OrderBy(c => c.Item1)])));
        Zip(path, level, [.. entries]);
    }

    /// <summary>Text entries of <paramref name="bytes"/> spaces each, written in chunks.</summary>
    public static Action<Stream> Spaces(long bytes) => Repeated(" ", bytes);

    /// <summary>A text entry of <paramref name="text"/> repeated to <paramref name="bytes"/> bytes of UTF-8 (a whole number of repeats), written in chunks.</summary>
    public static Action<Stream> Repeated(string text, long bytes) => stream =>
    {
        byte[] one = Encoding.UTF8.GetBytes(text);
        var chunk = new byte[(1 << 20) / one.Length * one.Length];
        for (int at = 0; at < chunk.Length; at += one.Length)
        {
            one.CopyTo(chunk, at);
        }
        for (long left = bytes / one.Length * one.Length; left > 0; left -= chunk.Length)
        {
            stream.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
    };
}
