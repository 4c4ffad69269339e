namespace Player;

/// <summary>
/// Where the Player finds the generated content: the folder given on the command line, else the
/// "content" folder beside the repository root the Player was built in (so a plain
/// <c>dotnet run --project src/Player</c> works once the content is built), else "content" beside
/// the program.
/// </summary>
internal static class ContentFolder
{
    /// <summary>The file that marks the repository root.</summary>
    public const string RootMarker = "OrvyAvatar.slnx";

    /// <summary>The command, run from the repository root, that builds the content.</summary>
    public const string BuildCommand = "dotnet run --project src/Authoring -c Release -- build --out content";

    /// <summary>The content folder to use: <paramref name="given"/> when set, else the default found from <paramref name="programDirectory"/>.</summary>
    public static string Resolve(string? given, string programDirectory) =>
        Path.GetFullPath(given ?? Default(programDirectory));

    /// <summary>"content" beside the first folder at or above <paramref name="programDirectory"/> that holds the repository marker, else beside the program.</summary>
    public static string Default(string programDirectory)
    {
        for (var folder = new DirectoryInfo(programDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, RootMarker)))
            {
                return Path.Combine(folder.FullName, "content");
            }
        }

        return Path.Combine(programDirectory, "content");
    }

    /// <summary>The one-line error for a content folder that does not exist; <paramref name="option"/> names the option that gave it, if one did.</summary>
    public static string MissingMessage(string folder, string? option = null) =>
        $"Player: {(option is null ? "" : option + ": ")}no content folder at {folder}; build it from the repository root with: {BuildCommand}";
}
