using Engine;

namespace Player;

/// <summary>
/// The physics host: the scene "PhysicsScene" from the content folder (ground, light, camera, a
/// physics body with its walking real body, a blade), driven by <see cref="PhysicsHostDriver"/>.
/// Without that content it says so and shows nothing.
/// </summary>
internal static class PhysicsHost
{
    public const string SceneName = "PhysicsScene";

    public static void Build()
    {
        if (Resources.Load<Template>(SceneName) is not { } scene)
        {
            EngineConsole.LogError("Player: the content has no \"" + SceneName + "\"; build the content first.");
            return;
        }
        var root = scene.Instantiate();
        root.AddComponent<PhysicsHostDriver>();
    }
}
