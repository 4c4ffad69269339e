using System.Numerics;

namespace OrvyAvatar;

/// <summary>A bone a shape moves: its node name and its keyframes in text order.</summary>
public sealed class OneBone
{
    public string BoneId;
    public List<OneBoneFrame> BoneFrame = [];

    public OneBone(string boneId)
    {
        BoneId = boneId;
    }

    public void AddFrame(OneBoneFrame frame) => BoneFrame.Add(frame);

    /// <summary>
    /// The keyframes sampled at <paramref name="degree"/>: the frames either side of (count - 1) ×
    /// degree, mixed linearly component by component (rotations are not normalised). Degrees
    /// outside [0, 1] give the first or last frame. A bone without frames gives zero.
    /// </summary>
    public Vector4 Sample(float degree, Func<OneBoneFrame, Vector4> part)
    {
        ArgumentNullException.ThrowIfNull(part);
        int n = BoneFrame.Count;
        if (n == 0)
        {
            return Vector4.Zero;
        }

        float a = (n - 1) * degree;
        int i0 = Math.Clamp((int)MathF.Floor(a), 0, n - 1);
        int i1 = Math.Clamp((int)MathF.Ceiling(a), 0, n - 1);
        float f = Math.Clamp(a - i0, 0f, 1f);
        return (part(BoneFrame[i0]) * (1f - f)) + (part(BoneFrame[i1]) * f);
    }
}
