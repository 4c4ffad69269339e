/*
 * Pins where the Player looks for its content and what a run shows on the console and in its exit
 * code. The first test calls ContentFolder directly on a temporary folder tree, while the others
 * start the whole program through RunPlayer and judge the exit code, output and error text it
 * returns. Runs that need real content take the root of the shared ContentFixture, which xUnit
 * passes to the constructor.
 */
using Avatar.Tests.Content;
using Player;

namespace Avatar.Tests.Player;

/// <summary>The Player on its own: where it finds the content, what it says without it, and its runs without a host library.</summary>
[Collection(ContentCollection.Name)]
public sealed class PlayerContentTests
{
    private readonly ContentFixture _content;

    public PlayerContentTests(ContentFixture content) => _content = content;

    [Fact]
    public void The_default_content_folder_is_beside_the_repository_root_else_beside_the_program()
    {
        var root = Directory.CreateTempSubdirectory("orvy-repo-").FullName;
        try
        {
            // The program folder lies five levels below the root, so finding the marker takes a
            // climb through several parents. No marker exists yet, hence the fallback beside the
            // program.
            var program = Directory.CreateDirectory(Path.Combine(root, "src", "Player", "bin", "Release", "net10.0")).FullName;
            Assert.Equal(Path.Combine(program, "content"), ContentFolder.Default(program));

            // An empty marker is enough: its presence alone moves the answer for the same program
            // folder up to the root.
            File.WriteAllText(Path.Combine(root, ContentFolder.RootMarker), "");
            Assert.Equal(Path.Combine(root, "content"), ContentFolder.Default(program));
            // An explicitly given folder is taken relative to the current directory, even though
            // the marker is present and would decide the default.
            Assert.Equal(Path.GetFullPath("elsewhere"), ContentFolder.Resolve("elsewhere", program));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_missing_content_folder_is_one_line_naming_it_and_the_build_command_and_exit_code_2()
    {
        // The folder is named but never created; the GUID keeps a leftover of another run from
        // making it exist.
        var missing = Path.Combine(Path.GetTempPath(), "orvy-no-content-" + Guid.NewGuid().ToString("N"));

        var (code, output, errors) = RunPlayer("--headless", "--frames", "3", "--content", missing);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(missing, line, StringComparison.Ordinal);
        Assert.Contains("--content", line, StringComparison.Ordinal);
        Assert.Contains(ContentFolder.BuildCommand, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_host_library_the_demo_says_so_once_and_writes_each_log_line_to_the_console()
    {
        var (code, output, errors) = RunPlayer("--headless", "--frames", "30", "--content", _content.Root);

        Assert.True(code == 0, output + errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("NativePvLogListener: no host library was found", Assert.Single(lines, l => l.Contains("no host library", StringComparison.Ordinal)), StringComparison.Ordinal);
        // The bridge's own one-time reports of the missing library stay; no line costs a report of its own.
        Assert.DoesNotContain(lines, l => l.StartsWith("log exception:", StringComparison.Ordinal));
        // The limit is a ceiling and not an exact count, so a few reports pass while a number that
        // grows with the log lines fails.
        Assert.True(lines.Count(l => l.Contains("cannot find", StringComparison.Ordinal)) < 8, output);
        Assert.Equal(2, lines.Count(l => l.Contains("[DemoHost]] role ", StringComparison.Ordinal) && l.Contains(" shown in ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_figure_host_runs_from_the_content()
    {
        var (code, output, errors) = RunPlayer("--headless", "--frames", "30", "--host", "figure", "--content", _content.Root);

        Assert.True(code == 0, output + errors);
        Assert.Contains("Player: 30 frames headless.", output, StringComparison.Ordinal);
        Assert.DoesNotContain("FigureScene", errors, StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Errors) RunPlayer(params string[] arguments) => PlayerProcess.Run(null, arguments);
}
