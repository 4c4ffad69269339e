/*
 * Builds one-object physics scenes and advances the world in steps of a sixtieth of a second. Ball
 * and Slab return the collider, through which a test reaches the object, its transform and any
 * Rigidbody. A TriggerLog added to an object keeps its trigger callbacks as text in call order.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Simulation;

/// <summary>Small scenes for physics tests: bodies, static boxes and a trigger listener.</summary>
internal static class PhysicsFixtures
{
    public const float Step = 1f / 60f;

    /// <summary>
    /// Writes a static setting, so the value outlives the call and applies to later steps until
    /// something sets it again.
    /// </summary>
    public static void UseSixtyHertz() => Time.FixedDeltaTime = Step;

    public static void Steps(int count) => World.Step(Step, count);

    public static SphereCollider Ball(string name, Vector3 position, float radius = 0.25f, bool dynamic = true, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        // With dynamic false there is no Rigidbody on the object, so a caller must not look one up
        // with a null-forgiving GetComponent.
        if (dynamic) o.AddComponent<Rigidbody>();
        return c;
    }

    public static BoxCollider Slab(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }
}

/// <summary>Counts the trigger hooks of its object.</summary>
internal sealed class TriggerLog : Behaviour
{
    public readonly List<string> Events = [];

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

    protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
}
