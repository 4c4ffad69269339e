using Avatar.Tests.Bridge;

namespace Avatar.Tests.Face;

public sealed class DemoFaceTests
{
    [Fact]
    public void The_demo_host_feeds_each_role_the_face_session_so_a_role_puts_its_tongue_out()
    {
        // The second role starts a third into the session, so its tongue passes 0.8 at about frame 150.
        var events = ChildProcessBootTests.BootPlayer("liborvy-avatar.so", "--frames", "175");

        Assert.Single(events, e => e.Name == "engineLogInfo" && e.Args[0]!.EndsWith("[TongueAnimation]] Play Tongue Animation", StringComparison.Ordinal));
        Assert.DoesNotContain(events, e => e.Name == "engineLogError" && !e.Args[0]!.Contains("init emulatorObj", StringComparison.Ordinal));
        Assert.DoesNotContain(events, e => e.Name == "engineLogWarn" && e.Args[0]!.Contains("[AvatarExpression]", StringComparison.Ordinal));
    }
}
