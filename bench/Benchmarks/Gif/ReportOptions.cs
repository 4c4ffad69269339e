using System.Globalization;
using Player;

namespace Benchmarks.Gif;

/// <summary>The command-line options and the content look-up the GIF reports share.</summary>
internal static class ReportOptions
{
    /// <summary>The whole number after <paramref name="name"/> in <paramref name="args"/>, or <paramref name="fallback"/> when the option is absent.</summary>
    public static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>The content folder beside the benchmarks, as the Player finds it; null, with the Player's message on the error stream, when it is missing.</summary>
    public static string? FindContent()
    {
        string content = ContentFolder.Default(AppContext.BaseDirectory);
        if (Directory.Exists(content))
        {
            return content;
        }

        Console.Error.WriteLine(ContentFolder.MissingMessage(content));
        return null;
    }
}
