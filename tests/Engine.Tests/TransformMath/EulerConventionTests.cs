/*
 * Pins down the rotation convention of MathUtil: angles in degrees, applied Z, then X, then Y, and
 * read back between 0 and 360. Expected vectors and angles are written out by hand, so a changed
 * axis order or sign fails here. The helpers at the end absorb angle wrap-around, the two signs of
 * a quaternion and float noise.
 */
using System.Numerics;

namespace Engine.Tests.TransformMath;

public sealed class EulerConventionTests
{
    /// <summary>
    /// Inputs outside the range come back wrapped, such as -10 as 350 and 370 as 10. A 180 degree
    /// turn about X reads back as (0, 180, 180), a different triple for the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 90f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-10f, 370f, 0f, 350f, 10f, 0f)]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -45f, 720f, 0f, 315f, 0f)]
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    public void Euler_angles_round_trip_into_the_0_to_360_range(float x, float y, float z, float ex, float ey, float ez)
    {
        var rotation = MathUtil.Euler(new Vector3(x, y, z));
        var back = MathUtil.ToEuler(rotation);

        Assert.InRange(back.X, 0f, 359.9999f);
        Assert.InRange(back.Y, 0f, 359.9999f);
        Assert.InRange(back.Z, 0f, 359.9999f);
        Assert.Equal(0f, AngleDifference(back.X, ex), 3);
        Assert.Equal(0f, AngleDifference(back.Y, ey), 3);
        Assert.Equal(0f, AngleDifference(back.Z, ez), 3);
        // Several triples can describe one rotation, so the angles read back are also rebuilt and
        // compared as a rotation.
        Assert.True(SameRotation(rotation, MathUtil.Euler(back)));
        Assert.Equal(1f, rotation.Length(), 5);
    }

    /// <summary>
    /// The two-axis rows fix the order. For (90, 0, 90), Z turns +X to +Y and X then turns +Y to
    /// +Z; with X first, the vector would end at +Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]
    public void Euler_rotations_apply_z_then_x_then_y_left_handed_y_up(float x, float y, float z, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var rotated = Vector3.Transform(new Vector3(vx, vy, vz), MathUtil.Euler(x, y, z));

        Assert.True(MathUtil.ApproximatelyEqual(new Vector3(rx, ry, rz), Round(rotated)), rotated.ToString());
    }

    [Fact]
    public void Degrees_convert_with_the_engine_constant()
    {
        Assert.Equal(0.017453292f, MathUtil.Deg2Rad);
        var q = MathUtil.Euler(0f, 45f, 0f);
        // The Y component of a turn about Y is the sine of half the angle, here 22.5 degrees.
        Assert.Equal(MathF.Sin(45f * 0.017453292f / 2f), q.Y, 7);
    }

    /// <summary>
    /// The offsets bracket the tolerance: 9e-6 squared is about 8.1e-11 and passes, 1.1e-5 squared
    /// is about 1.2e-10 and fails.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9e-6f, true)]
    [InlineData(1.1e-5f, false)]
    public void Positions_are_equal_within_the_squared_distance_tolerance(float offset, bool equal) =>
        Assert.Equal(equal, MathUtil.ApproximatelyEqual(Vector3.One, Vector3.One + new Vector3(offset, 0, 0)));

    /// <summary>
    /// The dot product with identity is the cosine of half the angle: about 1 - 3.8e-7 at 0.1
    /// degrees, which passes, and 1 - 1.5e-6 at 0.2, which fails.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, false)]
    public void Rotations_are_equal_above_the_dot_tolerance(float degrees, bool equal) =>
        Assert.Equal(equal, MathUtil.ApproximatelyEqual(Quaternion.Identity, MathUtil.Euler(0f, degrees, 0f)));

    /// <summary>
    /// Shortest way round the circle: 359.9 and 0.1 differ by 359.8 directly, but the result is
    /// 0.2.
    /// </summary>
    private static float AngleDifference(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5));
}
