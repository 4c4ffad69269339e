using System.Numerics;
using Engine;
using Engine.Animation;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Turns a role's head and eyes toward its track target (the room camera) while the target is in
/// front of the role and near enough, easing the look-at weight in, and out faster once it is behind.
/// The weight is applied in the animator's inverse-kinematics pass.
/// </summary>
public class OrvyAvatarHeadTrack : Behaviour
{
    public static readonly string TAG = "OrvyAvatarHeadTrack";

    [NonSerialized]
    public Animator? anim;

    /// <summary>The animator's humanoid head bone; without it the role does not look.</summary>
    [NonSerialized]
    public Transform? head;

    [NonSerialized]
    public Transform? trackTarget;

    /// <summary>The look-at weight while tracking.</summary>
    public float lookAtWight = 1f;

    public float bodyWeight = 0.1f;

    public float headWeight = 1f;

    public float eyesWeight = 1f;

    public float clampWeight = 0.5f;

    /// <summary>Beyond this distance from the head the role does not look.</summary>
    public float maxDistance = 10f;

    /// <summary>How fast the weight eases toward its goal, per second.</summary>
    public float lookSpeed = 0.3f;

    /// <summary>The current look-at weight.</summary>
    [NonSerialized]
    public float weight;

    /// <summary>Whether the head follows the target; set by the role's controller.</summary>
    public bool isTracking { get; set; }

    #region operations

    /// <summary>Makes <paramref name="target"/> what the role looks at; none is refused.</summary>
    public void SetTrackTarget(Transform? target)
    {
        PvLog.i(TAG, "SetTrackTarget -- target");
        if (!target.IsAlive())
        {
            PvLog.w(TAG, "SetTrackTarget Error -- target null");
            return;
        }

        trackTarget = target;
    }

    public void EnableTracking(bool enable) => isTracking = enable;

    #endregion

    #region engine hooks

    protected override void Awake()
    {
        anim = SceneObject.GetComponent<Animator>();
        head = anim is not null && anim.IsHuman ? anim.GetBoneTransform(HumanBone.Head) : null;
    }

    protected override void Update()
    {
        if (!anim.IsAlive() || !isTracking || !trackTarget.IsAlive() || !head.IsAlive())
        {
            return;
        }

        var target = trackTarget.Position;
        bool tooFar = Vector3.DistanceSquared(head.Position, target) > maxDistance * maxDistance;
        bool inFront = JudgeIsForwardRightBaseSomeOneTransfrom.GetIsForwardValue(Transform, target) > 0.5f;
        float dt = Time.DeltaTime;
        if (inFront)
        {
            float goal = tooFar ? 0f : lookAtWight;
            weight += (goal - weight) * Math.Clamp(lookSpeed * dt, 0f, 1f);
        }
        else
        {
            weight += (0f - weight) * Math.Clamp(3.5f * lookSpeed * dt, 0f, 1f);
        }
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (!anim.IsAlive() || !trackTarget.IsAlive() || !head.IsAlive() || Math.Abs(weight) < 0.01f)
        {
            return;
        }

        anim.SetLookAtWeight(weight, bodyWeight, headWeight, eyesWeight, clampWeight);
        anim.SetLookAtPosition(trackTarget.Position);
    }

    #endregion
}
