using Engine;

namespace Authoring.Content;

/// <summary>
/// What builders write into: the resources archive (engine templates, controllers and other
/// objects the engine loads by name through <see cref="Resources.Load(string, Type)"/>) and package
/// archives below the packages folder.
/// </summary>
public sealed class ContentContext
{
    private readonly SortedDictionary<string, AssetArchiveWriter> _packages = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, AssetArchiveWriter> _archives = new(StringComparer.Ordinal);

    internal ContentContext(string outputFolder)
    {
        OutputFolder = outputFolder;
    }

    /// <summary>The folder everything is written into.</summary>
    public string OutputFolder { get; }

    /// <summary>The folder package archives are written below; builders may also put plain files there.</summary>
    public string PackagesFolder => Path.Combine(OutputFolder, Engine.Resources.PackagesFolderName);

    /// <summary>The resources archive, written as <see cref="Resources.ArchiveFileName"/>.</summary>
    public AssetArchiveWriter Resources { get; } = new();

    /// <summary>
    /// The writer of a package archive at <paramref name="relativePath"/> below the packages folder
    /// (for example "outfits/shirt01/Linux/shirt01.archive"); the same path gives the same writer.
    /// The path must stay inside the packages folder.
    /// </summary>
    public AssetArchiveWriter Package(string relativePath)
    {
        string normalised = CheckRelative(relativePath, "A package path is relative and stays inside the packages folder");
        if (!_packages.TryGetValue(normalised, out var writer))
        {
            _packages[normalised] = writer = new AssetArchiveWriter();
        }
        return writer;
    }

    /// <summary>
    /// The writer of an archive at <paramref name="relativePath"/> below the output folder itself, for
    /// archives that are neither resources nor packages (role models, opened by their path); the same
    /// path gives the same writer. The path must stay inside the output folder.
    /// </summary>
    public AssetArchiveWriter Archive(string relativePath)
    {
        string normalised = CheckRelative(relativePath, "An archive path is relative and stays inside the output folder");
        if (!_archives.TryGetValue(normalised, out var writer))
        {
            _archives[normalised] = writer = new AssetArchiveWriter();
        }
        return writer;
    }

    /// <summary>Every archive to write: its path relative to the output folder and its writer, resources first.</summary>
    internal IEnumerable<(string RelativePath, AssetArchiveWriter Writer)> Archives()
    {
        yield return (Engine.Resources.ArchiveFileName, Resources);
        foreach (var (path, writer) in _packages)
        {
            yield return (Engine.Resources.PackagesFolderName + "/" + path, writer);
        }
        foreach (var (path, writer) in _archives)
        {
            yield return (path, writer);
        }
    }

    private static string CheckRelative(string relativePath, string rule)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        string normalised = relativePath.Replace('\\', '/');
        if (Path.IsPathRooted(normalised) || normalised.Split('/').Any(part => part is "" or "." or ".."))
        {
            throw new ArgumentException(rule + ": \"" + relativePath + "\".", nameof(relativePath));
        }
        return normalised;
    }
}
