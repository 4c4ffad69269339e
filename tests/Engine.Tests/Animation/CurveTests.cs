using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]   // held before the first key
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(3f, 0f)]    // held after the last key
    public void Linear_curve_goes_straight_between_keys(float time, float expected)
    {
        var curve = AnimationCurve.Linear((0f, 0f), (1f, 10f), (2f, 0f));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Hermite_segment_follows_its_tangents()
    {
        // Flat tangents give the smoothstep shape: a quarter of the way is 0.15625 of the rise.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 1f));
        Assert.Equal(0.15625f, curve.Evaluate(0.5f), 5);
        var stepped = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 2f));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
        Assert.Equal(2f, stepped.Evaluate(1f));
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted()
    {
        var curve = AnimationCurve.Linear((1f, 10f), (0f, 0f));
        Assert.Equal(0f, curve.Keys[0].Time);
        Assert.Equal(1f, curve.EndTime);
    }

    [Fact]
    public void Rotation_curve_takes_the_shorter_arc()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        var b = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); // same rotation, opposite sign
        var mid = QuaternionCurve.Of((0f, a), (1f, b)).Evaluate(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        Assert.True(MathF.Abs(Quaternion.Dot(mid, expected)) > 0.99999f);
    }

    [Fact]
    public void Clip_length_follows_curves_unless_set()
    {
        var clip = AnimationFixtures.Slide("a", 0.8f);
        clip.SetBlendShapeCurve("Face", "smile", AnimationCurve.Linear((0f, 0f), (1.2f, 100f)));
        Assert.Equal(1.2f, clip.Length);
        clip.Length = 2f;
        Assert.Equal(2f, clip.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Length = -1f);
    }

    [Fact]
    public void Clip_events_are_copies_kept_in_time_order()
    {
        var clip = new AnimationClip("a");
        clip.AddEvent(new AnimationEvent(0.5f, "B", "second"));
        var first = new AnimationEvent(0.1f, "A", "first");
        clip.AddEvent(first);
        first.Time = 0.9f; // editing the caller's object does not reach the clip
        Assert.Equal(["A", "B"], clip.Events.Select(e => e.FunctionName));

        var read = clip.Events;
        read[0].Text = "changed";
        Assert.Equal("first", clip.Events[0].Text);

        clip.Events = [new AnimationEvent(0.3f, "C")];
        Assert.Equal("C", Assert.Single(clip.Events).FunctionName);
        clip.ClearEvents();
        Assert.Empty(clip.Events);
    }
}
