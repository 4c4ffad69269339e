namespace Engine.Physics;

/// <summary>
/// The named physics layers. They sit below the layers the rooms hand out (9 and up) and above the
/// engine's own (0 default, 5 UI).
/// </summary>
public static class LayerNames
{
    public const int Ground = 6;
    public const int IgnoreGround = 7;
    public const int OnlyCollideWithGround = 8;

    private static readonly Dictionary<string, int> Layers = new(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["UI"] = SceneObject.UILayer,
        ["Ground"] = Ground,
        ["IgnoreGround"] = IgnoreGround,
        ["OnlyCollideWithGround"] = OnlyCollideWithGround,
    };

    /// <summary>The layer of a name, -1 for a name no layer carries.</summary>
    public static int NameToLayer(string? name) => name is not null && Layers.TryGetValue(name, out int layer) ? layer : -1;

    /// <summary>The name of a layer, empty for a layer without one.</summary>
    public static string LayerToName(int layer)
    {
        foreach (var (name, value) in Layers)
            if (value == layer) return name;
        return "";
    }
}
