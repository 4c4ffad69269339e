/*
 * Checks the BodyMath helpers that turn a rotation or move a vector or number towards a target by
 * a limited amount, including targets within reach and negative limits.
 */
using System.Numerics;
using Engine;
using OrvyAvatar;

namespace Avatar.Tests.Ragdoll;

public class BodyMathTests
{
    public static TheoryData<float, float, float, float> Turns => new()
    {
        // from yaw, to yaw, limit, expected yaw
        { 0f, 90f, 30f, 30f },
        { 0f, 90f, 200f, 90f },
        { 0f, 0.05f, 0f, 0.05f },  // within a millionth of the dot product: the target itself
        { 10f, 90f, -10f, 0f },    // a negative limit turns away
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotate_towards_turns_by_at_most_the_limit(float from, float to, float limit, float expected)
    {
        var result = BodyMath.RotateTowards(MathUtil.Euler(0f, from, 0f), MathUtil.Euler(0f, to, 0f), limit);
        float yaw = MathUtil.ToEuler(result).Y;
        // Brings yaw into the range up to 180, so that a small negative turn reported as 359.99
        // compares as -0.01.
        if (yaw > 180f) yaw -= 360f;
        Assert.Equal(expected, yaw, 2);
    }

    /// <summary>
    /// The distance from zero to (3, 4, 0) is 5, so a limit of 1 covers a fifth of it and 5 lands
    /// on the target. A limit of -1 moves one unit away. Equal points give no direction, so the
    /// result stays put even then.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Moves => new()
    {
        { Vector3.Zero, new Vector3(3f, 4f, 0f), 1f, new Vector3(0.6f, 0.8f, 0f) },
        { Vector3.Zero, new Vector3(3f, 4f, 0f), 5f, new Vector3(3f, 4f, 0f) },
        { Vector3.Zero, new Vector3(3f, 4f, 0f), -1f, new Vector3(-0.6f, -0.8f, 0f) },
        { Vector3.One, Vector3.One, -1f, Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Move_towards_moves_by_at_most_the_limit(Vector3 from, Vector3 to, float limit, Vector3 expected)
    {
        var result = BodyMath.MoveTowards(from, to, limit);
        Assert.True(Vector3.Distance(expected, result) < 1e-5f, result.ToString());
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(0f, 2f, 3f, 2f)]
    public void A_value_moves_towards_its_target_by_at_most_the_limit(float from, float to, float limit, float expected) =>
        Assert.Equal(expected, BodyMath.MoveTowards(from, to, limit));
}
