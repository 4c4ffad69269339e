using System.Globalization;
using Engine;
using Engine.UI;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// The frame-rate overlay of a room: an instance of the "FPSCanvas" template under the room object
/// showing the mean of the per-frame rates over each interval of about a second. Because the canvas
/// lies under the room object, a capture started while it exists draws it into the captured picture.
/// </summary>
public class AvatarRoomShowFPS : PvComponent
{
    public static readonly string TAG = "FPSOnGUIText";

    /// <summary>The loaded "FPSCanvas" template, kept for the process.</summary>
    public static Template? fpsCanvas;

    /// <summary>Seconds between two updates of the shown value.</summary>
    public float updateInterval = 1f;

    /// <summary>The value shown.</summary>
    public float fps = 15f;

    public float accumulated;

    public float frames;

    public float timeRemaining;

    /// <summary>Real time of the last frame, in seconds since start.</summary>
    public float lastSample;

    /// <summary>The overlay's canvas instance.</summary>
    public SceneObject? FPSCanvas;

    /// <summary>The text element of the canvas's child "fps"; null when the template has none.</summary>
    public Text? fpsText;

    private float _shownFps = float.NaN;

    /// <summary>Removes the overlay and its canvas; the room object stays.</summary>
    public void Remove()
    {
        if (FPSCanvas.IsAlive())
        {
            DestroyImmediate(FPSCanvas);
        }

        FPSCanvas = null;
        DestroyImmediate(this);
    }

    protected override void Awake()
    {
        fpsCanvas ??= Resources.Load<Template>("FPSCanvas");
        timeRemaining = updateInterval;
        lastSample = Time.RealtimeSinceStartup;
        FPSCanvas = fpsCanvas?.Instantiate(Transform, keepWorld: false);
        if (FPSCanvas is null)
        {
            PvLog.e(TAG, "FPSCanvas not found!!");
            return;
        }

        fpsText = FPSCanvas.Transform.Find("fps")?.SceneObject.GetComponent<Text>();
        PvLog.d(TAG, "FPSCanvas init success");
    }

    protected override void Update()
    {
        frames += 1f;
        float now = Time.RealtimeSinceStartup;
        float dt = now - lastSample;
        lastSample = now;
        timeRemaining -= dt;
        if (dt > 0f)
        {
            accumulated += 1f / dt;
        }

        if (timeRemaining <= 0f)
        {
            fps = accumulated / frames;
            accumulated = frames = 0f;
            timeRemaining = updateInterval;
        }

        // The value changes about once a second; formatting it only then keeps the frame free of allocations.
        if (fpsText.IsAlive() && fps != _shownFps)
        {
            _shownFps = fps;
            fpsText.Value = fps.ToString(CultureInfo.InvariantCulture);
        }
    }
}
