/*
 * Checks the blade's stab trigger in two ways. One test drops a ball through a blade and follows
 * the trigger's set of colliders step by step, from entry to exit. The other calls the static
 * damage formula directly, with a joint whose force is planted by JointProbe instead of coming
 * from a simulation.
 */
using System.Numerics;
using Authoring.Content;
using Engine;
using Engine.Physics;
using OrvyAvatar;

namespace Avatar.Tests.Ragdoll;

public class StabTriggerTests : RagdollTest
{
    [Fact]
    public void The_trigger_keeps_the_colliders_inside_it_and_lets_a_leaving_one_hit_the_blade_again()
    {
        var blade = new Template(PhysicsContentBuilder.NewBlade("Blade")).Instantiate();
        var stab = blade.GetComponentInChildren<StabTrigger>()!;
        Assert.Equal("StabTrigger", stab.SceneObject.Name);
        Assert.True(stab.TriggerCollider!.IsTrigger);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.05f;
        ball.AddComponent<Rigidbody>();
        // With this pair ignored the ball can pass through the solid blade. The trigger has to end
        // the exemption when the ball leaves, which the last assertion checks.
        Engine.Physics.Physics.IgnoreCollision(sphere, stab.bladeCollider!);

        // Without this flag the test would also pass if the ball never touched the trigger, since
        // the set is empty at the end either way.
        bool seenInside = false;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            Assert.True(stab.Inside.Count <= 1, "a set, not a list that grows");
            seenInside |= stab.Inside.Contains(sphere);
        }

        Assert.True(seenInside);
        Assert.Empty(stab.Inside);
        Assert.False(Engine.Physics.Physics.GetIgnoreCollision(sphere, stab.bladeCollider!));
    }

    /// <summary>
    /// Only the Y part of the velocity counts, and its sign does not. A speed of 2 gives four times
    /// the mass-drag figure: 4 × 3 = 12 and 4 × 0.5 = 2. The force adds its length, so the second
    /// row is 12 + 4 = 16.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, float> Stabs => new()
    {
        // relative velocity, mass × drag, joint force, damage
        { new Vector3(0f, 2f, 0f), 3f, Vector3.Zero, 12f },
        { new Vector3(1f, 2f, 0f), 3f, new Vector3(4f, 0f, 0f), 16f },
        { new Vector3(0f, -2f, 0f), 0.5f, Vector3.Zero, 2f },
    };

    [Theory]
    [MemberData(nameof(Stabs))]
    public void Stab_damage_projects_the_velocity_on_the_blade_and_adds_the_joint_force(Vector3 velocity, float massDrag, Vector3 jointForce, float damage)
    {
        var weapon = new SceneObject("Weapon").AddComponent<Rigidbody>();
        var joint = new JointProbe(jointForce);

        Assert.Equal(damage, StabTrigger.StabDamage(weapon, joint.Joint, massDrag, velocity), 4);
    }

    /// <summary>A joint whose current force is set by hand.</summary>
    private sealed class JointProbe
    {
        public JointProbe(Vector3 force)
        {
            var o = new SceneObject("Hilt");
            o.AddComponent<Rigidbody>();
            Joint = o.AddComponent<ConfigurableJoint>();
            // Reflection stores the force directly, and as no step follows, the simulation does
            // not overwrite it.
            typeof(Joint).GetProperty(nameof(Engine.Physics.Joint.CurrentForce))!.SetValue(Joint, force);
        }

        public ConfigurableJoint Joint { get; }
    }
}
