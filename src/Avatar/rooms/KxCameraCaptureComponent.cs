using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace KxCamera;

/// <summary>
/// Renders the room camera into a texture of its own and, after every rendering of that camera
/// into that texture while capture runs, hands the texture's native id to the host with this
/// component's handle: a frame notice means the capture texture holds a new picture, so renderings
/// of the same camera into other targets (the GIF recorder's) neither notify nor count. The texture
/// is the requested size divided by the quality level's factor. The first rendering into it after
/// the room set the one-shot frame event raises the event, which makes the room camera-ready.
/// Everything runs on the main thread.
/// </summary>
public class KxCameraCaptureComponent : PvComponent
{
    public static readonly string TAG = "KmCameraCaptureComponent";

    /// <summary>The largest side the host may ask for.</summary>
    public const int MaxCaptureSide = 8192;

    /// <summary>The name every capture texture carries.</summary>
    public const string TextureName = "captured_camera_tex";

    /// <summary>The room camera; set once by <see cref="InitCameraCapture"/>.</summary>
    public Camera? mCamera;

    /// <summary>The texture the camera renders into while capture runs.</summary>
    public RenderTexture? m3DContentTexture;

    /// <summary>Capture is running.</summary>
    public bool mStarted;

    /// <summary>Frames per second of the last closed window; 0 before the first one closes.</summary>
    public float mRealFps;

    /// <summary>The window length in seconds.</summary>
    public float mUpdateInterval = 3f;

    /// <summary>Real time at which the current window began.</summary>
    public float mLastInterval;

    /// <summary>Frames rendered in the current window.</summary>
    public int mTotalframes;

    /// <summary>The root of the canvases redirected into the camera; the component's own object when null.</summary>
    public SceneObject? mUIRootSceneObject;

    /// <summary>The size last requested, before division.</summary>
    public int currentWidth;

    /// <summary>The height last requested, before division.</summary>
    public int currentHeight;

    private readonly Action<Camera, RenderTexture?> _onFrameEnd;
    private bool _frameHandlerRegistered;

    public KxCameraCaptureComponent() => _onFrameEnd = OnFrameEnd;

    /// <summary>Raised at the first rendering after it was set, then cleared.</summary>
    public event OnCameraFrameUpdateDelegate? _onCameraFrameUpdateEvent;

    /// <summary>The divisor of each side at a quality level: 1, 1.1, 1.2, 1.4, 1.6; 1 for unknown levels.</summary>
    public static float QualityDivisor(OrvyAvatarQualityLevel level) => level switch
    {
        OrvyAvatarQualityLevel.Preferably => 1.1f,
        OrvyAvatarQualityLevel.General => 1.2f,
        OrvyAvatarQualityLevel.Poor => 1.4f,
        OrvyAvatarQualityLevel.Worst => 1.6f,
        _ => 1f,
    };

    /// <summary>The capture texture's size for a request at a level: each side divided in single precision and truncated.</summary>
    public static (int Width, int Height) CaptureSize(int width, int height, OrvyAvatarQualityLevel level)
    {
        float k = QualityDivisor(level);
        float w = width / k;
        float h = height / k;
        return ((int)w, (int)h);
    }

    /// <summary>
    /// (Re)makes the capture texture at the requested size over the current quality level and
    /// starts capture. Without a room camera only the start line is written. Sizes outside 1 to
    /// <see cref="MaxCaptureSide"/> are refused with an error line.
    /// </summary>
    public virtual void startCameraCapture(int width, int height)
    {
        var level = OrvyAvatarEngineRoot.currentQualityLevel;
        currentWidth = width;
        currentHeight = height;
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "startCameraCapture width:{0} height:{1} currentQuality:{2}", width, height, level));
        if (!mCamera.IsAlive())
        {
            return;
        }

        try
        {
            if (width is < 1 or > MaxCaptureSide || height is < 1 or > MaxCaptureSide)
            {
                throw new ArgumentOutOfRangeException(null, "the capture size " + width.ToString(CultureInfo.InvariantCulture) + "x"
                    + height.ToString(CultureInfo.InvariantCulture) + " is outside 1 to " + MaxCaptureSide.ToString(CultureInfo.InvariantCulture));
            }

            if (mStarted)
            {
                PvLog.i(TAG, "Texture capture restart");
                stopCameraCapture();
            }

            // Only a start that failed after making its texture leaves one behind; that texture
            // goes, the camera and the room's hooks stay.
            ReleaseTexture();

            captureUI();

            var (w, h) = CaptureSize(width, height, level);
            m3DContentTexture = new RenderTexture(Math.Max(1, w), Math.Max(1, h), 16, RenderTextureFormat.RGBAHalf, TextureName);

            var previous = mCamera.TargetTexture;
            if (previous is not null && previous != m3DContentTexture)
            {
                previous.Release();
            }

            if (!m3DContentTexture.IsAlive())
            {
                return;
            }

            mCamera.TargetTexture = m3DContentTexture;
            if (!_frameHandlerRegistered)
            {
                Camera.Rendered += _onFrameEnd;
                _frameHandlerRegistered = true;
            }

            mStarted = true;
        }
        catch (Exception e)
        {
            PvLog.e(TAG, "startCameraCapture Error == " + e.Message);
        }
    }

    /// <summary>Stops capture, frees the texture and takes it off the camera; a warning when not running.</summary>
    public virtual void stopCameraCapture()
    {
        PvLog.i(TAG, "stopCameraCapture hashCode=" + InstanceId.ToString(CultureInfo.InvariantCulture));
        if (!mStarted)
        {
            PvLog.w(TAG, "KmCameraCaptureComponent have not start, stopCameraCapture have no effect.");
            return;
        }

        UnregisterFrameHandler();
        mStarted = false;
        ReleaseTexture();
    }

    /// <summary>Frames per second of the last closed 3-second window; 0 before the first closes.</summary>
    public virtual float getRealFPS() => mRealFps;

    /// <summary>Takes the room camera, once; a texture already held becomes its target.</summary>
    public void InitCameraCapture(Camera camera)
    {
        if (mCamera is not null)
        {
            return;
        }

        mCamera = camera;
        if (m3DContentTexture.IsAlive() && camera.IsAlive())
        {
            var own = camera.TargetTexture;
            if (own is not null && own != m3DContentTexture)
            {
                EngineObject.DestroyImmediate(own);
            }

            camera.TargetTexture = m3DContentTexture;
        }
    }

    /// <summary>Sets the root of the canvases redirected at start.</summary>
    public void SetUIRootSceneObject(SceneObject? go) => mUIRootSceneObject = go;

    /// <summary>Replaces the one-shot frame event's listeners by <paramref name="d"/>.</summary>
    public void RegisterCameraFrameUpdateEvent(OnCameraFrameUpdateDelegate? d) => _onCameraFrameUpdateEvent = d;

    /// <summary>Redirects the canvases under the canvas root into the room camera, so overlays appear in the captured picture.</summary>
    public void captureUI()
    {
        var root = mUIRootSceneObject.IsAlive() ? mUIRootSceneObject : SceneObject;
        if (mCamera is not null)
        {
            CaptureCanvases.Redirect(TAG, root, mCamera);
        }
    }

    /// <summary>Stops capture, frees the texture, clears the camera's target and forgets the camera, the canvas root and the one-shot event.</summary>
    public void Release()
    {
        PvLog.i(TAG, "Release");
        if (mStarted)
        {
            stopCameraCapture();
        }

        UnregisterFrameHandler();
        ReleaseTexture();
        mCamera = null;
        mUIRootSceneObject = null;
        _onCameraFrameUpdateEvent = null;
    }

    /// <summary>
    /// The per-frame work after each camera rendering: only a rendering of the room camera into the
    /// capture texture counts a frame, notifies the host and may raise the one-shot event; other
    /// cameras and other targets are ignored.
    /// </summary>
    public void OnFrameEnd(Camera cam, RenderTexture? target)
    {
        if (IsDestroyed)
        {
            // A world dropped without destroy hooks leaves the handler behind; it leaves now.
            UnregisterFrameHandler();
            return;
        }

        if (cam != mCamera || !mStarted || target is null || target != m3DContentTexture)
        {
            return;
        }

        mTotalframes++;
        float t = Time.RealtimeSinceStartup;
        if (t > mLastInterval + mUpdateInterval)
        {
            mRealFps = mTotalframes / (t - mLastInterval);
            mTotalframes = 0;
            mLastInterval = t;
        }

        try
        {
            long texture = m3DContentTexture.IsAlive() ? GraphicsDevice.Current.GetNativeTextureId(m3DContentTexture) : 0;
            KxCameraCaptureComponentBridge.KxCameraCaptureComponent_OnFrame(InstanceId, texture);
        }
        catch (Exception)
        {
            // A host without the frame notice has been told once by the import table; the room
            // must still become camera-ready.
        }

        var frameEvent = Interlocked.Exchange(ref _onCameraFrameUpdateEvent, null);
        if (frameEvent is not null)
        {
            frameEvent();
            Graphics.Flush();
        }
    }

    protected override void Start() => PvLog.i(TAG, "KmCameraCaptureComponent start called.");

    protected override void OnDestroy()
    {
        UnregisterFrameHandler();
        base.OnDestroy();
    }

    private void UnregisterFrameHandler()
    {
        if (_frameHandlerRegistered)
        {
            Camera.Rendered -= _onFrameEnd;
            _frameHandlerRegistered = false;
        }
    }

    private void ReleaseTexture()
    {
        var texture = m3DContentTexture;
        m3DContentTexture = null;
        if (texture is null)
        {
            return;
        }

        if (mCamera.IsAlive() && mCamera.TargetTexture == texture)
        {
            mCamera.TargetTexture = null;
        }

        if (!texture.IsDestroyed)
        {
            texture.Release();
            EngineObject.DestroyImmediate(texture);
        }
    }
}
