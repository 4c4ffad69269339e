/*
 * Checks the sampling side of animation: number, vector and quaternion curves, the clip that holds
 * curves and events, and the quaternion interpolation beneath them. Several tests build a small
 * curve by hand and compare a sample with a value worked out on paper. Two sweeps go wider: one
 * measures CurveMath.Slerp against a double-precision reference over random pairs, the other
 * compares sampling that remembers its segment with sampling that searches afresh. The tests share
 * no state, and the random sweep has a fixed seed, so a failure repeats.
 */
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
        // The segment is 2 seconds long, so 0.5 is u = 0.25, and 3u^2 - 2u^3 = 0.1875 - 0.03125.
        Assert.Equal(0.15625f, curve.Evaluate(0.5f), 5);
        // An infinite outgoing tangent holds the key's value for the whole segment; the jump to 2
        // comes exactly at the next key's time.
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
        // q and -q are the same rotation, hence the absolute value. Interpolating without flipping
        // b's sign would land half a turn away, where this dot product is 0.
        Assert.True(MathF.Abs(Quaternion.Dot(mid, expected)) > 0.99999f);
    }

    [Fact]
    public void Clip_length_follows_curves_unless_set()
    {
        // The longest curve decides the length, so the 1.2 second shape curve outlasts the 0.8
        // second slide. An assigned length then wins, and a negative one is refused.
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

        // Reading hands out copies as well, so changing an event that was read leaves the clip's
        // own unchanged. Assigning the property replaces the whole list.
        var read = clip.Events;
        read[0].Text = "changed";
        Assert.Equal("first", clip.Events[0].Text);

        clip.Events = [new AnimationEvent(0.3f, "C")];
        Assert.Equal("C", Assert.Single(clip.Events).FunctionName);
        clip.ClearEvents();
        Assert.Empty(clip.Events);
    }

    [Fact]
    public void Rotation_interpolation_stays_within_1e5_of_the_exact_spherical_one()
    {
        // Pairs from nearly equal (the normalised-lerp range) to opposite (the trigonometric
        // range), through the polynomial range between; the exact result in double precision.
        var random = new Random(9);
        double worst = 0;
        string at = "";
        for (int n = 0; n < 20000; n++)
        {
            var a = RandomRotation(random);
            // Each third pair differs by less than 0.1 per component before normalising, which
            // keeps the nearly equal case well covered; independent pairs seldom fall there.
            var b = n % 3 == 0
                ? Quaternion.Normalize(a + new Quaternion(random.NextSingle(), random.NextSingle(), random.NextSingle(), random.NextSingle()) * (0.1f * random.NextSingle()))
                : RandomRotation(random);
            float t = random.NextSingle();
            var got = CurveMath.Slerp(a, b, t);
            var exact = ExactSlerp(a, b, t);
            // Components are compared directly, so the sign counts too: both results must stay on
            // a's side and flip b, not a, when the dot product is negative.
            double d = new[] { got.X - exact[0], got.Y - exact[1], got.Z - exact[2], got.W - exact[3] }.Max(d => Math.Abs(d));
            if (d > worst)
            {
                worst = d;
                at = $"dot {Quaternion.Dot(a, b)}, t {t}";
            }
        }
        Assert.True(worst < 1e-5, $"worst component difference {worst} at {at}");
    }

    [Fact]
    public void Sampling_with_a_kept_segment_answers_what_a_fresh_search_does()
    {
        // Uneven keys with a jump (two keys at one time); times forward in small and large steps,
        // backwards, looping and outside the keys.
        var rotations = new QuaternionCurve(
            new QuaternionKeyframe(0f, Quaternion.Identity),
            new QuaternionKeyframe(0.1f, Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f)),
            new QuaternionKeyframe(0.5f, Quaternion.CreateFromYawPitchRoll(0.9f, 0.2f, 0f)),
            new QuaternionKeyframe(0.5f, Quaternion.CreateFromYawPitchRoll(-0.4f, 0f, 0.1f)),
            new QuaternionKeyframe(0.6f, Quaternion.CreateFromYawPitchRoll(0.1f, 0f, 0f)),
            new QuaternionKeyframe(2f, Quaternion.CreateFromYawPitchRoll(1.5f, 0.5f, 0f)));
        var positions = Vector3Curve.Linear((0f, Vector3.Zero), (0.1f, Vector3.One), (0.5f, Vector3.UnitY), (0.5f, Vector3.UnitX), (2f, Vector3.UnitZ));
        var weights = AnimationCurve.Linear((0f, 0f), (0.5f, 10f), (0.5f, 60f), (2f, 100f));
        float[] times = [-1f, 0f, 0.01f, 0.02f, 0.1f, 0.3f, 0.5f, 0.55f, 0.6f, 1.9f, 2f, 3f, 0.2f, 0.05f, 1.2f, 0.49f, 0.5f, 0f];
        // Each curve needs its own remembered segment, because the three have different keys. The
        // values carry over from one time to the next, so every sample starts from the previous
        // answer.
        int rs = 0, ps = 0, ws = 0;
        foreach (float time in times)
        {
            Assert.Equal(rotations.Evaluate(time), rotations.Evaluate(time, ref rs));
            Assert.Equal(positions.Evaluate(time), positions.Evaluate(time, ref ps));
            Assert.Equal(weights.Evaluate(time), weights.Evaluate(time, ref ws));
        }
        // An index far past the last key must give the same result as a fresh search, not an
        // out-of-range read.
        int stale = 99;
        Assert.Equal(rotations.Evaluate(0.3f), rotations.Evaluate(0.3f, ref stale));
    }

    /// <summary>
    /// The small addition to W keeps four draws of exactly 0.5 from giving a zero quaternion, which
    /// cannot be normalised.
    /// </summary>
    private static Quaternion RandomRotation(Random random) =>
        Quaternion.Normalize(new Quaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1 + 1e-3f));

    private static double[] ExactSlerp(Quaternion qa, Quaternion qb, float t)
    {
        double[] a = [qa.X, qa.Y, qa.Z, qa.W], b = [qb.X, qb.Y, qb.Z, qb.W];
        double dot = a.Zip(b, (x, y) => x * y).Sum();
        // Flipping b picks the shorter arc and keeps the angle at or below 90 degrees, so its sine
        // nears zero only when the rotations nearly coincide.
        if (dot < 0)
        {
            b = b.Select(x => -x).ToArray();
            dot = -dot;
        }
        // The angle from the chord, which stays accurate for nearly equal rotations.
        double chord = Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum());
        // For unit inputs the two lengths are 2 sin(angle/2) and 2 cos(angle/2). Perpendicular
        // quaternions give the square root of 2 for both, so atan2 gives 45 degrees and the angle
        // is 90.
        double across = Math.Sqrt(a.Zip(b, (x, y) => (x + y) * (x + y)).Sum());
        double angle = 2 * Math.Atan2(chord, across);
        // Below this angle the division nears 0/0. Returning a is off by about 1e-9 at most, far
        // under the 1e-5 being tested.
        double[] r = angle < 1e-9
            ? a
            : a.Zip(b, (x, y) => (Math.Sin((1 - t) * angle) * x + Math.Sin(t * angle) * y) / Math.Sin(angle)).ToArray();
        double length = Math.Sqrt(r.Sum(x => x * x));
        return r.Select(x => x / length).ToArray();
    }
}
