/*
 * Feeds scripted keys, buttons, mouse moves and touches to the input system and checks what the
 * static input queries report. The source is attached to the current world before each test.
 * Changes made on it show up in the queries only after the next world step, so each test
 * alternates between scripting and stepping.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;
using Keys = Engine.Input.Input;

namespace Engine.Tests.Input;

public sealed class InputTests : WorldTest
{
    private readonly ScriptedInputSource _source = new();

    public InputTests()
    {
        InputSystem.For(World.Current).Source = _source;
    }

    [Fact]
    public void A_key_is_down_in_its_first_frame_held_while_pressed_and_up_in_the_frame_it_is_let_go()
    {
        var seen = new List<string>();
        // The flags are sampled in Update, so the list holds one down/held/up entry per frame. The
        // key goes down before frame 2 and is let go before frame 4.
        new SceneObject("K").AddComponent<Probe>().On["Update"] = _ =>
            seen.Add($"{Keys.GetKeyDown(KeyCode.Space)}/{Keys.GetKey(KeyCode.Space)}/{Keys.GetKeyUp(KeyCode.Space)}");

        World.Step(Dt);
        _source.PressKey(KeyCode.Space);
        World.Step(Dt, 2);
        _source.ReleaseKey(KeyCode.Space);
        World.Step(Dt, 2);

        Assert.Equal(new[] { "False/False/False", "True/True/False", "False/True/False", "False/False/True", "False/False/False" }, seen);
    }

    [Fact]
    public void Mouse_buttons_go_down_and_up_like_keys_and_only_buttons_0_to_2_exist()
    {
        _source.PressButton(1);
        World.Step(Dt);
        Assert.True(Keys.GetMouseButtonDown(1));
        Assert.True(Keys.GetMouseButton(1));
        Assert.False(Keys.GetMouseButton(0));

        _source.ReleaseButton(1);
        World.Step(Dt);
        Assert.True(Keys.GetMouseButtonUp(1));
        Assert.False(Keys.GetMouseButton(1));

        Assert.Throws<ArgumentOutOfRangeException>(() => Keys.GetMouseButton(3));
    }

    [Fact]
    public void Mouse_axes_are_the_frame_movement_in_pixels_times_a_tenth_and_the_wheel_counts_for_one_frame()
    {
        // The first known position is only a starting point: reaching (100, 100) reads as no
        // movement.
        _source.MoveMouse(new Vector2(100, 100));
        World.Step(Dt);
        Assert.Equal(0f, Keys.GetAxis("Mouse X"));

        // From (100, 100) this is 30 and -20 pixels, so the axes read 3 and -2; two wheel notches
        // read 0.2.
        _source.MoveMouse(new Vector2(130, 80));
        _source.Scroll(2);
        World.Step(Dt);
        Assert.Equal(3f, Keys.GetAxis("Mouse X"), 5);
        Assert.Equal(-2f, Keys.GetAxis("Mouse Y"), 5);
        Assert.Equal(0.2f, Keys.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(new Vector3(130, 80, 0), Keys.MousePosition);

        World.Step(Dt);
        Assert.Equal(0f, Keys.GetAxis("Mouse X"));
        Assert.Equal(0f, Keys.GetAxis("Mouse ScrollWheel"));

        Assert.Throws<ArgumentException>(() => Keys.GetAxis("Mouse Z"));
    }

    [Fact]
    public void Touches_carry_their_finger_position_delta_and_phase_through_their_life()
    {
        _source.BeginTouch(7, new Vector2(10, 10));
        World.Step(Dt);
        AssertTouch(7, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began);

        _source.MoveTouch(7, new Vector2(15, 12));
        World.Step(Dt);
        AssertTouch(7, new Vector2(15, 12), new Vector2(5, 2), TouchPhase.Moved);

        World.Step(Dt);
        AssertTouch(7, new Vector2(15, 12), Vector2.Zero, TouchPhase.Stationary);

        // An ended touch stays readable for one more frame at its last position and is gone in the
        // frame after.
        _source.EndTouch(7);
        World.Step(Dt);
        AssertTouch(7, new Vector2(15, 12), Vector2.Zero, TouchPhase.Ended);

        World.Step(Dt);
        Assert.Equal(0, Keys.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Keys.GetTouch(0));
    }

    [Fact]
    public void Without_an_input_system_nothing_is_held_and_nothing_moves()
    {
        // The reset drops the world whose input system the constructor set up, and none is
        // requested for the new one, so queries fall back to false and zero.
        World.Reset();
        World.Step(Dt);
        Assert.False(Keys.GetKey(KeyCode.A));
        Assert.Equal(0, Keys.TouchCount);
        Assert.Equal(0f, Keys.GetAxis("Mouse Y"));
    }

    private static void AssertTouch(int finger, Vector2 position, Vector2 delta, TouchPhase phase)
    {
        // With exactly one touch, index 0 must be it; the finger number, 7 in the test, is an id
        // and not an index.
        Assert.Equal(1, Keys.TouchCount);
        var touch = Keys.GetTouch(0);
        Assert.Equal((finger, position, delta, phase), (touch.FingerId, touch.Position, touch.DeltaPosition, touch.Phase));
    }
}
