using Engine;

namespace OpvCore;

/// <summary>
/// A frame-event hub: raises a render event every frame, a fixed event every physics step and a
/// logic event at <see cref="LogicFps"/>, and sets the engine's frame rate when created. Owns the
/// process's <see cref="PvIOCContainer"/>.
/// </summary>
public class OrvyVantorBasic : Behaviour
{
    public string TAG = "OrvyVantorBasic";

    private static PvIOCContainer? s_container;

    [Serialized]
    public string Version = string.Empty;

    [Serialized]
    public bool DebugLog = true;

    [Serialized]
    public int RenderFps = 30;

    [Serialized]
    public int LogicFps = 15;

    /// <summary>Listener lists; their listeners are code, so they are attached at run time, not kept with the object.</summary>
    public FrameEvent LogicFrameEvent = new();

    public FrameEvent RenderFrameEvent = new();

    public FrameEvent FixedFrameEvent = new();

    private float _allTime;

    /// <summary>The process's container, made on first use.</summary>
    public static PvIOCContainer PvIOC() => s_container ??= new PvIOCContainer();

    public void RegisterRenderFrameListener(Action<float> listener) => RenderFrameEvent.AddListener(listener);

    public void UnRegisterRenderFrameListener(Action<float> listener) => RenderFrameEvent.RemoveListener(listener);

    public void RegisterFixedFrameListener(Action<float> listener) => FixedFrameEvent.AddListener(listener);

    public void UnRegisterFixedFrameListener(Action<float> listener) => FixedFrameEvent.RemoveListener(listener);

    public void RegisterLogicFrameListener(Action<float> listener) => LogicFrameEvent.AddListener(listener);

    public void UnRegisterLogicFrameListener(Action<float> listener) => LogicFrameEvent.RemoveListener(listener);

    protected override void Awake()
    {
        Time.TargetFrameRate = RenderFps;
        PvIOC().Register(this);
    }

    protected override void Start() => PvLog.i(TAG, "Vantar Version:" + Version);

    protected override void FixedUpdate() => FixedFrameEvent.Invoke(Time.DeltaTime);

    /// <summary>
    /// Accumulates milliseconds, wrapped at 1000; the logic event fires on the frame in which a
    /// multiple of the logic period (1000 / <see cref="LogicFps"/> ms) has been passed.
    /// </summary>
    protected override void Update()
    {
        var delta = Time.DeltaTime;
        var d = delta * 1000f;
        _allTime += d;
        if (_allTime % (1000f / LogicFps) < d)
        {
            LogicFrameEvent.Invoke(_allTime);
        }

        if (_allTime >= 1000f)
        {
            _allTime = 0f;
        }

        RenderFrameEvent.Invoke(delta);
    }

    protected override void OnDestroy()
    {
        LogicFrameEvent.RemoveAllListeners();
        RenderFrameEvent.RemoveAllListeners();
        FixedFrameEvent.RemoveAllListeners();
    }
}
