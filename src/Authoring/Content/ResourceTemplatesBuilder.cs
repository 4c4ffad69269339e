using System.Numerics;

using Engine;
using Engine.Rendering;
using Engine.UI;
using OrvyAvatar;

namespace Authoring.Content;

/// <summary>
/// The engine templates of rooms and their helpers, loaded by name from the resources archive:
/// "Room" and "FBRoom" (a room's stage, lit by a key light), "ShadowFloor" (a soft translucent disc
/// on the ground), "AvatarCamera" (the room camera, placed as its default set-up places it),
/// "EventHandle" (the input surface, a node with its image child), "FPSCanvas" (the frame-rate
/// overlay with its "fps" child), "CPUCamera" (the idle camera, which draws nothing) and
/// "RecordCamera" (a camera that renders only on demand, over a transparent background).
/// The room manager's template is left to its own builder.
/// </summary>
public sealed class ResourceTemplatesBuilder : IContentBuilder
{
    public const string Room = "Room";
    public const string FaceMaskRoom = "FBRoom";
    public const string ShadowFloor = "ShadowFloor";
    public const string AvatarCamera = "AvatarCamera";
    public const string EventHandle = "EventHandle";
    public const string FpsCanvas = "FPSCanvas";
    public const string CpuCamera = "CPUCamera";
    public const string RecordCamera = "RecordCamera";

    /// <summary>Radius of the shadow disc, metres; wide enough for a character standing with its arms down.</summary>
    public const float ShadowRadius = 0.6f;

    private const int ShadowSegments = 48;

    /// <summary>Every template name this builder writes, in writing order.</summary>
    public static IReadOnlyList<string> Names { get; } = [Room, FaceMaskRoom, ShadowFloor, AvatarCamera, EventHandle, FpsCanvas, CpuCamera, RecordCamera];

    public string Name => "resource templates";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var resources = context.Resources;
        resources.Add(NewRoom(Room));
        resources.Add(FaceMaskSampleRole.AddTo(NewRoom(FaceMaskRoom)));
        resources.Add(NewShadowFloor());
        resources.Add(NewAvatarCamera());
        resources.Add(NewEventHandle());
        resources.Add(NewFpsCanvas());
        resources.Add(NewCpuCamera());
        resources.Add(NewRecordCamera());
    }

    /// <summary>
    /// The camera's placement for a set-up around <paramref name="pivot"/> (the player group's feet,
    /// or the set-up's bone), as the room camera computes it when it faces the character.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) Placement(AvatarCameraSetup setup, Vector3 pivot = default)
    {
        ArgumentNullException.ThrowIfNull(setup);
        // Facing the character, which looks along +Z: a yaw of 180 degrees.
        var rotation = MathUtil.Euler(new Vector3(setup.VerticalAngle, 180f, 0f));
        var target = pivot + new Vector3(setup.HorizontalOffset, setup.VerticalOffset, 0f);
        return (target + Vector3.Transform(new Vector3(0f, 0f, -setup.Distance), rotation), rotation);
    }

    private static Template NewRoom(string name)
    {
        var root = SceneObject.CreateDetached(name);
        root.AddComponent<AvatarRoom>();
        var key = Child(root, "KeyLight");
        key.Transform.LocalRotation = MathUtil.Euler(new Vector3(35f, 150f, 0f));
        var light = key.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.97f, 0.92f, 1f);
        light.Intensity = 1f;
        Child(root, "Ambient").AddComponent<AmbientLight>().Color = new Color(0.42f, 0.44f, 0.5f, 1f);
        return new Template(root);
    }

    private static Template NewShadowFloor()
    {
        var root = SceneObject.CreateDetached(ShadowFloor);
        var disc = Child(root, "Disc");
        // A hair above the ground, so the floor under a scene does not fight with it.
        disc.Transform.LocalPosition = new Vector3(0f, 0.002f, 0f);
        disc.AddComponent<MeshFilter>().SharedMesh = NewDisc();
        var material = new Material(Shader.Find(ContentShaders.ShadowFloor)!, "ShadowFloorMat");
        material.SetColor(Material.ColorProperty, new Color(0.05f, 0.05f, 0.08f, 0.45f));
        material.SetFloat("_Softness", 0.85f);
        disc.AddComponent<MeshRenderer>().SharedMaterial = material;
        return new Template(root);
    }

    private static Mesh NewDisc()
    {
        var vertices = new Vector3[ShadowSegments + 1];
        var uv = new Vector2[ShadowSegments + 1];
        var normals = new Vector3[ShadowSegments + 1];
        var triangles = new int[ShadowSegments * 3];
        vertices[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i <= ShadowSegments; i++)
        {
            normals[i] = Vector3.UnitY;
        }
        for (int i = 0; i < ShadowSegments; i++)
        {
            float a = i * (MathF.Tau / ShadowSegments);
            var (sin, cos) = MathF.SinCos(a);
            vertices[i + 1] = new Vector3(cos * ShadowRadius, 0f, sin * ShadowRadius);
            uv[i + 1] = new Vector2(0.5f + (0.5f * cos), 0.5f + (0.5f * sin));
            triangles[(i * 3) + 0] = 0;
            triangles[(i * 3) + 1] = 1 + ((i + 1) % ShadowSegments);
            triangles[(i * 3) + 2] = i + 1;
        }
        var mesh = new Mesh("ShadowDisc") { Vertices = vertices, Normals = normals, UV = uv };
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Template NewAvatarCamera()
    {
        var root = SceneObject.CreateDetached(AvatarCamera);
        var setup = AvatarCameraSetup.Default;
        var (position, rotation) = Placement(setup);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        var camera = root.AddComponent<Camera>();
        camera.FieldOfView = setup.FieldOfView;
        camera.NearClipPlane = setup.Near;
        camera.FarClipPlane = setup.Far;
        camera.BackgroundColor = new Color(0.55f, 0.6f, 0.68f, 1f);
        var control = root.AddComponent<OrvyAvatarCamera>();
        // Zoom stays between a close-up and the whole room; the pitch from a little below the face to above the head.
        control.distanceMin = 0.6f;
        control.distanceMax = 8f;
        control.yMinLimit = -10f;
        control.yMaxLimit = 60f;
        foreach (var item in AvatarCameraSetup.All)
        {
            control.AlignItems.Add(new AlignItem
            {
                IDName = item.IDName,
                NodeName = item.NodeName,
                isBoneSetup = item.IsBoneSetup,
                Distance = item.Distance,
                AutoFit = item.AutoFit,
                IsDefualt = item.IsDefault,
                Near = item.Near,
                Far = item.Far,
                HorizontalOffset = item.HorizontalOffset,
                VerticalOffset = item.VerticalOffset,
                FollowBone = item.FollowBone,
                VerticalAngle = item.VerticalAngle,
                ViewDictance = item.FieldOfView,
            });
        }

        return new Template(root);
    }

    private static Template NewCpuCamera()
    {
        var root = SceneObject.CreateDetached(CpuCamera);
        var camera = root.AddComponent<Camera>();
        // It only keeps the device busy while no room draws; it must show nothing.
        camera.CullingMask = 0;
        camera.Depth = -100f;
        camera.Rect = new Rect(0f, 0f, 0.01f, 0.01f);
        return new Template(root);
    }

    private static Template NewRecordCamera()
    {
        var root = SceneObject.CreateDetached(RecordCamera);
        var camera = root.AddComponent<Camera>();
        camera.Enabled = false;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.FieldOfView = 30f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 60f;
        return new Template(root);
    }

    private static Template NewEventHandle()
    {
        var root = SceneObject.CreateDetached(EventHandle);
        root.Layer = SceneObject.UILayer;
        root.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var surface = Child(root, "EventImage");
        surface.Layer = SceneObject.UILayer;
        RectTransform.Of(surface).Stretch();
        var image = surface.AddComponent<Image>();
        // Invisible, yet it must catch every press on the room's view.
        image.Color = new Color(1f, 1f, 1f, 0f);
        image.RaycastTarget = true;
        surface.AddComponent<EventImageHandler>();
        return new Template(root);
    }

    private static Template NewFpsCanvas()
    {
        var root = SceneObject.CreateDetached(FpsCanvas);
        root.Layer = SceneObject.UILayer;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 100;
        var label = Child(root, "fps");
        label.Layer = SceneObject.UILayer;
        var rect = RectTransform.Of(label);
        // A small line in the window's top-left corner, above where a host view's pictures begin
        // (the Player leaves a 24-pixel margin), so it never covers a room's picture.
        rect.Place(new Vector2(0f, 1f), new Vector2(10f, -3f), new Vector2(160f, 18f));
        rect.Pivot = new Vector2(0f, 1f);
        var text = label.AddComponent<Text>();
        text.FontSize = 16;
        text.Color = new Color(0.1f, 1f, 0.2f, 1f);
        text.Alignment = TextAnchor.UpperLeft;
        text.Value = "";
        return new Template(root);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateDetached(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }
}
