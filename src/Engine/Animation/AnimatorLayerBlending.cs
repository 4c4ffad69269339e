namespace Engine.Animation;

/// <summary>How a layer combines with the layers below it.</summary>
public enum AnimatorLayerBlending
{
    /// <summary>The layer replaces what the layers below produced, in proportion to its weight.</summary>
    Override = 0,
}
