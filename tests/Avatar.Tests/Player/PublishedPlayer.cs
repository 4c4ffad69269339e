using Player;

namespace Avatar.Tests.Player;

/// <summary>
/// The Player as run.sh runs it, published once per test run by the scripts' own
/// <c>publish_precompiled</c> (self-contained, the runtime and the program precompiled as one
/// image) into a temporary folder. Precompiled code loads an assembly only when it first runs into
/// it, which the plain build the other Player tests start never shows. The publish shares its
/// intermediate files with run.sh's, so it takes seconds when nothing changed since the last
/// publish, and 40 s or so after a change (the one image is compiled again).
/// </summary>
public sealed class PublishedPlayer : IDisposable
{
    public PublishedPlayer()
    {
        Folder = Directory.CreateTempSubdirectory("orvy-published-player-").FullName;
        var (code, output, errors) = ChildProcess.RunProgram(
            "bash", ["-c", "source scripts/common.sh && publish_precompiled src/Player \"$1\"", "publish", Folder],
            start => start.WorkingDirectory = RepositoryRoot);
        if (code != 0 || !File.Exists(Program))
        {
            throw new InvalidOperationException("publishing the Player as run.sh does failed: " + output + errors);
        }
    }

    /// <summary>The repository's root folder, where the scripts are.</summary>
    public static string RepositoryRoot { get; } = Path.GetDirectoryName(ContentFolder.Default(AppContext.BaseDirectory))!;

    /// <summary>The folder published into.</summary>
    public string Folder { get; }

    /// <summary>The published program, started on its own as run.sh starts it.</summary>
    public string Program => Path.Combine(Folder, "Player");

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
