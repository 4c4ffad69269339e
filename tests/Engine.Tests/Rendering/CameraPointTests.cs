/*
 * Checks that a camera's point conversions undo one another and agree with its own matrices.
 * Viewport points run from 0 to 1 across the camera's own rectangle, and z carries the depth along
 * its forward axis. The tests share TurnedCamera, so they differ in the rectangle and the points
 * they convert.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Conversions between world, viewport and screen points on an 8 x 6 screen.</summary>
public sealed class CameraPointTests : RenderTestBase
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Turned about all three axes and moved off the origin, so a swapped axis, a wrong sign or a
    /// forgotten position changes the results.
    /// </summary>
    private Camera TurnedCamera(Rect rect)
    {
        var camera = AddCamera("cam", -1);
        camera.FieldOfView = 50f;
        camera.Rect = rect;
        camera.Transform.Position = new Vector3(1f, 2f, -3f);
        camera.Transform.EulerAngles = new Vector3(10f, 35f, 5f);
        return camera;
    }

    /// <summary>
    /// The last row lies outside the 0 to 1 range, so the conversions must extend past the edges
    /// and not clamp.
    /// </summary>
    public static TheoryData<float, float, float> ViewportPoints => new()
    {
        { 0.5f, 0.5f, 4f },
        { 0f, 0f, 0.2f },
        { 1f, 1f, 100f },
        { 0.25f, 0.9f, 7.5f },
        { -0.3f, 1.4f, 2f },
    };

    [Theory]
    [MemberData(nameof(ViewportPoints))]
    public void A_viewport_point_turns_into_a_world_point_at_its_depth_and_back(float x, float y, float depth)
    {
        var camera = TurnedCamera(new Rect(0f, 0f, 1f, 1f));

        var world = camera.ViewportToWorldPoint(new Vector3(x, y, depth));

        // Depth is measured along the forward axis, not as the distance to the camera; the two
        // differ for points off the centre.
        float alongAxis = Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward);
        // The allowance grows with depth, as rounding errors do: at depth 100 it is 0.01.
        Assert.Equal(depth, alongAxis, Tolerance * depth);
        var back = camera.WorldToViewportPoint(world);
        Assert.Equal(x, back.X, Tolerance);
        Assert.Equal(y, back.Y, Tolerance);
        Assert.Equal(depth, back.Z, Tolerance * depth);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f)]
    public void Viewport_points_agree_with_the_projection_the_camera_renders_with(float rx, float ry, float rw, float rh)
    {
        var camera = TurnedCamera(new Rect(rx, ry, rw, rh));
        var world = camera.Transform.Position + camera.Transform.Forward * 5f + camera.Transform.Right * 0.7f - camera.Transform.Up * 1.1f;

        // System.Numerics multiplies row vectors, so the view matrix must stand left of the
        // projection.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        var viewport = camera.WorldToViewportPoint(world);

        // Dividing by W gives -1 to 1 across the view, which halving and adding 0.5 turns into 0
        // to 1.
        Assert.Equal(clip.X / clip.W * 0.5f + 0.5f, viewport.X, Tolerance);
        Assert.Equal(clip.Y / clip.W * 0.5f + 0.5f, viewport.Y, Tolerance);
        Assert.Equal(clip.W, viewport.Z, Tolerance);
    }

    [Fact]
    public void Screen_points_are_pixels_of_the_viewport_rectangle_from_the_bottom_left()
    {
        // The 8 x 6 screen's right half: pixels x 4..8, y 0..6.
        var camera = TurnedCamera(new Rect(0.5f, 0f, 0.5f, 1f));
        var world = camera.ViewportToWorldPoint(new Vector3(0.25f, 0.5f, 3f));

        var screen = camera.WorldToScreenPoint(world);

        // A quarter of 4 pixels from x = 4 gives 5, half of 6 gives 3, and the depth of 3 passes
        // through unchanged.
        Assert.Equal(new Vector3(5f, 3f, 3f), screen, new Vector3Comparer(Tolerance));
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(world, back, new Vector3Comparer(Tolerance));
        // Pixel (6, 3) is the middle of the right half, so it must lie straight ahead of the
        // camera.
        var centre = camera.ScreenToWorldPoint(new Vector3(6f, 3f, 2f));
        Assert.Equal(camera.Transform.Position + camera.Transform.Forward * 2f, centre, new Vector3Comparer(Tolerance));
    }

    [Fact]
    public void A_point_behind_the_camera_has_a_negative_depth()
    {
        var camera = TurnedCamera(new Rect(0f, 0f, 1f, 1f));

        var viewport = camera.WorldToViewportPoint(camera.Transform.Position - camera.Transform.Forward * 2f);

        Assert.Equal(-2f, viewport.Z, Tolerance);
        // The point lies on the camera's axis, so its sideways offset is zero and x stays at the
        // centre even with a negative depth.
        Assert.Equal(0.5f, viewport.X, Tolerance);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a hash of
        /// their components could not promise.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
