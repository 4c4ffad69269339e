namespace Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Player: nothing to show yet.");
        return 0;
    }
}
