namespace OrvyAvatar;

/// <summary>The five fingers of one hand.</summary>
[Serializable]
public struct SimpleHand
{
    public SimpleFinger Thumb;
    public SimpleFinger Index;
    public SimpleFinger Middle;
    public SimpleFinger Ring;
    public SimpleFinger Pinky;

    /// <summary>Every finger copies the real hand's finger rotations.</summary>
    public readonly void SetFingerRotation()
    {
        Thumb.FingerRotation();
        Index.FingerRotation();
        Middle.FingerRotation();
        Ring.FingerRotation();
        Pinky.FingerRotation();
    }
}
