using Avatar.Tests.Gif.Recorder;

namespace Avatar.Tests;

/// <summary>
/// The test assembly's entry point, for child processes started by tests: "recording-flood" runs
/// the auto-stop flood of <see cref="RecordingFlood"/> and prints its answers and peak heap. The
/// test runner itself never calls it.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args is [RecordingFlood.Mode] ? RecordingFlood.Run(Console.Out) : 0;
}
