using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyPackage;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace OrvyAvatar;

/// <summary>
/// Plays animation packages on the role's layered animator without changing the animator asset:
/// each layer has two placeholder states, and each play swaps its clip into the one not used last
/// (through an override controller over the template's controller) and fades to it at the end of
/// the frame. A single play reports 0 on a frame after its clip-end event, a loop -1 at once, a
/// play superseded on its layer, ended by <see cref="EnableAnimation"/> or still running at the
/// release -1 then; every request is answered once. Completions reach their requesters one per
/// frame. A skeleton rebuild replays the running clip from the time it had reached.
/// Main thread only.
/// </summary>
public partial class AvatarAnimatorController : OrvyAvatarAnimation
{
    public static readonly string baseAnimation = AnimatorLayerContract.BaseIdle;

    private static long baseSeq;

    [NonSerialized] private string mSeq = "";
    [NonSerialized] private AnimatorOverrideController? _animatorOverrideController;
    [NonSerialized] private readonly int[] _layerIndices = Enumerable.Repeat(-1, AnimatorLayerContract.LayerCount).ToArray();
    [NonSerialized] private int _currentLayerIndex;
    [NonSerialized] private string currentStateName = "";
    [NonSerialized] private readonly Dictionary<AnimationLayer, Action<int>> callbacks = new();
    [NonSerialized] private readonly Queue<Action> ActionCallBackQueue = new();
    [NonSerialized] private readonly Dictionary<int, CurrenAnimation> _currentLayerActiveMotionDic = new();
    [NonSerialized] private readonly Dictionary<int, string> animationSeqDic = new();
    [NonSerialized] private readonly Dictionary<AnimationLayer, PendingStart> animationAsyncDic = new();
    [NonSerialized] private PvMotion? _currentMotion;
    [NonSerialized] private float _currentAnimationTime;
    [NonSerialized] private PvMotion? _timedMotion;
    [NonSerialized] private AnimationLayerManager _layerManager = new();
    [NonSerialized] private string _baseSecondPlaceholder = AnimatorLayerContract.BaseSecondPlaceholder;
    [NonSerialized] private string skeletonUpdateEventID = "";
    [NonSerialized] private string cameraUpdateEventID = "";

    #region state

    /// <summary>This controller's sequence text, carried by every clip-end event it places.</summary>
    public string Seq => mSeq;

    /// <summary>The override controller the animator plays; null without an animator.</summary>
    public AnimatorOverrideController? OverrideController => _animatorOverrideController;

    /// <summary>The placeholder state of the newest play.</summary>
    public string CurrentStateName => currentStateName;

    /// <summary>The animator layer of the newest play; the base layer's once a layer went back to idle.</summary>
    public int CurrentLayerIndex => _currentLayerIndex;

    /// <summary>The newest requested motion.</summary>
    public PvMotion? CurrentMotion => _currentMotion;

    /// <summary>The motion last started on a layer.</summary>
    public PvMotion? LayerMotion(AnimationLayer layer) => _layerManager.Current(layer);

    /// <summary>The animator layer index of a layer, -1 when the asset lacks it.</summary>
    public int LayerIndex(AnimationLayer layer) => AnimatorLayerContract.IsDefined(layer) ? _layerIndices[(int)layer] : -1;

    /// <summary>Whether a deferred start waits for the end of the frame on a layer.</summary>
    public bool HasPendingStart(AnimationLayer layer) => animationAsyncDic.ContainsKey(layer);

    /// <summary>Completions waiting for delivery.</summary>
    public int QueuedCompletions => ActionCallBackQueue.Count;

    /// <summary>The animator layer a motion of <paramref name="layer"/> plays on; an undefined layer plays on the body layer.</summary>
    private int PlayLayerIndex(AnimationLayer layer) => LayerIndex(AnimatorLayerContract.IsDefined(layer) ? layer : AnimationLayer.Body);

    private int BaseLayerIndex => _layerIndices[(int)AnimationLayer.Base];

    private int FaceLayerIndex => _layerIndices[(int)AnimationLayer.Face];

    #endregion

    #region operations

    public override void Init(long roleID)
    {
        this.roleID = roleID;
        PvLog.i(TAG, "init animationController roleID:" + Text(roleID));
    }

    public override void PlayAnimation(AnimationAsset asset, Action<int>? callBack)
    {
        PvLog.i(TAG, "PlayAnimation anima:" + asset?.packageName);
        if (asset is null)
        {
            PvMotion.Create(null, false, 1f, false, "", mSeq);
            return;
        }

        Play(asset, asset.loop, 1f, asset.blend, callBack);
    }

    public override void PlayAnimation(AnimationAsset asset, bool loop, float speed, bool blend, Action<int>? callBack)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "PlayAnimation role:{0} param anima:{1} loop:{2} speed:{3} blend:{4}",
            roleID, asset?.packageName, loop, speed, blend));
        if (!float.IsFinite(speed))
        {
            PvLog.w(TAG, "PlayAnimation Error -- speed not finite: " + Text(speed));
            PvMotion.Answer(callBack, -1);
            return;
        }

        if (asset is null)
        {
            PvMotion.Create(null, false, 1f, false, "", mSeq);
            return;
        }

        float frameRate = asset.clip.IsAlive() ? asset.clip!.FrameRate : 0f;
        Play(asset, loop, Math.Clamp(speed, 0f, Math.Max(frameRate, 0f)), blend, callBack);
    }

    public override void PlayAnimation(PvMotion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        PlayMotion(motion, restore: false);
    }

    public override void EnableAnimation(bool enable)
    {
        PvLog.i(TAG, "EnableAnimation enable:" + enable);
        if (Animator is not { } animator)
        {
            PvLog.i(TAG, "EnableAnimation error -- animator null");
            return;
        }

        animator.Update(0f);

        // The step sends the base layer back to idle, takes the newest play's layer away and resets
        // the face; switching off stops every layer. The plays there are over: each single play
        // answers -1 once the step is done, as a replaced play does, and neither its end event nor
        // a skeleton rebuild brings it back. A play still waiting for its start is called off by
        // switching off; switching on leaves it to start after the step.
        var ended = EndPlays(index => !enable || index == 0 || index == _currentLayerIndex || index == FaceLayerIndex, waitingToo: !enable);
        animator.Play(baseAnimation, 0, 0f);
        animator.SetLayerWeight(_currentLayerIndex, 0f);
        if (!enable)
        {
            // The body layer too: a play held there would show its frozen pose and, switched on
            // again, play on to an end nobody hears.
            for (int layer = (int)AnimationLayer.Body; layer < AnimatorLayerContract.LayerCount; layer++)
            {
                animator.SetLayerWeight(LayerIndex((AnimationLayer)layer), 0f);
            }
        }

        base.EnableAnimation(enable);
        ResetFace(cutFacePlay: true);
        Hub.UpdateCameraState(SceneObject, cameraUpdateEventID);
        foreach (var callback in ended)
        {
            PvMotion.Answer(callback, -1);
        }
    }

    /// <summary>
    /// Gives back everything the player holds. What the role was asked is answered before it goes:
    /// completions still waiting for delivery get their code, and every single play not yet ended
    /// (also one waiting for its start) -1, each once.
    /// </summary>
    public override void OnRelease()
    {
        PvLog.i(TAG, "avatarAnimationController release....");
        foreach (var pending in animationAsyncDic.Values)
        {
            StopRoutine(pending.Routine);
            pending.Motion.ReleaseReplaced(mSeq);
        }

        animationAsyncDic.Clear();
        _animatorOverrideController = null;
        _animator = null;
        var delivered = ActionCallBackQueue.ToArray();
        ActionCallBackQueue.Clear();
        var ended = callbacks.OrderBy(c => c.Key).Select(c => c.Value).ToArray();
        callbacks.Clear();
        _currentLayerActiveMotionDic.Clear();
        _layerManager.Release(mSeq);
        _currentMotion = null;
        _timedMotion = null;

        // Answered last, so a requester that asks again from its answer finds the player released.
        foreach (var action in delivered)
        {
            action();
        }

        foreach (var callback in ended)
        {
            PvMotion.Answer(callback, -1);
        }
    }

    /// <summary>
    /// The receiver of clip-end events. An event of another controller (a clip shared between
    /// roles) or of an earlier play on the layer is ignored; the layer's pending callback is
    /// queued for delivery with 0, and the layer is sent back to idle when the play asked for it.
    /// </summary>
    public void MotionEventAction(string id)
    {
        if (!PvMotion.TryParseEvent(id, out var parsed))
        {
            PvLog.e(TAG, "MotionEventAction callback parsing error");
            return;
        }

        if (parsed.ControllerSeq != mSeq)
        {
            return;
        }

        if (!int.TryParse(parsed.Layer, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int layerValue))
        {
            PvLog.e(TAG, "MotionEventAction callback parsing error");
            return;
        }

        if (animationSeqDic.TryGetValue(layerValue, out var seq) && parsed.LayerSeq != seq)
        {
            return;
        }

        var layer = (AnimationLayer)layerValue;
        PvLog.i(TAG, "MotionEventAction role:" + Text(roleID) + " -- animation:" + id + " finish");
        if (_layerManager.Current(layer) is { } ended && ended.layerSeq == parsed.LayerSeq)
        {
            ended.finished = true;
        }

        if (callbacks.Remove(layer, out var callback))
        {
            ActionCallBackQueue.Enqueue(() => PvMotion.Answer(callback, OrvyAvatarErrorCode.SUCCESS));
        }

        if (Animator is not { } animator)
        {
            return;
        }

        PvLog.i(TAG, "set to AutoIdle true roleID: " + Text(roleID));
        if (parsed.AutoCrossBase == "1")
        {
            animator.SetBool(AnimatorLayerContract.AutoIdleOf(layer), true);
            _currentLayerIndex = BaseLayerIndex;
            animator.SetLayerWeight(LayerIndex(layer), 0f);
            if (layer == AnimationLayer.Base)
            {
                RestoreIdle();
            }
        }
    }

    /// <summary>
    /// Remembers where the running clip is before the skeleton is rebuilt: the time of the state
    /// the newest motion plays on its own layer. A motion still waiting for its deferred start has
    /// no time yet; that start plays it on the rebuilt rig as if nothing had happened.
    /// </summary>
    public void OnSkelotenBoneUpdateBegin()
    {
        PvLog.i(TAG, "OnSkelotenBoneUpdateBegin Begin roleID: " + Text(roleID));
        if (Animator is not { } animator || _currentMotion is not { clip: { } clip } motion)
        {
            return;
        }

        if (!IsWaitingToStart(motion) && TimeReached(animator, motion, clip) is { } time)
        {
            _currentAnimationTime = time;
            _timedMotion = motion;
        }

        PvLog.i(TAG, "OnSkelotenBoneUpdateBegin End");
    }

    /// <summary>
    /// Plays the running clip again, from the time it had reached, once the skeleton is rebuilt.
    /// The play keeps its callback and its clip-end event, so it still answers once at its end.
    /// A motion that ended, was replaced or cut, has not started yet or no longer plays is left alone.
    /// </summary>
    public void OnSkelotenBoneUpdate()
    {
        PvLog.i(TAG, "bone update end roleID: " + Text(roleID));
        if (_currentMotion is not { } motion || motion.finished || !IsLayersNewestPlay(motion) || IsWaitingToStart(motion))
        {
            return;
        }

        // The time taken before the rebuild; announced without a before-notice, the time read now
        // (the rig swap leaves the states running).
        float? time = ReferenceEquals(_timedMotion, motion) ? _currentAnimationTime
            : Animator is { } animator && motion.clip is { } clip ? TimeReached(animator, motion, clip) : null;
        _timedMotion = null;
        if (time is not { } reached)
        {
            return;
        }

        motion.currentMotionTime = reached;
        PlayMotion(motion, restore: true);
    }

    #endregion

    #region engine hooks

    protected override void Awake()
    {
        base.Awake();
        mSeq = "Base" + Text(Interlocked.Increment(ref baseSeq) - 1);
        _layerManager = new AnimationLayerManager();
        skeletonUpdateEventID = Hub.GetEventID();
        cameraUpdateEventID = Hub.GetEventID();
        PvLog.i(TAG, "AvatarAnimatorController Init");
        if (Animator is not { } animator)
        {
            return;
        }

        _animatorOverrideController = new AnimatorOverrideController(animator.Controller);
        for (int i = 0; i < AnimatorLayerContract.LayerCount; i++)
        {
            _layerIndices[i] = animator.GetLayerIndex(AnimatorLayerContract.LayerName((AnimationLayer)i));
        }

        _currentLayerIndex = BaseLayerIndex;

        // An animator without the base layer's own second placeholder alternates with the idle
        // state itself; the idle clip is then put back whenever the base layer returns to idle.
        _baseSecondPlaceholder = animator.HasState(BaseLayerIndex, AnimatorLayerContract.BaseSecondPlaceholder)
            ? AnimatorLayerContract.BaseSecondPlaceholder
            : baseAnimation;
        if (DefaultAnimation.IsAlive())
        {
            DefaultAnimation!.Name = baseAnimation;
            _animatorOverrideController[baseAnimation] = DefaultAnimation;
            animator.Controller = _animatorOverrideController;
        }

        animator.Update(0f);
        animator.SetFloat(AnimatorLayerContract.MotionSpeed, 1f);
        currentStateName = baseAnimation;
        Hub.RegisterAvatarSkeletonBoneUpdateEvent(SceneObject, skeletonUpdateEventID, OnSkelotenBoneUpdate);
        Hub.RegisterAvatarSkeletonBoneUpdateBeginEvent(SceneObject, skeletonUpdateEventID, OnSkelotenBoneUpdateBegin);
    }

    /// <summary>Withdraws this part's skeleton listeners; a role going whole drops all its registrations.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Hub.avatarSkeletonBoneUpdateDelegates.TryGetValue(SceneObject, out var rebuilt))
        {
            rebuilt.Remove(skeletonUpdateEventID);
        }
        if (Hub.avatarSkeletonBoneUpdateBeginDelegates.TryGetValue(SceneObject, out var begin))
        {
            begin.Remove(skeletonUpdateEventID);
        }
        Hub.ForgetRoleIfGone(SceneObject);
    }

    /// <summary>Delivers at most one queued completion per frame.</summary>
    protected override void Update()
    {
        if (ActionCallBackQueue.Count == 0)
        {
            return;
        }

        var action = ActionCallBackQueue.Dequeue();
        PvLog.i(TAG, "Animation CallBack Begin");
        action();
    }

    #endregion

    /// <summary>Whether the motion is the one its layer's deferred start waits to play.</summary>
    private bool IsWaitingToStart(PvMotion motion) =>
        animationAsyncDic.TryGetValue(motion.layer, out var pending) && ReferenceEquals(pending.Motion, motion);

    /// <summary>Whether no newer play (nor the face reset) has taken the motion's layer since it was requested.</summary>
    private bool IsLayersNewestPlay(PvMotion motion) =>
        !animationSeqDic.TryGetValue((int)motion.layer, out var seq) || seq == motion.layerSeq;

    /// <summary>
    /// The clip time the motion has reached in its own placeholder state: the state its layer
    /// fades into, else the one it plays. Null when that layer plays something else by now.
    /// </summary>
    private float? TimeReached(Animator animator, PvMotion motion, AnimationClip clip)
    {
        int layerIndex = PlayLayerIndex(motion.layer);
        if (layerIndex < 0 || layerIndex >= animator.LayerCount || !_currentLayerActiveMotionDic.TryGetValue(layerIndex, out var active)
            || !ReferenceEquals(_animatorOverrideController?[active.motionName], clip))
        {
            return null;
        }

        var state = animator.IsInTransition(layerIndex) ? animator.GetNextAnimatorStateInfo(layerIndex) : animator.GetCurrentAnimatorStateInfo(layerIndex);
        if (state.Name != active.motionName)
        {
            return null;
        }

        // A loop resumes within its current pass; a single clip never past its end.
        float normalized = state.Loop ? state.NormalizedTime - MathF.Floor(state.NormalizedTime) : Math.Clamp(state.NormalizedTime, 0f, 1f);
        return normalized * clip.Length;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The last placeholder state and clip used on one animator layer.</summary>
    public sealed class CurrenAnimation
    {
        public string motionName = "";
        public string animationName = "";
    }

    private sealed record PendingStart(PvMotion Motion, Routine Routine);
}
