/*
 * Checks how a slider turns pointer positions and code assignments into a value, and when it
 * reports a change. The constructor builds a horizontal track with a fill element, and xUnit
 * creates a new instance per test, so the list of changes starts empty each time. Tests compare
 * that list with the value and the fill's anchor.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class SliderTests : UiTest
{
    private readonly Slider _slider;
    private readonly List<float> _changes = new();

    public SliderTests()
    {
        var canvas = MakeCanvas("Canvas");
        // The track runs from x 0 to 200, so the pointer's x divided by 200 is the position along
        // it.
        var background = MakeImage("Slider", canvas, new Vector2(0, 40), new Vector2(200, 20), probe: false);
        _slider = background.SceneObject.AddComponent<Slider>();
        var fill = new SceneObject("Fill");
        fill.Transform.SetParent(background.Transform, keepWorld: false);
        var fillRect = RectTransform.Of(fill);
        fillRect.Stretch();
        _slider.FillRect = fillRect;
        // Subscribed after the setup, so the list holds what the test itself causes.
        _slider.ValueChanged += _changes.Add;
    }

    [Fact]
    public void Pressing_and_dragging_move_the_value_with_the_pointer_and_raise_the_event_per_change()
    {
        Press(new Vector2(50, 50));
        Assert.Equal(0.25f, _slider.Value, 5);

        MoveTo(new Vector2(52, 50));
        // Only y changes, so the value stays at 0.26 and no event is expected.
        MoveTo(new Vector2(52, 55));
        // This point is below the track, which covers y 40 to 60, but the drag goes on and gives
        // 150 / 200 = 0.75.
        MoveTo(new Vector2(150, 10));
        Release();
        // After the release, moving no longer changes the value.
        MoveTo(new Vector2(10, 50));

        Assert.Equal(new[] { 0.25f, 0.26f, 0.75f }, _changes.Select(v => MathF.Round(v, 5)));
        Assert.Equal(0.75f, _slider.Value, 5);
        Assert.Equal(new Vector2(0.75f, 1f), _slider.FillRect!.AnchorMax);
    }

    [Fact]
    public void Dragging_past_the_ends_clamps_to_0_and_1()
    {
        Press(new Vector2(100, 50));
        // 260 / 200 is 1.3, which clamps to 1; -40 clamps to 0.
        MoveTo(new Vector2(260, 50));
        Assert.Equal(1f, _slider.Value);
        MoveTo(new Vector2(-40, 50));
        Assert.Equal(0f, _slider.Value);
    }

    [Fact]
    public void Code_sets_clamp_and_notify_only_on_change_and_a_right_button_press_leaves_the_value()
    {
        _slider.Value = 0.3f;
        // The repeated value raises nothing, the 0.6 below is set silently, and 7 is reported as
        // the clamped 1.
        _slider.Value = 0.3f;
        _slider.SetValueWithoutNotify(0.6f);
        _slider.Value = 7f;
        Assert.Equal(new[] { 0.3f, 1f }, _changes);

        // At x 20 an accepted press would set 0.1, so a value still at 1 shows that button 1 was
        // ignored.
        Source.MoveMouse(new Vector2(20, 50));
        Source.PressButton(1);
        World.Step(Dt);
        Assert.Equal(1f, _slider.Value);
    }

    [Fact]
    public void A_range_from_minus_1_to_1_maps_the_track_onto_it_and_clamps_what_code_and_pointer_give()
    {
        _slider.MinValue = -1f;
        _slider.MaxValue = 1f;

        Press(new Vector2(50, 50));
        // A quarter of the track maps to -1 + 0.25 * 2 = -0.5, while the fill follows the
        // position, 0.25, and not the value.
        Assert.Equal(-0.5f, _slider.Value, 5);
        Assert.Equal(new Vector2(0.25f, 1f), _slider.FillRect!.AnchorMax);
        MoveTo(new Vector2(400, 50));
        Assert.Equal(1f, _slider.Value);
        Release();

        _slider.Value = -3f;
        Assert.Equal(-1f, _slider.Value);
        Assert.All(_changes, v => Assert.InRange(v, -1f, 1f));

        // A narrower range clamps the held value silently.
        int sent = _changes.Count;
        // The held value of -1 is now below the range and moves to -0.5 without an event.
        _slider.MinValue = -0.5f;
        Assert.Equal(-0.5f, _slider.Value);
        Assert.Equal(sent, _changes.Count);
    }
}
