using System.Globalization;
using Avatar.Tests.Native;
using OpvCore;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// Twenty 60 s auto-stop recordings of one room, in a child process: the accepted ones fill their
/// stores and are answered once with their GIF, the rest are refused and answered once, and the
/// live heap stays under the frame budget plus what the process holds besides.
/// </summary>
public sealed class RecordingFloodTests
{
    // The runtime, the world and the fixtures without any recording take well under this.
    private const long HeadRoom = 512L * 1024 * 1024;

    [Fact]
    public void Twenty_auto_stop_starts_keep_the_heap_under_the_budget_and_every_start_is_answered_once()
    {
        var lines = RunFlood();

        var answers = lines.Where(l => l.StartsWith(RecordingFlood.AnswerPrefix, StringComparison.Ordinal))
            .Select(l => l[RecordingFlood.AnswerPrefix.Length..].Split(' '))
            .Select(f => (Callback: f[0], Code: int.Parse(f[1], CultureInfo.InvariantCulture), Written: bool.Parse(f[2])))
            .ToList();
        Assert.Equal(RecordingFlood.Starts, answers.Count);
        Assert.Equal(RecordingFlood.Starts, answers.Select(a => a.Callback).Distinct().Count());
        Assert.Equal(GifFrameBudget.FullStores, answers.Count(a => a is { Code: OrvyAvatarErrorCode.SUCCESS, Written: true }));
        Assert.Equal(RecordingFlood.Starts - GifFrameBudget.FullStores, answers.Count(a => a is { Code: OrvyAvatarErrorCode.RECORD_GIF_ANIMATION_PLAY_ERROR, Written: false }));

        long peak = long.Parse(lines.Single(l => l.StartsWith(RecordingFlood.PeakPrefix, StringComparison.Ordinal))[RecordingFlood.PeakPrefix.Length..], CultureInfo.InvariantCulture);
        Assert.True(peak < GifFrameBudget.LimitBytes + HeadRoom, $"peak live heap {peak / (1024 * 1024)} MB");
        Assert.Contains("held-after 0", lines);
    }

    private static List<string> RunFlood()
    {
        var (code, output, errors) = ChildProcess.Run(typeof(RecordingFlood).Assembly.Location, [RecordingFlood.Mode],
            start => start.Environment[OrvyAvatarNativeLibrary.PathVariable] = StandInLocator.Library("liborvy-avatar.so"));
        Assert.True(code == 0, "the flood failed: " + output + errors);
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }
}
