namespace Engine.Animation;

/// <summary>One test on a bool or trigger parameter; a transition needs all of its conditions.</summary>
[Serializable]
public struct AnimatorCondition
{
    public AnimatorConditionMode Mode;
    public string Parameter;

    public AnimatorCondition(AnimatorConditionMode mode, string parameter)
    {
        Mode = mode;
        Parameter = parameter;
    }
}
