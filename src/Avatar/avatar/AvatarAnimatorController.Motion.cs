using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>The play road: motion set-up, the deferred start, and starting a clip in a placeholder state.</summary>
public partial class AvatarAnimatorController
{
    private void Play(AnimationAsset asset, bool loop, float speed, bool blend, Action<int>? callBack)
    {
        // A loop never ends and a clip held at speed 0 never reaches its end event: their
        // requesters hear -1 at once, but only once the play is settled, so a requester that asks
        // again from its answer gets the layer. Without an animator a request's one answer is
        // 83003, except for a held clip, which has had its -1.
        bool held = !loop && speed <= 0f;
        var motion = PvMotion.Create(asset, loop, speed, blend, NextLayerSeq(asset.layer), mSeq);
        bool playing = motion?.clip is not null;
        bool atOnce = callBack is not null && (held || (loop && playing && Animator is not null));
        if (playing)
        {
            motion!.callBack = atOnce ? null : callBack;
            PlayMotion(motion, restore: false);
        }

        if (atOnce)
        {
            PvMotion.Answer(callBack, -1);
        }
    }

    /// <summary>A new serial for a play on the layer; the layer's older plays no longer match it.</summary>
    private string NextLayerSeq(AnimationLayer layer)
    {
        var seq = NextLayerSeqText();
        animationSeqDic[(int)layer] = seq;
        return seq;
    }

    private static string NextLayerSeqText() => Text(Interlocked.Increment(ref baseSeq) - 1);

    private void PlayMotion(PvMotion motion, bool restore)
    {
        _currentMotion = motion;
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "PlayMotion {0} roleID: {1}", motion.currentMotionID, roleID));
        if (Animator is not { } animator)
        {
            PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "PlayMotion Error -- Animator NULL errorCode: {0}", OrvyAvatarErrorCode.MUILT_ANIMATION_ANIMATOR_NULL));
            if (!restore)
            {
                motion.ReleaseReplaced(mSeq);
            }

            PvMotion.Answer(motion.callBack, OrvyAvatarErrorCode.MUILT_ANIMATION_ANIMATOR_NULL);
            return;
        }

        PvLog.i(TAG, "set motion callback");
        animator.SetBool(AnimatorLayerContract.AutoIdle, false);

        // Any newer play on a layer supersedes the pending one, with or without a callback of its
        // own. It hears -1 once this play is settled, so a requester that asks again from its
        // answer supersedes this play in turn instead of having its own request overwritten.
        Action<int>? superseded = null;
        if (!restore)
        {
            callbacks.Remove(motion.layer, out superseded);
            if (motion.callBack is { } callBack && !motion.loop)
            {
                callbacks[motion.layer] = callBack;
            }
        }

        PvLog.i(TAG, "play motion Begin");
        var layer = motion.layer;
        int layerIndex = PlayLayerIndex(layer);
        string first = AnimatorLayerContract.FirstPlaceholder(layer);
        string second = layer == AnimationLayer.Base ? _baseSecondPlaceholder : AnimatorLayerContract.SecondPlaceholder(layer);
        string clipName = motion.clip!.Name;
        bool repeat;
        string state;
        if (_currentLayerActiveMotionDic.TryGetValue(layerIndex, out var active))
        {
            repeat = active.animationName == clipName;
            state = active.motionName == first ? second : first;
            active.motionName = state;
            active.animationName = clipName;
        }
        else
        {
            state = first;
            _currentLayerActiveMotionDic[layerIndex] = new CurrenAnimation { motionName = first, animationName = clipName };
            repeat = false;
        }

        currentStateName = state;
        if (restore)
        {
            StartClip(motion, layerIndex, state, repeat, deferred: false);
        }
        else
        {
            if (animationAsyncDic.Remove(layer, out var pending))
            {
                StopRoutine(pending.Routine);
                if (!ReferenceEquals(pending.Motion, motion))
                {
                    pending.Motion.ReleaseReplaced(mSeq);
                }
            }

            var routine = StartRoutine(DeferredStart(motion, layerIndex, state, repeat));
            animationAsyncDic[layer] = new PendingStart(motion, routine);
        }

        _currentLayerIndex = layerIndex;
        PvMotion.Answer(superseded, -1);
    }

    private IEnumerator DeferredStart(PvMotion motion, int layerIndex, string state, bool repeat)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture,
            "AsyncFramePlayAnimation role:{0} repeat:{1} layer:{2} speed:{3} loop:{4} blend:{5} animation:{6} blendtime:{7}",
            roleID, repeat, motion.layer, motion.speed, motion.loop, motion.blend, motion.currentMotionID, motion.blendTime));
        yield return WaitForEndOfFrame.Instance;
        animationAsyncDic.Remove(motion.layer);
        StartClip(motion, layerIndex, state, repeat, deferred: true);
    }

    private void StartClip(PvMotion motion, int layerIndex, string state, bool repeat, bool deferred)
    {
        if (Animator is not { } animator || motion.clip is not { } clip)
        {
            return;
        }

        // A clip on the face layer takes the face over itself; any other play starts from a neutral face
        // and lets the face go back to idle. A replay after a skeleton rebuild carries on where the role
        // was, so it leaves the face and a face play running there alone.
        if (deferred)
        {
            ResetFace(cutFacePlay: layerIndex != FaceLayerIndex);
            PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "PlayMotion loop:{0} layer:{1}", motion.loop, motion.layer));
        }
        else
        {
            PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture,
                "Play role:{0} repeat:{1} layer:{2} speed:{3} loop:{4} blend:{5} animation:{6} blendtime:{7}",
                roleID, repeat, motion.layer, motion.speed, motion.loop, motion.blend, motion.currentMotionID, motion.blendTime));
            PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "roleID: {0} PlayMotion loop:{1} layer:{2}", roleID, motion.loop, motion.layer));
        }

        animator.SetBool(AnimatorLayerContract.LoopOf(motion.layer), motion.loop);
        animator.SetBool(AnimatorLayerContract.AutoIdleOf(motion.layer), false);
        animator.SetLayerWeight(layerIndex, 1f);
        if (_animatorOverrideController is { } overrides)
        {
            overrides[state] = clip;
            animator.Controller = overrides;
        }

        animator.Update(0f);
        animator.SetFloat(AnimatorLayerContract.MotionSpeed, motion.speed);
        if (deferred)
        {
            foreach (var overridden in motion.overrideLayers)
            {
                animator.SetLayerWeight(LayerIndex(overridden), 0f);
            }
        }

        if (motion.blend)
        {
            float duration = repeat && motion.currentMotionTime == 0f ? 0.1f : motion.blendTime;
            animator.CrossFadeInFixedTime(state, duration, layerIndex, motion.currentMotionTime);
        }
        else
        {
            float length = clip.Length;
            animator.CrossFade(state, 0f, layerIndex, length > 0f ? motion.currentMotionTime / length : 0f);
        }

        // Take the fade up now, so the layer already reads the state and time the motion plays
        // (a skeleton rebuild before the next frame must find them there).
        animator.Update(0f);

        if (deferred && layerIndex != FaceLayerIndex)
        {
            animator.SetBool(AnimatorLayerContract.AutoIdleOf(AnimationLayer.Face), true);
        }

        if (deferred)
        {
            _layerManager.UpdateAnimation(mSeq, motion);
        }
    }

    /// <summary>
    /// Ends the plays on the animator layers <paramref name="cuts"/> selects: neither their end
    /// events nor a skeleton rebuild count for them any more. A play still waiting for its start
    /// is called off with <paramref name="waitingToo"/> (its package reference given back), else
    /// left to its start. Answers the callbacks of the single plays ended, in layer order, for the
    /// caller to answer -1 once its step is done; a loop had its one answer when it was asked for.
    /// </summary>
    private List<Action<int>> EndPlays(Func<int, bool> cuts, bool waitingToo)
    {
        var ended = new List<Action<int>>();
        var layers = animationSeqDic.Keys.Concat(callbacks.Keys.Select(l => (int)l)).Concat(animationAsyncDic.Keys.Select(l => (int)l)).Distinct().Order().ToList();
        foreach (int value in layers)
        {
            var layer = (AnimationLayer)value;
            if (!cuts(PlayLayerIndex(layer)))
            {
                continue;
            }

            if (animationAsyncDic.TryGetValue(layer, out var pending))
            {
                if (!waitingToo)
                {
                    continue;
                }

                animationAsyncDic.Remove(layer);
                StopRoutine(pending.Routine);
                pending.Motion.ReleaseReplaced(mSeq);
            }

            animationSeqDic[value] = NextLayerSeqText();
            if (callbacks.Remove(layer, out var callback))
            {
                ended.Add(callback);
            }
        }

        return ended;
    }

    /// <summary>
    /// Puts the neutral face back on the face layer. With <paramref name="cutFacePlay"/> the face
    /// layer's running single play is swapped out, so its requester hears -1 now, as a replaced
    /// play does, and its clip-end event no longer counts; a face play still waiting for its start
    /// starts after the reset and is left alone.
    /// </summary>
    private void ResetFace(bool cutFacePlay)
    {
        if (Animator is not { } animator)
        {
            return;
        }

        Action<int>? cut = null;
        if (cutFacePlay && !animationAsyncDic.ContainsKey(AnimationLayer.Face) && callbacks.Remove(AnimationLayer.Face, out cut))
        {
            animationSeqDic[(int)AnimationLayer.Face] = NextLayerSeqText();
        }

        PvLog.i(TAG, "roleID: " + Text(roleID) + " Reset Face");
        animator.SetBool(AnimatorLayerContract.AutoIdleOf(AnimationLayer.Face), false);
        animator.SetLayerWeight(FaceLayerIndex, 1f);
        if (_animatorOverrideController is { } overrides)
        {
            overrides[AnimatorLayerContract.NeutralFaceState] = CrossFaceAnimation.IsAlive() ? CrossFaceAnimation : null;
            animator.Controller = overrides;
        }

        animator.Play(AnimatorLayerContract.NeutralFaceState, FaceLayerIndex);
        animator.Update(0f);
        PvMotion.Answer(cut, -1);
    }

    /// <summary>Makes sure the idle state plays the idle clip when the base layer returns to it.</summary>
    private void RestoreIdle()
    {
        if (_animatorOverrideController is { } overrides && DefaultAnimation.IsAlive())
        {
            overrides[baseAnimation] = DefaultAnimation;
        }
    }
}
