using System.Globalization;
using Authoring.Content;

namespace Authoring;

/// <summary>
/// The content tool: <c>build --out DIR</c> builds the engine's content in code and writes it as
/// archives into DIR; <c>preview NAME --out PNG</c> renders built content to a picture. Exit codes: 0 done, 1 the build failed, 2 the command line is wrong.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: Authoring build --out DIR | preview NAME --out PNG [options] | debug-humanoid --out PNG [options]";

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "preview")
        {
            return Preview.ContentPreview.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "debug-humanoid")
        {
            return Procedural.Preview.HumanoidPreview.Run(args[1..]);
        }
        if (args.Length == 0 || args[0] != "build")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string? output = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length)
            {
                output = args[++i];
            }
            else
            {
                Console.Error.WriteLine("Authoring: unknown argument \"" + args[i] + "\"; " + Usage);
                return 2;
            }
        }
        if (string.IsNullOrWhiteSpace(output))
        {
            Console.Error.WriteLine("Authoring: the output folder is missing; " + Usage);
            return 2;
        }
        try
        {
            var written = ContentBuild.Run(Path.GetFullPath(output), ContentBuilders.All, Console.Out);
            Console.WriteLine("content: " + written.ToString(CultureInfo.InvariantCulture) + (written == 1 ? " archive" : " archives")
                + " written to " + Path.GetFullPath(output));
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("Authoring failed: " + e.Message);
            return 1;
        }
    }
}
