using Player;

namespace Avatar.Tests.Scripts;

/// <summary>
/// The scripts' decision to rebuild the content (<c>content_stale</c> of scripts/common.sh), run on
/// a small tree laid out as the repository is: the content tool's project, the projects it
/// references directly and through others, one it does not reference, and build output.
/// </summary>
public sealed class ContentStaleTests : IDisposable
{
    private static readonly string Script = Path.Combine(Path.GetDirectoryName(ContentFolder.Default(AppContext.BaseDirectory))!, "scripts", "common.sh");

    private static readonly DateTime Built = DateTime.UtcNow.AddHours(-1);

    private readonly string _root = Directory.CreateTempSubdirectory("orvy-stale-").FullName;

    public ContentStaleTests()
    {
        Write("Directory.Build.props", "<Project />");
        Write("src/Authoring/Authoring.csproj", Project("../Engine/Engine.csproj", @"..\DevScenes\DevScenes.csproj"));
        Write("src/Authoring/Program.cs", "");
        Write("src/DevScenes/DevScenes.csproj", Project("../Engine/Engine.csproj", "../Avatar/Avatar.csproj"));
        Write("src/DevScenes/MockNativeBridge.PantsVariantMock.cs", "");
        Write("src/Avatar/Avatar.csproj", Project("../Engine/Engine.csproj"));
        Write("src/Avatar/shaping/OrvyAvatarDeformation.cs", "");
        Write("src/Engine/Engine.csproj", Project());
        Write("src/Engine/Core/World.cs", "");
        Write("src/Player/Player.csproj", Project("../Engine/Engine.csproj"));
        Write("src/Player/Samples/camera-face.json", "{}");
        Write("src/Authoring/obj/Release/net10.0/linux-x64/Authoring.AssemblyInfo.cs", "");
        Write("src/DevScenes/bin/Release/net10.0/DevScenes.dll", "");
        Write("content/.built", "");
        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, Built.AddHours(-1));
        }
        File.SetLastWriteTimeUtc(Path.Combine(_root, "content/.built"), Built);
    }

    [Fact]
    public void A_touched_source_of_the_content_tool_or_any_project_it_reaches_rebuilds_and_build_output_does_not()
    {
        Assert.False(Stale(), "nothing changed since the content was built");

        foreach (var (file, stale) in new[]
        {
            ("src/DevScenes/MockNativeBridge.PantsVariantMock.cs", true),
            ("src/DevScenes/DevScenes.csproj", true),
            ("src/Authoring/Program.cs", true),
            // Reached only through the mocks' project, and through two projects.
            ("src/Avatar/shaping/OrvyAvatarDeformation.cs", true),
            ("src/Engine/Core/World.cs", true),
            ("Directory.Build.props", true),
            ("src/Authoring/obj/Release/net10.0/linux-x64/Authoring.AssemblyInfo.cs", false),
            ("src/DevScenes/bin/Release/net10.0/DevScenes.dll", false),
            ("src/Player/Samples/camera-face.json", false),
        })
        {
            string path = Path.Combine(_root, file);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            Assert.True(Stale() == stale, file + (stale ? " touched should rebuild the content" : " touched should not rebuild the content"));
            File.SetLastWriteTimeUtc(path, Built.AddHours(-1));
        }

        File.Delete(Path.Combine(_root, "content/.built"));
        Assert.True(Stale(), "content never built");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private bool Stale()
    {
        var (code, output, errors) = ChildProcess.RunProgram("bash", [
            "-c", "source \"$1\" && ROOT=\"$2\" && CONTENT_DIR=\"$2/content\" && if content_stale; then echo stale; else echo fresh; fi",
            "content-stale", Script, _root]);
        Assert.True(code == 0 && errors.Length == 0, output + errors);
        return output.Trim() == "stale";
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string Project(params string[] references) =>
        "<Project Sdk=\"Microsoft.NET.Sdk\">\n  <ItemGroup>\n"
        + string.Concat(references.Select(r => "    <ProjectReference Include=\"" + r + "\" />\n"))
        + "  </ItemGroup>\n</Project>\n";
}
