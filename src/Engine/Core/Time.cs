namespace Engine;

/// <summary>
/// Frame timing. Values advance only when the world steps a frame; under <see cref="World.Step(float)"/>
/// the real time advances by the given delta too, so nothing depends on the wall clock.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static double _time;
    private static double _unscaledTime;
    private static double _realtime;
    private static double _fixedTime;
    private static float _deltaTime;
    private static float _unscaledDeltaTime;

    /// <summary>Scaled seconds of the current frame; inside the fixed step, the fixed step.</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Seconds of the current frame, time scale ignored.</summary>
    public static float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Scaled seconds since the world started, at the start of this frame; inside the fixed step, the fixed time.</summary>
    public static float TimeSinceStart => InFixedStep ? (float)_fixedTime : (float)_time;

    /// <summary>Unscaled seconds since the world started, at the start of this frame.</summary>
    public static float UnscaledTime => (float)_unscaledTime;

    /// <summary>Real seconds since the world started.</summary>
    public static float RealtimeSinceStartup => (float)_realtime;

    /// <summary>Factor applied to the frame delta; 0 freezes scaled time. Negative values are rejected.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be a finite number of at least 0.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Seconds of one fixed step (physics step). Must be positive.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be a positive number of seconds.");
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The most scaled seconds one frame may feed into fixed steps, so a long stall does not spiral.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Number of frames started since the world started; 1 during the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Frames per second the loop paces itself to; -1 for no pacing.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True while fixed-step hooks and handlers run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static double TimeExact => _time;
    internal static double UnscaledTimeExact => _unscaledTime;
    internal static double RealtimeExact => _realtime;
    internal static double FixedTimeExact => _fixedTime;

    internal static void BeginFrame(float unscaledDelta, float realDelta)
    {
        FrameCount++;
        _unscaledDeltaTime = unscaledDelta;
        _deltaTime = unscaledDelta * _timeScale;
        _unscaledTime += unscaledDelta;
        _time += _deltaTime;
        _realtime += realDelta;
    }

    internal static void AdvanceFixed() => _fixedTime += _fixedDeltaTime;

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _time = 0;
        _unscaledTime = 0;
        _realtime = 0;
        _fixedTime = 0;
        _deltaTime = 0;
        _unscaledDeltaTime = 0;
        FrameCount = 0;
        TargetFrameRate = -1;
        MaximumDeltaTime = 1f / 3f;
        InFixedStep = false;
    }
}
