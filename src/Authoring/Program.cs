namespace Authoring;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "debug-humanoid")
        {
            return Procedural.Preview.HumanoidPreview.Run(args[1..]);
        }

        Console.WriteLine("Authoring: no content defined yet.");
        return 0;
    }
}
