namespace Engine.Animation;

/// <summary>
/// A named layer of a controller: its own state machine, an optional mask, the weight it starts
/// with and how it blends over the layers below. The first layer always counts with weight 1.
/// </summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string Name;
    public AnimatorStateMachine StateMachine = new();
    public AnimationMask? Mask;
    public float DefaultWeight;
    public AnimatorLayerBlending Blending = AnimatorLayerBlending.Override;
    /// <summary>Whether the inverse-kinematics pass runs for this layer.</summary>
    public bool IKPass;

    private AnimatorLayer() : this("")
    {
    }

    internal AnimatorLayer(string name)
    {
        Name = name;
    }
}
