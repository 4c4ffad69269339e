using System.Globalization;
using Avatar.Tests.Native;
using OpvCore;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// Rooms destroyed while they record, without being left, give their recordings' memory back at
/// once, measured as resident memory in a child process.
/// </summary>
public sealed class RecordingRoomDropTests
{
    // The runtime's own growth besides the frames: the rooms' targets, the collector's heap.
    private const long Slack = 40_000_000;

    [Fact]
    public void Rooms_destroyed_while_recording_give_their_frames_back_at_once_without_a_collection()
    {
        var (code, output, errors) = ChildProcess.Run(typeof(RecordingRoomDrop).Assembly.Location, [RecordingRoomDrop.Mode],
            start => start.Environment[OrvyAvatarNativeLibrary.PathVariable] = StandInLocator.Library("liborvy-avatar.so"));
        Assert.True(code == 0, "the run failed: " + output + errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        long Value(string key) => long.Parse(lines.Single(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);

        // The frames stored were resident while the rooms recorded.
        long frames = Value("stored-bytes");
        long recording = Value("recording-rss") - Value("start-rss"), left = Value("after-rss") - Value("start-rss");
        Assert.True(recording >= frames * 9 / 10, $"the recordings held only {recording >> 20} MiB");
        Assert.True(left < Slack, $"{left >> 20} MiB of {recording >> 20} MiB still resident after the rooms were destroyed");
        Assert.Equal(0L, Value("held-after"));
    }
}
