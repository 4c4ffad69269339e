using Engine.Tests.Assets.Support;

namespace Engine.Tests;

/// <summary>
/// The test assembly's entry point, for child processes started by tests: "archive-probe PATH
/// [NAME...]" opens an archive, loads every object (or the named ones) and instantiates every
/// template, then prints each console warning and the process's peak resident memory. The test
/// runner itself never calls it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["archive-probe", var path, .. var names])
        {
            return ArchiveProbe.Run(path, Console.Out, names);
        }
        return 0;
    }
}
