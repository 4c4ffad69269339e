using Engine;
using Engine.Physics;

namespace OrvyAvatar;

/// <summary>Upper and lower leg as driven parts, the foot as a copying part.</summary>
[Serializable]
public class Leg
{
    public BodyPart upperLeg = new();
    public BodyPart lowerLeg = new();
    public BodyPartCollider foot;

    /// <summary>
    /// Dynamic: both leg parts are simulated with their rotation frozen, so they copy the animation;
    /// other states unfreeze them and switch both parts.
    /// </summary>
    public void ChangeState(BodyState state, float DensityZoom, float strength)
    {
        if (state == BodyState.Dynamic)
        {
            foreach (var part in (ReadOnlySpan<BodyPart>)[upperLeg, lowerLeg])
            {
                if (!part.thisRigidbody.IsAlive()) continue;
                part.SetLimp(false);
                part.thisRigidbody!.IsKinematic = false;
                part.thisRigidbody.FreezeRotation = true;
            }
            return;
        }
        foreach (var part in (ReadOnlySpan<BodyPart>)[upperLeg, lowerLeg])
        {
            if (part.thisRigidbody.IsAlive()) part.thisRigidbody!.FreezeRotation = false;
            part.ChangeState(state, true, DensityZoom, strength);
        }
    }

    /// <summary>Both leg parts follow their real bones by at most <paramref name="maxDegreesDelta"/>, the foot too.</summary>
    public void ChangeLegRotation(float maxDegreesDelta)
    {
        upperLeg.SetTargetRotation(maxDegreesDelta);
        lowerLeg.SetTargetRotation(maxDegreesDelta);
        foot.Adjust(maxDegreesDelta);
    }
}
