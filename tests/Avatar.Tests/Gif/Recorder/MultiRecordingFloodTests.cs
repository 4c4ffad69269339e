using System.Globalization;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using OpvCore;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// Eight rooms recording eight clips each at level 3 while two auto-stop recordings run, in a child
/// process: every callback is answered once, every clip is recorded, and the resident memory stays
/// under the recording budget plus what the process holds besides; its growth stays under what the
/// recordings may hold at once (the animation files' pool and the auto-stops' frames) plus as much.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class MultiRecordingFloodTests(ContentFixture content)
{
    // The runtime, eight rooms with their roles and clones, the encoders' tables and the frames the
    // collector has not taken back yet stay well under this.
    private const long HeadRoom = 1L << 30;

    [Fact]
    public void Eight_rooms_of_eight_clips_beside_two_auto_stops_answer_every_callback_once_inside_the_recording_budget()
    {
        var (code, output, errors) = ChildProcess.Run(typeof(MultiRecordingFlood).Assembly.Location, [MultiRecordingFlood.Mode, content.Root],
            start => start.Environment[OrvyAvatarNativeLibrary.PathVariable] = StandInLocator.Library("liborvy-avatar.so"));
        Assert.True(code == 0, "the flood failed: " + output + errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        long Value(string key) => long.Parse(lines.Single(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        List<string[]> Answers(string prefix) => [.. lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..].Split(' '))];
        var requests = lines.Single(l => l.StartsWith("requests ", StringComparison.Ordinal))["requests ".Length..].Split(' ').Select(r => r.Split(':')).ToList();
        var autos = lines.Single(l => l.StartsWith("autos ", StringComparison.Ordinal))["autos ".Length..].Split(' ');

        var groups = Answers(MultiRecordingFlood.GroupPrefix);
        Assert.Equal(requests.Select(r => r[1]).Order(), groups.Select(g => g[0]).Order());
        Assert.All(groups, g => Assert.Equal("0", g[1]));
        var files = Answers(MultiRecordingFlood.FilePrefix);
        Assert.All(requests, r => Assert.Equal(MultiRecordingFlood.Clips.Length, files.Count(f => f[0] == r[0])));
        Assert.All(files, f => Assert.Equal((OrvyAvatarErrorCode.SUCCESS.ToString(CultureInfo.InvariantCulture), "True"), (f[1], f[2])));
        var autoAnswers = Answers(MultiRecordingFlood.AutoPrefix);
        Assert.Equal(autos.Order(), autoAnswers.Select(a => a[0]).Order());
        Assert.All(autoAnswers, a => Assert.Equal((OrvyAvatarErrorCode.SUCCESS.ToString(CultureInfo.InvariantCulture), "True"), (a[1], a[2])));

        long peak = Value("peak-rss"), start = Value("start-rss");
        Assert.True(peak < Value("total-limit") + HeadRoom, $"peak resident {peak >> 20} MB, {start >> 20} MB at the start");
        // At the room camera's 640 x 640, one capture per frame of 1/30 s.
        long autoStopFrames = MultiRecordingFlood.AutoStops * GifFrameBudget.StoreBytes(-1, (MultiRecordingFlood.AutoStopMilliseconds * 30 / 1000) + 10);
        Assert.True(peak - start < Value("multi-limit") + autoStopFrames + HeadRoom, $"resident memory grew by {(peak - start) >> 20} MB");
        Assert.Equal(0L, Value("held-after"));
    }
}
