using System.Globalization;
using Avatar.Tests.Native;
using OpvCore;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// Twenty 60 s auto-stop recordings of one room, in a child process: the accepted ones fill their
/// stores and are answered once with their GIF, the rest are refused and answered once, and the
/// resident memory grows by no more than the single and auto-stop pool and a sixth and a bit more
/// plus 300 MB.
/// </summary>
public sealed class RecordingFloodTests
{
    // The runtime's own growth while recording.
    private const long Slack = 300_000_000;

    [Fact]
    public void Twenty_auto_stop_starts_keep_resident_memory_within_the_budget_and_every_start_is_answered_once()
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

        long Value(string prefix) => long.Parse(lines.Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..], CultureInfo.InvariantCulture);
        long growth = Value(RecordingFlood.PeakPrefix) - Value(RecordingFlood.StartPrefix);
        Assert.True(growth <= (long)(GifFrameBudget.LimitBytes * 1.15) + Slack, $"resident memory grew by {growth >> 20} MiB");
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
