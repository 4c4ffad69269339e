using System.IO.Enumeration;

namespace OrvyPackage;

public static partial class PackageManager
{
    /// <summary>
    /// Most entries (files and folders) the search of one package folder looks at. A package holds
    /// a handful; a folder that links to a whole disk would otherwise be listed to its end on the
    /// main thread.
    /// </summary>
    internal const int MaxListedEntries = 10_000;

    // Links followed within one path before it counts as a loop, as the file system counts them.
    private const int MaxLinkHops = 40;

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    private static readonly EnumerationOptions OneFolder = new()
    {
        RecurseSubdirectories = false,
        AttributesToSkip = 0,
        IgnoreInaccessible = false,
        ReturnSpecialDirectories = false,
    };

    /// <summary>
    /// Every file below <paramref name="folder"/>, at any depth, breadth first as the file system
    /// lists each folder. Links to folders are followed, but every folder is listed once, known by
    /// its real path (links resolved): a folder that links to itself or to a parent is not entered
    /// again. Throws an <see cref="IOException"/> past <see cref="MaxListedEntries"/> entries.
    /// </summary>
    private static IEnumerable<string> ListFilesBelow(string folder)
    {
        string? root = RealPath(Path.GetFullPath(folder));
        if (root is null)
        {
            yield break;
        }
        var visited = new HashSet<string>(StringComparer.Ordinal) { root };
        var pending = new Queue<string>();
        pending.Enqueue(root);
        int listed = 0;
        while (pending.TryDequeue(out var current))
        {
            var entries = new FileSystemEnumerable<(string Name, bool IsFolder, bool IsLink)>(current,
                (ref FileSystemEntry entry) => (entry.FileName.ToString(), entry.IsDirectory, (entry.Attributes & FileAttributes.ReparsePoint) != 0),
                OneFolder);
            foreach (var (name, isFolder, isLink) in entries)
            {
                if (++listed > MaxListedEntries)
                {
                    throw new IOException("the search for an archive stopped after " + MaxListedEntries + " entries");
                }
                string path = Path.Join(current, name);
                if (!isFolder)
                {
                    yield return path;
                    continue;
                }
                // A real folder's child that is no link is real itself; a link is resolved.
                string? real = isLink ? RealPath(path) : path;
                if (real is not null && visited.Add(real))
                {
                    pending.Enqueue(real);
                }
            }
        }
    }

    /// <summary>
    /// The absolute <paramref name="path"/> with every link along it resolved, as the file system
    /// resolves it (a ".." after a link goes to the link target's parent); null past
    /// <see cref="MaxLinkHops"/> links, a loop. Parts that do not exist are kept as written.
    /// </summary>
    internal static string? RealPath(string path)
    {
        string current = Path.GetPathRoot(path) ?? "";
        var parts = new Stack<string>();
        PushParts(parts, path[current.Length..]);
        int hops = 0;
        while (parts.TryPop(out var part))
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops)
            {
                return null;
            }
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            PushParts(parts, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> parts, string path)
    {
        var pieces = path.Split(Separators);
        for (int i = pieces.Length - 1; i >= 0; i--)
        {
            parts.Push(pieces[i]);
        }
    }
}
