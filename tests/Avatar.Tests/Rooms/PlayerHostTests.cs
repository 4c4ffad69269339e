using System.Globalization;
using Avatar.Tests.Bridge;

namespace Avatar.Tests.Rooms;

public sealed class PlayerHostTests
{
    [Fact]
    public void The_demo_host_captures_two_rooms_and_the_host_library_receives_their_frames()
    {
        var events = ChildProcessBootTests.BootPlayer("liborvy-avatar.so", "--frames", "20");

        var frames = events.Where(e => e.Name == "KxCameraCaptureComponent_OnFrame")
            .Select(e => (Component: int.Parse(e.Args[0]!, CultureInfo.InvariantCulture), Texture: long.Parse(e.Args[1]!, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.Equal(2, frames.Select(f => f.Component).Distinct().Count());
        Assert.All(frames, f => Assert.NotEqual(0L, f.Texture));
        Assert.Equal(2, events.Count(e => e.Name == "engineLogInfo" && e.Args[0]!.Contains("[DemoHost]] role ", StringComparison.Ordinal) && e.Args[0]!.Contains(" shown in ", StringComparison.Ordinal)));
        Assert.DoesNotContain(events, e => e.Name == "engineLogError" && !e.Args[0]!.Contains("init emulatorObj", StringComparison.Ordinal));
        // The boy puts on hair, a top, shoes, the top's materials and a beard, the girl hair, a skirt,
        // face paint, a nose and a lip shape, eyelashes, lenses and a lip colour, each answered 0.
        var dressed = events.Where(e => e.Name == "engineLogInfo" && e.Args[0]!.Contains("[DemoDressing]] role ", StringComparison.Ordinal)).Select(e => e.Args[0]!).ToList();
        Assert.Equal(13, dressed.Count);
        Assert.All(dressed, line => Assert.EndsWith(": 0", line, StringComparison.Ordinal));
        // Each role's outfit configuration is logged; the boy's carries his hair colours as set and the
        // beard, which only he wears.
        var configs = events.Where(e => e.Name == "engineLogInfo" && e.Args[0]!.Contains("[DemoColours]] role ", StringComparison.Ordinal)).Select(e => e.Args[0]!).ToList();
        Assert.Equal(2, configs.Count);
        string boy = Assert.Single(configs, line => line.Contains("\"Hair\":{\"HairStartColor\":\"5C1408\",\"HairEndColor\":\"#D8452B\"}", StringComparison.Ordinal));
        Assert.Equal(boy, Assert.Single(configs, line => line.Contains("\"Beard\":{\"packageName\":\"ORVYQ_Beard_0001_0001\"}", StringComparison.Ordinal)));
    }

    [Fact]
    public void Rooms_become_camera_ready_when_the_host_library_has_no_frame_notice()
    {
        var events = ChildProcessBootTests.BootPlayer("liborvy-avatar-no-frame.so", "--frames", "20");

        Assert.Equal(2, events.Count(e => e.Name == "engineLogInfo" && e.Args[0]!.Contains("[DemoHost]] role ", StringComparison.Ordinal) && e.Args[0]!.Contains(" shown in ", StringComparison.Ordinal)));
        var missing = events.Where(e => e.Name == "engineLogError" && e.Args[0]!.Contains("KxCameraCaptureComponent_OnFrame", StringComparison.Ordinal)).ToList();
        Assert.Single(missing);
    }
}
