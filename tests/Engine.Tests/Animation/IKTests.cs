/*
 * Tests the two solvers that turn a target into joint rotations: a two-bone limb, and a look-at
 * shared between body, head and eyes. Both return rotations rather than positions, so the tests
 * apply them to known points or directions, or read their angle.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class IKTests
{
    /// <summary>
    /// The limb lies straight along X with two bones of length 1, so it reaches 2 at most and has
    /// no bend of its own; the hint picks the side.
    /// </summary>
    private static readonly Vector3 Shoulder = Vector3.Zero;
    private static readonly Vector3 Elbow = new(1, 0, 0);
    private static readonly Vector3 Wrist = new(2, 0, 0);

    private static (Vector3 Elbow, Vector3 Wrist) Solve(Vector3 target, Vector3 hint)
    {
        TwoBoneIK.Solve(Shoulder, Elbow, Wrist, target, hint, out var upper, out var middle);
        // The upper rotation turns the whole limb about the shoulder. The middle one then turns
        // the already carried wrist about the new elbow, so this order matters.
        var elbow = Shoulder + Vector3.Transform(Elbow - Shoulder, upper);
        var carried = Shoulder + Vector3.Transform(Wrist - Shoulder, upper);
        var wrist = elbow + Vector3.Transform(carried - elbow, middle);
        return (elbow, wrist);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 0f, 1f)]     // bends toward +z
    [InlineData(1f, 1f, 0f, 0f, -1f)]    // bends toward -z
    [InlineData(0.5f, -0.5f, 0.5f, 0f, 1f)]
    public void Limb_reaches_a_reachable_target_bending_toward_the_hint(float x, float y, float z, float hx, float hz)
    {
        var target = new Vector3(x, y, z);
        var (elbow, wrist) = Solve(target, new Vector3(hx, 0, hz));
        Assert.True(Vector3.Distance(target, wrist) < 1e-3f);
        Assert.Equal(1f, Vector3.Distance(Shoulder, elbow), 4);
        Assert.Equal(1f, Vector3.Distance(elbow, wrist), 4);
        Assert.True(elbow.Z * hz > 0f);
    }

    [Fact]
    public void Target_out_of_reach_stretches_the_limb_toward_it()
    {
        var (_, wrist) = Solve(new Vector3(0, 5, 0), new Vector3(0, 0, 1));
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), wrist) < 1e-2f);
    }

    [Theory]
    [InlineData(0f, 90f)]    // free: the whole turn
    [InlineData(0.5f, 90f)]  // half of 180 degrees still allows a right angle
    [InlineData(0.75f, 45f)]
    [InlineData(1f, 0f)]     // fully clamped: no turn
    public void Look_at_turn_is_limited_by_the_clamp(float clamp, float expectedDegrees)
    {
        // The target is 90 degrees to the side and the head alone takes the turn. The clamp allows
        // 180 * (1 - clamp) degrees, so 0.75 cuts it to 45.
        LookAtSolver.Solve(Vector3.UnitZ, Vector3.Zero, new Vector3(5, 0, 0), 1f, 0f, 1f, 0f, clamp, out var body, out var head, out _);
        Assert.True(MathF.Abs(body.W) > 0.99999f);
        // Rounding can push W just above 1, where Acos would give NaN.
        float degrees = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(head.W))) * 180f / MathF.PI;
        Assert.Equal(expectedDegrees, degrees, 1);
    }

    [Fact]
    public void Look_at_shares_the_turn_between_body_head_and_eyes()
    {
        LookAtSolver.Solve(Vector3.UnitZ, Vector3.Zero, new Vector3(5, 0, 0), 1f, 0.25f, 0.75f, 1f, 0f, out var body, out var head, out var eyes);
        // The rightmost factor applies first: body, then head, then eyes. The body's share is 0.25
        // * 90 = 22.5 degrees.
        var total = eyes * head * body;
        var facing = Vector3.Transform(Vector3.UnitZ, total);
        Assert.True(Vector3.Distance(Vector3.UnitX, facing) < 1e-4f);
        float bodyDegrees = 2f * MathF.Acos(MathF.Abs(body.W)) * 180f / MathF.PI;
        Assert.Equal(22.5f, bodyDegrees, 2);
    }
}
