using System.Globalization;

namespace OrvyAvatar.Gif;

/// <summary>
/// The names of the GIF files being recorded, over every recorder of the process: they all write
/// into the one output folder and name their files from the clock, so two of them may read the same
/// time stamp. A name is reserved from its capture's start until its file is answered; a name that a
/// reservation or anything in the output folder already has gets "_1", "_2", ... appended until it
/// is free, so no recording overwrites a file another one wrote or is writing. Main thread only.
/// </summary>
internal static class GifFileNames
{
    private static readonly HashSet<string> s_reserved = new(StringComparer.Ordinal);

    /// <summary>How many names are reserved now.</summary>
    public static int ReservedCount => s_reserved.Count;

    /// <summary>Reserves <paramref name="baseName"/>, or the first of its numbered forms that no reservation and no entry of the output folder has.</summary>
    public static string Reserve(string baseName)
    {
        var directory = Recorder.ResultDirectoryPath;
        var name = baseName;
        for (int n = 1; s_reserved.Contains(name) || Path.Exists(Path.Combine(directory, name + Recorder.FileSuffix)); n++)
        {
            name = baseName + "_" + n.ToString(CultureInfo.InvariantCulture);
        }

        s_reserved.Add(name);
        return name;
    }

    /// <summary>Whether <paramref name="name"/> is reserved.</summary>
    public static bool IsReserved(string name) => s_reserved.Contains(name);

    /// <summary>Gives a reserved name back once its file is answered; a name not reserved is ignored.</summary>
    public static void Release(string name) => s_reserved.Remove(name);

    /// <summary>Forgets every reservation, for a fresh world in tests.</summary>
    internal static void ResetProcessState() => s_reserved.Clear();
}
