namespace Engine.Animation;

/// <summary>The middle joints whose bending side the IK pass can steer.</summary>
public enum IKHint
{
    LeftKnee = 0,
    RightKnee = 1,
    LeftElbow = 2,
    RightElbow = 3,
}
