namespace OrvyAvatarSDK;

/// <summary>Three head angles, the 52 expression weights (may be absent) and a time stamp.</summary>
public sealed class OrvyExpression
{
    public float angleX;
    public float angleY;
    public float angleZ;

    /// <summary>The 52 weights in channel order, or null for none.</summary>
    public float[]? expressions;

    public long timeStamp;
}
