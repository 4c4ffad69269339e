/*
 * Checks the Player's command line from two sides: in process, by parsing arguments and comparing
 * the help tables with the parser and the readme, and from outside, by running the Player and
 * reading its exit code, output and error text. The help tables drive the loops, so a new option
 * or host is checked as soon as it is listed there. The outside runs that involve files start in a
 * temporary folder, which shows where relative paths are resolved.
 */
using Avatar.Tests.Content;
using Engine.Rendering;
using Player;

namespace Avatar.Tests.Player;

/// <summary>What the Player says about its command line, and where it reads and writes the paths it is given.</summary>
[Collection(ContentCollection.Name)]
public sealed class PlayerCommandLineTests
{
    private readonly ContentFixture _content;

    public PlayerCommandLineTests(ContentFixture content) => _content = content;

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_option_and_every_host_and_exits_0(string flag)
    {
        // Help wins over what follows it, so a user who adds it to a long command line still gets it.
        var (code, output, errors) = PlayerProcess.Run(null, "--frames", "3", flag, "--no-such-option");

        Assert.True(code == 0, output + errors);
        Assert.Equal("", errors);
        var lines = output.Split('\n');
        foreach (var (name, _, _) in PlayerHelp.Options)
        {
            // The space after the name stops an option from matching a longer one that begins the
            // same way.
            Assert.Single(lines, l => l.StartsWith("  " + name + " ", StringComparison.Ordinal));
        }

        // A name may stand in both lists, so duplicates are dropped before each one is looked for.
        foreach (var name in PlayerHelp.Hosts.Select(h => h.Name).Concat(global::DevScenes.MockHosts.All.Select(m => m.Name)).Distinct())
        {
            Assert.Single(lines, l => l.StartsWith("  " + name + " ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Every_option_of_the_help_is_read_and_every_host_of_the_help_is_taken()
    {
        foreach (var (name, value, _) in PlayerHelp.Options)
        {
            // Turns the placeholder shown in the help into a value the parser accepts; null marks
            // an option without a value. Options with a format of their own are matched by name,
            // and those arms must stay above the last one, which would pass a plain "x".
            string[] args = value switch
            {
                null => [name],
                "N" => [name, "5"],
                "SECONDS" => [name, "0.5"],
                "NAME" => [name, "figure"],
                _ when name == "--keys" => [name, "1:P"],
                _ when name == "--mouse" => [name, "1:down:left"],
                _ when name == "--screenshot" => [name, "x.png", "--frames", "1"],
                _ => [name, "x"],
            };
            // An option that the parser skipped would leave the defaults unchanged. The sample
            // values must therefore differ from the defaults, and PlayerOptions must compare by
            // value.
            Assert.NotEqual(new PlayerOptions(), PlayerOptions.Parse(args));
        }

        foreach (var (host, _) in PlayerHelp.Hosts)
        {
            Assert.Equal(host, PlayerOptions.Parse(["--host", host]).Host);
        }
    }

    [Fact]
    public void The_readme_names_every_option_and_every_host()
    {
        // The readme lies beside the default content folder, so the folder's parent is taken as
        // the root.
        string root = Path.GetDirectoryName(ContentFolder.Default(AppContext.BaseDirectory))!;
        string readme = File.ReadAllText(Path.Combine(root, "README.md"));

        foreach (var (name, _, _) in PlayerHelp.Options)
        {
            // The closing backtick is left out because the readme may write an option together
            // with its value. Host names stand alone and are matched with both.
            Assert.Contains("`" + name, readme, StringComparison.Ordinal);
        }

        foreach (var (name, _) in PlayerHelp.Hosts)
        {
            Assert.Contains("`" + name + "`", readme, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_bad_key_name_is_refused_with_the_key_names_there_are()
    {
        // "Enter" is a likely guess for the key that is called Return here, so the message has to
        // offer the right name.
        var failure = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--keys", "10:Enter"]));

        Assert.Contains("\"10:Enter\"", failure.Message, StringComparison.Ordinal);
        Assert.Contains("A to Z, 0 to 9 (or Alpha0 to Alpha9), F1 to F12, ", failure.Message, StringComparison.Ordinal);
        Assert.Contains("Return", failure.Message, StringComparison.Ordinal);
        Assert.Contains("Space", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_path_that_names_nothing_is_one_error_line_naming_its_option_and_the_path_from_the_start_folder()
    {
        var folder = Directory.CreateTempSubdirectory("orvy-player-cwd-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "broken.json"), "{ not json");
            // The arguments are relative, while the expected paths are absolute below the start
            // folder. For the screenshot the missing folder is reported, not the picture's file
            // name.
            foreach (var (args, option, path) in new (string[] Args, string Option, string Path)[]
            {
                (["--scene", "missing.json"], "--scene", Path.Combine(folder, "missing.json")),
                (["--scene", "broken.json"], "--scene", Path.Combine(folder, "broken.json")),
                (["--screenshot", "no-folder/shot.png", "--frames", "1"], "--screenshot", Path.Combine(folder, "no-folder")),
                (["--host", "knead-room", "--dev-assets", "no-tree"], "--dev-assets", Path.Combine(folder, "no-tree")),
            })
            {
                var (code, output, errors) = PlayerProcess.Run(folder, ["--headless", "--frames", "2", "--content", _content.Root, .. args]);

                Assert.True(code == 2, output + errors);
                // Other error output may exist, but exactly one line may begin with "Player: ",
                // and it must name the option at fault.
                var line = Assert.Single(errors.Split('\n'), l => l.StartsWith("Player: ", StringComparison.Ordinal));
                Assert.StartsWith("Player: " + option + ": ", line, StringComparison.Ordinal);
                Assert.Contains(path, line, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_headless_screenshot_lands_in_the_start_folder_and_warns_once_that_it_holds_no_meshes()
    {
        // The process starts in this folder and gets a bare file name, so the picture must appear
        // here.
        var folder = Directory.CreateTempSubdirectory("orvy-player-cwd-").FullName;
        try
        {
            var (code, output, errors) = PlayerProcess.Run(folder, "--headless", "--frames", "5", "--screenshot", "shot.png", "--content", _content.Root);

            Assert.True(code == 0, output + errors);
            Assert.True(File.Exists(Path.Combine(folder, "shot.png")), errors);
            // The warning belongs on the error stream only, and once for the whole run, although
            // five frames are drawn.
            Assert.Single(errors.Split('\n'), l => l.Contains(HeadlessDevice.NoMeshesWarning, StringComparison.Ordinal));
            Assert.DoesNotContain(HeadlessDevice.NoMeshesWarning, output, StringComparison.Ordinal);

            // Without a picture asked for, nothing is read back and nothing is said.
            var (_, _, plain) = PlayerProcess.Run(folder, "--headless", "--frames", "5", "--content", _content.Root);
            Assert.DoesNotContain(HeadlessDevice.NoMeshesWarning, plain, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
