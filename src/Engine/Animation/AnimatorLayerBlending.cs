namespace Engine.Animation;

public enum AnimatorLayerBlending
{
    /// <summary>The layer replaces what the layers below produced, in proportion to its weight.</summary>
    Override = 0,
}
