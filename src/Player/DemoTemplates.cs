using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using OrvyAvatar;

namespace Player;

/// <summary>
/// Stand-ins for the room templates, registered as built-ins only where the resources hold none,
/// so the demo runs before the content carries them: a room, a camera framing a standing role, an
/// event surface, a floor and the frame-rate canvas.
/// </summary>
internal static class DemoTemplates
{
    public static void RegisterMissing()
    {
        RegisterIfMissing("Room", () =>
        {
            var room = SceneObject.CreateDetached("Room");
            room.AddComponent<AvatarRoom>();
            return room;
        });
        RegisterIfMissing("AvatarCamera", () =>
        {
            var node = SceneObject.CreateDetached("AvatarCamera");
            var camera = node.AddComponent<Camera>();
            camera.FieldOfView = 30f;
            camera.NearClipPlane = 0.1f;
            camera.BackgroundColor = new Color(0.035f, 0.045f, 0.07f, 1f);
            node.AddComponent<OrvyAvatarCamera>();
            // Roles face +Z from the origin; the camera stands in front of them looking back.
            var eye = new Vector3(0f, 0.7f, 3.1f);
            node.Transform.Position = eye;
            node.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0f, 0.62f, 0f) - eye), Vector3.UnitY);
            return node;
        });
        RegisterIfMissing("EventHandle", () =>
        {
            var surface = SceneObject.CreateDetached("EventHandle");
            surface.AddComponent<Canvas>();
            var image = SceneObject.CreateDetached("EventImage");
            image.Transform.SetParent(surface.Transform, keepWorld: false);
            image.AddComponent<EventImageHandler>();
            return surface;
        });
        RegisterIfMissing("ShadowFloor", () => SceneObject.CreateDetached("ShadowFloor"));
        RegisterIfMissing("FPSCanvas", () =>
        {
            var canvas = SceneObject.CreateDetached("FPSCanvas");
            canvas.AddComponent<Canvas>();
            var text = SceneObject.CreateDetached("fps");
            text.Transform.SetParent(canvas.Transform, keepWorld: false);
            text.AddComponent<Text>();
            return canvas;
        });
    }

    private static void RegisterIfMissing(string name, Func<SceneObject> build)
    {
        if (Resources.Load<Template>(name) is null)
        {
            Resources.RegisterBuiltin(new Template(build()));
        }
    }
}
