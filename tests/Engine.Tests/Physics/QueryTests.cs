/*
 * Casts rays into small static scenes and checks the collider, distance and triangle index that
 * come back. Strip supplies a mesh with known triangle numbers, spheres along z test mask and
 * range, and a camera turns screen pixels into rays. No test steps the world first, so a collider
 * must answer queries as soon as it is set up.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Physics.Physics;
using Engine.Rendering;
using Engine.Tests.Support;
using static Engine.Tests.Simulation.PhysicsFixtures;

namespace Engine.Tests.Simulation;

public class QueryTests : WorldTest
{
    /// <summary>A strip of four triangles on the ground, each one metre wide along x, plus a degenerate one before them.</summary>
    private static MeshCollider Strip()
    {
        var mesh = new Mesh("Strip")
        {
            Vertices =
            [
                new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f),
                new(0f, 0f, 1f), new(1f, 0f, 1f), new(2f, 0f, 1f),
            ],
        };
        // Vertices 0, 1 and 2 lie on one line, so triangle 0 has no area, yet it still uses up an
        // index: the first one a ray can hit is number 1.
        mesh.SetTriangles([0, 1, 2, 0, 3, 1, 1, 3, 4, 1, 4, 2, 2, 4, 5], 0);
        var o = new SceneObject("Floor");
        o.Transform.Position = new Vector3(10f, 0f, 0f);
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    /// <summary>
    /// Each square is cut where the fraction of x plus z equals 1: 0.2 + 0.5 = 0.7 lands in
    /// triangle 1, 0.8 + 0.7 = 1.5 in triangle 2.
    /// </summary>
    public static TheoryData<float, float, int> Points => new()
    {
        { 0.2f, 0.5f, 1 },
        { 0.8f, 0.7f, 2 },
        { 1.2f, 0.3f, 3 },
        { 1.8f, 0.9f, 4 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_ray_hits_a_mesh_collider_triangle_by_its_index(float x, float z, int triangle)
    {
        var floor = Strip();

        // The added 10 matches the x position of the strip's object, so a hit needs the mesh
        // placed by its transform.
        bool hit = Raycast(new Ray(new Vector3(10f + x, 2f, z), -Vector3.UnitY), out var info, 10f);

        Assert.True(hit);
        Assert.Same(floor, info.collider);
        Assert.Equal(triangle, info.triangleIndex);
        Assert.Equal(2f, info.distance, 3);
        Assert.Equal(new Vector3(10f + x, 0f, z).X, info.point.X, 3);
        Assert.Equal(1f, Math.Abs(info.normal.Y), 3);
    }

    [Fact]
    public void A_ray_answers_the_nearest_collider_in_its_mask_and_range()
    {
        var near = Ball("Near", new Vector3(0f, 0f, 5f), 0.5f, dynamic: false, layer: 2);
        var far = Ball("Far", new Vector3(0f, 0f, 10f), 0.5f, dynamic: false);
        var trigger = Ball("Trigger", new Vector3(0f, 0f, 2f), 0.5f, dynamic: false);
        // Its surface at 1.5 comes before Near's at 4.5, so the first cast fails if a plain ray
        // stops at triggers.
        trigger.IsTrigger = true;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Raycast(ray, out var nearest));
        Assert.Same(near, nearest.collider);
        Assert.Equal(4.5f, nearest.distance, 3);
        Assert.Equal(-1, nearest.triangleIndex);
        // The mask clears only the bit of layer 2, which hides Near and leaves Far on layer 0.
        Assert.True(Raycast(ray, out var masked, 100f, ~(1 << 2)));
        Assert.Same(far, masked.collider);
        // A range of 4 ends short of Near's surface at 4.5.
        Assert.False(Raycast(ray, out _, 4f));
        Assert.False(Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_screen_point_ray_starts_on_the_near_plane_and_runs_through_the_point()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 1f, -5f);
        var camera = o.AddComponent<Camera>();
        // The target's size fixes the pixel range and an aspect of 2, so (100, 50) is the exact
        // centre.
        camera.TargetTexture = new RenderTexture(200, 100, 16);
        var target = Ball("Target", new Vector3(0f, 1f, 0f), 0.3f, dynamic: false);

        var centre = camera.ScreenPointToRay(new Vector3(100f, 50f, 0f));
        var corner = camera.ScreenPointToRay(new Vector3(200f, 100f, 0f));

        Assert.Equal(Vector3.UnitZ, centre.Direction);
        Assert.Equal(-5f + camera.NearClipPlane, centre.Origin.Z, 4);
        Assert.True(Raycast(centre, out var hit));
        Assert.Same(target, hit.collider);
        Assert.True(corner.Direction.X > 0f && corner.Direction.Y > 0f);
        // Dividing by 360 halves the angle and turns degrees into radians. The corner lies on the
        // top edge, so y / z is this tangent, and the aspect of 2 doubles it for x / z.
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        Assert.Equal(tan, corner.Direction.Y / corner.Direction.Z, 3);
        Assert.Equal(2f * tan, corner.Direction.X / corner.Direction.Z, 3);
    }
}
