using System.Diagnostics;

namespace Avatar.Tests.Packages;

/// <summary>Runs the content tool as a user does, in a child process, and reads what it wrote and answered.</summary>
public sealed class AuthoringToolTests
{
    [Fact]
    public void Two_builds_write_the_same_archives_byte_for_byte_and_a_fresh_process_previews_them()
    {
        var first = Directory.CreateTempSubdirectory("orvy-authoring-").FullName;
        var second = Directory.CreateTempSubdirectory("orvy-authoring-").FullName;
        try
        {
            var (code, output, _) = RunTool("build", "--out", first);
            Assert.Equal(0, code);
            Assert.Equal(0, RunTool("build", "--out", second).Code);

            var files = Files(first);
            Assert.Contains("resources.archive", files);
            Assert.Equal(files, Files(second));
            foreach (var file in files)
            {
                Assert.True(File.ReadAllBytes(Path.Combine(first, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), file + " differs");
            }
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var archives = lines.Where(l => l.StartsWith("wrote ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToList();
            Assert.Contains("resources.archive", archives);
            Assert.All(archives, a => Assert.Contains(a.Replace('/', Path.DirectorySeparatorChar), files));
            Assert.StartsWith("content: " + archives.Count + " archives written to ", lines[^1], StringComparison.Ordinal);

            // A fresh process has loaded none of the runtime types the templates name.
            var picture = Path.Combine(first, "boy.png");
            var preview = RunTool("preview", "Boy.template", "--content", first, "--out", picture, "--size", "32x40", "--headless");
            Assert.True(preview.Code == 0, preview.Errors);
            Assert.True(File.Exists(picture));
        }
        finally
        {
            Directory.Delete(first, recursive: true);
            Directory.Delete(second, recursive: true);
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

    private static (int Code, string Output, string Errors) RunTool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Authoring.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the tool did not finish");
        return (process.ExitCode, output.Result, errors.Result);
    }
}
