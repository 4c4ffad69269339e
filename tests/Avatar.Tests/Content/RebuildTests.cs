/*
 * Builds the content a second time into its own temporary folder and compares it with the
 * fixture's build, first the lists of relative paths, then the bytes of each file.
 */
using Authoring.Content;

using Engine;

namespace Avatar.Tests.Content;

[Collection(ContentCollection.Name)]
public sealed class RebuildTests(ContentFixture content)
{
    [Fact]
    public void Rebuilding_the_content_gives_byte_identical_files()
    {
        string again = Directory.CreateTempSubdirectory("orvy-content-again-").FullName;
        try
        {
            // The fixture resets the world before its build too, so both builds start alike.
            World.Reset();
            ContentBuild.Run(again, ContentBuilders.All, TextWriter.Null);

            var first = Files(content.Root);
            Assert.Equal(first, Files(again));
            foreach (string file in first)
            {
                Assert.True(File.ReadAllBytes(Path.Combine(content.Root, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, file))), file + " differs");
            }
        }
        finally
        {
            Directory.Delete(again, recursive: true);
        }
    }

    /// <summary>
    /// Sorted because the file system promises no order.
    /// </summary>
    private static string[] Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToArray();
}
