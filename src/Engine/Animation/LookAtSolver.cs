using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Turns body, head and eyes toward a point. Each part turns by its share of the way from the
/// character's facing to the point; the clamp limits how far the turn may go (0 free, 1 none).
/// </summary>
public static class LookAtSolver
{
    /// <summary>
    /// The world-space turns for the body, for the head (on top of the body's) and for the eyes (on
    /// top of both), given the character's facing direction and where the head is.
    /// </summary>
    public static void Solve(Vector3 facing, Vector3 head, Vector3 target, float weight, float bodyWeight, float headWeight,
        float eyesWeight, float clampWeight, out Quaternion body, out Quaternion headTurn, out Quaternion eyes)
    {
        body = headTurn = eyes = Quaternion.Identity;
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight <= 0f) return;
        var full = TwoBoneIK.FromTo(facing, target - head);
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(full.W), 0f, 1f));
        float limit = (1f - Math.Clamp(clampWeight, 0f, 1f)) * MathF.PI;
        if (angle > limit && angle > 0f) full = Quaternion.Slerp(Quaternion.Identity, full, limit / angle);

        float fb = weight * Math.Clamp(bodyWeight, 0f, 1f);
        float fh = weight * Math.Clamp(headWeight, 0f, 1f);
        float fe = weight * Math.Clamp(eyesWeight, 0f, 1f);
        body = Quaternion.Slerp(Quaternion.Identity, full, fb);
        headTurn = Quaternion.Slerp(Quaternion.Identity, full, MathF.Max(0f, fh - fb));
        eyes = Quaternion.Slerp(Quaternion.Identity, full, MathF.Max(0f, fe - MathF.Max(fh, fb)));
    }
}
