using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The physics settings of the project and the queries and pair filters of the current world.
/// Settings (gravity, sub-steps, solver iterations, the layer matrix) are process-wide, like project
/// settings; pair filters of single colliders belong to the world.
/// </summary>
public static class Physics
{
    /// <summary>The angular speed limit, in radians per second, that bodies use unless told otherwise.</summary>
    public const float DefaultMaxAngularVelocity = 7f;

    /// <summary>Every layer, for masks.</summary>
    public const int AllLayers = -1;

    private static readonly uint[] IgnoredLayers = CreateLayerMatrix();
    private static int _subSteps = 4;
    private static int _solverIterations = 6;
    private static int _relaxationIterations = 2;

    /// <summary>World gravity, metres per second squared.</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Sub-steps of each fixed step (at least 1).</summary>
    public static int SubSteps
    {
        get => _subSteps;
        set => _subSteps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one sub-step.");
    }

    /// <summary>Solver iterations per sub-step (at least 1).</summary>
    public static int SolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one solver iteration.");
    }

    /// <summary>Velocity relaxation iterations per sub-step (0 or more).</summary>
    public static int RelaxationIterations
    {
        get => _relaxationIterations;
        set => _relaxationIterations = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Not negative.");
    }

    /// <summary>Makes two colliders ignore each other (or collide again); both must be alive.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        PhysicsSystem.For(World.Current).IgnoreCollision(a, b, ignore);
    }

    /// <summary>True when the two colliders were told to ignore each other.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return World.Current.GetSystem<PhysicsSystem>()?.GetIgnoreCollision(a, b) ?? false;
    }

    /// <summary>Makes every collider of layer <paramref name="layer1"/> ignore every collider of <paramref name="layer2"/> (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        SetBit(layer1, layer2, ignore);
        SetBit(layer2, layer1, ignore);
    }

    /// <summary>True when the two layers ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (IgnoredLayers[layer1] & (1u << layer2)) != 0;
    }

    /// <summary>
    /// Casts a ray against the colliders of the layers in <paramref name="layerMask"/> (triggers are
    /// not hit) and answers the nearest hit within <paramref name="maxDistance"/>.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        hit.triangleIndex = -1;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0f)) return false;
        return PhysicsSystem.For(World.Current).Raycast(ray, maxDistance, layerMask, out hit);
    }

    /// <inheritdoc cref="Raycast(Ray, out RaycastHit, float, int)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    internal static bool LayersIgnore(int layer1, int layer2) => (IgnoredLayers[layer1] & (1u << layer2)) != 0;

    private static uint[] CreateLayerMatrix()
    {
        var matrix = new uint[32];
        // The project's matrix: walking feet pass through the ground's own layer.
        matrix[LayerNames.Ground] |= 1u << LayerNames.IgnoreGround;
        matrix[LayerNames.IgnoreGround] |= 1u << LayerNames.Ground;
        // A body's own root shape meets nothing but the ground.
        for (int layer = 0; layer < 32; layer++)
        {
            if (layer == LayerNames.Ground) continue;
            matrix[LayerNames.OnlyCollideWithGround] |= 1u << layer;
            matrix[layer] |= 1u << LayerNames.OnlyCollideWithGround;
        }
        return matrix;
    }

    private static void SetBit(int row, int column, bool value)
    {
        if (value) IgnoredLayers[row] |= 1u << column;
        else IgnoredLayers[row] &= ~(1u << column);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is between 0 and 31.");
    }
}
