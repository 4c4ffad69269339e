/*
 * Checks nearest-point search in the tree against a linear scan of the same points, and the result
 * when there is nothing to find. The points and queries come from a seeded generator, so a failing
 * case can be run again. Index and distance must both match the scan, which makes its tie rule
 * part of what is tested.
 */
using System.Numerics;

namespace Engine.Tests.Spatial;

public sealed class KdTreeTests
{
    [Theory]
    [InlineData(1, 7)]
    [InlineData(2, 64)]
    [InlineData(3, 1500)]
    public void The_nearest_point_is_the_one_a_full_scan_finds(int seed, int count)
    {
        var random = new Random(seed);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // A coarse grid makes many equal coordinates and equal distances.
            points[i] = new Vector3(random.Next(-8, 8), random.Next(-8, 8), random.Next(-8, 8)) * 0.25f;
        }
        var tree = new KdTree(points);

        for (int q = 0; q < 300; q++)
        {
            // Queries span -2.5 to 2.5 while the points lie between -2 and 1.75, so some queries
            // fall outside the cloud.
            var query = new Vector3(random.NextSingle() * 5f - 2.5f, random.NextSingle() * 5f - 2.5f, random.NextSingle() * 5f - 2.5f);
            int expected = 0;
            for (int i = 1; i < count; i++)
            {
                // The strict comparison keeps the lowest index on a tie, so the tree must also
                // return the lowest index among equally near points.
                if (Vector3.DistanceSquared(points[i], query) < Vector3.DistanceSquared(points[expected], query))
                {
                    expected = i;
                }
            }

            int found = tree.FindNearest(query, out float distance);

            Assert.Equal(expected, found);
            // The out value is the squared distance, compared without a tolerance.
            Assert.Equal(Vector3.DistanceSquared(points[expected], query), distance);
        }
    }

    [Fact]
    public void An_empty_tree_or_a_non_finite_query_finds_nothing()
    {
        Assert.Equal(-1, new KdTree([]).FindNearest(Vector3.Zero, out float none));
        Assert.Equal(float.MaxValue, none);
        // One NaN component is enough to get -1, even though the tree holds a point.
        Assert.Equal(-1, new KdTree([Vector3.One]).FindNearest(new Vector3(float.NaN, 0f, 0f), out _));
    }
}
