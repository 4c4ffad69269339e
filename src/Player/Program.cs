using System.Globalization;
using Engine;
using OpvCore;

namespace Player;

internal static class Program
{
    private const float FrameSeconds = 1f / 30f;

    private static int Main(string[] args)
    {
        int frames = -1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                frames = n;
            }
            else if (args[i] == "--content" && i + 1 < args.Length)
            {
                Resources.ContentRoot = Path.GetFullPath(args[++i]);
            }
        }

        EngineConsole.EchoToStandardError = true;
        OrvyAvatarBootScene.Build();
        if (frames >= 0)
        {
            World.Step(FrameSeconds, frames);
        }
        else
        {
            Console.WriteLine("Player: running the boot scene until stopped (Ctrl+C).");
            World.Run(static () => true);
        }

        Application.Quit();
        return 0;
    }
}
