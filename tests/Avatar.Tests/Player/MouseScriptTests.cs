/*
 * Checks that a mouse script is parsed into frame actions and that MouseScript replays them over
 * another input source. The replay test samples five frames and writes each state as "x,y buttons
 * wheel", so one list shows the position, the held buttons and the scroll together.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Player;

namespace Avatar.Tests.Player;

public sealed class MouseScriptTests
{
    [Fact]
    public void The_tool_hosts_are_host_names_and_a_mouse_script_moves_presses_and_turns_the_wheel_in_its_frames()
    {
        Assert.Equal("camera-tools", PlayerOptions.Parse(["--host", "camera-tools"]).Host);
        Assert.Equal("mesh-tools", PlayerOptions.Parse(["--host", "mesh-tools"]).Host);
        var options = PlayerOptions.Parse(["--host", "knead-room", "--mouse", "1:move:100,20+2:down:left+2:wheel:-2+3:up:0+3:down:right"]);

        // The current device is static, so it is put back in the finally block even when an
        // assertion fails.
        var previous = GraphicsDevice.Current;
        GraphicsDevice.Current = new HeadlessDevice(200, 100);
        try
        {
            var behind = new ScriptedInputSource();
            // Button 2 is held by the source behind throughout, so it must show in every frame
            // beside the scripted buttons.
            behind.PressButton(2);
            IInputSource script = new MouseScript(behind, options.Mouse);
            var state = new InputState();
            var seen = new List<string>();
            // Frame 2 presses left (0) and scrolls by -2; frame 3 releases it and presses right
            // (1). By frame 4 nothing is scripted: position and button stay, while the wheel is
            // already back at 0.
            for (int frame = 0; frame < 5; frame++)
            {
                script.Sample(state);
                string buttons = string.Concat(Enumerable.Range(0, 3).Where(state.IsButtonHeld));
                seen.Add(FormattableString.Invariant($"{state.MousePosition.X},{state.MousePosition.Y} {buttons} {state.ScrollDelta.Y}"));
            }

            // Window points count from the top-left, so y = 20 is 80 from the bottom of a 100-pixel screen.
            Assert.Equal(["0,0 2 0", "100,80 2 0", "100,80 02 -2", "100,80 12 0", "100,80 12 0"], seen);
        }
        finally
        {
            GraphicsDevice.Current = previous;
        }
    }

    [Theory]
    [InlineData("move:1,2")]
    [InlineData("1:move:1")]
    [InlineData("1:move:a,b")]
    [InlineData("1:down:3")]
    [InlineData("1:press:left")]
    [InlineData("1:wheel:x")]
    [InlineData("x:up:left")]
    [InlineData("1:up:left+")]
    public void A_mouse_script_that_is_not_frame_action_entries_is_refused(string mouse)
    {
        var failure = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--mouse", mouse]));

        Assert.Contains("FRAME:ACTION", failure.Message, StringComparison.Ordinal);
    }
}
