namespace Engine.Animation;

/// <summary>What a transition condition asks of its bool or trigger.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If = 1,
    /// <summary>The bool is clear.</summary>
    IfNot = 2,
}
