using Player;

namespace Avatar.Tests.Scripts;

/// <summary>
/// The scripts' decision to rebuild the content (<c>content_stale</c> and <c>build_content</c> of
/// scripts/common.sh), run on a small repository laid out as ours is: the content tool's project,
/// the projects it references, directly and through others, written in each way a project file may
/// write a reference, a linked file and a linked folder, a project it does not reference, build
/// output, and a build file above the repository. The content build itself is stood in for by a
/// shell function, so a test builds in a moment.
/// </summary>
public sealed class ContentStaleTests : IDisposable
{
    private static readonly string Script = Path.Combine(Path.GetDirectoryName(ContentFolder.Default(AppContext.BaseDirectory))!, "scripts", "common.sh");

    private static readonly DateTime Earlier = new(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private static readonly DateTime Later = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private readonly string _above = Directory.CreateTempSubdirectory("orvy-stale-").FullName;

    private string Repo => Path.Combine(_above, "repo with space");

    public ContentStaleTests()
    {
        Write("Directory.Build.props", "<Project />");
        // The commented reference is MSBuild's to ignore, and so the stamp's.
        Write("src/Authoring/Authoring.csproj", """
            <Project Sdk="Microsoft.NET.Sdk">
              <!-- <ProjectReference Include="../Player/Player.csproj" /> -->
              <ItemGroup>
                <ProjectReference
                    Include="../DevScenes/DevScenes.csproj" />
                <ProjectReference Include='..\Shared Tools\Shared Tools.csproj' /><ProjectReference Include="../Engine.Raylib/Engine.Raylib.csproj" />
              </ItemGroup>
            </Project>
            """);
        Write("src/Authoring/Program.cs", "");
        Write("src/DevScenes/DevScenes.csproj", Project("$(MSBuildThisFileDirectory)../Avatar/Avatar.csproj"));
        Write("src/DevScenes/MockNativeBridge.PantsVariantMock.cs", "");
        Write("src/Shared Tools/Shared Tools.csproj", Project());
        Write("src/Shared Tools/Knit.cs", "");
        Write("src/Engine.Raylib/Engine.Raylib.csproj", Project("../Engine/Engine.csproj"));
        Write("src/Engine.Raylib/Window.cs", "");
        Write("src/Avatar/Avatar.csproj", Project("../Engine/Engine.csproj"));
        Write("src/Avatar/shaping/OrvyAvatarDeformation.cs", "");
        Write("src/Engine/Engine.csproj", Project());
        Write("src/Engine/Core/World.cs", "class World { }");
        Write("assets/linked.cs", "");
        Write("assets/textures/skin.txt", "");
        Write("assets/unlinked.txt", "");
        File.CreateSymbolicLink(Path.Combine(Repo, "src/Engine/Core/Linked.cs"), "../../../assets/linked.cs");
        Directory.CreateSymbolicLink(Path.Combine(Repo, "src/Avatar/textures"), "../../assets/textures");
        Write("src/Player/Player.csproj", Project("../Engine/Engine.csproj", "../DevScenes/DevScenes.csproj"));
        Write("src/Player/Samples/camera-face.json", "{}");
        Write("src/Authoring/obj/Release/net10.0/linux-x64/Authoring.AssemblyInfo.cs", "");
        Write("src/DevScenes/bin/Release/net10.0/DevScenes.dll", "");
    }

    public static TheoryData<string, string> ReadChanges => new()
    {
        { "touch", "src/Authoring/Program.cs" },
        { "touch", "src/DevScenes/DevScenes.csproj" },
        // Reached through a reference written over two lines.
        { "touch", "src/DevScenes/MockNativeBridge.PantsVariantMock.cs" },
        // Single quotes, backslashes and a space, and a second reference on the same line.
        { "touch", "src/Shared Tools/Knit.cs" },
        { "touch", "src/Engine.Raylib/Window.cs" },
        // Named through the referring project's own folder, and reached only through others.
        { "touch", "src/Avatar/shaping/OrvyAvatarDeformation.cs" },
        { "touch", "src/Engine/Core/World.cs" },
        { "grow", "src/Engine/Core/World.cs" },
        { "delete", "src/Engine/Core/World.cs" },
        { "rename", "src/Avatar/shaping/OrvyAvatarDeformation.cs" },
        { "add", "src/DevScenes/Knead/NewMock.cs" },
        // Edited at the target of a linked file and of a linked folder.
        { "touch", "assets/linked.cs" },
        { "touch", "assets/textures/skin.txt" },
        { "add", "assets/textures/hair.txt" },
        { "touch", "Directory.Build.props" },
        { "add", "Directory.Packages.props" },
        { "add", "src/Directory.Build.props" },
        { "add", "src/Directory.Build.targets" },
    };

    public static TheoryData<string, string> UnreadChanges => new()
    {
        { "touch", "src/Player/Samples/camera-face.json" },
        { "touch", "src/Player/Player.csproj" },
        // Not on the way from any content project to the root, or above the root.
        { "add", "src/Player/Directory.Build.props" },
        { "add", "../Directory.Build.props" },
        { "touch", "assets/unlinked.txt" },
        { "touch", "src/Authoring/obj/Release/net10.0/linux-x64/Authoring.AssemblyInfo.cs" },
        { "add", "src/DevScenes/bin/Release/net10.0/DevScenes.pdb" },
    };

    [Theory]
    [MemberData(nameof(ReadChanges))]
    public void A_change_to_what_the_content_build_reads_makes_the_content_stale(string change, string path)
    {
        Assert.Equal(0, Build());
        Assert.False(Stale(), "nothing changed since the content was built");

        Apply(change, path);

        Assert.True(Stale(), $"{change} {path} should rebuild the content");
    }

    [Theory]
    [MemberData(nameof(UnreadChanges))]
    public void A_change_the_content_build_does_not_read_leaves_the_content_as_it_is(string change, string path)
    {
        Assert.Equal(0, Build());

        Apply(change, path);

        Assert.False(Stale(), $"{change} {path} should not rebuild the content");
    }

    [Theory]
    [InlineData(":", false)]
    // A source saved while the build runs differs from what the build read.
    [InlineData("echo '// saved' >>src/Engine/Core/World.cs", true)]
    public void The_stamp_holds_what_the_build_read_as_it_started(string build, bool staleAfter)
    {
        Assert.True(Stale(), "content never built");

        Assert.Equal(0, Build(build));

        Assert.Equal(staleAfter, Stale());
        Assert.False(File.Exists(Path.Combine(Repo, "content/.built.new")), "the stamp is written whole or not at all");
    }

    [Fact]
    public void A_failed_build_leaves_the_content_stale_even_once_its_change_is_undone()
    {
        // A time .NET sets exactly, so that undoing restores it to the nanosecond.
        string world = Path.Combine(Repo, "src/Engine/Core/World.cs");
        File.SetLastWriteTimeUtc(world, Earlier);
        Assert.Equal(0, Build());
        Apply("touch", "src/Engine/Core/World.cs");

        Assert.Equal(1, Build("exit 3"));
        File.SetLastWriteTimeUtc(world, Earlier);

        Assert.True(Stale(), "the content of a failed build should be built again");
    }

    [Fact]
    public void A_reference_only_msbuild_can_resolve_is_followed_as_msbuild_resolves_it()
    {
        Write("Directory.Build.props", "<Project><PropertyGroup><SourceRoot>$(MSBuildThisFileDirectory)src/</SourceRoot></PropertyGroup></Project>");
        Write("src/Knit/Knit.csproj", Project());
        Write("src/Knit/Stitch.cs", "");
        string authoring = Path.Combine(Repo, "src/Authoring/Authoring.csproj");
        File.WriteAllText(authoring, File.ReadAllText(authoring).Replace("</Project>", "  <ItemGroup><ProjectReference Include=\"$(SourceRoot)Knit/Knit.csproj\" /></ItemGroup>\n</Project>"));
        Assert.Equal(0, Build());
        Assert.False(Stale(), "nothing changed since the content was built");

        Apply("touch", "src/Knit/Stitch.cs");

        Assert.True(Stale(), "a source of the project named through a property should rebuild the content");
    }

    public void Dispose() => Directory.Delete(_above, recursive: true);

    private bool Stale()
    {
        var (_, output) = Bash("if content_stale; then echo stale; else echo fresh; fi", expectedCode: 0);
        return output.Trim() == "stale";
    }

    /// <summary>Runs build_content with <paramref name="build"/> in place of the content tool's run (in the repository's folder) and answers its exit code.</summary>
    private int Build(string build = ":") =>
        Bash($"dotnet() {{ if [ \"$1\" = run ]; then (cd \"$ROOT\" && {{ {build}; }}); else command dotnet \"$@\"; fi; }}; build_content", progress: true).Code;

    /// <summary>Runs <paramref name="command"/> with the scripts sourced; standard error must stay empty, but for the scripts' own progress lines ("==> ...") when <paramref name="progress"/> allows them.</summary>
    private (int Code, string Output) Bash(string command, int? expectedCode = null, bool progress = false)
    {
        var (code, output, errors) = ChildProcess.RunProgram("bash", [
            "-c", "source \"$1\" && ROOT=\"$2\" && CONTENT_DIR=\"$2/content\" && " + command,
            "content-stale", Script, Repo]);
        string unexpected = string.Join('\n', errors.Split('\n').Where(line => line.Length > 0 && !(progress && line.StartsWith("==> ", StringComparison.Ordinal))));
        Assert.True(unexpected.Length == 0 && (expectedCode is null || code == expectedCode), $"exit code {code}\n{output}{errors}");
        return (code, output);
    }

    private void Apply(string change, string relative)
    {
        string path = Path.GetFullPath(Path.Combine(Repo, relative));
        switch (change)
        {
            case "touch":
                File.SetLastWriteTimeUtc(path, Later);
                break;
            case "grow":
                DateTime time = File.GetLastWriteTimeUtc(path);
                File.AppendAllText(path, "\n");
                File.SetLastWriteTimeUtc(path, time);
                break;
            case "delete":
                File.Delete(path);
                break;
            case "rename":
                File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, "Renamed" + Path.GetFileName(path)));
                break;
            case "add":
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "<Project />");
                File.SetLastWriteTimeUtc(path, Earlier);
                break;
            default:
                throw new ArgumentException("no such change: " + change, nameof(change));
        }
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Repo, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string Project(params string[] references) =>
        "<Project Sdk=\"Microsoft.NET.Sdk\">\n  <ItemGroup>\n"
        + string.Concat(references.Select(r => "    <ProjectReference Include=\"" + r + "\" />\n"))
        + "  </ItemGroup>\n</Project>\n";
}
