using Avatar.Tests.Gif.Recorder;
using Avatar.Tests.Packages;
using Avatar.Tests.Preset;

namespace Avatar.Tests;

/// <summary>
/// The test assembly's entry point, for child processes started by tests: "recording-flood" runs
/// the auto-stop flood of <see cref="RecordingFlood"/> and prints its answers and peak heap;
/// "recording-room-drop" destroys recording rooms without leaving them (<see cref="RecordingRoomDrop"/>) and prints their resident memory;
/// "recording-memory-flood" with a content folder (and a case's number, for that case alone) runs
/// the recordings of <see cref="RecordingMemoryFlood"/> and prints their answers and resident memory; "preset-flood" the package flood of
/// <see cref="PresetFlood"/> and its resident memory; "package-folders CONTENT PATH..." puts each
/// package folder on a content role (<see cref="PackageFolderProbe"/>) and prints the answers. The
/// test runner itself never calls it.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [RecordingFlood.Mode] => RecordingFlood.Run(Console.Out),
        [RecordingRoomDrop.Mode] => RecordingRoomDrop.Run(Console.Out),
        [RecordingMemoryFlood.Mode, var content] => RecordingMemoryFlood.Run(content, Console.Out),
        [RecordingMemoryFlood.Mode, var content, var only] => RecordingMemoryFlood.Run(content, Console.Out, int.Parse(only, System.Globalization.CultureInfo.InvariantCulture)),
        [PresetFlood.Mode] => PresetFlood.Run(Console.Out),
        [PackageFolderProbe.Mode, var content, .. var packages] => PackageFolderProbe.Run(content, packages, Console.Out),
        _ => 0,
    };
}
