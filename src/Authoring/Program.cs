namespace Authoring;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Authoring: no content defined yet.");
        return 0;
    }
}
