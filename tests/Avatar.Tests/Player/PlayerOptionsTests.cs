/*
 * Checks how PlayerOptions.Parse turns an argument list into options, without starting the Player.
 * Accepted lists are compared by value, and refused ones must end in an ArgumentException that
 * carries a message.
 */
using Player;

namespace Avatar.Tests.Player;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        var options = PlayerOptions.Parse(["--headless", "--frames", "120", "--step", "0.025", "--screenshot", "a.png", "--content", "c", "--scene", "s.json"]);

        Assert.Equal(new PlayerOptions { Headless = true, Frames = 120, FixedStep = 0.025f, ScreenshotPath = "a.png", ContentDirectory = "c", ScenePath = "s.json" }, options);
    }

    [Fact]
    public void The_demo_host_runs_unless_none_is_asked_for()
    {
        Assert.Equal("demo", PlayerOptions.Parse([]).Host);
        Assert.Equal("none", PlayerOptions.Parse(["--host", "none"]).Host);
    }

    /// <summary>
    /// An option name cannot serve as a value, so "--content --headless" is refused. "--screenshot
    /// a.png" fails on its own although the full list above accepts it. NaN parses as a float and
    /// fails range comparisons silently, so it has its own row.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--content", "--headless")]
    [InlineData("--window")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--host", "both")]
    [InlineData("--step", "0")]
    [InlineData("--step", "2")]
    [InlineData("--step", "NaN")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail here.
        var failure = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args));

        Assert.False(string.IsNullOrWhiteSpace(failure.Message));
    }
}
