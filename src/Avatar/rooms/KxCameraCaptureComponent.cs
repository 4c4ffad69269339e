using OpvCore;

namespace KxCamera;

/// <summary>
/// Renders a room camera into a texture and reports the texture to the host after each rendering.
/// This base keeps the measured frame rate and answers the record's operations with nothing until
/// the capture feature gives them their behaviour.
/// </summary>
public class KxCameraCaptureComponent : PvComponent
{
    public static readonly string TAG = "KxCameraCaptureComponent";

    /// <summary>The measured frame rate of the capture; 0 until measured.</summary>
    public float mRealFps;

    public virtual void startCameraCapture(int width, int height)
    {
    }

    public virtual void stopCameraCapture()
    {
    }
}
