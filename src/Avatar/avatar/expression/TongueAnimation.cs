using System.Globalization;
using Engine;
using Engine.Animation;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// Plays the short tongue clip on the legacy animation component of its object: forward at speed 5
/// when the tongue channel rises above 0.8, backward at speed −8 when it falls back, and never
/// interrupting a play that is still running. Status 0 ready (tongue in), 1 manual step, 2 tongue out.
/// </summary>
public class TongueAnimation : Behaviour
{
    public readonly string TAG = "TongueAnimation";

    /// <summary>The name of the tongue clip and of its animation state.</summary>
    public readonly string tongueAniName = "tongue";

    private const int Ready = 0;
    private const int Stepping = 1;
    private const int Out = 2;
    private const int TongueChannel = 51;

    [NonSerialized] public LegacyAnimation? anim;
    [NonSerialized] public int tongueAniStatus;
    [NonSerialized] public bool enable = true;
    [NonSerialized] public float curTimer;

    private LegacyAnimationState? TongueState => anim.IsAlive() ? anim![tongueAniName] : null;

    public bool isReady() => tongueAniStatus == Ready;

    public bool isPlaying() => tongueAniStatus == Stepping;

    public bool isEnd() => tongueAniStatus == Out;

    public bool isPlayingOrEnd() => tongueAniStatus != Ready;

    /// <summary>The normalised time of the tongue state; 0 without it.</summary>
    public float getTongueTime() => TongueState?.NormalizedTime ?? 0f;

    /// <summary>
    /// Adds <paramref name="clip"/> as the "tongue" state and default clip, once, as a legacy clip named
    /// "tongue"; null or an existing state changes nothing. The clip is the role template's shared asset,
    /// so the player marks and renames its own copy rather than the asset every role shares.
    /// </summary>
    public void SetAnimation(AnimationClip? clip)
    {
        if (clip is null || !anim.IsAlive() || TongueState is not null)
        {
            return;
        }

        clip = Instantiate(clip);
        clip.Legacy = true;
        clip.Name = tongueAniName;
        anim!.Clip = clip;
        anim.AddClip(clip, tongueAniName);
    }

    /// <summary>The tongue state machine for one sample; <paramref name="currComps"/> is not used.</summary>
    public void playTongueAni(AvatarControllerBase? currComps, float[]? values)
    {
        if (values is null || values.Length <= TongueChannel || !enable || !anim.IsAlive())
        {
            return;
        }

        float value = values[TongueChannel];
        bool playing = anim!.IsPlaying;
        // Compared in double: the float nearest 0.8 lies above 0.8 and counts as tongue out.
        if ((double)value > 0.8 && !playing && tongueAniStatus == Ready)
        {
            PvLog.i(TAG, "Play Tongue Animation");
            NomalPlay();
            tongueAniStatus = Out;
        }
        else if (!((double)value > 0.8) && !playing && tongueAniStatus == Out)
        {
            ReversePlay();
            tongueAniStatus = Ready;
        }
        else
        {
            return;
        }

        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, " animaValue = " + value.ToString(CultureInfo.InvariantCulture) + " anim.isPlaying = " + (anim.IsPlaying ? "True" : "False")
                + " ;tongueAniStatus = " + tongueAniStatus.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Stops the tongue back at time 0 (holding that pose when it was out, playing or at 1.25 s); status 0.</summary>
    public void pauseAnimation()
    {
        if (TongueState is { } state)
        {
            if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
            {
                PvLog.d(TAG, "pauseAnimation, tongueAniStatus:" + tongueAniStatus.ToString(CultureInfo.InvariantCulture));
            }

            if (tongueAniStatus != Ready || anim!.IsPlaying || state.Time == 1.25f)
            {
                anim!.Play(tongueAniName);
                state.Time = 0f;
                anim.Sample();
                if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
                {
                    PvLog.d(TAG, "StayInAFrame");
                }
            }

            anim!.Stop(tongueAniName);
        }

        tongueAniStatus = Ready;
    }

    /// <summary>Applies and holds the pose at <paramref name="timer"/> seconds.</summary>
    public void StayInAFrame(float timer)
    {
        if (TongueState is not { } state)
        {
            return;
        }

        anim!.Play(tongueAniName);
        state.Time = timer;
        state.Speed = 0f;
        anim.Sample();
    }

    /// <summary>Plays the clip forward from its start at speed 5; status 2.</summary>
    public void NomalPlay()
    {
        if (TongueState is { } state)
        {
            state.Time = 0f;
            state.Speed = 5f;
            anim!.Play(tongueAniName);
        }

        tongueAniStatus = Out;
    }

    /// <summary>Plays the clip backward from its end at speed −8; status 0.</summary>
    public void ReversePlay()
    {
        if (TongueState is { } state)
        {
            state.Time = state.Length;
            state.Speed = -8f;
            anim!.Play(tongueAniName);
        }

        tongueAniStatus = Ready;
    }

    public void enableAniamtion(bool enable)
    {
        if (PvLog.Level <= PvLog_Level.PvLog_Level_Debug)
        {
            PvLog.d(TAG, "tongue enableAniamtion ========= :" + (enable ? "True" : "False"));
        }

        this.enable = enable;
        if (!enable)
        {
            pauseAnimation();
        }
    }

    /// <summary>Manual step: moves the held frame by <paramref name="outOrIn"/> within [0, 1]; status 1 below 1, else 2.</summary>
    public void playTongue(float outOrIn)
    {
        curTimer = Math.Clamp(curTimer + outOrIn, 0f, 1f);
        StayInAFrame(curTimer);
        tongueAniStatus = curTimer < 1f ? Stepping : Out;
    }

    /// <summary>Puts the tongue in at time 0, stopped; status 0.</summary>
    public void resetInitState()
    {
        if (!anim.IsAlive())
        {
            return;
        }

        StayInAFrame(0f);
        anim!.Stop(tongueAniName);
        tongueAniStatus = Ready;
    }

    protected override void Awake()
    {
        anim = GetComponent<LegacyAnimation>() ?? SceneObject.AddComponent<LegacyAnimation>();
    }

    protected override void Start() => resetInitState();

    protected override void OnDestroy()
    {
        pauseAnimation();
        if (anim.IsAlive())
        {
            anim!.Clip = null;
        }

        anim = null;
    }
}
