using System.Globalization;
using Avatar.Tests.Native;
using OpvCore;

namespace Avatar.Tests.Preset;

/// <summary>
/// The preset's package queues over thousands of requests, in a child process measuring its
/// resident memory: what the host's requests hold stays bounded, whatever their number, and the
/// requests are put on and answered as before.
/// </summary>
public sealed class PresetFloodTests
{
    private const long Bound = 100L * 1024 * 1024;

    // Paths that name no file keep nothing: 1,800 of them, 200 KB each as strings, would be 360 MB.
    private const long LongPathsBound = 20L * 1024 * 1024;

    [Fact]
    public void Thousands_of_preset_requests_hold_no_memory_per_request_and_are_put_on_in_order_and_answered_once()
    {
        var lines = RunFlood();
        var (absentEarly, absentLate, absentAnswers) = Flood(lines, "absent");
        var (createdEarly, createdLate, createdAnswers) = Flood(lines, "created");
        var (longEarly, longLate, longAnswers) = Flood(lines, "long");

        // Waiting requests are answered at the entry, each put on in request order and answered 0 once.
        Assert.Equal("0", absentAnswers);
        Assert.Contains("entry in-order " + PresetFlood.Requests + " 0", lines);
        Assert.Equal(PresetFlood.Requests + " 0", createdAnswers);
        Assert.True(absentLate - absentEarly < Bound, $"waiting requests: resident {absentEarly / (1024 * 1024)} MB after {PresetFlood.Early}, {absentLate / (1024 * 1024)} MB after {PresetFlood.Requests}");
        Assert.True(createdLate - createdEarly < Bound, $"put-ons: resident {createdEarly / (1024 * 1024)} MB after {PresetFlood.Early}, {createdLate / (1024 * 1024)} MB after {PresetFlood.Requests}");
        Assert.Contains("records " + PresetFlood.Packages, lines);

        // A path longer than any file's is a missing bundle, answered once at once, and no record keeps it.
        Assert.Equal(PresetFlood.Requests + " " + OrvyAvatarErrorCode.PACKAGE_BUNDLE_NOT_EXIST, longAnswers);
        Assert.Contains("refused records 0", lines);
        Assert.True(longLate - longEarly < LongPathsBound, $"long paths: resident {longEarly / (1024 * 1024)} MB after {PresetFlood.Early}, {longLate / (1024 * 1024)} MB after {PresetFlood.Requests}");
    }

    private static (long Early, long Late, string Answers) Flood(List<string> lines, string flood)
    {
        var fields = lines.Single(l => l.StartsWith(flood + " ", StringComparison.Ordinal)).Split(' ', 4);
        return (long.Parse(fields[1], CultureInfo.InvariantCulture), long.Parse(fields[2], CultureInfo.InvariantCulture), fields[3]);
    }

    private static List<string> RunFlood()
    {
        var (code, output, errors) = ChildProcess.Run(typeof(PresetFlood).Assembly.Location, [PresetFlood.Mode],
            start => start.Environment[OrvyAvatarNativeLibrary.PathVariable] = StandInLocator.Library("liborvy-avatar.so"));
        Assert.True(code == 0, "the flood failed: " + output + errors);
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }
}
