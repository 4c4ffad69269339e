using Engine;

namespace Player;

/// <summary>
/// The "figure" host: the engine's own test scene of an idling figure that waves, with no rooms,
/// instantiated from the content's template.
/// </summary>
internal static class FigureHost
{
    /// <summary>Puts the figure scene into the scene; throws <see cref="InvalidOperationException"/> when the content has none.</summary>
    public static SceneObject Start()
    {
        var template = Resources.Load<Template>(DemoContent.FigureSceneTemplate)
            ?? throw new InvalidOperationException($"the content has no \"{DemoContent.FigureSceneTemplate}\" template; build the content again with: {ContentFolder.BuildCommand}");
        return template.Instantiate();
    }
}
