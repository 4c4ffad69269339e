using System.Globalization;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>
/// A role's animation part: the idle, neutral-face and tongue clips set on the template, and the
/// animator of the role object. This base only stores the role ID and switches the animator on
/// and off; <see cref="AvatarAnimatorController"/> plays packages.
/// </summary>
public class OrvyAvatarAnimation : Behaviour
{
    /// <summary>The tag of every log line of the animation part.</summary>
    public readonly string TAG = "OrvyAvatarAnimation";

    /// <summary>The idle clip, played in "BaseIdle".</summary>
    public AnimationClip? DefaultAnimation;

    /// <summary>The neutral-face clip, played on the face layer by every face reset.</summary>
    public AnimationClip? CrossFaceAnimation;

    /// <summary>The tongue clip the expression part plays.</summary>
    public AnimationClip? TongueAnimation;

    [NonSerialized] protected Animator? _animator;
    [NonSerialized] public long roleID;

    /// <summary>The role object's animator, null when it has none.</summary>
    public Animator? Animator => _animator.IsAlive() ? _animator : null;

    /// <summary>Stores the role ID.</summary>
    public virtual void Init(long roleID) => this.roleID = roleID;

    /// <summary>Starts the animator (enable) or holds it at its current pose and stops it.</summary>
    public virtual void EnableAnimation(bool enable)
    {
        PvLog.i(TAG, "EnableAnimation role:" + roleID.ToString(CultureInfo.InvariantCulture));
        if (Animator is not { } animator)
        {
            return;
        }

        if (!enable)
        {
            animator.Update(0f);
        }

        animator.Enabled = enable;
    }

    /// <summary>Plays a prepared motion.</summary>
    public virtual void PlayAnimation(PvMotion motion)
    {
    }

    /// <summary>Plays a package with its own loop and blend flags at speed 1.</summary>
    public virtual void PlayAnimation(AnimationAsset asset, Action<int>? callBack)
    {
    }

    /// <summary>Plays a package with the given play parameters.</summary>
    public virtual void PlayAnimation(AnimationAsset asset, bool loop, float speed, bool blend, Action<int>? callBack)
    {
    }

    /// <summary>Gives back everything the part holds; the base holds nothing.</summary>
    public virtual void OnRelease()
    {
    }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.ApplyRootMotion = false;
        }
    }
}
