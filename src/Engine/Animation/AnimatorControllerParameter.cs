/*
 * Holds a parameter's name, its type and one default per storage kind. AnimatorEvaluator copies
 * them into its own arrays when constructed, so later edits don't reach it.
 */
namespace Engine.Animation;

/// <summary>A named value that states and transitions of a controller read.</summary>
[Serializable]
public sealed class AnimatorControllerParameter
{
    [Serialized] public string Name;
    [Serialized] public AnimatorControllerParameterType Type;
    [Serialized] public float DefaultFloat;
    [Serialized] public int DefaultInt;
    /// <summary>
    /// Also the starting state of a Trigger.
    /// </summary>
    [Serialized] public bool DefaultBool;

    private AnimatorControllerParameter() : this("", AnimatorControllerParameterType.Float)
    {
    }

    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name;
        Type = type;
    }
}
