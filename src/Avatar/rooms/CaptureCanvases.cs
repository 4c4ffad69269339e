using Engine;
using Engine.Rendering;
using Engine.UI;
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
        var canvases = root.GetComponentsInChildren<Canvas>(includeInactive: false).ToArray();
        PvLog.d(tag, "Start capture ui, root: " + root.Name + ", canvas: " + canvases + ", length: "
            + canvases.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var canvas in canvases)
        {
            string name = canvas.SceneObject.Name;
            if (name.Contains("Event", StringComparison.Ordinal))
            {
                continue;
            }

            if (canvas.RenderMode == RenderMode.WorldSpace)
            {
                PvLog.i(tag, "Canvas renderMode is WorldSpace, ignore without capture: " + name);
                continue;
            }

            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.PlaneDistance = camera.NearClipPlane + 0.1f;
            PvLog.i(tag, "Capture ui canvas: " + name);
        }
    }
}
