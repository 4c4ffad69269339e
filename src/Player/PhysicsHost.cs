using Engine;

namespace Player;

/// <summary>
/// The "physics" host: the content's "PhysicsScene" (ground, light, camera, a physics body with its
/// walking real body, a blade), driven by <see cref="PhysicsHostDriver"/>.
/// </summary>
internal static class PhysicsHost
{
    public const string SceneTemplate = "PhysicsScene";

    /// <summary>Puts the physics scene into the scene; throws <see cref="InvalidOperationException"/> when the content has none.</summary>
    public static SceneObject Build()
    {
        var template = Resources.Load<Template>(SceneTemplate)
            ?? throw new InvalidOperationException($"the content has no \"{SceneTemplate}\" template; build the content again with: {ContentFolder.BuildCommand}");
        var root = template.Instantiate();
        root.AddComponent<PhysicsHostDriver>();
        return root;
    }
}
