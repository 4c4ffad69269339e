/*
 * Runs the cloth solver on a short chain of transforms and checks where the links end up after a
 * number of 1/60 second steps. Each chain test builds its chain through one helper, which starts
 * the cloth at once, then may disable it or add colliders before stepping the world. Positions are
 * read straight from the transforms that the solver moves.
 */
using System.Numerics;
using Engine.Cloth;

namespace Engine.Tests.Cloth;

/// <summary>The bone-cloth solver: chains fall, are pulled back toward their pose, keep their lengths and stay out of colliders.</summary>
public sealed class ClothSimulationTests
{
    private const float Frame = 1f / 60f;

    public ClothSimulationTests() => World.Reset();

    /// <summary>A horizontal chain of three links of 0.1 from a root at the origin, with its cloth.</summary>
    private static (ClothSimulation Cloth, Transform Root, Transform[] Links) Chain(float stiffness)
    {
        var root = new SceneObject("ChainRoot").Transform;
        var links = new Transform[3];
        var parent = root;
        for (int i = 0; i < links.Length; i++)
        {
            links[i] = new SceneObject("Link" + i).Transform;
            // Each link hangs 0.1 along x from the one before, so the tip rests at x = 0.3.
            links[i].SetParent(parent, keepWorld: false);
            links[i].LocalPosition = new Vector3(0.1f, 0f, 0f);
            parent = links[i];
        }

        var cloth = new SceneObject("Cloth").AddComponent<ClothSimulation>();
        cloth.rootBones.Add(root);
        cloth.stiffness = stiffness;
        cloth.BuildAndRun();
        return (cloth, root, links);
    }

    [Fact]
    public void A_loose_chain_falls_keeping_its_link_lengths_and_its_root_in_place()
    {
        var (_, root, links) = Chain(stiffness: 0f);

        World.Step(Frame, 30);

        Assert.Equal(Vector3.Zero, root.Position);
        Assert.True(links[2].Position.Y < -0.05f, "the tip is at " + links[2].Position);
        Assert.Equal(0.1f, Vector3.Distance(root.Position, links[0].Position), 3);
        Assert.Equal(0.1f, Vector3.Distance(links[1].Position, links[2].Position), 3);
    }

    [Fact]
    public void A_stiff_chain_stays_near_its_pose_and_a_disabled_one_does_not_move()
    {
        var (_, _, stiff) = Chain(stiffness: 1f);
        var (loose, _, still) = Chain(stiffness: 0f);
        // Disabling comes after the cloth was built and started, so the unmoved tip shows that a
        // running cloth stops.
        loose.Enabled = false;

        World.Step(Frame, 30);

        Assert.True(stiff[2].Position.Y > -0.01f, "the stiff tip sags to " + stiff[2].Position);
        Assert.Equal(new Vector3(0.3f, 0f, 0f), still[2].Position);
    }

    [Fact]
    public void Colliders_keep_every_link_outside_by_the_surface_thickness()
    {
        var (cloth, _, links) = Chain(stiffness: 0f);
        var ball = new SceneObject("Ball").AddComponent<ClothSphereCollider>();
        // The top of the ball is at -0.12 + 0.1 = -0.02, just under the middle link's rest place
        // at x = 0.2, so the chain falls onto it.
        ball.Transform.Position = new Vector3(0.2f, -0.12f, 0f);
        ball.radius = 0.1f;
        var bar = new SceneObject("Bar").AddComponent<ClothCapsuleCollider>();
        bar.Transform.Position = new Vector3(0.3f, -0.25f, 0f);
        bar.radius = 0.05f;
        bar.direction = 2;
        cloth.colliders.AddRange([ball, bar]);
        cloth.surfaceThickness = 0.01f;

        for (int i = 0; i < 60; i++)
        {
            World.Step(Frame);
            foreach (var link in links)
            {
                // The limit is the 0.01 thickness less a tolerance of 0.001. Testing after every
                // step also catches a link that enters a collider only briefly.
                Assert.True(ball.Distance(link.Position) > 0.009f && bar.Distance(link.Position) > 0.009f, link.Name + " inside at frame " + i);
            }
        }
    }

    [Fact]
    public void Out_of_range_settings_are_refused()
    {
        var cloth = new SceneObject("Cloth").AddComponent<ClothSimulation>();
        cloth.damping = 2f;

        // Initialize is called directly so that its exception reaches the assertion.
        Assert.Throws<InvalidOperationException>(cloth.Initialize);
    }
}
