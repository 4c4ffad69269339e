/*
 * Feeds damaged, forged and unusual files to AssetArchive.LoadFromFile and checks how far the
 * damage spreads. If the file or its catalogue is unacceptable, the open answers null, registers
 * no archive and leaves a "cannot open" warning. If only one object is bad, the archive opens,
 * that object loads as null with a warning, and its neighbours still load. The theories name their
 * cases with strings, and a switch in the test builds the matching file. The private helpers at
 * the end write zip entries and catalogue text directly, so they can produce content that does not
 * follow the format.
 */
using System.IO.Compression;
using System.Text;
using Engine.Tests.Assets.Support;

namespace Engine.Tests.Assets;

/// <summary>Archive files are outside input: broken or hostile ones answer none and never throw.</summary>
public class HostileArchiveTests : ArchiveTest
{
    /// <summary>
    /// Catalogues carry types as text, so this must stay equal to the full name of SampleData;
    /// renaming or moving that class does not update it.
    /// </summary>
    private const string DataType = "Engine.Tests.Assets.Support.SampleData";

    /// <summary>
    /// A name added here needs its own case in the switch below. Without one no file is written,
    /// and the test would pass as a second "missing".
    /// </summary>
    public static TheoryData<string> BrokenFiles => new()
    {
        "missing", "empty", "random bytes", "truncated", "no catalogue", "catalogue not JSON", "catalogue of another format",
        "id listed twice", "id as a path", "listed entry missing", "catalogue inflating past its bound", "catalogue declaring a huge size",
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_file_answers_none(string kind)
    {
        string path = TempFile(kind.Replace(' ', '-') + ".archive");
        switch (kind)
        {
            case "missing": break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "random bytes":
                var noise = new byte[4096];
                new Random(1).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "truncated":
                var whole = File.ReadAllBytes(TestContent.SamplePath);
                // A zip keeps its directory at the end, so cutting the file in half removes the
                // part that lists its entries.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "no catalogue": Zip(path, ("objects/1.json", "{\"fields\":{}}")); break;
            case "catalogue not JSON": Zip(path, ("catalog.json", "{ \"format\": ")); break;
            case "catalogue of another format": Zip(path, ("catalog.json", "{\"format\":\"other\",\"version\":1,\"objects\":[]}")); break;
            // The entry for id 1 is present, so the repeated id is the only thing wrong.
            case "id listed twice": Zip(path, ("catalog.json", Catalogue((1, "a", "Engine.TextAsset"), (1, "b", "Engine.TextAsset"))), ("objects/1.txt", "x")); break;
            // The id is a string here, which Catalogue writes in quotes, where the valid
            // catalogues have an integer.
            case "id as a path": Zip(path, ("catalog.json", Catalogue(("../../x", "a", "Engine.TextAsset")))); break;
            // Object 1 is listed without an objects/1 entry, and this has to be found at the open,
            // not at the first load.
            case "listed entry missing": Zip(path, ("catalog.json", Catalogue((1, "a", "Engine.TextAsset")))); break;
            case "catalogue inflating past its bound":
                // The 17 MB of spaces stand before the closing brace, so the JSON stays valid and
                // only its size can be the reason for refusal. Spaces compress so well that the
                // file itself is small.
                Zip(path, ("catalog.json", "{\"format\":\"orvy.asset-archive\",\"version\":1,\"objects\":[]" + new string(' ', 17 * 1024 * 1024) + "}"));
                break;
            case "catalogue declaring a huge size":
                Zip(path, ("catalog.json", Catalogue()));
                // The archive is valid until this step, which changes only the sizes it declares
                // and not its data.
                DeclareHugeSizes(path);
                break;
        }

        var archive = AssetArchive.LoadFromFile(path);

        Assert.Null(archive);
        // A refused file must not stay behind in the list of open archives.
        Assert.Empty(AssetArchive.GetAllLoadedArchives());
        Assert.Contains(Warnings, w => w.StartsWith("AssetArchive: cannot open", StringComparison.Ordinal));
    }

    /// <summary>
    /// As above, a name needs a case in the switch below; without one the path would simply not
    /// exist.
    /// </summary>
    public static TheoryData<string> NotRegularFiles => new()
    {
        "named pipe", "link to a named pipe", "device", "folder", "dangling link",
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void Only_a_regular_file_opens_as_an_archive_and_nothing_else_is_waited_on(string kind)
    {
        string pipe = TempFile("pipe");
        // The pipe is made for all cases, since NamedPipe.Guard takes it as an argument, though
        // only two cases lead the archive to it.
        NamedPipe.Create(pipe);
        string path = TempFile(kind.Replace(' ', '-') + ".archive");
        switch (kind)
        {
            case "named pipe": path = pipe; break;
            case "link to a named pipe": File.CreateSymbolicLink(path, pipe); break;
            // Reading /dev/zero never reaches an end, so a loader that tried to read it whole
            // would not return.
            case "device": path = "/dev/zero"; break;
            case "folder": Directory.CreateDirectory(path); break;
            // The target name is never created, so the link exists but leads nowhere.
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
        }
        AssetArchive? archive = null;

        // Opening a pipe for reading normally blocks until someone opens it for writing. The load
        // therefore runs under a guard, whose false result is reported as such a wait, and the
        // lambda passes the archive out through the captured variable.
        Assert.True(NamedPipe.Guard(pipe, () => archive = AssetArchive.LoadFromFile(path)), "the archive's open waited for a writer");

        Assert.Null(archive);
        Assert.Empty(AssetArchive.GetAllLoadedArchives());
        var warning = Assert.Single(Warnings);
        // The warning quotes the path as the caller gave it, so for a link it shows the link and
        // not its target.
        Assert.StartsWith("AssetArchive: cannot open \"" + path + "\"", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// The counterpart to the refused links: what counts is the file the link leads to, so a link
    /// to a regular file opens without a warning.
    /// </summary>
    [Fact]
    public void A_link_to_an_archive_file_opens_as_the_file_does()
    {
        string link = TempFile("link.archive");
        File.CreateSymbolicLink(link, TestContent.SamplePath);

        var archive = AssetArchive.LoadFromFile(link);

        Assert.NotNull(archive);
        Assert.Equal(AssetArchive.LoadFromFile(TestContent.SamplePath)!.GetAllAssetNames(), archive.GetAllAssetNames());
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Names starting with "png" share one arm of the switch below and get their bytes later; any
    /// other name without an arm of its own throws ArgumentException.
    /// </summary>
    public static TheoryData<string> BrokenObjects => new()
    {
        "data not JSON", "unknown field", "field of the wrong shape", "reference to an unlisted id", "reference of the wrong type",
        "type outside our assemblies", "engine object that is no data asset", "component type that is no component",
        "mesh with a huge count", "png declaring a huge size", "png whose data inflates past its header", "png whose data ends short of its header",
        "png of a bit depth its colour type does not allow", "text that is not UTF-8",
    };

    [Theory]
    [MemberData(nameof(BrokenObjects))]
    public void Broken_object_answers_none_and_leaves_nothing_half_built(string kind)
    {
        string path = TempFile(kind.Replace(' ', '-') + ".archive");
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, "tex");
        byte[] png = texture.EncodeToPNG();
        string type = DataType;
        string entry = "objects/1.json";
        // Each arm yields the JSON body, and the arms that need another type also change the local
        // variable through Set. The type must therefore be read only after this switch, as the
        // catalogue and the choice of entry do.
        string body = kind switch
        {
            "data not JSON" => "{\"fields\": {",
            "unknown field" => "{\"fields\": {\"texture\": {\"ref\": 2}, \"nope\": 1}}",
            "field of the wrong shape" => "{\"fields\": {\"texture\": {\"ref\": 2}, \"points\": [[1, 2]]}}",
            "reference to an unlisted id" => "{\"fields\": {\"texture\": {\"ref\": 2}, \"material\": {\"ref\": 99}}}",
            "reference of the wrong type" => "{\"fields\": {\"mesh\": {\"ref\": 2}}}",
            "type outside our assemblies" => Set(ref type, "System.Text.StringBuilder", "{\"fields\": {}}"),
            "engine object that is no data asset" => Set(ref type, typeof(UnlistedThing).FullName!, "{\"fields\": {\"value\": 1}}"),
            "component type that is no component" => Set(ref type, "Engine.Template",
                "{\"root\": {\"name\": \"x\", \"components\": [{\"type\": \"Engine.Tests.Assets.Support.SampleData\", \"fields\": {}}]}}"),
            "mesh with a huge count" => Set(ref type, "Engine.Mesh", ""),
            "text that is not UTF-8" => Set(ref type, "Engine.TextAsset", ""),
            _ when kind.StartsWith("png", StringComparison.Ordinal) => Set(ref type, "Engine.Texture2D", ""),
            _ => throw new ArgumentException(kind),
        };
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        if (type == "Engine.Mesh")
        {
            entry = "objects/1.mesh";
            // The last four bytes, read as a little-endian integer, are 2,147,483,647. Nothing
            // follows them, so a reader that allocated by this count would ask for a vast amount
            // before finding no data.
            bytes = [.. "OMSH"u8, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F];
        }
        else if (type == "Engine.TextAsset")
        {
            entry = "objects/1.txt";
            // 0xC3 opens a two-byte UTF-8 sequence and must be followed by a byte from 0x80 to
            // 0xBF; 0x28 is not one.
            bytes = [(byte)'a', 0xC3, 0x28];
        }
        else if (type == "Engine.Texture2D")
        {
            entry = "objects/1.png";
            // At 8 bits RGBA a row of two pixels takes 8 bytes plus its filter byte, so two rows
            // make 18. The cases below inflate to 19 and 17 bytes.
            long rows = HostileFixtures.RawSize(2, 2, 8, 6, interlaced: false);
            bytes = kind switch
            {
                "png whose data inflates past its header" => HostileFixtures.Png(2, 2, inflated: rows + 1),
                "png whose data ends short of its header" => HostileFixtures.Png(2, 2, inflated: rows - 1),
                // The decoder would take 4-bit RGBA; the format has no such image.
                "png of a bit depth its colour type does not allow" => HostileFixtures.Png(2, 2, depth: 4),
                _ => (byte[])png.Clone(),
            };
            if (kind == "png declaring a huge size")
            {
                // In a PNG the width starts at byte 16 and the height at byte 20, both big-endian.
                // Setting the upper two bytes of each turns 2 into 0x7F7F0002, over two billion.
                bytes[16] = bytes[17] = bytes[20] = bytes[21] = 0x7F;
            }
        }
        // A healthy texture stands beside the broken object as id 2, both as a target for its
        // references and to show that the damage stays contained.
        Zip(path, ("catalog.json", Catalogue((1, "obj", type), (2, "tex", "Engine.Texture2D"))), (entry, bytes), ("objects/2.png", png));

        var archive = AssetArchive.LoadFromFile(path)!;

        Assert.NotNull(archive);
        // The base type is requested so that null can only come from the failed load and not from
        // a type mismatch.
        Assert.Null(archive.LoadAsset("obj", typeof(EngineObject)));
        Assert.Contains(Warnings, w => w.Contains("cannot load \"obj\"", StringComparison.Ordinal));
        // Only the healthy texture is listed; the broken object is left out and does not leave a
        // null or partial entry.
        Assert.Single(archive.LoadAllAssets());
        Assert.True(archive.LoadAsset<Texture2D>("tex").IsAlive());
    }

    /// <summary>PNG headers of every colour type, bit depths from 1 to 16, plain and Adam7, at sides that leave rows and passes partly filled.</summary>
    public static TheoryData<int, int, byte, byte, bool> PngHeaders => new()
    {
        { 13, 7, 1, 0, false }, { 13, 7, 2, 0, true }, { 13, 7, 16, 0, true }, { 13, 7, 4, 3, true }, { 13, 7, 8, 3, false },
        { 13, 7, 8, 2, false }, { 13, 7, 16, 2, true }, { 13, 7, 16, 4, false }, { 13, 7, 8, 6, true }, { 13, 7, 16, 6, false }, { 1, 1, 16, 6, true },
    };

    [Theory]
    [MemberData(nameof(PngHeaders))]
    public void A_png_loads_when_its_data_inflates_to_the_rows_its_header_implies_and_not_a_byte_more(int width, int height, byte depth, byte colour, bool interlaced)
    {
        // For example, 13 by 7 at 1 bit grey needs 2 bytes per row plus a filter byte, 3 in all,
        // so 7 rows give 21 bytes. Interlaced images count the rows of their passes instead.
        long rows = HostileFixtures.RawSize(width, height, depth, colour, interlaced);
        string path = TempFile("rows.archive");
        // Both images share one header, and the second inflates to a single byte more than it
        // implies.
        HostileFixtures.Zip(path, ("catalog.json", Catalogue((1, "exact", "Engine.Texture2D"), (2, "over", "Engine.Texture2D"))),
            ("objects/1.png", HostileFixtures.Png(width, height, depth, colour, interlaced)), ("objects/2.png", HostileFixtures.Png(width, height, depth, colour, interlaced, rows + 1)));
        var archive = AssetArchive.LoadFromFile(path)!;

        var exact = archive.LoadAsset<Texture2D>("exact");
        var over = archive.LoadAsset<Texture2D>("over");

        Assert.Equal((width, height), (exact!.Width, exact.Height));
        Assert.Null(over);
        // A single warning also proves that the exact image loaded without complaint.
        var warning = Assert.Single(Warnings);
        Assert.EndsWith("(\"over\"): the PNG image data inflates past the " + rows + " bytes its header implies.", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_texture_s_settings_are_read_up_to_their_bound_and_longer_ones_are_refused_before_it_decodes(int over)
    {
        string settings = "format=RGB24 filter=Point wrap=Clamp";
        // The settings are plain ASCII, so characters and bytes agree. Trailing spaces bring the
        // 36 characters up to the limit or one past it without changing the values, so length
        // alone decides.
        settings = settings.PadRight(Engine.Archives.ArchiveLimits.MaxTextureSettingsBytes + over);
        byte[] png = HostileFixtures.WithTextChunk(HostileFixtures.PlainPng(2, 2), "orvy-texture", settings, settings.Length);
        string path = TempFile("settings.archive");
        Zip(path, ("catalog.json", Catalogue((1, "tex", "Engine.Texture2D"))), ("objects/1.png", png));

        var texture = AssetArchive.LoadFromFile(path)!.LoadAsset<Texture2D>("tex");

        if (over == 0)
        {
            Assert.Equal((TextureFormat.RGB24, FilterMode.Point, TextureWrapMode.Clamp), (texture!.Format, texture.FilterMode, texture.WrapMode));
            Assert.Empty(Warnings);
        }
        else
        {
            Assert.Null(texture);
            // The limit is spelled out as 1024 in this message, so changing
            // MaxTextureSettingsBytes means changing this text too.
            Assert.EndsWith("(\"tex\"): over the budget of 1024 bytes of settings per texture.", Assert.Single(Warnings), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Entry_names_that_climb_out_of_the_archive_are_never_used()
    {
        // The two extra folder levels make "../../escape.txt" resolve to a place directly in
        // TestContent.Folder, so even a file that did escape would stay within the test's own
        // area.
        string folder = Path.Combine(TestContent.Folder, "slip-" + Guid.NewGuid().ToString("N"), "inner");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "slip.archive");
        // The climbing path serves both as the asset's name and as the name of a decoy entry. The
        // differing texts reveal which entry was read.
        Zip(path, ("catalog.json", Catalogue((1, "../../escape.txt", "Engine.TextAsset"))), ("objects/1.txt", "inside"),
            ("../../escape.txt", "outside"), ("/tmp/absolute.txt", "outside"));

        var text = AssetArchive.LoadFromFile(path)!.LoadAsset<TextAsset>("../../escape.txt")!;

        // The content is found through the id, as objects/1.txt, while the name serves only as a
        // lookup key.
        Assert.Equal("inside", text.Text);
        Assert.False(File.Exists(Path.Combine(folder, "..", "..", "escape.txt")));
        Assert.Equal(["slip.archive"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Assigns the type and returns the body unchanged, so that one switch arm can set both in a
    /// single expression.
    /// </summary>
    private static string Set(ref string type, string value, string body)
    {
        type = value;
        return body;
    }

    /// <summary>
    /// Integer ids are written bare and others in quotes, which lets a test forge an id of the
    /// wrong kind. Names and types are not escaped, so they must not contain quotes or backslashes.
    /// Without arguments the object list is empty.
    /// </summary>
    private static string Catalogue(params (object Id, string Name, string Type)[] objects)
    {
        var items = objects.Select(o => "{\"id\":" + (o.Id is int i ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + o.Id + "\"")
            + ",\"name\":\"" + o.Name + "\",\"type\":\"" + o.Type + "\"}");
        return "{\"format\":\"orvy.asset-archive\",\"version\":1,\"objects\":[" + string.Join(",", items) + "]}";
    }

    private static void Zip(string path, params (string Name, object Data)[] entries)
    {
        // Create mode refuses a file that already exists, so the path must be new. The zip's
        // directory is written when this is disposed at the end of the method.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            // Disposed within each pass, because a zip being created allows only one entry to be
            // open for writing at a time.
            using var stream = zip.CreateEntry(name).Open();
            stream.Write(data as byte[] ?? Encoding.UTF8.GetBytes((string)data));
        }
    }

    /// <summary>Rewrites the uncompressed size of every central directory record to almost 2 GB.</summary>
    private static void DeclareHugeSizes(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // A central directory record has 46 fixed bytes, so this bound also keeps the four bytes
        // written at offset 24 inside the array.
        for (int i = 0; i + 46 <= bytes.Length; i++)
        {
            // These four bytes, "PK" followed by 1 and 2, are the signature that starts a central
            // directory record.
            if (bytes[i] == 0x50 && bytes[i + 1] == 0x4B && bytes[i + 2] == 0x01 && bytes[i + 3] == 0x02)
            {
                BitConverter.GetBytes(0x7FFF0000).CopyTo(bytes, i + 24);
            }
        }
        File.WriteAllBytes(path, bytes);
    }
}
