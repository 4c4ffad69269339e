namespace Engine.Animation;

/// <summary>One test on a bool or trigger parameter; a transition needs all of its conditions.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter);
