using Avatar.Tests.Content;

namespace Avatar.Tests.Packages;

/// <summary>
/// Runs the content tool as a user does, in a child process, and reads what it wrote and answered.
/// A build is the slowest thing a test starts, so the tool builds once and its archives are held
/// to the build this test run made in its own process.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class AuthoringToolTests(ContentFixture content)
{
    [Fact]
    public void A_build_in_a_fresh_process_writes_the_test_runs_archives_byte_for_byte_and_previews_them()
    {
        var built = Directory.CreateTempSubdirectory("orvy-authoring-").FullName;
        try
        {
            var (code, output, errors) = RunTool("build", "--out", built);
            Assert.True(code == 0, errors);

            var files = Files(built);
            Assert.Contains("resources.archive", files);
            Assert.Equal(Files(content.Root), files);
            foreach (var file in files)
            {
                Assert.True(File.ReadAllBytes(Path.Combine(content.Root, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(built, file))), file + " differs");
            }
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var archives = lines.Where(l => l.StartsWith("wrote ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToList();
            Assert.Contains("resources.archive", archives);
            Assert.All(archives, a => Assert.Contains(a.Replace('/', Path.DirectorySeparatorChar), files));
            Assert.StartsWith("content: " + archives.Count + " archives written to ", lines[^1], StringComparison.Ordinal);

            // A fresh process has loaded none of the runtime types the templates name.
            var picture = Path.Combine(built, "boy.png");
            var preview = RunTool("preview", "Boy.template", "--content", built, "--out", picture, "--size", "32x40", "--headless");
            Assert.True(preview.Code == 0, preview.Errors);
            Assert.True(File.Exists(picture));
        }
        finally
        {
            Directory.Delete(built, recursive: true);
        }
    }

    [Fact]
    public void A_wrong_command_line_answers_2_and_a_failed_build_answers_1_with_a_message()
    {
        var blocker = Path.GetTempFileName();
        try
        {
            foreach (var args in new[] { Array.Empty<string>(), ["build"], ["build", "--out"], ["build", "--out", "x", "--fast"], ["pack"] })
            {
                var (code, _, errors) = RunTool(args);
                Assert.True(code == 2, string.Join(' ', args) + " answered " + code);
                Assert.Contains("usage: Authoring build --out DIR", errors, StringComparison.Ordinal);
            }

            // The output folder cannot be made below a plain file.
            var failed = RunTool("build", "--out", Path.Combine(blocker, "content"));
            Assert.Equal(1, failed.Code);
            Assert.StartsWith("Authoring failed: ", failed.Errors, StringComparison.Ordinal);
            Assert.Contains(blocker, failed.Errors, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    private static string[] Files(string root) =>
        [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal)];

    private static (int Code, string Output, string Errors) RunTool(params string[] args) =>
        ChildProcess.Run(Path.Combine(AppContext.BaseDirectory, "Authoring.dll"), args);
}
