using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KxCamera;

namespace OpvCore;

/// <summary>The host's capture record, and the frame notice the capture component sends after each rendering.</summary>
public static class KxCameraCaptureComponentBridge
{
    /// <summary>Passes a captured frame (component handle, native texture id) to the host unchanged.</summary>
    public static void KxCameraCaptureComponent_OnFrame(int component, long texture) =>
        OrvyAvatarNative.KxCameraCaptureComponent_OnFrame(component, texture);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void startCameraCaptureImpl(int component, int width, int height) =>
        BridgeCall.On<KxCameraCaptureComponent, (int, int)>(nameof(startCameraCaptureImpl), component, (width, height), static (c, a) =>
            c.startCameraCapture(a.Item1, a.Item2));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void stopCameraCaptureImpl(int component) =>
        BridgeCall.On<KxCameraCaptureComponent, int>(nameof(stopCameraCaptureImpl), component, 0, static (c, _) => c.stopCameraCapture());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static float getRealFPSImpl(int component) =>
        BridgeCall.On<KxCameraCaptureComponent, int, float>(nameof(getRealFPSImpl), component, -1f, 0, static (c, _) => c.mRealFps);
}
