namespace Engine.Animation;

/// <summary>The kind of value a controller parameter holds.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A bool that a transition using it resets when it fires.</summary>
    Trigger = 9,
}
