namespace Engine.Animation;

/// <summary>
/// A named layer of a controller: its own state machine, an optional mask, the weight it starts
/// with and how it blends over the layers below. The first layer always counts with weight 1.
/// </summary>
public sealed class AnimatorLayer
{
    [Serialized] public string Name;
    [Serialized] public AnimatorStateMachine StateMachine;
    [Serialized] public AnimationMask? Mask;
    [Serialized] public float DefaultWeight;
    [Serialized] public AnimatorLayerBlending Blending = AnimatorLayerBlending.Override;
    /// <summary>Whether the inverse-kinematics pass runs for this layer.</summary>
    [Serialized] public bool IKPass;

    internal AnimatorLayer(string name, AnimatorController? owner)
    {
        Name = name;
        StateMachine = new AnimatorStateMachine(owner);
    }
}
