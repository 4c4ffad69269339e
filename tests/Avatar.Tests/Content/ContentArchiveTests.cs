/*
 * Finds the zip files in the built content folder by their first four bytes and loads each through
 * AssetArchive while a console listener collects messages. The constructor resets the resource
 * state before it subscribes, and Dispose unsubscribes before it unloads, so the list holds just
 * what is logged in between. That list explains a failed load and must be empty at the end.
 */
using Engine;

namespace Avatar.Tests.Content;

/// <summary>
/// Every archive the content build writes stands within the archive budgets: each loads whole,
/// every object of it held at once, without a warning.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class ContentArchiveTests : IDisposable
{
    private readonly ContentFixture _content;
    private readonly List<string> _warnings = [];

    public ContentArchiveTests(ContentFixture content)
    {
        _content = content;
        ContentState.ServeResources(content.Root);
        EngineConsole.MessageReceived += Heard;
    }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= Heard;
        AssetArchive.UnloadAllArchives(unloadAllObjects: true);
        ContentState.StopServingResources();
    }

    [Fact]
    public void Every_content_archive_loads_whole_within_the_budgets()
    {
        var archives = Directory.EnumerateFiles(_content.Root, "*", SearchOption.AllDirectories)
            .Where(IsZip)
            .Where(f => !f.Contains("ORVYQ_Broken_", StringComparison.Ordinal))
            .ToList();
        // Proves the search found real content; an empty list would let the loop pass without
        // loading anything.
        Assert.Contains(archives, f => Path.GetFileName(f) == Resources.ArchiveFileName);

        foreach (string file in archives)
        {
            var archive = AssetArchive.LoadFromFile(file);
            Assert.True(archive is not null, file + " does not open: " + string.Join(" | ", _warnings));
            var objects = archive.LoadAllAssets();
            Assert.True(objects.Length == archive.GetAllAssetNames().Length, file + ": " + string.Join(" | ", _warnings));
            archive.Unload(true);
            GC.KeepAlive(objects);
        }
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// The kind is ignored, so a plain log message fails the test as a warning does.
    /// </summary>
    private void Heard(string text, string stack, LogKind kind) => _warnings.Add(text);

    private static bool IsZip(string file)
    {
        Span<byte> head = stackalloc byte[4];
        using var stream = File.OpenRead(file);
        // A file shorter than four bytes fails the count before its bytes are compared.
        return stream.Read(head) == 4 && head.SequenceEqual("PK\u0003\u0004"u8);
    }
}
