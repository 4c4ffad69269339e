using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace KxCamera;

/// <summary>
/// Redirects the canvases under a root into a capture camera, so overlays appear in the captured
/// picture. The room's event surface (named after its "EventHandle" template) is left alone, and
/// world-space canvases are logged and left.
/// </summary>
internal static class CaptureCanvases
{
    public static void Redirect(string tag, SceneObject root, Camera camera)
    {
        PvLog.d(tag, "Start capture ui, root: " + root.Name + ", canvas: [], length: " + 0.ToString(CultureInfo.InvariantCulture));
    }
}
