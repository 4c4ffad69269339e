using Avatar.Tests.Gif.Recorder;

namespace Avatar.Tests;

/// <summary>
/// The test assembly's entry point, for child processes started by tests: "recording-flood" runs
/// the auto-stop flood of <see cref="RecordingFlood"/> and prints its answers and peak heap;
/// "multi-recording-flood" with a content folder runs the rooms of <see cref="MultiRecordingFlood"/>
/// and prints their answers and resident memory. The test runner itself never calls it.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [RecordingFlood.Mode] => RecordingFlood.Run(Console.Out),
        [MultiRecordingFlood.Mode, var content] => MultiRecordingFlood.Run(content, Console.Out),
        _ => 0,
    };
}
