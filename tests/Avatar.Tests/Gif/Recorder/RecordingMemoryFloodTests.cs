using System.Globalization;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using OpvCore;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// The resident memory of recordings follows their budget holds, in a child process, each case
/// over the process before the first recording: one 60 s auto-stop in one room stays within its
/// hold and a sixth and a bit more plus 300 MB, two rooms' within the single and auto-stop pool
/// likewise, and eight rooms of eight clips at level 3 beside those two within the whole recording
/// budget plus 1 GB. A single or auto-stop file's memory is back once it is answered, without
/// waiting for the collector. Every callback is answered once and every clip recorded.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class RecordingMemoryFloodTests(ContentFixture content)
{
    private const double HoldShare = 1.15;

    // The runtime's own growth while recording: clones, clips, the collector's heap.
    private const long Slack = 300_000_000;
    private const long HeadRoom = 1_000_000_000;

    [Fact]
    public void Resident_memory_follows_the_recording_holds_and_every_callback_is_answered_once()
    {
        var (code, output, errors) = ChildProcess.Run(typeof(RecordingMemoryFlood).Assembly.Location, [RecordingMemoryFlood.Mode, content.Root],
            start => start.Environment[OrvyAvatarNativeLibrary.PathVariable] = StandInLocator.Library("liborvy-avatar.so"));
        Assert.True(code == 0, "the flood failed: " + output + errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        string Text(string key) => lines.Single(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..];
        long Value(string key) => long.Parse(Text(key), CultureInfo.InvariantCulture);
        List<string[]> Answers(string prefix, int index) =>
            [.. lines.Where(l => l.StartsWith(prefix + index.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal)).Select(l => l[prefix.Length..].Split(' ')[1..])];
        string[] Listed(string key, int index) => Text(key + " " + index.ToString(CultureInfo.InvariantCulture)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string Success = OrvyAvatarErrorCode.SUCCESS.ToString(CultureInfo.InvariantCulture);

        for (int index = 0; index < RecordingMemoryFlood.Cases; index++)
        {
            var autoAnswers = Answers(RecordingMemoryFlood.AutoPrefix, index);
            Assert.Equal(Listed("autos", index).Order(), autoAnswers.Select(a => a[0]).Order());
            Assert.All(autoAnswers, a => Assert.Equal((Success, "True"), (a[1], a[2])));
        }

        var requests = Listed("requests", 2).Select(r => r.Split(':')).ToList();
        Assert.Equal(RecordingMemoryFlood.Rooms, requests.Count);
        var groups = Answers(RecordingMemoryFlood.GroupPrefix, 2);
        Assert.Equal(requests.Select(r => r[1]).Order(), groups.Select(g => g[0]).Order());
        Assert.All(groups, g => Assert.Equal("0", g[1]));
        var files = Answers(RecordingMemoryFlood.FilePrefix, 2);
        Assert.All(requests, r => Assert.Equal(RecordingMemoryFlood.Clips.Length, files.Count(f => f[0] == r[0])));
        Assert.All(files, f => Assert.Equal((Success, "True"), (f[1], f[2])));
        Assert.Equal(0L, Value("held-after"));

        long start = Value("start-rss");
        long Growth(string key, int index) => Value(key + " " + index.ToString(CultureInfo.InvariantCulture)) - start;
        var bounds = new[]
        {
            (long)(Value("file-bytes") * HoldShare) + Slack,
            (long)(Value("limit") * HoldShare) + Slack,
            Value("total-limit") + HeadRoom,
        };
        for (int index = 0; index < RecordingMemoryFlood.Cases; index++)
        {
            long growth = Growth("peak-rss", index);
            Assert.True(growth <= bounds[index], $"case {index}: resident memory grew by {growth >> 20} MiB, past {bounds[index] >> 20} MiB");
        }

        // The frames of the auto-stops went back with their answers.
        for (int index = 0; index < 2; index++)
        {
            long left = Growth("after-rss", index);
            Assert.True(left < Slack, $"case {index}: {left >> 20} MiB still resident after the answers");
        }
    }
}
