/*
 * Runs the player as a child process on the built content for 260 frames, then reads the log
 * events it left behind. The demo lines are cut to their text, grouped by role and compared in
 * order, so one run covers a role being shown, waving and dancing.
 */
using Avatar.Tests.Bridge;
using Avatar.Tests.Content;

namespace Avatar.Tests.Avatar;

/// <summary>The Player's demo host on the built content: each role waves once, then dances.</summary>
[Collection(ContentCollection.Name)]
public sealed class PlayerDemoTests
{
    private readonly ContentFixture _content;

    public PlayerDemoTests(ContentFixture content) => _content = content;

    [Fact]
    public void Each_demo_role_waves_then_dances()
    {
        var events = ChildProcessBootTests.BootPlayer("liborvy-avatar.so", "--content", _content.Root, "--frames", "260");

        var demo = events.Where(e => e.Name == "engineLogInfo" && e.Args[0]!.Contains("[DemoHost]] role ", StringComparison.Ordinal))
            .Select(e => e.Args[0]![(e.Args[0]!.IndexOf("]] ", StringComparison.Ordinal) + 3)..])
            .ToList();
        foreach (var role in new[] { "role 1", "role 2" })
        {
            // The trailing space keeps "role 1" from also matching a line of "role 10".
            var lines = demo.Where(l => l.StartsWith(role + " ", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, lines.Count);
            Assert.StartsWith(role + " shown in ", lines[0], StringComparison.Ordinal);
            Assert.Equal([role + " waved: 0", role + " dancing: -1"], lines.Skip(1));
        }

        Assert.DoesNotContain(events, e => e.Name == "engineLogError" && !e.Args[0]!.Contains("init emulatorObj", StringComparison.Ordinal));
    }
}
