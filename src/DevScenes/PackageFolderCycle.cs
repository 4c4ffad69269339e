namespace DevScenes;

/// <summary>
/// The sub-folders of one package folder, read once and kept, walked forwards or backwards with
/// wrapping. The first step backwards from the start lands on the last folder.
/// </summary>
public sealed class PackageFolderCycle
{
    private string[]? _directories;

    /// <summary>The position in the list; 0 at the start.</summary>
    public int Index { get; private set; }

    /// <summary>The folders, once read; null before.</summary>
    public IReadOnlyList<string>? Directories => _directories;

    /// <summary>
    /// Steps through the sub-folders of <paramref name="folder"/> (read at the first call, sorted by
    /// name so runs repeat) and answers the folder at the new position; null when there are none.
    /// </summary>
    public string? Step(string folder, bool isAdd)
    {
        _directories ??= Directory.Exists(folder)
            ? Directory.GetDirectories(folder).Select(d => d.Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
            : [];
        if (_directories.Length == 0)
        {
            return null;
        }

        Index = isAdd ? (Index + 1) % _directories.Length : (Index - 1 + _directories.Length) % _directories.Length;
        return _directories[Index];
    }
}
