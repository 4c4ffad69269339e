using Engine;

namespace OpvCore;

/// <summary>
/// Engine templates looked up by name ("RoomManager", "EmulatorObj"): scene-object trees kept
/// outside the scene, copied with <see cref="EngineObject.Instantiate{T}"/>. Templates are
/// registered in code by whoever builds the content (the boot scene, tests).
/// </summary>
public static class EngineTemplates
{
    private static readonly Dictionary<string, SceneObject> s_templates = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the template <paramref name="name"/>: a tree made with <see cref="SceneObject.CreateDetached"/>.</summary>
    public static void Register(string name, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsDetachedRoot)
        {
            throw new ArgumentException("A template is the root of a tree kept outside the scene.", nameof(template));
        }

        s_templates[name] = template;
    }

    /// <summary>Forgets the template <paramref name="name"/>; false when there was none.</summary>
    public static bool Unregister(string name) => s_templates.Remove(name);

    /// <summary>The template <paramref name="name"/>, or null when there is none.</summary>
    public static SceneObject? Load(string name) =>
        s_templates.TryGetValue(name, out var template) && template.IsAlive() ? template : null;
}
