/*
 * Checks how the command line's host names and key script are parsed, and how KeyScript replays
 * the parsed keys. Parsing yields (frame, key) pairs; KeyScript then counts a frame for each
 * Sample call and lays its keys over those of an optional source behind it.
 */
using Engine.Input;
using Player;

namespace Avatar.Tests.Player;

public sealed class MockHostOptionsTests
{
    [Fact]
    public void Every_host_emulation_is_a_host_name_and_keys_and_the_asset_root_are_read()
    {
        foreach (string name in new[] { "staggered", "single-boy", "starter-outfit", "pants", "two-rooms", "knead-room", "capture-test", "dress-record", "catalog" })
        {
            Assert.True(PlayerOptions.Parse(["--host", name]).IsMockHost, name);
        }

        var options = PlayerOptions.Parse(["--host", "two-rooms", "--keys", "10:P+60:I+60:Space+3:7+4:F5+5:Alpha0", "--dev-assets", "tree"]);
        // Entries keep the order they were written in, not frame order, and one frame may hold
        // several keys. A bare digit such as "7" means Alpha7.
        Assert.Equal([(10, KeyCode.P), (60, KeyCode.I), (60, KeyCode.Space), (3, KeyCode.Alpha7), (4, KeyCode.F5), (5, KeyCode.Alpha0)], options.Keys);
        Assert.Equal("tree", options.DevAssetsDirectory);
        Assert.False(PlayerOptions.Parse([]).IsMockHost);
    }

    /// <summary>
    /// Key names are case-sensitive, and None and bare numbers such as 42 are refused. An empty
    /// entry, left by a trailing or doubled plus sign, also fails the whole script.
    /// </summary>
    [Theory]
    [InlineData("P")]
    [InlineData("10")]
    [InlineData("10:")]
    [InlineData(":P")]
    [InlineData("-1:P")]
    [InlineData("10:p")]
    [InlineData("10:None")]
    [InlineData("10:42")]
    [InlineData("10:P+")]
    [InlineData("10:P++20:I")]
    public void A_key_script_that_is_not_frame_colon_key_entries_is_refused(string keys)
    {
        var failure = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--keys", keys]));

        Assert.Contains("FRAME:KEY", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scripted_keys_are_held_only_in_their_frames_on_top_of_the_source_behind()
    {
        var behind = new ScriptedInputSource();
        behind.PressKey(KeyCode.X);
        // X is scripted for frame 1 while the source behind already holds it. It must still be
        // held in frame 2, when the script lets go.
        IInputSource script = new KeyScript(behind, [(1, KeyCode.P), (1, KeyCode.X), (2, KeyCode.Q)]);
        var state = new InputState();
        var held = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            if (frame == 3)
            {
                // Released before the fourth sample, so that frame shows no keys at all.
                behind.ReleaseKey(KeyCode.X);
            }

            script.Sample(state);
            held.Add(string.Concat(new[] { KeyCode.P, KeyCode.Q, KeyCode.X }.Where(state.IsKeyHeld)));
        }

        Assert.Equal(["X", "PX", "QX", ""], held);

        // Headless there is no source behind: what the script held goes up the next frame.
        IInputSource alone = new KeyScript(null, [(0, KeyCode.P)]);
        var bare = new InputState();
        alone.Sample(bare);
        Assert.True(bare.IsKeyHeld(KeyCode.P));
        alone.Sample(bare);
        Assert.False(bare.IsKeyHeld(KeyCode.P));
    }
}
